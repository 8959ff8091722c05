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

        // The order: day and order number with the time above, the state chip, then the total with the payment
        // method and the payment mark. Every text wraps to a second line rather than being cut.
        var order = Card(panel, "siparis_karti", 130, 290);
        Ui.Text(order, "siparis_etiketi", "Sipariş", 36, 16, 180, 44, Theme.SmallSize, Theme.Muted);
        c.sprssaat = Ui.Text(order, "sprssaat", "", 200, 16, 300, 44, Theme.SmallSize, Theme.Muted);
        c.sprssaat.Wrap = false;
        var state = Ui.Box(order, "sprsdurum_zemin", Inner - 36 - 330, 12, 330, 60);
        c.sprsdurum_zemin = Ui.Background(state, Theme.Rose, 30);
        c.sprsdurum = Ui.Text(state, "sprsdurum", "", 0, 0, 330, 60, Theme.SmallSize - 4, Color.White, TextAlign.Center, bold: true);
        c.sprsdurum.Wrap = false;
        state.SetActive(false);
        var orderTexts = Stack(order, "siparis_metinleri", 66, 218);
        c.sprstarih = Line(orderTexts, "sprstarih", Theme.BodySize - 4, Theme.Ink, bold: true, maxLines: 2);
        c.sprstutar = Line(orderTexts, "sprstutar", Theme.BodySize - 8, Theme.Plum, bold: true, maxLines: 2);
        c.sprsodeme = Line(orderTexts, "sprsodeme", Theme.SmallSize - 4, Theme.Muted, bold: false, maxLines: 1);

        // The customer: the name on up to two lines, the phone, and the address in a box of its own that
        // scrolls when an address is longer than its three lines.
        var customer = Card(panel, "musteri_karti", 432, 312);
        Ui.Text(customer, "musteri_etiketi", "Müşteri", 36, 14, 400, 44, Theme.SmallSize, Theme.Muted);
        var customerTexts = Stack(customer, "musteri_metinleri", 54, 252);
        c.sprsgonadsoyad = Line(customerTexts, "sprsgonadsoyad", Theme.BodySize - 4, Theme.Ink, bold: true, maxLines: 2);
        c.sprsgontel = Line(customerTexts, "sprsgontel", Theme.BodySize - 4, Theme.Ink, bold: false, maxLines: 1);
        var adres = Ui.VerticalList(customerTexts, "sprsgonadres_kutusu", 0, 0, Inner - 72, 104, 0);
        adres.Parent!.AddComponent<LayoutElement>().PreferredHeight = 104;
        c.sprsgonadres = Line(adres, "sprsgonadres", Theme.SmallSize - 6, Theme.Muted, bold: false, maxLines: 0);

        // What the owner does with the order: the next state, cancelling, and for a bank transfer the payment mark.
        var actions = Ui.Box(panel, "siparis_islemleri", Theme.Margin, 756, Inner, 90);
        c.siparis_islemleri = actions;
        var aw = (Inner - 48) / 3;
        Action(ctx, actions, "siparis_hazirlaniyor", "Hazırlanıyor", 0, aw, Theme.Plum);
        Action(ctx, actions, "siparis_kargoya_verildi", "Kargoya verildi", 0, aw, Theme.Plum);
        Action(ctx, actions, "siparis_teslim_edildi", "Teslim edildi", 0, aw, Theme.Success);
        Action(ctx, actions, "siparis_iptal", "İptal", 1, aw, Theme.Muted);
        Action(ctx, actions, "siparis_odendi", "Ödendi", 2, aw, Theme.Success);
        Action(ctx, actions, "siparis_odenmedi", "Ödenmedi", 2, aw, Theme.Rose);

        // The lines: one card per line, built by the list view from the hidden template.
        Ui.Text(panel, "urunler_etiketi", "Ürünler", Theme.Margin, 856, 500, 46, Theme.HeadingSize - 10, Theme.PlumDark, TextAlign.Left, bold: true);
        var slip = Ui.Button(panel, "fatura_irsaliye_yaz", "Fatura/İrsaliye", Theme.Width - Theme.Margin - 340, 850, 340, 56, Theme.RoseLight, Theme.Plum,
            Theme.SmallSize - 4, 28);
        ctx.Bind(slip, "fatura_irsaliye_yaz");
        var list = Ui.VerticalList(panel, "siparis_urunleri", Theme.Margin, 912, Inner, 163, 18);
        var view = list.AddComponent<siparisListele>();
        view.siparisKarti = LineTemplate(panel);

        // Shown instead of an order when the queue has been worked through.
        var empty = Ui.Text(panel, "bekleyen_siparis_yok", "Bekleyen yeni sipariş kalmadı.\nTüm siparişleri yan menüden görebilirsiniz.",
            Theme.Margin, 130, Inner, 620, Theme.BodySize - 2, Theme.Muted, TextAlign.Center);
        var emptyBg = Ui.Background(empty.GameObject, Theme.Cream);
        emptyBg.RaycastTarget = false;
        c.bekleyen_siparis_yok = empty.GameObject;
        empty.GameObject.SetActive(false);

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

    private static void Action(SceneContext ctx, GameObject row, string operation, string caption, int slot, float w, Color color)
    {
        var b = Ui.Button(row, operation, caption, slot * (w + 24), 0, w, 90, color, Color.White, Theme.SmallSize);
        ctx.Bind(b, operation);
        b.GameObject.SetActive(false);
    }

    // Texts one under the other, each as tall as its wrapped lines, so a second line pushes the next text down.
    private static GameObject Stack(GameObject card, string name, float y, float h)
    {
        var stack = Ui.Box(card, name, 36, y, Inner - 72, h);
        var layout = stack.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.FitHeight = false;
        return stack;
    }

    private static Label Line(GameObject stack, string name, float size, Color color, bool bold, int maxLines)
    {
        var l = Ui.Text(stack, name, "", 0, 0, Inner - 72, 0, size, color, TextAlign.TopLeft, bold);
        l.MaxLines = maxLines;
        l.GameObject.AddComponent<LayoutElement>().HeightFromText = true;
        return l;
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
