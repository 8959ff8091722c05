/*
 * Runs the in-house ad hand-over against a real order server, from the list rows to the pictures,
 * the delivery fee and the stored reports. InitializeAsync starts the server and the app, lets the
 * start-up traffic settle and empties the static row list. HandOverAsync then adds a test's own
 * rows, raises the flag that says the list has arrived, and ticks until the picture requests are
 * done. The last row is never an ad: it carries the start picture and the fee. The tests read the
 * outcome from the picture slots, the server's request list and the report store.
 */
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.ads;

/// <summary>The in-house ad hand-over and reports against the real order server, its ad pictures and its report form.</summary>
[Collection("app")]
public sealed class HandOverTests : IAsyncLifetime
{
    private OrderServerFixture _server = null!;
    private AppHarness _app = null!;

    public async Task InitializeAsync()
    {
        _server = await OrderServerFixture.StartAsync(mailSink: false);
        _app = AppHarness.Create(_server, quiet: true, seed: 7);
        await _app.TickSettleAsync();
        // Rows left by the start-up download would come before the test's own, since HandOverAsync
        // appends, and would take the first picture slots.
        serverdeneme.icReklamlar.Clear();
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _server.DisposeAsync();
    }

    private serverdeneme C => _app.C;

    private string AdPicture(string name) => Path.Combine(_server.Host.Settings.PicturesDir, "reklamlar", name);

    private async Task HandOverAsync(params reklamlarTablosu[] rows)
    {
        serverdeneme.icReklamlar.AddRange(rows);
        // The loading panel is put up by hand so that a test can see the hand-over take it down.
        C.yukleniyorpaneli.SetActive(true);
        C.reklambilgisi_indi = true;
        _app.Tick(1, 0.01f);
        await _app.TickSettleAsync();
    }

    [Fact]
    public async Task The_hand_over_places_cached_and_downloaded_pictures_the_start_picture_and_the_fee()
    {
        // The folder u under the data directory is the picture cache. A copy under the same file
        // name is enough for the picture to count as cached.
        Directory.CreateDirectory(Path.Combine(_app.DataDir, "u"));
        File.Copy(AdPicture("reklam-yeni-sezon.png"), Path.Combine(_app.DataDir, "u", "reklam-yeni-sezon.png"));

        // Row order decides the use: the first three rows fill ad slots 1 to 3, and the last gives
        // the start picture, with the fee standing where the others have a link.
        await HandOverAsync(
            new reklamlarTablosu("101", "reklam-yeni-sezon.png", "https://www.velmora.com.tr/yeni-sezon"),
            new reklamlarTablosu("102", "reklam-girisimci.jpg", "https://www.velmora.com.tr/girisimci-ol"),
            new reklamlarTablosu("103", "yok-boyle-resim.png", "https://www.velmora.com.tr/parfum"),
            new reklamlarTablosu("0", "giris-ekrani.jpg", "9,90 TL"));

        Assert.False(C.reklambilgisi_indi);
        Assert.True(serverdeneme.resimyuklendi);
        Assert.False(C.yukleniyorpaneli.ActiveSelf);
        Assert.Equal("9,90 TL", serverdeneme.kargoFiyati);
        Assert.Equal("9,90 TL", C.textKargoFiyati.Text);
        // A picture that could not be had leaves a texture one pixel wide in its slot, so a width
        // above 1 shows that a real picture was placed.
        Assert.True(C.reklamresim1.Sprite!.Texture.Width > 1);
        Assert.True(C.reklamresim2.Sprite!.Texture.Width > 1);
        Assert.Equal(1, C.reklamresim3.Sprite!.Texture.Width);
        Assert.True(C.girisresim.Sprite!.Texture.Width > 1);
        // The cached picture is not fetched again; the others are, and nothing is written to the cache.
        Assert.DoesNotContain(_server.Requests, r => r.EndsWith("reklam-yeni-sezon.png", StringComparison.Ordinal));
        Assert.Contains("GET /velmora/img/reklamlar/reklam-girisimci.jpg", _server.Requests);
        Assert.False(File.Exists(Path.Combine(_app.DataDir, "u", "reklam-girisimci.jpg")));
        Assert.Single(_app.Platform.LogLines, l => l.Contains("404", StringComparison.Ordinal) || l.Contains("yok-boyle-resim", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_list_of_only_the_last_row_sets_the_start_picture_and_fee_but_no_ad()
    {
        await HandOverAsync(new reklamlarTablosu("0", "giris-ekrani.jpg", "kargo bedava"));
        // With no ad row there is no ad picture to load, so the flag stays down and slot 1 is left
        // without a sprite.
        Assert.False(serverdeneme.resimyuklendi);
        Assert.Equal("kargo bedava", C.textKargoFiyati.Text);
        Assert.True(C.girisresim.Sprite!.Texture.Width > 1);
        Assert.Null(C.reklamresim1.Sprite);
    }

    [Theory]
    [InlineData("../usery.sav")]
    [InlineData("/etc/passwd")]
    [InlineData("alt/klasor.png")]
    [InlineData("..")]
    [InlineData("reklam-yeni-sezon.png\r")]
    public async Task A_picture_name_that_is_a_path_is_neither_read_nor_requested(string name)
    {
        // This file sits one level above the cache folder, so joining ../usery.sav to that folder
        // would reach a file that really exists. The refusal therefore can't be mistaken for a
        // missing file.
        File.WriteAllText(Path.Combine(_app.DataDir, "usery.sav"), "Ayşe,a@b.c,0532,Adres,x,");
        // Start-up has already made requests of its own; the count lets the check below skip them.
        var requests = _server.Requests.Count;
        await HandOverAsync(new reklamlarTablosu("7", name, "https://a.example/"), new reklamlarTablosu("0", "giris-ekrani.jpg", "9,90"));

        // A refused name ends like a failed download, with the one-pixel picture, and the rows
        // after it are still handled.
        Assert.Equal(1, C.reklamresim1.Sprite!.Texture.Width);
        // Only the start picture is asked for; the refused name never reaches the ad folder.
        Assert.Equal(["GET /velmora/img/reklamlar/giris-ekrani.jpg"], _server.Requests.Skip(requests).Where(r => r.Contains("/velmora/", StringComparison.Ordinal)));
        Assert.Contains(_app.Platform.LogLines, l => l.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Showings_and_taps_reach_the_real_report_form()
    {
        await HandOverAsync(
            new reklamlarTablosu("101", "reklam-yeni-sezon.png", "https://www.velmora.com.tr/yeni-sezon"),
            new reklamlarTablosu("0", "giris-ekrani.jpg", "9,90"));
        // Cuts the banner's countdown to 0.01 s so that the next tick of 0.02 s shows the ad at
        // once. The tap must come after that showing, or there would be no ad to report.
        C.targetTime = 0.01f;
        _app.Tick(1, 0.02f);
        _app.Press("bizimreklam_indir");
        await _app.TickSettleAsync();

        var summary = await _server.Store.SummarizeAdReportsAsync(CancellationToken.None);
        var row = Assert.Single(summary);
        Assert.Equal(("101", 1L, 1L), (row.AdId, row.Showings, row.Taps));
        Assert.Equal(["https://www.velmora.com.tr/yeni-sezon"], _app.Platform.OpenedUrls);
    }
}
