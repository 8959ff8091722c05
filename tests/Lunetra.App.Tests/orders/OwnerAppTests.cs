/*
 * Runs the started app as the shop owner against a live order server. An order is first posted to
 * the server over plain HTTP, then the test opens it through the app's buttons, compares the
 * screen with what was posted, and deletes it. Results are checked twice, on the controls and in
 * the server's store, so a screen that merely looks right does not pass. The app steps when the
 * test advances or awaits it, so each press is followed by a wait on a visible condition.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.orders;

/// <summary>The whole app on the owner's device against the real order server, as the owner meets it.</summary>
[Collection("app")]
public sealed class OwnerAppTests
{
    [Fact]
    public async Task The_owner_opens_the_orders_reads_one_with_its_product_names_and_deletes_it()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        // Taken from the server's own catalogue, so the names expected on the product cards are
        // the ones the app will load.
        var products = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        var (a, b) = (products[0], products[1]);
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["komut"] = "siparisekle",
                ["tarih"] = "2026-12-23 09:15",
                ["odemeSekli"] = "Banka havalesi",
                ["siparisNo"] = "VM5501",
                ["gonAdSoyad"] = "Elif Demir",
                ["toplamFiyat"] = "159.70",
                ["gonTelefon"] = "05321112233",
                ["gonAdres"] = "Cumhuriyet Mah. 3 Çankaya",
                ["urunlerid"] = $"{a.ProductCode}@{b.ProductCode}@",
                ["urunleradet"] = "2@1@",
                ["siparisDurum"] = "0",
            });
            // The server answers a stored order with the text 1; checking it here keeps a refused
            // order from showing up later as a puzzling time-out.
            Assert.Equal("1", await (await http.PostAsync(server.CommandUrl, form)).Content.ReadAsStringAsync());
        }

        // Declared before the app so that it is disposed after it: the app closes first, then its
        // folder goes, then the server.
        using var dataDir = new TempFolder();
        // Has to be in the folder before the app starts on it. The owner's name and code come from
        // the server fixture, which must recognise them.
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), $"{server.OwnerName},sahip@example.com,{server.OwnerCode},Merkez,");
        await using var app = AppHarness.Create(server, owner: true, dataDir: dataDir.Path).Start();
        await app.WaitForStartAsync();
        // The ad list's last row gave the fee; the banner's pictures came from the server.
        Assert.Equal("9,90", serverdeneme.kargoFiyati);
        Assert.True(serverdeneme.resimyuklendi);
        Assert.True(app.C.menu_siparislerbuton.ActiveSelf);

        app.Host.Click("hareketebasla");
        app.Host.Advance(0.5f);
        app.Host.Click("menu_siparislerbuton");
        // Waits for the cards as well as the panel, as the panel may be up before the order's two
        // lines are.
        await app.Host.RunUntilAsync(() => app.Host.IsVisible("danismanpaneli") && app.Host.Count("siparisurunkarti") == 2);
        Assert.Equal("1 adet Yeni siparişiniz var.", app.Host.TextOf("uyarimesaj"));
        Assert.Equal("2026-12-23  -- VM5501", app.Host.TextOf("sprstarih"));
        Assert.Equal("159.70 TL --- Banka havalesi", app.Host.TextOf("sprstutar"));
        Assert.Equal(a.Name, app.Host.TextOf("siparisurunisim", 0));
        Assert.Equal(b.Name, app.Host.TextOf("siparisurunisim", 1));
        Assert.Equal("2", app.Host.TextOf("siparisurunadet", 0));

        app.Host.Click("uyari_kapat");
        app.Host.Click("siparis_sil");
        await app.Host.RunUntilAsync(() => app.C.uyarimesaj.Text == "Siparişiniz yoktur." && !app.C.siparis_ziyareti_suruyor);
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(0, app.Host.Count("siparisurunkarti"));

        // The in-house banner's first showing, seven seconds after the start, is reported to the server's form.
        await app.Host.RunUntilAsync(() => app.Player.Time > 7.2f, 12);
        // The report is a transfer of its own; reading the store before it has finished could miss
        // the showing.
        await app.Host.SettleAsync();
        var shown = await server.Store.SummarizeAdReportsAsync(CancellationToken.None);
        Assert.Contains(shown, r => r.AdId == "101" && r.Showings == 1);
    }
}
