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
        var order = Card(panel, "siparis_karti", 130, 280);
        Ui.Text(order, "siparis_etiketi", "Sipariş", 36, 16, 180, 44, Theme.SmallSize, Theme.Muted);
        c.sprssaat = Ui.Text(order, "sprssaat", "", 200, 16, 300, 44, Theme.SmallSize, Theme.Muted);
        c.sprssaat.Wrap = false;
        var state = Ui.Box(order, "sprsdurum_zemin", Inner - 36 - 330, 12, 330, 60);
        c.sprsdurum_zemin = Ui.Background(state, Theme.Rose, 30);
        c.sprsdurum = Ui.Text(state, "sprsdurum", "", 0, 0, 330, 60, Theme.SmallSize - 4, Color.White, TextAlign.Center, bold: true);
        c.sprsdurum.Wrap = false;
        state.SetActive(false);
        c.sprstarih = Ui.Text(order, "sprstarih", "", 36, 70, Inner - 72, 96, Theme.BodySize - 4, Theme.Ink, TextAlign.Left, bold: true);
        c.sprstutar = Ui.Text(order, "sprstutar", "", 36, 162, Inner - 72, 80, Theme.BodySize - 6, Theme.Plum, TextAlign.Left, bold: true);
        c.sprsodeme = Ui.Text(order, "sprsodeme", "", 36, 236, Inner - 72, 40, Theme.SmallSize - 4, Theme.Muted);
        c.sprstarih.MaxLines = 2;
        c.sprstutar.MaxLines = 2;
        c.sprsodeme.MaxLines = 1;

        // The customer: the name on up to two lines, the phone, and the address in a box of its own that
        // scrolls when an address is longer than its three lines.
        var customer = Card(panel, "musteri_karti", 424, 330);
        Ui.Text(customer, "musteri_etiketi", "Müşteri", 36, 14, 400, 44, Theme.SmallSize, Theme.Muted);
        c.sprsgonadsoyad = Ui.Text(customer, "sprsgonadsoyad", "", 36, 54, Inner - 72, 96, Theme.BodySize - 4, Theme.Ink, TextAlign.Left, bold: true);
        c.sprsgontel = Ui.Text(customer, "sprsgontel", "", 36, 150, Inner - 72, 50, Theme.BodySize - 4, Theme.Ink);
        c.sprsgonadsoyad.MaxLines = 2;
        c.sprsgontel.MaxLines = 1;
        var adres = Ui.VerticalList(customer, "sprsgonadres_kutusu", 36, 204, Inner - 72, 116, 0);
        c.sprsgonadres = Ui.AddText(Ui.Box(adres, "sprsgonadres", 0, 0, Inner - 72, 116), "", Theme.SmallSize - 4, Theme.Muted);
        c.sprsgonadres.GameObject.AddComponent<LayoutElement>().HeightFromText = true;

        // What the owner does with the order: the next state, cancelling, and for a bank transfer the payment mark.
        var actions = Ui.Box(panel, "siparis_islemleri", Theme.Margin, 768, Inner, 100);
        c.siparis_islemleri = actions;
        var aw = (Inner - 48) / 3;
        Action(ctx, actions, "siparis_hazirlaniyor", "Hazırlanıyor", 0, aw, Theme.Plum);
        Action(ctx, actions, "siparis_kargoya_verildi", "Kargoya verildi", 0, aw, Theme.Plum);
        Action(ctx, actions, "siparis_teslim_edildi", "Teslim edildi", 0, aw, Theme.Success);
        Action(ctx, actions, "siparis_iptal", "İptal", 1, aw, Theme.Muted);
        Action(ctx, actions, "siparis_odendi", "Ödendi", 2, aw, Theme.Success);
        Action(ctx, actions, "siparis_odenmedi", "Ödenmedi", 2, aw, Theme.Rose);

        // The lines: one card per line, built by the list view from the hidden template.
        Ui.Text(panel, "urunler_etiketi", "Ürünler", Theme.Margin, 884, 500, 50, Theme.HeadingSize - 10, Theme.PlumDark, TextAlign.Left, bold: true);
        var list = Ui.VerticalList(panel, "siparis_urunleri", Theme.Margin, 936, Inner, 136, 18);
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
        var b = Ui.Button(row, operation, caption, slot * (w + 24), 0, w, 100, color, Color.White, Theme.SmallSize);
        ctx.Bind(b, operation);
        b.GameObject.SetActive(false);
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
