/*
 * Walks a headless customer through the demo catalogue against a running order server: a category,
 * its second section, a search, the single card it opens and the campaign gallery. Two app starts
 * share one data folder and one server, so the first fills the picture cache and the second must
 * show the same cards without one more catalogue picture request. Much of the outcome is read from
 * static state of the app, and classes in the same xUnit collection do not run in parallel, so
 * another class in "app" cannot disturb it meanwhile.
 */
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.catalogue;

/// <summary>Browsing the demo catalogue of the real order server, headless, as a customer would.</summary>
[Collection("app")]
public sealed class BrowsingEndToEndTests : IAsyncLifetime
{
    private OrderServerFixture _server = null!;
    private readonly TempFolder _data = new("lunetra-test-browse-");

    public async Task InitializeAsync() => _server = await OrderServerFixture.StartAsync(mailSink: false);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    // The in-house ads keep their own pictures; only product and campaign pictures go through this cache.
    private int CataloguePictureRequests() => _server.Requests.Count(r =>
        r.StartsWith("GET /velmora/img/urunler/", StringComparison.Ordinal) || r.StartsWith("GET /velmora/img/kampanyalar/", StringComparison.Ordinal));

    /// <summary>
    /// The length check keeps an empty strip from passing, since All is true for no cards. A card
    /// with a sprite passes when its texture is wider than 1 pixel, which rules out the 1×1 blank;
    /// one without a sprite passes only if its product has no usable picture name.
    /// </summary>
    private static bool CardsHavePictures() =>
        urunListeleme.urunler.Length > 0 && urunListeleme.urunler.All(c =>
            c.Find("urunresim")!.GetComponent<Image>()!.Sprite is not { } s ? !HasPictureName(c) : s.Texture.Width > 1);

    /// <summary>
    /// Finds the product by the code printed on the card, in gosterilecek_urunler and then in
    /// yedek_urunler, and throws if neither has it. A name of up to three characters counts as no
    /// picture.
    /// </summary>
    private static bool HasPictureName(Lunetra.Engine.Scene.GameObject card)
    {
        var code = card.Find("urunkodu")!.GetComponent<Label>()!.Text;
        return serverdeneme.gosterilecek_urunler.Concat(serverdeneme.yedek_urunler).First(p => p.urunID.ToString(System.Globalization.CultureInfo.InvariantCulture) == code).resim.Length > 3;
    }

    [Fact]
    public async Task Category_cards_with_pictures_section_two_search_single_card_campaigns_and_a_second_start_from_the_cache()
    {
        string[] section2;
        await using (var h = AppHarness.Create(_server, dataDir: _data.Path).Start())
        {
            await h.WaitForStartAsync();
            h.Host.Click("kataloggoster");
            h.Host.Click("urun_parfum_goster");
            await h.Host.RunUntilAsync(() => h.Host.Count("urunkarti") == 12 && CardsHavePictures());
            var perfumes = serverdeneme.urunler.Where(p => p.kategoriID == 3).ToArray();
            Assert.Equal(4, h.Host.Count("bolumbutonu"));
            Assert.Equal(perfumes[0].urunisim, h.Host.TextOf("urunadi"));
            Assert.Equal(perfumes[0].urunfiyat, h.Host.TextOf("urunfiyat"));
            Assert.Contains(",", h.Host.TextOf("urunilkfiyat"), StringComparison.Ordinal);
            await h.Host.SettleAsync();

            h.Host.Click("bolumbutonu", 1);
            // The section just left also has 12 cards with pictures, so the name on the first card
            // is what proves the change: index 12 is the first perfume of section two.
            await h.Host.RunUntilAsync(() => h.Host.Count("urunkarti") == 12 && CardsHavePictures()
                && urunListeleme.urunler[0].Find("urunadi")!.GetComponent<Label>()!.Text == perfumes[12].urunisim);
            section2 = [.. perfumes.Skip(12).Take(12).Select(p => p.urunisim)];
            Assert.Equal(section2, urunListeleme.urunler.Select(c => c.Find("urunadi")!.GetComponent<Label>()!.Text));
            await h.Host.SettleAsync();

            h.Host.Type("aranilanurun_input", "yasemin");
            Assert.True(h.C.aramapaneli.ActiveSelf);
            var hits = serverdeneme.urunler.Where(p => p.urunisim.Contains("Yasemin", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(hits);
            Assert.Equal(hits[0].urunisim, h.Host.TextOf("urunisim"));
            h.Host.Click("aramasatiri", 0);
            await h.Host.RunUntilAsync(() => h.Host.Count("urunkarti") == 1 && CardsHavePictures());
            Assert.Equal(hits[0].urunisim, h.Host.TextOf("urunadi"));
            Assert.Equal(hits[0], serverdeneme.urunler[serverdeneme.gost_urun_sayisi]);
            Assert.False(h.C.bolumlerpaneli.ActiveSelf);

            h.C.kampanyalar_goster();
            await h.Host.RunUntilAsync(() => h.C.kampanyalarpaneli.ActiveSelf && kampanyaListele.kampanyalar.Length == serverdeneme.kampanyalar.Count
                && kampanyaListele.kampanyalar.All(k => k.GetComponent<Image>()!.Sprite is { Texture.Width: > 1 }));
            await h.Host.SettleAsync();
        }

        // Second start: the saved kilobytes are shown and every picture comes from the cache.
        var pictureRequests = CataloguePictureRequests();
        await using (var h = AppHarness.Create(_server, dataDir: _data.Path).Start())
        {
            // Both checks come before the wait for the start, so the notice has to be there
            // without it. The pattern wants at least 1 KB, as the first digit cannot be 0.
            Assert.True(h.C.verisiltext.ActiveSelf);
            Assert.Matches("^[1-9][0-9]* KB İnternet tasarrrufu sağlandı\\.$", h.C.toplamboyuttext.Text);
            await h.WaitForStartAsync();
            h.Host.Click("kataloggoster");
            h.Host.Click("urun_parfum_goster");
            await h.Host.RunUntilAsync(() => h.Host.Count("urunkarti") == 12 && CardsHavePictures());
            h.Host.Click("bolumbutonu", 1);
            await h.Host.RunUntilAsync(() => CardsHavePictures() && urunListeleme.urunler[0].Find("urunadi")!.GetComponent<Label>()!.Text == section2[0]);
            await h.Host.SettleAsync();
            Assert.Equal(pictureRequests, CataloguePictureRequests());
        }
    }
}
