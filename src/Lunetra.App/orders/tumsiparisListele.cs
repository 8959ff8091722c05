using System.Numerics;

namespace Lunetra.App.orders;

/// <summary>
/// The rows of "Tüm siparişler". Thousands of orders are shown through a few rows that are rebound as the
/// list scrolls: the content is as tall as all found orders, and only the rows in view exist, so a frame
/// costs the same with 50 orders or 5,000.
/// </summary>
public class tumsiparisListele : Behaviour
{
    /// <summary>The list whose found orders the rows show.</summary>
    public OrderList liste = null!;

    /// <summary>The scroll view whose content holds the rows.</summary>
    public ScrollRect kaydirma = null!;

    /// <summary>Template with the children "siparis_zamani", "siparis_no", "siparis_adi", "siparis_tutari", "siparis_odemesi" and the chip "durum_cipi" with "durum_yazisi".</summary>
    public GameObject satirSablonu = null!;

    public float satirYuksekligi = 200;

    /// <summary>The rows built, each showing the found order at its slot's place.</summary>
    public readonly List<GameObject> satirlar = [];

    private int _ilk = -1;
    private int _surum = -1;
    private int _veri;

    public override void Update()
    {
        if (liste.RebindAsked)
        {
            liste.RebindAsked = false;
            _veri++;
            olustur(basa_don: !liste.KeepPlace);
            liste.KeepPlace = false;
        }
        var icerik = kaydirma.Content!;
        var kayma = Math.Max(0, -icerik.AnchoredPosition.Y);
        var ilk = (int)(kayma / satirYuksekligi);
        if (ilk != _ilk || _surum != _veri)
        {
            _ilk = ilk;
            _surum = _veri;
            bagla();
        }
    }

    /// <summary>
    /// Sizes the content for the found orders and makes enough rows for a screenful; goes back to the top unless
    /// the list only took in orders that arrived while it was open, which must not move what the owner reads.
    /// </summary>
    public void olustur(bool basa_don = true)
    {
        var icerik = kaydirma.Content!;
        var n = liste.Found.Count;
        icerik.SizeDelta = new Vector2(icerik.SizeDelta.X, n * satirYuksekligi);
        if (basa_don)
        {
            icerik.AnchoredPosition = new Vector2(icerik.AnchoredPosition.X, 0);
            kaydirma.StopMovement();
        }
        var gerekli = (int)MathF.Ceiling(kaydirma.Transform.SizeDelta.Y / satirYuksekligi) + 2;
        while (satirlar.Count < gerekli)
        {
            var satir = GameObject.Instantiate(satirSablonu, icerik.GameObject);
            var yer = satirlar.Count;
            satir.GetComponent<Button>()?.OnClick.AddListener(() => ac(yer));
            satirlar.Add(satir);
        }
        _ilk = -1;
    }

    // The tap asks the list to open the found order it shows, on the controller's next tick.
    private void ac(int yer)
    {
        if (satirlar[yer].GetComponent<siparissatiri>() is { } s)
        {
            liste.AskOpen(s.sira);
        }
    }

    private void bagla()
    {
        var bulunan = liste.Found;
        var simdi = Time.LocalNow;
        for (var j = 0; j < satirlar.Count; j++)
        {
            var k = _ilk + j;
            var satir = satirlar[j];
            if (k >= bulunan.Count)
            {
                satir.SetActive(false);
                continue;
            }
            var o = liste.All[bulunan[k]];
            satir.SetActive(true);
            Ui_place(satir, k * satirYuksekligi);
            (satir.GetComponent<siparissatiri>() ?? satir.AddComponent<siparissatiri>()).sira = k;
            yaz(satir, "siparis_zamani", o.siparis_tarih);
            yaz(satir, "siparis_no", o.siparis_no);
            yaz(satir, "siparis_adi", o.gon_adsoyad);
            yaz(satir, "siparis_tutari", o.siparis_toplam + " TL");
            var odeme = siparisdurumu.odeme_metni(o, simdi);
            yaz(satir, "siparis_odemesi", odeme.Length > 0 ? o.odemeSekli + " · " + odeme : o.odemeSekli);
            if (satir.Find("durum_cipi") is { } cip)
            {
                if (cip.GetComponent<Image>() is { } zemin)
                {
                    zemin.Color = siparisdurumu.renk(o.siparisDurum);
                }
                yaz(cip, "durum_yazisi", siparisdurumu.ad(o.siparisDurum));
            }
        }
    }

    private void Ui_place(GameObject satir, float y)
    {
        var t = satir.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(0, y);
        t.SizeDelta = new Vector2(kaydirma.Transform.SizeDelta.X, satirYuksekligi - 16);
    }

    private static void yaz(GameObject kart, string ad, string metin)
    {
        if (kart.Find(ad)?.GetComponent<Label>() is { } l)
        {
            l.Text = metin;
        }
    }
}

/// <summary>Which found order a row shows at the moment, for its tap.</summary>
public class siparissatiri : Component
{
    public int sira;
}
