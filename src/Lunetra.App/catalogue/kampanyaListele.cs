namespace Lunetra.App.catalogue;

/// <summary>The campaign gallery: built once, the first time the screen opens with a non-empty list.</summary>
public class kampanyaListele : Behaviour
{
    public GameObject kampanyaelemani = null!;
    public GameObject verisiltext = null!;
    public Label toplamboyuttext = null!;

    /// <summary>The gallery items (not the controller's campaign list).</summary>
    public static GameObject[] kampanyalar = [];

    /// <summary>
    /// Non-zero marks the gallery as built. Building from an empty list leaves it 0, so a later
    /// order can still build the gallery.
    /// </summary>
    public static int kampanyaelemansayisi;

    /// <summary>The notice objects are made after the gallery; their references are taken from here on first use.</summary>
    internal serverdeneme? denetleyici;

    internal static void ResetClassState()
    {
        kampanyalar = [];
        kampanyaelemansayisi = 0;
    }

    public override void Update()
    {
        if (serverdeneme.kampanyalistele_emri == 1 && kampanyaelemansayisi == 0)
        {
            kampanyaelemansayisi = serverdeneme.kampanyalar.Count;
            olustur();
            serverdeneme.kampanyalistele_emri = 0;
        }
    }

    public void olustur()
    {
        if (denetleyici is not null)
        {
            verisiltext ??= denetleyici.verisiltext;
            toplamboyuttext ??= denetleyici.toplamboyuttext;
        }
        var liste = serverdeneme.kampanyalar;
        var c = liste.Count;
        kampanyalar = new GameObject[c];
        for (var k = 0; k < c; k++)
        {
            var oge = GameObject.Instantiate(kampanyaelemani, GameObject);
            oge.SetActive(true);
            kampanyalar[k] = oge;
            resimonbellegi.klasoru_hazirla();
            var ad = liste[k].resim;
            // A name of up to three characters gets no picture: "abc" is skipped, "a.jp" goes on
            // to the checks. The item itself stays, being already active and stored.
            if (ad.Length <= 3 || oge.GetComponent<Image>() is not { } slot)
            {
                continue;
            }
            if (!resimonbellegi.duz_dosya_adi(ad))
            {
                Debug.Log(ad + " geçerli bir dosya adı değil");
                continue;
            }
            if (resimonbellegi.baglanti_mi(ad))
            {
                continue;
            }
            if (resimonbellegi.var_mi(ad))
            {
                // oge and slot are declared inside the loop, so this lambda keeps its own item. It
                // gives null once that item is destroyed, and the loader then fills nothing.
                StartCoroutine(resimonbellegi.diskten_yukle(ad, () => oge.IsDestroyed ? null : slot, resimonbellegi.piksel_butcesi(slot)));
                continue;
            }
            StartCoroutine(resimyukle(ad, k));
            if (k == c - 1)
            {
                resimonbellegi.sayaci_kaydet(verisiltext, toplamboyuttext);
            }
        }
    }

    /// <summary>
    /// A newer campaign list: the items built from the old one go, and the gallery is built again now when it is
    /// on screen, else the next time it opens.
    /// </summary>
    internal void yenile(bool acik)
    {
        foreach (var oge in kampanyalar)
        {
            if (!oge.IsDestroyed)
            {
                GameObject.DestroyImmediate(oge);
            }
        }
        kampanyalar = [];
        kampanyaelemansayisi = 0;
        if (acik && serverdeneme.kampanyalar.Count > 0)
        {
            serverdeneme.kampanyalistele_emri = 1;
        }
    }

    public IEnumerator resimyukle(string url, int sirano)
    {
        var adres = resimonbellegi.uzak_adres(denetleyici?.hizmetler.Settings.ImageHost ?? "", resimonbellegi.kampanyaklasoru, url);
        // Taken before the wait, so the picture goes to the item it was requested for even if
        // kampanyalar is replaced during the download.
        var oge = sirano < kampanyalar.Length ? kampanyalar[sirano] : null;
        var butce = oge?.GetComponent<Image>() is { } slot ? resimonbellegi.piksel_butcesi(slot) : PictureScaling.Unlimited;
        var istek = WebRequest.GetTexture(adres, butce);
        yield return resimonbellegi.indir(istek, () => oge is { IsDestroyed: false } ? oge.GetComponent<Image>() : null);
        StartCoroutine(Dosyaindirmeprotokolu(istek, url));
    }

    /// <summary>Stores what the texture request of `resimyukle` downloaded; no second request.</summary>
    public IEnumerator Dosyaindirmeprotokolu(WebRequest indirilen, string dosyaismi) => resimonbellegi.sakla(indirilen, dosyaismi);
}
