namespace Lunetra.App.cart;

/// <summary>The cart's lines on the cart screen: one card per line, rebuilt whenever the cart asks for it.</summary>
public class sepeturunListeleme : Behaviour
{
    /// <summary>Cards built last, in line order; a slot whose card its remove button destroyed stays destroyed.</summary>
    public static GameObject[] sepeturunler = [];

    public static int sepetilkelemansayisi;

    private static sepeturuncikar? cikarici;

    /// <summary>The card template (children "sirano", "urunid", "siparisurunad", "siparisurunfiyat", "siparisurunadet", "0").</summary>
    public GameObject sablon = null!;

    /// <summary>Which lines' products a newer catalogue no longer has; their cards show the template's "satistan_kalkti".</summary>
    internal catalogue.CatalogueRefresh? yenileme;

    internal static void ResetClassState()
    {
        sepeturunler = [];
        sepetilkelemansayisi = 0;
        cikarici = null;
    }

    public override void Update()
    {
        if (serverdeneme.sepeturun_listele_emri != 1)
        {
            return;
        }
        if (sepetilkelemansayisi != 0)
        {
            listesil();
        }
        sepetilkelemansayisi = serverdeneme.sepeturunler.Count;
        olustur();
        serverdeneme.sepeturun_listele_emri = 0;
    }

    public void listesil()
    {
        if (sepetilkelemansayisi == 0)
        {
            return;
        }
        for (var k = 0; k < sepetilkelemansayisi && k < sepeturunler.Length; k++)
        {
            if (sepeturunler[k] is { IsDestroyed: false } kart)
            {
                GameObject.DestroyImmediate(kart);
            }
        }
        sepetilkelemansayisi = 0;
    }

    public void olustur()
    {
        var satirlar = serverdeneme.sepeturunler;
        sepeturunler = new GameObject[satirlar.Count];
        cikarici ??= new sepeturuncikar();
        for (var k = 0; k < satirlar.Count; k++)
        {
            var s = satirlar[k];
            var kart = GameObject.Instantiate(sablon, GameObject);
            kart.SetActive(true);
            yaz(kart, "sirano", k.ToString(CultureInfo.InvariantCulture));
            yaz(kart, "urunid", s.urunid.ToString(CultureInfo.InvariantCulture));
            yaz(kart, "siparisurunad", s.urunisim);
            yaz(kart, "siparisurunfiyat", s.uruntoplamfiyat);
            yaz(kart, "siparisurunadet", s.urunadet);
            kart.Find("satistan_kalkti")?.SetActive(yenileme?.IsGone(s.urunid) == true);
            kart.Find("0")?.GetComponent<Button>()?.OnClick.AddListener(cikarici.tikla);
            sepeturunler[k] = kart;
        }
    }

    private static void yaz(GameObject kart, string ad, string metin)
    {
        if (kart.Find(ad)?.GetComponent<Label>() is { } l)
        {
            l.Text = metin;
        }
    }
}

/// <summary>The remove button's handler, shared by every card.</summary>
public sealed class sepeturuncikar
{
    public void tikla()
    {
        // One removal at a time: the controller handles one line per tick, a second press would overwrite it.
        if (serverdeneme.sepeturuncikar_emri == 1)
        {
            return;
        }
        var kart = Player.Current.SelectedObject?.Parent;
        if (kart?.Find("sirano")?.GetComponent<Label>() is not { } sira
            || !int.TryParse(sira.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var k)
            || k >= sepeturunListeleme.sepeturunler.Length
            || sepeturunListeleme.sepeturunler[k] is not { IsDestroyed: false } hedef)
        {
            return;
        }
        serverdeneme.cikarilacakurun = hedef.Find("urunid")?.GetComponent<Label>()?.Text ?? "";
        serverdeneme.cikanbedel = hedef.Find("siparisurunfiyat")?.GetComponent<Label>()?.Text ?? "";
        serverdeneme.sepeturuncikar_emri = 1;
        GameObject.DestroyImmediate(hedef);
    }
}

/// <summary>Shows the empty-cart note on the cart screen while the cart has no lines.</summary>
public sealed class sepetbosyazisi : Behaviour
{
    public GameObject yazi = null!;

    public override void Update()
    {
        var bos = serverdeneme.sepeturunler.Count == 0;
        if (yazi.ActiveSelf != bos)
        {
            yazi.SetActive(bos);
        }
    }
}
