/*
 * Covers placing an order with siparisekle, reading and deleting it as the owner, and adding and
 * deleting customers. A command answers 1 when done and 0 when refused, while musteriekle answers
 * the new customer's number. Each test starts its own server and counts on an empty store, so the
 * first order is number 1. After a refusal the tests read the store as well, because an answer of
 * 0 alone would not show that nothing was written. One test runs on a fake clock to check exact
 * times.
 */
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class OrderCommandTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    [BackendFact]
    public async Task An_order_reaches_the_inbox_with_its_lines_and_leaves_it_when_deleted()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The two empty lists differ: the order list answers 0, the line list an empty text. The
        // storage failure test uses this 0 to see that no order is left.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissorgula"));
        Assert.Equal("", await server.OwnerCommandAsync("siparisdetaysorgula"));

        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("ED-1")));
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            RunningServer.OrderFields("ED-2", productIds: "31002@", quantities: "3@", payment: "Banka", date: "2024-03-06 09:05")));

        // Orders come in the order they were placed. The last four columns of a new order are
        // state 0, not paid, and two empty change times.
        Assert.Equal(
            "1@2024-03-05 14:20@Kapıda Ödeme@ED-1@Elif Demir@05321234567@Atatürk Cad. No:5 Kadıköy/İstanbul@129.70@0@0@@\n" +
            "2@2024-03-06 09:05@Banka@ED-2@Elif Demir@05321234567@Atatürk Cad. No:5 Kadıköy/İstanbul@129.70@0@0@@\n",
            await server.OwnerCommandAsync("siparissorgula"));
        // Each row is order number, product and quantity, paired by their place in the two lists
        // that were sent. Products keep the sent order, so 12 comes before 7.
        Assert.Equal("1@12@2\n1@7@1\n2@31002@3\n", await server.OwnerCommandAsync("siparisdetaysorgula"));

        Assert.Equal("1", await server.OwnerCommandAsync("siparissil", ("siparisID", "1")));
        // Deleting a second time finds nothing, and a number that cannot be read is answered the
        // same way.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissil", ("siparisID", "1")));
        Assert.Equal("0", await server.OwnerCommandAsync("siparissil", ("siparisID", "x")));
        Assert.StartsWith("2@", await server.OwnerCommandAsync("siparissorgula"), StringComparison.Ordinal);
        // The lines of order 1 must go with it, or they would stay behind in this list without an
        // order.
        Assert.Equal("2@31002@3\n", await server.OwnerCommandAsync("siparisdetaysorgula"));
    }

    [BackendFact]
    public async Task A_repeated_request_key_answers_1_and_stores_nothing_more()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // A well-formed key: 32 ASCII letters and digits.
        const string key = "Kq7Zp2Xw9Lm4Ns8Rt1Vb6Yc3Hd5Jf0Ga";
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("ED-1"), ("istekNo", key)]));
        // The second send of the same cart, even with other fields, is the same order.
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("ED-1", quantities: "5@5@"), ("istekNo", key)]));
        // One changed character makes it a new key, so this order is stored.
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("ED-2"), ("istekNo", "A" + key[1..])]));
        // Clients that send no key keep the old behaviour: every send is an order.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("ED-3")));
        // An empty key counts as no key and is not refused as malformed, so ED-3 is stored a
        // second time.
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("ED-3"), ("istekNo", "")]));

        var orders = await server.Store.ListOrdersAsync(CancellationToken.None);
        // Five sends, four orders: only the repeated key adds nothing.
        Assert.Equal(["ED-1", "ED-2", "ED-3", "ED-3"], orders.Select(o => o.OrderNumber));
        var lines = await server.Store.ListOrderLinesAsync(CancellationToken.None);
        // Quantities 2 and 1 come from the first send; the 5 and 5 of the repeat must neither
        // replace them nor be added.
        Assert.Equal([2, 1], lines.Where(l => l.OrderId == orders[0].Id).Select(l => l.Quantity));
    }

    /// <summary>
    /// The last key has the right length and only its final letter is not ASCII. A check by
    /// char.IsLetterOrDigit would let it through.
    /// </summary>
    [BackendTheory]
    [InlineData("short", "abc123")]
    [InlineData("too long", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("not letters and digits", "Kq7Zp2Xw9Lm4Ns8R'OR'1'='1")]
    [InlineData("Turkish letter", "Kq7Zp2Xw9Lm4Ns8Rt1Vb6Yc3Hd5Jf0Gş")]
    public async Task A_malformed_request_key_answers_0_and_stores_nothing(string why, string key)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.True("0" == await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("X"), ("istekNo", key)]), why);
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task A_date_not_written_by_the_app_is_replaced_by_the_server_time()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("A1", date: "5.3.2024")));
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        // This server runs on the real clock, so only the form of the date can be checked. The
        // fake clock test below checks the value.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", order.Date);
    }

    /// <summary>
    /// In a good pair each entry is a positive whole number followed by @, and both lists have the
    /// same number of entries, at least one. Each case breaks this in its own way: "12@@" has two
    /// entries to match the two quantities, so it must fail for the empty one, and 99999999999 is
    /// above the 32-bit maximum of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string, string> MalformedLines => new()
    {
        { "count mismatch", "12@7@", "2@" },
        { "not a number", "12@abc@", "1@1@" },
        { "quantity not a number", "12@", "bir@" },
        { "zero quantity", "12@", "0@" },
        { "negative quantity", "12@", "-1@" },
        { "negative product", "-12@", "1@" },
        { "empty lists", "", "" },
        { "empty entry", "12@@", "1@1@" },
        { "not ended by @", "12", "1" },
        { "decimal", "12@", "1.5@" },
        { "too large", "99999999999@", "1@" },
        { "only separators", "@", "@" },
    };

    [BackendTheory]
    [MemberData(nameof(MalformedLines))]
    public async Task Malformed_order_lines_answer_0_and_store_nothing(string why, string productIds, string quantities)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The first value of each case is only the message shown on failure, so that the broken
        // case can be told from the rest.
        Assert.True("0" == await server.CommandAsync("siparisekle", RunningServer.OrderFields("X", productIds, quantities)), why);
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Empty(await server.Store.ListOrderLinesAsync(CancellationToken.None));
    }

    [BackendTheory]
    [InlineData("tarih")]
    [InlineData("siparisNo")]
    [InlineData("gonAdres")]
    [InlineData("urunleradet")]
    public async Task An_order_missing_a_field_answers_0_and_stores_nothing(string missing)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // The field is taken out of the form, not sent empty. A missing date refuses the order,
        // although an unreadable one is replaced by the server time.
        var fields = RunningServer.OrderFields("X").Where(f => f.Item1 != missing).ToArray();
        Assert.Equal("0", await server.CommandAsync("siparisekle", fields));
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task The_server_clock_dates_an_order_it_cannot_read_the_date_of_and_stamps_its_changes()
    {
        // The server's local time is three hours ahead of UTC, whatever the machine's zone.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 30, TimeSpan.Zero));
        // A zone made here does not depend on the time zone data of the machine that runs the
        // test.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3"));
        await using var server = await RunningServer.StartAsync(Backend, time: clock);

        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("ED-1", date: "5 Mart")));
        // 07:08:30 UTC plus three hours is 10:08, listed without seconds.
        Assert.StartsWith("1@2031-05-06 10:08@", await server.OwnerCommandAsync("siparissorgula"), StringComparison.Ordinal);

        clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1")));
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1")));

        // Stored in UTC, listed in the server's local time.
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        // 07:08:30 plus 90 minutes gives 08:38:30 for the state, and the payment follows one day
        // later. Marking it paid must leave the time of the state change alone.
        Assert.Equal(("2031-05-06T08:38:30.0000000+00:00", "2031-05-07T08:38:30.0000000+00:00"), (order.StatusAt, order.PaidAt));
        Assert.EndsWith("@1@1@2031-05-06 11:38@2031-05-07 11:38\n", await server.OwnerCommandAsync("siparissorgula"), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task Customers_get_long_unguessable_numbers_and_can_be_deleted_once()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var fields = new[] { ("musAdSoyad", "Elif Demir"), ("musEmail", "elif@example.com"), ("musTelefon", "0532"), ("musAdres", "Kadıköy") };
        var first = await server.CommandAsync("musteriekle", fields);
        // The same details sent twice make two customers, each with a number of its own; the
        // details do not serve as a key.
        var second = await server.CommandAsync("musteriekle", fields);

        Assert.Matches("^[A-Za-z0-9]{32}$", first);
        Assert.NotEqual(first, second);
        Assert.Equal("1", await server.CommandAsync("hesapsil", ("musteriID", first)));
        Assert.Equal("0", await server.CommandAsync("hesapsil", ("musteriID", first)));
        Assert.Equal("0", await server.CommandAsync("hesapsil", ("musteriID", "' OR '1'='1")));
        Assert.Equal("0", await server.CommandAsync("hesapsil"));
        Assert.Equal("1", await server.CommandAsync("hesapsil", ("musteriID", second)));
    }

    [BackendFact]
    public async Task A_customer_form_missing_a_field_gets_no_number()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var (status, body) = await server.PostAsync(null, ("komut", "musteriekle"), ("musAdSoyad", "Elif"), ("musEmail", "e@x.com"));
        // An incomplete order answers 0, but here the body stays empty, so it holds nothing a
        // client could take for a customer number.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        Assert.Equal("", body);
    }

    [BackendFact]
    public async Task A_storage_failure_answers_0_plainly_and_the_server_keeps_serving()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Only the lines table is dropped. The orders table still works, so an order row left
        // behind by the failed store would show up in the list below.
        await server.Database.ExecuteAsync("DROP TABLE order_lines", server.Host.Settings.SqlitePath);

        var (status, body) = await server.PostAsync(null, [("komut", "siparisekle"), .. RunningServer.OrderFields("F1")]);
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, status);
        Assert.Equal("0", body);
        // The order row went with its failed lines: nothing half-stored.
        Assert.Equal("0", await server.OwnerCommandAsync("siparissorgula"));
        // The inner call runs first and its new number goes straight to hesapsil, so one line
        // shows that the server can still write and delete.
        Assert.Equal("1", await server.CommandAsync("hesapsil", ("musteriID", await server.CommandAsync("musteriekle",
            ("musAdSoyad", "A"), ("musEmail", "a@b"), ("musTelefon", "1"), ("musAdres", "x")))));
    }
}
