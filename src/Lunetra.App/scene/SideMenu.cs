using System.Numerics;
using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds the side menu, which slides in from the left over a scrim that closes it.</summary>
internal static class SideMenu
{
    public const float MenuWidth = 780;
    private const float RowHeight = 124;
    private const float RowsTop = 380;
    private const int Rows = 8;

    /// <summary>Where the menu waits, just off the left edge; the scene starts with it there.</summary>
    public static readonly Vector2 ClosedPosition = new(-MenuWidth - 40, 0);

    public static readonly Vector2 OpenPosition = Vector2.Zero;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;

        var scrim = Ui.Fill(ctx.Menu, app.serverdeneme.yanpanel_perdesi);
        var scrimButton = scrim.AddComponent<Button>();
        scrimButton.TargetGraphic = Ui.Background(scrim, Theme.Scrim);
        scrimButton.OnClick.AddListener(c.gerihareket);
        scrim.SetActive(false);

        var menu = Ui.Box(ctx.Menu, "yanpanel", ClosedPosition.X, ClosedPosition.Y, MenuWidth, Theme.Height);
        Ui.Background(menu, Theme.Card);
        var animator = menu.AddComponent<Animator>();
        animator.AddState("panelgiris", new AnimationClip(0.28f) { ToPosition = OpenPosition, Easing = Easing.EaseOut });
        // Closing first puts the menu back at its start place; this state keeps it there.
        animator.AddState("panelcikis", new AnimationClip(0.2f) { ToPosition = ClosedPosition, Easing = Easing.EaseInOut });

        var top = Ui.Box(menu, "yanpanel_ust", 0, 0, MenuWidth, 340);
        Ui.Background(top, Theme.Plum);
        Ui.Text(top, "yanpanel_baslik", "Lunetra", Theme.Margin, 120, MenuWidth - 200, 80, Theme.TitleSize, Color.White, TextAlign.Left, bold: true).Wrap = false;
        Ui.Text(top, "yanpanel_altbaslik", "Velmora bağımsız satış temsilciniz", Theme.Margin, 210, MenuWidth - (2 * Theme.Margin), 56,
            Theme.SmallSize, Theme.RoseLight, TextAlign.Left).Wrap = false;
        var close = Ui.Button(top, "gerihareket_2", "×", MenuWidth - 140, 40, 100, 100, Theme.PlumDark, Color.White, Theme.TitleSize, 50);
        close.OnClick.AddListener(c.gerihareket);

        var katalog = Row(menu, "menu_katalog_goster", "Katalog", "K", Theme.Plum, 0);
        katalog.OnClick.AddListener(c.menu_katalog_goster);

        // The cart entry (customers) and the orders entry (owner) share one slot: only one of them is shown.
        var sepet = Row(menu, "menu_sepetimbuton", "Sepetim", "S", Color.Hex("#8FB8A8"), 1);
        sepet.OnClick.AddListener(c.menu_sepet_goster);
        var siparisler = Row(menu, "menu_siparislerbuton", "Siparişler", "S", Theme.Rose, 1);
        ctx.Bind(siparisler, nameof(serverdeneme.menu_siparis_goster));
        siparisler.GameObject.SetActive(false);
        // New orders since the owner last looked; the alert routine keeps the count.
        var rozet = Ui.Image(siparisler.GameObject, "menu_siparis_rozeti", MenuWidth - 156, (RowHeight - 68) / 2, 112, 68, Theme.Rose, 34);
        rozet.RaycastTarget = false;
        var sayi = Ui.Text(rozet.GameObject, "menu_siparis_sayisi", "0", 0, 0, 112, 68, Theme.SmallSize, Color.White, TextAlign.Center, bold: true);
        sayi.Wrap = false;
        rozet.GameObject.SetActive(false);
        c.Desk.Badge = rozet.GameObject;
        c.Desk.BadgeCount = sayi;

        // The owner's order list and the customer's own orders share the next slot the same way.
        var tumu = Row(menu, OrderList.MenuEntry, "Tüm siparişler", "T", Color.Hex("#B58AA8"), 2);
        ctx.Bind(tumu, c.OrderList, nameof(OrderList.Show));
        tumu.GameObject.SetActive(false);
        var benim = Row(menu, "menu_siparislerim_goster", "Siparişlerim", "S", Color.Hex("#B58AA8"), 2);
        ctx.Bind(benim, nameof(serverdeneme.menu_siparislerim_goster));

        ctx.Bind(Row(menu, "bilgilerimi_goster_2", "Bilgilerim", "B", Color.Hex("#8AA6C8"), 3), nameof(serverdeneme.bilgilerimi_goster));

        var kampanya = Row(menu, "kampanyalar_goster_2", "Kampanyalar", "%", Theme.Rose, 4);
        kampanya.OnClick.AddListener(c.gerihareket);
        ctx.Bind(kampanya, nameof(serverdeneme.kampanyalar_goster));

        // The sign-up link (customers) and the owner's summary share one slot too.
        var kayitol = Row(menu, "kayitol_3", "Girişimci olun", "G", Color.Hex("#E0B36B"), 5);
        kayitol.OnClick.AddListener(c.kayitol);
        var ozet = Row(menu, "menu_ozetbuton", "Özet", "Ö", Theme.PlumDark, 5);
        ctx.Bind(ozet, nameof(serverdeneme.menu_ozet_goster));
        ozet.GameObject.SetActive(false);

        // The owner's catalogue keeping, in a slot of its own under the summary; the scene binds it to the screen.
        var katalog_yonetimi = Row(menu, "katalog_yonetimi_goster", "Katalog yönetimi", "Y", Theme.Rose, 6);
        katalog_yonetimi.GameObject.SetActive(false);

        var exit = Row(menu, "cikis_sorusu", "Çıkış", "Ç", Theme.Muted, 7);
        exit.OnClick.AddListener(() =>
        {
            c.gerihareket();
            c.cikispaneli.SetActive(true);
        });

        // The version sits at the foot of the menu, clear of the ad banners at the bottom of the screen.
        Ui.Image(menu, "yanpanel_ayrac", Theme.Margin, RowsTop + (Rows * RowHeight) + 40, MenuWidth - (2 * Theme.Margin), 3, Theme.Line).RaycastTarget = false;
        Ui.Text(menu, "surum_etiketi", "Sürüm", Theme.Margin, RowsTop + (Rows * RowHeight) + 66, 150, 48, Theme.SmallSize, Theme.Muted, TextAlign.Left).Wrap = false;
        var version = Ui.Text(menu, "ekranversionyazisi", "-", Theme.Margin + 140, RowsTop + (Rows * RowHeight) + 66, 300, 48, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        version.Wrap = false;

        c.yanpanel = menu;
        c.ekranversionyazisi = version;
        c.menu_sepetimbuton = sepet.GameObject;
        c.menu_siparislerbuton = siparisler.GameObject;
        c.menu_ozetbuton = ozet.GameObject;
        c.menu_kayitolbuton = kayitol.GameObject;
    }

    private static Button Row(GameObject menu, string name, string caption, string glyph, Color accent, int slot)
    {
        var b = Ui.Button(menu, name, "", 0, RowsTop + (slot * RowHeight), MenuWidth, RowHeight, Theme.Card, radius: 0);
        var mark = Ui.Image(b.GameObject, "simge", Theme.Margin, (RowHeight - 80) / 2, 80, 80, accent);
        mark.Ellipse = true;
        mark.RaycastTarget = false;
        Ui.Text(mark.GameObject, "harf", glyph, 0, 0, 80, 80, Theme.BodySize, Color.White, TextAlign.Center, bold: true).Wrap = false;
        Ui.Text(b.GameObject, "yazi", caption, Theme.Margin + 120, 0, MenuWidth - Theme.Margin - 160, RowHeight, Theme.BodySize + 4, Theme.Ink, TextAlign.Left)
            .Wrap = false;
        Ui.Image(b.GameObject, "ayrac", Theme.Margin, RowHeight - 3, MenuWidth - (2 * Theme.Margin), 3, Theme.Line).RaycastTarget = false;
        return b;
    }
}
