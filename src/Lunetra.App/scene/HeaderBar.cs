namespace Lunetra.App.scene;

/// <summary>Builds the header bar: the side-menu button, the brand title and the cart button with its badge.</summary>
internal static class HeaderBar
{
    public static void Build(SceneContext ctx)
    {
        var bar = ctx.Header;
        Ui.Background(bar, Theme.Plum);

        // A thin rose line under the bar separates it from the search strip.
        Ui.Image(bar, "ustbar_cizgi", 0, Theme.HeaderHeight - 6, Theme.Width, 6, Theme.Rose);

        var menu = Ui.Button(bar, "hareketebasla", "", 28, 35, 120, 120, Theme.PlumDark, radius: 60);
        menu.OnClick.AddListener(ctx.Controller.hareketebasla);
        for (var k = 0; k < 3; k++)
        {
            Ui.Image(menu.GameObject, "cizgi", 30, 36 + (k * 20), 60, 8, Color.White, 4).RaycastTarget = false;
        }

        // A dot on the menu button tells the owner that the orders entry has new orders.
        var dot = Ui.Image(bar, "hareketebasla_rozeti", 112, 30, 36, 36, Theme.Rose);
        dot.Ellipse = true;
        dot.BorderColor = Color.White;
        dot.BorderWidth = 4;
        dot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        ctx.Controller.Desk.MenuDot = dot.GameObject;

        var title = Ui.Text(bar, "marka_basligi", "Lunetra", 180, 30, Theme.Width - 360, 90, Theme.TitleSize, Color.White, TextAlign.Center, bold: true);
        title.Wrap = false;
        Ui.Text(bar, "altbaslik", "Velmora bağımsız satış temsilciniz", 180, 112, Theme.Width - 360, 50, Theme.SmallSize, Theme.RoseLight, TextAlign.Center)
            .Wrap = false;

        // Shown while the catalogue comes from the device because the server does not answer; it takes the
        // subtitle's place, so the strip is the bar's own colour.
        var offline = Ui.Image(bar, "cevrimdisi", 180, 108, Theme.Width - 360, 58, Theme.Plum);
        offline.RaycastTarget = false;
        var pill = Ui.Image(offline.GameObject, "cevrimdisi_isareti", (Theme.Width - 360 - 260) / 2, 6, 260, 46, Theme.Rose, 23);
        pill.RaycastTarget = false;
        Ui.Text(pill.GameObject, "cevrimdisi_yazisi", "Çevrimdışı", 0, 0, 260, 46, Theme.SmallSize, Color.White, TextAlign.Center, bold: true).Wrap = false;
        offline.GameObject.SetActive(false);
        ctx.Controller.cevrimdisi = offline.GameObject;

        var cart = Ui.Button(bar, "sepetgoster", "", Theme.Width - 148, 35, 120, 120, Theme.PlumDark, radius: 60);
        cart.OnClick.AddListener(ctx.Controller.sepetgoster);
        DrawBag(cart.GameObject);

        // The badge sits over the cart button's corner; the cart shows it with the number of products.
        var daire = Ui.Image(bar, "daire", Theme.Width - 80, 22, 64, 64, Theme.Rose);
        daire.Ellipse = true;
        daire.BorderColor = Color.White;
        daire.BorderWidth = 4;
        daire.RaycastTarget = false;
        var count = Ui.Text(daire.GameObject, "sepettekiurunsayisi", "0", 0, 0, 64, 64, Theme.SmallSize, Color.White, TextAlign.Center, bold: true);
        count.Wrap = false;
        daire.GameObject.SetActive(false);

        ctx.Controller.daire = daire.GameObject;
        ctx.Controller.sepettekiurunsayisi = count;
    }

    /// <summary>A shopping bag drawn from shapes: a handle ring above a rounded body.</summary>
    private static void DrawBag(GameObject button)
    {
        var handle = Ui.Image(button, "sap", 40, 22, 40, 44, Color.Transparent);
        handle.Ellipse = true;
        handle.BorderColor = Color.White;
        handle.BorderWidth = 7;
        handle.RaycastTarget = false;
        Ui.Image(button, "govde", 26, 44, 68, 56, Color.White, 12).RaycastTarget = false;
    }
}
