using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string sonsiparisdosyasi = "/sprsID.sav";

    /// <summary>True while a visit waits for the server.</summary>
    public bool siparis_ziyareti_suruyor;

    /// <summary>A visit asked for while one was running; it starts when that one ends, so it sees the newest state.</summary>
    public bool siparis_ziyareti_bekliyor;

    public void menu_siparis_goster()
    {
        if (siparis_ziyareti_suruyor)
        {
            siparis_ziyareti_bekliyor = true;
            return;
        }
        // The inbox shows its own queue, whatever order the list opened last.
        OrderList.ForgetOpened();
        ilksiparisgosterildi = false;
        yenigelen_siparissayisi = 0;
        gosterilensiparissayisideg = 1;
        siparisler.Clear();
        StartCoroutine(sql_siparisSorgula());
    }

    public IEnumerator sql_siparisSorgula()
    {
        siparis_ziyareti_suruyor = true;
        if (Desk.BookMayServe)
        {
            yield return Desk.BookSync!.Request();
            if (Desk.BookInUse)
            {
                siparisleri_defterden_al();
                yield break;
            }
        }
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.Orders);
        yield return sahip_istegi(istek);
        sql_cevap = sahip_cevabi(istek);
        if (sahip_istegi_basarisiz(istek))
        {
            siparis_ziyareti_bitti();
            yield break;
        }
        if (sql_cevap == "0")
        {
            uyarimesaj_goster("Siparişiniz yoktur.");
            siparis_ziyareti_bitti();
            yield break;
        }
        if (sql_cevap.Length == 0)
        {
            siparis_ziyareti_bitti();
            yield break;
        }
        siparisleri_olustur();
    }

    /// <summary>The visit's orders from the synced book instead of the two whole lists; the merge goes on as described.</summary>
    private void siparisleri_defterden_al()
    {
        if (Desk.BookSync!.Last is not { Answered: true })
        {
            uyarimesaj_goster("Bir hata oluştu");
            siparis_ziyareti_bitti();
            return;
        }
        if (Desk.Book!.Count == 0)
        {
            uyarimesaj_goster("Siparişiniz yoktur.");
            siparis_ziyareti_bitti();
            return;
        }
        siparisler.Clear();
        // The merge sorts them by ID as described; the list's date order is not needed here.
        siparisler.AddRange(Desk.Book.All);
        siparisYonetimi();
    }

    public void siparisleri_olustur()
    {
        siparisler.Clear();
        verilistesi = satirlara_bol(sql_cevap);
        siparis_satirlarini_oku(verilistesi, siparisler);
        StartCoroutine(sql_siparisdetaySorgula());
    }

    /// <summary>The orders of an answer's lines, in answer order; a malformed line is skipped with a log line.</summary>
    internal static void siparis_satirlarini_oku(string[] satirlar, List<siparislertablosu> hedef)
    {
        // A skipped line is logged by its number only: the line holds the customer's name, phone and address.
        for (var n = 0; n < satirlar.Length; n++)
        {
            var alan = satirlar[n].Split(Rows.FieldSeparator);
            if (alan.Length < 9)
            {
                Debug.Log(satir_atlandi("Sipariş", n, alan.Length + " alan"));
                continue;
            }
            if (siparis_numarasi(alan[0]) is null)
            {
                Debug.Log(satir_atlandi("Sipariş", n, "sipariş numarası sayı değil"));
                continue;
            }
            // The payment mark and the change times come after the nine fields, from a server that keeps them.
            hedef.Add(new siparislertablosu(alan[0], alan[1], alan[2], alan[3], alan[4], alan[5], alan[6], alan[7], [], alan[8],
                alan.Length > 9 && alan[9] == "1" ? "1" : "0", alan.Length > 10 ? alan[10] : "", alan.Length > 11 ? alan[11] : ""));
        }
    }

    public IEnumerator sql_siparisdetaySorgula()
    {
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.OrderLines);
        yield return sahip_istegi(istek);
        sql_cevap = sahip_cevabi(istek);
        if (sahip_istegi_basarisiz(istek))
        {
            // Orders without their lines would look complete; the owner is told and may open the inbox again.
            siparis_ziyareti_bitti();
            yield break;
        }
        if (sql_cevap.Length > 0)
        {
            verilistesi = satirlara_bol(sql_cevap);
            satirlari_bagla(verilistesi, siparisler);
        }
        siparisYonetimi();
    }

    /// <summary>Attaches the detail answer's lines to the orders: each run of one order ID to the first order with that ID.</summary>
    internal static void satirlari_bagla(string[] satirlar, List<siparislertablosu> hedef)
    {
        var calisma = new List<products>();
        // An order whose lines come in more than one run keeps them all: only its first run replaces.
        var dolduruldu = new HashSet<siparislertablosu>(ReferenceEqualityComparer.Instance);
        // The first order with each ID, so a large inbox is matched in one pass.
        var ilk = new Dictionary<string, siparislertablosu>(StringComparer.Ordinal);
        foreach (var s in hedef)
        {
            ilk.TryAdd(s.siparisID, s);
        }
        string? kosu = null;
        for (var n = 0; n < satirlar.Length; n++)
        {
            var alan = satirlar[n].Split(Rows.FieldSeparator);
            if (alan.Length < 3)
            {
                Debug.Log(satir_atlandi("Sipariş detay", n, alan.Length + " alan"));
                continue;
            }
            if (kosu is not null && alan[0] != kosu)
            {
                kosuyu_bagla(ilk.GetValueOrDefault(kosu), calisma, dolduruldu);
            }
            kosu = alan[0];
            calisma.Add(new products(alan[0], alan[1], alan[2]));
        }
        if (kosu is not null)
        {
            kosuyu_bagla(ilk.GetValueOrDefault(kosu), calisma, dolduruldu);
        }
    }

    private static void kosuyu_bagla(siparislertablosu? siparis, List<products> calisma, HashSet<siparislertablosu> dolduruldu)
    {
        if (siparis is not null)
        {
            if (dolduruldu.Add(siparis))
            {
                siparis.productlist.Clear();
            }
            siparis.productlist.AddRange(calisma);
        }
        calisma.Clear();
    }

    public void siparisYonetimi()
    {
        Desk.InboxFetched(siparisler);
        var dosya = yerelkayit.yol(sonsiparisdosyasi);
        var sonGorulen = son_gorulen_siparis(dosya);
        if (sonGorulen is { } son)
        {
            var sirali = siparisler.OrderBy(s => siparis_numarasi(s.siparisID) ?? 0).ToList();
            siparisler.Clear();
            siparisler.AddRange(sirali);
            string? enYeni = null;
            foreach (var s in siparisler)
            {
                if ((siparis_numarasi(s.siparisID) ?? 0) > son)
                {
                    yenigelen_siparissayisi++;
                    enYeni = s.siparisID;
                }
            }
            // Walking upward, the last new order is the highest; the file is left untouched when none is new.
            if (enYeni is not null)
            {
                son_siparisi_yaz(dosya, enYeni);
            }
            gelensiparissayisi = siparisler.Count;
        }
        else
        {
            var sirali = siparisler.OrderByDescending(s => siparis_numarasi(s.siparisID) ?? 0).ToList();
            siparisler.Clear();
            siparisler.AddRange(sirali);
            if (siparisler.Count > 0)
            {
                son_siparisi_yaz(dosya, siparisler[0].siparisID);
            }
            gelensiparissayisi = siparisler.Count;
            yenigelen_siparissayisi = siparisler.Count;
        }
        if (siparisler.Count > 0)
        {
            kayitli_siparisler.Clear();
            foreach (var s in siparisler)
            {
                if (s.siparisDurum == "0")
                {
                    kayitli_siparisler.Add(new siparislertablosu(s.siparisID, s.siparis_tarih, s.odemeSekli, s.siparis_no, s.gon_adsoyad,
                        s.gon_tel, s.gon_adres, s.siparis_toplam, s.productlist, s.siparisDurum, s.odendi, s.durum_zamani, s.odeme_zamani));
                }
            }
            if (kayitli_siparisler.Count > 0)
            {
                gelensiparissayisi = kayitli_siparisler.Count;
                siparisleriListele();
                siparis_ziyareti_bitti();
                return;
            }
        }
        uyarimesaj_goster("Siparişiniz yoktur.");
        siparis_ziyareti_bitti();
    }

    private void siparis_ziyareti_bitti()
    {
        siparis_ziyareti_suruyor = false;
        if (siparis_ziyareti_bekliyor)
        {
            siparis_ziyareti_bekliyor = false;
            menu_siparis_goster();
        }
    }

    /// <summary>The body of a request that succeeded; an HTTP error page counts as no answer, not as an order list.</summary>
    internal static string sahip_cevabi(WebRequest istek) => istek.Result == WebResult.Success ? sunucu.cevap(istek) : "";

    /// <summary>Owner's requests out now; the running overlay stays up until the last one is back.</summary>
    private int sahip_istekleri;

    /// <summary>Sends one owner's request with the running overlay up, so the owner sees that something is going on.</summary>
    internal IEnumerator sahip_istegi(WebRequest istek)
    {
        sahip_istekleri++;
        islemdevamediyorpaneli.SetActive(true);
        yield return istek.Send();
        if (--sahip_istekleri == 0)
        {
            islemdevamediyorpaneli.SetActive(false);
        }
    }

    /// <summary>
    /// An HTTP error or a failed transfer of an owner's command: shown as "Bir hata oluştu", the same as a refusal,
    /// so the owner can tell a failure from a command that did nothing.
    /// </summary>
    internal bool sahip_istegi_basarisiz(WebRequest istek)
    {
        if (istek.Result == WebResult.Success)
        {
            return false;
        }
        uyarimesaj_goster("Bir hata oluştu");
        return true;
    }

    private static string satir_atlandi(string tur, int n, string neden) =>
        tur + " satırı " + (n + 1).ToString(CultureInfo.InvariantCulture) + " atlandı: " + neden;

    /// <summary>The answer's lines: each ends with a line feed, so the piece after the last one is dropped.</summary>
    internal static string[] satirlara_bol(string cevap)
    {
        var parca = cevap.Split(Rows.RowEnd);
        return parca[..^1];
    }

    /// <summary>An order ID as a 32-bit decimal integer, or null when it is not one.</summary>
    internal static int? siparis_numarasi(string metin) =>
        int.TryParse(metin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The last-seen ID, or null when the file is missing, unreadable or not a decimal integer.</summary>
    internal static int? son_gorulen_siparis(string dosya)
    {
        string metin;
        try
        {
            if (!File.Exists(dosya))
            {
                return null;
            }
            metin = LocalFile.ReadAllText(dosya, LocalFile.SmallRecordLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(sonsiparisdosyasi + " okunamadı: " + e.Message);
            return null;
        }
        var n = siparis_numarasi(metin);
        if (n is null)
        {
            Debug.Log(sonsiparisdosyasi + " geçersiz, yok sayıldı: " + metin);
        }
        return n;
    }

    private static void son_siparisi_yaz(string dosya, string id)
    {
        try
        {
            PrivateFile.WriteAllText(dosya, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(sonsiparisdosyasi + " yazılamadı: " + e.Message);
        }
    }
}
