using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;

namespace Lunetra.OrderServer.Tests.Postgres;

// A suite on each database really reaches that database: the run's backend flows into the test.
[OnEachDatabase]
public sealed class SuiteBackendTests
{
    [BackendFact]
    public async Task The_server_of_a_test_stores_in_the_database_of_its_run()
    {
        await using var server = await RunningServer.StartAsync(SuiteBackend.Current);
        if (SuiteBackend.Current == TestBackend.Postgres)
        {
            Assert.IsType<PostgresOrderStore>(server.Store);
        }
        else
        {
            Assert.IsType<SqliteOrderStore>(server.Store);
        }
    }
}
