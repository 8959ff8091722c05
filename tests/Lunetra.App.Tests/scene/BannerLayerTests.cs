using Lunetra.App.app;
using Lunetra.App.Tests.catalogue;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;

namespace Lunetra.App.Tests.scene;

/// <summary>The in-house banner lies in the screens' layer: whatever opens over the screens covers it and takes its presses.</summary>
[Collection("app")]
public sealed class BannerLayerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create(
        settings: new AppSettings { AdDefaultLink = "https://magaza.example/velmora" }, transport: new RecordingTransport(gated: true), quiet: true);

    private serverdeneme C => _app.C;

    public void Dispose() => _app.Dispose();

    /// <summary>A real press at the centre of the banner's tap area, as a finger gives it.</summary>
    private GameObject? PressBanner()
    {
        var at = _app.Player.ScreenRectOf(_app.Object("bizimreklam_indir")).Visible.Center;
        var hit = _app.Player.HitTest(at);
        _app.Host.RunFrame(new InputFrame { WindowSize = _app.Host.WindowSize, PointerPosition = at, Pointer = PointerPhase.Down });
        _app.Host.RunFrame(new InputFrame { WindowSize = _app.Host.WindowSize, PointerPosition = at, Pointer = PointerPhase.Up });
        return hit;
    }

    private void ShowBanner()
    {
        _app.Host.Frame();
        // The lists are held back, so the loading overlay is up; it is one of the covers, and is taken away here.
        C.yukleniyorpaneli.SetActive(false);
        C.bizimreklampaneli.SetActive(true);
        C.bizimreklam.SetActive(true);
        _app.Player.Layout();
    }

    [Fact]
    public void On_a_plain_screen_a_press_on_the_banner_reaches_it()
    {
        ShowBanner();
        Assert.Equal("bizimreklam_indir", PressBanner()?.Name);
        Assert.Equal(["https://magaza.example/velmora"], _app.Platform.OpenedUrls);
    }

    public static TheoryData<string> Covers => ["yanpanel", "uyaripaneli", "aramapaneli", "odemesecenekpaneli", "cikispaneli", "yukleniyorpaneli"];

    [Theory]
    [MemberData(nameof(Covers))]
    public void What_opens_over_the_screens_covers_the_banner_and_takes_its_press(string cover)
    {
        ShowBanner();
        switch (cover)
        {
            case "yanpanel":
                C.hareketebasla();
                _app.Tick(10, 0.05f);
                break;
            case "aramapaneli":
                serverdeneme.urunler.Add(TestCatalogue.Product(1, 4));
                C.invoke_listele_emri();
                _app.Host.Frame();
                C.aramapaneli.SetActive(true);
                break;
            default:
                _app.Object(cover).SetActive(true);
                break;
        }
        _app.Player.Layout();

        var hit = PressBanner();

        Assert.NotNull(hit);
        Assert.True(hit.IsDescendantOf(_app.Object(cover)) || hit == _app.Object(cover), $"the press landed on {hit.Name}");
        Assert.Empty(_app.Platform.OpenedUrls);
    }
}
