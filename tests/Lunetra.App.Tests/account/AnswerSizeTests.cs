/*
 * Gives the app oversized, long and malformed server answers and checks what it keeps, shows and
 * logs. The screen tests go through MyOrdersAsync, which starts an app against a local
 * AnswerServer, registers a customer and opens the order list; one test calls the row parser
 * directly, and the last sends an order. App data sits in the statics of serverdeneme, so the
 * class belongs to the app collection, whose tests xUnit runs one after another.
 */
using System.Globalization;
using System.Text;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.account;

/// <summary>What a server's answer may cost the app: each command's answer has a limit, and what is drawn of it another.</summary>
[Collection("app")]
public sealed class AnswerSizeTests
{
    /// <summary>
    /// Newest first, from AY-n down to AY-1, each row ended by a line feed. A row is about 45
    /// bytes, so 700,000 rows come to some 31 MB and 9,000 to about 0.4 MB, on either side of the 1
    /// MB limit.
    /// </summary>
    private static string MyOrderRows(int n)
    {
        var b = new StringBuilder();
        for (var k = n; k > 0; k--)
        {
            b.Append(CultureInfo.InvariantCulture, $"AY-{k}@2027-01-01 10:00@59.80@Kapıda@0@0\n");
        }
        return b.ToString();
    }

    private static async Task<AppHarness> MyOrdersAsync(AnswerServer server, string answer)
    {
        server.Command("siparislerim", answer);
        var app = AppHarness.Create(settings: server.AppSettingsFor(), quiet: true).Start(loaded: true);
        app.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", "m".PadRight(32, '7'));
        app.C.menu_siparislerim_goster();
        // The status text leaving its loading message marks that the answer, or its refusal, was
        // handled.
        await app.TickUntilAsync(() => app.C.siparislerim_durum.Text != "Yükleniyor…");
        app.Tick(1);
        return app;
    }

    [Fact]
    public async Task A_thirty_megabyte_order_list_is_refused_with_a_short_message_and_the_app_goes_on()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "0");
        using var app = await MyOrdersAsync(server, MyOrderRows(700_000));

        Assert.Equal(serverdeneme.siparislerim_cok_buyuk, app.C.siparislerim_durum.Text);
        Assert.Empty(serverdeneme.musteri_siparisleri);
        Assert.Empty(app.Visible("siparislerimkarti"));
        Assert.Contains(app.Platform.LogLines, l => l.StartsWith("Response larger than 1 MB", StringComparison.Ordinal));

        // The screen stays in use: back leads to the start screen, and a second look asks again.
        server.Command("siparislerim", MyOrderRows(2));
        app.C.menu_siparislerim_goster();
        // The list was empty before, so a count of 2 can come only from the second answer.
        await app.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count == 2);
        app.Tick(1);
        Assert.Equal(2, app.Visible("siparislerimkarti").Count);
    }

    /// <summary>
    /// 200 and 201 are the two sides of the card limit; past it the status still counts the whole
    /// answer while the cards stop at 200.
    /// </summary>
    public static TheoryData<int, string, int> Counts => new()
    {
        { 3, "3 sipariş", 3 },
        { 200, "200 sipariş", 200 },
        { 201, "Son 200 sipariş (toplam 201)", 200 },
        { 9000, "Son 200 sipariş (toplam 9000)", 200 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public async Task Within_the_limit_at_most_the_newest_two_hundred_orders_become_cards(int orders, string status, int cards)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "0");
        using var app = await MyOrdersAsync(server, MyOrderRows(orders));

        Assert.Equal(status, app.C.siparislerim_durum.Text);
        var shown = app.Visible("siparislerimkarti");
        Assert.Equal(cards, shown.Count);
        Assert.Equal("AY-" + orders.ToString(CultureInfo.InvariantCulture), shown[0].Find("siparis_no")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_row_cut_short_or_left_without_its_line_feed_is_not_an_order()
    {
        var kept = new List<musterisiparisi>();
        // Only AY-1 counts: AY-2 has three of the six fields, and AY-3 has all six but no line
        // feed to show that it is complete. The cap of 10 is not reached.
        Assert.Equal(1, serverdeneme.musteri_siparislerini_oku("AY-1@t@1.00@K@0@0\nAY-2@t@1.00\nAY-3@t@1.00@K@0@1", kept, 10));
        Assert.Equal(["AY-1"], kept.Select(o => o.siparis_no));
    }

    [Fact]
    public async Task An_order_answered_with_more_than_a_short_answer_is_not_taken_for_sent_and_waits_in_the_outbox()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "0");
        // 100,001 bytes, over the 64 KB limit for this command, so the leading 1 must not be read
        // as success.
        server.Command("siparisekle", "1" + new string(' ', 100_000));
        using var app = AppHarness.Create(settings: server.AppSettingsFor(), quiet: true).Start(loaded: true);
        app.Register("Ayşe Yılmaz", "", "05321234567", "Moda Cad. No:5", "");
        serverdeneme.kargoFiyati = "9,90";
        app.Add(7, "Gül Suyu", "49,90");
        app.C.kapidaodeme.IsOn = true;
        app.C.siparise_devam_buton();
        await app.TickUntilAsync(() => server.CommandBodies.Any(b => b.Contains("komut=siparisekle", StringComparison.Ordinal)));
        await app.TickSettleAsync();
        app.Tick(5);

        Assert.Single(gidenkutusu.oku());
        Assert.Contains(app.Platform.LogLines, l => l.StartsWith("Response larger than 64 KB", StringComparison.Ordinal));
    }
}
