/*
 * Compares two ways to the sales figures: SummarizeSalesAsync, which reads the running totals, and
 * SummarizeSalesFromOrdersAsync, which reads the orders. Six rounds of concurrent inserts,
 * repeats, state changes and deletions run against one store, and after each round both answers
 * must be the same text. PostgreSQL also folds its totals after some rounds. At the end the totals
 * are rebuilt from scratch and must not change the answer.
 */
using System.Globalization;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Summary;

// The figures come from running totals; whatever happens to the orders, they must say what reading the
// orders themselves says, byte for byte.
[OnEachDatabase]
public sealed class SalesTotalsTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task The_totals_answer_what_the_orders_say_through_inserts_repeats_state_changes_deletions_and_a_rebuild()
    {
        await using var database = await TestDatabase.CreateAsync(Backend);
        await using var store = Backend == TestBackend.Sqlite
            ? (SqlOrderStore)new SqliteOrderStore(Path.Combine(RunningServer.NewTempDir(), "t.db"))
            : new PostgresOrderStore(database.ConnectionString!);
        await store.MigrateAsync(CancellationToken.None);
        await store.ReplaceCatalogueAsync(new Catalogue(
            [.. Enumerable.Range(1, 14).Select(i => new Product(i, 1, 100 + i, "Ürün " + i, "", "1", "1", "1", "p.jpg"))], [], [], new ClosingRow("", "0")),
            CancellationToken.None);
        var now = DateTimeOffset.Now;
        // The seed fixes the sequence of draws, but the order in which concurrent writes reach the
        // database can still vary from run to run.
        var random = new Random(1505);
        string[] payments = ["Kapıda Ödeme", "Banka", "banka", "İyzico"];
        string[] totals = ["129.70", "49,90", "12", ".50", "7.", "", "abc", "1.2.3", "0.01"];
        string[] states = ["0", "1", "2", "3", "9"];
        // Dates as the app writes them, and texts a client could send instead: a day alone, one with a tail,
        // one that is no day, one that sorts inside the range without being a day.
        string Date() => random.Next(12) switch
        {
            0 => now.AddDays(-random.Next(0, 40)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            1 => now.AddDays(-random.Next(0, 40)).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            2 => "dün",
            3 => now.AddDays(-10).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)[..9] + "x",
            _ => now.AddDays(-random.Next(0, 40)).AddMinutes(-random.Next(0, 1440)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        };
        // Awkward orders on purpose: none to three lines, quantities from -1 to 5, and codes from
        // 100 to 115 where the catalogue has 101 to 114.
        NewOrder Order(string? key) => new(Date(), payments[random.Next(payments.Length)], "N", "Ad", totals[random.Next(totals.Length)], "1", "Adres",
            states[random.Next(states.Length)], [.. Enumerable.Range(0, random.Next(0, 4)).Select(_ => new OrderLine(100 + random.Next(0, 16), random.Next(-1, 6)))])
        {
            RequestKey = key,
        };

        var keys = new List<string>();
        for (var round = 0; round < 6; round++)
        {
            // Orders, repeats of earlier keys, state changes and deletions all at once, so they meet in one
            // write batch and one order group; ids past the highest stored reach orders of the same batch.
            var highest = await store.LatestOrderIdAsync(CancellationToken.None);
            var ids = Enumerable.Range(1, highest + 60).ToList();
            var work = new List<Task>();
            for (var i = 0; i < 120; i++)
            {
                var roll = random.Next(10);
                if (roll < 6)
                {
                    // One order in five has no key. Of the others, about a quarter take a key used
                    // before, with newly drawn contents, so a repeat need not match the first
                    // order; the rest get a new key.
                    var key = random.Next(5) == 0 ? null : keys.Count > 0 && random.Next(4) == 0 ? keys[random.Next(keys.Count)] : Guid.NewGuid().ToString("N");
                    if (key is not null)
                    {
                        keys.Add(key);
                    }

                    // The same order is sent twice without waiting in between, so a key can meet
                    // its own repeat while the first write is still under way.
                    var order = Order(key);
                    work.Add(store.AddOrderAsync(order, CancellationToken.None));
                    work.Add(store.AddOrderAsync(order, CancellationToken.None));
                }
                else if (roll < 9)
                {
                    work.Add(store.SetOrderStatusAsync(ids[random.Next(ids.Count)], states[random.Next(states.Length)], CancellationToken.None));
                }
                else
                {
                    work.Add(store.DeleteOrderAsync(ids[random.Next(ids.Count)], CancellationToken.None));
                }
            }

            // Both summaries are read only when the round's writes are done; a write landing
            // between the two reads would make them differ for no fault of the totals.
            await Task.WhenAll(work);
            // Folding after rounds 1, 3 and 5 alone has the comparison also cover totals not
            // folded since the latest writes.
            if (store is PostgresOrderStore postgres && round % 2 == 1)
            {
                await postgres.FoldTotalsAsync(CancellationToken.None);
            }

            Assert.Equal(await PlainAsync(store, now), await FiguresAsync(store, now));
        }

        var before = await FiguresAsync(store, now);
        // Makes sure the draws left sold products and cancelled orders, so the comparison after
        // the rebuild is not between near-empty answers.
        Assert.Contains("urun@", before, StringComparison.Ordinal);
        Assert.Contains("durum@9@", before, StringComparison.Ordinal);
        // Totals kept up step by step and totals computed afresh from the stored orders must
        // agree.
        await store.RebuildSalesTotalsAsync(CancellationToken.None);
        Assert.Equal(before, await FiguresAsync(store, now));
    }

    private static async Task<string> FiguresAsync(SqlOrderStore store, DateTimeOffset now) =>
        CommandEndpoint.SummaryText(await store.SummarizeSalesAsync(now, CancellationToken.None));

    /// <summary>
    /// Serves as the expected side: it goes through the same SummaryText as FiguresAsync, so a
    /// difference lies in the figures and not in the formatting.
    /// </summary>
    private static async Task<string> PlainAsync(SqlOrderStore store, DateTimeOffset now) =>
        CommandEndpoint.SummaryText(await store.SummarizeSalesFromOrdersAsync(now, CancellationToken.None));
}
