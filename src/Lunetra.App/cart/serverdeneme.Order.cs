using System.Security.Cryptography;
using Lunetra.App.cart;
using Lunetra.App.server;

namespace Lunetra.App.app;

public partial class serverdeneme
{
    internal const string islem_basarisiz = "İşlem başarısız, daha sonra tekrar deneyin!";
    internal const string sepet_bos = "Sepetinizde hiçbir ürün yoktur.";
    internal const string siparis_basarili = "Siparişiniz başarıyla gönderildi.";
    internal const string siparis_kaydedildi = "Siparişiniz kaydedildi; bağlantı kurulunca gönderilecek.";
    internal const string siparis_belirsiz = "Siparişinizin durumu doğrulanamadı, lütfen daha sonra tekrar kontrol ediniz!";

    /// <summary>The bank transfer details under the success panel.</summary>
    public GameObject havalebilgisi_kutusu = null!;
    public Label havalebilgisi = null!;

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
            ids.Append(s.urunid.ToString(CultureInfo.InvariantCulture)).Append(Rows.FieldSeparator);
            adetler.Append(s.urunadet).Append(Rows.FieldSeparator);
        }
        var odemesekli = kapidaodeme.IsOn ? "Kapıda Ödeme" : bankaodeme.IsOn ? "Banka" : "";
        var tarih = Time.LocalNow.ToString(Rows.DateFormat, CultureInfo.InvariantCulture);
        if (istekNo.Length == 0)
        {
            istekNo = istek_anahtari_yap();
        }
        // Written before it is posted: from here on a kill leaves the order in the outbox or on the server.
        if (dosyayolu.Length > 0)
        {
            gidenkutusu.ekle(new gidensiparis(istekNo, tarih, odemesekli, siparisNo, savedName.Text, toplamfiyatyazisi.Text,
                savedusertel.Text, saveduseradres.Text, ids.ToString(), adetler.ToString(), savedEmail.Text, savedmusteriID));
        }
        StartCoroutine(sql_siparisgonder(tarih, odemesekli, siparisNo, savedusertel.Text, saveduseradres.Text, savedName.Text,
            toplamfiyatyazisi.Text, ids.ToString(), adetler.ToString(), istekNo));
    }

    public IEnumerator sql_siparisgonder(string tarih, string odemesekli, string siparisNo, string gontel, string gonadres,
        string gonadsoyad, string tfiyat, string urunlerid, string urunleradet, string istekno = "")
    {
        var istek = siparis_istegi(tarih, odemesekli, siparisNo, gonadsoyad, tfiyat, gontel, gonadres, urunlerid, urunleradet, istekno,
            savedmusteriID);
        yield return istek.Send();

        var cevap = sunucu.cevap(istek);
        siparisgonderiliyor = false;
        if (istek.Result != WebResult.Success && istekno.Length > 0 && gidenkutusu.var_mi(istekno))
        {
            // Not refused, only not reached: the order waits in the outbox and goes as soon as the server answers.
            sepetitemizle();
            islemdevamediyorpaneli.SetActive(false);
            panelleri_kapat();
            ilkgirispaneli.SetActive(true);
            gosterilenpanel = 0;
            uyarimesaj_goster(siparis_kaydedildi);
            giden_kutusu_baslat(bekleyerek: true);
            yield break;
        }
        if (istekno.Length > 0)
        {
            // Answered (or not kept at all): from here the cart alone holds the order until it is sent again.
            gidenkutusu.cikar(istekno);
        }
        if (istek.Result == WebResult.Success)
        {
            sunucu_ulasildi();
        }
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
            var havale = havale_metni(odemesekli, siparisNo);
            if (savedEmail.Text.Length > 0)
            {
                try
                {
                    StartCoroutine(SendEmail(savedEmail.Text, siparisNo, tfiyat, havale));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The order is stored; a confirmation that cannot start changes nothing for the customer.
                    Debug.Log("Sipariş onay e-postası başlatılamadı: " + e.GetType().Name);
                }
            }
            islemdevamediyorpaneli.SetActive(false);
            siparis_basarili_goster(siparisNo, havale);
        }
        else
        {
            // Neither stored nor refused for sure: the cart is kept, and the customer is not left under the overlay.
            islemdevamediyorpaneli.SetActive(false);
            uyarimesaj_goster(siparis_belirsiz);
        }
    }

    // The customer number makes the order hers, for "Siparişlerim"; a server that does not know a field ignores it.
    private WebRequest siparis_istegi(string tarih, string odemesekli, string siparisNo, string gonadsoyad, string tfiyat, string gontel,
        string gonadres, string urunlerid, string urunleradet, string istekno, string musteriID)
    {
        (string, string)[] musteri = musteriID.Length > 0 ? [(FormFields.CustomerId, musteriID)] : [];
        return sunucu.adrese(db_url, ServerCommands.AddOrder, [
            (FormFields.Date, tarih),
            (FormFields.PaymentMethod, odemesekli),
            (FormFields.OrderNumber, siparisNo),
            (FormFields.SenderName, gonadsoyad),
            (FormFields.Total, tfiyat),
            (FormFields.SenderPhone, gontel),
            (FormFields.SenderAddress, gonadres),
            (FormFields.ProductIds, urunlerid),
            (FormFields.Quantities, urunleradet),
            (FormFields.Status, "0"),
            .. musteri,
            (FormFields.RequestKey, istekno)]);
    }

    /// <summary>True while the outbox routine runs; there is only ever one.</summary>
    private bool giden_gonderiliyor;

    /// <summary>Starts sending the outbox unless it is already being sent or is empty.</summary>
    internal void giden_kutusu_baslat(bool bekleyerek)
    {
        if (giden_gonderiliyor || dosyayolu.Length == 0 || (!bekleyerek && gidenkutusu.oku().Count == 0))
        {
            return;
        }
        giden_gonderiliyor = true;
        StartCoroutine(giden_kutusunu_gonder(bekleyerek));
    }

    /// <summary>The server answered a request: the offline mark goes, and whatever waits in the outbox can go now.</summary>
    private void sunucu_ulasildi()
    {
        sunucu_yanit_sayisi++;
        son_istek_basarisiz = false;
        baglanti_isaretleri();
        giden_kutusu_baslat(bekleyerek: false);
    }

    /// <summary>
    /// Sends the outbox oldest first, one order at a time (the one the customer is sending right now excepted).
    /// "1" removes the order and mails its confirmation; "0" is the server's refusal and removes it too; anything
    /// else leaves it there and the next try follows after 2, 4, 8 … up to 60 s.
    /// </summary>
    public IEnumerator giden_kutusunu_gonder(bool bekleyerek)
    {
        var bekleme = ilk_bekleme;
        if (bekleyerek)
        {
            yield return yeniden_dene_bekle(bekleme);
            bekleme = Math.Min(bekleme * 2, en_uzun_bekleme);
        }
        while (true)
        {
            var sira = gidenkutusu.oku().Find(g => !(siparisgonderiliyor && g.istekNo == istekNo));
            if (sira is null)
            {
                giden_gonderiliyor = false;
                yield break;
            }
            var istek = siparis_istegi(sira.tarih, sira.odemeSekli, sira.siparisNo, sira.gonAdSoyad, sira.toplamFiyat, sira.gonTelefon,
                sira.gonAdres, sira.urunlerid, sira.urunleradet, sira.istekNo, sira.musteriID);
            yield return istek.Send();
            var cevap = sunucu.cevap(istek);
            if (istek.Result == WebResult.Success)
            {
                sunucu_ulasildi();
            }
            if (istek.Result == WebResult.Success && cevap is "1" or "0")
            {
                gidenkutusu.cikar(sira.istekNo);
                if (cevap == "1")
                {
                    bekleyen_siparis_gitti(sira);
                }
                else
                {
                    Debug.Log("Giden kutusundaki sipariş reddedildi: " + sira.siparisNo);
                    uyarimesaj_goster(islem_basarisiz);
                }
                bekleme = ilk_bekleme;
                continue;
            }
            yield return yeniden_dene_bekle(bekleme);
            bekleme = Math.Min(bekleme * 2, en_uzun_bekleme);
        }
    }

    // What the customer would have seen had the first send been answered.
    private void bekleyen_siparis_gitti(gidensiparis sira)
    {
        var havale = havale_metni(sira.odemeSekli, sira.siparisNo);
        if (sira.eposta.Length > 0)
        {
            StartCoroutine(SendEmail(sira.eposta, sira.siparisNo, sira.toplamFiyat, havale));
        }
        siparis_basarili_goster(sira.siparisNo, havale);
    }

    // For a bank transfer the account and the order number as its description; empty otherwise.
    private string havale_metni(string odemesekli, string siparisNo) =>
        odemesekli == orders.siparisdurumu.banka ? cart.banka.havale_bilgisi(hizmetler.Settings, siparisNo) : "";

    private void siparis_basarili_goster(string siparisNo, string havale)
    {
        siparisgondermesajpaneli.SetActive(true);
        siparisgondermesaji.Text = siparis_basarili;
        siparisNoMesaj.Text = siparisNo;
        okresim.GameObject.SetActive(true);
        havalebilgisi.Text = havale;
        havalebilgisi_kutusu.SetActive(havale.Length > 0);
    }

    public IEnumerator SendEmail(string mailadresi, string siparisNo, string toplamfiyat) => SendEmail(mailadresi, siparisNo, toplamfiyat, "");

    /// <summary>The confirmation; for a bank transfer the account and the description follow the described text.</summary>
    public IEnumerator SendEmail(string mailadresi, string siparisNo, string toplamfiyat, string havale)
    {
        var konu = siparisNo + " nolu siparişiniz bize ulaşmıştır.";
        var metin = Time.LocalNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " tarih ve " + toplamfiyat
            + " TL değerindeki siparişiniz ödeme işlemini yaptıktan sonra tarafınıza ulaştırılacaktır. \n\nBizi tercih ettiğiniz için teşekkür ederiz.\nLunetra\nBağımsız Velmora Girişimci Uygulaması";
        if (havale.Length > 0)
        {
            metin += "\n\nHavale / EFT bilgileri:\n" + havale;
        }
        var posta = hizmetler.Mail;
        if (posta is null || !posta.TrySend(mailadresi, konu, metin, sonuc =>
            {
                if (sonuc != MailOutcome.Sent)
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
        havalebilgisi_kutusu.SetActive(false);
        siparisgondermesajpaneli.SetActive(true);
        siparisgondermesaji.Text = sepet_bos;
        okresim.GameObject.SetActive(false);
    }
}
