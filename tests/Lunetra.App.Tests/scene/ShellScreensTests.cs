/*
 * Checks the screens of the shell as objects in the scene and as a user meets them. The first
 * tests read the tree right after AppHarness.Create: what is hidden, which control belongs to
 * which screen, and how large the texts are. The later ones call Start and then click, press keys
 * and advance time through the host. The transport holds its answers back, so the loading overlay
 * stays up unless a test starts with loaded: true, which it needs before clicking anything beneath
 * that overlay.
 */
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.scene;

/// <summary>The shell's own screens: header, start screen, catalogue menus, info screens, side menu and overlays.</summary>
[Collection("app")]
public sealed class ShellScreensTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create(transport: new RecordingTransport(gated: true), quiet: true);

    private serverdeneme C => _app.C;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Overlays_menus_and_badges_wait_hidden_and_the_side_menu_waits_off_screen()
    {
        foreach (var hidden in new[] { C.yukleniyorpaneli, C.uyaripaneli, C.secmeliuyaripaneli, C.sonuyaripaneli, C.cikispaneli,
            C.islemdevamediyorpaneli, C.verisiltext, C.daire, C.menu_siparislerbuton })
        {
            Assert.False(hidden.ActiveSelf, hidden.Name);
        }
        Assert.True(C.menu_sepetimbuton.ActiveSelf);
        Assert.True(C.yanpanel.ActiveSelf);
        // The side menu is active from the start and is hidden by position alone: its right edge
        // lies at or left of zero, outside the screen. A check of ActiveSelf would not tell
        // whether it is open.
        Assert.True(C.yanpanel.Transform.Rect.Right <= 0);
        var animator = C.yanpanel.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.True(animator.HasState("panelgiris"));
        Assert.True(animator.HasState("panelcikis"));
        Assert.Equal("0", C.sepettekiurunsayisi.Text);
        // The count label sits inside daire, so the "0" of an empty basket is hidden together with
        // it.
        Assert.True(C.sepettekiurunsayisi.GameObject.IsDescendantOf(C.daire));
    }

    /// <summary>
    /// Pairs of screen and control. Where one operation is offered on several screens, each button
    /// has its own name with a number added, such as sepetgoster in the header and sepetgoster_2 on
    /// the start screen, so a lookup by name stays unambiguous.
    /// </summary>
    public static TheoryData<string, string> OwnControls => new()
    {
        { "ustbar", "hareketebasla" }, { "ustbar", "sepetgoster" },
        { "ilkgirispaneli", "kataloggoster" }, { "ilkgirispaneli", "kampanyalar_goster" }, { "ilkgirispaneli", "sepetgoster_2" },
        { "ilkgirispaneli", "bilgilerimi_goster" }, { "ilkgirispaneli", "panel_ata_iletisim" }, { "ilkgirispaneli", "panel_ata_hakkinda" },
        { "ilkgirispaneli", "kayitol" }, { "verisiltext", "verisil_buton" },
        { "urunpaneliAnaekran", "urun_dalvi_goster" }, { "urunpaneliAnaekran", "urun_temizlik_goster" },
        { "urunpaneliAnaekran", "urun_parfum_goster" }, { "urunpaneliAnaekran", "urun_aktifyasam_goster" },
        { "urunpaneliAnaekran", "urun_makyaj_goster" }, { "urunpaneliAnaekran", "urun_kisiselbakim_goster" },
        { "urunpanelimakyaj", "urun_yuzmakyaj_goster" }, { "urunpanelimakyaj", "urun_gozmakyaj_goster" },
        { "urunpanelimakyaj", "urun_dudakmakyaj_goster" }, { "urunpanelimakyaj", "urun_tirnakmakyaj_goster" },
        { "urunpanelikisiselbakim", "urun_erkekbakim_goster" }, { "urunpanelikisiselbakim", "urun_bebekbakim_goster" },
        { "urunpanelikisiselbakim", "urun_genelbakim_goster" },
        { "iletisimpaneli", "mail_ac" }, { "iletisimpaneli", "instagram_ac" }, { "iletisimpaneli", "playstore_ac" },
        { "hakkindapaneli", "kayitol_2" },
        { "yanpanel", "menu_katalog_goster" }, { "yanpanel", "menu_sepetimbuton" }, { "yanpanel", "menu_siparislerbuton" },
        { "yanpanel", "bilgilerimi_goster_2" }, { "yanpanel", "kampanyalar_goster_2" }, { "yanpanel", "kayitol_3" },
        { "yanpanel", "cikis_sorusu" }, { "yanpanel", "gerihareket_2" },
        { "secmeliuyaripaneli", "hesabı_kapat" }, { "secmeliuyaripaneli", "secmeli_uyari_vazgec" },
        { "cikispaneli", "programkapat_2" }, { "cikispaneli", "cikis_vazgec" },
        { "sonuyaripaneli", "programkapat" }, { "uyaripaneli", "uyari_kapat" },
    };

    [Theory]
    [MemberData(nameof(OwnControls))]
    public void Each_control_is_a_button_on_its_screen_with_a_listener(string screen, string control)
    {
        var parent = _app.Player.Root.Find(screen);
        Assert.NotNull(parent);
        // The search begins at the screen, so a control that was moved to another screen fails
        // here even though its name still exists in the scene.
        var o = parent.Find(control);
        Assert.NotNull(o);
        var button = o.GetComponent<Button>();
        Assert.NotNull(button);
        // A control bound by name to an operation not written yet is listed in the scene's Unbound instead.
        Assert.True(button.OnClick.ListenerCount > 0 || _app.Scene.Unbound.Any(u => u.EndsWith("(" + control + ")", StringComparison.Ordinal)),
            $"{control} does nothing");
    }

    [Fact]
    public void Scene_texts_are_sized_for_a_phone_held_at_arm_length()
    {
        // Only the roots named here are measured; a new shell screen has to be added to be
        // covered.
        var mine = new[] { "ustbar", "ilkgirispaneli", "urunpaneliAnaekran", "urunpanelimakyaj", "urunpanelikisiselbakim",
            "iletisimpaneli", "hakkindapaneli", "yanmenu_katmani", "yukleniyorpaneli", "uyaripaneli", "secmeliuyaripaneli",
            "sonuyaripaneli", "cikispaneli", "islemdevamediyorpaneli" };
        foreach (var root in mine.Select(n => _app.Player.Root.Find(n)!))
        {
            // The walk goes through the tree, not through what is visible, so the texts of hidden
            // overlays are measured too.
            foreach (var label in root.SelfAndDescendants().Select(o => o.GetComponent<Label>()).OfType<Label>())
            {
                // Big symbols ("!" in a badge) are pictures made of a glyph, not reading text.
                if (label.GameObject.Name == "isaret")
                {
                    continue;
                }
                // Both ends are allowed: 34 and 60 pass, 33 and 61 fail.
                Assert.InRange(label.FontSize, 34, 60);
            }
        }
    }

    [Fact]
    public void Category_tiles_reach_the_catalogue_handlers()
    {
        _app.Start(loaded: true);
        _app.Host.Click("kataloggoster");
        // The number in gosterilenpanel has to follow the visible screen: 4 for the main product
        // menu, 12 for the make-up menu, and 4 again after the way back.
        Assert.Equal(4, C.gosterilenpanel);

        _app.Host.Click("urun_makyaj_goster");
        Assert.True(_app.Host.IsVisible("urunpanelimakyaj"));
        Assert.Equal(12, C.gosterilenpanel);

        // Two ways back to the main menu are covered: the back key from the make-up menu and the
        // button kataloggoster_3 from the personal care menu.
        _app.Host.Key(Key.Escape);
        Assert.True(_app.Host.IsVisible("urunpaneliAnaekran"));
        _app.Host.Click("urun_kisiselbakim_goster");
        _app.Host.Click("kataloggoster_3");
        Assert.True(_app.Host.IsVisible("urunpaneliAnaekran"));
        Assert.Equal(4, C.gosterilenpanel);
    }

    [Fact]
    public void The_loading_spinner_moves_while_it_is_up()
    {
        // Started without loaded, so the lists are still held back and the overlay with the dots
        // stays up.
        _app.Start();
        var dots = C.yukleniyorpaneli.Find("noktalar")!.Children.Select(d => d.Transform).ToArray();
        Assert.Equal(3, dots.Length);

        // ToArray reads the scales at this moment. A lazy query would be evaluated after the time
        // has moved on and would compare the later state with itself.
        var before = dots.Select(d => d.LocalScale).ToArray();
        _app.Host.Advance(0.3f);
        var after = dots.Select(d => d.LocalScale).ToArray();

        Assert.NotEqual(before, after);
        // Two dots differ at the same instant, so they move out of step and not as one block.
        Assert.NotEqual(after[0], after[1]);
    }

    [Fact]
    public void The_account_question_asks_in_Turkish_and_no_closes_it()
    {
        _app.Start(loaded: true);
        // The panel is opened directly, so the test covers only its question and the answer no,
        // not the way that leads there.
        C.secmeliuyaripaneli.SetActive(true);

        Assert.Equal("Hesabınızı kapatmak istediğinize emin misiniz?", _app.Host.TextOf("soru"));
        _app.Host.Click("secmeli_uyari_vazgec");

        Assert.False(C.secmeliuyaripaneli.ActiveSelf);
    }

    [Fact]
    public void Without_network_the_warning_is_read_first_then_the_final_panel_leaves_the_app()
    {
        // Set before Start, so that the start itself already runs without a network.
        _app.Host.Platform.Reachability = NetworkReachability.NotReachable;
        _app.Start();
        Assert.Equal("İnternet bağlantınızı kontrol ediniz!", _app.Host.TextOf("uyarimesaj"));

        // The final panel comes up only once the warning is closed, so the reason is read before
        // the way out is offered.
        _app.Host.Click("uyari_kapat");
        Assert.False(_app.Host.IsVisible("uyaripaneli"));
        Assert.True(_app.Host.IsVisible("sonuyaripaneli"));

        // The back key still asks, above the final panel.
        _app.Host.Key(Key.Escape);
        // The question has to go first, since it lies above the final panel whose button is
        // clicked next.
        _app.Host.Click("cikis_vazgec");
        Assert.False(_app.Host.IsVisible("cikispaneli"));

        _app.Host.Click("programkapat");
        Assert.True(_app.Player.HasQuit);
    }

    [Fact]
    public void The_menu_exit_entry_closes_the_menu_and_asks()
    {
        _app.Start(loaded: true);
        _app.Host.Click("hareketebasla");
        // One second lets the menu finish sliding in, so its entry is on screen when it is
        // clicked.
        _app.Host.Advance(1);

        _app.Host.Click("cikis_sorusu");

        Assert.True(_app.Host.IsVisible("cikispaneli"));
        // Read without another Advance: by the time the question is up the menu is already back at
        // its stored start position.
        Assert.Equal(serverdeneme.yanpanelilkpoz, C.yanpanel.Transform.WorldPosition);
    }

    [Fact]
    public void Version_and_brand_are_on_screen()
    {
        _app.Start();
        // A literal, so it must be changed together with the version the app shows.
        Assert.Equal("1.4.2", _app.Host.TextOf("ekranversionyazisi"));
        Assert.Equal("Lunetra", _app.Host.TextOf("marka_basligi"));
    }
}
