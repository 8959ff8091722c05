using Lunetra.App.catalogue;

namespace Lunetra.App.orders;

/// <summary>
/// The order list's search over name, phone, order number and address, by the product search's three rules
/// (as typed, both upper-cased in the current culture, first letter upper-cased). Each order's text is
/// joined and upper-cased once, so a keystroke only scans. A phone typed with spaces or dashes also
/// finds the number stored without them, and the other way round. Full-width forms count as their ASCII
/// letters on both sides (see <see cref="WidthFolding"/>).
/// </summary>
public sealed class siparisaramasi
{
    private string[] _ham = [];
    // The upper-cased texts back to back, each followed by a line feed, and where each begins: a query without a
    // line feed matches inside one order only, so one vectorised scan over the whole text replaces a call per order.
    private string _birlesik = "";
    private int[] _baslar = [0];
    private List<siparislertablosu>? _liste;
    private int _sayi = -1;
    private CultureInfo? _kultur;
    // The last query and the positions its text matched (whatever the filter): a query that only grows at its end
    // can match only among them, so typing on scans the hits instead of the whole list.
    private string? _sonSorgu;
    private bool _sonTelefon;
    private List<int> _sonEslesen = [];
    private List<int> _eslesen = [];

    public void hazirla(List<siparislertablosu> liste)
    {
        var kultur = CultureInfo.CurrentCulture;
        _ham = new string[liste.Count];
        _baslar = new int[liste.Count + 1];
        var birlesik = new System.Text.StringBuilder();
        for (var k = 0; k < liste.Count; k++)
        {
            var o = liste[k];
            // A line feed separates the fields, so no query (typed on one line) matches across two of them.
            var tel = WidthFolding.Fold(o.gon_tel);
            var ham = WidthFolding.Fold(o.gon_adsoyad + "\n" + o.siparis_no + "\n" + o.gon_adres) + "\n" + tel + "\n" + rakamlar(tel);
            _ham[k] = ham;
            _baslar[k] = birlesik.Length;
            birlesik.Append(ham.ToUpper(kultur)).Append('\n');
        }
        _baslar[liste.Count] = birlesik.Length;
        _birlesik = birlesik.ToString();
        _liste = liste;
        _sayi = liste.Count;
        _kultur = kultur;
        _sonSorgu = null;
    }

    /// <summary>Positions in the list of the orders that match the query and the filter ("" for all, a state, or unpaid transfers), in list order.</summary>
    public void ara(List<siparislertablosu> liste, string sorgu, string filtre, List<int> bulunan)
    {
        bulunan.Clear();
        if (!ReferenceEquals(liste, _liste) || liste.Count != _sayi || !Equals(_kultur, CultureInfo.CurrentCulture))
        {
            hazirla(liste);
        }
        var kultur = CultureInfo.CurrentCulture;
        var q = WidthFolding.Fold(sorgu).Trim();
        var buyukq = q.ToUpper(kultur);
        var ilkharf = aramadizini.ilk_harf_buyuk(q, kultur);
        var telefon = telefon_gibi(q) ? rakamlar(q) : "";
        // Each rule holds for a longer query only where it held for its start; the phone rule only when the start
        // was a phone number too.
        var daralt = _sonSorgu is { Length: > 0 } once && q.StartsWith(once, StringComparison.Ordinal) && (telefon.Length == 0 || _sonTelefon);
        var adaylar = daralt ? _sonEslesen : null;
        // Where the upper-cased rule gives every hit of the other two, one scan of each text is enough.
        var tekTarama = q.Length > 0 && aramadizini.yalniz_buyuk_harf_yeter(q, buyukq, ilkharf, kultur);
        _eslesen.Clear();
        // The phone rule adds nothing when its digits are the query itself: upper-casing leaves digits as they are
        // and makes no digit of another character.
        var birTarama = tekTarama && !q.Contains('\n', StringComparison.Ordinal) && (telefon.Length == 0 || telefon == buyukq);
        // Typing on among many hits costs more than one scan of everything, which finds the same.
        if (birTarama && (adaylar is null || adaylar.Count > liste.Count / 8))
        {
            tara(buyukq, _eslesen);
        }
        else
        {
            var n = adaylar?.Count ?? liste.Count;
            for (var i = 0; i < n; i++)
            {
                var k = adaylar?[i] ?? i;
                if (q.Length == 0 || eslesir(k, q, buyukq, ilkharf, tekTarama, telefon))
                {
                    _eslesen.Add(k);
                }
            }
        }
        foreach (var k in _eslesen)
        {
            var o = liste[k];
            if (filtre.Length == 0 || (filtre == siparisdurumu.odeme_bekleyen ? siparisdurumu.odeme_bekliyor(o) : o.siparisDurum == filtre))
            {
                bulunan.Add(k);
            }
        }
        (_sonEslesen, _eslesen) = (_eslesen, _sonEslesen);
        _sonSorgu = q;
        _sonTelefon = telefon.Length > 0;
    }

    private ReadOnlySpan<char> buyuk(int k) => _birlesik.AsSpan(_baslar[k], _baslar[k + 1] - _baslar[k] - 1);

    // The product search's three rules (or the upper-cased one alone where it gives every hit), then the phone rule.
    private bool eslesir(int k, string q, string buyukq, string ilkharf, bool tekTarama, string telefon)
    {
        var ham = _ham[k];
        var bulundu = tekTarama
            ? buyuk(k).Contains(buyukq, StringComparison.Ordinal)
            : ham.Contains(q, StringComparison.Ordinal) || buyuk(k).Contains(buyukq, StringComparison.Ordinal) || ham.Contains(ilkharf, StringComparison.Ordinal);
        return bulundu || (telefon.Length > 0 && ham.Contains(telefon, StringComparison.Ordinal));
    }

    // Positions of the orders whose upper-cased text holds buyukq (which holds no line feed), in list order, each once.
    private void tara(string buyukq, List<int> eslesen)
    {
        var metin = _birlesik.AsSpan();
        var baslar = _baslar;
        var son = baslar.Length - 1;
        var bas = 0;
        var k = 0;
        while (k < son)
        {
            var i = metin[bas..].IndexOf(buyukq, StringComparison.Ordinal);
            if (i < 0)
            {
                return;
            }
            var at = bas + i;
            // Most hits of a short query lie in the next order; only a jump needs the search.
            if (at >= baslar[k + 1])
            {
                var ara = Array.BinarySearch(baslar, k + 1, son - k - 1, at);
                k = ara >= 0 ? ara : ~ara - 1;
            }
            eslesen.Add(k);
            k++;
            bas = baslar[k];
        }
    }

    private static bool telefon_gibi(string q)
    {
        var rakam = 0;
        foreach (var c in q)
        {
            if (char.IsAsciiDigit(c))
            {
                rakam++;
            }
            else if (c is not (' ' or '-' or '(' or ')' or '+' or '.'))
            {
                return false;
            }
        }
        return rakam > 0;
    }

    private static string rakamlar(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (char.IsAsciiDigit(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
