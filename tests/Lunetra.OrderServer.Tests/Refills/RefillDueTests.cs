/*
 * Checks the refill reminders, mostly by sending commands to a running server whose fake clock
 * stands at 15 June 2024. A due day is the order date plus quantity times the product's lifetime,
 * taken from the newest order of that customer and product that still counts. The owner's list,
 * the single reminder and the morning run all work from these days. ShopAsync comes first in the
 * server tests, then Register, whose answer is the customer id that Order needs. One test migrates
 * an old database without a server, and one checks only the time of the next daily run.
 */
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Refills;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Refills;

[OnEachDatabase]
public sealed class RefillDueTests
{
    /// <summary>
    /// The limit handed to each WaitForAsync. Mail reaches the sink on its own time, so the tests
    /// wait for a message instead of looking once.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Read anew at each use, so a test gets the backend that is current while it runs.
    /// </summary>
    private static TestBackend Backend => SuiteBackend.Current;

    // A tonic that lasts 30 days, a lipstick that lasts 10, a brush that sends no reminders.
    private static readonly Catalogue Shop = new(
        [
            new Product(1, 1, 12, "Gül Suyu Tonik", "", "60,00", "49,90", "1", "a"),
            new Product(2, 8, 7, "Ruj d^Or", "", "90,00", "79,90", "1", "b"),
            new Product(3, 2, 5, "Fırça", "", "20,00", "15,00", "1", "c"),
        ],
        [], [], new ClosingRow("", "9,90"));

    // Saturday 15 June 2024, 08:00 on the server's clock.
    private static FakeTimeProvider Clock() => new(new DateTimeOffset(2024, 6, 15, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Starts a server on the given clock and fills its shop. Orders and lifetimes name a product
    /// by its code, the third number of a Product (12, 7 and 5), not by its id.
    /// </summary>
    private static async Task<RunningServer> ShopAsync(FakeTimeProvider clock, params string[] args)
    {
        var server = await RunningServer.StartAsync(Backend, extraArgs: args, time: clock);
        await server.Store.ReplaceCatalogueAsync(Shop, CancellationToken.None);
        var refills = (IRefillStore)server.Store;
        // The lifetimes must follow the catalogue, since replacing the catalogue clears them. Code
        // 5 gets none, which keeps the brush out of every list.
        await refills.SetProductLifetimeAsync(12, 30, CancellationToken.None);
        await refills.SetProductLifetimeAsync(7, 10, CancellationToken.None);
        return server;
    }

    /// <summary>
    /// The answer is the new customer's id, which the tests pass on as musteriID. It is not checked
    /// here, so a refused registration only shows in the step after it.
    /// </summary>
    private static async Task<string> Register(RunningServer server, string name, string email) =>
        await server.CommandAsync("musteriekle", ("musAdSoyad", name), ("musEmail", email), ("musTelefon", "05321234567"), ("musAdres", "Kadıköy"));

    private static async Task<int> Order(RunningServer server, string customer, string date, string ids, string quantities)
    {
        // Products and quantities are parallel lists, each item closed by @: "12@5@" with "1@4@"
        // means one of 12 and four of 5. The random tail gives each order a number of its own.
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            [.. RunningServer.OrderFields("N-" + Guid.NewGuid().ToString("N")[..6], ids, quantities, date: date), ("musteriID", customer)]));
        // This asks for the latest order of the whole store, not of this customer, so the id
        // belongs to this order only when no other order is being sent at the same time.
        return await server.Store.LatestOrderIdAsync(CancellationToken.None);
    }

    [BackendFact]
    public async Task The_due_list_takes_each_customers_last_order_that_is_not_cancelled_times_its_quantity()
    {
        await using var server = await ShopAsync(Clock());
        var ayse = await Register(server, "Ayşe", "ayse@example.com");
        var bora = await Register(server, "Bora", "bora@example.com");
        var cem = await Register(server, "Cem", "cem@example.com");
        var deniz = await Register(server, "Deniz", "deniz@example.com");
        var elif = await Register(server, "Elif", "  ");

        await Order(server, ayse, "2024-05-16 10:00", "12@5@", "1@4@"); // tonic runs out today; the brush has no lifetime
        await Order(server, ayse, "2024-06-05 09:00", "7@", "1@");      // would run out today…
        await Order(server, ayse, "2024-06-10 09:00", "7@", "3@");      // …but three more reset it to 10 July
        await Order(server, bora, "2024-05-20 10:00", "12@", "1@");     // due on the 19th, but her account is closed
        await Order(server, cem, "2024-04-23 18:30", "12@", "2@");      // two tonics: 60 days, the last day of the window
        await Order(server, cem, "2024-05-06 12:00", "7@", "1@");       // ran out 30 days ago, the oldest still listed
        await Order(server, cem, "2024-05-05 12:00", "7@", "4@");       // an older order is not the last, however many
        await Order(server, deniz, "2024-04-24 10:00", "12@", "2@");    // a day past the window
        await Order(server, deniz, "2024-05-30 10:00", "7@", "1@");     // due on the 9th…
        var cancelled = await Order(server, deniz, "2024-06-08 10:00", "7@", "1@"); // …since this later one was cancelled
        await Order(server, deniz, "2024-04-01 10:00", "12@7@", "1@1@"); // older than her last of each
        await Order(server, elif, "2024-06-10 10:00", "7@", "1@");      // no e-mail to remind her at
        // Status 9 takes the order out of the reckoning, so Deniz's lipstick falls back to 30 May
        // plus 10 days, 9 June.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", cancelled.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("siparisDurum", "9")));
        Assert.Equal("1", await server.CommandAsync("hesapsil", ("musteriID", bora)));

        // Rows come by due day, the longest overdue first: customer id, name, product code, order
        // date, quantity, due day. Ayşe's lipstick is missing because 10 June plus 3 times 10 days
        // is 10 July, and Bora and Elif have no rows at all.
        var expected =
            $"{cem}@Cem@7@2024-05-06 12:00@1@2024-05-16\n" +
            $"{deniz}@Deniz@7@2024-05-30 10:00@1@2024-06-09\n" +
            $"{ayse}@Ayşe@12@2024-05-16 10:00@1@2024-06-15\n" +
            $"{cem}@Cem@12@2024-04-23 18:30@2@2024-06-22\n";
        Assert.Equal(expected, await server.OwnerCommandAsync("yenilemezamani"));
        // The same list as without the field, so seven days ahead is the default.
        Assert.Equal(expected, await server.OwnerCommandAsync("yenilemezamani", ("gun", "7")));
        // A day further ahead takes in Deniz's tonic; none ahead stops at today.
        Assert.Equal(expected + $"{deniz}@Deniz@12@2024-04-24 10:00@2@2024-06-23\n", await server.OwnerCommandAsync("yenilemezamani", ("gun", "8")));
        // Zero still keeps what is overdue. Of the four rows only Cem's tonic, due on 22 June,
        // lies after today, so the first three remain.
        Assert.Equal(string.Concat(expected.Split('\n').Take(3).Select(r => r + "\n")), await server.OwnerCommandAsync("yenilemezamani", ("gun", "0")));

        // A negative, a fraction, a word, a number just over the limit and one too large for an
        // int are each answered with 0, not replaced by the default.
        foreach (var bad in new[] { "-1", "7.5", "yedi", "366", "99999999999" })
        {
            Assert.Equal("0", await server.OwnerCommandAsync("yenilemezamani", ("gun", bad)));
        }

        // The owner's key guards it, like every owner command.
        Assert.Equal("0", (await server.PostAsync(null, ("komut", "yenilemezamani"))).Body);
        Assert.Equal("0", (await server.PostAsync("wrong", ("komut", "yenilemezamani"))).Body);
    }

    [BackendFact]
    public async Task A_reminder_is_mailed_once_per_customer_product_and_due_date()
    {
        var clock = Clock();
        // Turns on the mail sink that StartAsync switches off. Port 0 lets it take a free port, so
        // servers running side by side do not collide.
        await using var server = await ShopAsync(clock, "--MailSink:Enabled=true", "--MailSink:Port=0");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        var ayse = await Register(server, "Ayşe", "ayse@example.com");
        var bora = await Register(server, "Bora", "bora@example.com");
        await Order(server, ayse, "2024-06-10 10:00", "7@", "1@");
        // Gives Bora an order for a product without a lifetime, for the refused pair (bora, "5")
        // further down.
        await Order(server, bora, "2024-06-10 10:00", "5@", "1@");

        // The answer tells the cases apart: 1 when a mail goes out, 2 when this due date has
        // already had its reminder, 0 when there is nothing to remind of.
        Assert.Equal("1", await server.OwnerCommandAsync("hatirlat", ("musteriID", ayse), ("urunID", "7")));
        var mail = await sink.WaitForAsync(m => m.To.Contains("ayse@example.com"), Patience);
        // The catalogue holds the name as "Ruj d^Or"; the mail must show the caret as an
        // apostrophe.
        Assert.Equal("Ruj d'Or bitmek üzere olabilir", mail.Subject);
        Assert.Contains("Merhaba Ayşe", mail.TextBody, StringComparison.Ordinal);
        // 10 June plus one lipstick of 10 days is 20 June. The mail writes day.month.year, unlike
        // the commands.
        Assert.Contains("10.06.2024 tarihinde sipariş ettiğiniz 1 adet Ruj d'Or 20.06.2024 civarında", mail.TextBody, StringComparison.Ordinal);

        // A second press, and the morning run, send nothing more for the same due date.
        Assert.Equal("2", await server.OwnerCommandAsync("hatirlat", ("musteriID", ayse), ("urunID", "7")));
        // The same seven days as the default list. Ayşe's lipstick is within them, so a count of 0
        // shows that the run heeds the reminder sent by the command.
        Assert.Equal(0, await server.Host.App.Services.GetRequiredService<RefillReminders>().SendDueAsync(7, CancellationToken.None));

        // A product she never bought, one without a lifetime, another's number, malformed fields: nothing.
        foreach (var (customer, product) in new[] { (ayse, "12"), (bora, "5"), (ayse[..^1] + (ayse[^1] == 'x' ? "y" : "x"), "7"), ("x' OR 1=1", "7"), (ayse, "yedi"), (ayse, "") })
        {
            // The altered id differs from Ayşe's only in its last character: x becomes y and
            // anything else becomes x, so it keeps its form but is never hers.
            Assert.Equal("0", await server.OwnerCommandAsync("hatirlat", ("musteriID", customer), ("urunID", product)));
        }

        Assert.Equal("0", (await server.PostAsync(null, ("komut", "hatirlat"), ("musteriID", ayse), ("urunID", "7"))).Body);

        // Her next order moves the due date on, so that one may be reminded of in its turn.
        await Order(server, ayse, "2024-06-12 10:00", "7@", "1@");
        // 12 June plus 10 days is 22 June. That is a new due date, so the answer is 1 again
        // although the customer and product are the same.
        Assert.Equal("1", await server.OwnerCommandAsync("hatirlat", ("musteriID", ayse), ("urunID", "7")));
        await sink.WaitForAsync(m => m.TextBody.Contains("22.06.2024", StringComparison.Ordinal), Patience);
        // Counted only after the second mail has arrived; the repeated press and the refused
        // requests must have added none.
        Assert.Equal(2, sink.Messages.Count(m => m.To.Contains("ayse@example.com")));
    }

    [BackendFact]
    public async Task With_a_daily_hour_set_the_server_sends_the_due_reminders_that_morning()
    {
        var clock = Clock();
        // The server starts at 08:00 by the fake clock, so a daily hour of 9 makes the first run
        // an hour away.
        await using var server = await ShopAsync(clock, "--MailSink:Enabled=true", "--MailSink:Port=0", "--Reminders:Daily=9");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        var ayse = await Register(server, "Ayşe", "ayse@example.com");
        await Order(server, ayse, "2024-06-10 10:00", "7@12@", "1@1@");

        clock.Advance(TimeSpan.FromMinutes(59));
        // At 08:59 nothing may have been sent; the next minute brings the clock to 09:00 and sets
        // off the run.
        Assert.Empty(sink.Messages);
        clock.Advance(TimeSpan.FromMinutes(1));
        // Only the lipstick runs out within the week; the tonic on 10 July is not yet due.
        var mail = await sink.WaitForAsync(m => m.To.Contains("ayse@example.com"), Patience);
        Assert.Equal("Ruj d'Or bitmek üzere olabilir", mail.Subject);
        // A 2 shows that the morning run records what it sends in the same way as the command, so
        // the owner cannot repeat it by hand.
        Assert.Equal("2", await server.OwnerCommandAsync("hatirlat", ("musteriID", ayse), ("urunID", "7")));
        Assert.Single(sink.Messages);
    }

    [BackendFact]
    public async Task Orders_of_one_customer_sent_at_once_are_all_stored_and_the_latest_of_each_product_counts()
    {
        await using var server = await ShopAsync(Clock());
        var ayse = await Register(server, "Ayşe", "ayse@example.com");
        var bora = await Register(server, "Bora", "bora@example.com");

        // Round after round, two orders of each customer at the same moment with the same two products, their lines
        // in opposite orders, so two writers take her pairs in opposite orders; the newer one (by its date) goes first.
        const int Rounds = 12;
        // Each round is a day later than the one before, from 2 to 13 May, so the last round
        // decides the result whatever order its requests are stored in.
        for (var round = 1; round <= Rounds; round++)
        {
            var day = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Unspecified).AddDays(round);
            var sends = new[] { ayse, bora }.SelectMany(customer => new[]
            {
                Send(customer, day.AddHours(1), "12@7@", $"1@{(round % 3) + 1}@"),
                Send(customer, day, "7@12@", "1@1@"),
            });
            // WhenAll walks the lazy sequence and so starts all four requests before any is
            // awaited. Each must answer 1: an order lost because two writers blocked each other
            // would show here. The next round waits for all four.
            Assert.All(await Task.WhenAll(sends), answer => Assert.Equal("1", answer));
        }

        // Two customers, two orders each, twelve rounds: 48 orders.
        Assert.Equal(2 * 2 * Rounds, (await server.Store.ListOrdersAsync(CancellationToken.None)).Count);
        // The last round's later order counts for both products: one lipstick (10 days) and one tonic (30 days).
        var last = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Unspecified).AddDays(Rounds);
        var date = last.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // Round 12 orders (12 % 3) + 1 = 1 lipstick on 13 May at 10:00, so the days are 23 May and
        // 12 June. Both lie between 30 days back and today, so a window of 0 lists them. On equal
        // days the rows go by name, Ayşe before Bora.
        Assert.Equal(
            $"{ayse}@Ayşe@7@{date}@1@2024-05-23\n{bora}@Bora@7@{date}@1@2024-05-23\n" +
            $"{ayse}@Ayşe@12@{date}@1@2024-06-12\n{bora}@Bora@12@{date}@1@2024-06-12\n",
            await server.OwnerCommandAsync("yenilemezamani", ("gun", "0")));

        // Hands back the running task so that several can overlap. It does not use Order, which
        // also asks for the latest id, a question without a clear answer while others are sending.
        Task<string> Send(string customer, DateTime at, string ids, string quantities) => server.CommandAsync("siparisekle",
            [.. RunningServer.OrderFields("C-" + Guid.NewGuid().ToString("N")[..6], ids, quantities,
                date: at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)), ("musteriID", customer)]);
    }

    [BackendFact]
    public async Task A_long_due_list_arrives_whole_and_in_order()
    {
        // Enough customers that the answer goes out in several pieces, registered faster than one address may.
        await using var server = await ShopAsync(Clock(), "--RateLimits:musteriekle=0", "--RateLimits:siparisekle=0");
        // The customers run side by side, but within each one the registration is awaited first,
        // because the order needs its id.
        var customers = await Task.WhenAll(Enumerable.Range(0, 400).Select(async i =>
        {
            // Three digits make the order of the names the order of the numbers: "009" sorts
            // before "010", where "9" would come after "10".
            var name = "Müşteri " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var id = await Register(server, name, "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@example.com");
            // Days run from 1 to 14 in turn, so many customers share a due day and the sorting by
            // name within a day is tested as well.
            await Order(server, id, "2024-06-" + (1 + (i % 14)).ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + " 09:00", "7@", "1@");
            return (Id: id, Name: name, Day: 1 + (i % 14));
        }));

        var answer = await server.OwnerCommandAsync("yenilemezamani");
        Assert.True(answer.Length > 20_000, "a short answer: " + answer.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Ten days a lipstick: those ordered after the 12th run out past the week.
        var expected = customers.Where(c => c.Day <= 12).OrderBy(c => c.Day).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => $"{c.Id}@{c.Name}@7@2024-06-{c.Day:D2} 09:00@1@2024-06-{c.Day + 10:D2}\n");
        // Days 1 to 8 have 29 customers each and days 9 to 12 have 28, which makes 344 rows. Day
        // 12 is due on 22 June, the last day of the window.
        Assert.Equal(string.Concat(expected), answer);
    }

    [BackendFact]
    public async Task Deleting_her_last_order_or_changing_a_lifetime_moves_the_day()
    {
        await using var server = await ShopAsync(Clock());
        var ayse = await Register(server, "Ayşe", "ayse@example.com");
        await Order(server, ayse, "2024-06-05 09:00", "7@", "1@");
        var later = await Order(server, ayse, "2024-06-10 09:00", "7@", "3@");
        // The newer order counts: 10 June plus 3 times 10 days is 10 July, outside the window. An
        // empty list is answered with 0, not with an empty body.
        Assert.Equal("0", await server.OwnerCommandAsync("yenilemezamani"));

        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", later.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // With that order gone the one before it counts again: 5 June plus 10 days is 15 June.
        Assert.Equal($"{ayse}@Ayşe@7@2024-06-05 09:00@1@2024-06-15\n", await server.OwnerCommandAsync("yenilemezamani"));

        // No new order is placed, so the day can only move if a changed lifetime reaches orders
        // already stored: 5 June plus 12 days is 17 June.
        await ((IRefillStore)server.Store).SetProductLifetimeAsync(7, 12, CancellationToken.None);
        Assert.Equal($"{ayse}@Ayşe@7@2024-06-05 09:00@1@2024-06-17\n", await server.OwnerCommandAsync("yenilemezamani"));
        // The product information needs no owner's key. It gives code and lifetime by rising code
        // and leaves out the brush, which has no lifetime.
        Assert.Equal("7@12\n12@30\n", await server.CommandAsync("urunbilgisi"));

        // A product taken off sale can be ordered by nobody, so nobody is reminded of it.
        await server.Database.ExecuteAsync("UPDATE products SET on_sale = 0 WHERE product_code = 7", Path.Combine(server.DataDir, "lunetra.db"));
        Assert.Equal("0", await server.OwnerCommandAsync("yenilemezamani"));
        Assert.Equal("12@30\n", await server.CommandAsync("urunbilgisi"));

        // Replacing the catalogue without lifetimes ends the reminders; the orders stay.
        await server.Store.ReplaceCatalogueAsync(Shop, CancellationToken.None);
        Assert.Equal("0", await server.OwnerCommandAsync("yenilemezamani"));
        // Unlike the due list, this command answers with an empty body when it has nothing to
        // tell.
        Assert.Equal("", await server.CommandAsync("urunbilgisi"));
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task Orders_stored_before_the_reminders_existed_are_counted()
    {
        var steps = Lunetra.OrderServer.Storage.Migrations.MigrationScripts.For(
            Backend == TestBackend.Sqlite ? Lunetra.OrderServer.Storage.Migrations.MigrationScripts.Sqlite : Lunetra.OrderServer.Storage.Migrations.MigrationScripts.Postgres);
        await using var database = await TestDatabase.CreateAsync(Backend);
        var path = Path.Combine(RunningServer.NewTempDir(), "old.db");
        // The orders before the step that brings the reminders were taken without them.
        var reminders = steps.ToList().FindIndex(step => step.Contains("CREATE TABLE refill_due", StringComparison.Ordinal));
        // Runs the steps that come before the one creating refill_due. If that one has index n,
        // the n steps 0 to n-1 run, and n is also the version written into schema_info below.
        foreach (var step in steps.Take(reminders))
        {
            await database.ExecuteAsync(step, path);
        }

        // Without the version row the migration could not tell which steps are already in place.
        // Order 2 is newer but has status 9, so order 1 with its two lipsticks is the one that
        // must count.
        await database.ExecuteAsync(
            $"""
            CREATE TABLE schema_info (version INTEGER NOT NULL);
            INSERT INTO schema_info (version) VALUES ({reminders});
            INSERT INTO products (id, position, category_id, product_code, name, description, list_price, price, state, picture)
            VALUES (2, 0, 8, 7, 'Ruj', '', '1', '1', '1', 'b');
            INSERT INTO customers (id, name, email, phone, address, created_at) VALUES ('c1', 'Ayşe', 'ayse@example.com', '0532', 'Kadıköy', '2024-01-01');
            INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, customer_id)
            VALUES (1, '2024-06-01 10:00', 'Banka', 'A', 'Ayşe', '1', '0532', 'K', '3', '2024-06-01', 'c1'),
                   (2, '2024-06-07 10:00', 'Banka', 'B', 'Ayşe', '1', '0532', 'K', '9', '2024-06-07', 'c1');
            INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES (1, 0, 7, 2), (2, 0, 7, 1);
            """, path);

        // Only a database on a server has a connection string; null means the SQLite file that was
        // filled at path.
        await using SqlOrderStore store = database.ConnectionString is null
            ? new SqliteOrderStore(path)
            : new Lunetra.OrderServer.Storage.Postgres.PostgresOrderStore(database.ConnectionString);
        // The remaining steps run over orders already stored, so they must take those orders into
        // account and not just create empty tables.
        await store.MigrateAsync(CancellationToken.None);
        await store.SetProductLifetimeAsync(7, 10, CancellationToken.None);
        var due = await store.ListRefillsDueAsync(new DateOnly(2024, 6, 1), new DateOnly(2024, 6, 30), CancellationToken.None);
        // 1 June plus 2 times 10 days is 21 June. Had the cancelled order counted, the day would
        // be 17 June with a quantity of 1.
        Assert.Equal([("c1", 7, 2, "2024-06-21")], due.Select(d => (d.CustomerId, d.ProductCode, d.Quantity, d.DueDate)));
    }

    /// <summary>
    /// The next run lies strictly after now: at exactly 09:00 it is tomorrow's, so a run that has
    /// just finished does not start again. Hour 0 asked at 23:30 is the coming midnight.
    /// </summary>
    [Theory]
    [InlineData("2024-06-15 08:00", 9, "2024-06-15 09:00")]
    [InlineData("2024-06-15 09:00", 9, "2024-06-16 09:00")]
    [InlineData("2024-06-15 23:30", 0, "2024-06-16 00:00")]
    public void The_daily_run_is_the_next_time_the_clock_shows_the_hour(string now, int hour, string next)
    {
        var at = DateTimeOffset.ParseExact(now + " +03:00", "yyyy-MM-dd HH:mm zzz", System.Globalization.CultureInfo.InvariantCulture);
        // The offset is compared too, so the next run must stay in the zone of the time handed in.
        Assert.Equal(next + " +03:00", DailyRefillReminders.NextRun(at, hour).ToString("yyyy-MM-dd HH:mm zzz", System.Globalization.CultureInfo.InvariantCulture));
    }
}
