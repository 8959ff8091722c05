/*
 * Drives the shell's screens, side menu, warnings and outside links through a running AppHarness
 * whose server answers never arrive. Tests call operations on serverdeneme or press named controls
 * through Host, then check which panels are active, the screen number in gosterilenpanel and the
 * URLs handed to the platform. The numbers seen here include 0 for the home screen, 4 for the main
 * catalogue and 8 for the cart. Several flags and the side menu's start position are statics of
 * serverdeneme, so the class shares the "app" collection with the other tests that touch them.
 */
using System.Numerics;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.app;

[Collection("app")]
public sealed class ScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of refused links swaps in a harness with other settings;
    /// Dispose then releases whichever one is current.
    /// </summary>
    private AppHarness _app = Make(new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php" });

    /// <summary>
    /// Looked up on each use, so it follows _app when a test replaces the harness.
    /// </summary>
    private serverdeneme C => _app.C;

    public void Dispose() => _app.Dispose();

    private static AppHarness Make(AppSettings settings)
    {
        // Nothing here releases the gate, so the requests of start-up stay unanswered and no list
        // can change a screen in the middle of a test.
        var app = AppHarness.Create(settings: settings, transport: new RecordingTransport(gated: true), quiet: true);
        // The lists never arrive here; lift the loading veil and the search list as their arrival would, so
        // controls can be pressed.
        return app.Start(loaded: true);
    }

    [Fact]
    public void Catalogue_shows_the_main_screen_as_number_4_and_restarts_the_ad_pacing()
    {
        // Starts from a state that differs from the expected one, an open cart and a count of 3,
        // so the checks below cannot pass by accident.
        C.sepetimpaneli.SetActive(true);
        serverdeneme.bolumtiklanmasayisi = 3;

        C.kataloggoster();

        Assert.True(C.urunpaneliAnaekran.ActiveSelf);
        Assert.False(C.sepetimpaneli.ActiveSelf);
        Assert.False(C.ilkgirispaneli.ActiveSelf);
        Assert.Equal(4, C.gosterilenpanel);
        Assert.Equal(0, serverdeneme.bolumtiklanmasayisi);
    }

    [Fact]
    public void Catalogue_without_network_only_warns()
    {
        _app.Host.Platform.Reachability = NetworkReachability.NotReachable;
        // The number and the open cart are set by hand to make "nothing changed" visible: the
        // warning comes up over the cart and the switch to the catalogue does not happen.
        C.gosterilenpanel = 8;
        C.sepetimpaneli.SetActive(true);

        C.kataloggoster();

        Assert.True(C.uyaripaneli.ActiveSelf);
        Assert.Equal("İnternet bağlantınızı kontrol ediniz!", C.uyarimesaj.Text);
        Assert.True(C.sepetimpaneli.ActiveSelf);
        Assert.False(C.urunpaneliAnaekran.ActiveSelf);
        Assert.Equal(8, C.gosterilenpanel);
    }

    /// <summary>
    /// Both rows expect the bar because sepetgoster clears urunarama_aktif, so gerigit no longer
    /// knows that a search came before.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Leaving_the_cart_opened_by_sepetgoster_always_shows_the_section_bar(bool searchedBefore, bool barAfter)
    {
        serverdeneme.urunarama_aktif = searchedBefore;
        // A number other than the cart's 8, so the check below proves that sepetgoster sets it.
        C.gosterilenpanel = 12;

        C.sepetgoster();
        Assert.Equal(8, C.gosterilenpanel);
        Assert.False(C.bolumlerpaneli.ActiveSelf);
        Assert.True(C.sepetimpaneli.ActiveSelf);
        Assert.False(serverdeneme.urunarama_aktif);

        // Leads to the product panel rather than home and leaves gosterilenpanel at 8.
        C.gerigit();
        Assert.False(C.sepetimpaneli.ActiveSelf);
        Assert.True(C.urunpaneli.ActiveSelf);
        Assert.Equal(barAfter, C.bolumlerpaneli.ActiveSelf);
        Assert.Equal(8, C.gosterilenpanel);
    }

    [Fact]
    public void Leaving_the_cart_to_a_searched_product_keeps_the_section_bar_hidden()
    {
        // The cart is opened by hand, since sepetgoster would clear the search flag and gerigit
        // would then bring the section bar back.
        C.sepetimpaneli.SetActive(true);
        C.bolumlerpaneli.SetActive(true);
        serverdeneme.urunarama_aktif = true;

        C.gerigit();

        Assert.True(C.urunpaneli.ActiveSelf);
        Assert.False(C.bolumlerpaneli.ActiveSelf);
    }

    [Fact]
    public void Closing_all_screens_leaves_the_overlays_alone()
    {
        // Warning, search and loading panels lie over the screens and must survive a switch
        // between them; the section bar goes together with the screens.
        C.uyaripaneli.SetActive(true);
        C.aramapaneli.SetActive(true);
        C.yukleniyorpaneli.SetActive(true);
        C.bolumlerpaneli.SetActive(true);

        C.panelleri_kapat();

        Assert.True(C.uyaripaneli.ActiveSelf);
        Assert.True(C.aramapaneli.ActiveSelf);
        Assert.True(C.yukleniyorpaneli.ActiveSelf);
        Assert.False(C.bolumlerpaneli.ActiveSelf);
        Assert.False(C.ilkgirispaneli.ActiveSelf);
    }

    [Fact]
    public void A_second_warning_replaces_the_first()
    {
        C.uyarimesaj_goster("Birinci");
        // There is one panel with one label and no queue, so the later text simply overwrites the
        // earlier one.
        C.uyarimesaj_goster("İkinci ğüşıöç");
        Assert.Equal("İkinci ğüşıöç", C.uyarimesaj.Text);
        Assert.True(C.uyaripaneli.ActiveSelf);
    }

    [Theory]
    [InlineData("panel_ata_hakkinda", "hakkindapaneli", 3)]
    [InlineData("panel_ata_iletisim", "iletisimpaneli", 9)]
    public void Info_entries_show_their_screen_hide_the_section_bar_and_back_leads_home(string entry, string screen, int number)
    {
        // Switched on by hand so that its disappearance after the click can be seen.
        C.bolumlerpaneli.SetActive(true);

        _app.Host.Click(entry);

        Assert.Equal(number, C.gosterilenpanel);
        Assert.True(_app.Host.IsVisible(screen));
        Assert.False(C.bolumlerpaneli.ActiveSelf);
        Assert.False(C.ilkgirispaneli.ActiveSelf);

        _app.Host.Key(Key.Escape);
        Assert.Equal(0, C.gosterilenpanel);
        Assert.True(_app.Host.IsVisible("ilkgirispaneli"));
        Assert.False(_app.Host.IsVisible(screen));
    }

    [Fact]
    public void Side_menu_slides_in_and_closing_puts_it_back_where_the_scene_started()
    {
        var animator = C.yanpanel.GetComponent<Animator>()!;
        // The position in world coordinates that start-up stored in a static; closing the menu
        // restores exactly this value.
        var start = serverdeneme.yanpanelilkpoz;
        // The animator stays off until the menu is first opened, so that it cannot move the panel
        // beforehand.
        Assert.False(animator.Enabled);
        Assert.False(_app.Host.IsVisible(serverdeneme.yanpanel_perdesi));

        _app.Host.Click("hareketebasla");
        // One simulated second is enough for the slide to end at its open position.
        _app.Host.Advance(1);

        Assert.True(animator.Enabled);
        Assert.Equal("panelgiris", animator.CurrentState);
        Assert.Equal(SideMenu.OpenPosition, C.yanpanel.Transform.AnchoredPosition);
        Assert.NotEqual(start, C.yanpanel.Transform.WorldPosition);
        Assert.True(_app.Host.IsVisible(serverdeneme.yanpanel_perdesi));

        C.gerihareket();
        // The position is already back before a frame has run. The check after Advance then shows
        // that the panelcikis animation does not carry the panel elsewhere.
        Assert.Equal(start, C.yanpanel.Transform.WorldPosition);
        Assert.Equal("panelcikis", animator.CurrentState);
        _app.Host.Advance(1);
        Assert.Equal(start, C.yanpanel.Transform.WorldPosition);
        Assert.False(_app.Host.IsVisible(serverdeneme.yanpanel_perdesi));
    }

    [Fact]
    public void Closing_a_side_menu_that_was_never_opened_only_sets_the_position()
    {
        var animator = C.yanpanel.GetComponent<Animator>()!;
        // Moves the panel by hand so that the restore has something to undo. The animator must
        // stay off, since there is no opening to play back.
        C.yanpanel.Transform.AnchoredPosition += new Vector2(300, 0);

        C.gerihareket();
        _app.Host.Advance(0.5f);

        Assert.False(animator.Enabled);
        Assert.Equal(serverdeneme.yanpanelilkpoz, C.yanpanel.Transform.WorldPosition);
    }

    [Theory]
    [InlineData("menu_katalog_goster", "urunpaneliAnaekran", 4)]
    [InlineData("menu_sepetimbuton", "sepetimpaneli", 8)]
    public void Menu_entries_close_the_menu_then_switch_the_screen(string entry, string screen, int number)
    {
        _app.Host.Click("hareketebasla");
        _app.Host.Advance(1);

        _app.Host.Click(entry);
        // Gives the closing animation time to finish; only then are the menu's position and the
        // scrim checked.
        _app.Host.Advance(1);

        Assert.Equal(serverdeneme.yanpanelilkpoz, C.yanpanel.Transform.WorldPosition);
        Assert.True(_app.Host.IsVisible(screen));
        Assert.Equal(number, C.gosterilenpanel);
        Assert.False(_app.Host.IsVisible(serverdeneme.yanpanel_perdesi));
    }

    [Fact]
    public void Pressing_the_scrim_closes_the_menu()
    {
        _app.Host.Click("hareketebasla");
        _app.Host.Advance(1);

        // The scrim's centre lies under the menu; a person taps the dimmed strip to its right.
        var strip = new Vector2(SideMenu.MenuWidth + ((Theme.Width - SideMenu.MenuWidth) / 2), Theme.Height / 2);
        // A tap takes two frames, Down and then Up at the same point, here halfway between the
        // menu's right edge and the screen's.
        _app.Host.RunFrame(new InputFrame { PointerPosition = strip, Pointer = PointerPhase.Down });
        _app.Host.RunFrame(new InputFrame { PointerPosition = strip, Pointer = PointerPhase.Up });

        // No time is advanced after the tap: both the position and the scrim must be back at once.
        Assert.Equal(serverdeneme.yanpanelilkpoz, C.yanpanel.Transform.WorldPosition);
        Assert.False(_app.Host.IsVisible(serverdeneme.yanpanel_perdesi));
    }

    /// <summary>
    /// The targets come from the defaults of AppSettings, as the harness sets only the server URL.
    /// For kayitol the RefGuid is appended to the configured sign-up page.
    /// </summary>
    [Theory]
    [InlineData("mail_ac", "mailto:destek@lunetra.app")]
    [InlineData("playstore_ac", "https://play.google.com/store/apps/details?id=com.lunetra.velmora")]
    [InlineData("instagram_ac", "instagram://user?username=lunetra.velmora")]
    [InlineData("kayitol", "https://www.velmora.com.tr/girisimci-ol?RefGuid=6f1c2d3e-4b5a-4c7d-8e9f-0a1b2c3d4e5f")]
    public void Outside_links_open_their_configured_target(string operation, string url)
    {
        // Looks the operation up by name, so renaming a method in serverdeneme breaks these rows
        // at run time and not at compile time.
        typeof(serverdeneme).GetMethod(operation)!.Invoke(C, null);

        Assert.Equal([url], _app.Host.Platform.OpenedUrls);
        Assert.False(C.uyaripaneli.ActiveSelf);
    }

    [Fact]
    public void Sign_up_link_keeps_an_existing_query()
    {
        // The page already has a query, so the GUID is joined with "&" instead of "?", and its
        // upper-case digits come out in lower case.
        Assert.Equal("https://ornek.com/kayit?kaynak=app&RefGuid=6f1c2d3e-4b5a-4c7d-8e9f-0a1b2c3d4e5f",
            serverdeneme.kayit_baglantisi("https://ornek.com/kayit?kaynak=app", "6F1C2D3E-4B5A-4C7D-8E9F-0A1B2C3D4E5F"));
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others at their defaults: a scheme other than
    /// web, a local path, a blank value, a RefGuid that is no GUID, a mail address with a header or
    /// a second recipient, and a profile name whose "&amp;" would add a query parameter.
    /// </summary>
    public static TheoryData<string, AppSettings> UnsafeLinks => new()
    {
        { "playstore_ac", new AppSettings { StorePage = "javascript:alert(1)" } },
        { "playstore_ac", new AppSettings { StorePage = "file:///etc/passwd" } },
        { "playstore_ac", new AppSettings { StorePage = "/usr/bin/xterm" } },
        { "playstore_ac", new AppSettings { StorePage = "" } },
        { "kayitol", new AppSettings { SignUpPage = "ftp://ornek.com/kayit" } },
        { "kayitol", new AppSettings { RefGuid = "1 OR 1=1" } },
        { "mail_ac", new AppSettings { SupportEmail = "destek@lunetra.app?cc=herkes@ornek.com" } },
        { "mail_ac", new AppSettings { SupportEmail = "destek@lunetra.app, diger@ornek.com" } },
        { "mail_ac", new AppSettings { SupportEmail = "yok" } },
        { "instagram_ac", new AppSettings { InstagramProfile = "profil&komut=sil" } },
        { "instagram_ac", new AppSettings { InstagramProfile = "" } },
    };

    [Theory]
    [MemberData(nameof(UnsafeLinks))]
    public async Task Links_that_are_not_plain_web_mail_or_profile_targets_are_not_opened(string operation, AppSettings settings)
    {
        // The shell keeps state in statics, so the first harness has to be gone before the second
        // one is built.
        await _app.DisposeAsync();
        _app = Make(settings);

        typeof(serverdeneme).GetMethod(operation)!.Invoke(C, null);

        Assert.Empty(_app.Host.Platform.OpenedUrls);
        Assert.True(C.uyaripaneli.ActiveSelf);
        // All kinds of refusal end in the same message, whichever setting was at fault.
        Assert.Equal("Bağlantı açılamadı.", C.uyarimesaj.Text);
    }

    [Fact]
    public void The_exit_question_leaves_through_programkapat_and_no_closes_it()
    {
        _app.Host.Key(Key.Escape);
        Assert.True(_app.Host.IsVisible("cikispaneli"));

        _app.Host.Click("cikis_vazgec");
        Assert.False(_app.Host.IsVisible("cikispaneli"));
        // Closing the question must not leave a quit request pending.
        Assert.False(_app.Player.QuitRequested);

        _app.Host.Key(Key.Escape);
        _app.Host.Click("programkapat_2");
        // Checked right after the click; the quit needs no further call to Host here.
        Assert.True(_app.Player.HasQuit);
    }
}
