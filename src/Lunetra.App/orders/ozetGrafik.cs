/*
 * Turns a satisozeti into a column of chart cards made of boxes, images and labels. The static
 * summary and flag are the way in: Update sees the flag, clears it, removes the old cards through
 * listesil and has olustur draw the new ones. Each section method opens its card with Kart, which
 * records it for the next removal, and most rows are drawn by Cubuk from a fraction that oran
 * works out. The daily chart places its own bars against a rounded scale from olcek.
 */
using Lunetra.App.scene;

namespace Lunetra.App.orders;

/// <summary>
/// The owner's summary drawn as charts from plain images and labels: one card per figure, stacked in the
/// scrolling list this view sits on. Rebuilt whenever the controller hands over a new summary.
/// </summary>
public class ozetGrafik : Behaviour
{
    /// <summary>The summary to draw next; the controller sets it and raises the flag.</summary>
    public static satisozeti? gosterilecek_ozet;

    /// <summary>
    /// Only the value 1 asks for a redraw. The summary must be in place by the time Update sees it,
    /// since the flag is used up on that pass.
    /// </summary>
    public static int ozetciz_emri;

    private const float W = Theme.Width - (2 * Theme.Margin);
    private const float Pad = 36;
    private const float RowHeight = 104;
    /// <summary>
    /// Gives the percentages their decimal comma.
    /// </summary>
    private static readonly CultureInfo Turkce = CultureInfo.GetCultureInfo("tr-TR");
    private static readonly Color Track = Color.Hex("#F1E9E5");
    private static readonly Color Tap = Color.Hex("#4E1F43");

    /// <summary>
    /// The cards drawn now, in the order they were added; listesil removes exactly these and leaves
    /// other children of the view alone.
    /// </summary>
    private readonly List<GameObject> kartlar = [];

    /// <summary>
    /// The summary and the flag are static and outlive any one view, so a fresh start has to clear
    /// them here.
    /// </summary>
    internal static void ResetClassState()
    {
        gosterilecek_ozet = null;
        ozetciz_emri = 0;
    }

    public override void Update()
    {
        if (ozetciz_emri != 1)
        {
            return;
        }
        // Lowered before drawing, so a drawing that throws is not repeated on every following
        // update. With no summary set, the old cards are still removed and the view stays empty.
        ozetciz_emri = 0;
        listesil();
        if (gosterilecek_ozet is { } ozet)
        {
            olustur(ozet);
        }
    }

    public void listesil()
    {
        foreach (var k in kartlar)
        {
            GameObject.DestroyImmediate(k);
        }
        kartlar.Clear();
    }

    /// <summary>
    /// Adds cards without removing earlier ones, so listesil has to run first, as Update does. The
    /// ads card is drawn in both cases, because ads can have showings before the first order.
    /// </summary>
    public void olustur(satisozeti ozet)
    {
        if (ozet.tumsiparisler == 0)
        {
            var bos = Kart("ozet_bos", 260);
            Ui.Text(bos, "ozet_bos_mesaji", "Henüz sipariş yok.", 0, 0, W, 260, Theme.HeadingSize - 6, Theme.Muted, TextAlign.Center, bold: true);
        }
        else
        {
            Gunler(ozet);
            Haftalar(ozet);
            Urunler(ozet);
            // The text gives both count and amount, but the bar length follows the number of
            // orders.
            Satirlar("ozet_odemeler", "Ödemeler (30 gün)", ozet.odemeler.Select(o =>
                (o.odemeSekli.Length == 0 ? "(seçilmemiş)" : o.odemeSekli, siparis_tutar(o.siparis, o.tutar), (float)o.siparis)).ToList(), Theme.Rose);
            Satirlar("ozet_durumlar", "Durumlar (tüm siparişler)", ozet.durumlar.Select(d =>
                (satisozeti.durum_adi(d.siparisDurum), d.siparis.ToString(CultureInfo.InvariantCulture) + " sipariş", (float)d.siparis)).ToList(),
                Color.Hex("#8AA6C8"));
        }
        Reklamlar(ozet);
    }

    /// <summary>Sales per day: bars by amount with the order count over each, a scale on the left and a few days below.</summary>
    private void Gunler(satisozeti ozet)
    {
        // The plot leaves 150 on the left for the scale texts and 150 above for the headings. Its
        // base line lies at y0 + ch = 470, which leaves 130 below for the day labels and the
        // seven-day total.
        const float h = 600;
        const float x0 = 150;
        const float y0 = 150;
        const float ch = 320;
        const float cw = W - x0 - Pad;
        var kart = Kart("ozet_gunler", h);
        Baslik(kart, "Son 30 gün", siparis_tutar(ozet.gunler.Sum(g => g.siparis), ozet.gunler.Sum(g => g.tutar)));
        Ui.Text(kart, "ozet_gunler_aciklama", "Günlük satış (TL); çubuğun üstünde sipariş sayısı", Pad, 84, W - (2 * Pad), 44,
            Theme.SmallSize - 6, Theme.Muted);

        // Max throws on an empty list, and the slot width below divides by the count. A summary
        // from satisozeti.oku has at least one day; one built any other way must keep to that.
        var enbuyuk = olcek((float)ozet.gunler.Max(g => g.tutar));
        // Three lines from top to base: with a scale top of 500 they read 500, 250 and 0 TL, at
        // heights 150, 310 and 470.
        for (var i = 0; i <= 2; i++)
        {
            var y = y0 + (ch * i / 2);
            Ui.Image(kart, "ozet_izgara_" + i.ToString(CultureInfo.InvariantCulture), x0, y, cw, 3, i == 2 ? Theme.Muted : Theme.Line).RaycastTarget = false;
            Ui.Text(kart, "ozet_olcek_" + i.ToString(CultureInfo.InvariantCulture), olcek_yazisi(enbuyuk * (2 - i) / 2), 0, y - 22, x0 - 16, 44,
                Theme.SmallSize - 8, Theme.Muted, TextAlign.Right);
        }

        var aralik = cw / ozet.gunler.Count;
        for (var i = 0; i < ozet.gunler.Count; i++)
        {
            var g = ozet.gunler[i];
            var x = x0 + (i * aralik);
            // An amount of 250 on a scale of 500 gives a bar of 160, half of ch. When no day has
            // an amount the scale is zero and the division is skipped.
            var boy = enbuyuk <= 0 ? 0 : ch * (float)g.tutar / enbuyuk;
            // Days without orders get no bar or number. A day with orders gets a bar at least 6
            // high, so a tiny or zero amount still shows, and the number sits above that same
            // height.
            if (g.siparis > 0)
            {
                Ui.Image(kart, "ozet_gun_" + g.gun, x + (aralik * 0.15f), y0 + ch - Math.Max(boy, 6), aralik * 0.7f, Math.Max(boy, 6), Theme.Plum, 6)
                    .RaycastTarget = false;
                Ui.Text(kart, "ozet_gun_sayi_" + g.gun, g.siparis.ToString(CultureInfo.InvariantCulture), x - 10, y0 + ch - Math.Max(boy, 6) - 38,
                    aralik + 20, 36, Theme.SmallSize - 10, Theme.PlumDark, TextAlign.Center, bold: true).Wrap = false;
            }
            // Every seventh day and today, without one crowding the other.
            if ((i % 7 == 0 && i <= ozet.gunler.Count - 5) || i == ozet.gunler.Count - 1)
            {
                // With 30 days the labels fall on entries 0, 7, 14, 21 and 29; entry 28 is past
                // the limit of 25 and would touch the last one. The last entry is always called
                // today, so the days must come oldest first and end with today.
                var etiket = i == ozet.gunler.Count - 1 ? "bugün" : kisa_gun(g.gun);
                Ui.Text(kart, "ozet_gun_etiketi_" + g.gun, etiket, x + (aralik / 2) - 70, y0 + ch + 12, 140, 40, Theme.SmallSize - 8, Theme.Muted,
                    TextAlign.Center).Wrap = false;
            }
        }

        // Takes the last seven entries, or all of them when there are fewer, and so relies on the
        // same order of days.
        var hafta = ozet.gunler.Skip(Math.Max(0, ozet.gunler.Count - 7)).ToList();
        Ui.Text(kart, "ozet_son7", "Son 7 gün: " + siparis_tutar(hafta.Sum(g => g.siparis), hafta.Sum(g => g.tutar)), Pad, h - 76, W - (2 * Pad), 50,
            Theme.SmallSize - 2, Theme.Ink);
    }

    private void Haftalar(satisozeti ozet)
    {
        // Both weeks share one scale, so the larger fills its track and the other is drawn in
        // proportion.
        var enbuyuk = (float)Math.Max(ozet.buhafta.tutar, ozet.gecenhafta.tutar);
        var kart = Kart("ozet_haftalar", 110 + (2 * RowHeight));
        // No percentage: this week is still running, so against the whole of last week it would mislead.
        Baslik(kart, "Bu hafta, geçen haftaya karşı", "");
        Cubuk(kart, "ozet_buhafta", 110, "Bu hafta (Pzt–bugün)", siparis_tutar(ozet.buhafta.siparis, ozet.buhafta.tutar), oran((float)ozet.buhafta.tutar, enbuyuk),
            Theme.Plum);
        Cubuk(kart, "ozet_gecenhafta", 110 + RowHeight, "Geçen hafta (Pzt–Paz)", siparis_tutar(ozet.gecenhafta.siparis, ozet.gecenhafta.tutar),
            oran((float)ozet.gecenhafta.tutar, enbuyuk), Theme.Rose);
    }

    private void Urunler(satisozeti ozet)
    {
        // A product without a name is shown by its ID. Bars are measured in units sold, not in
        // money.
        var satirlar = ozet.urunler.Select(u =>
            (u.urunisim.Length == 0 ? "Ürün " + u.urunID : u.urunisim, u.adet.ToString(CultureInfo.InvariantCulture) + " adet", (float)u.adet)).ToList();
        Satirlar("ozet_urunler", "En çok satan ürünler (30 gün)", satirlar, Theme.Plum);
    }

    private void Satirlar(string ad, string baslik, List<(string Etiket, string Deger, float Miktar)> satirlar, Color renk)
    {
        // An empty list still gets the height of one row, 110 + 104 = 214, to hold the message
        // that there were no sales.
        var kart = Kart(ad, 110 + (Math.Max(1, satirlar.Count) * RowHeight));
        Baslik(kart, baslik, "");
        if (satirlar.Count == 0)
        {
            Ui.Text(kart, ad + "_yok", "Son 30 günde satış yok.", Pad, 110, W - (2 * Pad), RowHeight - 20, Theme.SmallSize, Theme.Muted);
            return;
        }
        // The largest row fills the track and the others are measured against it, so bars can be
        // compared within a card but not between cards.
        var enbuyuk = satirlar.Max(s => s.Miktar);
        for (var i = 0; i < satirlar.Count; i++)
        {
            var s = satirlar[i];
            Cubuk(kart, ad + "_" + i.ToString(CultureInfo.InvariantCulture), 110 + (i * RowHeight), s.Etiket, s.Deger, oran(s.Miktar, enbuyuk), renk);
        }
    }

    /// <summary>Per ad: showings as a bar for 7 and 30 days, the taps as the darker part of it, and the tap rate.</summary>
    private void Reklamlar(satisozeti ozet)
    {
        if (ozet.reklamlar.Count == 0)
        {
            return;
        }
        // Each ad takes 60 for its name and two rows of 104, so two ads need 110 + 2 × 268 = 646.
        // The steps added to y in the loop must stay in line with this sum.
        var kart = Kart("ozet_reklamlar", 110 + (ozet.reklamlar.Count * ((2 * RowHeight) + 60)));
        Baslik(kart, "Reklamlar", "gösterim · tıklama · oran");
        // One maximum serves all ads and both periods, so every showings bar on the card can be
        // compared with the others.
        var enbuyuk = ozet.reklamlar.Max(r => Math.Max(r.gosterim7, r.gosterim30));
        var y = 110f;
        foreach (var r in ozet.reklamlar)
        {
            Ui.Text(kart, "ozet_reklam_" + r.reklamID, "Reklam " + r.reklamID, Pad, y, W - (2 * Pad), 50, Theme.SmallSize, Theme.PlumDark, bold: true)
                .MaxLines = 1;
            y += 60;
            foreach (var (gun, g, t) in new[] { ("7 gün", r.gosterim7, r.tiklama7), ("30 gün", r.gosterim30, r.tiklama30) })
            {
                // The rate is taken only when there were showings, which avoids dividing by zero;
                // otherwise a dash stands in its place.
                var deger = g.ToString(CultureInfo.InvariantCulture) + " · " + t.ToString(CultureInfo.InvariantCulture) + " · " +
                    (g > 0 ? yuzde((float)t / g) : "—");
                var cubuk = Cubuk(kart, "ozet_reklam_" + r.reklamID + "_" + gun.Replace(' ', '_'), y, gun, deger, oran(g, enbuyuk), Theme.Rose);
                if (g > 0 && t > 0)
                {
                    // The taps are laid over the showings bar as its child: 30 taps in 200
                    // showings cover 0.15 of its width. The share is capped at the full bar when
                    // taps outnumber showings, and kept at least 8 wide so that a few taps remain
                    // visible.
                    var tam = cubuk.Transform.SizeDelta;
                    Ui.Image(cubuk, "tiklama", 0, 0, Math.Max(tam.X * Math.Min(1f, (float)t / g), 8), tam.Y, Tap, 17).RaycastTarget = false;
                }
                y += RowHeight;
            }
        }
    }

    /// <summary>One row: the label and the value above a bar of the given fraction on a light track; returns the bar.</summary>
    private static GameObject Cubuk(GameObject kart, string ad, float y, string etiket, string deger, float kesir, Color renk)
    {
        var satir = Ui.Box(kart, ad, Pad, y, W - (2 * Pad), RowHeight);
        var genislik = W - (2 * Pad);
        var e = Ui.Text(satir, "etiket", etiket, 0, 0, genislik * 0.58f, 52, Theme.SmallSize - 2, Theme.Ink);
        e.MaxLines = 1;
        var d = Ui.Text(satir, "deger", deger, genislik * 0.58f, 0, genislik * 0.42f, 52, Theme.SmallSize - 4, Theme.PlumDark, TextAlign.Right, bold: true);
        d.Wrap = false;
        Ui.Image(satir, "iz", 0, 56, genislik, 34, Track, 17).RaycastTarget = false;
        // Any fraction above zero gets at least 12 of width, so a small value can be told from
        // none. The fraction is not capped here, so callers must pass at most 1, as oran does when
        // given the true maximum.
        var bar = Ui.Image(satir, "cubuk", 0, 56, kesir <= 0 ? 0 : Math.Max(genislik * kesir, 12), 34, renk, 17);
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(kesir > 0);
        return bar.GameObject;
    }

    private static void Baslik(GameObject kart, string baslik, string sag)
    {
        Ui.Text(kart, "baslik", baslik, Pad, 24, (W - (2 * Pad)) * 0.62f, 60, Theme.BodySize - 4, Theme.PlumDark, bold: true).MaxLines = 1;
        // Callers pass an empty text when the card has no total to show on the right.
        if (sag.Length > 0)
        {
            Ui.Text(kart, "ozet", sag, Pad + ((W - (2 * Pad)) * 0.5f), 24, (W - (2 * Pad)) * 0.5f, 60, Theme.SmallSize - 4, Theme.Muted, TextAlign.Right)
                .Wrap = false;
        }
    }

    /// <summary>
    /// Each card is placed at 0, 0 and states its height through the layout element, leaving the
    /// stacking to the list. Adding it to kartlar is what lets listesil remove it later.
    /// </summary>
    private GameObject Kart(string ad, float h)
    {
        var kart = Ui.Box(GameObject, ad, 0, 0, W, h);
        var bg = Ui.Background(kart, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Line;
        bg.BorderWidth = 2;
        kart.AddComponent<LayoutElement>().PreferredHeight = h;
        kartlar.Add(kart);
        return kart;
    }

    internal static string siparis_tutar(int siparis, decimal tutar) =>
        siparis.ToString(CultureInfo.InvariantCulture) + " sipariş · " + tl(tutar);

    internal static string tl(decimal tutar) => ExactAmount.Format(tutar) + " TL";

    /// <summary>A scale mark: whole lira without cents, since the marks are round numbers.</summary>
    private static string olcek_yazisi(float tutar) =>
        (tutar == MathF.Floor(tutar) ? tutar.ToString("0", CultureInfo.InvariantCulture) : tutar.ToString("0.##", CultureInfo.InvariantCulture)) + " TL";

    /// <summary>
    /// A fraction of 0.125 becomes "%12,5", with the sign in front as Turkish writes it.
    /// </summary>
    private static string yuzde(float kesir) => "%" + (kesir * 100).ToString("0.0", Turkce);

    /// <summary>
    /// A maximum of zero gives empty bars instead of a division by zero.
    /// </summary>
    private static float oran(float deger, float enbuyuk) => enbuyuk <= 0 ? 0 : deger / enbuyuk;

    /// <summary>A round top for the scale: 1, 2 or 5 times a power of ten, at least the largest bar.</summary>
    internal static float olcek(float enbuyuk)
    {
        if (enbuyuk <= 0)
        {
            return 0;
        }
        // For 340 the power is 100; 100 and 200 are too low, so the top becomes 500. For 600 the
        // factor 10 is needed and the top is 1000.
        var on = MathF.Pow(10, MathF.Floor(MathF.Log10(enbuyuk)));
        foreach (var k in new[] { 1f, 2f, 5f, 10f })
        {
            if (k * on >= enbuyuk)
            {
                return k * on;
            }
        }
        return 10 * on;
    }

    /// <summary>
    /// Shows day and month only; text that does not read as a date is returned as it came.
    /// </summary>
    private static string kisa_gun(string gun) =>
        DateTime.TryParseExact(gun, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.ToString("dd.MM", CultureInfo.InvariantCulture) : gun;
}
