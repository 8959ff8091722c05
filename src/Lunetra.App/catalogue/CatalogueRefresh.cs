using Lunetra.App.cart;

namespace Lunetra.App.catalogue;

/// <summary>
/// Puts a newer list on screen while the app runs: after a start from the kept copies the server's fresh lists
/// arrive later, and the customer should not browse old names and prices until a restart. The screen she is on
/// stays where it is: the open section keeps its cards when the same products are in it (only their texts
/// change) and is cut again otherwise; a single searched card follows its product; the cart's lines take the new
/// names and prices, and a line whose product is gone stays, marked. Lists that arrive normally (the first
/// answer of a run) never come here.
/// </summary>
public sealed class CatalogueRefresh
{
    public const string GoneMark = "Satıştan kalktı";
    public const string GoneWarning = "Bu ürün artık satışta değil.";

    private readonly HashSet<int> _gone = [];

    /// <summary>Products (by product code) in the cart or on the open card that the last applied list no longer has.</summary>
    public bool IsGone(int urunID) => _gone.Contains(urunID);

    /// <summary>Replaces the catalogue with a fully parsed newer product list and brings what is on screen up to date.</summary>
    public void ApplyProducts(serverdeneme c, List<uruntablosu> fresh, Listeolusturma? searchRows)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(fresh);
        var byCode = new Dictionary<int, uruntablosu>();
        foreach (var p in fresh)
        {
            byCode.TryAdd(p.urunID, p);
        }

        serverdeneme.urunler.Clear();
        serverdeneme.urunler.AddRange(fresh);
        aramadizini.hazirla(serverdeneme.urunler);

        _gone.Clear();
        Section();
        SingleCard(byCode);
        Cart(c, byCode);
        SearchRows(c, searchRows);
    }

    // The open category, cut again from the new list at the same section.
    private static void Section()
    {
        var before = serverdeneme.ayrilmisurunler;
        var shown = serverdeneme.gosterilecek_urunler;
        if (before.Count == 0)
        {
            return;
        }
        var kategori = before[0].kategoriID;
        var start = shown.Count > 0 ? Math.Max(0, before.FindIndex(p => p.urunID == shown[0].urunID)) : 0;
        var oldCodes = shown.Select(p => p.urunID).ToList();

        serverdeneme.ayrilmisurunler.Clear();
        foreach (var u in serverdeneme.urunler)
        {
            if (u.kategoriID == kategori)
            {
                serverdeneme.ayrilmisurunler.Add(u.kopya());
            }
        }
        var all = serverdeneme.ayrilmisurunler;
        var size = serverdeneme.bolumboyutu;
        start = all.Count == 0 ? 0 : Math.Min(start / size * size, (all.Count - 1) / size * size);
        var section = all.Skip(start).Take(size).Select(p => p.kopya()).ToList();

        var sections = serverdeneme.bolum_sayisi(all.Count);
        if (sections != serverdeneme.bolumsayisi)
        {
            serverdeneme.bolumsayisi = sections;
            serverdeneme.bolumlistele_emri = 1;
        }

        shown.Clear();
        shown.AddRange(section);
        if (urunListeleme.tekli_gosteriliyor)
        {
            // The strip holds a searched card; the section is cut for when the customer goes back to it.
            return;
        }
        if (section.Select(p => p.urunID).SequenceEqual(oldCodes))
        {
            for (var k = 0; k < section.Count && k < urunListeleme.urunler.Length; k++)
            {
                urunListeleme.kart_yazilari(urunListeleme.urunler[k], section[k]);
            }
            return;
        }
        // Other products than before: the strip is built again and starts at its first card.
        serverdeneme.gost_urun_sayisi = 0;
        ScrollRectSnap.sayibelirle = true;
        serverdeneme.urunlistele_emri = 1;
    }

    private void SingleCard(Dictionary<int, uruntablosu> byCode)
    {
        var single = serverdeneme.yedek_urunler;
        if (single.Count == 0)
        {
            return;
        }
        if (!byCode.TryGetValue(single[0].urunID, out var p))
        {
            _gone.Add(single[0].urunID);
            // Its old position in the catalogue now holds another product: the card stands on its own copy.
            serverdeneme.urunarama_aktif = false;
            return;
        }
        single[0] = p.kopya();
        if (serverdeneme.urunarama_aktif)
        {
            serverdeneme.gost_urun_sayisi = serverdeneme.urunler.IndexOf(p);
        }
        if (urunListeleme.tekli_gosteriliyor && urunListeleme.urunler.Length > 0)
        {
            urunListeleme.kart_yazilari(urunListeleme.urunler[0], p);
        }
    }

    private void Cart(serverdeneme c, Dictionary<int, uruntablosu> byCode)
    {
        var lines = serverdeneme.sepeturunler;
        if (lines.Count == 0)
        {
            return;
        }
        var counted = Math.Min(c.sepeteeklenenurunsayisi, lines.Count);
        // What the total holds beyond its lines is the fee added with the first line; it stays as it was, even
        // when a newer ad list has changed the fee label since.
        var beyondLines = Amount(c.toplamfiyat) - LinesTotal(lines, counted);
        var changed = false;
        for (var k = 0; k < lines.Count; k++)
        {
            var s = lines[k];
            if (!byCode.TryGetValue(s.urunid, out var p))
            {
                _gone.Add(s.urunid);
                changed = true;
                continue;
            }
            if (p.urunisim == s.urunisim && p.urunfiyat == s.urunfiyat)
            {
                continue;
            }
            // A new price that does not read keeps the line as it was added.
            if (!para.adet_oku(s.urunadet, out var adet) || !para.oku(p.urunfiyat, out var fiyat))
            {
                continue;
            }
            lines[k] = new sepeturunlertablosu(p.urunID, p.urunisim, p.urunfiyat, s.urunadet, para.yaz(adet * fiyat));
            changed = true;
        }
        if (!changed)
        {
            return;
        }
        c.toplamfiyat = para.yaz(LinesTotal(lines, counted) + beyondLines);
        c.toplamfiyatyazisi.Text = c.toplamfiyat;
        serverdeneme.sepeturun_listele_emri = 1;
    }

    private static float Amount(string text) => para.oku(text, out var d) ? d : 0;

    private static float LinesTotal(List<sepeturunlertablosu> lines, int counted)
    {
        var total = 0f;
        for (var k = 0; k < counted; k++)
        {
            total += Amount(lines[k].uruntoplamfiyat);
        }
        return total;
    }

    // The rows are one per product and carry its texts; a search the customer is typing is run again over them.
    private static void SearchRows(serverdeneme c, Listeolusturma? rows)
    {
        if (rows is null || Listeolusturma.elemanlar.Length == 0)
        {
            if (serverdeneme.urunler.Count > 0)
            {
                c.Invoke(nameof(serverdeneme.invoke_listele_emri), 0.1f);
            }
            return;
        }
        var searching = c.aramapaneli.ActiveSelf && c.aranilanurun_input.Text.Length > 0;
        rows.yeniden_olustur();
        if (searching)
        {
            c.search(c.aranilanurun_input.GameObject);
        }
    }
}
