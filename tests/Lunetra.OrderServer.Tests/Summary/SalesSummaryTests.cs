/*
 * Checks the owner's sales summary, the text answered to satisozeti, against figures worked out by
 * hand. The first class stores orders through the server's own commands, then compares whole rows
 * for days, weeks, products, payments, states and ads, including very large sums and an empty
 * shop. The second class fills a SQLite and a PostgreSQL store with identical pseudo-random data
 * through FillAsync and requires the same summary text from both. Dates are set relative to the
 * current day, because the summary looks back from now.
 */
using System.Globalization;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Summary;

[OnEachDatabase]
public sealed class SalesSummaryTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// The apostrophe in the second name comes back as ^ in the answer. Ad 102 gets no reports in
    /// the tests, so it shows that an ad without any still has a row of zeros.
    /// </summary>
    private static readonly Catalogue Shop = new(
        [
            new Product(1, 1, 12, "Gül Suyu Tonik", "", "60,00", "49,90", "1", "a.jpg"),
            new Product(2, 8, 7, "Ruj d'Or Işıltı", "", "90,00", "79,90", "1", "b.jpg"),
        ],
        [], [new Ad("101", "r1.jpg", "https://example.com/1"), new Ad("102", "r2.jpg", "https://example.com/2")], new ClosingRow("", "0"));

    [BackendFact]
    public async Task The_owner_gets_sales_without_cancelled_orders_the_top_products_payments_states_and_ads()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(Shop, CancellationToken.None);
        var today = DateTime.Now;
        string At(int daysAgo) => today.AddDays(-daysAgo).ToString("yyyy-MM-dd 10:15", CultureInfo.InvariantCulture);
        // Each order tests one rule. A has two products, B writes its total with a comma, C is
        // cancelled below, D at 40 days lies outside the thirty days, and E has a total that is no
        // amount, so it counts as an order but adds 0.00.
        foreach (var (no, date, payment, total, ids, qty) in new[]
        {
            ("A", At(0), "Kapıda Ödeme", "129.70", "12@7@", "2@1@"),
            ("B", At(1), "Banka", "49,90", "12@", "5@"),
            ("C", At(0), "Banka", "100.00", "7@", "3@"),
            ("D", At(40), "Banka", "10.00", "12@", "9@"),
            ("E", At(0), "Kapıda Ödeme", "abc", "7@", "1@"),
        })
        {
            Assert.Equal("1", await server.CommandAsync("siparisekle",
                RunningServer.OrderFields(no, ids, qty, payment: payment, total: total, date: date)));
        }

        var db = Path.Combine(server.DataDir, "lunetra.db");
        // Status changes go by the stored id, so the order numbers are mapped to ids first.
        var stored = (await server.Store.ListOrdersAsync(CancellationToken.None)).ToDictionary(o => o.OrderNumber, o => o.Id);
        await server.Store.SetOrderStatusAsync(stored["C"], "9", CancellationToken.None);
        await server.Store.SetOrderStatusAsync(stored["B"], "2", CancellationToken.None);
        foreach (var kind in new[] { AdReportKinds.Showing, AdReportKinds.Showing, AdReportKinds.Tap })
        {
            await server.Store.AddAdReportAsync(new AdReport("101", kind, "Pixel", "tr"), CancellationToken.None);
        }

        // AddAdReportAsync takes no time of receipt, so the old report is written with SQL. The
        // expected counts for ad 101 stay at 2 and 1, without it.
        await server.Database.ExecuteAsync(
            "INSERT INTO ad_reports (ad_id, kind, device_model, device_info, received_at) VALUES ('101', 'Gösterim', 'x', 'y', '2020-01-01T00:00:00.0000000+00:00')", db);

        var answer = await server.OwnerCommandAsync("satisozeti");

        // Thirty rows, oldest first: i = 0 is 29 days ago and i = 29 is today. Today has A and E
        // with 129.70, yesterday has B with 49.90, and the other days are present with zeros.
        var days = Enumerable.Range(0, 30).Select(i => today.AddDays(i - 29).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Select(d =>
            d == At(0)[..10] ? "gun@" + d + "@2@129.70\n" : d == At(1)[..10] ? "gun@" + d + "@1@49.90\n" : "gun@" + d + "@0@0.00\n");
        // Monday starts the week, so yesterday belongs to last week on a Monday.
        var monday = today.DayOfWeek == DayOfWeek.Monday;
        // On other days both dates fall in this week: 2 + 1 = 3 orders and 129.70 + 49.90 =
        // 179.60. D is too old for either week.
        var weeks = monday ? "hafta@bu@2@129.70\nhafta@gecen@1@49.90\n" : "hafta@bu@3@179.60\nhafta@gecen@0@0.00\n";
        // Product 12 sold 2 + 5 = 7 and product 7 sold 1 + 1 = 2, without C's 3 and D's 9.
        // Payments leave out C and D as well. The states count all five orders: A, D and E at 0, B
        // at 2, C at 9.
        Assert.Equal(
            string.Concat(days) + weeks +
            "urun@12@Gül Suyu Tonik@7\nurun@7@Ruj d^Or Işıltı@2\n" +
            "odeme@Kapıda Ödeme@2@129.70\nodeme@Banka@1@49.90\n" +
            "durum@0@3\ndurum@2@1\ndurum@9@1\n" +
            "reklam@101@2@1@2@1\nreklam@102@0@0@0@0\n",
            answer);
        Assert.Equal("0", (await server.PostAsync("wrong", ("komut", "satisozeti"))).Body);
    }

    [BackendFact]
    public async Task Sums_past_a_hundred_thousand_lira_are_answered_to_the_kurus()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(Shop, CancellationToken.None);
        var today = DateTime.Now.ToString("yyyy-MM-dd 10:15", CultureInfo.InvariantCulture);
        // Single precision reads each of the first two as 1194045.5; the last is the longest total the figures read.
        foreach (var (no, payment, total) in new[]
        {
            ("A", "Kapıda Ödeme", "1194045.49"), ("B", "Kapıda Ödeme", "1194045,50"), ("C", "Banka", "0.07"), ("D", "Banka", "999999999999.99"),
        })
        {
            Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields(no, "12@", "1@", payment: payment, total: total, date: today)));
        }

        var rows = (await server.OwnerCommandAsync("satisozeti")).Split('\n');
        // Contains compares whole rows here, so a sum that is off by one kuruş fails. The payment
        // sums are 1194045.49 + 1194045.50 = 2388090.99 and 0.07 + 999999999999.99 =
        // 1000000000000.06, and the day's row is the two together.
        Assert.Contains("gun@" + today[..10] + "@4@1000002388091.05", rows);
        Assert.Contains("odeme@Kapıda Ödeme@2@2388090.99", rows);
        Assert.Contains("odeme@Banka@2@1000000000000.06", rows);
    }

    [BackendFact]
    public async Task An_empty_shop_answers_thirty_empty_days_and_nothing_else()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var answer = await server.OwnerCommandAsync("satisozeti");
        // The answer ends with a line break, so Split leaves an empty last element, which is cut
        // off.
        var rows = answer.Split('\n')[..^1];
        // Thirty days and two weeks make 32 rows. Without orders or a catalogue there are no
        // product, payment, state or ad rows.
        Assert.Equal(32, rows.Length);
        Assert.All(rows[..30], r => Assert.Matches(@"^gun@\d{4}-\d{2}-\d{2}@0@0\.00$", r));
        Assert.Equal(["hafta@bu@0@0.00", "hafta@gecen@0@0.00"], rows[30..]);
    }
}

// The same orders in both databases give the same figures, byte for byte.
[OnPostgres]
public sealed class SalesSummaryAcrossDatabasesTests
{
    [BackendFact]
    public async Task SQLite_and_PostgreSQL_answer_the_same_figures_for_the_same_orders()
    {
        var dir = RunningServer.NewTempDir();
        await using var pg = await TestDatabase.CreateAsync(TestBackend.Postgres);
        await using var sqlite = new SqliteOrderStore(Path.Combine(dir, "s.db"));
        await using var postgres = new PostgresOrderStore(pg.ConnectionString!);
        // One instant serves both stores, for the order dates and for the summary, so midnight
        // passing between the two runs cannot make them differ.
        var now = DateTimeOffset.Now;
        var texts = new List<string>();
        foreach (var store in new SqlOrderStore[] { sqlite, postgres })
        {
            await store.MigrateAsync(CancellationToken.None);
            await FillAsync(store, now);
            texts.Add(Lunetra.OrderServer.Commands.CommandEndpoint.SummaryText(await store.SummarizeSalesAsync(now, CancellationToken.None)));
        }

        // Two texts without products or ads would also be equal, so these checks make sure that
        // the comparison covers such rows.
        Assert.Contains("urun@", texts[0], StringComparison.Ordinal);
        Assert.Contains("reklam@r1@", texts[0], StringComparison.Ordinal);
        Assert.Equal(texts[0], texts[1]);
    }

    // Turkish payment names that sort differently by language rules, totals that are not amounts, every state.
    private static async Task FillAsync(SqlOrderStore store, DateTimeOffset now)
    {
        var products = Enumerable.Range(1, 15)
            .Select(i => new Product(i, 1 + (i % 11), 100 + i, (i % 2 == 0 ? "Çiçek " : "İpek ") + i, "", "1", "1", "1", "p.jpg")).ToList();
        await store.ReplaceCatalogueAsync(new Catalogue(products, [],
            [new Ad("r1", "a.jpg", "https://a"), new Ad("r2", "b.jpg", "https://b"), new Ad("r3", "c.jpg", "https://c")],
            new ClosingRow("", "0")), CancellationToken.None);
        string[] payments = ["Kapıda Ödeme", "Banka", "Çek", "banka", "İyzico", "Zeytin"];
        string[] totals = ["129.70", "49,90", "12", ".50", "7.", "", "abc", "1.2.3", "99999.99", "0.01", "1,5"];
        string[] states = ["0", "1", "2", "3", "9"];
        // The fixed seed gives both stores the same orders, as long as the calls to random keep
        // their number and sequence.
        var random = new Random(15);
        for (var i = 0; i < 400; i++)
        {
            // Dates reach back up to 44 days and almost one more, so some orders fall outside the
            // thirty days.
            var date = now.AddDays(-random.Next(0, 45)).AddMinutes(-random.Next(0, 1440)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            // Codes run from 100 to 117 while the catalogue has 101 to 115, so some lines name
            // unknown products. ToList draws the lines now and once; left lazy, they would be
            // drawn whenever a store read them, which could shift the sequence.
            var lines = Enumerable.Range(0, random.Next(1, 5)).Select(_ => new OrderLine(100 + random.Next(0, 18), random.Next(1, 6))).ToList();
            await store.AddOrderAsync(new NewOrder(date, payments[random.Next(payments.Length)], "N" + i, "Ad", totals[random.Next(totals.Length)],
                "1", "Adres", states[random.Next(states.Length)], lines), CancellationToken.None);
        }

        // The ads r1 to r4 get 15 reports each, 5 taps and 10 showings; r4 is not in the
        // catalogue.
        for (var i = 0; i < 60; i++)
        {
            await store.AddAdReportAsync(new AdReport("r" + (1 + (i % 4)), i % 3 == 0 ? AdReportKinds.Tap : AdReportKinds.Showing, "m", "d"),
                CancellationToken.None);
        }
    }
}
