/*
 * Plugs into xunit's discovery so that one test method can run on several databases or be skipped
 * with a reason. The attributes on methods name the discoverers, which look at the attribute on
 * the test class. For a class marked OnEachDatabase they make one BackendTestCase per backend; for
 * one marked OnPostgres they give a single skipped case when no server is configured; otherwise
 * xunit's own discovery applies. When a BackendTestCase runs, it sets SuiteBackend.Current first,
 * and the test reads its database from there.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lunetra.OrderServer.Tests.Postgres;

// Marks a server suite whose BackendFact and BackendTheory tests run once per database: on SQLite, and
// again on PostgreSQL, which is reported skipped, with the reason, when none is configured. A test reads
// the database of the run from SuiteBackend.Current.
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnEachDatabaseAttribute : Attribute;

// Marks a test class that only makes sense on PostgreSQL; its tests are skipped where there is none.
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnPostgresAttribute : Attribute;

/// <summary>
/// xunit finds the discoverer by these two strings, the type and its assembly, which the compiler
/// does not check; a rename must be repeated here.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Lunetra.OrderServer.Tests.Postgres.BackendFactDiscoverer", "Lunetra.OrderServer.Tests")]
public sealed class BackendFactAttribute : FactAttribute;

[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Lunetra.OrderServer.Tests.Postgres.BackendTheoryDiscoverer", "Lunetra.OrderServer.Tests")]
public sealed class BackendTheoryAttribute : TheoryAttribute;

// The database the running test of an OnEachDatabase suite is on (SQLite elsewhere).
public static class SuiteBackend
{
    /// <summary>
    /// An AsyncLocal follows the test through its awaits, so tests running in parallel each see
    /// their own backend, which a plain static field could not give them.
    /// </summary>
    private static readonly AsyncLocal<TestBackend> CurrentBackend = new();

    public static TestBackend Current => CurrentBackend.Value;

    internal static void Set(TestBackend backend) => CurrentBackend.Value = backend;
}

public sealed class BackendFactDiscoverer(IMessageSink diagnostics) : FactDiscoverer(diagnostics)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (BackendSkip.OnEachDatabase(testMethod))
        {
            return BackendTestCase.OnEach(DiagnosticMessageSink, discoveryOptions, testMethod);
        }

        // A null reason means the test can run, and the usual fact discovery takes over.
        return BackendSkip.Reason(testMethod) is { } reason
            ? [BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

public sealed class BackendTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    /// <summary>
    /// A theory in an OnEachDatabase class also goes through the base discovery, which reads the
    /// data and calls the two overrides below; those make the cases per database.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        !BackendSkip.OnEachDatabase(testMethod) && BackendSkip.Reason(testMethod) is { } reason
            ? [BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);

    /// <summary>
    /// Called for each row known at discovery, so a theory with 11 rows becomes 22 cases on two
    /// databases.
    /// </summary>
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute, object[] dataRow) =>
        BackendSkip.OnEachDatabase(testMethod)
            ? BackendTestCase.OnEach(DiagnosticMessageSink, discoveryOptions, testMethod, dataRow)
            : base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);

    // Data that cannot be enumerated at discovery: the whole theory once per database.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute) =>
        BackendSkip.OnEachDatabase(testMethod)
            ? BackendTestCase.OnEach(DiagnosticMessageSink, discoveryOptions, testMethod, wholeTheory: true)
            : base.CreateTestCasesForTheory(discoveryOptions, testMethod, theoryAttribute);
}

// One test of an OnEachDatabase suite on one database: a fact, one data row, or a whole theory
// whose rows are only known when it runs, which then runs as xunit runs any theory.
public sealed class BackendTestCase : XunitTestCase
{
    /// <summary>
    /// Neither field can be readonly, because Deserialize fills them after the parameterless
    /// constructor has run.
    /// </summary>
    private TestBackend backend;
    private bool wholeTheory;

    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public BackendTestCase()
    {
    }

    private BackendTestCase(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, TestBackend backend,
        object[]? testMethodArguments, bool wholeTheory)
        : base(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, testMethodArguments)
    {
        this.backend = backend;
        this.wholeTheory = wholeTheory;
    }

    // The test once per database.
    public static IEnumerable<IXunitTestCase> OnEach(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod,
        object[]? testMethodArguments = null, bool wholeTheory = false) =>
        BackendSkip.Backends.Select(b => (IXunitTestCase)new BackendTestCase(diagnostics, options, testMethod, b, testMethodArguments, wholeTheory));

    protected override string GetDisplayName(IAttributeInfo factAttribute, string displayName) =>
        BackendSkip.Named(base.GetDisplayName(factAttribute, displayName), backend);

    /// <summary>
    /// A missing PostgreSQL takes precedence over a Skip reason written on the test's attribute.
    /// </summary>
    protected override string GetSkipReason(IAttributeInfo factAttribute) => BackendSkip.Reason(backend) ?? base.GetSkipReason(factAttribute);

    /// <summary>
    /// Without the suffix the cases of one test would share an ID, and a runner could not tell
    /// their results apart.
    /// </summary>
    protected override string GetUniqueID() => base.GetUniqueID() + "/" + backend;

    public override async Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
    {
        // Set before the runner starts, so the test class's constructor, its setup and the test
        // itself all see the backend. Being set inside an async method, the value does not leak
        // back to the caller.
        SuiteBackend.Set(backend);
        // A whole theory has no arguments yet, so it needs the runner that reads its data rows
        // now; a fact or a single row runs as an ordinary case.
        return wholeTheory
            ? await new XunitTheoryTestCaseRunner(this, DisplayName, SkipReason, constructorArguments, diagnosticMessageSink, messageBus, aggregator,
                cancellationTokenSource).RunAsync()
            : await base.RunAsync(diagnosticMessageSink, messageBus, constructorArguments, aggregator, cancellationTokenSource);
    }

    /// <summary>
    /// Writes what the constructor was given, since a case may be discovered in one process and run
    /// in another. The keys must match those in Deserialize.
    /// </summary>
    public override void Serialize(IXunitSerializationInfo data)
    {
        base.Serialize(data);
        data.AddValue("Backend", backend.ToString());
        data.AddValue("WholeTheory", wholeTheory);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        // The backend is restored before the base part, so any name or ID worked out from there on
        // already includes it.
        backend = Enum.Parse<TestBackend>(data.GetValue<string>("Backend"));
        wholeTheory = data.GetValue<bool>("WholeTheory");
        base.Deserialize(data);
    }
}

internal static class BackendSkip
{
    /// <summary>
    /// Each entry adds one case to every test of an OnEachDatabase suite. Named labels anything but
    /// SQLite as PostgreSQL, so a third backend needs changes there too.
    /// </summary>
    public static readonly TestBackend[] Backends = [TestBackend.Sqlite, TestBackend.Postgres];

    private static string NoPostgres => "No PostgreSQL: set " + TestDatabase.Variable + " (scripts/postgres-for-tests.sh prints it).";

    public static bool OnEachDatabase(ITestMethod testMethod) =>
        testMethod.TestClass.Class.GetCustomAttributes(typeof(OnEachDatabaseAttribute)).Any();

    /// <summary>
    /// Null means there is nothing to skip: either a server is configured or the class is not
    /// marked OnPostgres.
    /// </summary>
    public static string? Reason(ITestMethod testMethod) =>
        TestDatabase.Configured is null && testMethod.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute)).Any() ? NoPostgres : null;

    public static string? Reason(TestBackend backend) =>
        backend == TestBackend.Postgres && TestDatabase.Configured is null ? NoPostgres : null;

    public static string Named(string displayName, TestBackend backend) =>
        backend == TestBackend.Sqlite ? displayName : displayName + " [PostgreSQL]";

    /// <summary>
    /// Makes one case that reports its reason without running the test. A skipped theory therefore
    /// shows up once, whatever its number of rows.
    /// </summary>
    public static IXunitTestCase Skipped(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, string reason) =>
        new XunitSkippedDataRowTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, reason);
}
