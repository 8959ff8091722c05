namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Name of the scrim behind the side menu, a sibling of the menu that closes it when pressed.</summary>
    internal const string yanpanel_perdesi = "gerihareket";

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
        OrderList.Panel.SetActive(false);
        siparislerimpaneli.SetActive(false);
        ozetpaneli.SetActive(false);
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

    /// <summary>Opens the side menu: its animation controller is switched on and slides it in.</summary>
    public void hareketebasla()
    {
        var animator = yanpanel.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play("panelgiris");
        }
        yanpanel_perde_goster(true);
    }

    /// <summary>Closes the side menu: back to where it stood when the scene started, then the slide-out state.</summary>
    public void gerihareket()
    {
        yanpanel.Transform.WorldPosition = yanpanelilkpoz;
        yanpanel.GetComponent<Animator>()?.Play("panelcikis");
        yanpanel_perde_goster(false);
    }

    public void menu_katalog_goster()
    {
        gerihareket();
        kataloggoster();
    }

    public void menu_sepet_goster()
    {
        gerihareket();
        sepetgoster();
    }

    public void kataloggoster()
    {
        if (internetkontrol() != 1)
        {
            return;
        }
        panelleri_kapat();
        urunpaneliAnaekran.SetActive(true);
        bolumtiklanmasayisi = 0;
        gosterilenpanel = 4;
    }

    public void sepetgoster()
    {
        panelleri_kapat();
        bolumlerpaneli.SetActive(false);
        sepetimpaneli.SetActive(true);
        urunarama_aktif = false;
        gosterilenpanel = 8;
    }

    /// <summary>Back from the cart to the product cards; the screen number stays.</summary>
    public void gerigit()
    {
        sepetimpaneli.SetActive(false);
        urunpaneli.SetActive(true);
        bolumlerpaneli.SetActive(!urunarama_aktif);
    }

    /// <summary>The about button; the button itself shows the about screen.</summary>
    public void panel_ata_hakkinda()
    {
        gosterilenpanel = 3;
        bolumlerpaneli.SetActive(false);
    }

    /// <summary>The contact button; the button itself shows the contact screen.</summary>
    public void panel_ata_iletisim()
    {
        bolumlerpaneli.SetActive(false);
        gosterilenpanel = 9;
    }

    public void programkapat() => Application.Quit();

    private void yanpanel_perde_goster(bool goster) => yanpanel.Parent?.Find(yanpanel_perdesi)?.SetActive(goster);
}
