/*
 * Runs two servers on one PostgreSQL database and checks that work done through one holds for the
 * other: seeding, orders, customers, pictures, request keys and cached lists. StartPairAsync
 * builds the pair and each test hands it to StopAsync in a finally block. Stored rows are visible
 * to both at once, but cached lists and pending waits depend on a notification, so tests of those
 * await Listening before making the change. The second class uses one server and cuts its
 * listening connection to see it recover.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Lunetra.OrderServer.Demo;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;

namespace Lunetra.OrderServer.Tests.Postgres;

// Two servers, each with its own data folder, on one PostgreSQL schema and one pictures folder.
[OnPostgres]
public sealed class TwoInstanceTests
{
    private const string OwnerKey = "shared-owner-key-for-both-servers";

    /// <summary>
    /// The caller owns the database and both servers, and must pass them to StopAsync even when an
    /// assertion fails.
    /// </summary>
    private static async Task<(TestDatabase Database, RunningServer A, RunningServer B, string Pictures)> StartPairAsync(bool demo = false)
    {
        var database = await TestDatabase.CreateAsync(TestBackend.Postgres);
        var pictures = RunningServer.NewTempDir();
        // The load of the concurrency test comes from one address, far past the per-address order limit.
        string[] shared = [.. database.ServerArgs, "--Owner:ServerKey=" + OwnerKey, "--Pictures:Dir=" + pictures, "--RateLimits:siparisekle=0"];
        // Started together, so both migrate and (with demo data) seed the same empty schema at once.
        var a = RunningServer.StartAsync(demo: demo, extraArgs: shared);
        var b = RunningServer.StartAsync(demo: demo, extraArgs: shared);
        return (database, await a, await b, pictures);
    }

    /// <summary>
    /// The servers go first, since they still hold connections to the database that is removed
    /// last.
    /// </summary>
    private static async Task StopAsync(TestDatabase database, params RunningServer[] servers)
    {
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }

        await database.DisposeAsync();
    }

    [BackendFact]
    public async Task Both_start_together_on_an_empty_database_and_serve_one_catalogue()
    {
        var (database, a, b, _) = await StartPairAsync(demo: true);
        try
        {
            var fromA = await a.CommandAsync("urunlistesinial");
            // Each product is one line ended by a newline, so counting newlines counts products.
            Assert.Equal(DemoCatalogue.Build().Products.Count, fromA.Count(c => c == '\n'));
            Assert.Equal(fromA, await b.CommandAsync("urunlistesinial"));
            // Checks the table as well as the answers: had both servers seeded it, there would be
            // twice as many rows.
            Assert.Equal(DemoCatalogue.Build().Products.Count, await database.CountAsync("products"));
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }

    [BackendFact]
    public async Task Orders_customers_and_pictures_of_one_are_seen_by_the_other()
    {
        var (database, a, b, pictures) = await StartPairAsync();
        try
        {
            Assert.Equal("1", await a.CommandAsync("siparisekle", RunningServer.OrderFields("A-1", productIds: "5@", quantities: "3@")));
            var inbox = await b.OwnerCommandAsync("siparissorgula");
            Assert.Contains("@A-1@", inbox, StringComparison.Ordinal);
            // The id is the first field of the inbox row. It is taken from b's answer, so the
            // delete below uses only what b has seen.
            var id = inbox.Split('@')[0];
            Assert.Equal(id + "@5@3\n", await b.OwnerCommandAsync("siparisdetaysorgula"));
            Assert.Equal("1", await b.OwnerCommandAsync("siparissil", ("siparisID", id)));
            Assert.Equal("0", await a.OwnerCommandAsync("siparissorgula"));

            var customer = await a.CommandAsync("musteriekle", ("musAdSoyad", "Zeynep Kaya"), ("musEmail", "z@example.com"),
                ("musTelefon", "05001112233"), ("musAdres", "İzmir"));
            Assert.Equal("1", await b.CommandAsync("hesapsil", ("musteriID", customer)));
            // The same deletion through the other server answers 0, because the customer is
            // already gone from the shared database.
            Assert.Equal("0", await a.CommandAsync("hesapsil", ("musteriID", customer)));

            // Written after both servers have started, so they must find it in the shared folder
            // at request time.
            Directory.CreateDirectory(Path.Combine(pictures, "urunler"));
            await File.WriteAllBytesAsync(Path.Combine(pictures, "urunler", "ortak.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
            foreach (var server in new[] { a, b })
            {
                using var response = await server.Client.GetAsync("velmora/img/urunler/ortak.jpg");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }

    [BackendFact]
    public async Task A_catalogue_change_through_one_reaches_the_cached_lists_of_the_other()
    {
        var (database, a, b, _) = await StartPairAsync();
        try
        {
            // Makes b build its list while the catalogue is empty. Without this first read, the
            // later one could be right without any cached list having been replaced.
            var before = await b.CommandAsync("urunlistesinial");
            // Once listening, the only change b can hear of is the one a makes below.
            await ((PostgresOrderStore)b.Store).Listening.WaitAsync(TimeSpan.FromSeconds(10));
            // The event may be raised more than once, hence TrySetResult. Running continuations
            // asynchronously keeps the rest of the test off the thread that raises the event.
            var changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            b.Store.CatalogueChanged += () => changed.TrySetResult();

            var product = new Product(7, 3, 700, "Gül Suyu", "Ferahlatıcı", "59,90", "49,90", "1", "gulsuyu");
            await a.Store.ReplaceCatalogueAsync(new Catalogue([product], [], [], new ClosingRow("giris.jpg", "9,90")), CancellationToken.None);
            // The news reaches b some time after a's call returns, so b's lists are read only once
            // its event has fired.
            await changed.Task.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal("", before);
            Assert.Equal("7@3@700@Gül Suyu@Ferahlatıcı@59,90@49,90@1@gulsuyu\n", await b.CommandAsync("urunlistesinial"));
            Assert.Equal("0@giris.jpg@9,90\n", await b.CommandAsync("reklamlarial"));

            // One version per list on every instance, so an app may be answered by either.
            var fromA = await a.ListAsync("urunlistesinial");
            var fromB = await b.ListAsync("urunlistesinial");
            Assert.Equal(fromA.ETag, fromB.ETag);
            Assert.Equal(HttpStatusCode.NotModified, (await b.ListAsync("urunlistesinial", fromA.ETag)).Status);
            Assert.Equal(HttpStatusCode.NotModified, (await a.ListAsync("reklamlarial", (await b.ListAsync("reklamlarial")).ETag)).Status);
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }

    [BackendFact]
    public async Task One_request_key_sent_to_both_at_once_is_one_order()
    {
        var (database, a, b, _) = await StartPairAsync();
        try
        {
            (string, string)[] fields = [.. RunningServer.OrderFields("AB-1"), ("istekNo", "Pq4Wm7Zx2Rt9Lk5Nv8Bc1Hd6Jf3Gs0Ya")];
            // Even numbers go to a and odd ones to b, eight each, all with the same key. The
            // fifteen repeats must also hear 1, since a client resending an order cannot tell that
            // it was stored.
            var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => (i % 2 == 0 ? a : b).CommandAsync("siparisekle", fields)));
            Assert.All(answers, x => Assert.Equal("1", x));
            Assert.Equal(1, await database.CountAsync("orders"));
            // The default fields make an order of two lines, so 2 means the lines were stored once
            // as well; sixteen copies would give 32.
            Assert.Equal(2, await database.CountAsync("order_lines"));
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }

    [BackendFact]
    public async Task A_wait_on_one_for_the_next_change_wakes_for_a_move_made_through_the_other()
    {
        var (database, a, b, _) = await StartPairAsync();
        try
        {
            // a must be listening before b makes the move, or the notification could pass it by.
            await ((PostgresOrderStore)a.Store).Listening.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal("1", await b.CommandAsync("siparisekle", RunningServer.OrderFields("C-1")));
            var id = (await b.OwnerCommandAsync("siparissorgula")).Split('@')[0];
            // Read after the order is stored, so that the order's own change does not end the
            // wait.
            var known = await a.Store.LatestChangeAsync(CancellationToken.None);

            var wait = a.OwnerCommandAsync("siparisbekle", ("sonSurum", known.ToString(CultureInfo.InvariantCulture)));
            await Task.Delay(300);
            Assert.False(wait.IsCompleted, "the wait answered before any change");
            Assert.Equal("1", await b.OwnerCommandAsync("siparisdurum", ("siparisID", id), ("siparisDurum", "1"), ("eskiDurum", "0")));
            var clock = Stopwatch.StartNew();
            // The limit is far above the one second allowed below, so a late answer fails with its
            // measured time instead of a bare timeout.
            var answer = await wait.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"answered {clock.ElapsedMilliseconds} ms after the move");
            // One move uses exactly one change number: with known at 5, the answer is 6.
            Assert.Equal((known + 1).ToString(CultureInfo.InvariantCulture), answer);

            // The move made on one is refused to a stale device on the other.
            Assert.Equal("2", await a.OwnerCommandAsync("siparisdurum", ("siparisID", id), ("siparisDurum", "9"), ("eskiDurum", "0")));
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }

    [BackendFact]
    public async Task Concurrent_orders_on_both_each_answered_1_are_stored_exactly_once()
    {
        var (database, a, b, _) = await StartPairAsync();
        try
        {
            var accepted = new ConcurrentBag<string>();
            var failures = new ConcurrentBag<string>();
            var clock = Stopwatch.StartNew();

            // 32 clients on each server, at most 30 orders each and at most three seconds.
            var clients = Enumerable.Range(0, 64).Select(c => Task.Run(async () =>
            {
                var server = c % 2 == 0 ? a : b;
                // The time is checked before each send, so a request begun in time may still end
                // after three seconds. At most 64 × 30 = 1920 orders are sent.
                for (var i = 0; i < 30 && clock.Elapsed < TimeSpan.FromSeconds(3); i++)
                {
                    // Unique to client and turn, as in P5-12, and free of colons, so the part
                    // before the first colon gives the number back below.
                    var number = string.Create(CultureInfo.InvariantCulture, $"P{c}-{i}");
                    // Client 5 on turn 12 orders one of product 5 and two of product 12. When c
                    // equals i, both lines name the same product and must still be stored as two.
                    var (status, body) = await server.PostAsync(null,
                        [("komut", "siparisekle"), .. RunningServer.OrderFields(number, productIds: $"{c}@{i}@", quantities: "1@2@")]);
                    (body == "1" && status == HttpStatusCode.OK ? accepted : failures).Add(number + ": " + (int)status + " " + body);
                }
            })).ToArray();
            await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Empty(failures);
            // Without this, a run in which nothing was sent would pass the comparisons below on
            // empty lists.
            Assert.NotEmpty(accepted);
            var stored = await a.Store.ListOrdersAsync(CancellationToken.None);
            // Both sides are sorted because answers arrive in no fixed order. Duplicates are kept,
            // so an order lost or stored twice makes the sequences differ.
            Assert.Equal(accepted.Select(n => n.Split(':')[0]).Order(StringComparer.Ordinal), stored.Select(o => o.OrderNumber).Order(StringComparer.Ordinal));
            Assert.Equal(stored.Count, stored.Select(o => o.Id).Distinct().Count());
            var lines = await b.Store.ListOrderLinesAsync(CancellationToken.None);
            Assert.All(stored, o => Assert.Equal(2, lines.Count(l => l.OrderId == o.Id)));
            // Together with the check above, this rules out lines that belong to no listed order.
            Assert.Equal(2 * stored.Count, lines.Count);
        }
        finally
        {
            await StopAsync(database, a, b);
        }
    }
}

/// <summary>
/// Changes are made here by SQL on the database, past the store's own methods, so the server can
/// learn of them only from PostgreSQL.
/// </summary>
[OnPostgres]
public sealed class CatalogueListenerTests
{
    [BackendFact]
    public async Task A_listener_that_lost_its_connection_comes_back_and_sees_changes_made_by_plain_sql()
    {
        await using var server = await RunningServer.StartAsync(TestBackend.Postgres);
        var store = (PostgresOrderStore)server.Store;
        // There has to be a listening connection before the test can cut it.
        await store.Listening.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("", await server.CommandAsync("urunlistesinial"));

        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The catalogue has not changed at this point: the store also raises the event when its
        // listener is back, since changes made during the gap would otherwise go unnoticed. The
        // test takes that as the sign of recovery.
        store.CatalogueChanged += () => reconnected.TrySetResult();
        // pg_stat_activity shows the sessions of the whole cluster, so the listener is picked out
        // by the application name derived from this database's connection string.
        var name = CatalogueListener.ListenerName(new Npgsql.NpgsqlConnectionStringBuilder(server.Database.ConnectionString));
        await server.Database.ExecuteAsync(
            $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{name}'", "");
        await reconnected.Task.WaitAsync(TimeSpan.FromSeconds(15));

        // A new source is needed because the first is already completed. Its handler stays
        // subscribed, and its further TrySetResult calls do nothing.
        var changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        store.CatalogueChanged += () => changed.TrySetResult();
        await server.Database.ExecuteAsync(
            "INSERT INTO products (id, position, category_id, product_code, name, description, list_price, price, state, picture) " +
            "VALUES (3, 0, 2, 300, 'Elle', 'Yazıldı', '9,90', '8,90', '', 'yok')", "");
        await changed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The position column decides no field here: the row begins with id 3, category 2 and code
        // 300, and the empty state leaves two @ signs side by side.
        Assert.Equal("3@2@300@Elle@Yazıldı@9,90@8,90@@yok\n", await server.CommandAsync("urunlistesinial"));
    }
}
