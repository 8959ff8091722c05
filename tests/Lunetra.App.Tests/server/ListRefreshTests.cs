/*
 * Drives the app with an in-memory transport whose lists, versions and availability the tests set
 * by hand. Most tests begin with OfflineStartAsync, which fills a data folder in one online run
 * and returns a second app running from it with the server down. They then open cards, search or
 * fill the cart, publish newer lists and bring the server back, often through ServerBackAsync, and
 * check what is on screen and in the cart. The last test holds requests back instead of failing
 * them. Lists and cart are static members of the controller, while totals and input fields belong
 * to the running app.
 */
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Protocol;

namespace Lunetra.App.Tests.server;

/// <summary>
/// An offline start from the kept lists, then the server answers with newer ones: what the customer has open
/// (the category's cards, the search rows, a searched card, the cart) takes the new names and prices, and a
/// product that is gone is marked in the cart, which loses nothing. Manual clock, an in-memory server.
/// </summary>
[Collection("app")]
public sealed class ListRefreshTests
{
    /// <summary>
    /// Fields are parted by @. The third is the product id seen in the cart, the fourth the name,
    /// and the seventh the price shown on the card and charged: 49,90 for the first row, not the
    /// 59,90 before it.
    /// </summary>
    private const string Old =
        "1@1@101@Gül Suyu@a@59,90@49,90@Stokta@x\n" +
        "2@1@102@Lavanta Sabunu@a@39,90@29,90@Stokta@x\n" +
        "3@1@103@Nane Şampuanı@a@69,90@59,90@Stokta@x\n";

    /// <summary>
    /// The third field is the delivery fee, which is part of the cart's total.
    /// </summary>
    private const string Fee = "0@giris.jpg@9,90\n";

    /// <summary>Keeps the old lists in a data folder through one online start, then starts again with the server away.</summary>
    private static async Task<AppHarness> OfflineStartAsync(ListTransport server, TempFolder dir)
    {
        // The last argument is the list's version. The app keeps it with the list, and later tests
        // read it back in quotes, as "p1".
        server.List(ServerCommands.Products, Old, "p1");
        server.List(ServerCommands.Campaigns, "1@k1.jpg\n", "c1");
        server.List(ServerCommands.Ads, Fee, "r1");
        // The first app is disposed at the end of this block, before the second one opens the same
        // folder.
        using (var first = AppHarness.Create(transport: server, dataDir: dir.Path, quiet: true).Start())
        {
            await first.TickUntilAsync(() => first.C.aramayapilabilir && !first.C.yukleniyorpaneli.ActiveSelf);
        }
        // Set after the lists are kept and before the second start, which therefore has nothing
        // but the folder to load from. The caller owns the returned app and disposes it.
        server.Down = true;
        var app = AppHarness.Create(transport: server, dataDir: dir.Path, quiet: true).Start();
        await app.TickUntilAsync(() => app.C.aramayapilabilir && !app.C.yukleniyorpaneli.ActiveSelf);
        Assert.True(app.Host.IsVisible("cevrimdisi"));
        return app;
    }

    /// <summary>
    /// Publishes the products as version p2 before lifting Down, so the first answer is already the
    /// new one. Waiting for the mark to go is not enough, since another list's answer might clear
    /// it; the kept version turning to p2 shows that the products were taken. The extra frames let
    /// the screen follow.
    /// </summary>
    private static async Task ServerBackAsync(AppHarness app, ListTransport server, string products)
    {
        server.List(ServerCommands.Products, products, "p2");
        server.Down = false;
        await app.TickUntilAsync(() => !app.Host.IsVisible("cevrimdisi") && saklananliste.oku(saklananliste.urunler)?.surum == "\"p2\"");
        app.Tick(3);
    }

    /// <summary>
    /// Throws when the child or its label is missing, so a card built differently fails the test at
    /// once.
    /// </summary>
    private static string Text(GameObject card, string child) => card.Find(child)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Adds to the cart as the product panel does: the position in view counts from 0 within the
    /// open list and the quantity is read from the input field, so both must be set before the
    /// call.
    /// </summary>
    private static void AddInView(AppHarness app, int position, string quantity)
    {
        serverdeneme.gost_urun_sayisi = position;
        app.C.adet.Text = quantity;
        app.C.sepete_urun_ekle();
    }

    [Fact]
    public async Task After_an_offline_start_a_newer_catalogue_reaches_the_open_category_the_search_rows_and_the_cart()
    {
        var server = new ListTransport();
        using var dir = new TempFolder();
        using var app = await OfflineStartAsync(server, dir);

        // The customer browses the kept catalogue: category 1, two products into the cart, a search typed.
        app.C.urun_dalvi_goster();
        app.Tick(3);
        Assert.Equal(["Gül Suyu", "Lavanta Sabunu", "Nane Şampuanı"], app.Visible("urunkarti").Select(k => Text(k, "urunadi")));
        AddInView(app, 0, "2");
        AddInView(app, 2, "1");
        // 2 × 49.90 + 59.90 + the fee of 9.90 = 169.60. Totals are written with a point, while
        // list prices use a comma.
        Assert.Equal("169.60", app.C.toplamfiyat);
        app.C.aranilanurun_input.Text = "gül";
        app.Tick(1);
        Assert.Equal("Gül Suyu", Listeolusturma.isimler[0]!.Text);

        // The shop renamed and repriced the rose water, repriced the soap and took the shampoo off sale.
        await ServerBackAsync(app, server,
            "1@1@101@Gül Suyu Yeni@a@64,90@54,90@Stokta@x\n" +
            "2@1@102@Lavanta Sabunu@a@39,90@34,90@Stokta@x\n");

        Assert.Equal(["Gül Suyu Yeni", "Lavanta Sabunu"], serverdeneme.urunler.Select(u => u.urunisim));
        var cards = app.Visible("urunkarti");
        Assert.Equal(["Gül Suyu Yeni", "Lavanta Sabunu"], cards.Select(k => Text(k, "urunadi")));
        Assert.Equal(["54,90", "34,90"], cards.Select(k => Text(k, "urunfiyat")));
        Assert.True(app.Host.IsVisible("urunpaneli"));

        Assert.True(app.C.aramapaneli.ActiveSelf);
        Assert.Equal("Gül Suyu Yeni", Listeolusturma.isimler[0]!.Text);
        // Two is the size of the new catalogue, although the typed text occurs in just one of its
        // names.
        Assert.Equal(2, Listeolusturma.elemanlar.Length);

        // Nothing left the cart: the rose water at its new price, the shampoo kept and marked.
        Assert.Equal([101, 103], serverdeneme.sepeturunler.Select(s => s.urunid));
        Assert.Equal(["Gül Suyu Yeni", "Nane Şampuanı"], serverdeneme.sepeturunler.Select(s => s.urunisim));
        Assert.Equal(["109.80", "59.90"], serverdeneme.sepeturunler.Select(s => s.uruntoplamfiyat));
        // 2 × 54.90 = 109.80, plus 59.90 for the product that is gone and the fee of 9.90, gives
        // 179.60. The missing product still counts at its old price.
        Assert.Equal("179.60", app.C.toplamfiyat);
        Assert.Equal("179.60", app.C.toplamfiyatyazisi.Text);
        // Counts lines, not pieces: the cart holds three pieces in two lines.
        Assert.Equal(2, app.C.sepeteeklenenurunsayisi);
        app.Host.Click("aramayi_kapat");
        app.OpenCart();
        var lines = app.Visible("sepeturunkarti");
        Assert.Equal(["Gül Suyu Yeni", "Nane Şampuanı"], lines.Select(k => Text(k, "siparisurunad")));
        Assert.Equal([false, true], lines.Select(k => k.Find("satistan_kalkti")!.ActiveSelf));
        Assert.Equal(CatalogueRefresh.GoneMark, Text(lines[1], "satistan_kalkti"));

        // The cart keeps working: the marked line is removed as any other, the fee stays with the rest.
        app.Host.Click("0", 1);
        app.Tick(2);
        Assert.Equal([101], serverdeneme.sepeturunler.Select(s => s.urunid));
        // What remains is 109.80 for the two rose waters and the fee of 9.90.
        Assert.Equal("119.70", app.C.toplamfiyat);
    }

    [Fact]
    public async Task The_same_products_at_new_prices_keep_the_cards_and_the_card_in_view()
    {
        var server = new ListTransport();
        using var dir = new TempFolder();
        using var app = await OfflineStartAsync(server, dir);
        app.C.urun_dalvi_goster();
        app.Tick(3);
        var before = app.Visible("urunkarti");
        serverdeneme.gost_urun_sayisi = 1;

        // 29,90 occurs once in the old list, so just the soap changes its price.
        await ServerBackAsync(app, server, Old.Replace("29,90", "31,50", StringComparison.Ordinal));

        var after = app.Visible("urunkarti");
        // The same card objects must still be there, not equal-looking new ones: with the set of
        // products unchanged, the prices are written into the existing cards.
        Assert.Equal(before, after);
        Assert.Equal(["49,90", "31,50", "59,90"], after.Select(k => Text(k, "urunfiyat")));
        // The customer was looking at the second card. Had the refresh reset the position, the
        // next call would put the rose water in the cart instead of the soap.
        Assert.Equal(1, serverdeneme.gost_urun_sayisi);
        app.C.sepete_urun_ekle();
        Assert.Equal("31.50", serverdeneme.sepeturunler.Single().uruntoplamfiyat);
    }

    /// <summary>
    /// The last value is the expected price of the cart line, or null when the product is missing
    /// from the answer and must not be added.
    /// </summary>
    public static TheoryData<string, string, string?> SearchedCards => new()
    {
        // The card opened from the search, then what the server answers for its product.
        { "repriced", "1@1@101@Gül Suyu@a@59,90@49,90@Stokta@x\n3@1@103@Nane Şampuanı@a@69,90@61,00@Stokta@x\n", "61.00" },
        { "gone", "1@1@101@Gül Suyu@a@59,90@49,90@Stokta@x\n", null },
    };

    [Theory]
    [MemberData(nameof(SearchedCards))]
    public async Task A_card_opened_from_the_search_follows_its_product_or_refuses_to_add_it_once_it_is_gone(string why, string products, string? line)
    {
        var server = new ListTransport();
        using var dir = new TempFolder();
        using var app = await OfflineStartAsync(server, dir);
        app.C.aranan_urun_goster(3);
        app.C.urunpaneli.SetActive(true);
        app.Tick(2);
        // A card opened from the search stands alone, so the refresh has to find its product by
        // something other than its place in the category.
        Assert.Equal("Nane Şampuanı", Text(app.Visible("urunkarti").Single(), "urunadi"));

        await ServerBackAsync(app, server, products);
        app.C.adet.Text = "1";
        app.C.sepete_urun_ekle();

        if (line is null)
        {
            // The card stays open after its product has gone, so the refusal comes when adding:
            // the cart stays empty and the customer is warned.
            Assert.Empty(serverdeneme.sepeturunler);
            Assert.Equal(CatalogueRefresh.GoneWarning, app.Warning);
        }
        else
        {
            Assert.Equal("61,00", Text(app.Visible("urunkarti").Single(), "urunfiyat"));
            Assert.Equal((103, line), (serverdeneme.sepeturunler.Single().urunid, serverdeneme.sepeturunler.Single().uruntoplamfiyat));
        }
        Assert.True(app.Host.IsVisible("urunpaneli"), why);
    }

    [Fact]
    public async Task A_new_fee_that_comes_before_the_new_prices_leaves_the_fee_in_the_total_as_it_was_added()
    {
        var server = new ListTransport();
        using var dir = new TempFolder();
        using var app = await OfflineStartAsync(server, dir);
        app.C.urun_dalvi_goster();
        app.Tick(3);
        AddInView(app, 0, "1");
        // One rose water at 49.90 plus the fee of 9.90.
        Assert.Equal("59.80", app.C.toplamfiyat);

        var prices = new TaskCompletionSource();
        // Holds back the product answer alone, which forces the order under test: the new fee
        // arrives first and the new price later.
        server.Hold(ServerCommands.Products, prices.Task);
        server.List(ServerCommands.Ads, "0@giris.jpg@12,50\n", "r2");
        server.List(ServerCommands.Products, Old.Replace("49,90", "50,00", StringComparison.Ordinal), "p2");
        server.Down = false;
        // The held request stays in flight, so the clock is moved on by hand; the other answers come at once.
        for (var k = 0; k < 400 && serverdeneme.kargoFiyati != "12,50"; k++)
        {
            app.Tick(1, 0.25f);
        }
        // Also catches a loop that ran out: 400 frames of 0.25 s give the fee 100 seconds of app
        // time to arrive.
        Assert.Equal("12,50", app.C.textKargoFiyati.Text);
        prices.SetResult();
        await app.TickUntilAsync(() => serverdeneme.sepeturunler[0].uruntoplamfiyat == "50.00");

        // 50.00 + 9.90 = 59.90. The fee shown is already 12,50, but the total keeps the 9.90 it
        // was built with; taking the new one would give 62.40.
        Assert.Equal("59.90", app.C.toplamfiyat);
    }

    [Fact]
    public async Task Newer_campaigns_and_ads_replace_the_kept_ones_and_a_list_that_does_not_parse_leaves_them()
    {
        var server = new ListTransport();
        using var dir = new TempFolder();
        using var app = await OfflineStartAsync(server, dir);
        Assert.Equal("9,90", serverdeneme.kargoFiyati);

        server.List(ServerCommands.Campaigns, "1@k1.jpg\n2@k2.jpg\n", "c2");
        server.List(ServerCommands.Ads, "0@giris.jpg@12,50\n", "r2");
        // The added row stops after four fields. The three good rows before it do not save the
        // answer: the list is taken whole or not at all.
        server.List(ServerCommands.Products, Old + "4@1@104@bozuk\n", "p2");
        server.Down = false;
        // A refused product list changes nothing that could be waited for, so the number of
        // product requests is watched instead.
        await app.TickUntilAsync(() => serverdeneme.kargoFiyati == "12,50" && serverdeneme.kampanyalar.Count == 2
            && server.Commands.Count(c => c == ServerCommands.Products) == 2);
        app.Tick(3);

        Assert.Equal(["k1.jpg", "k2.jpg"], serverdeneme.kampanyalar.Select(k => k.resim));
        Assert.Equal("12,50", serverdeneme.kargoFiyati);
        // The broken product answer is neither applied nor kept.
        Assert.Equal(3, serverdeneme.urunler.Count);
        // The old version must stay with the old rows. Storing p2 beside them would make the kept
        // copy pass for the newer list.
        Assert.Equal("\"p1\"", saklananliste.oku(saklananliste.urunler)?.surum);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task While_the_programs_server_starts_the_kept_lists_are_on_screen_and_its_answer_is_taken_as_a_later_one(bool answers)
    {
        // Fills the folder itself, because OfflineStartAsync would take the server down, and here
        // the requests must wait rather than fail.
        var server = new ListTransport();
        using var dir = new TempFolder();
        server.List(ServerCommands.Products, Old, "p1");
        server.List(ServerCommands.Campaigns, "1@k1.jpg\n", "c1");
        server.List(ServerCommands.Ads, Fee, "r1");
        using (var first = AppHarness.Create(transport: server, dataDir: dir.Path, quiet: true).Start())
        {
            await first.TickUntilAsync(() => first.C.aramayapilabilir && !first.C.yukleniyorpaneli.ActiveSelf);
        }

        // The server has not started yet: every list request waits for it.
        var started = new TaskCompletionSource();
        // The holds are in place before the app starts, so none of its list requests can be
        // answered early.
        foreach (var komut in new[] { ServerCommands.Products, ServerCommands.Campaigns, ServerCommands.Ads })
        {
            server.Hold(komut, started.Task);
        }
        server.List(ServerCommands.Products, Old.Replace("Gül Suyu", "Gül Suyu Yeni", StringComparison.Ordinal), "p2");
        var settings = new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            ImageHost = "http://127.0.0.1:9/",
            AdReportUrl = "http://127.0.0.1:9/reklam-rapor",
            ServerStarting = true,
        };
        using var app = AppHarness.Create(transport: server, dataDir: dir.Path, settings: settings, quiet: true).Start();
        // The held requests stay in flight, so the clock is moved on by hand.
        for (var k = 0; k < 40 && !(app.C.aramayapilabilir && !app.C.yukleniyorpaneli.ActiveSelf); k++)
        {
            app.Tick(1, 0.1f);
        }
        // The loop above gives up after 40 frames of 0.1 s, so this also checks that the kept
        // lists appear within four seconds of app time.
        Assert.False(app.C.yukleniyorpaneli.ActiveSelf);
        Assert.Equal(["Gül Suyu", "Lavanta Sabunu", "Nane Şampuanı"], serverdeneme.urunler.Select(u => u.urunisim));
        Assert.Equal("9,90", app.C.textKargoFiyati.Text);
        Assert.Single(serverdeneme.kampanyalar);
        // A request still waiting is not a failed one, so the kept lists are shown without the
        // offline mark.
        Assert.False(app.Host.IsVisible("cevrimdisi"));

        // Decided before the requests are released, so that they meet the server in the state this
        // case is about.
        server.Down = !answers;
        started.SetResult();
        if (answers)
        {
            // The kept version turns to p2 once the late answer has been taken, and the frames
            // after it bring the new name in.
            await app.TickUntilAsync(() => saklananliste.oku(saklananliste.urunler)?.surum == "\"p2\"");
            app.Tick(3);
            Assert.Equal("Gül Suyu Yeni", serverdeneme.urunler[0].urunisim);
            Assert.False(app.Host.IsVisible("cevrimdisi"));
        }
        else
        {
            // A server that then does not answer leaves the kept lists on screen, marked offline as after any failed round.
            await app.TickUntilAsync(() => app.Host.IsVisible("cevrimdisi"));
            Assert.Equal("Gül Suyu", serverdeneme.urunler[0].urunisim);
        }
    }
}
