using Lunetra.App.ads;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    /// <summary>Screens from which the back key leads to the start screen (3 to 9).</summary>
    internal const int geri_giris_maskesi = 0x3F8;

    /// <summary>Screens from which the back key leads to the catalogue main screen (1, 2, 10 to 13).</summary>
    internal const int geri_katalog_maskesi = 0x3C06;

    public override void Update()
    {
        // While a full-screen ad covers the screen the back key is the ad's (it closes it) and moves nothing below.
        if (Input.GetKeyDown(Key.Escape) && !reklam.tamekran_acik)
        {
            geri_tusu();
        }

        bulunanlar.Clear();

        if (reklambilgisi_indi)
        {
            ic_reklam_devral();
        }
        if (tiklandidurum == 1)
        {
            secilen_urun_goster();
            gosterilenpanel = 4;
            tiklandidurum = 0;
        }
        if (sepeturuncikar_emri == 1)
        {
            sepetten_urun_cikar();
            sepeturuncikar_emri = 0;
        }
        if (bolumayirma_baslasin == 1)
        {
            bolum_ayirma_yonetimi();
            bolumayirma_baslasin = 0;
            bolumtiklanmasayisi++;
        }
        if (bolumtiklanmasayisi > 3)
        {
            reklam_oynat();
            bolumtiklanmasayisi = 0;
        }
        ic_reklam_zamanlayici();
        OrderList.RunRequests();
    }

    /// <summary>The back key: the effects that always happen, then the move by screen number.</summary>
    internal void geri_tusu()
    {
        aranilanurun_input.Text = "";
        maildogrulamapaneli.SetActive(false);
        urunarama_aktif = false;
        odemesecenekpaneli.SetActive(false);

        if (gosterilenpanel == 0)
        {
            cikispaneli.SetActive(true);
            return;
        }
        if (OrderList.Back() || siparislerim_geri())
        {
            return;
        }
        // A shift by 32 or more would wrap around in C#, so numbers outside the table are ruled out first.
        if (gosterilenpanel is < 0 or > 13)
        {
            return;
        }
        var bit = 1 << gosterilenpanel;
        if ((bit & geri_giris_maskesi) != 0)
        {
            panelleri_kapat();
            ilkgirispaneli.SetActive(true);
            gosterilenpanel = 0;
        }
        else if ((bit & geri_katalog_maskesi) != 0)
        {
            panelleri_kapat();
            urunpaneliAnaekran.SetActive(true);
            gosterilenpanel = 4;
        }
    }
}
