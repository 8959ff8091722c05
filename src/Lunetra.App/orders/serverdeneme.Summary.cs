using System.Text;
using Lunetra.App.cart;
using Lunetra.App.orders;
using Lunetra.App.platform.Documents;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Screen number of the summary: no described screen uses 5, and the back key leads from it to the start screen.</summary>
    internal const int ozet_ekrani = 5;

    public GameObject ozetpaneli = null!;
    public GameObject menu_ozetbuton = null!;
    // Not a described scene reference: the sign-up row keeps its control name, kayitol_3.
    internal GameObject menu_kayitolbuton = null!;

    /// <summary>The customers due to order again, on the summary.</summary>
    internal RefillList? yenileme_listesi;

    public bool ozet_istegi_suruyor;
    public bool disa_aktarim_suruyor;

    /// <summary>The side menu's summary entry: fetches the figures anew every time.</summary>
    public void menu_ozet_goster()
    {
        if (!ozet_istegi_suruyor)
        {
            StartCoroutine(sql_satisozeti());
        }
    }

    public IEnumerator sql_satisozeti()
    {
        ozet_istegi_suruyor = true;
        islemdevamediyorpaneli.SetActive(true);
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.Summary);
        yield return istek.Send();
        ozet_istegi_suruyor = false;
        islemdevamediyorpaneli.SetActive(false);
        var cevap = sahip_cevabi(istek);
        if (cevap.Length == 0)
        {
            yield break;
        }
        if (satisozeti.oku(cevap) is not { } ozet)
        {
            uyarimesaj_goster("Bir hata oluştu");
            yield break;
        }
        gerihareket();
        panelleri_kapat();
        ozetpaneli.SetActive(true);
        gosterilenpanel = ozet_ekrani;
        ozetGrafik.gosterilecek_ozet = ozet;
        ozetGrafik.ozetciz_emri = 1;
        if (yenileme_listesi is not null)
        {
            StartCoroutine(yenileme_listesi.Load(db_url));
        }
    }

    /// <summary>"Dışa aktar": every order with its lines as a spreadsheet file in the documents folder.</summary>
    public void siparisleri_disa_aktar()
    {
        if (!disa_aktarim_suruyor)
        {
            StartCoroutine(sql_siparisleri_disa_aktar());
        }
    }

    public IEnumerator sql_siparisleri_disa_aktar()
    {
        disa_aktarim_suruyor = true;
        islemdevamediyorpaneli.SetActive(true);
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.Orders);
        yield return istek.Send();
        var siparisCevabi = sahip_cevabi(istek);
        var satirCevabi = "";
        // An empty line answer is a shop without lines; a failed one would leave the books without them unnoticed.
        var satirlarGeldi = true;
        if (siparisCevabi.Length > 0 && siparisCevabi != "0")
        {
            var detay = sunucu.sahip_adrese(db_url, ServerCommands.OrderLines);
            yield return detay.Send();
            satirCevabi = sahip_cevabi(detay);
            satirlarGeldi = detay.Result == WebResult.Success;
        }
        disa_aktarim_suruyor = false;
        islemdevamediyorpaneli.SetActive(false);
        if (siparisCevabi == "0")
        {
            uyarimesaj_goster("Dışa aktarılacak sipariş yok.");
            yield break;
        }
        if (siparisCevabi.Length == 0 || !satirlarGeldi)
        {
            uyarimesaj_goster("Bir hata oluştu");
            yield break;
        }
        var dosya = Path.Combine(belge_klasoru(), "lunetra-siparisler-" + Time.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".csv");
        try
        {
            // Straight into the file: the answers are the only whole copy of the orders held.
            PrivateFile.Write(dosya, akis =>
            {
                using var yazi = new StreamWriter(akis, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), bufferSize: 64 * 1024, leaveOpen: true);
                siparisCsv.yaz(yazi, siparisCsv.satirlar(siparisCevabi), siparisCsv.satirlar(satirCevabi), urunler);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            uyarimesaj_goster("Dosya yazılamadı: " + e.Message);
            yield break;
        }
        uyarimesaj_goster("Siparişler kaydedildi: " + dosya);
    }

    /// <summary>"Fatura/İrsaliye": a one-page PDF of the order on screen for the parcel, in the documents folder.</summary>
    public void fatura_irsaliye_yaz()
    {
        if (ekrandaki_siparis() is not { } o)
        {
            return;
        }
        if (hizmetler.Documents is not { } belgeler)
        {
            uyarimesaj_goster("Bu cihazda PDF yazılamıyor.");
            return;
        }
        var dosya = Path.Combine(belgeler.Folder(), "lunetra-irsaliye-" + dosya_adi(o.siparis_no, o.siparisID) + ".pdf");
        try
        {
            belgeler.WritePackingSlip(dosya, irsaliye(o));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            uyarimesaj_goster("Fatura/İrsaliye yazılamadı: " + e.Message);
            return;
        }
        uyarimesaj_goster("Fatura/İrsaliye kaydedildi: " + dosya);
    }

    /// <summary>The slip of an order: line names and prices from the catalogue as it is now, the total as ordered.</summary>
    internal PackingSlip irsaliye(siparislertablosu o)
    {
        var satirlar = new List<PackingSlipLine>();
        foreach (var s in Desk.Book?.LinesOf(o) ?? o.productlist)
        {
            var urun = int.TryParse(s.urunID, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? urunler.FirstOrDefault(u => u.urunID == id) : null;
            var fiyat = "";
            var tutar = "";
            if (urun is not null && ExactAmount.TryParse(urun.urunfiyat, out var f) && para.adet_oku(s.urunAdet, out var adet))
            {
                fiyat = ExactAmount.Format(f);
                tutar = ExactAmount.Format(f * adet);
            }
            satirlar.Add(new PackingSlipLine(s.urunID, urun?.urunisim ?? "", s.urunAdet, fiyat, tutar));
        }
        var sahip = hizmetler.Settings.OwnerName;
        var dukkan = "Lunetra · Velmora bağımsız girişimci" + (sahip.Length > 0 ? " " + sahip : "");
        // The fee the shop charges now; the order's total already holds the fee it was charged.
        var kargo = ExactAmount.TryParse(kargoFiyati, out var k) ? ExactAmount.Format(k) : "";
        return new PackingSlip(dukkan, o.siparis_no, o.siparis_tarih, o.gon_adsoyad, o.gon_tel, o.gon_adres, satirlar, kargo, o.siparis_toplam,
            o.odemeSekli);
    }

    /// <summary>The documents folder the program names, or the home folder.</summary>
    private string belge_klasoru() =>
        hizmetler.Documents?.Folder() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The order number as part of a file name: letters, digits and hyphens only, so it can name no other folder.</summary>
    internal static string dosya_adi(string siparisNo, string siparisID)
    {
        var temiz = new string(siparisNo.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(40).ToArray());
        return temiz.Length > 0 ? temiz : "siparis-" + new string(siparisID.Where(char.IsAsciiDigit).Take(12).ToArray());
    }
}
