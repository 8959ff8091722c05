/*
 * Exercises PostgresOrderStore against a real PostgreSQL database. One test goes through a running
 * server and holds a second connection's transaction open, to check that the change feed waits for
 * a number already taken. The other two call the store directly: they create a database, run
 * MigrateAsync before anything else, add orders and read them back with ListOrdersAsync and
 * ListOrderLinesAsync. Each test has a database of its own, so exact ids and row counts can be
 * asserted.
 */
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Npgsql;

namespace Lunetra.OrderServer.Tests.Postgres;

[OnPostgres]
public sealed class PostgresOrderStoreTests
{
    // A change that took its number and has not committed yet, while a later number commits beside it: a sync waits
    // for it rather than answer the later number and skip it for good.
    [BackendFact]
    public async Task A_sync_never_passes_a_change_number_whose_change_is_still_on_its_way()
    {
        await using var server = await RunningServer.StartAsync(TestBackend.Postgres);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("G-1")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("G-2")));
        // Read after both orders are stored, so the sync below is asked only for the two changes
        // that follow.
        var before = await server.Store.LatestChangeAsync(CancellationToken.None);

        await using var writer = new NpgsqlConnection(server.Database.ConnectionString);
        await writer.OpenAsync();
        await using var slow = await writer.BeginTransactionAsync();
        // Takes the shared lock and a number from the sequence in one transaction and leaves both
        // pending. Sequence numbers are handed out at once, whatever the commit order, so order 1
        // now holds a lower number than any change made after this.
        await using (var take = new NpgsqlCommand(
            $"SELECT pg_advisory_xact_lock_shared({PostgresOrderStore.ChangeLock}); " +
            "UPDATE orders SET status = '1', change_no = nextval('order_change_seq') WHERE id = 1", writer, slow))
        {
            await take.ExecuteNonQueryAsync();
        }

        // Has to come after the update above to get the later number. It touches another row, so
        // the open transaction's row lock on order 1 does not block it.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "2"), ("odendi", "1")));
        // Not awaited here, because it can finish only after the commit below; awaiting it now
        // would hang the test.
        var sync = server.OwnerCommandAsync("siparisdegisiklikleri", ("sonSurum", before.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await Task.Delay(500);
        Assert.False(sync.IsCompleted, "the sync answered past a change still on its way");
        await slow.CommitAsync();

        var page = Lunetra.Protocol.OrderChangeFeed.Parse(await sync.WaitAsync(TimeSpan.FromSeconds(10)))!;
        // Both changes arrive in one answer, in the order of their numbers: order 1 first,
        // although it committed last.
        Assert.Equal([1L, 2L], page.Changes.Select(c => c.OrderId));
        Assert.Equal(page.Changes[^1].Change, page.Highest);
    }

    [BackendFact]
    public async Task Orders_arriving_together_commit_together_and_a_refused_one_fails_alone()
    {
        await using var database = await TestDatabase.CreateAsync(TestBackend.Postgres);
        await using var store = new PostgresOrderStore(database.ConnectionString!);
        await store.MigrateAsync(CancellationToken.None);
        // The database refuses every tenth order while it runs, so it fails inside a group of good ones; every
        // tenth other one holds a NUL character, which PostgreSQL text cannot hold, and is refused before it.
        await database.ExecuteAsync("""
            CREATE FUNCTION refuse_marked() RETURNS trigger LANGUAGE plpgsql AS
              $$ BEGIN IF NEW.customer_name LIKE 'Reddedilen%' THEN RAISE EXCEPTION 'refused'; END IF; RETURN NEW; END $$;
            CREATE TRIGGER refuse_marked BEFORE INSERT ON orders FOR EACH ROW EXECUTE FUNCTION refuse_marked();
            """, "");

        // Depends on i alone, so the checks can build the same order again. Order 13 is refused by
        // the trigger and 17 holds the NUL; 13 has (13 % 4) + 1 = 2 lines, with products 131 and
        // 132. With at most four lines, no product code occurs in two orders, so a line filed
        // under the wrong order shows.
        static NewOrder Order(int i) => new("2024-03-05 14:20", "Kapıda Ödeme", "B-" + i,
            (i % 10) switch { 3 => "Reddedilen " + i, 7 => "Elif\0Demir", _ => "Elif Demir " + i },
            "129.70", "05321234567", "Adres " + i, "0", [.. Enumerable.Range(1, (i % 4) + 1).Select(n => new OrderLine((i * 10) + n, n))]);
        // ToArray starts all 120 sends before the first is awaited, which lets the store group
        // them. The NUL has to be reported through the returned task, as an exception thrown by
        // the call itself would end the test here.
        var sends = Enumerable.Range(0, 120).Select(i => (Index: i, Task: store.AddOrderAsync(Order(i), CancellationToken.None))).ToArray();
        var ids = new Dictionary<int, int>();
        foreach (var (index, task) in sends)
        {
            switch (index % 10)
            {
                case 3:
                    Assert.Contains("refused", (await Assert.ThrowsAsync<PostgresException>(() => task)).MessageText, StringComparison.Ordinal);
                    break;
                case 7:
                    await Assert.ThrowsAsync<ArgumentException>(() => task);
                    break;
                default:
                    ids[index] = (await task).Id;
                    break;
            }
        }

        // Of 120 orders, 12 end in 3 and 12 in 7, which leaves 96. Distinct ids show that orders
        // stored together did not get each other's id.
        Assert.Equal(96, ids.Values.Distinct().Count());
        Assert.Equal(96, await database.CountAsync("orders"));
        var orders = (await store.ListOrdersAsync(CancellationToken.None)).ToDictionary(o => o.Id);
        var lines = (await store.ListOrderLinesAsync(CancellationToken.None)).ToLookup(l => l.OrderId);
        foreach (var (index, id) in ids)
        {
            Assert.Equal("B-" + index, orders[id].OrderNumber);
            var expected = Order(index).Lines.Select(l => (l.ProductCode, l.Quantity));
            // Compares in sequence, so the lines must also come back in the order they were sent.
            Assert.Equal(expected, lines[id].Select(l => (l.ProductCode, l.Quantity)));
        }
    }

    [BackendFact]
    public async Task An_order_without_lines_is_stored_alone()
    {
        await using var database = await TestDatabase.CreateAsync(TestBackend.Postgres);
        await using var store = new PostgresOrderStore(database.ConnectionString!);
        await store.MigrateAsync(CancellationToken.None);

        // The empty list is the edge case: there is an order row to insert and no line rows to go
        // with it.
        var id = (await store.AddOrderAsync(new NewOrder("2024-03-05", "Kredi Kartı", "B-9", "Ada", "0.00", "1", "Adres", "0", []), CancellationToken.None)).Id;

        Assert.Equal("B-9", Assert.Single(await store.ListOrdersAsync(CancellationToken.None)).OrderNumber);
        Assert.Equal(id, Assert.Single(await store.ListOrdersAsync(CancellationToken.None)).Id);
        Assert.Empty(await store.ListOrderLinesAsync(CancellationToken.None));
    }
}
