/*
 * Runs existing test suites a second time on PostgreSQL. Each class inherits its tests from a base
 * suite and overrides only the backend, so a test added to the base runs here as well. The marker
 * sits on the subclass because the discoverers judge the class being run; without a configured
 * server they report the inherited BackendFact and BackendTheory tests as skipped.
 */
using Lunetra.OrderServer.Tests.AdReports;
using Lunetra.OrderServer.Tests.Commands;

namespace Lunetra.OrderServer.Tests.Postgres;

// The command suite again, each test on a fresh schema of the configured PostgreSQL.
[OnPostgres]
public sealed class OrderCommandTestsOnPostgres : OrderCommandTests
{
    /// <summary>
    /// Asking TestDatabase for this backend throws when no server is configured, so the override
    /// and the OnPostgres marker belong together.
    /// </summary>
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class OrderStateTestsOnPostgres : OrderStateTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class ConcurrentOrderTestsOnPostgres : ConcurrentOrderTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class ListCommandTestsOnPostgres : ListCommandTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class OwnerAccessTestsOnPostgres : OwnerAccessTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class AdReportTestsOnPostgres : AdReportTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class ImportCommandTestsOnPostgres : Import.ImportCommandTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class HostileInputTestsOnPostgres : HostileInputTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class ClientLimitTestsOnPostgres : ClientLimitTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class SalesSummaryTestsOnPostgres : Summary.SalesSummaryTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}

[OnPostgres]
public sealed class ExportCommandTestsOnPostgres : Export.ExportCommandTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}
