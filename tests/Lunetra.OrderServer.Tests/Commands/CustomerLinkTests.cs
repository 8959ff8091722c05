/*
 * Checks that an order is tied to a customer only when the number sent was handed out by
 * musteriekle, and that asking for a customer's list is limited. The first test registers one
 * customer, sends orders with real and made-up numbers at the same time, then reads the lists back
 * through siparislerim. The second spends the default allowance with invented numbers.
 */
using System.Net;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

// An order belongs to a customer only by a number the server gave out; the customer's list is rate limited.
[OnEachDatabase]
public sealed class CustomerLinkTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task An_order_keeps_only_a_registered_customers_number_even_when_orders_arrive_together()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var ayse = await server.CommandAsync("musteriekle", ("musAdSoyad", "Ayşe Yılmaz"), ("musEmail", "ayse@example.com"),
            ("musTelefon", "05321234567"), ("musAdres", "Kadıköy"));
        Assert.Equal(32, ayse.Length);

        // Numbers nobody was given, sent beside a real one so that they share a write where the database groups orders.
        string[] attached = [ayse, "1", "A", ayse[..^1], "0000000000000000000000000000000000000000", ayse];
        // Each order gets its index as number, L-0 to L-5, so the later list shows which requests
        // were linked. The real customer number is at indexes 0 and 5.
        var answers = await Task.WhenAll(attached.Select((id, i) =>
            server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("L-" + i), ("musteriID", id)])));
        // An unknown customer number does not get the order refused; it is stored without the
        // link.
        Assert.All(answers, a => Assert.Equal("1", a));
        Assert.Equal(attached.Length, (await server.Store.ListOrdersAsync(CancellationToken.None)).Count);

        // Includes the real number with its last character cut off, so a match on a prefix would
        // show up here.
        foreach (var id in attached.Where(id => id != ayse))
        {
            Assert.Equal("0", await server.CommandAsync("siparislerim", ("musteriID", id)));
        }

        var mine = (await server.CommandAsync("siparislerim", ("musteriID", ayse))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Sorted first, because orders sent together may be stored in any order.
        Assert.Equal(["L-0", "L-5"], mine.Select(r => r.Split('@')[0]).Order(StringComparer.Ordinal));
    }

    [BackendFact]
    public async Task The_customers_own_list_has_a_rate_limit_by_default()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var statuses = new List<HttpStatusCode>();
        // Two requests more than the allowance of 60, each with a different number, so changing
        // the number does not bring a new allowance.
        for (var i = 0; i < 62; i++)
        {
            statuses.Add((await server.PostAsync(null, ("komut", "siparislerim"), ("musteriID", "Guess" + i))).Status);
        }

        Assert.Equal(60, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses[60..]);
    }
}
