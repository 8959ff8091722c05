using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds the owner's order viewer: the order's header, the customer, its lines and the paging controls.</summary>
internal static class OwnerScreen
{
    private const float Inner = Theme.Width - (2 * Theme.Margin);

    /// <summary>Top of the paging row, kept clear of the in-house banner that slides up over the bottom of every screen.</summary>
    private const float PagingTop = 1085;

    public static void Build(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "danismanpaneli", Theme.Cream);
        c.danismanpaneli = panel;
        Ui.Text(panel, "siparisler_baslik", "Siparişler", Theme.Margin, 24, 560, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true);

        // Everything that shows an order; hidden as a whole when there is none.
        var content = Ui.Fill(panel, "siparis_icerigi");

        // The position chip ("2 / 5").
        var chip = Ui.Box(content, "siparis_sayaci", Theme.Width - Theme.Margin - 330, 30, 330, 84);
        Ui.Background(chip, Theme.RoseLight, 42);
        c.gosterilensiparissayisi = Ui.Text(chip, "gosterilensiparissayisi", "0", 20, 0, 120, 84, Theme.BodySize, Theme.Plum, TextAlign.Right, bold: true);
        Ui.Text(chip, "sayac_ayrac", "/", 140, 0, 50, 84, Theme.BodySize, Theme.Muted, TextAlign.Center);
        c.toplamsiparissayisi = Ui.Text(chip, "toplamsiparissayisi", "0", 190, 0, 120, 84, Theme.BodySize, Theme.Plum, TextAlign.Left, bold: true);

        // The order and the customer, each card as tall as its wrapped texts, then the owner's actions and the
        // lines' header; the lines box takes whatever height is left above the paging row.
        var body = Ui.Box(content, "siparis_govdesi", Theme.Margin, 126, Inner, 0);
        var stack = body.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10;

        // The order: day and order number with the time above, the state chip, then the total with the payment
        // method and the payment mark. Every text wraps to a second line rather than being cut.
        var order = Card(body, "siparis_karti");
        var top = Row(order, "siparis_ust_satir", 58);
        Ui.Text(top, "siparis_etiketi", "Sipariş", 0, 4, 180, 44, Theme.SmallSize, Theme.Muted);
        c.Moves.Time = Ui.Text(top, "sprssaat", "", 164, 4, 300, 44, Theme.SmallSize, Theme.Muted);
        c.Moves.Time.Wrap = false;
        var state = Ui.Box(top, "sprsdurum_zemin", Inner - 72 - 330, 0, 330, 56);
        c.Moves.StateBack = Ui.Background(state, Theme.Rose, 28);
        c.Moves.State = Ui.Text(state, "sprsdurum", "", 0, 0, 330, 56, Theme.SmallSize - 4, Color.White, TextAlign.Center, bold: true);
        c.Moves.State.Wrap = false;
        state.SetActive(false);
        c.sprstarih = Line(order, "sprstarih", Theme.BodySize - 4, Theme.Ink, bold: true, maxLines: 2);
        c.sprstutar = Line(order, "sprstutar", Theme.BodySize - 8, Theme.Plum, bold: true, maxLines: 2);
        c.Moves.Payment = Line(order, "sprsodeme", Theme.SmallSize - 4, Theme.Muted, bold: false, maxLines: 1);

        // The customer: the label with the phone beside it, the name on up to two lines, and the address in a box
        // of its own that scrolls when an address is longer than its two lines.
        var customer = Card(body, "musteri_karti");
        var customerTop = Row(customer, "musteri_ust_satir", 48);
        Ui.Text(customerTop, "musteri_etiketi", "Müşteri", 0, 2, 200, 44, Theme.SmallSize, Theme.Muted);
        c.sprsgontel = Ui.Text(customerTop, "sprsgontel", "", 200, 0, Inner - 72 - 200, 48, Theme.BodySize - 4, Theme.Ink, TextAlign.Right);
        c.sprsgontel.Wrap = false;
        c.sprsgonadsoyad = Line(customer, "sprsgonadsoyad", Theme.BodySize - 4, Theme.Ink, bold: true, maxLines: 2);
        var adres = Ui.VerticalList(customer, "sprsgonadres_kutusu", 0, 0, Inner - 72, 72, 0);
        adres.Parent!.AddComponent<LayoutElement>().PreferredHeight = 72;
        c.sprsgonadres = Line(adres, "sprsgonadres", Theme.SmallSize - 6, Theme.Muted, bold: false, maxLines: 0);

        // What the owner does with the order: the next state, cancelling, and for a bank transfer the payment mark.
        var actions = Row(body, "siparis_islemleri", 84);
        c.Moves.Actions = actions;
        var aw = (Inner - 48) / 3;
        var m = c.Moves;
        Action(ctx, actions, m, OrderMoves.PrepareButton, nameof(OrderMoves.Prepare), "Hazırlanıyor", 0, aw, Theme.Plum);
        Action(ctx, actions, m, OrderMoves.ShipButton, nameof(OrderMoves.Ship), "Kargoya verildi", 0, aw, Theme.Plum);
        Action(ctx, actions, m, OrderMoves.DeliverButton, nameof(OrderMoves.Deliver), "Teslim edildi", 0, aw, Theme.Success);
        Action(ctx, actions, m, OrderMoves.CancelButton, nameof(OrderMoves.Cancel), "İptal", 1, aw, Theme.Muted);
        Action(ctx, actions, m, OrderMoves.PaidButton, nameof(OrderMoves.MarkPaid), "Ödendi", 2, aw, Theme.Success);
        Action(ctx, actions, m, OrderMoves.UnpaidButton, nameof(OrderMoves.MarkUnpaid), "Ödenmedi", 2, aw, Theme.Rose);

        // The lines' header says how many there are, so a line below the box's edge is never a surprise.
        var header = Row(body, "siparis_urunleri_basligi", 60);
        var count = Ui.Text(header, "siparis_urun_sayisi", "", 0, 4, 500, 52, Theme.HeadingSize - 10, Theme.PlumDark, TextAlign.Left, bold: true);
        count.Wrap = false;
        var slip = Ui.Button(header, "fatura_irsaliye_yaz", "Fatura/İrsaliye", Inner - 340, 2, 340, 56, Theme.RoseLight, Theme.Plum, Theme.SmallSize - 4, 28);
        ctx.Bind(slip, nameof(serverdeneme.fatura_irsaliye_yaz));

        // The lines: one card per line, built by the list view from the hidden template, in a box that scrolls.
        // The box stays active (its view must see the controller's flags even with no order shown); with none it is
        // folded to no height.
        var list = Ui.VerticalList(panel, "siparis_urunleri", Theme.Margin, 912, Inner, 163, 14);
        var view = list.AddComponent<siparisListele>();
        view.siparisKarti = LineTemplate(panel);
        view.Shown = c.ekrandaki_siparis;

        // Paging and deletion.
        var w = (Inner - 48) / 3;
        var prev = Ui.Button(content, "oncekisiparisigoster", "Önceki", Theme.Margin, PagingTop, w, Theme.ButtonHeight - 10, Theme.Card, Theme.Plum);
        if (prev.TargetGraphic is Image frame)
        {
            frame.BorderColor = Theme.Plum;
            frame.BorderWidth = 4;
        }
        ctx.Bind(prev, nameof(serverdeneme.oncekisiparisigoster));
        ctx.Bind(Ui.Button(content, "siparis_sil", "Sil", Theme.Margin + w + 24, PagingTop, w, Theme.ButtonHeight - 10, Theme.Danger), nameof(serverdeneme.siparis_sil));
        ctx.Bind(Ui.Button(content, "sonrakisiparisigoster", "Sonraki", Theme.Margin + (2 * (w + 24)), PagingTop, w, Theme.ButtonHeight - 10, Theme.Plum),
            nameof(serverdeneme.sonrakisiparisigoster));

        // Shown instead of an order when the queue has been worked through: one card, nothing else of the viewer.
        var empty = Ui.Box(panel, "bekleyen_siparis_yok", Theme.Margin, 140, Inner, 420);
        var emptyBg = Ui.Background(empty, Theme.Card, Theme.Radius);
        emptyBg.BorderColor = Theme.Line;
        emptyBg.BorderWidth = 2;
        emptyBg.RaycastTarget = false;
        Ui.Text(empty, "bekleyen_siparis_yok_baslik", "Bekleyen yeni sipariş kalmadı.", 48, 60, Inner - 96, 70, Theme.HeadingSize - 6, Theme.PlumDark,
            TextAlign.Center, bold: true);
        Ui.Text(empty, "bekleyen_siparis_yok_aciklama", "Hepsi “Tüm siparişler” listesinde.", 48, 140, Inner - 96, 60, Theme.SmallSize, Theme.Muted,
            TextAlign.Center);
        var all = Ui.Button(empty, "menu_tumsiparisler_goster_2", "Tüm siparişler", (Inner - 520) / 2, 250, 520, 110, Theme.Plum, Color.White,
            Theme.BodySize, 55);
        ctx.Bind(all, c.OrderList, nameof(OrderList.Show));
        c.Moves.NothingLeft = empty;
        empty.SetActive(false);

        var fit = panel.AddComponent<OrderViewerLayout>();
        fit.Content = content;
        fit.Body = body;
        fit.Lines = list.Parent!;
        fit.Count = count;
        fit.Actions = actions;
        fit.Empty = empty;
        fit.Shown = c.ekrandaki_siparis;
        fit.LinesBottom = PagingTop - 12;

        panel.SetActive(false);
    }

    private static void Action(SceneContext ctx, GameObject row, object target, string name, string operation, string caption, int slot, float w, Color color)
    {
        var b = Ui.Button(row, name, caption, slot * (w + 24), 0, w, 84, color, Color.White, Theme.SmallSize);
        ctx.Bind(b, target, operation);
        b.GameObject.SetActive(false);
    }

    private static Label Line(GameObject stack, string name, float size, Color color, bool bold, int maxLines)
    {
        var l = Ui.Text(stack, name, "", 0, 0, Inner - 72, 0, size, color, TextAlign.TopLeft, bold);
        l.MaxLines = maxLines;
        l.GameObject.AddComponent<LayoutElement>().HeightFromText = true;
        return l;
    }

    // A fixed-height row inside a stack; its children keep their own places.
    private static GameObject Row(GameObject stack, string name, float h)
    {
        var row = Ui.Box(stack, name, 0, 0, Inner, h);
        row.AddComponent<LayoutElement>().PreferredHeight = h;
        return row;
    }

    // A card whose texts stand one under the other, each as tall as its wrapped lines, the card as tall as them all.
    private static GameObject Card(GameObject parent, string name)
    {
        var card = Ui.Box(parent, name, 0, 0, Inner, 0);
        var bg = Ui.Background(card, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        var layout = card.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(36, 10, 36, 16);
        layout.Spacing = 6;
        return card;
    }

    /// <summary>A line card: product number, product name and quantity; hidden, it only serves as a template.</summary>
    private static GameObject LineTemplate(GameObject parent)
    {
        const float h = 104;
        var card = Ui.Box(parent, "siparisurunkarti", 0, 0, Inner, h);
        var bg = Ui.Background(card, Theme.Card, 28);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        card.AddComponent<LayoutElement>().PreferredHeight = h;

        Ui.Text(card, "kod_etiketi", "Ürün No", 32, 8, 200, 40, Theme.SmallSize - 6, Theme.Muted);
        Ui.Text(card, "siparisurunid", "", 32, 44, 200, 54, Theme.BodySize - 2, Theme.Ink, TextAlign.Left, bold: true);
        var isim = Ui.Text(card, "siparisurunisim", "", 236, 0, Inner - 236 - 180, h, Theme.SmallSize, Theme.Ink);
        isim.MaxLines = 2;

        var adet = Ui.Box(card, "adet_rozeti", Inner - 160, 8, 130, 88);
        Ui.Background(adet, Theme.RoseLight, 45);
        Ui.Text(adet, "siparisurunadet", "", 0, 4, 130, 52, Theme.BodySize - 2, Theme.Plum, TextAlign.Center, bold: true);
        Ui.Text(adet, "adet_etiketi", "adet", 0, 52, 130, 32, Theme.SmallSize - 10, Theme.Plum, TextAlign.Center);

        card.SetActive(false);
        return card;
    }
}
