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

    /// <summary>Where a parse stopped: the row index and whether every row fitted.</summary>
    public readonly record struct sonuc(int satir, bool tamam, int baslangic, int uzunluk);

    public static sonuc urunler(string metin, List<uruntablosu> hedef)
    {
        var kalip = new Dictionary<string, string>(StringComparer.Ordinal);
        var arama = kalip.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<Range> alanlar = stackalloc Range[urunalansayisi];
        var kalan = metin.AsSpan();
        var baslangic = 0;
        var satir = 0;
        while (true)
        {
            var lf = kalan.IndexOf('\n');
            if (lf < 0)
            {
                return new sonuc(satir, true, baslangic, 0);
            }
            var kutu = kalan[..lf];
            if (!bol(kutu, alanlar)
                || !tamsayi(kutu[alanlar[0]], out var id)
                || !tamsayi(kutu[alanlar[1]], out var kategori)
                || !tamsayi(kutu[alanlar[2]], out var kod))
            {
                return new sonuc(satir, false, baslangic, lf);
            }
            hedef.Add(new uruntablosu(id, kategori, kod,
                kesme_isareti(kutu[alanlar[3]]),
                kesme_isareti(kutu[alanlar[4]]),
                paylasilan(arama, kutu[alanlar[5]]),
                paylasilan(arama, kutu[alanlar[6]]),
                paylasilan(arama, kutu[alanlar[7]]),
                new string(kutu[alanlar[8]])));
            kalan = kalan[(lf + 1)..];
            baslangic += lf + 1;
            satir++;
        }
    }

    public static sonuc kampanyalar(string metin, List<kampanyalartablosu> hedef)
    {
        Span<Range> alanlar = stackalloc Range[kampanyaalansayisi];
        var kalan = metin.AsSpan();
        var baslangic = 0;
        var satir = 0;
        while (true)
        {
            var lf = kalan.IndexOf('\n');
            if (lf < 0)
            {
                return new sonuc(satir, true, baslangic, 0);
            }
            var kutu = kalan[..lf];
            if (!bol(kutu, alanlar))
            {
                return new sonuc(satir, false, baslangic, lf);
            }
            hedef.Add(new kampanyalartablosu(new string(kutu[alanlar[0]]), new string(kutu[alanlar[1]])));
            kalan = kalan[(lf + 1)..];
            baslangic += lf + 1;
            satir++;
        }
    }

    public static sonuc reklamlar(string metin, List<reklamlarTablosu> hedef)
    {
        Span<Range> alanlar = stackalloc Range[reklamalansayisi];
        var kalan = metin.AsSpan();
        var baslangic = 0;
        var satir = 0;
        while (true)
        {
            var lf = kalan.IndexOf('\n');
            if (lf < 0)
            {
                return new sonuc(satir, true, baslangic, 0);
            }
            var kutu = kalan[..lf];
            if (!bol(kutu, alanlar))
            {
                return new sonuc(satir, false, baslangic, lf);
            }
            hedef.Add(new reklamlarTablosu(new string(kutu[alanlar[0]]), new string(kutu[alanlar[1]]), new string(kutu[alanlar[2]])));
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
            var at = kutu[bas..].IndexOf('@');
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
    public static bool tamsayi(ReadOnlySpan<char> alan, out int deger) =>
        int.TryParse(alan, NumberStyles.Integer, CultureInfo.InvariantCulture, out deger);

    /// <summary>The field with every "^" turned into an apostrophe.</summary>
    public static string kesme_isareti(ReadOnlySpan<char> alan)
    {
        if (alan.IndexOf('^') < 0)
        {
            return new string(alan);
        }
        return string.Create(alan.Length, alan, static (hedef, kaynak) => kaynak.Replace(hedef, '^', '\''));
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
