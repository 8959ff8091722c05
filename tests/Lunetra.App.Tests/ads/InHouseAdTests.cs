/*
 * Checks when the in-house banner shows, which ad it picks, what it reports and where a tap leads.
 * UseAds fills the static ad list and the picture slots directly, without a download, and RunTo
 * moves the player's clock in fixed steps. The banner first shows at 7 s, hides after 7 s and
 * returns 60 s after the last showing, while the number of closes chooses the ad. Showings and
 * taps are posted to a local answer server, and ShownIdsAsync reads them back as id and event.
 */
using System.Numerics;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.ads;

[Collection("app")]
public sealed class InHouseAdTests : IAsyncLifetime
{
    private const string ReportPath = "/reklam-rapor";
    /// <summary>
    /// A quarter second has an exact binary form, so the steps add up without rounding error and
    /// the clock lands exactly on times such as 6.75 and 7.
    /// </summary>
    private const float Dt = 0.25f;
    private AnswerServer _server = null!;
    private AppHarness _app = null!;

    public async Task InitializeAsync()
    {
        _server = await AnswerServer.StartAsync(otherwise: "");
        _app = AppHarness.Create(
            settings: _server.AppSettingsFor() with { AdDefaultLink = "https://magaza.example/velmora" }, quiet: true, seed: 7);
        // The report names the device; a fixed one keeps its fields exact.
        _app.Platform.DeviceModel = "Test Phone 7";
        // Written before the tests run the clock, so that the id is in place when the first report
        // is built.
        File.WriteAllText(Path.Combine(_app.DataDir, ".device-id"), "0f1e2d3c4b5a69788796a5b4c3d2e1f0");
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _server.DisposeAsync();
    }

    private serverdeneme C => _app.C;

    /// <summary>Ad rows as the list parser leaves them, with the slots already holding pictures of their own.</summary>
    private Sprite[] UseAds(params (string Id, string Link)[] ads)
    {
        foreach (var (id, link) in ads)
        {
            serverdeneme.icReklamlar.Add(new reklamlarTablosu(id, "r" + id + ".png", link));
        }
        // The closing row holds the start picture and the fee in place of an ad and its link. It
        // still counts as a row, so a short list can end up reporting 99.
        serverdeneme.icReklamlar.Add(new reklamlarTablosu("99", "giris.jpg", "19,90"));
        serverdeneme.resimyuklendi = true;
        // Each slot gets a sprite object of its own, so a test can tell by identity which slot the
        // banner took its picture from.
        var sprites = C.reklamResimler.Select(_ => Sprite.Create(new Texture2D(2, 2))).ToArray();
        for (var k = 0; k < sprites.Length; k++)
        {
            C.reklamResimler[k].Sprite = sprites[k];
        }
        return sprites;
    }

    private void RunTo(float seconds)
    {
        // Half a step of slack keeps the loop from running one tick too far. For a target of 7 at
        // 6.75, 6.875 is below 7 and one tick follows; at 7, 7.125 is not, and it stops. A time
        // already passed causes no tick.
        while (_app.Player.Time + (Dt / 2) < seconds)
        {
            _app.Player.Tick(Dt);
        }
    }

    /// <summary>
    /// Joins the ad id and the event of each report, as in 11:Gösterim for a showing and 11:Tıklama
    /// for a tap.
    /// </summary>
    private async Task<string[]> ShownIdsAsync(int count) =>
        (await _server.WaitForAsync(ReportPath, count)).Select(r => r.Form["entry.365939434"] + ":" + r.Form["entry.871980991"]).ToArray();

    private bool BannerOnScreen => C.bizimreklampaneli.ActiveSelf && C.bizimreklam.ActiveSelf;

    [Fact]
    public async Task The_banner_rotates_by_the_closes_and_pauses_two_minutes_after_the_third()
    {
        UseAds(("11", "https://a.example/"), ("12", "https://b.example/"), ("13", "https://c.example/"));
        var anim = C.bizimreklam.GetComponent<Animator>()!;

        RunTo(6.75f);
        // The choice is still at its starting value of 5 one step before the first showing.
        Assert.Equal(5, C.gosterilecek_reklamID);
        Assert.DoesNotContain(_server.Requests, r => r.Path == ReportPath);
        RunTo(7);
        Assert.Equal(["11:Gösterim"], await ShownIdsAsync(1));
        Assert.True(BannerOnScreen);
        Assert.Equal("bizimreklam", anim.CurrentState);
        Assert.True(anim.Enabled);
        Assert.Same(C.reklamresim1.Sprite, C.gosterilen_reklamresim.Sprite);

        // It has slid up into place.
        RunTo(8);
        Assert.Equal(Vector2.Zero, C.bizimreklam.Transform.AnchoredPosition);
        RunTo(13.75f);
        Assert.True(C.bizimreklampaneli.ActiveSelf);
        // The banner leaves by itself 7 s after it came. Only a press on the close button raises
        // kapatmasayisi, so the showing at 67 s is ad 11 again.
        RunTo(14);
        Assert.False(C.bizimreklampaneli.ActiveSelf);

        RunTo(67);
        Assert.Equal(["11:Gösterim", "11:Gösterim"], await ShownIdsAsync(2));
        Assert.True(BannerOnScreen);
        _app.Press("bizimreklam_kapat");
        Assert.False(C.bizimreklampaneli.ActiveSelf);
        Assert.Equal(1, C.kapatmasayisi);

        // One close has been counted, so the choice moves on to row 1, which is ad 12.
        RunTo(127);
        Assert.Equal("12:Gösterim", (await ShownIdsAsync(3))[2]);
        Assert.Same(C.reklamresim2.Sprite, C.gosterilen_reklamresim.Sprite);
        _app.Press("bizimreklam_kapat");
        // Put back by hand so that the banner can be closed a third time without waiting for
        // another showing.
        C.bizimreklampaneli.SetActive(true);
        _app.Press("bizimreklam_kapat");
        Assert.Equal(3, C.kapatmasayisi);

        // This turn finds three closes, so instead of showing an ad it clears the count and sets
        // the countdown to 120 s. The next showing is therefore due at 187 + 120 = 307 s.
        RunTo(187);
        Assert.Equal(0, C.kapatmasayisi);
        Assert.Equal(120, C.targetTime, 3);
        RunTo(306.75f);
        Assert.Equal(3, _server.Requests.Count(r => r.Path == ReportPath));
        RunTo(307);
        Assert.Equal("11:Gösterim", (await ShownIdsAsync(4))[3]);
        Assert.True(BannerOnScreen);
    }

    /// <summary>
    /// The list has two rows here, ad 41 and the closing row 99. No closes picks row 0; one close
    /// picks row 1, the closing row; two closes would need a row 2 that is not there, so the choice
    /// goes back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "41")]
    [InlineData(1, 1, "99")]
    [InlineData(2, 1, "99")]
    public async Task With_one_ad_and_the_last_row_a_second_ad_falls_back_to_slot_1(int closes, int slot, string reportedId)
    {
        var sprites = UseAds(("41", "https://a.example/"));
        C.kapatmasayisi = closes;
        RunTo(7);
        Assert.Equal(slot, C.gosterilecek_reklamID);
        Assert.Same(sprites[slot], C.gosterilen_reklamresim.Sprite);
        Assert.Equal([reportedId + ":Gösterim"], await ShownIdsAsync(1));
    }

    [Fact]
    public void Before_the_ad_list_the_banner_still_shows_with_its_own_picture_and_reports_nothing()
    {
        var scenePicture = C.gosterilen_reklamresim.Sprite;
        // Hidden first, so that finding it on screen at 7 s proves the countdown brought it up.
        C.bizimreklampaneli.SetActive(false);
        RunTo(7);
        Assert.True(BannerOnScreen);
        Assert.Same(scenePicture, C.gosterilen_reklamresim.Sprite);
        // An empty list has no row 0, so the choice falls back to 1 as it does for a short list.
        Assert.Equal(1, C.gosterilecek_reklamID);
        Assert.DoesNotContain(_server.Requests, r => r.Path == ReportPath);
    }

    [Fact]
    public async Task A_report_carries_the_four_fields_from_the_player()
    {
        UseAds(("11", "https://a.example/"));
        RunTo(7);
        var report = Assert.Single(await _server.WaitForAsync(ReportPath, 1));
        // The keys are compared in order and in full, so an added, missing or moved field fails
        // here.
        Assert.Equal(["entry.365939434", "entry.871980991", "entry.390581558", "entry.1803060028"], report.Form.Keys);
        Assert.Equal("11", report.Form["entry.365939434"]);
        Assert.Equal("Gösterim", report.Form["entry.871980991"]);
        Assert.Equal("Test Phone 7", report.Form["entry.390581558"]);
        Assert.Equal("Turkish, 0f1e2d3c4b5a69788796a5b4c3d2e1f0", report.Form["entry.1803060028"]);
    }

    [Fact]
    public async Task A_tap_before_the_first_showing_opens_the_default_link_and_reports_nothing()
    {
        UseAds(("11", "https://a.example/"));
        // At 3 s no ad has been chosen yet, so the tap has no row to go by and falls back to
        // AdDefaultLink from the settings.
        RunTo(3);
        _app.Press("bizimreklam_indir");
        Assert.Equal(["https://magaza.example/velmora"], _app.Platform.OpenedUrls);
        await _app.TickSettleAsync();
        Assert.DoesNotContain(_server.Requests, r => r.Path == ReportPath);
    }

    [Theory]
    [InlineData("https://www.velmora.com.tr/yeni-sezon", "https://www.velmora.com.tr/yeni-sezon")]
    [InlineData("http://kampanya.example/indirim?k=1", "http://kampanya.example/indirim?k=1")]
    [InlineData(" https://a.example/bosluk", "https://a.example/bosluk")]
    [InlineData("https://a.example/crlf\r", "https://a.example/crlf")]
    [InlineData("HTTP://UPPER.EXAMPLE/x", null)]
    [InlineData("Https://karisik.example/", null)]
    [InlineData("www.velmora.com.tr", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("file:///data/http/paket.apk", null)]
    [InlineData("javascript:alert('http')", null)]
    [InlineData("/yerel/http-sayfasi", null)]
    public async Task A_tap_opens_the_trimmed_target_only_when_it_contains_http_and_is_an_absolute_web_address(string link, string? opened)
    {
        UseAds(("11", link));
        RunTo(7);
        // The showing report must have arrived first, so that the tap's report is surely the
        // second in the list.
        await _server.WaitForAsync(ReportPath, 1);
        _app.Press("bizimreklam_indir");
        if (opened is not null)
        {
            Assert.Equal([opened], _app.Platform.OpenedUrls);
            Assert.Equal("11:Tıklama", (await ShownIdsAsync(2))[1]);
        }
        else
        {
            await _app.TickSettleAsync();
            Assert.Empty(_app.Platform.OpenedUrls);
            // The single report is the showing: a tap that opens nothing is not reported either.
            Assert.Single(_server.Requests, r => r.Path == ReportPath);
        }
    }

    [Fact]
    public void A_tap_after_the_first_showing_but_before_the_ad_list_does_nothing()
    {
        // With no rows the choice still becomes 1, so the tap no longer takes the default link,
        // yet there is no row 1 to give a target.
        RunTo(7);
        _app.Press("bizimreklam_indir");
        Assert.Empty(_app.Platform.OpenedUrls);
    }
}
