using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds the owner's order viewer: the order's header, the customer, its lines and the paging controls.</summary>
internal static class OwnerScreen
{
    private const float Inner = Theme.Width - (2 * Theme.Margin);

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "danismanpaneli", Theme.Cream);
        c.danismanpaneli = panel;

        // Title row with the position chip ("2 / 5").
        Ui.Text(panel, "siparisler_baslik", "Siparişler", Theme.Margin, 24, 560, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true);
        var chip = Ui.Box(panel, "siparis_sayaci", Theme.Width - Theme.Margin - 330, 30, 330, 84);
        Ui.Background(chip, Theme.RoseLight, 42);
        c.gosterilensiparissayisi = Ui.Text(chip, "gosterilensiparissayisi", "0", 20, 0, 120, 84, Theme.BodySize, Theme.Plum, TextAlign.Right, bold: true);
        Ui.Text(chip, "sayac_ayrac", "/", 140, 0, 50, 84, Theme.BodySize, Theme.Muted, TextAlign.Center);
        c.toplamsiparissayisi = Ui.Text(chip, "toplamsiparissayisi", "0", 190, 0, 120, 84, Theme.BodySize, Theme.Plum, TextAlign.Left, bold: true);

        // The order: day and order number, then the total with the payment method.
        var order = Card(panel, "siparis_karti", 130, 180);
        Ui.Text(order, "siparis_etiketi", "Sipariş", 36, 18, 400, 44, Theme.SmallSize, Theme.Muted);
        c.sprstarih = Ui.Text(order, "sprstarih", "", 36, 54, Inner - 72, 56, Theme.BodySize, Theme.Ink, TextAlign.Left, bold: true);
        c.sprstutar = Ui.Text(order, "sprstutar", "", 36, 112, Inner - 72, 56, Theme.BodySize, Theme.Plum, TextAlign.Left, bold: true);
        c.sprstarih.MaxLines = 1;
        c.sprstutar.MaxLines = 1;

        // The customer.
        var customer = Card(panel, "musteri_karti", 325, 262);
        Ui.Text(customer, "musteri_etiketi", "Müşteri", 36, 18, 400, 44, Theme.SmallSize, Theme.Muted);
        c.sprsgonadsoyad = Ui.Text(customer, "sprsgonadsoyad", "", 36, 56, Inner - 72, 56, Theme.BodySize, Theme.Ink, TextAlign.Left, bold: true);
        c.sprsgontel = Ui.Text(customer, "sprsgontel", "", 36, 110, Inner - 72, 50, Theme.BodySize, Theme.Ink);
        c.sprsgonadres = Ui.Text(customer, "sprsgonadres", "", 36, 160, Inner - 72, 96, Theme.SmallSize + 2, Theme.Muted);
        c.sprsgonadsoyad.MaxLines = 1;
        c.sprsgonadres.MaxLines = 2;

        // The lines: one card per line, built by the list view from the hidden template.
        Ui.Text(panel, "urunler_etiketi", "Ürünler", Theme.Margin, 598, 500, 56, Theme.HeadingSize - 6, Theme.PlumDark, TextAlign.Left, bold: true);
        var slip = Ui.Button(panel, "fatura_irsaliye_yaz", "Fatura/İrsaliye", Theme.Width - Theme.Margin - 380, 590, 380, 70, Theme.RoseLight, Theme.Plum,
            Theme.SmallSize - 2, 35);
        ctx.Bind(slip, "fatura_irsaliye_yaz");
        var list = Ui.VerticalList(panel, "siparis_urunleri", Theme.Margin, 660, Inner, 405, 18);
        var view = list.AddComponent<siparisListele>();
        view.siparisKarti = LineTemplate(panel);

        // Paging and deletion.
        var w = (Inner - 48) / 3;
        // Kept clear of the in-house banner that slides up over the bottom of every screen.
        const float y = 1085;
        var prev = Ui.Button(panel, "oncekisiparisigoster", "Önceki", Theme.Margin, y, w, Theme.ButtonHeight - 10, Theme.Card, Theme.Plum);
        if (prev.TargetGraphic is Image frame)
        {
            frame.BorderColor = Theme.Plum;
            frame.BorderWidth = 4;
        }
        ctx.Bind(prev, "oncekisiparisigoster");
        ctx.Bind(Ui.Button(panel, "siparis_sil", "Sil", Theme.Margin + w + 24, y, w, Theme.ButtonHeight - 10, Theme.Danger), "siparis_sil");
        ctx.Bind(Ui.Button(panel, "sonrakisiparisigoster", "Sonraki", Theme.Margin + (2 * (w + 24)), y, w, Theme.ButtonHeight - 10, Theme.Plum), "sonrakisiparisigoster");

        panel.SetActive(false);
    }

    private static GameObject Card(GameObject parent, string name, float y, float h)
    {
        var card = Ui.Box(parent, name, Theme.Margin, y, Inner, h);
        var bg = Ui.Background(card, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        return card;
    }

    /// <summary>A line card: product number, product name and quantity; hidden, it only serves as a template.</summary>
    private static GameObject LineTemplate(GameObject parent)
    {
        const float h = 150;
        var card = Ui.Box(parent, "siparisurunkarti", 0, 0, Inner, h);
        var bg = Ui.Background(card, Theme.Card, 28);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        card.AddComponent<LayoutElement>().PreferredHeight = h;

        Ui.Text(card, "kod_etiketi", "Ürün No", 32, 22, 200, 40, Theme.SmallSize - 4, Theme.Muted);
        Ui.Text(card, "siparisurunid", "", 32, 66, 200, 56, Theme.BodySize, Theme.Ink, TextAlign.Left, bold: true);
        var isim = Ui.Text(card, "siparisurunisim", "", 250, 0, Inner - 250 - 200, h, Theme.BodySize - 2, Theme.Ink);
        isim.MaxLines = 2;

        var adet = Ui.Box(card, "adet_rozeti", Inner - 180, 25, 150, 100);
        Ui.Background(adet, Theme.RoseLight, 50);
        Ui.Text(adet, "siparisurunadet", "", 0, 6, 150, 56, Theme.BodySize, Theme.Plum, TextAlign.Center, bold: true);
        Ui.Text(adet, "adet_etiketi", "adet", 0, 58, 150, 36, Theme.SmallSize - 8, Theme.Plum, TextAlign.Center);

        card.SetActive(false);
        return card;
    }
}
