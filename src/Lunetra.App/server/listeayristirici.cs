namespace Lunetra.App.server;

/// <summary>
/// Reads the three list answers row by row over spans: one row per line feed (the piece after the last line
/// feed is never read), fields split at "@" with empty pieces kept, fields beyond those needed ignored. The
/// parse ends at the first row that does not fit; the rows before it are kept. Only the record fields are
/// allocated, and the short texts that repeat over a catalogue (prices, state) share one string each.
/// </summary>
public static class listeayristirici
{
    public const int urunalansayisi = 9;
    public const int kampanyaalansayisi = 2;
    public const int reklamalansayisi = 3;

    /// <summary>Rows read before deciding whether descriptions repeat enough to share them.</summary>
    internal const int aciklama_ornegi = 1024;

    /// <summary>Where a parse stopped: the row index and whether every row fitted.</summary>
    public readonly record struct sonuc(int satir, bool tamam, int baslangic, int uzunluk);

    public static sonuc urunler(string metin, List<uruntablosu> hedef)
    {
        // One record per line at most: growing the list once avoids copying it while it fills.
        hedef.EnsureCapacity(hedef.Count + metin.AsSpan().Count(Rows.RowEnd));
        var kalip = new Dictionary<string, string>(StringComparer.Ordinal);
        var arama = kalip.GetAlternateLookup<ReadOnlySpan<char>>();
        // A shop's descriptions repeat (a series text, a note); each distinct one is kept once.
        var aciklamalar = new Dictionary<string, string>(kesmeyi_esit_sayan.Ornek).GetAlternateLookup<ReadOnlySpan<char>>();
        // Where nearly every description is a product's own, the table only grows by one entry a row and
        // shares nothing: after a sample of rows it is no longer consulted.
        var paylas = true;
        var okunan = 0;
        Span<Range> alanlar = stackalloc Range[urunalansayisi];
        return satirlar(metin, alanlar, (kutu, alan) =>
        {
            if (!tamsayi(kutu[alan[0]], out var id)
                || !tamsayi(kutu[alan[1]], out var kategori)
                || !tamsayi(kutu[alan[2]], out var kod))
            {
                return false;
            }
            if (paylas && ++okunan == aciklama_ornegi && aciklamalar.Dictionary.Count > aciklama_ornegi * 9 / 10)
            {
                paylas = false;
            }
            hedef.Add(new uruntablosu(id, kategori, kod,
                kesme_isareti(kutu[alan[3]]),
                paylas ? aciklama(aciklamalar, kutu[alan[4]]) : kesme_isareti(kutu[alan[4]]),
                paylasilan(arama, kutu[alan[5]]),
                paylasilan(arama, kutu[alan[6]]),
                paylasilan(arama, kutu[alan[7]]),
                new string(kutu[alan[8]])));
            return true;
        });
    }

    public static sonuc kampanyalar(string metin, List<kampanyalartablosu> hedef)
    {
        Span<Range> alanlar = stackalloc Range[kampanyaalansayisi];
        return satirlar(metin, alanlar, (kutu, alan) =>
        {
            hedef.Add(new kampanyalartablosu(new string(kutu[alan[0]]), new string(kutu[alan[1]])));
            return true;
        });
    }

    public static sonuc reklamlar(string metin, List<reklamlarTablosu> hedef)
    {
        Span<Range> alanlar = stackalloc Range[reklamalansayisi];
        return satirlar(metin, alanlar, (kutu, alan) =>
        {
            hedef.Add(new reklamlarTablosu(new string(kutu[alan[0]]), new string(kutu[alan[1]]), new string(kutu[alan[2]])));
            return true;
        });
    }

    /// <summary>Takes one row whose fields are split; false when the row does not fit its list.</summary>
    private delegate bool satiroku(ReadOnlySpan<char> kutu, ReadOnlySpan<Range> alanlar);

    // The one walk over the rows that all three lists share.
    private static sonuc satirlar(string metin, Span<Range> alanlar, satiroku oku)
    {
        var kalan = metin.AsSpan();
        var baslangic = 0;
        var satir = 0;
        while (true)
        {
            var lf = kalan.IndexOf(Rows.RowEnd);
            if (lf < 0)
            {
                return new sonuc(satir, true, baslangic, 0);
            }
            var kutu = kalan[..lf];
            if (!bol(kutu, alanlar) || !oku(kutu, alanlar))
            {
                return new sonuc(satir, false, baslangic, lf);
            }
            kalan = kalan[(lf + 1)..];
            baslangic += lf + 1;
            satir++;
        }
    }

    /// <summary>
    /// The first alanlar.Length fields of the row; false when the row has fewer. The last needed field runs to
    /// the next "@" or to the end of the row, so a carriage return stays in it when it is the row's last field.
    /// </summary>
    public static bool bol(ReadOnlySpan<char> kutu, Span<Range> alanlar)
    {
        var bas = 0;
        for (var k = 0; k < alanlar.Length; k++)
        {
            var at = kutu[bas..].IndexOf(Rows.FieldSeparator);
            if (at < 0)
            {
                if (k != alanlar.Length - 1)
                {
                    return false;
                }
                alanlar[k] = new Range(bas, kutu.Length);
                return true;
            }
            alanlar[k] = new Range(bas, bas + at);
            bas += at + 1;
        }
        return true;
    }

    /// <summary>A 32-bit signed decimal integer as the usual integer parse reads it (sign and surrounding white space allowed).</summary>
    public static bool tamsayi(ReadOnlySpan<char> alan, out int deger)
    {
        // Plain digits, the usual case, without the general parser; anything else goes through it.
        if (alan.Length is > 0 and < 10)
        {
            var v = 0;
            foreach (var c in alan)
            {
                var d = c - '0';
                if ((uint)d > 9)
                {
                    return int.TryParse(alan, NumberStyles.Integer, CultureInfo.InvariantCulture, out deger);
                }
                v = (v * 10) + d;
            }
            deger = v;
            return true;
        }
        return int.TryParse(alan, NumberStyles.Integer, CultureInfo.InvariantCulture, out deger);
    }

    /// <summary>The field with every "^" turned into an apostrophe.</summary>
    public static string kesme_isareti(ReadOnlySpan<char> alan)
    {
        if (alan.IndexOf('^') < 0)
        {
            return new string(alan);
        }
        return string.Create(alan.Length, alan, static (hedef, kaynak) => kaynak.Replace(hedef, '^', '\''));
    }

    private static string aciklama(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> arama, ReadOnlySpan<char> alan)
    {
        if (arama.TryGetValue(alan, out var var_olan))
        {
            return var_olan;
        }
        var s = kesme_isareti(alan);
        arama.Dictionary[s] = s;
        return s;
    }

    /// <summary>
    /// Compares a raw field with a stored text as if every "^" of the field were already an apostrophe, so the
    /// stored text serves as its own key and a repeated description costs no string at all.
    /// </summary>
    private sealed class kesmeyi_esit_sayan : IEqualityComparer<string>, IAlternateEqualityComparer<ReadOnlySpan<char>, string>
    {
        public static readonly kesmeyi_esit_sayan Ornek = new();

        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string obj) => string.GetHashCode(obj.AsSpan());

        public bool Equals(ReadOnlySpan<char> alternate, string other)
        {
            if (alternate.Length != other.Length)
            {
                return false;
            }
            var ilk = alternate.IndexOf('^');
            if (ilk < 0)
            {
                return alternate.SequenceEqual(other);
            }
            if (!alternate[..ilk].SequenceEqual(other.AsSpan(0, ilk)))
            {
                return false;
            }
            for (var k = ilk; k < alternate.Length; k++)
            {
                var c = alternate[k] == '^' ? '\'' : alternate[k];
                if (c != other[k])
                {
                    return false;
                }
            }
            return true;
        }

        public int GetHashCode(ReadOnlySpan<char> alternate)
        {
            if (alternate.IndexOf('^') < 0)
            {
                return string.GetHashCode(alternate);
            }
            var kopya = alternate.Length <= 512 ? stackalloc char[alternate.Length] : new char[alternate.Length];
            alternate.Replace(kopya, '^', '\'');
            return string.GetHashCode(kopya);
        }

        public string Create(ReadOnlySpan<char> alternate) => kesme_isareti(alternate);
    }

    private static string paylasilan(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> arama, ReadOnlySpan<char> alan)
    {
        // Only short texts repeat (prices, state); long ones would only grow the table.
        if (alan.Length > 16)
        {
            return new string(alan);
        }
        if (arama.TryGetValue(alan, out var var_olan))
        {
            return var_olan;
        }
        var s = new string(alan);
        arama.Dictionary[s] = s;
        return s;
    }
}
