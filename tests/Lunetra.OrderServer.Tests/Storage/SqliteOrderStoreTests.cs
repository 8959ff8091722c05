using Lunetra.OrderServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Tests.Storage;

public sealed class SqliteOrderStoreTests
{
    [Fact]
    public async Task A_failing_write_is_rolled_back_alone_while_its_batch_commits()
    {
        var dir = RunningServer.NewTempDir();
        await using var store = new SqliteOrderStore(Path.Combine(dir, "t.db"));
        await store.MigrateAsync(CancellationToken.None);

        // Many writes at once share batches; the repeated customer numbers must fail without taking others along.
        var writes = Enumerable.Range(0, 200).Select(i =>
            store.AddCustomerAsync(new NewCustomer("id" + (i % 150), "Ad", "e@x", "1", "Adres"), CancellationToken.None)).ToArray();
        var outcome = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                await w;
                return true;
            }
            catch (SqliteException)
            {
                return false;
            }
        }));

        Assert.Equal(150, outcome.Count(ok => ok));
        for (var i = 0; i < 150; i++)
        {
            Assert.True(await store.DeleteCustomerAsync("id" + i, CancellationToken.None));
        }
    }

    [Fact]
    public async Task Orders_survive_a_restart_and_the_demo_catalogue_is_not_stored_twice()
    {
        var dir = RunningServer.NewTempDir();
        await using (var first = await RunningServer.StartAsync(demo: true, dataDir: Path.Combine(dir, "server")))
        {
            Assert.Equal("1", await first.CommandAsync("siparisekle", RunningServer.OrderFields("R1")));
            await first.Store.ReplaceCatalogueAsync(new Catalogue([], [new Campaign("9", "k.jpg")], [], new ClosingRow("", "0")), CancellationToken.None);
        }

        var again = await RunningServer.StartAsync(demo: true, dataDir: Path.Combine(dir, "server"));
        await using (again)
        {
            Assert.Equal("9@k.jpg\n", await again.CommandAsync("kampanyalarial"));
            Assert.StartsWith("1@2024-03-05 14:20@Kapıda Ödeme@R1@", await again.OwnerCommandAsync("siparissorgula"), StringComparison.Ordinal);
        }

        await using var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, "server", "lunetra.db") + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
    }
}
