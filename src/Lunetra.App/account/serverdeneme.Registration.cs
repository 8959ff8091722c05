using System.Security.Cryptography;
using Lunetra.App.platform.Mail;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string mail_hatali = " Mail adresiniz hatalı olabilir, değilse daha sonra tekrar deneyiniz!";
    internal const string virgul_yasak = "Bilgilerinizde virgül (,) kullanmayınız!";
    internal const string kayit_yazilamadi = "Bilgileriniz cihaza kaydedilemedi, lütfen tekrar deneyiniz!";

    /// <summary>The 35 symbols of a code: A to Z without I, then the digits.</summary>
    internal const string kod_harfleri = "ABCDEFGHJKLMNOPQRSTUVWXYZ0123456789";

    // Counts the codes sent, so that a late failure of an older message does not close the entry of a newer one.
    private int dogrulamagonderimi;

    public void mail_dogrulama_butonu()
    {
        if (username.Text.Length == 0 || email.Text.Length == 0 || adres.Text.Length == 0 || telefon.Text.Length == 0)
        {
            uyarimesaj_goster("Lütfen bilgileri eksiksiz giriniz!");
            return;
        }
        // The record file separates its values with ","; a value holding one would shift every field after it.
        if (username.Text.Contains(',', StringComparison.Ordinal) || email.Text.Contains(',', StringComparison.Ordinal)
            || adres.Text.Contains(',', StringComparison.Ordinal) || telefon.Text.Contains(',', StringComparison.Ordinal))
        {
            uyarimesaj_goster(virgul_yasak);
            return;
        }
        olusturulankod = kod_olustur();
        try
        {
            StartCoroutine(Send_dogrulamaEmail(email.Text, olusturulankod));
            if (mailgonderildi)
            {
                maildogrulamapaneli.SetActive(true);
                mailgonderildi = false;
            }
            else
            {
                uyarimesaj_goster(mail_hatali);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            uyarimesaj_goster(e.Message + mail_hatali);
        }
    }

    /// <summary>Six symbols, each drawn uniformly from a cryptographic source.</summary>
    internal static string kod_olustur()
    {
        Span<char> kod = stackalloc char[6];
        for (var k = 0; k < kod.Length; k++)
        {
            kod[k] = kod_harfleri[RandomNumberGenerator.GetInt32(kod_harfleri.Length)];
        }
        return new string(kod);
    }

    public IEnumerator Send_dogrulamaEmail(string mailadresi, string kod)
    {
        var konu = "Mail Adresi Doğrulama";
        var metin = Time.LocalNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " tarihli güvenlik kodunuz : " + kod
            + "\n\nBizi tercih ettiğiniz için teşekkür ederiz.\nLunetra\nBağımsız Velmora Girişimci Uygulaması";
        var gonderim = ++dogrulamagonderimi;
        var posta = hizmetler.Mail;
        if (posta is null || !posta.TrySend(mailadresi, konu, metin, sonuc => dogrulama_sonucu(gonderim, sonuc)))
        {
            yield break;
        }
        mailgonderildi = true;
        yield return null;
    }

    // The code entry opened when the message was handed over; if it then never left, asking for the code is pointless.
    private void dogrulama_sonucu(int gonderim, MailOutcome sonuc)
    {
        if (sonuc == MailOutcome.Sent || gonderim != dogrulamagonderimi)
        {
            return;
        }
        maildogrulamapaneli.SetActive(false);
        uyarimesaj_goster(mail_hatali);
    }

    public void kod_kontrol()
    {
        var girilen = inputno.Text;
        if (olusturulankod.Length > 0
            && (girilen == olusturulankod || girilen.ToUpper(CultureInfo.CurrentCulture) == olusturulankod))
        {
            maildogrulamapaneli.SetActive(false);
            kaydet();
        }
        else
        {
            uyarimesaj_goster("Kod hatalı, Lütfen doğru kodu giriniz!");
        }
    }

    public void kaydet()
    {
        if (internetkontrol() != 1)
        {
            return;
        }
        Name = username.Text;
        Email = email.Text;
        Adres = adres.Text;
        Telefon = telefon.Text;
        // The same owner test as at start-up, so the role saved here is the role the next start finds.
        if (!sahip_mi(Name, Telefon, hizmetler.Settings))
        {
            StartCoroutine(sql_musterikayit(Name, Email, Telefon, Adres));
            return;
        }

        if (!yerelkayit.sahip_kaydi_yaz(Name, Email, Telefon, Adres))
        {
            uyarimesaj_goster(kayit_yazilamadi);
            return;
        }
        menu_siparislerbuton.SetActive(true);
        menu_sepetimbuton.SetActive(false);
        rol_menusu(sahip: true);
        Desk.OpenBook();
        Desk.StartAlerts();
        formdan_cik();
        giriskontrol = 1;
        kaydi_geri_oku();
    }

    public IEnumerator sql_musterikayit(string name, string email, string tel, string adres)
    {
        var istek = sunucu.adrese(db_url, ServerCommands.AddCustomer,
            (FormFields.CustomerName, name),
            (FormFields.CustomerEmail, email),
            (FormFields.CustomerPhone, tel),
            (FormFields.CustomerAddress, adres));
        yield return istek.Send();

        var cevap = sunucu.cevap(istek);
        // Without a customer number from the server nobody is registered: the form stays as typed for another try.
        // An error page or a number the record cannot hold counts as no number.
        if (istek.Result != WebResult.Success || cevap.Length == 0 || cevap.AsSpan().IndexOfAny(",\r\n") >= 0)
        {
            uyarimesaj_goster(islem_basarisiz);
            yield break;
        }
        musteriID = cevap;
        if (!yerelkayit.musteri_kaydi_yaz(name, email, tel, adres, musteriID))
        {
            uyarimesaj_goster(kayit_yazilamadi);
            yield break;
        }
        formdan_cik();
        giriskontrol = 1;
        kaydi_geri_oku();
    }

    private void formdan_cik()
    {
        panelleri_kapat();
        if (gosterilen2panel == 8)
        {
            sepetimpaneli.SetActive(true);
            gosterilenpanel = 8;
            gosterilen2panel = 0;
        }
        else
        {
            ilkgirispaneli.SetActive(true);
            gosterilenpanel = 0;
        }
    }
}
