using Lunetra.App.orders;
using Lunetra.App.platform.Notifications;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    public const string yeni_siparis_basligi = "Yeni sipariş";

    /// <summary>The highest order ID this device knows of; the wait asks the server for anything newer.</summary>
    public int bilinen_siparisID;

    /// <summary>Orders that arrived since the owner last opened the inbox, as the orders entry shows them.</summary>
    public int yeni_siparis_sayisi;

    // The count on the orders entry of the side menu and its dot on the menu button.
    public GameObject menu_siparis_rozeti = null!;
    public Label menu_siparis_sayisi = null!;
    public GameObject hareketebasla_rozeti = null!;

    /// <summary>The owner's long wait for new orders and changes, once started.</summary>
    public OrderWait? Wait { get; private set; }

    // What the open wait asked: for changes after the book's number, or for an order above the known ID.
    private (bool Changes, long Change, int Id) asked;

    /// <summary>On the owner's device: keeps one wait for a new order open from now on (once, however often called).</summary>
    public void siparis_uyarilarini_baslat()
    {
        var ayarlar = hizmetler.Settings;
        if (Wait is { Running: true } || !ayarlar.OrderAlerts || ayarlar.OwnerServerKey.Length == 0)
        {
            return;
        }
        bilinen_siparisID = Math.Max(son_gorulen_siparis(yerelkayit.yol(sonsiparisdosyasi)) ?? 0, Book?.HighestId ?? 0);
        Wait ??= new OrderWait(this, bekleme_istegi, bekleme_cevabi_geldi, Debug.Log);
        Wait.Start();
    }

    /// <summary>The device is no longer the owner's: no more waits, no count.</summary>
    public void siparis_uyarilarini_durdur()
    {
        Wait?.Stop();
        siparis_sayisini_goster(0);
    }

    /// <summary>
    /// The next wait: with the book in use, for any change after the book's (another device's moves included),
    /// answered with a change number; without it, for an order above the highest known ID.
    /// </summary>
    private WebRequest bekleme_istegi()
    {
        asked = (BookInUse, Book?.Change ?? 0, bilinen_siparisID);
        var alan = asked.Changes
            ? (FormFields.LastChange, asked.Change.ToString(CultureInfo.InvariantCulture))
            : (FormFields.LastOrderId, asked.Id.ToString(CultureInfo.InvariantCulture));
        return sunucu.sahip_adrese(db_url, ServerCommands.WaitForOrder, alan);
    }

    /// <summary>What an answered wait brings: every answer syncs the book; without the book, a higher ID fetches the list.</summary>
    private IEnumerator bekleme_cevabi_geldi(WebRequest istek, OrderWaitOutcome sonuc)
    {
        var en_yeni = bekleme_cevabi(sahip_cevabi(istek));
        sonuc.Answered = en_yeni is not null;
        if (en_yeni is { } cevaplanan && BookMayServe)
        {
            yield return BookSync!.Request();
            if (BookInUse)
            {
                // Against what the device knew when it asked: a sync that ran meanwhile does not make the answer old news.
                sonuc.New = Book!.Change != asked.Change || (!asked.Changes && cevaplanan > asked.Id);
                if (!asked.Changes)
                {
                    bilinen_siparisID = Math.Max(bilinen_siparisID, cevaplanan);
                }
            }
        }
        if (!BookInUse && en_yeni is { } id && id > bilinen_siparisID)
        {
            var onceki = bilinen_siparisID;
            bilinen_siparisID = id;
            sonuc.New = true;
            StartCoroutine(sql_yeniSiparisleriAl(onceki, id));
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
