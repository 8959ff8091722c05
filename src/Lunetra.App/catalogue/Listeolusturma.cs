namespace Lunetra.App.catalogue;

/// <summary>
/// The search rows, one per catalogue product, built once. The search itself (in the controller) shows,
/// hides and relabels them; the names are upper-cased here once so that a keystroke only scans ordinally.
/// </summary>
public class Listeolusturma : Behaviour
{
    public GameObject aramasatiri = null!;
    public GameObject aramapaneli = null!;

    /// <summary>The row objects, in catalogue order; read and written by the controller's search.</summary>
    public static GameObject[] elemanlar = [];

    public int ilkelemansayisi;

    /// <summary>Run once the rows exist: the scene keeps the empty panel invisible and click-through until then.</summary>
    internal Action? satirlar_hazir;

    /// <summary>The three labels of each row, looked up once.</summary>
    internal static Label?[] isimler = [];
    internal static Label?[] turler = [];
    internal static Label?[] idler = [];

    /// <summary>Rows at or beyond this index are hidden; only the search and the build show rows.</summary>
    internal static int acik_satir_siniri;

    internal static void ResetClassState()
    {
        elemanlar = [];
        isimler = turler = idler = [];
        acik_satir_siniri = 0;
        aramadizini.sifirla();
    }

    public override void Update()
    {
        if (serverdeneme.listele_emri == 1)
        {
            if (ilkelemansayisi == 0)
            {
                ilkelemansayisi = serverdeneme.urunler.Count;
            }
            // Raised again for a newer catalogue: the rows of the old one go first.
            if (elemanlar.Length > 0)
            {
                yeniden_olustur();
            }
            else
            {
                olustur();
            }
            serverdeneme.listele_emri = 0;
        }
    }

    public void olustur()
    {
        var liste = serverdeneme.urunler;
        var n = liste.Count;
        elemanlar = new GameObject[n];
        isimler = new Label?[n];
        turler = new Label?[n];
        idler = new Label?[n];
        for (var k = 0; k < n; k++)
        {
            var p = liste[k];
            var satir = GameObject.Instantiate(aramasatiri, GameObject);
            satir.SetActive(true);
            elemanlar[k] = satir;
            isimler[k] = satir.Find("urunisim")?.GetComponent<Label>();
            turler[k] = satir.Find("uruntur")?.GetComponent<Label>();
            idler[k] = satir.Find("urunid")?.GetComponent<Label>();
            isimler[k]?.Text = p.urunisim;
            turler[k]?.Text = p.kategoriID.ToString(CultureInfo.InvariantCulture);
            idler[k]?.Text = p.urunID.ToString(CultureInfo.InvariantCulture);
            satir.GetComponent<Button>()?.OnClick.AddListener(satir_tiklandi);
        }
        acik_satir_siniri = n;
        aramadizini.hazirla(liste);
        aramapaneli.SetActive(false);
        satirlar_hazir?.Invoke();
    }

    /// <summary>The rows of a newer catalogue: the old ones go and one row per product is built again.</summary>
    internal void yeniden_olustur()
    {
        foreach (var satir in elemanlar)
        {
            if (!satir.IsDestroyed)
            {
                GameObject.DestroyImmediate(satir);
            }
        }
        elemanlar = [];
        olustur();
    }

    /// <summary>One action for every row; the tapped row is the selected object.</summary>
    public static void satir_tiklandi() => serverdeneme.tiklandidurum = 1;
}
