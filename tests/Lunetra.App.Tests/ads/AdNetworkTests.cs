/*
 * Drives the banner and the full-screen ad of the running app through a test harness. Start builds
 * the app with a chosen ad loading time and runs one frame. ChooseSection then raises the static
 * section flag and runs a frame so the app counts the choice, and every fourth choice asks for a
 * full-screen ad. An ad appears only once its loading time has passed on the player's own clock,
 * so the tests tick that clock and look for the visible object named reklam_tamekran. Closing the
 * ad starts the next one loading, which the later tests measure from the moment of dismissal.
 */
using Lunetra.App.ads;
using Lunetra.App.app;
using Lunetra.App.platform.Ads;
using Lunetra.App.scene;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.ads;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// flags and counters in serverdeneme are static and shared by whichever app is running.
/// </summary>
[Collection("app")]
public sealed class AdNetworkTests : IDisposable
{
    private AppHarness? _app;

    public void Dispose() => _app?.Dispose();

    private AppHarness Start(float loadSeconds)
    {
        // Nothing listens on the discard port, so the start-up downloads fail at once and stay out of the way.
        _app = AppHarness.Create(settings: new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            ImageHost = "http://127.0.0.1:9/",
            AdReportUrl = "http://127.0.0.1:9/reklam-rapor",
            AdNetworkLoadSeconds = loadSeconds,
        }, quiet: true, seed: 7);
        _app.Tick(1, 0.05f);
        return _app;
    }

    private static reklam View(AppHarness app) => app.Object("reklam").GetComponent<reklam>()!;

    private static bool FullScreenAdShown(AppHarness app) => app.Visible("reklam_tamekran").Count == 1;

    private static void ChooseSection(AppHarness app)
    {
        // The flag is only a request: the frame that follows handles it and adds one to
        // bolumtiklanmasayisi, so each choice needs its own tick.
        serverdeneme.bolumayirma_baslasin = 1;
        app.Tick(1, 0.05f);
    }

    [Fact]
    public void The_bottom_banner_is_there_from_the_start_full_width_at_the_bottom_edge_and_marked_as_an_ad()
    {
        var app = Start(2);
        var network = Assert.IsType<LocalAdNetwork>(View(app).istemci);
        Assert.Equal(new AppSettings().AdNetworkAppId, network.AppId);

        var banner = Assert.Single(app.Visible("reklam_banner"));
        Assert.Equal(Theme.Width, banner.Transform.SizeDelta.X);
        Assert.Equal(Theme.BottomBannerHeight, banner.Transform.SizeDelta.Y);
        // Positions are measured from the top edge, so a banner that ends exactly at the bottom
        // starts at the screen height less its own height.
        Assert.Equal(Theme.Height - Theme.BottomBannerHeight, banner.Transform.AnchoredPosition.Y);
        Assert.Equal("Reklam", banner.Find("reklam_etiketi")!.GetComponent<Label>()!.Text);
        Assert.True(banner.IsDescendantOf(app.Scene.AdLayer));
    }

    /// <summary>
    /// In the steps, b is a section choice and k reopens the catalogue, which sets the count back
    /// to zero. So bbbkb has four choices in all but only one since the last k, and shows nothing.
    /// </summary>
    [Theory]
    [InlineData("bbb", 0)]
    [InlineData("bbbb", 1)]
    [InlineData("bbbkb", 0)]
    [InlineData("bbkbbbb", 1)]
    public void A_full_screen_ad_follows_the_fourth_section_choice_since_the_catalogue_opened(string steps, int shown)
    {
        var app = Start(0);
        foreach (var step in steps)
        {
            if (step == 'k')
            {
                app.C.kataloggoster();
                app.Tick(1, 0.05f);
            }
            else
            {
                ChooseSection(app);
            }
        }
        app.Tick(2, 0.05f);
        Assert.Equal(shown, app.Visible("reklam_tamekran").Count);
        // Choices after the last k, less the four used up by a shown ad. For bbkbbbb that is 7 - 2
        // - 1 - 4 = 0; for bbb, where LastIndexOf gives -1, it is 3 + 1 - 1 - 0 = 3.
        Assert.Equal(steps.Length - steps.LastIndexOf('k') - 1 - (4 * shown), serverdeneme.bolumtiklanmasayisi);
    }

    [Fact]
    public void A_request_made_while_the_ad_loads_is_shown_once_it_has_loaded()
    {
        var app = Start(5);
        for (var k = 0; k < 4; k++)
        {
            ChooseSection(app);
        }
        // The four choices end at about 0.25 s, long before the 5 s load is over. The loop stops
        // short of 5 s to leave room for rounding, and the 8 ticks after it add 0.4 s to pass the
        // mark.
        while (app.Player.Time < 4.9f)
        {
            app.Tick(1, 0.05f);
            Assert.False(FullScreenAdShown(app));
        }
        app.Tick(8, 0.05f);
        Assert.True(FullScreenAdShown(app));
        Assert.Equal("Reklam", app.Visible("reklam_tamekran")[0].Find("reklam_etiketi")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Dismissing_the_ad_starts_a_new_one_loading_and_the_next_request_waits_for_it()
    {
        var app = Start(2);
        // Fifty ticks add 2.5 s, more than the 2 s load, so the first ad is ready before it is
        // asked for.
        app.Tick(50, 0.05f);
        var first = View(app).interstitialreklamObjesi;
        for (var k = 0; k < 4; k++)
        {
            ChooseSection(app);
        }
        app.Tick(1, 0.05f);
        Assert.True(FullScreenAdShown(app));

        app.Host.Click("reklam_kapat");
        Assert.False(FullScreenAdShown(app));
        var second = View(app).interstitialreklamObjesi;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.IsLoaded());
        // The second ad's 2 s run from here, not from the next request. Nothing may show until 1.9
        // s have gone by, and four more ticks then carry the clock past 2 s.
        var dismissedAt = app.Player.Time;

        for (var k = 0; k < 4; k++)
        {
            ChooseSection(app);
        }
        while (app.Player.Time < dismissedAt + 1.9f)
        {
            app.Tick(1, 0.05f);
            Assert.False(FullScreenAdShown(app));
        }
        app.Tick(4, 0.05f);
        Assert.True(FullScreenAdShown(app));
    }

    [Fact]
    public void The_back_key_closes_the_full_screen_ad_and_moves_nothing_underneath()
    {
        var app = Start(0);
        // Sets up a screen that the back key would visibly change: number 1 would become 4, the
        // panels would swap and the search text would be cleared.
        app.C.panelleri_kapat();
        app.C.urunpaneli.SetActive(true);
        app.C.gosterilenpanel = 1;
        app.C.aranilanurun_input.Text = "krem";
        for (var k = 0; k < 4; k++)
        {
            ChooseSection(app);
        }
        app.Tick(2, 0.05f);
        Assert.True(FullScreenAdShown(app));
        var shown = View(app).interstitialreklamObjesi;

        app.Host.Key(Key.Escape);
        app.Tick(1, 0.05f);

        Assert.False(FullScreenAdShown(app));
        Assert.NotSame(shown, View(app).interstitialreklamObjesi);
        Assert.Equal(1, app.C.gosterilenpanel);
        Assert.True(app.C.urunpaneli.ActiveSelf);
        Assert.False(app.C.urunpaneliAnaekran.ActiveSelf);
        Assert.Equal("krem", app.C.aranilanurun_input.Text);

        // With the ad gone the back key is the screens' again.
        app.Host.Key(Key.Escape);
        Assert.Equal(4, app.C.gosterilenpanel);
        Assert.True(app.C.urunpaneliAnaekran.ActiveSelf);
        Assert.Equal("", app.C.aranilanurun_input.Text);
    }

    [Fact]
    public void Two_requests_while_waiting_bring_one_ad()
    {
        var app = Start(1);
        // The requests fall on the fourth and eighth choices, both within 0.45 s and so before the
        // 1 s load ends.
        for (var k = 0; k < 8; k++)
        {
            ChooseSection(app);
        }
        app.Tick(30, 0.05f);
        Assert.True(FullScreenAdShown(app));
        app.Host.Click("reklam_kapat");
        // Two seconds is twice the loading time, so a second request still waiting would have
        // brought up the next ad by now.
        app.Tick(40, 0.05f);
        Assert.False(FullScreenAdShown(app));
    }

    [Fact]
    public void Cikis_asks_the_player_to_quit()
    {
        var app = Start(2);
        View(app).cikis();
        Assert.True(app.Player.QuitRequested);
    }
}
