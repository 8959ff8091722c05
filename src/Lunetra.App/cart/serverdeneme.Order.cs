using System.Security.Cryptography;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string islem_basarisiz = "İşlem başarısız, daha sonra tekrar deneyin!";
    internal const string sepet_bos = "Sepetinizde hiçbir ürün yoktur.";
    internal const string siparis_basarili = "Siparişiniz başarıyla gönderildi.";
    internal const string siparis_belirsiz = "Siparişinizin durumu doğrulanamadı, lütfen daha sonra tekrar kontrol ediniz!";

    /// <summary>True from the confirm press until the order's answer arrived; a second confirm meanwhile does nothing.</summary>
    public bool siparisgonderiliyor;

    /// <summary>
    /// The request key of the cart: made at its first confirm, sent with every send of it as `istekNo` and kept
    /// until the server answers "1", so that a send whose answer was lost is not stored a second time.
    /// </summary>
    public string istekNo = "";

    internal const int istek_anahtari_uzunlugu = 32;
    private const string istek_anahtari_harfleri = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    internal static string istek_anahtari_yap() => RandomNumberGenerator.GetString(istek_anahtari_harfleri, istek_anahtari_uzunlugu);

    public void musterigiriskontrolu()
    {
        if (giriskontrol != 1)
        {
            uyarimesaj_goster("Sipariş vermek için bilgilerinizi giriniz!");
            musterigirispaneli.SetActive(true);
            gosterilenpanel = 6;
            gosterilen2panel = 8;
        }
        else if (sepeteeklenenurunsayisi > 0)
        {
            odemesecenekpaneli.SetActive(true);
        }
        else
        {
            odemesecenekpaneli.SetActive(false);
            sepet_bos_goster();
        }
    }

    public void siparise_devam_buton()
    {
        if (!kapidaodeme.IsOn && !bankaodeme.IsOn)
        {
            uyarimesaj_goster("Lütfen bir ödeme yöntemi seçiniz!");
            return;
        }
        siparisgonder();
        odemesecenekpaneli.SetActive(false);
    }

    public void siparisgonder()
    {
        if (siparisgonderiliyor)
        {
            return;
        }
        if (sepeteeklenenurunsayisi > 0)
        {
            siparisgonderiliyor = true;
            islemdevamediyorpaneli.SetActive(true);
            Invoke(nameof(invoke_siparisgonder), 0.1f);
        }
        else
        {
            sepet_bos_goster();
        }
    }

    // The cart stays as it is until the server has stored the order: a failed order can be sent again.
    public void invoke_siparisgonder() => siparisi_servera_gonder();

    public void siparisi_servera_gonder()
    {
        var ids = new System.Text.StringBuilder();
        var adetler = new System.Text.StringBuilder();
        foreach (var s in sepeturunler)
        {
            ids.Append(s.urunid.ToString(CultureInfo.InvariantCulture)).Append('@');
            adetler.Append(s.urunadet).Append('@');
        }
        var odemesekli = kapidaodeme.IsOn ? "Kapıda Ödeme" : bankaodeme.IsOn ? "Banka" : "";
        var tarih = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (istekNo.Length == 0)
        {
            istekNo = istek_anahtari_yap();
        }
        StartCoroutine(sql_siparisgonder(tarih, odemesekli, siparisNo, savedusertel.Text, saveduseradres.Text, savedName.Text,
            toplamfiyatyazisi.Text, ids.ToString(), adetler.ToString(), istekNo));
    }

    public IEnumerator sql_siparisgonder(string tarih, string odemesekli, string siparisNo, string gontel, string gonadres,
        string gonadsoyad, string tfiyat, string urunlerid, string urunleradet, string istekno = "")
    {
        var istek = sunucu.adrese(db_url, "siparisekle",
            ("tarih", tarih),
            ("odemeSekli", odemesekli),
            ("siparisNo", siparisNo),
            ("gonAdSoyad", gonadsoyad),
            ("toplamFiyat", tfiyat),
            ("gonTelefon", gontel),
            ("gonAdres", gonadres),
            ("urunlerid", urunlerid),
            ("urunleradet", urunleradet),
            ("siparisDurum", "0"),
            ("istekNo", istekno));
        yield return istek.Send();

        var cevap = sunucu.cevap(istek);
        siparisgonderiliyor = false;
        if (cevap is "0" or "")
        {
            uyarimesaj_goster(islem_basarisiz);
            islemdevamediyorpaneli.SetActive(false);
            panelleri_kapat();
            ilkgirispaneli.SetActive(true);
            gosterilenpanel = 0;
        }
        else if (cevap == "1")
        {
            sepetitemizle();
            if (savedEmail.Text.Length > 0)
            {
                try
                {
                    StartCoroutine(SendEmail(savedEmail.Text, siparisNo, tfiyat));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The order is stored; a confirmation that cannot start changes nothing for the customer.
                    Debug.Log("Sipariş onay e-postası başlatılamadı: " + e.GetType().Name);
                }
            }
            islemdevamediyorpaneli.SetActive(false);
            siparisgondermesajpaneli.SetActive(true);
            siparisgondermesaji.Text = siparis_basarili;
            siparisNoMesaj.Text = siparisNo;
            okresim.GameObject.SetActive(true);
        }
        else
        {
            // Neither stored nor refused for sure: the cart is kept, and the customer is not left under the overlay.
            islemdevamediyorpaneli.SetActive(false);
            uyarimesaj_goster(siparis_belirsiz);
        }
    }

    public IEnumerator SendEmail(string mailadresi, string siparisNo, string toplamfiyat)
    {
        var konu = siparisNo + " nolu siparişiniz bize ulaşmıştır.";
        var metin = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " tarih ve " + toplamfiyat
            + " TL değerindeki siparişiniz ödeme işlemini yaptıktan sonra tarafınıza ulaştırılacaktır. \n\nBizi tercih ettiğiniz için teşekkür ederiz.\nLunetra\nBağımsız Velmora Girişimci Uygulaması";
        var posta = AppEnvironment.Current.Mail;
        if (posta is null || !posta.TrySend(mailadresi, konu, metin, sonuc =>
            {
                if (sonuc != platform.Mail.MailOutcome.Sent)
                {
                    Debug.Log("Sipariş onay e-postası gönderilemedi: " + sonuc);
                }
            }))
        {
            Debug.Log("Sipariş onay e-postası gönderilemedi: adres kabul edilmedi");
        }
        yield return null;
    }

    private void sepet_bos_goster()
    {
        siparisgondermesajpaneli.SetActive(true);
        siparisgondermesaji.Text = sepet_bos;
        okresim.GameObject.SetActive(false);
    }
}
