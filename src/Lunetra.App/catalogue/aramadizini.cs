namespace Lunetra.App.catalogue;

/// <summary>
/// The catalogue names upper-cased once in the current culture, so each keystroke compares ordinally with
/// exactly the hits a per-keystroke upper-casing would give. Rebuilt when the catalogue or the culture changes.
/// </summary>
public static class aramadizini
{
    private static string[] s_buyuk = [];
    private static List<uruntablosu>? s_liste;
    private static int s_sayi = -1;
    private static CultureInfo? s_kultur;

    public static void sifirla()
    {
        s_buyuk = [];
        s_liste = null;
        s_sayi = -1;
        s_kultur = null;
    }

    public static void hazirla(List<uruntablosu> liste)
    {
        var kultur = CultureInfo.CurrentCulture;
        var b = new string[liste.Count];
        for (var k = 0; k < b.Length; k++)
        {
            b[k] = liste[k].urunisim.ToUpper(kultur);
        }
        s_buyuk = b;
        s_liste = liste;
        s_sayi = liste.Count;
        s_kultur = kultur;
    }

    /// <summary>The upper-case names of the list, refreshed if it changed since they were made.</summary>
    public static string[] buyuk_isimler(List<uruntablosu> liste)
    {
        if (!ReferenceEquals(liste, s_liste) || liste.Count != s_sayi || !Equals(s_kultur, CultureInfo.CurrentCulture))
        {
            hazirla(liste);
        }
        return s_buyuk;
    }

    /// <summary>
    /// The three match rules: the query as typed, both upper-cased in the current culture, or the query with
    /// only its first character upper-cased.
    /// </summary>
    public static bool eslesir(string isim, string buyukisim, string q, string buyukq, string ilkharfbuyukq) =>
        isim.Contains(q, StringComparison.Ordinal)
        || buyukisim.Contains(buyukq, StringComparison.Ordinal)
        || isim.Contains(ilkharfbuyukq, StringComparison.Ordinal);

    public static string ilk_harf_buyuk(string q, CultureInfo kultur) =>
        q.Length == 0 ? q : q[..1].ToUpper(kultur) + q[1..];
}
