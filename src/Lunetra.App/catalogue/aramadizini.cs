namespace Lunetra.App.catalogue;

/// <summary>
/// The catalogue names upper-cased once in the current culture, so each keystroke compares ordinally with
/// exactly the hits a per-keystroke upper-casing would give. Rebuilt when the catalogue or the culture changes.
/// </summary>
public static class aramadizini
{
    private static string[] s_buyuk = [];

    // The upper-case names back to back, each followed by a line feed (a name never holds one), and where
    // each begins: one vectorised scan over the whole text replaces a call per name.
    private static string s_birlesik = "";
    private static int[] s_baslar = [0];
    private static List<uruntablosu>? s_liste;
    private static int s_sayi = -1;
    private static CultureInfo? s_kultur;

    public static void sifirla()
    {
        s_buyuk = [];
        s_birlesik = "";
        s_baslar = [0];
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
        var baslar = new int[b.Length + 1];
        var sb = new System.Text.StringBuilder();
        for (var k = 0; k < b.Length; k++)
        {
            baslar[k] = sb.Length;
            sb.Append(b[k]).Append('\n');
        }
        baslar[b.Length] = sb.Length;
        s_buyuk = b;
        s_birlesik = sb.ToString();
        s_baslar = baslar;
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

    /// <summary>
    /// True when the first and third rules can only match where the second does, so one ordinal scan of the
    /// upper-cased names gives all hits. Upper-casing maps each character on its own, so a name holding q
    /// (or q with its first letter upper-cased) holds its upper-case form once upper-cased itself, unless a
    /// surrogate pair is split at the query's edge or the first letter's upper case changes again.
    /// </summary>
    public static bool yalniz_buyuk_harf_yeter(string q, string buyukq, string ilkharfbuyukq, CultureInfo kultur) =>
        !vekil_var(q) && !vekil_var(ilkharfbuyukq) && ilkharfbuyukq.ToUpper(kultur) == buyukq;

    private static bool vekil_var(string s)
    {
        foreach (var c in s)
        {
            if (char.IsSurrogate(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Positions of the names whose upper-case form holds buyukq, in list order, each once; for a query without
    /// a line feed. Call buyuk_isimler for the same list first.
    /// </summary>
    public static void tara(string buyukq, List<int> bulunan)
    {
        var metin = s_birlesik.AsSpan();
        var baslar = s_baslar;
        var son = baslar.Length - 1;
        var bas = 0;
        var k = 0;
        while (bas < metin.Length)
        {
            var i = metin[bas..].IndexOf(buyukq, StringComparison.Ordinal);
            if (i < 0)
            {
                return;
            }
            var at = bas + i;
            var ara = Array.BinarySearch(baslar, k, son - k, at);
            k = ara >= 0 ? ara : ~ara - 1;
            bulunan.Add(k);
            bas = baslar[k + 1];
            k++;
        }
    }

    public static string ilk_harf_buyuk(string q, CultureInfo kultur) =>
        q.Length == 0 ? q : q[..1].ToUpper(kultur) + q[1..];
}
