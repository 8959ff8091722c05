using nietras.SeparatedValues;

namespace Lunetra.App.orders;

/// <summary>
/// The orders for the reseller's books, in the same columns as the server's export command: one row per
/// order line (an order without lines gets one row), ";" between fields as Turkish spreadsheets expect.
/// </summary>
public static class siparisCsv
{
    public static string[] sutunlar => OrderExport.Columns;

    /// <summary>
    /// Writes the file's rows to the target as they are made, from the lines of the order answer and the order line
    /// answer; rows that do not fit are left out. Nothing but the lines of each order is held besides the answers.
    /// </summary>
    public static void yaz(TextWriter hedef, IEnumerable<string> siparisSatirlari, IEnumerable<string> urunSatirlari, IReadOnlyList<uruntablosu> katalog)
    {
        var isimler = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var u in katalog)
        {
            isimler.TryAdd(u.urunID.ToString(CultureInfo.InvariantCulture), u.urunisim);
        }
        var satirlar = urunSatirlari.Select(s => s.Split(Rows.FieldSeparator)).Where(a => a.Length >= 3).ToLookup(a => a[0], StringComparer.Ordinal);

        using (var yazici = Sep.New(';').Writer(o => o with { Escape = true }).To(hedef, leaveOpen: true))
        {
            yazici.Header.Add(sutunlar);
            yazici.Header.Write();
            foreach (var siparis in siparisSatirlari)
            {
                var a = siparis.Split(Rows.FieldSeparator);
                if (a.Length < 9)
                {
                    continue;
                }
                var kendi = satirlar[a[0]].ToList();
                foreach (var satir in kendi.Count == 0 ? [null] : kendi.Cast<string[]?>())
                {
                    using var r = yazici.NewRow();
                    string[] hucreler =
                    [
                        a[0], a[1], a[3], a[4], a[5], a[6], a[2],
                        // The payment mark is the tenth field; a server without payment marks leaves the column empty.
                        a.Length > 9 ? OrderExport.PaidName(a[9] == "1") : "",
                        OrderExport.StatusName(a[8]), OrderExport.Amount(a[7]),
                        satir is null ? "" : satir[1],
                        satir is null ? "" : isimler.GetValueOrDefault(satir[1], ""),
                        satir is null ? "" : satir[2],
                    ];
                    // Every column through the guard: the rows are the server's text, whatever it holds.
                    for (var i = 0; i < hucreler.Length; i++)
                    {
                        r[sutunlar[i]].Set(hucre(hucreler[i]));
                    }
                }
            }
        }
    }

    /// <summary>The answer's lines one at a time, each ended by a line feed; the piece after the last one is dropped.</summary>
    public static IEnumerable<string> satirlar(string cevap)
    {
        var bas = 0;
        for (var son = cevap.IndexOf(Rows.RowEnd, StringComparison.Ordinal); son >= 0; son = cevap.IndexOf(Rows.RowEnd, bas))
        {
            yield return cevap[bas..son];
            bas = son + 1;
        }
    }

    /// <summary>A customer's text that a spreadsheet would run as a formula is kept as text.</summary>
    public static string hucre(string deger) => OrderExport.Cell(deger);
}
