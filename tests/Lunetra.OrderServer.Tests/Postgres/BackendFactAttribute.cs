using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lunetra.OrderServer.Tests.Postgres;

// Marks a test class whose inherited tests run on PostgreSQL; they are reported skipped, with the
// reason, when no PostgreSQL is configured.
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnPostgresAttribute : Attribute;

// A fact of the server suite: it runs once per test class, and the PostgreSQL copy of a class
// (marked OnPostgres) is skipped where there is no PostgreSQL.
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Lunetra.OrderServer.Tests.Postgres.BackendFactDiscoverer", "Lunetra.OrderServer.Tests")]
public sealed class BackendFactAttribute : FactAttribute;

[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Lunetra.OrderServer.Tests.Postgres.BackendTheoryDiscoverer", "Lunetra.OrderServer.Tests")]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink diagnostics) : FactDiscoverer(diagnostics)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        BackendSkip.Reason(testMethod) is { } reason
            ? [BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        BackendSkip.Reason(testMethod) is { } reason
            ? [BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

internal static class BackendSkip
{
    public static string? Reason(ITestMethod testMethod) =>
        TestDatabase.Configured is null && testMethod.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute)).Any()
            ? "No PostgreSQL: set " + TestDatabase.Variable + " (scripts/postgres-for-tests.sh prints it)."
            : null;

    public static IXunitTestCase Skipped(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, string reason) =>
        new XunitSkippedDataRowTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, reason);
}
