using Lunetra.App.ads;
using Lunetra.App.app;
using Lunetra.App.platform.Ads;
using Lunetra.App.scene;
using Lunetra.App.Tests.orders;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.ads;

[Collection("app")]
public sealed class AdNetworkTests : IDisposable
{
    private SceneRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private SceneRig Start(float loadSeconds)
    {
        // Nothing listens on the discard port, so the start-up downloads fail at once and stay out of the way.
        _rig = new SceneRig(new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            ImageHost = "http://127.0.0.1:9/",
            AdReportUrl = "http://127.0.0.1:9/reklam-rapor",
            AdNetworkLoadSeconds = loadSeconds,
        });
        _rig.Frames(1, 0.05f);
        return _rig;
    }

    private static reklam View(SceneRig rig) => rig.Object("reklam").GetComponent<reklam>()!;

    private static bool FullScreenAdShown(SceneRig rig) => rig.Visible("reklam_tamekran").Count == 1;

    private static void ChooseSection(SceneRig rig)
    {
        serverdeneme.bolumayirma_baslasin = 1;
        rig.Frames(1, 0.05f);
    }

    [Fact]
    public void The_bottom_banner_is_there_from_the_start_full_width_at_the_bottom_edge_and_marked_as_an_ad()
    {
        var rig = Start(2);
        var network = Assert.IsType<LocalAdNetwork>(View(rig).istemci);
        Assert.Equal(new AppSettings().AdNetworkAppId, network.AppId);

        var banner = Assert.Single(rig.Visible("reklam_banner"));
        Assert.Equal(Theme.Width, banner.Transform.SizeDelta.X);
        Assert.Equal(Theme.BottomBannerHeight, banner.Transform.SizeDelta.Y);
        Assert.Equal(Theme.Height - Theme.BottomBannerHeight, banner.Transform.AnchoredPosition.Y);
        Assert.Equal("Reklam", banner.Find("reklam_etiketi")!.GetComponent<Label>()!.Text);
        Assert.True(banner.IsDescendantOf(rig.Context.AdLayer));
    }

    [Theory]
    [InlineData("bbb", 0)]
    [InlineData("bbbb", 1)]
    [InlineData("bbbkb", 0)]
    [InlineData("bbkbbbb", 1)]
    public void A_full_screen_ad_follows_the_fourth_section_choice_since_the_catalogue_opened(string steps, int shown)
    {
        var rig = Start(0);
        foreach (var step in steps)
        {
            if (step == 'k')
            {
                rig.C.kataloggoster();
                rig.Frames(1, 0.05f);
            }
            else
            {
                ChooseSection(rig);
            }
        }
        rig.Frames(2, 0.05f);
        Assert.Equal(shown, rig.Visible("reklam_tamekran").Count);
        Assert.Equal(steps.Length - steps.LastIndexOf('k') - 1 - (4 * shown), serverdeneme.bolumtiklanmasayisi);
    }

    [Fact]
    public void A_request_made_while_the_ad_loads_is_shown_once_it_has_loaded()
    {
        var rig = Start(5);
        for (var k = 0; k < 4; k++)
        {
            ChooseSection(rig);
        }
        while (rig.Player.Time < 4.9f)
        {
            rig.Frames(1, 0.05f);
            Assert.False(FullScreenAdShown(rig));
        }
        rig.Frames(8, 0.05f);
        Assert.True(FullScreenAdShown(rig));
        Assert.Equal("Reklam", rig.Visible("reklam_tamekran")[0].Find("reklam_etiketi")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Dismissing_the_ad_starts_a_new_one_loading_and_the_next_request_waits_for_it()
    {
        var rig = Start(2);
        rig.Frames(50, 0.05f);
        var first = View(rig).interstitialreklamObjesi;
        for (var k = 0; k < 4; k++)
        {
            ChooseSection(rig);
        }
        rig.Frames(1, 0.05f);
        Assert.True(FullScreenAdShown(rig));

        rig.Click("reklam_kapat");
        Assert.False(FullScreenAdShown(rig));
        var second = View(rig).interstitialreklamObjesi;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.IsLoaded());
        var dismissedAt = rig.Player.Time;

        for (var k = 0; k < 4; k++)
        {
            ChooseSection(rig);
        }
        while (rig.Player.Time < dismissedAt + 1.9f)
        {
            rig.Frames(1, 0.05f);
            Assert.False(FullScreenAdShown(rig));
        }
        rig.Frames(4, 0.05f);
        Assert.True(FullScreenAdShown(rig));
    }

    [Fact]
    public void Two_requests_while_waiting_bring_one_ad()
    {
        var rig = Start(1);
        for (var k = 0; k < 8; k++)
        {
            ChooseSection(rig);
        }
        rig.Frames(30, 0.05f);
        Assert.True(FullScreenAdShown(rig));
        rig.Click("reklam_kapat");
        rig.Frames(40, 0.05f);
        Assert.False(FullScreenAdShown(rig));
    }

    [Fact]
    public void Cikis_asks_the_player_to_quit()
    {
        var rig = Start(2);
        View(rig).cikis();
        Assert.True(rig.Player.QuitRequested);
    }
}
