namespace Lunetra.App.orders;

/// <summary>The line cards of the order on screen in the owner's viewer; rebuilt when the controller raises its flags.</summary>
public class siparisListele : Behaviour
{
    /// <summary>The cards built for the order on screen, in line order.</summary>
    public static GameObject[] siparisler = [];

    /// <summary>Template with the text children "siparisurunid", "siparisurunisim" and "siparisurunadet".</summary>
    public GameObject siparisKarti = null!;

    public int ilkbolumsayisi;

    /// <summary>The order on the viewer, or null.</summary>
    public Func<siparislertablosu?> Shown = () => null;

    internal static void ResetClassState() => siparisler = [];

    public override void Update()
    {
        if (serverdeneme.siparislistele_emri == 1)
        {
            if (ilkbolumsayisi != 0)
            {
                listesil();
            }
            ilkbolumsayisi = Shown()?.productlist.Count ?? 0;
            olustur();
            serverdeneme.siparislistele_emri = 0;
        }
        if (serverdeneme.siparislistele_silemri == 1)
        {
            listesil();
            serverdeneme.siparislistele_silemri = 0;
        }
    }

    public void olustur()
    {
        var satirlar = Shown()?.productlist ?? [];
        siparisler = new GameObject[satirlar.Count];
        for (var k = 0; k < satirlar.Count; k++)
        {
            var satir = satirlar[k];
            var kart = GameObject.Instantiate(siparisKarti, GameObject);
            kart.SetActive(true);
            siparisler[k] = kart;
            var numara = int.TryParse(satir.urunID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : (int?)null;
            var isim = "";
            if (numara is { } id)
            {
                foreach (var u in serverdeneme.urunler)
                {
                    if (u.urunID == id)
                    {
                        isim = u.urunisim;
                        break;
                    }
                }
            }
            yaz(kart, "siparisurunadet", satir.urunAdet);
            yaz(kart, "siparisurunisim", isim);
            // A product number that is not a number is shown as sent, without a catalogue name.
            yaz(kart, "siparisurunid", numara?.ToString(CultureInfo.InvariantCulture) ?? satir.urunID);
        }
    }

    public void listesil()
    {
        if (ilkbolumsayisi == 0)
        {
            return;
        }
        for (var k = 0; k < ilkbolumsayisi && k < siparisler.Length; k++)
        {
            GameObject.DestroyImmediate(siparisler[k]);
        }
        ilkbolumsayisi = 0;
    }

    private static void yaz(GameObject kart, string ad, string metin)
    {
        if (kart.Find(ad)?.GetComponent<Label>() is { } l)
        {
            l.Text = metin;
        }
    }
}
