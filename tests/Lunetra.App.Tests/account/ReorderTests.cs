using System.Globalization;
using Lunetra.App.account;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.account;

/// <summary>
/// "Tekrar sipariş ver" in "Siparişlerim": an order's lines go into the cart at today's prices, a product no longer
/// sold is named; and the card "Bitmek üzere olabilir" for her products that may run out, worked out on her device.
/// </summary>
[Collection("app")]
public sealed class ReorderTests : IAsyncLifetime
{
    private AnswerServer _server = null!;

    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync(otherwise: "");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Day(int daysAgo) => DateTime.Now.AddDays(-daysAgo).ToString("yyyy-MM-dd 10:00", CultureInfo.InvariantCulture);

    // Today's catalogue: the tonic costs more than when she ordered it, the old cream is no longer sold.
    private async Task<AppHarness> CustomerAsync(string myOrders, string lifetimes = "")
    {
        _server.Command("urunlistesinial",
            "1@1@12@Gül Suyu Tonik@@60,00@54,90@1@a\n" +
            "2@8@7@Ruj d^Or@@90,00@79,90@1@b\n");
        _server.Command("reklamlarial", "0@giris.jpg@9,90\n");
        _server.Command("siparislerim", myOrders);
        _server.Command("urunbilgisi", lifetimes);
        var app = AppHarness.Create(settings: _server.AppSettingsFor(), quiet: true, seed: 7);
        await app.TickSettleAsync();
        app.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", "m1");
        app.C.menu_siparislerim_goster();
        await app.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count > 0);
        await app.TickSettleAsync();
        app.C.yukleniyorpaneli.SetActive(false);
        app.Tick(2);
        return app;
    }

    [Fact]
    public async Task An_order_goes_into_the_cart_at_todays_prices_and_a_product_no_longer_sold_is_named()
    {
        using var app = await CustomerAsync(
            $"AY-2@{Day(3)}@139.70@Banka@3@1@@@@@@12:2:G%C3%BCl%20Suyu%20Tonik,41:1:Ya%C5%9Fl%C4%B1%20Krem,99:1:\n" +
            $"AY-1@{Day(9)}@89.80@Banka@3@1@@@@@@7:1:Ruj%20d%5EOr\n");

        app.Press("tekrar_siparis_ver");
        app.Tick(2);

        var line = Assert.Single(serverdeneme.sepeturunler);
        Assert.Equal((12, "2", "54,90", "109.80"), (line.urunid, line.urunadet, line.urunfiyat, line.uruntoplamfiyat));
        Assert.Equal("119.70", app.C.toplamfiyatyazisi.Text);
        Assert.Equal(11, app.C.siparisNoSepet.Text.Length);
        Assert.True(app.C.sepetimpaneli.ActiveSelf);
        // The old cream by its name; a product whose name the server no longer has, by its code.
        Assert.Equal(Reorder.NoLongerSold + "Yaşlı Krem, Ürün 99.", app.C.uyarimesaj.Text);

        // The second order adds its line to the same cart, under the same number and with the fee once.
        var number = app.C.siparisNoSepet.Text;
        app.C.menu_siparislerim_goster();
        await app.TickSettleAsync();
        app.C.uyaripaneli.SetActive(false);
        app.Tick(2);
        app.Press("tekrar_siparis_ver", 1);
        Assert.Equal([(12, "2"), (7, "1")], serverdeneme.sepeturunler.Select(s => (s.urunid, s.urunadet)));
        Assert.Equal("199.60", app.C.toplamfiyatyazisi.Text);
        Assert.Equal(number, app.C.siparisNoSepet.Text);
        Assert.False(app.C.uyaripaneli.ActiveSelf);
    }

    [Fact]
    public async Task An_order_with_nothing_still_sold_leaves_the_cart_empty_and_says_so()
    {
        using var app = await CustomerAsync($"AY-1@{Day(3)}@20.00@Banka@0@0@@@@@@41:1:Ya%C5%9Fl%C4%B1%20Krem\n");
        app.Press("tekrar_siparis_ver");
        Assert.Empty(serverdeneme.sepeturunler);
        Assert.False(app.C.sepetimpaneli.ActiveSelf);
        Assert.Equal(Reorder.NoneSold + "Yaşlı Krem.", app.C.uyarimesaj.Text);
    }

    [Fact]
    public async Task The_card_shows_her_products_that_may_run_out_and_orders_them_again()
    {
        // The lipstick lasts 10 days: ordered 5 days ago it runs out in 5. The tonic lasts 30: two of them 40 days
        // ago run out in 20, not yet; the later order of it was cancelled, so it does not count.
        using var app = await CustomerAsync(
            $"AY-3@{Day(1)}@54.90@Banka@9@0@@@@@@12:1:G%C3%BCl%20Suyu%20Tonik\n" +
            $"AY-2@{Day(5)}@79.90@Banka@3@1@@@@@@7:1:Ruj%20d%5EOr\n" +
            $"AY-1@{Day(40)}@99.80@Banka@3@1@@@@@@12:2:G%C3%BCl%20Suyu%20Tonik\n",
            "12@30\n7@10\n");

        var card = Assert.Single(app.Visible("bitmekuzerekarti"));
        var runsOut = DateTime.Now.AddDays(5).ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);
        Assert.Equal("Ruj d'Or · " + runsOut, card.Find("bitmek_uzere_urunler")!.GetComponent<Label>()!.Text);
        Assert.Equal(4, app.Visible("tekrar_siparis_ver").Count + app.Visible("tekrar_siparis_ver_2").Count);

        app.Press("tekrar_siparis_ver_2");
        Assert.Equal([(7, "1", "79,90")], serverdeneme.sepeturunler.Select(s => (s.urunid, s.urunadet, s.urunfiyat)));
        Assert.True(app.C.sepetimpaneli.ActiveSelf);
    }

    [Fact]
    public async Task Without_lifetimes_from_the_server_there_is_no_card()
    {
        using var app = await CustomerAsync($"AY-1@{Day(5)}@79.90@Banka@3@1@@@@@@7:1:Ruj\n");
        Assert.Empty(app.Visible("bitmekuzerekarti"));
        Assert.Single(app.Visible("siparislerimkarti"));
    }

    public static TheoryData<string, string, int, bool> Edges => new()
    {
        // order day, state, quantity → due within the card's window (today 2024-06-15: from 05-16 to 06-22)
        { "2024-06-05 09:00", "3", 1, true },   // runs out today
        { "2024-06-12 09:00", "0", 1, true },   // runs out in 7 days, the last day of the window
        { "2024-06-13 09:00", "0", 1, false },  // in 8
        { "2024-05-06 09:00", "3", 1, true },   // ran out 30 days ago
        { "2024-05-05 09:00", "3", 1, false },  // 31
        { "2024-05-26 09:00", "3", 2, true },   // two last 20 days
        { "2024-06-05 09:00", "9", 1, false },  // cancelled
        { "5 Haziran", "3", 1, false },         // a date that does not read
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_product_is_due_when_its_last_order_runs_out_within_the_window(string date, string state, int quantity, bool due)
    {
        var reorder = new Reorder(null!);
        reorder.ReadLifetimes("7@10\n");
        reorder.ReadOrders($"A@{date}@1.00@Banka@{state}@0@@@@@@7:{quantity}:Ruj\n", 10);
        var orders = new List<musterisiparisi> { new("A", date, "1.00", "Banka", state, "0", "", "", "") };
        Assert.Equal(due, reorder.DueProducts(orders, new DateOnly(2024, 6, 15)).Count == 1);
    }

    [Fact]
    public void A_later_order_resets_the_day_and_the_lines_of_one_product_add_up()
    {
        var reorder = new Reorder(null!);
        reorder.ReadLifetimes("7@10\n12@30\nbozuk\n12@-3\n");
        reorder.ReadOrders("B@2024-06-14 09:00@1@Banka@0@0@@@@@@7:1:Ruj\nA@2024-06-01 09:00@1@Banka@3@0@@@@@@7:1:Ruj,12:1:T,12:1:T\n", 10);
        var orders = new List<musterisiparisi>
        {
            new("B", "2024-06-14 09:00", "1", "Banka", "0", "0", "", "", ""),
            new("A", "2024-06-01 09:00", "1", "Banka", "3", "0", "", "", ""),
        };
        var due = reorder.DueProducts(orders, new DateOnly(2024, 7, 1));
        // Two tonics on one order last 60 days (31 July); counted as one they would run out today.
        Assert.Equal([(7, new DateOnly(2024, 6, 24))], due.Select(d => (d.Line.ProductCode, d.DueDate)));
    }
}
