using Lunetra.App.orders;
using Lunetra.App.platform.Notifications;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>The pause after the first failed wait; it doubles with every further failure, up to the longest.</summary>
    internal const float siparis_bekleme_ilk_ara = 1;

    internal const float siparis_bekleme_en_uzun_ara = 60;

    /// <summary>
    /// A wait answered sooner than this with nothing new was no wait at all (a refused key, or a server that
    /// does not know the command), so it counts as a failure rather than being asked again at once.
    /// </summary>
    internal const float siparis_bekleme_en_kisa_sure = 5;

    public const string yeni_siparis_basligi = "Yeni sipariş";

    /// <summary>The highest order ID this device knows of; the wait asks the server for anything newer.</summary>
    public int bilinen_siparisID;

    /// <summary>Orders that arrived since the owner last opened the inbox, as the orders entry shows them.</summary>
    public int yeni_siparis_sayisi;

    /// <summary>The pause before the next wait after a failure; 0 while the waits succeed.</summary>
    public float siparis_bekleme_arasi;

    // The count on the orders entry of the side menu and its dot on the menu button.
    public GameObject menu_siparis_rozeti = null!;
    public Label menu_siparis_sayisi = null!;
    public GameObject hareketebasla_rozeti = null!;

    private Coroutine? siparis_bekleme;
    internal WebRequest? siparis_bekleme_istegi;

    /// <summary>On the owner's device: keeps one wait for a new order open from now on (once, however often called).</summary>
    public void siparis_uyarilarini_baslat()
    {
        var ayarlar = hizmetler.Settings;
        if (siparis_bekleme is not null || !ayarlar.OrderAlerts || ayarlar.OwnerServerKey.Length == 0)
        {
            return;
        }
        bilinen_siparisID = Math.Max(son_gorulen_siparis(yerelkayit.yol(sonsiparisdosyasi)) ?? 0, Book?.HighestId ?? 0);
        siparis_bekleme_arasi = 0;
        siparis_bekleme = StartCoroutine(sql_siparisBekle());
    }

    /// <summary>The device is no longer the owner's: no more waits, no count.</summary>
    public void siparis_uyarilarini_durdur()
    {
        if (siparis_bekleme is not null)
        {
            StopCoroutine(siparis_bekleme);
            siparis_bekleme = null;
        }
        siparis_bekleme_istegi?.Abort();
        siparis_bekleme_istegi = null;
        siparis_sayisini_goster(0);
    }

    /// <summary>How long the server holds a wait with nothing new before it answers.</summary>
    internal const float siparis_bekleme_sunucu_suresi = 25;

    /// <summary>
    /// A wait still open this long after it was sent is given up and asked again: a server or a proxy that never
    /// answers does not end the alerts.
    /// </summary>
    internal const float siparis_bekleme_sure_siniri = siparis_bekleme_sunucu_suresi + 15;

    /// <summary>The least time between two waits, so a server that answers something new at once is not asked many times a second.</summary>
    internal const float siparis_bekleme_taban = 2;

    public IEnumerator sql_siparisBekle()
    {
        while (true)
        {
            // With the book the wait is for any change after the book's (another device's moves included), and it
            // answers a change number; without it, for an order above the highest known ID.
            var surumle = BookInUse;
            // What the device knew when it asked: a sync that ran meanwhile (the start's, a screen's) does not make the answer old news.
            var sorulan_id = bilinen_siparisID;
            var sorulan_surum = Book?.Change ?? 0;
            var alan = surumle
                ? (FormFields.LastChange, Book!.Change.ToString(CultureInfo.InvariantCulture))
                : (FormFields.LastOrderId, bilinen_siparisID.ToString(CultureInfo.InvariantCulture));
            var istek = sunucu.sahip_adrese(db_url, ServerCommands.WaitForOrder, alan);
            istek.LongPoll = true;
            siparis_bekleme_istegi = istek;
            var basladi = Time.Now;
            var bekci = StartCoroutine(bekleme_siniri(istek));
            yield return istek.Send();
            StopCoroutine(bekci);
            siparis_bekleme_istegi = null;
            var cevap = sahip_cevabi(istek);
            var en_yeni = bekleme_cevabi(cevap);
            var yeni = false;
            if (en_yeni is { } cevaplanan && BookMayServe)
            {
                // Every answered wait syncs the book; the sync finds what changed, announces and counts.
                yield return BookSync!.Request();
                if (BookInUse)
                {
                    yeni = Book!.Change != sorulan_surum || (!surumle && cevaplanan > sorulan_id);
                    if (!surumle)
                    {
                        bilinen_siparisID = Math.Max(bilinen_siparisID, cevaplanan);
                    }
                }
            }
            if (!BookInUse && en_yeni is { } id && id > bilinen_siparisID)
            {
                var onceki = bilinen_siparisID;
                bilinen_siparisID = id;
                yeni = true;
                StartCoroutine(sql_yeniSiparisleriAl(onceki, id));
            }
            var gecen = Time.Now - basladi;
            if (yeni || (en_yeni is not null && gecen >= siparis_bekleme_en_kisa_sure))
            {
                siparis_bekleme_arasi = 0;
                if (gecen < siparis_bekleme_taban)
                {
                    yield return new WaitForSeconds(siparis_bekleme_taban - gecen);
                }
                continue;
            }
            // A wait that held for a while before it broke (a proxy's time limit, say) says the server is there:
            // the short pause again, not a longer one.
            var tuttu = gecen >= siparis_bekleme_en_kisa_sure;
            siparis_bekleme_arasi = siparis_bekleme_arasi == 0 || tuttu
                ? siparis_bekleme_ilk_ara
                : Math.Min(siparis_bekleme_arasi * 2, siparis_bekleme_en_uzun_ara);
            var neden = istek.Result != WebResult.Success ? istek.Error : en_yeni is null ? "beklenmeyen cevap" : "bekletmeden cevap verdi";
            Debug.Log("Yeni sipariş beklenemedi (" + tek_satir(neden) + "); "
                + siparis_bekleme_arasi.ToString("0.#", CultureInfo.InvariantCulture) + " sn sonra yeniden.");
            yield return new WaitForSeconds(siparis_bekleme_arasi);
        }
    }

    /// <summary>Gives up a wait that is still open at the time limit; it then ends as a failed request.</summary>
    private static IEnumerator bekleme_siniri(WebRequest istek)
    {
        yield return new WaitForSeconds(siparis_bekleme_sure_siniri);
        if (!istek.IsDone)
        {
            istek.Abort();
        }
    }

    /// <summary>The highest order ID as the server answers it: plain decimal digits, nothing else.</summary>
    internal static int? bekleme_cevabi(string cevap) =>
        cevap.Length is > 0 and <= 10 && int.TryParse(cevap, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Fetches the orders to tell the owner who ordered and what the count is now; the inbox's own lists stay as they are.</summary>
    public IEnumerator sql_yeniSiparisleriAl(int onceki, int en_yeni)
    {
        var istek = sunucu.sahip_adrese(db_url, ServerCommands.Orders);
        yield return istek.Send();
        var siparisler_simdi = siparis_satirlari(sahip_cevabi(istek));
        var yeniler = siparisler_simdi.Where(s => (siparis_numarasi(s.siparisID) ?? 0) > onceki)
            .OrderByDescending(s => siparis_numarasi(s.siparisID) ?? 0).ToList();
        if (yeniler.Count == 0)
        {
            // The list could not be read (or the order is gone already): the owner still learns that one came.
            siparis_sayisini_goster(yeni_siparis_sayisi + 1);
            yeni_siparisi_bildir("Yeni bir sipariş geldi.", en_yeni);
            yield break;
        }
        // Counted as the inbox counts: every order above the last-seen ID, all of them before the first visit.
        var son_gorulen = son_gorulen_siparis(yerelkayit.yol(sonsiparisdosyasi));
        siparis_sayisini_goster(siparisler_simdi.Count(s => son_gorulen is not { } son || (siparis_numarasi(s.siparisID) ?? 0) > son));
        var ilk = yeniler[0];
        var govde = duz_yazi(ilk.gon_adsoyad) + " — " + duz_yazi(ilk.siparis_toplam) + " TL";
        if (yeniler.Count > 1)
        {
            govde += "\nve " + (yeniler.Count - 1).ToString(CultureInfo.InvariantCulture) + " sipariş daha";
        }
        yeni_siparisi_bildir(govde, siparis_numarasi(ilk.siparisID) ?? en_yeni);
    }

    private void yeni_siparisi_bildir(string govde, int id)
    {
        // Only the order ID reaches the log: the notification itself carries the customer's name.
        var kimlik = id.ToString(CultureInfo.InvariantCulture);
        var bildirim = hizmetler.Notifier;
        if (bildirim is null)
        {
            Debug.Log(yeni_siparis_basligi + " " + kimlik + ": masaüstü bildirimi yok.");
            return;
        }
        bildirim.Notify(yeni_siparis_basligi, govde, (sonuc, neden) =>
        {
            if (sonuc != NotificationOutcome.Shown)
            {
                Debug.Log(yeni_siparis_basligi + " " + kimlik + ": masaüstü bildirimi gösterilemedi (" + tek_satir(neden) + ").");
            }
        });
    }

    /// <summary>The inbox has fetched every order: they count as seen, and the wait goes on above the highest.</summary>
    private void yeni_siparisler_goruldu()
    {
        foreach (var s in siparisler)
        {
            bilinen_siparisID = Math.Max(bilinen_siparisID, siparis_numarasi(s.siparisID) ?? 0);
        }
        OrdersSeen();
    }

    public void siparis_sayisini_goster(int sayi)
    {
        yeni_siparis_sayisi = sayi;
        menu_siparis_sayisi.Text = sayi > 99 ? "99+" : sayi.ToString(CultureInfo.InvariantCulture);
        menu_siparis_rozeti.SetActive(sayi > 0);
        hareketebasla_rozeti.SetActive(sayi > 0);
    }

    /// <summary>The order rows of an inbox answer, read apart from the inbox's class-wide lists.</summary>
    private static List<siparislertablosu> siparis_satirlari(string cevap)
    {
        var satirlar = new List<siparislertablosu>();
        if (cevap.Length == 0 || cevap == "0")
        {
            return satirlar;
        }
        foreach (var satir in satirlara_bol(cevap))
        {
            var alan = satir.Split(Rows.FieldSeparator);
            if (alan.Length >= 9 && siparis_numarasi(alan[0]) is not null)
            {
                satirlar.Add(new siparislertablosu(alan[0], alan[1], alan[2], alan[3], alan[4], alan[5], alan[6], alan[7], [], alan[8]));
            }
        }
        return satirlar;
    }

    /// <summary>Fields arrive with a look-alike for "@" (the server's field separator); a notification shows the plain sign.</summary>
    internal static string duz_yazi(string metin) => metin.Replace(Rows.SeparatorStandIn, Rows.FieldSeparator);
}
