/*
 * Filters the catalogue as the user types and opens the product picked from the hits. search hides
 * the rows of the last result, collects the matches from urunler into bulunanlar and writes them
 * into the leading rows of Listeolusturma. secilen_urun_goster reads the id from the pressed row,
 * finds its catalogue position and orders a single card through tekliurunlistele_emri, which
 * urunListeleme.Update carries out.
 */
using Lunetra.App.catalogue;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>More hits than this show no row at all.</summary>
    public const int enfazlasonuc = 99;

    // Reused between keystrokes: the positions of the hits of the running search.
    private static readonly List<int> s_bulunansira = [];

    public void search(GameObject inputobjesi)
    {
        bulunanlar.Clear();
        if (!aramayapilabilir)
        {
            return;
        }
        var q = inputobjesi.GetComponent<InputField>()?.Text ?? "";
        var satirlar = Listeolusturma.elemanlar;
        // Rows and products are counted separately, so the smaller count bounds the row loops
        // below.
        var n = Math.Min(urunler.Count, satirlar.Length);
        if (q.Length == 0)
        {
            for (var k = 0; k < n; k++)
            {
                satirlar[k].SetActive(true);
            }
            // acik_satir_siniri is the number of leading rows that may be active. It must cover
            // the last active row, because the next search hides no row beyond it.
            Listeolusturma.acik_satir_siniri = n;
            aramapaneli.SetActive(false);
            return;
        }
        // Only the leading rows can be showing (all of them, or the hits of the last search).
        for (var k = 0; k < Math.Min(n, Listeolusturma.acik_satir_siniri); k++)
        {
            satirlar[k].SetActive(false);
        }
        // Set before matching, so the early return for no hits or too many leaves the limit in
        // step with the hidden rows.
        Listeolusturma.acik_satir_siniri = 0;
        var kultur = CultureInfo.CurrentCulture;
        var buyukq = q.ToUpper(kultur);
        var ilkharf = aramadizini.ilk_harf_buyuk(q, kultur);
        // This call also refreshes the joined text that tara scans, so it has to come before tara.
        var buyukisimler = aramadizini.buyuk_isimler(urunler);
        // The line feed separates names in the joined text, so a query holding one could match
        // across two names; it is compared name by name instead.
        if (!q.Contains('\n', StringComparison.Ordinal) && aramadizini.yalniz_buyuk_harf_yeter(q, buyukq, ilkharf, kultur))
        {
            s_bulunansira.Clear();
            aramadizini.tara(buyukq, s_bulunansira);
            foreach (var k in s_bulunansira)
            {
                var p = urunler[k];
                bulunanlar.Add(new bulunanlartablosu(p.kategoriID, p.id, p.urunisim));
            }
        }
        else
        {
            for (var k = 0; k < urunler.Count; k++)
            {
                var p = urunler[k];
                if (aramadizini.eslesir(p.urunisim, buyukisimler[k], q, buyukq, ilkharf))
                {
                    bulunanlar.Add(new bulunanlartablosu(p.kategoriID, p.id, p.urunisim));
                }
            }
        }
        var h = bulunanlar.Count;
        // With 99 hits rows are filled; with 0 or 100 all stay hidden, though bulunanlar keeps
        // what was found.
        if (h == 0 || h > enfazlasonuc)
        {
            return;
        }
        Listeolusturma.acik_satir_siniri = Math.Min(h, n);
        for (var k = 0; k < h && k < n; k++)
        {
            var b = bulunanlar[k];
            satirlar[k].SetActive(true);
            Listeolusturma.isimler[k]?.Text = b.urunisim;
            Listeolusturma.turler[k]?.Text = b.kategoriID.ToString(CultureInfo.InvariantCulture);
            Listeolusturma.idler[k]?.Text = b.urunID.ToString(CultureInfo.InvariantCulture);
        }
        aramapaneli.SetActive(true);
    }

    public void secilen_urun_goster()
    {
        element1 = Player.Current.SelectedObject;
        var metin = element1?.Find("urunid")?.GetComponent<Label>()?.Text ?? "";
        // A row always carries a decimal id; anything else opens position 0 as an unknown id would.
        if (int.TryParse(metin, NumberStyles.Integer, CultureInfo.InvariantCulture, out var urunid))
        {
            aranan_urun_goster(urunid);
        }
        else
        {
            tekli_urun_goster(0);
        }
        bulunanlar.Clear();
        panelleri_kapat();
        gosterilenpanel = 6;
        urunpaneli.SetActive(true);
        adet.Text = "1";
    }

    public void aranan_urun_goster(int urunid)
    {
        yedek_urunler.Clear();
        var a = 0;
        // Searching from the end makes the last product win when an id occurs twice: ids 5, 7, 5
        // give position 2 for id 5. An unknown id leaves a at 0.
        for (var k = urunler.Count - 1; k >= 0; k--)
        {
            if (urunler[k].id == urunid)
            {
                a = k;
                break;
            }
        }
        tekli_urun_goster(a);
    }

    private void tekli_urun_goster(int a)
    {
        yedek_urunler.Clear();
        // An empty catalogue has no position 0 to copy, so no card is ordered.
        if (urunler.Count == 0)
        {
            return;
        }
        gost_urun_sayisi = a;
        yedek_urunler.Add(urunler[a].kopya());
        ScrollRectSnap.sayibelirle = true;
        tekliurunlistele_emri = 1;
        urunarama_aktif = true;
    }
}
