/*
 * Exercises the SQLite store on real files in temporary directories: concurrent writes of which
 * some must fail, a server restarted on its own data, and a database of an early schema brought up
 * to date. The first and last tests drive SqliteOrderStore directly and call MigrateAsync before
 * using its tables, while the restart test goes through RunningServer and its commands. Two tests
 * also open the file with a plain SqliteConnection, one to prepare it and one to inspect it.
 */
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
        // Each write is turned into true or false, so that one failure does not make WhenAll throw
        // and hide the rest. Just SqliteException counts as an expected failure; another exception
        // still fails the test.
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

        // The numbers run over i % 150, so writes 150 to 199 repeat id0 to id49. That makes 50
        // duplicates to be refused and 150 customers to be stored.
        Assert.Equal(150, outcome.Count(ok => ok));
        // A success reported to the caller is not enough: each customer must really be in the
        // table, so deleting it has to find it.
        for (var i = 0; i < 150; i++)
        {
            Assert.True(await store.DeleteCustomerAsync("id" + i, CancellationToken.None));
        }
    }

    [Fact]
    public async Task Orders_survive_a_restart_and_the_demo_catalogue_is_not_stored_twice()
    {
        var dir = RunningServer.NewTempDir();
        // The inner scope disposes the first server before the second one starts on the same data
        // directory.
        await using (var first = await RunningServer.StartAsync(demo: true, dataDir: Path.Combine(dir, "server")))
        {
            Assert.Equal("1", await first.CommandAsync("siparisekle", RunningServer.OrderFields("R1")));
            // The demo catalogue is replaced by a single campaign. If the next start, also with
            // demo on, stored the demo data again, the campaign answer below would no longer be
            // this one row.
            await first.Store.ReplaceCatalogueAsync(new Catalogue([], [new Campaign("9", "k.jpg")], [], new ClosingRow("", "0")), CancellationToken.None);
        }

        var again = await RunningServer.StartAsync(demo: true, dataDir: Path.Combine(dir, "server"));
        await using (again)
        {
            Assert.Equal("9@k.jpg\n", await again.CommandAsync("kampanyalarial"));
            // The leading 1 and the order number R1 show that the order taken before the restart
            // is still there.
            Assert.StartsWith("1@2024-03-05 14:20@Kapıda Ödeme@R1@", await again.OwnerCommandAsync("siparissorgula"), StringComparison.Ordinal);
        }

        // Opened once the second server is disposed. WAL mode is recorded in the database file
        // itself, so a new connection reports what the server left behind.
        await using var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, "server", "lunetra.db") + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_database_of_the_first_schema_keeps_its_orders_and_gains_states_and_marks()
    {
        // The tables as the first release made them (the catalogue's too, which later steps extend), with one order.
        var path = Path.Combine(RunningServer.NewTempDir(), "old.db");
        await using (var old = new SqliteConnection("Data Source=" + path))
        {
            await old.OpenAsync();
            await using var command = old.CreateCommand();
            // The tables are spelled out here instead of being taken from the migration scripts,
            // so a changed first script cannot change what this test starts from. The version row
            // of 1 tells the migration that the first step is already done.
            command.CommandText = """
                CREATE TABLE schema_info (version INTEGER NOT NULL);
                INSERT INTO schema_info (version) VALUES (1);
                CREATE TABLE products (
                    id INTEGER PRIMARY KEY, position INTEGER NOT NULL, category_id INTEGER NOT NULL, product_code INTEGER NOT NULL,
                    name TEXT NOT NULL, description TEXT NOT NULL, list_price TEXT NOT NULL, price TEXT NOT NULL,
                    state TEXT NOT NULL, picture TEXT NOT NULL);
                CREATE TABLE campaigns (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL);
                CREATE TABLE ads (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL, target_link TEXT NOT NULL);
                CREATE TABLE shop_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE orders (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, order_date TEXT NOT NULL, payment_method TEXT NOT NULL,
                    order_number TEXT NOT NULL, customer_name TEXT NOT NULL, total TEXT NOT NULL, phone TEXT NOT NULL,
                    address TEXT NOT NULL, status TEXT NOT NULL, received_at TEXT NOT NULL);
                CREATE TABLE order_lines (
                    order_id INTEGER NOT NULL, line_no INTEGER NOT NULL, product_code INTEGER NOT NULL, quantity INTEGER NOT NULL,
                    PRIMARY KEY (order_id, line_no));
                CREATE TABLE customers (
                    id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL,
                    created_at TEXT NOT NULL);
                CREATE TABLE ad_reports (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, ad_id TEXT NOT NULL, kind TEXT NOT NULL, device_model TEXT NOT NULL,
                    device_info TEXT NOT NULL, received_at TEXT NOT NULL);
                INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at)
                VALUES ('2024-03-05 14:20', 'Banka', 'ESKI-1', 'Elif', '10.00', '0532', 'Kadıköy', '0', '2024-03-05T11:20:00Z');
                """;
            await command.ExecuteNonQueryAsync();
        }
        // This connection string leaves pooling on, so the disposed connection may still hold the
        // file open in the pool. Clearing the pools lets the store start on a file that nothing
        // else has open.
        SqliteConnection.ClearAllPools();

        await using var store = new SqliteOrderStore(path);
        await store.MigrateAsync(CancellationToken.None);
        var order = Assert.Single(await store.ListOrdersAsync(CancellationToken.None));
        // The old row has no values for the columns added later, so they must read as unpaid and
        // as empty times, not as null.
        Assert.Equal(("ESKI-1", "0", false, "", ""), (order.OrderNumber, order.Status, order.Paid, order.StatusAt, order.PaidAt));

        // The migrated row must also accept changes: a result that is not null, and true, mean
        // that the order was found and updated.
        Assert.NotNull(await store.SetOrderStatusAsync(order.Id, "1", CancellationToken.None));
        Assert.True(await store.SetOrderPaidAsync(order.Id, true, CancellationToken.None));
        order = Assert.Single(await store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(("1", true), (order.Status, order.Paid));
        // The time was empty after the migration, so a value here comes from the status change
        // just made.
        Assert.NotEqual("", order.StatusAt);
    }
}
