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
    public Label siparislerim_durum = null!;

    /// <summary>
    /// Shows the side-menu entries of one role: the owner's order list and summary, or the customer's own orders
    /// and the reseller sign-up link.
    /// </summary>
    internal void rol_menusu(bool sahip)
    {
        yanpanel.FindRequired(nameof(menu_tumsiparisler_goster)).SetActive(sahip);
        yanpanel.FindRequired(nameof(menu_siparislerim_goster)).SetActive(!sahip);
        menu_ozetbuton.SetActive(sahip);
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
    }

    public IEnumerator sql_siparislerim(string musteri)
    {
        siparislerim_durum.Text = "Yükleniyor…";
        var istek = sunucu.adrese(db_url, ServerCommands.MyOrders, (FormFields.CustomerId, musteri));
        yield return istek.Send();
        var cevap = sahip_cevabi(istek);
        if (cevap.Length == 0)
        {
            siparislerim_durum.Text = "Siparişleriniz alınamadı, daha sonra tekrar deneyin.";
            yield break;
        }
        musteri_siparisleri.Clear();
        if (cevap != "0")
        {
            foreach (var satir in satirlara_bol(cevap))
            {
                var alan = satir.Split(Rows.FieldSeparator);
                if (alan.Length < 6)
                {
                    continue;
                }
                // The shipment's carrier and tracking number come after the times, from a server that keeps them.
                musteri_siparisleri.Add(new musterisiparisi(alan[0], alan[1], alan[2], alan[3], alan[4], alan[5] == "1" ? "1" : "0",
                    alan.Length > 6 ? alan[6] : "", alan.Length > 8 ? alan[8] : "", alan.Length > 9 ? alan[9] : ""));
            }
        }
        siparislerim_durum.Text = musteri_siparisleri.Count == 0 ? "Henüz siparişiniz yok."
            : musteri_siparisleri.Count.ToString(CultureInfo.InvariantCulture) + " sipariş";
        siparislerim_listele_emri = 1;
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
