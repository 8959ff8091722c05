using Lunetra.App.orders;
using Lunetra.App.server;

namespace Lunetra.App.app;

/// <summary>
/// "Siparişlerim": the customer's own orders with their states, asked for with her saved customer number,
/// which only she holds.
/// </summary>
public partial class serverdeneme
{
    internal const int siparislerim_ekrani = 22;
    internal const string siparislerim_kayitsiz = "Siparişlerinizi görmek için önce bilgilerinizi giriniz!";

    /// <summary>The customer's orders of the last fetch, newest first.</summary>
    public static List<musterisiparisi> musteri_siparisleri = [];

    /// <summary>Raised when the customer's orders arrived: the view rebuilds its cards.</summary>
    public static int siparislerim_listele_emri;

    public GameObject siparislerimpaneli = null!;

    private account.Reorder? _tekrarSiparis;

    /// <summary>Ordering one of her orders again, and the card of her products that may run out.</summary>
    internal account.Reorder tekrar_siparis => _tekrarSiparis ??= new account.Reorder(this);
    public Label siparislerim_durum = null!;

    /// <summary>
    /// Shows the side-menu entries of one role: the owner's order list and summary, or the customer's own orders
    /// and the reseller sign-up link.
    /// </summary>
    internal void rol_menusu(bool sahip)
    {
        yanpanel.FindRequired(OrderList.MenuEntry).SetActive(sahip);
        yanpanel.FindRequired(nameof(menu_siparislerim_goster)).SetActive(!sahip);
        menu_ozetbuton.SetActive(sahip);
        yanpanel.Find("katalog_yonetimi_goster")?.SetActive(sahip);
        menu_kayitolbuton.SetActive(!sahip);
    }

    public void menu_siparislerim_goster()
    {
        gerihareket();
        if (giriskontrol != 1 || savedmusteriID.Length == 0)
        {
            uyarimesaj_goster(siparislerim_kayitsiz);
            return;
        }
        panelleri_kapat();
        siparislerimpaneli.SetActive(true);
        gosterilenpanel = siparislerim_ekrani;
        StartCoroutine(sql_siparislerim(savedmusteriID));
        StartCoroutine(tekrar_siparis.LoadLifetimes(db_url));
    }

    internal const string siparislerim_alinamadi = "Siparişleriniz alınamadı, daha sonra tekrar deneyin.";
    internal const string siparislerim_cok_buyuk = "Siparişleriniz alınamadı: sunucunun yanıtı çok büyük.";

    /// <summary>Cards drawn at most, the newest; each costs a clone of the card template.</summary>
    internal const int siparislerim_en_fazla = 200;

    public IEnumerator sql_siparislerim(string musteri)
    {
        siparislerim_durum.Text = "Yükleniyor…";
        var istek = sunucu.adrese(db_url, ServerCommands.MyOrders, (FormFields.CustomerId, musteri));
        yield return istek.Send();
        if (istek.Refused)
        {
            siparislerim_durum.Text = siparislerim_cok_buyuk;
            yield break;
        }
        var cevap = sahip_cevabi(istek);
        if (cevap.Length == 0)
        {
            siparislerim_durum.Text = siparislerim_alinamadi;
            yield break;
        }
        musteri_siparisleri.Clear();
        var toplam = 0;
        if (cevap != "0")
        {
            toplam = musteri_siparislerini_oku(cevap, musteri_siparisleri, siparislerim_en_fazla);
        }
        tekrar_siparis.ReadOrders(cevap, siparislerim_en_fazla);
        tekrar_siparis.Refresh(DateOnly.FromDateTime(DateTime.Now));
        siparislerim_durum.Text = toplam == 0 ? "Henüz siparişiniz yok."
            : toplam > musteri_siparisleri.Count
                ? "Son " + musteri_siparisleri.Count.ToString(CultureInfo.InvariantCulture) + " sipariş (toplam "
                    + toplam.ToString(CultureInfo.InvariantCulture) + ")"
                : toplam.ToString(CultureInfo.InvariantCulture) + " sipariş";
        siparislerim_listele_emri = 1;
    }

    /// <summary>
    /// The orders of an answer, newest first, at most en_fazla of them; the rows are read in place and only the
    /// kept ones are split. Answers the number of well-formed rows.
    /// </summary>
    internal static int musteri_siparislerini_oku(string cevap, List<musterisiparisi> hedef, int en_fazla)
    {
        var toplam = 0;
        foreach (var satir in cevap.AsSpan().Split(Rows.RowEnd))
        {
            var kutu = cevap.AsSpan(satir);
            // The piece after the last line feed is no row.
            if (satir.End.GetOffset(cevap.Length) == cevap.Length || kutu.Count(Rows.FieldSeparator) < 5)
            {
                continue;
            }
            toplam++;
            if (hedef.Count >= en_fazla)
            {
                continue;
            }
            var alan = kutu.ToString().Split(Rows.FieldSeparator);
            // The shipment's carrier and tracking number come after the times, from a server that keeps them.
            hedef.Add(new musterisiparisi(alan[0], alan[1], alan[2], alan[3], alan[4], alan[5] == "1" ? "1" : "0",
                alan.Length > 6 ? alan[6] : "", alan.Length > 8 ? alan[8] : "", alan.Length > 9 ? alan[9] : ""));
        }
        return toplam;
    }

    /// <summary>The back key on "Siparişlerim" leads to the start screen, as from the customer's details.</summary>
    internal bool siparislerim_geri()
    {
        if (gosterilenpanel != siparislerim_ekrani)
        {
            return false;
        }
        panelleri_kapat();
        ilkgirispaneli.SetActive(true);
        gosterilenpanel = 0;
        return true;
    }

    internal static void ResetMyOrdersState()
    {
        musteri_siparisleri = [];
        siparislerim_listele_emri = 0;
    }
}
