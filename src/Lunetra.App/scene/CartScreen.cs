/*
 * Lays out the cart page once and leaves it hidden. Build makes the list and gives its view,
 * sepeturunListeleme, a hidden card from CardTemplate. BuildSummary then adds the fixed box below
 * the list and stores its changing texts on the controller, which is how other code reaches the
 * order number, fee and total. Presses on the back and order buttons are bound to controller
 * methods by name. Positions are fixed numbers that depend on each other, so a changed height has
 * to be followed through its neighbours.
 */
using Lunetra.App.cart;
using Lunetra.App.catalogue;

namespace Lunetra.App.scene;

/// <summary>Builds the cart screen: the lines, the fee, the total, the order number and the order control.</summary>
internal static class CartScreen
{
    private const float SummaryHeight = 440;
    // Room for a name on two lines above the quantity and price row, with the card's padding below it.
    private const float CardHeight = 224;

    // The in-house ad banner slides in over the lowest part of every screen; the order control stays above it.
    private const float BannerClearance = 240;

    /// <summary>
    /// Worked out from the bottom up: 240 for the banner and 440 for the box put the top 680 above
    /// the screen's lower edge. The banner itself is 232 high, which leaves a gap of 8.
    /// </summary>
    private static float SummaryTop => Theme.ScreenHeight - BannerClearance - SummaryHeight;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "sepetimpaneli", Theme.Cream);
        c.sepetimpaneli = panel;

        var geri = Ui.Button(panel, "gerigit", "← Alışverişe dön", Theme.Margin, 28, 470, 96, Theme.RoseLight, Theme.Plum, Theme.SmallSize);
        ctx.Bind(geri, nameof(serverdeneme.gerigit));
        Ui.Text(panel, "sepetbaslik", "Sepetim", 560, 28, Theme.Width - 560 - Theme.Margin, 96, Theme.TitleSize, Theme.Plum, TextAlign.Right, bold: true);

        var listTop = 150f;
        // The list takes what is left between its top at 150 and the summary, less a gap of 24, so
        // a taller summary shortens the list instead of covering it.
        var listHeight = SummaryTop - listTop - 24;
        var content = Ui.VerticalList(panel, "sepetlistesi", Theme.Margin, listTop, Theme.Width - 2 * Theme.Margin, listHeight, 20);
        var view = content.AddComponent<sepeturunListeleme>();
        view.sablon = CardTemplate(panel);
        // Read from the controller at this moment, so katalog_yenileme has to be set before Build
        // runs; a later assignment would not reach the view.
        view.yenileme = c.katalog_yenileme;

        var bos = Ui.Text(panel, "sepetbos", "Sepetinizde henüz ürün yok.\nBeğendiğiniz ürünleri katalogdan ekleyebilirsiniz.",
            Theme.Margin, listTop + 120, Theme.Width - 2 * Theme.Margin, 200, Theme.BodySize, Theme.Muted, TextAlign.Center);
        bos.Wrap = true;
        panel.AddComponent<sepetbosyazisi>().yazi = bos.GameObject;

        BuildSummary(ctx, panel);
    }

    // The template stays hidden outside the list; the view clones it into the list's content.
    private static GameObject CardTemplate(GameObject panel)
    {
        var w = Theme.Width - 2 * Theme.Margin;
        var card = Ui.Box(panel, "sepeturunkarti", 0, 0, w, CardHeight);
        var bg = Ui.Background(card, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;

        // This text and the next are switched off and one unit in size, so they take part in the
        // card as named objects without being seen.
        var sira = Ui.Text(card, "sirano", "", 0, 0, 1, 1, Theme.SmallSize);
        sira.GameObject.SetActive(false);
        var id = Ui.Text(card, "urunid", "", 0, 0, 1, 1, Theme.SmallSize);
        id.GameObject.SetActive(false);

        // The name ends at w - 320, clear of the remove button at w - 230. Two lines fill 22 to
        // 126, and the quantity row starts at 146.
        var ad = Ui.Text(card, "siparisurunad", "", 40, 22, w - 360, 104, Theme.BodySize, Theme.Ink, bold: true);
        ad.MaxLines = 2;
        Ui.Text(card, "adetbaslik", "Adet:", 40, 146, 120, 50, Theme.SmallSize, Theme.Muted);
        Ui.Text(card, "siparisurunadet", "", 150, 146, 200, 50, Theme.SmallSize, Theme.Ink, bold: true);
        var kalkti = Ui.Text(card, "satistan_kalkti", CatalogueRefresh.GoneMark, 260, 146, 300, 50, Theme.SmallSize, Theme.Danger, bold: true);
        kalkti.GameObject.SetActive(false);
        // Right-aligned to end at w - 110, ten before the "TL" text, so the currency stays in
        // place however many digits the price has.
        Ui.Text(card, "siparisurunfiyat", "", w - 330, 136, 220, 60, Theme.HeadingSize, Theme.Plum, TextAlign.Right, bold: true);
        Ui.Text(card, "tlyazisi", "TL", w - 100, 144, 70, 50, Theme.SmallSize, Theme.Muted);
        Ui.Button(card, "0", "Çıkar", w - 230, 26, 190, 76, Theme.RoseLight, Theme.Danger, Theme.SmallSize, 38);

        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// Fee and total boxes both end at w - 140, so their digits line up on the right, 20 before the
    /// "TL" texts. The labels and "TL" are fixed; the three texts kept on the controller are the
    /// ones that change.
    /// </summary>
    private static void BuildSummary(SceneContext ctx, GameObject panel)
    {
        var c = ctx.Controller;
        var w = Theme.Width - 2 * Theme.Margin;
        var box = Ui.Box(panel, "sepetozeti", Theme.Margin, SummaryTop, w, SummaryHeight);
        var bg = Ui.Background(box, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;

        Ui.Text(box, "siparisnobaslik", "Sipariş No", 48, 24, 360, 56, Theme.SmallSize, Theme.Muted);
        c.siparisNoSepet = Ui.Text(box, "siparisNoSepet", "", 400, 24, w - 448, 56, Theme.SmallSize, Theme.Ink, TextAlign.Right, bold: true);

        Ui.Text(box, "kargobaslik", "Kargo ücreti", 48, 84, 400, 56, Theme.BodySize, Theme.Muted);
        c.textKargoFiyati = Ui.Text(box, "textKargoFiyati", "", 420, 84, w - 560, 56, Theme.BodySize, Theme.Ink, TextAlign.Right);
        Ui.Text(box, "kargotl", "TL", w - 120, 84, 72, 56, Theme.BodySize, Theme.Muted, TextAlign.Right);

        Ui.Image(box, "ozetcizgi", 48, 152, w - 96, 3, Theme.Line);

        Ui.Text(box, "toplambaslik", "Toplam", 48, 166, 400, 90, Theme.HeadingSize, Theme.Ink, bold: true);
        c.toplamfiyatyazisi = Ui.Text(box, "toplamfiyatyazisi", "0", 380, 162, w - 520, 96, Theme.TitleSize, Theme.Plum, TextAlign.Right, bold: true);
        Ui.Text(box, "toplamtl", "TL", w - 120, 176, 72, 80, Theme.HeadingSize, Theme.Plum, TextAlign.Right, bold: true);

        // Placed from the box's lower edge, 36 above it, so a change of SummaryHeight or
        // ButtonHeight moves the button but may bring it up against the total.
        var siparis = Ui.Button(box, "musterigiriskontrolu", "Siparişi Tamamla", 48, SummaryHeight - Theme.ButtonHeight - 36, w - 96, Theme.ButtonHeight,
            Theme.Plum, Color.White, Theme.HeadingSize, 65);
        ctx.Bind(siparis, nameof(serverdeneme.musterigiriskontrolu));

        // Hidden only after the whole page is built; this method is the last step of Build, so
        // nothing is added to the panel afterwards.
        panel.SetActive(false);
    }
}
