/*
 * Tests what happens to an order once it is placed: the owner's state and payment changes, the
 * refused ones, the customer's own list and the mail on a state change. Each test has its own
 * server, and IDs count up from 1 in the order of the siparisekle calls, so adding a call before
 * another shifts the IDs used later. Results are read from the text answers and from the store.
 */
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class OrderStateTests
{
    /// <summary>
    /// Longest wait for an expected mail before the test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// Row n counts from 0. The split keeps empty fields, so a field's position stays the same
    /// whether or not the ones before it are filled.
    /// </summary>
    private static string[] Row(string answer, int n) => answer.Split('\n')[n].Split('@');

    [BackendFact]
    public async Task States_and_payment_marks_are_kept_with_their_times_and_the_order_stays_in_the_list()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("S-1", payment: "Banka")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("S-2")));

        // The payment mark is set between two state moves, so the list below shows that neither
        // change undoes the other.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2")));

        var list = await server.OwnerCommandAsync("siparissorgula");
        var first = Row(list, 0);
        Assert.Equal(12, first.Length);
        // Fields 0, 3, 8 and 9 are the ID, the order number, the state and the payment mark.
        Assert.Equal(["1", "S-1", "2", "1"], [first[0], first[3], first[8], first[9]]);
        // The times come from the server's clock, so only their form is checked: field 10 for the
        // state, field 11 for the payment.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", first[10]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", first[11]);
        // The untouched order has 0 for state and mark, and its times are empty rather than some
        // default date.
        Assert.Equal(["2", "0", "0", "", ""], Row(list, 1).Pick(0, 8, 9, 10, 11));

        // The mark can be taken back; the state stays.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "0")));
        var order = (await server.Store.ListOrdersAsync(CancellationToken.None))[0];
        Assert.False(order.Paid);
        Assert.Equal("2", order.Status);
    }

    /// <summary>
    /// Each entry has a single fault, an unknown, malformed or missing ID or a value outside the
    /// accepted ones, so its refusal can only come from that. The test places order 1 first, which
    /// makes ID 1 a real order.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Refused => new()
    {
        { "siparisdurum", [("siparisID", "99"), ("siparisDurum", "1")] },
        { "siparisdurum", [("siparisID", "1"), ("siparisDurum", "5")] },
        { "siparisdurum", [("siparisID", "1"), ("siparisDurum", "")] },
        { "siparisdurum", [("siparisID", "bir"), ("siparisDurum", "1")] },
        { "siparisdurum", [("siparisDurum", "1")] },
        { "siparisodeme", [("siparisID", "99"), ("odendi", "1")] },
        { "siparisodeme", [("siparisID", "1"), ("odendi", "evet")] },
        { "siparisodeme", [("siparisID", "-1"), ("odendi", "1")] },
    };

    [BackendTheory]
    [MemberData(nameof(Refused))]
    public async Task A_change_of_a_missing_order_or_to_an_unknown_value_answers_0_and_changes_nothing(string command, (string, string)[] fields)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("S-1")));

        Assert.Equal("0", await server.OwnerCommandAsync(command, fields));
        // The same command without a key but with good values. Sending both siparisDurum and
        // odendi lets one request serve either command.
        Assert.Equal("0", (await server.PostAsync(null, [("komut", command), ("siparisID", "1"), ("siparisDurum", "1"), ("odendi", "1")])).Body);

        // The empty times show that a refused change leaves no trace, not even a time beside an
        // unchanged state.
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(("0", false, "", ""), (order.Status, order.Paid, order.StatusAt, order.PaidAt));
    }

    [BackendFact]
    public async Task A_customer_sees_only_her_own_orders_newest_first()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var ayse = await Register(server, "Ayşe Yılmaz", "ayse@example.com");
        var elif = await Register(server, "Elif Demir", "elif@example.com");
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("A-1", total: "10.00"), ("musteriID", ayse)]));
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("E-1"), ("musteriID", elif)]));
        // This order belongs to nobody, so it must appear in neither customer's list.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("X-1")));
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            [.. RunningServer.OrderFields("A-2", payment: "Banka", total: "20.00", date: "2024-03-07 10:00"), ("musteriID", ayse)]));
        // ID 4 is A-2, the fourth order placed; its state 1 must show up in the customer's list.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "4"), ("siparisDurum", "1")));

        var mine = await server.CommandAsync("siparislerim", ("musteriID", ayse));
        var rows = mine.Split('\n');
        // Two orders, and the empty piece after the last line feed.
        Assert.Equal(3, rows.Length);
        Assert.Equal("", rows[2]);
        Assert.Equal(["A-2", "2024-03-07 10:00", "20.00", "Banka", "1", "0"], rows[0].Split('@')[..6]);
        // The shipment's carrier, number and link, empty before it ships, then the order's lines as code:quantity:name
        // (no catalogue here, so no names).
        Assert.Equal("A-1@2024-03-05 14:20@10.00@Kapıda Ödeme@0@0@@@@@@12:2:,7:1:", rows[1]);
        Assert.StartsWith("E-1@", await server.CommandAsync("siparislerim", ("musteriID", elif)), StringComparison.Ordinal);

        // Neither a guess, nor the empty number of the order sent without one, nor a number that is not one lists anything.
        foreach (var id in new[] { ayse[..^1] + (ayse[^1] == 'a' ? 'b' : 'a'), "", ayse.ToUpperInvariant(), ayse + "' OR '1'='1", ayse[..8] })
        {
            // The first value differs from a real number only in its last character, swapped so
            // that it can never equal the original. The copy in capitals and the first eight
            // characters show that case counts and that a prefix is not enough.
            Assert.Equal("0", await server.CommandAsync("siparislerim", ("musteriID", id)));
        }
    }

    [BackendFact]
    public async Task A_malformed_customer_number_on_an_order_is_dropped_and_the_order_kept()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The order is accepted although its customer number is not one: a bad number must not
        // cost the shop a sale.
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("M-1"), ("musteriID", "x' --")]));
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal("0", await server.CommandAsync("siparislerim", ("musteriID", "x")));
    }

    [BackendFact]
    public async Task The_customer_is_mailed_when_her_order_changes_state_and_only_then()
    {
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide.
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--MailSink:Enabled=true", "--MailSink:Port=0"]);
        // The sink runs inside the tested server, so its store is taken from there and the mails
        // are read without a mail client.
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        var ayse = await Register(server, "Ayşe Yılmaz", "ayse@example.com");
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("A-7"), ("musteriID", ayse)]));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("X-1")));

        // Order 2 has no customer and is changed first, so a mail sent for it by mistake could be
        // caught by the count at the end.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "2"), ("siparisDurum", "1")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2")));
        var mail = await sink.WaitForAsync(m => m.To.Contains("ayse@example.com"), Patience);
        // State 2 is written out in the subject as Kargoya verildi; state 3 further down as Teslim
        // edildi.
        Assert.Equal("A-7 nolu siparişinizin durumu: Kargoya verildi", mail.Subject);
        Assert.Contains("Merhaba Ayşe Yılmaz", mail.TextBody, StringComparison.Ordinal);

        // The same state again is no change, so no second mail; the order without a customer number mails nobody.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "3")));
        // The count is taken only after the last expected mail is in. Counting earlier could give
        // 1 because the second was still on its way.
        await sink.WaitForAsync(m => m.Subject.EndsWith("Teslim edildi", StringComparison.Ordinal), Patience);
        Assert.Equal(2, sink.Messages.Count);
    }

    /// <summary>
    /// Returns the new customer's number, which ties orders to her through musteriID. The length
    /// check stops a refused registration here instead of in a later, less clear failure.
    /// </summary>
    private static async Task<string> Register(RunningServer server, string name, string email)
    {
        var id = await server.CommandAsync("musteriekle", ("musAdSoyad", name), ("musEmail", email), ("musTelefon", "05321234567"), ("musAdres", "Kadıköy"));
        Assert.Equal(32, id.Length);
        return id;
    }
}

internal static class ArrayPick
{
    /// <summary>
    /// Gives the fields in the order asked for, so they can be compared as one array; a position
    /// outside the row throws.
    /// </summary>
    public static string[] Pick(this string[] row, params int[] at) => [.. at.Select(i => row[i])];
}
