using Lunetra.App.cart;
using Lunetra.App.catalogue;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string fiyat_okunamadi = "Bu ürünün fiyatı okunamadı, ürün sepete eklenmedi!";
    internal const string kargo_okunamadi = "Kargo ücreti okunamadı, ürün sepete eklenmedi!";
    internal const string urun_bulunamadi = "Sepete eklenecek ürün bulunamadı!";

    public void adetartir()
    {
        // The label is only ever written by the app; anything else starts again from 1.
        var n = para.adet_oku(adet.Text, out var a) && a >= 1 ? a : 0;
        if (n == int.MaxValue)
        {
            return;
        }
        adet.Text = (n + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void adetazalt()
    {
        if (!para.adet_oku(adet.Text, out var a) || a < 2)
        {
            return;
        }
        adet.Text = (a - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The product on the product panel: from the whole catalogue after a search, else from the section.</summary>
    internal static uruntablosu? gorunen_urun()
    {
        // Back from the cart the searched card is still on the strip, but the cart cleared the search flag; its
        // catalogue position would then index the section.
        if (!urunarama_aktif && urunListeleme.tekli_gosteriliyor)
        {
            return yedek_urunler.Count > 0 ? yedek_urunler[0] : null;
        }
        var liste = urunarama_aktif ? urunler : gosterilecek_urunler;
        return gost_urun_sayisi >= 0 && gost_urun_sayisi < liste.Count ? liste[gost_urun_sayisi] : null;
    }

    public void sepete_urun_ekle()
    {
        var urun = gorunen_urun();
        if (urun is null)
        {
            uyarimesaj_goster(urun_bulunamadi);
            return;
        }
        if (katalog_yenileme.IsGone(urun.urunID))
        {
            uyarimesaj_goster(CatalogueRefresh.GoneWarning);
            return;
        }

        if (!para.adet_oku(adet.Text, out var miktar) || miktar < 1)
        {
            adet.Text = "1";
            miktar = 1;
        }
        sepete_ekle(urun, miktar, adet.Text);
    }

    /// <summary>
    /// Adds a product in a quantity to the cart under the cart's rules (order number, shipping fee once, a product
    /// already in the cart left as it is). False when its price or the fee does not read, and then nothing changed.
    /// </summary>
    internal bool sepete_ekle(uruntablosu urun, int miktar, string miktarMetni)
    {
        // Everything that can fail is read before anything changes, so a bad price or fee adds nothing.
        var yenisepet = siparisNo.Length == 0 || sepeteeklenenurunsayisi == 0;
        if (!para.oku(urun.urunfiyat, out var birimfiyat))
        {
            uyarimesaj_goster(fiyat_okunamadi);
            return false;
        }
        var kargoeklenecek = sepeteeklenenurunsayisi == 0 || !kargofiyati_eklendi;
        var kargo = 0f;
        if (kargoeklenecek && !sepette_mi(urun.urunID) && !para.oku(kargoFiyati, out kargo))
        {
            uyarimesaj_goster(kargo_okunamadi);
            return false;
        }

        if (yenisepet)
        {
            istekNo = "";
            siparisNo = siparis_numaralari.Next(savedName.Text, Time.LocalNow, n => Rng.Range(0, n));
            siparisNoMesaj.Text = siparisNo;
            siparisNoSepet.Text = siparisNo;
            if (sepeteeklenenurunsayisi == 0)
            {
                toplamfiyat = "00,00";
                kargofiyati_eklendi = false;
            }
        }

        if (sepette_mi(urun.urunID))
        {
            sepeturun_listele_emri = 1;
            return true;
        }

        eldefiyat = para.yaz(miktar * birimfiyat);
        sepeturunler.Add(new sepeturunlertablosu(urun.urunID, urun.urunisim, urun.urunfiyat, miktarMetni, eldefiyat));
        toplamfiyat = para.yaz(tutar(toplamfiyat) + tutar(eldefiyat));

        if (!kargofiyati_eklendi)
        {
            textKargoFiyati.Text = kargoFiyati;
            toplamfiyat = para.yaz(tutar(toplamfiyat) + kargo);
            kargofiyati_eklendi = true;
        }

        toplamfiyatyazisi.Text = toplamfiyat;
        sepeteeklenenurunsayisi++;
        sepettekiurunsayisi.Text = sepeteeklenenurunsayisi.ToString(CultureInfo.InvariantCulture);
        daire.SetActive(true);
        sepeturun_listele_emri = 1;
        return true;
    }

    private OrderNumbers? _siparisNumaralari;

    /// <summary>The cart's order numbers, those of the current minute kept in the data folder.</summary>
    internal OrderNumbers siparis_numaralari =>
        _siparisNumaralari ??= new OrderNumbers(dosyayolu.Length > 0 ? Path.Combine(dosyayolu, siparis_numaralari_dosyasi) : null);

    internal const string siparis_numaralari_dosyasi = "siparisnumaralari.txt";

    /// <summary>Two letters of the name ("XX" without one), a digit, then month, day, hour and minute; upper case.</summary>
    internal static string siparis_numarasi_yap(string ad, DateTime zaman, int rakam)
    {
        var saat = zaman.ToString("MM:dd HH:mm", CultureInfo.InvariantCulture).Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        // A one-letter name is padded so that the number keeps its length of 11.
        var onek = ad.Length == 0 ? "XX" : ad.Length == 1 ? ad + "X" : ad[..2];
        return (onek + rakam.ToString(CultureInfo.InvariantCulture) + saat).ToUpper(CultureInfo.CurrentCulture);
    }

    // Only the first sepeteeklenenurunsayisi lines count, as the cart keeps them.
    private bool sepette_mi(int urunID)
    {
        var n = Math.Min(sepeteeklenenurunsayisi, sepeturunler.Count);
        for (var k = 0; k < n; k++)
        {
            if (sepeturunler[k].urunid == urunID)
            {
                return true;
            }
        }
        return false;
    }

    // The app's own totals always read; should one not, it counts as nothing rather than stopping the cart.
    private static float tutar(string metin) => para.oku(metin, out var d) ? d : 0;

    public void sepetten_urun_cikar()
    {
        if (sepeteeklenenurunsayisi <= 0)
        {
            return;
        }
        toplamfiyat = para.yaz(tutar(toplamfiyat) - tutar(cikanbedel));
        toplamfiyatyazisi.Text = toplamfiyat;
        sepeteeklenenurunsayisi--;
        if (sepeteeklenenurunsayisi == 0)
        {
            toplamfiyat = "00,00";
            toplamfiyatyazisi.Text = toplamfiyat;
            sepettekiurunsayisi.Text = "";
            textKargoFiyati.Text = "";
            kargofiyati_eklendi = false;
            daire.SetActive(false);
        }
        else
        {
            sepettekiurunsayisi.Text = sepeteeklenenurunsayisi.ToString(CultureInfo.InvariantCulture);
        }

        var cikan = int.TryParse(cikarilacakurun, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : (int?)null;
        var kalanlar = sepeturunler.Where(s => s.urunid != cikan)
            .Select(s => new sepeturunlertablosu(s.urunid, s.urunisim, s.urunfiyat, s.urunadet, s.uruntoplamfiyat))
            .ToList();
        sepeturunler.Clear();
        sepeturunler.AddRange(kalanlar);
        if (sepeturunler.Count > 0)
        {
            sepeturun_listele_emri = 1;
        }
    }

    public void sepetitemizle()
    {
        // An emptied cart is done with; the next cart gets a key of its own at its first confirm.
        istekNo = "";
        sepeturunler.Clear();
        sepeturun_listele_emri = 1;
        sepeteeklenenurunsayisi = 0;
        toplamfiyat = "0";
        eldefiyat = "0";
        toplamfiyatyazisi.Text = "0";
        sepettekiurunsayisi.Text = "";
        siparisNoSepet.Text = "";
        siparisNoMesaj.Text = "";
        daire.SetActive(false);
        adet.Text = "1";
    }
}
