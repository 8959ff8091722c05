/*
 * Rebuilds the bar when serverdeneme.bolumlistele_emri is 1 and passes a press back through static
 * fields of serverdeneme. Update removes the old buttons, then olustur makes bolumsayisi new ones,
 * numbered from 1. A press runs bolum_sec, which reads the number back from the button's label,
 * moves the highlight and raises bolumayirma_baslasin.
 */
namespace Lunetra.App.catalogue;

/// <summary>The section bar: one numbered button per section, the chosen one highlighted.</summary>
public class bolumListeleme : Behaviour
{
    public GameObject bolumbutonu = null!;

    /// <summary>The bar's caption; a category with no section buttons shows none, so the bar reads empty rather than half-built.</summary>
    public GameObject? bolumetiketi;

    public static GameObject[] bolumler = [];

    public int ilkbolumsayisi;
    public int aktifolanbolum;

    internal static void ResetClassState() => bolumler = [];

    public override void Update()
    {
        if (serverdeneme.bolumlistele_emri == 1)
        {
            // ilkbolumsayisi still holds the count of the previous build here, so the old buttons
            // are destroyed before olustur replaces the bolumler array that refers to them.
            if (ilkbolumsayisi != 0)
            {
                listesil();
            }
            ilkbolumsayisi = serverdeneme.bolumsayisi;
            aktifolanbolum = 0;
            olustur();
            serverdeneme.bolumlistele_emri = 0;
        }
    }

    public void olustur()
    {
        bolumler = new GameObject[serverdeneme.bolumsayisi];
        for (var k = 0; k < bolumler.Length; k++)
        {
            var b = GameObject.Instantiate(bolumbutonu, GameObject);
            b.SetActive(true);
            bolumler[k] = b;
            bolumler[0].Find("ea")?.SetActive(true);
            if (b.Find("sirano")?.GetComponent<Label>() is { } l)
            {
                l.Text = (k + 1).ToString(CultureInfo.InvariantCulture);
            }
            b.GetComponent<Button>()?.OnClick.AddListener(bolum_sec);
        }
        bolumetiketi?.SetActive(bolumler.Length > 0);
    }

    public void listesil()
    {
        if (ilkbolumsayisi == 0)
        {
            return;
        }
        for (var k = 0; k < ilkbolumsayisi && k < bolumler.Length; k++)
        {
            GameObject.DestroyImmediate(bolumler[k]);
        }
        ilkbolumsayisi = 0;
    }

    /// <summary>The section action shared by every button: the pressed one is the selected object.</summary>
    public void bolum_sec()
    {
        var secilen = Player.Current.SelectedObject;
        // Past this guard bolumler holds at least one button, so the upper bound of the clamp
        // below cannot be negative, which would make Math.Clamp throw.
        if (secilen?.Find("sirano")?.GetComponent<Label>() is not { } l
            || !int.TryParse(l.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            || s < 1 || s > bolumler.Length)
        {
            return;
        }
        bolumler[Math.Clamp(aktifolanbolum, 0, bolumler.Length - 1)].Find("ea")?.SetActive(false);
        aktifolanbolum = s - 1;
        bolumler[aktifolanbolum].Find("ea")?.SetActive(true);
        // The section number stays 1-based while aktifolanbolum is 0-based: button "3" gives
        // aktifolanbolum 2 and tiklananbolum 3.
        serverdeneme.tiklananbolum = s;
        serverdeneme.bolumayirma_baslasin = 1;
    }
}
