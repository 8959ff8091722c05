/*
 * Turns the shared order list in serverdeneme into on-screen cards. Update polls a static flag
 * each frame; when it is 1, the old cards are destroyed, new ones are cloned from the template and
 * filled by child name, and the flag is lowered.
 */
namespace Lunetra.App.account;

/// <summary>The cards of "Siparişlerim", one per order of the customer; rebuilt when the controller raises its flag.</summary>
public class siparislerimListele : Behaviour
{
    /// <summary>Template with the children "siparis_no", "siparis_zamani", "siparis_tutari", "siparis_odemesi" and the chip "durum_cipi" with "durum_yazisi".</summary>
    public GameObject siparisKarti = null!;

    /// <summary>
    /// Tracks the clones olustur makes, so listesil can destroy them without touching the template.
    /// </summary>
    public readonly List<GameObject> kartlar = [];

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
        foreach (var o in serverdeneme.musteri_siparisleri)
        {
            var kart = GameObject.Instantiate(siparisKarti, GameObject);
            kart.SetActive(true);
            kartlar.Add(kart);
            yaz(kart, "siparis_no", o.siparis_no);
            yaz(kart, "siparis_zamani", o.siparis_tarih);
            yaz(kart, "siparis_tutari", o.siparis_toplam + " TL · " + o.odemeSekli);
            // Payment "1" wins over status; an unpaid bank order reads "Ödeme bekleniyor" unless
            // cancelled, and anything else gets an empty text.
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
