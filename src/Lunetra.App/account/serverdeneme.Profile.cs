/*
 * Shows the user's details or the entry form, and closes an account. Both paths turn on
 * giriskontrol, where 1 means registered. Closing resets the screens and deletes the device's
 * files first, then asks the server to delete the customer in a coroutine, without waiting for its
 * answer.
 */
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string hesap_silindi = "Hesabınız silindi, sipariş vermek için istediğiniz zaman tekrar kayıt olabilirsiniz!";
    internal const string kayit_silinemedi = "Bilgileriniz cihazdan silinemedi, lütfen tekrar deneyiniz!";

    public void bilgilerimi_goster()
    {
        panelleri_kapat();
        // Read before gerihareket(), so the choice below rests on the state at entry, whatever
        // that call changes.
        var kayitli = giriskontrol;
        gerihareket();
        if (kayitli == 1)
        {
            panelleri_kapat();
            musteribilgidetaypaneli.SetActive(true);
            gosterilenpanel = 6;
        }
        else
        {
            uyarimesaj_goster("Henüz bilgilerinizi girmediniz!");
            panelleri_kapat();
            musterigirispaneli.SetActive(true);
            gosterilenpanel = 7;
        }
    }

    public void hesabı_kapat()
    {
        panelleri_kapat();
        ilkgirispaneli.SetActive(true);
        menu_sepetimbuton.SetActive(true);
        menu_siparislerbuton.SetActive(false);
        // An owner may be signing out too, so the menu returns to the customer's entries.
        rol_menusu(sahip: false);
        Desk.StopAlerts();
        Desk.CloseBook();
        secmeliuyaripaneli.SetActive(false);
        yerelkayit.dosya_sil("/user.sav");
        yerelkayit.dosya_sil(yerelkayit.kayitdosyasi);
        if (yerelkayit.kayit_var())
        {
            // The record would make the next start register this user again, so say so.
            uyarimesaj_goster(kayit_silinemedi);
        }
        // Reached even when the local record survived; an empty customer number sends no request.
        if (savedmusteriID.Length > 0)
        {
            StartCoroutine(sql_hesap_sil(savedmusteriID));
        }
        giriskontrol = 0;
    }

    public IEnumerator sql_hesap_sil(string id)
    {
        var istek = sunucu.adrese(db_url, ServerCommands.DeleteCustomer, (FormFields.CustomerId, id));
        yield return istek.Send();
        // Exactly "1" confirms the deletion; any other answer shows no message.
        if (sunucu.cevap(istek) == "1")
        {
            uyarimesaj_goster(hesap_silindi);
        }
    }
}
