/*
 * Tests orders that arrive in parallel over real HTTP connections. The first test sends different
 * orders from 64 clients and compares the order numbers answered with 1 to those in the store; the
 * second sends one order with one request key 32 times at once. Both collect the answers first and
 * read the store after the last client has finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class ConcurrentOrderTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task Every_order_answered_1_by_64_clients_is_stored_with_its_lines()
    {
        // 64 clients on one address: far more than the per-address limit lets through.
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--RateLimits:siparisekle=0"]);
        // Concurrent collections, because the client tasks add to them from several threads at
        // once.
        var accepted = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();

        // Bounded both ways: at most 40 orders per client and at most three seconds.
        var clients = Enumerable.Range(0, 64).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.Root };
            for (var i = 0; i < 40 && clock.Elapsed < TimeSpan.FromSeconds(3); i++)
            {
                // Client and counter make each number unique, such as C5-3 for the fourth order of
                // client 5, so a lost or doubled order can be identified.
                var number = string.Create(CultureInfo.InvariantCulture, $"C{c}-{i}");
                // Lists are separated by @, so client 5 with counter 3 orders products 5 and 3 in
                // quantities 1 and 2, which makes two lines.
                using var content = new FormUrlEncodedContent(
                    RunningServer.OrderFields(number, productIds: $"{c}@{i}@", quantities: "1@2@").Prepend(("komut", "siparisekle"))
                        .Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
                using var response = await http.PostAsync("lunetra.php", content);
                var body = await response.Content.ReadAsStringAsync();
                // A refusal counts as a failure as well as a server error, so an order that was
                // turned away cannot go unnoticed.
                if ((int)response.StatusCode >= 500 || body != "1")
                {
                    failures.Add(number + ": " + (int)response.StatusCode + " " + body);
                }
                else
                {
                    accepted.Add(number);
                }
            }
        })).ToArray();
        await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Empty(failures);
        var orders = await server.Store.ListOrdersAsync(CancellationToken.None);
        // Neither side has a dependable order, so both are sorted ordinally. An order that was
        // lost, stored twice or never confirmed makes the sequences differ.
        Assert.Equal(accepted.Order(StringComparer.Ordinal), orders.Select(o => o.OrderNumber).Order(StringComparer.Ordinal));
        var lines = await server.Store.ListOrderLinesAsync(CancellationToken.None);
        Assert.Equal(2 * orders.Count, lines.Count);
        // Together with the total above, two lines for each order leave no room for lines without
        // an order.
        Assert.All(orders, o => Assert.Equal(2, lines.Count(l => l.OrderId == o.Id)));
    }

    [BackendFact]
    public async Task One_request_key_sent_by_many_clients_at_once_is_stored_once()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Built once and shared, so the 32 requests carry the same order and the same istekNo.
        var fields = RunningServer.OrderFields("K-1").Append(("istekNo", "Zt5Rw8Qp1Lm3Nb6Vc9Xk2Hj4Gf7Ds0Aq")).Prepend(("komut", "siparisekle"))
            .Select(f => KeyValuePair.Create(f.Item1, f.Item2)).ToArray();
        var answers = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.Root };
            using var content = new FormUrlEncodedContent(fields);
            using var response = await http.PostAsync("lunetra.php", content);
            return await response.Content.ReadAsStringAsync();
        }))).WaitAsync(TimeSpan.FromSeconds(60));

        // Repeats are answered 1 like the first request, so a client that retries sees success
        // either way.
        Assert.All(answers, a => Assert.Equal("1", a));
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        // Two lines are those of a single order; a repeat that stored just its lines would raise
        // the count.
        Assert.Equal(2, (await server.Store.ListOrderLinesAsync(CancellationToken.None)).Count);
    }
}
