namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Hides the thirteen main screens; the caller sets the screen number.</summary>
    public void panelleri_kapat()
    {
        urunpaneliAnaekran.SetActive(false);
        musterigirispaneli.SetActive(false);
        ilkgirispaneli.SetActive(false);
        sepetimpaneli.SetActive(false);
        urunpaneli.SetActive(false);
        urunpanelikisiselbakim.SetActive(false);
        urunpanelimakyaj.SetActive(false);
        danismanpaneli.SetActive(false);
        kampanyalarpaneli.SetActive(false);
        musteribilgidetaypaneli.SetActive(false);
        iletisimpaneli.SetActive(false);
        hakkindapaneli.SetActive(false);
        bolumlerpaneli.SetActive(false);
    }

    /// <summary>Shows the warning overlay with the message, replacing any message shown before.</summary>
    public void uyarimesaj_goster(string mesaj)
    {
        uyaripaneli.SetActive(true);
        uyarimesaj.Text = mesaj;
    }

    public int internetkontrol()
    {
        var r = Application.InternetReachability;
        if (r is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            return 1;
        }
        uyarimesaj_goster("İnternet bağlantınızı kontrol ediniz!");
        return 0;
    }

    public void gerihareket()
    {
    }
}
