/*
 * Assembles two order screens: the owner's searchable, filterable list of orders and the
 * customer's own orders with reorder and shipment details. No order is read here; the code lays
 * out the fixed parts, builds inactive templates for a row or card with empty texts, and hands
 * them to the list components together with their heights. Those components and the controller
 * find the parts by object name or by the references set here, so names and heights are part of
 * the contract. Both panels are left inactive.
 */
using Lunetra.App.account;
using Lunetra.App.orders;

namespace Lunetra.App.scene;

/// <summary>Builds "Tüm siparişler" (the owner's order list) and "Siparişlerim" (the customer's own orders).</summary>
internal static class OrderListScreen
{
    /// <summary>
    /// Usable width between the side margins, shared by the lists and by the rows and cards inside
    /// them.
    /// </summary>
    private const float Inner = Theme.Width - (2 * Theme.Margin);
    private const float RowHeight = 196;
    // The in-house ad's banner at the foot of the screen, and a little air above it.
    private const float AdClearance = AdScene.BannerHeight + 12;

    /// <summary>The state filters: each chip's name, its caption and the filter it sets.</summary>
    private static readonly (string Name, string Caption, string Filter)[] Filters =
    [
        ("siparis_filtre_tumu", "Tümü", ""),
        ("siparis_filtre_yeni", "Yeni", siparisdurumu.yeni),
        ("siparis_filtre_hazirlaniyor", "Hazırlanıyor", siparisdurumu.hazirlaniyor),
        ("siparis_filtre_kargoda", "Kargoda", siparisdurumu.kargoda),
        ("siparis_filtre_teslim", "Teslim edildi", siparisdurumu.teslim),
        ("siparis_filtre_iptal", "İptal", siparisdurumu.iptal),
        ("siparis_filtre_odeme", "Ödeme bekleniyor", siparisdurumu.odeme_bekleyen),
    ];

    public static void Build(SceneContext ctx)
    {
        BuildOrderList(ctx);
        BuildMyOrders(ctx);
    }

    private static void BuildOrderList(SceneContext ctx)
    {
        var c = ctx.Controller.OrderList;
        var panel = Ui.Panel(ctx.Screens, "tumsiparislerpaneli", Theme.Cream);
        c.Panel = panel;
        Ui.Text(panel, "tumsiparisler_baslik", "Tüm siparişler", Theme.Margin, 24, 600, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true)
            .Wrap = false;
        // The right-aligned count ends 170 before the margin, which leaves 20 between it and the
        // 150-wide refresh button.
        c.Count = Ui.Text(panel, "tumsiparis_sayisi", "", Theme.Width - Theme.Margin - 420, 24, 250, 90, Theme.SmallSize, Theme.Muted, TextAlign.Right);
        c.Count.Wrap = false;
        var refresh = Ui.Button(panel, "tumsiparisleri_yenile", "Yenile", Theme.Width - Theme.Margin - 150, 34, 150, 70, Theme.RoseLight, Theme.Plum, Theme.SmallSize - 4, 35);
        ctx.Bind(refresh, c, nameof(OrderList.Refresh));

        var search = Ui.Input(panel, "siparis_arama_input", "İsim, telefon, sipariş no, adres", Theme.Margin, 126, Inner, 110);
        search.OnValueChanged.AddListener(c.SearchChanged);
        c.Search = search;

        // The chips wrap onto a second row, so every filter is in sight and in reach; the chosen one is drawn filled.
        const float chipHeight = 76;
        const float chipGap = 16;
        // The height given here is provisional; it is set again once the chips have been placed
        // and the number of rows is known.
        var strip = Ui.Box(panel, "siparis_filtreleri", Theme.Margin, 252, Inner, chipHeight);
        var chips = new List<(string, Image, Label)>();
        var (x, y) = (0f, 0f);
        foreach (var (name, caption, filter) in Filters)
        {
            // The width is estimated from the caption's length rather than measured: "Tümü" gives
            // 60 + 4 * 17 = 128 and "Ödeme bekleniyor" gives 332. A longer caption or a larger
            // font may need other numbers.
            var w = 60 + (caption.Length * 17);
            // A chip that would cross the right edge starts a new row. Testing x > 0 first keeps a
            // chip wider than the whole strip from leaving an empty row above itself.
            if (x > 0 && x + w > Inner)
            {
                (x, y) = (0, y + chipHeight + 12);
            }
            var b = Ui.Button(strip, name, caption, x, y, w, chipHeight, Theme.Card, Theme.Plum, Theme.SmallSize - 4, chipHeight / 2);
            var bg = (Image)b.TargetGraphic!;
            bg.BorderColor = Theme.Plum;
            bg.BorderWidth = 3;
            // The loop variable is new on each pass, so each chip's handler keeps its own filter
            // value.
            b.OnClick.AddListener(() => c.SelectFilter(filter));
            // Background and label are kept beside the filter value so the order list can restyle
            // the chips when the choice changes. The lookup relies on the button having a child
            // named "yazi" with a Label; without it, building fails with a null reference.
            chips.Add((filter, bg, b.GameObject.Find("yazi")!.GetComponent<Label>()!));
            x += w + chipGap;
        }
        // y now holds the top of the last row, so the strip grows to cover all rows: two rows give
        // 88 + 76 = 164.
        Ui.Place(strip, Theme.Margin, 252, Inner, y + chipHeight);
        c.FilterChips = chips;

        // The list ends above the in-house ad, so its last row can be scrolled into sight.
        var top = 252 + y + chipHeight + 20;
        // The list takes whatever height the chips leave. With two chip rows, top is 252 + 88 + 76
        // + 20 = 436, and each further row shortens the list by 88.
        var view = Ui.Box(panel, "tumsiparis_listesi", Theme.Margin, top, Inner, Theme.ScreenHeight - AdClearance - top);
        // Clips rows that are scrolled past the edges, which would otherwise be drawn over the
        // chips or the ad.
        view.AddComponent<RectMask>();
        Ui.Background(view, Color.Transparent);
        // The content starts with no height because it has no rows yet.
        var content = Ui.Box(view, "icerik", 0, 0, Inner, 0);
        var rows = view.AddComponent<ScrollRect>();
        rows.Horizontal = false;
        rows.Vertical = true;
        rows.Content = content.Transform;
        // Sits over the upper part of the list area but belongs to the panel, so it neither
        // scrolls nor gets clipped with the rows.
        var bos = Ui.Text(panel, "tumsiparis_bos", "", Theme.Margin, top + 60, Inner, 120, Theme.BodySize - 4, Theme.Muted, TextAlign.Center);
        bos.GameObject.SetActive(false);
        c.Empty = bos;
        var list = view.AddComponent<tumsiparisListele>();
        list.liste = c;
        list.kaydirma = rows;
        // This is the step from row to row, not the visible height: the template is 16 shorter,
        // 180 instead of 196, and the difference is the gap between rows.
        list.satirYuksekligi = RowHeight;
        list.satirSablonu = RowTemplate(panel);
        panel.SetActive(false);
    }

    private static GameObject RowTemplate(GameObject parent)
    {
        // Child names such as "siparis_no" and "siparis_tutari" recur in the customer's card
        // template, so rename them with the code that fills them in mind.
        var row = Ui.Box(parent, "siparissatiri", 0, 0, Inner, RowHeight - 16);
        var bg = Ui.Background(row, Theme.Card, 28);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        // The whole row is the button, with the card background as its target graphic. No press
        // handler is attached to the template here.
        var b = row.AddComponent<Button>();
        b.TargetGraphic = bg;
        Ui.Text(row, "siparis_zamani", "", 32, 14, 520, 44, Theme.SmallSize - 4, Theme.Muted).Wrap = false;
        var total = Ui.Text(row, "siparis_tutari", "", Inner - 32 - 360, 10, 360, 52, Theme.BodySize - 4, Theme.Plum, TextAlign.Right, bold: true);
        total.Wrap = false;
        Ui.Text(row, "siparis_adi", "", 32, 62, Inner - 64 - 360, 54, Theme.BodySize - 4, Theme.Ink, TextAlign.Left, bold: true).MaxLines = 1;
        Ui.Text(row, "siparis_no", "", Inner - 32 - 350, 66, 350, 48, Theme.SmallSize - 4, Theme.Muted, TextAlign.Right).MaxLines = 1;
        StateChip(row, 32, 124);
        // Starts 20 after the state chip, which ends at 32 + 264 = 296, and stops 32 before the
        // right edge.
        Ui.Text(row, "siparis_odemesi", "", 316, 124, Inner - 348, 48, Theme.SmallSize - 6, Theme.Muted).MaxLines = 1;
        row.SetActive(false);
        return row;
    }

    private static void StateChip(GameObject parent, float x, float y)
    {
        // Rows and cards share this chip, so its child names and its 264 by 50 size hold for both;
        // the callers' offsets count on that width. Text and colour here are just the starting
        // state.
        var chip = Ui.Box(parent, "durum_cipi", x, y, 264, 50);
        Ui.Background(chip, Theme.Rose, 25);
        Ui.Text(chip, "durum_yazisi", "", 0, 0, 264, 50, Theme.SmallSize - 8, Color.White, TextAlign.Center, bold: true).Wrap = false;
    }

    private static void BuildMyOrders(SceneContext ctx)
    {
        var c = ctx.Controller;
        var panel = Ui.Panel(ctx.Screens, "siparislerimpaneli", Theme.Cream);
        c.siparislerimpaneli = panel;
        Ui.Text(panel, "siparislerim_baslik", "Siparişlerim", Theme.Margin, 24, 600, 90, Theme.TitleSize, Theme.PlumDark, TextAlign.Left, bold: true)
            .Wrap = false;
        c.siparislerim_durum = Ui.Text(panel, "siparislerim_durum", "", Theme.Width - Theme.Margin - 420, 24, 420, 90, Theme.SmallSize, Theme.Muted,
            TextAlign.Right);
        // Unlike the owner's list, which is given a fixed row height, this one stacks cards whose
        // heights differ, so each template carries a LayoutElement with its preferred height.
        var list = Ui.VerticalList(panel, "siparislerim_listesi", Theme.Margin, 130, Inner, 1070, 20);
        var view = list.AddComponent<siparislerimListele>();
        view.siparisKarti = CardTemplate(panel);
        view.kartYuksekligi = MyOrderHeight;
        // A card with a shipment needs 236 + 96 = 332, against 236 without one.
        view.kargoluKartYuksekligi = MyOrderHeight + ShipmentRowHeight;
        // Reads the carriers from the settings at build time, so the controller's hizmetler must
        // be set before this screen is built.
        view.kargoFirmalari = new CargoCarriers(c.hizmetler.Settings.CargoCarriers);
        // The reorder action is passed in as a delegate; the buttons in the templates have no
        // handler of their own yet.
        view.tekrarSiparis = c.tekrar_siparis;
        view.bitmekUzereKarti = DueCardTemplate(panel);
        panel.SetActive(false);
    }

    private const float MyOrderHeight = 236;
    private const float ReorderWidth = 330;
    private const float DueCardHeight = 300;

    // Her products that may run out soon: a warm card above her orders, with one press to order them again.
    private static GameObject DueCardTemplate(GameObject parent)
    {
        // Built inactive like the order card, but with its own fixed height. The product text has
        // room for three lines and ends at 84 + 124 = 208, leaving 8 above the button at 300 - 84
        // = 216.
        var card = Ui.Box(parent, "bitmekuzerekarti", 0, 0, Inner, DueCardHeight);
        var bg = Ui.Background(card, Theme.RoseLight, Theme.Radius);
        bg.BorderColor = Theme.Rose;
        bg.BorderWidth = 2;
        card.AddComponent<LayoutElement>().PreferredHeight = DueCardHeight;
        Ui.Text(card, "bitmek_uzere_baslik", "Bitmek üzere olabilir", 36, 20, Inner - 72, 56, Theme.BodySize - 2, Theme.PlumDark, TextAlign.Left, bold: true)
            .Wrap = false;
        Ui.Text(card, "bitmek_uzere_urunler", "", 36, 84, Inner - 72, 124, Theme.SmallSize - 4, Theme.Ink).MaxLines = 3;
        Ui.Button(card, "tekrar_siparis_ver_2", "Tekrar sipariş ver", Inner - 36 - ReorderWidth, DueCardHeight - 84, ReorderWidth, 66, Theme.Plum,
            Color.White, Theme.SmallSize - 6, 33);
        card.SetActive(false);
        return card;
    }
    /// <summary>
    /// Extra card height for the shipment row. The row itself is 10 shorter than this.
    /// </summary>
    private const float ShipmentRowHeight = 96;

    private static GameObject CardTemplate(GameObject parent)
    {
        const float h = MyOrderHeight;
        var card = Ui.Box(parent, "siparislerimkarti", 0, 0, Inner, h);
        var bg = Ui.Background(card, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        // Holds the height without a shipment; a card that shows its shipment row needs the larger
        // kargoluKartYuksekligi instead.
        card.AddComponent<LayoutElement>().PreferredHeight = h;
        Ui.Text(card, "siparis_no", "", 36, 20, Inner - 72 - 290, 56, Theme.BodySize - 2, Theme.Ink, TextAlign.Left, bold: true).MaxLines = 1;
        StateChip(card, Inner - 36 - 264, 22);
        Ui.Text(card, "siparis_zamani", "", 36, 82, Inner - 72, 46, Theme.SmallSize - 2, Theme.Muted).Wrap = false;
        // The total and the payment line below it give up the button's width plus 16, so long text
        // stops before the reorder button instead of running under it.
        Ui.Text(card, "siparis_tutari", "", 36, 130, Inner - 72 - ReorderWidth - 16, 52, Theme.BodySize - 4, Theme.Plum, TextAlign.Left, bold: true).MaxLines = 1;
        Ui.Text(card, "siparis_odemesi", "", 36, 184, Inner - 72 - ReorderWidth - 16, 42, Theme.SmallSize - 4, Theme.Muted).MaxLines = 1;
        Ui.Button(card, "tekrar_siparis_ver", "Tekrar sipariş ver", Inner - 36 - ReorderWidth, 148, ReorderWidth, 66, Theme.Plum, Color.White,
            Theme.SmallSize - 6, 33);
        // The shipment: carrier and tracking number, with a tap to the carrier's page; shown only when the owner entered them.
        var shipment = Ui.Box(card, "kargo_satiri", 36, h - 6, Inner - 72, ShipmentRowHeight - 10);
        Ui.Image(shipment, "kargo_cizgisi", 0, 0, Inner - 72, 2, Theme.Line).RaycastTarget = false;
        Ui.Text(shipment, "siparis_kargosu", "", 0, 12, Inner - 72 - 330, 70, Theme.SmallSize - 2, Theme.Ink, bold: true).MaxLines = 2;
        Ui.Button(shipment, "kargo_takip_ac", "Kargom nerede?", Inner - 72 - 310, 14, 310, 66, Theme.Plum, Color.White, Theme.SmallSize - 6, 33);
        // The row starts at 236 - 6 = 230 and is 86 high, so it ends at 316, below the plain
        // card's edge. It fits within the 332-high card, so showing it and raising the card's
        // height belong together.
        shipment.SetActive(false);
        // The template stays inactive so that the empty card does not appear on the panel it is
        // parented to.
        card.SetActive(false);
        return card;
    }
}
