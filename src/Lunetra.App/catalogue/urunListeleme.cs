namespace Lunetra.App.catalogue;

/// <summary>The product card strip: one card per product of the current section, or the single searched card.</summary>
public class urunListeleme : Behaviour
{
    public GameObject urunkarti = null!;
    public GameObject yukleniyorpaneli = null!;
    public GameObject verisiltext = null!;
    public Label toplamboyuttext = null!;

    /// <summary>The card objects of the last build (not the controller's catalogue list).</summary>
    public static GameObject[] urunler = [];

    /// <summary>The strip holds the single searched card (built from `yedek_urunler`), not a section.</summary>
    public static bool tekli_gosteriliyor;

    public int ilkelemansayisi;

    /// <summary>The overlays are made after the product panel; their references are taken from here on first use.</summary>
    internal serverdeneme? denetleyici;

    internal static void ResetClassState()
    {
        urunler = [];
        tekli_gosteriliyor = false;
    }

    public override void Update()
    {
        if (serverdeneme.urunlistele_emri == 1)
        {
            if (ilkelemansayisi != 0)
            {
                listesil();
            }
            ilkelemansayisi = serverdeneme.gosterilecek_urunler.Count;
            olustur();
            tekli_gosteriliyor = false;
            serverdeneme.urunlistele_emri = 0;
        }
        if (serverdeneme.tekliurunlistele_emri == 1)
        {
            if (ilkelemansayisi != 0)
            {
                listesil();
            }
            ilkelemansayisi = serverdeneme.yedek_urunler.Count;
            tekliolustur();
            tekli_gosteriliyor = true;
            serverdeneme.tekliurunlistele_emri = 0;
        }
    }

    public void olustur() => kartlari_kur(serverdeneme.gosterilecek_urunler, tamliste: true);

    public void tekliolustur() => kartlari_kur(serverdeneme.yedek_urunler, tamliste: false);

    public void listesil()
    {
        if (ilkelemansayisi == 0)
        {
            return;
        }
        for (var k = 0; k < ilkelemansayisi && k < urunler.Length; k++)
        {
            GameObject.DestroyImmediate(urunler[k]);
        }
        ilkelemansayisi = 0;
    }

    /// <summary>
    /// A full section also prepares the cache folder, saves the counter after a missed last picture and hides
    /// the loading overlay; the single searched card does none of these.
    /// </summary>
    private void kartlari_kur(List<uruntablosu> liste, bool tamliste)
    {
        baglan();
        var c = liste.Count;
        urunler = new GameObject[c];
        for (var k = 0; k < c; k++)
        {
            var p = liste[k];
            var kart = GameObject.Instantiate(urunkarti, GameObject);
            kart.SetActive(true);
            urunler[k] = kart;
            kart_yazilari(kart, p);
            if (tamliste)
            {
                resimonbellegi.klasoru_hazirla();
            }
            if (p.resim.Length > 3)
            {
                resim_bul(p.resim + ".jpg", kart, k, c, tamliste);
            }
            if (tamliste && k == c - 1)
            {
                yukleniyorpaneli?.SetActive(false);
            }
        }
    }

    private void resim_bul(string ad, GameObject kart, int k, int c, bool tamliste)
    {
        if (kart.Find("urunresim")?.GetComponent<Image>() is not { } slot)
        {
            return;
        }
        if (!resimonbellegi.duz_dosya_adi(ad))
        {
            Debug.Log(ad + " geçerli bir dosya adı değil");
            return;
        }
        if (resimonbellegi.baglanti_mi(ad))
        {
            return;
        }
        if (resimonbellegi.var_mi(ad))
        {
            StartCoroutine(resimonbellegi.diskten_yukle(ad, () => kart.IsDestroyed ? null : slot, resimonbellegi.piksel_butcesi(slot)));
            return;
        }
        StartCoroutine(resimyukle(ad, k));
        if (tamliste && k == c - 1)
        {
            resimonbellegi.sayaci_kaydet(verisiltext, toplamboyuttext);
        }
    }

    public IEnumerator resimyukle(string url, int sirano)
    {
        var adres = resimonbellegi.uzak_adres(denetleyici?.hizmetler.Settings.ImageHost ?? "", resimonbellegi.urunklasoru, url);
        // The card this download was started for; a rebuild meanwhile leaves it destroyed and unfilled.
        var kart = sirano < urunler.Length ? urunler[sirano] : null;
        var butce = kart?.Find("urunresim")?.GetComponent<Image>() is { } slot ? resimonbellegi.piksel_butcesi(slot) : PictureScaling.Unlimited;
        var istek = WebRequest.GetTexture(adres, butce);
        yield return resimonbellegi.indir(istek, () => kart is { IsDestroyed: false } ? kart.Find("urunresim")?.GetComponent<Image>() : null);
        StartCoroutine(Dosyaindirmeprotokolu(istek, url));
    }

    /// <summary>Stores what the texture request of `resimyukle` downloaded; no second request.</summary>
    public IEnumerator Dosyaindirmeprotokolu(WebRequest indirilen, string dosyaismi) => resimonbellegi.sakla(indirilen, dosyaismi);

    private void baglan()
    {
        if (denetleyici is null)
        {
            return;
        }
        yukleniyorpaneli ??= denetleyici.yukleniyorpaneli;
        verisiltext ??= denetleyici.verisiltext;
        toplamboyuttext ??= denetleyici.toplamboyuttext;
    }

    /// <summary>The product's texts on its card; a newer catalogue rewrites them on the cards already built.</summary>
    internal static void kart_yazilari(GameObject kart, uruntablosu p)
    {
        if (kart.IsDestroyed)
        {
            return;
        }
        yaz(kart, "urunadi", p.urunisim);
        yaz(kart, "urunkodu", p.urunID.ToString(CultureInfo.InvariantCulture));
        yaz(kart, "urunilkfiyat", p.urunilkfiyat);
        yaz(kart, "urunfiyat", p.urunfiyat);
        yaz(kart, "urunaciklama", p.urunaciklama);
    }

    private static void yaz(GameObject kart, string ad, string metin)
    {
        if (kart.Find(ad)?.GetComponent<Label>() is { } l)
        {
            l.Text = metin;
        }
    }
}
