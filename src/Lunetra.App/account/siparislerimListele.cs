namespace Lunetra.App.account;

/// <summary>The cards of "Siparişlerim", one per order of the customer; rebuilt when the controller raises its flag.</summary>
public class siparislerimListele : Behaviour
{
    /// <summary>
    /// Template with the children "siparis_no", "siparis_zamani", "siparis_tutari", "siparis_odemesi", the chip "durum_cipi" with
    /// "durum_yazisi", and the row "kargo_satiri" with "siparis_kargosu" and the button "kargo_takip_ac".
    /// </summary>
    public GameObject siparisKarti = null!;

    /// <summary>The card's height without the shipment row and with it.</summary>
    public float kartYuksekligi;
    public float kargoluKartYuksekligi;

    /// <summary>The carriers whose tracking pages a shipment may link to (the program's settings).</summary>
    public CargoCarriers kargoFirmalari = CargoCarriers.Default;

    /// <summary>
    /// Tracks the clones olustur makes, so listesil can destroy them without touching the template.
    /// </summary>
    public readonly List<GameObject> kartlar = [];

    /// <summary>Ordering again: each card's "tekrar_siparis_ver", and the card of products that may run out on top.</summary>
    public Reorder? tekrarSiparis;

    /// <summary>Template with "bitmek_uzere_baslik", "bitmek_uzere_urunler" and the button "tekrar_siparis_ver_2".</summary>
    public GameObject? bitmekUzereKarti;

    public override void Update()
    {
        if (serverdeneme.siparislerim_listele_emri == 1)
        {
            // Must precede olustur, which only appends; otherwise each refresh would duplicate the
            // cards.
            listesil();
            olustur();
            serverdeneme.siparislerim_listele_emri = 0;
        }
    }

    public void olustur()
    {
        bitmek_uzere();
        for (var i = 0; i < serverdeneme.musteri_siparisleri.Count; i++)
        {
            var o = serverdeneme.musteri_siparisleri[i];
            var kart = GameObject.Instantiate(siparisKarti, GameObject);
            kart.SetActive(true);
            kartlar.Add(kart);
            var sira = i;
            if (kart.Find("tekrar_siparis_ver")?.GetComponent<Button>() is { } tekrar && tekrarSiparis is { } t)
            {
                tekrar.OnClick.AddListener(() => t.OrderAgain(sira));
            }
            yaz(kart, "siparis_no", o.siparis_no);
            yaz(kart, "siparis_zamani", o.siparis_tarih);
            yaz(kart, "siparis_tutari", o.siparis_toplam + " TL · " + o.odemeSekli);
            yaz(kart, "siparis_odemesi", o.odendi == "1" ? "Ödendi"
                : o.odemeSekli == orders.siparisdurumu.banka && o.siparisDurum != orders.siparisdurumu.iptal ? "Ödeme bekleniyor" : "");
            if (kart.Find("durum_cipi") is { } cip)
            {
                if (cip.GetComponent<Image>() is { } zemin)
                {
                    zemin.Color = orders.siparisdurumu.renk(o.siparisDurum);
                }
                yaz(cip, "durum_yazisi", orders.siparisdurumu.ad(o.siparisDurum));
            }
            kargo(kart, o);
        }
    }

    // Her products that may run out soon, soonest first, with one press to order them all again.
    private void bitmek_uzere()
    {
        if (tekrarSiparis is not { Due.Count: > 0 } t || bitmekUzereKarti is null)
        {
            return;
        }
        var kart = GameObject.Instantiate(bitmekUzereKarti, GameObject);
        kart.SetActive(true);
        kartlar.Add(kart);
        yaz(kart, "bitmek_uzere_urunler", string.Join("\n", t.Due.Select(d =>
            d.Line.Name.Replace('^', '\'') + " · " + d.DueDate.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture))));
        if (kart.Find("tekrar_siparis_ver_2")?.GetComponent<Button>() is { } b)
        {
            b.OnClick.AddListener(t.OrderDue);
        }
    }

    // The shipment row: carrier and number as the owner entered them, and a tap to the carrier's page when
    // the carrier is one the settings know.
    private void kargo(GameObject kart, musterisiparisi o)
    {
        var satir = kart.Find("kargo_satiri");
        var var_mi = o.kargoFirma.Length > 0 || o.takipNo.Length > 0;
        satir?.SetActive(var_mi);
        if (kart.GetComponent<LayoutElement>() is { } yer)
        {
            yer.PreferredHeight = var_mi ? kargoluKartYuksekligi : kartYuksekligi;
        }
        if (!var_mi || satir is null)
        {
            return;
        }
        yaz(satir, "siparis_kargosu", string.Join(" · ", new[] { o.kargoFirma, o.takipNo }.Where(s => s.Length > 0)));
        var baglanti = kargoFirmalari.TrackingLink(o.kargoFirma, o.takipNo) is { } l ? serverdeneme.web_baglantisi(l) : null;
        if (satir.Find("kargo_takip_ac") is { } dugme)
        {
            dugme.SetActive(baglanti is not null);
            if (baglanti is not null && dugme.GetComponent<Button>() is { } b)
            {
                b.OnClick.AddListener(() => Application.OpenUrl(baglanti));
            }
        }
    }

    public void listesil()
    {
        foreach (var k in kartlar)
        {
            GameObject.DestroyImmediate(k);
        }
        kartlar.Clear();
    }

    private static void yaz(GameObject kart, string ad, string metin)
    {
        // A missing child or Label is skipped silently, leaving the card's other texts unaffected.
        if (kart.Find(ad)?.GetComponent<Label>() is { } l)
        {
            l.Text = metin;
        }
    }
}
