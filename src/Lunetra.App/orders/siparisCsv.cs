using nietras.SeparatedValues;

namespace Lunetra.App.orders;

/// <summary>
/// The orders for the reseller's books, in the same columns as the server's export command: one row per
/// order line (an order without lines gets one row), ";" between fields as Turkish spreadsheets expect.
/// </summary>
public static class siparisCsv
{
    public static string[] sutunlar => OrderExport.Columns;

    /// <summary>The file's text from the lines of the order answer and the order line answer; rows that do not fit are left out.</summary>
    public static string yaz(IEnumerable<string> siparisSatirlari, IEnumerable<string> urunSatirlari, IReadOnlyList<uruntablosu> katalog)
    {
        var isimler = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var u in katalog)
        {
            isimler.TryAdd(u.urunID.ToString(CultureInfo.InvariantCulture), u.urunisim);
        }
        var satirlar = urunSatirlari.Select(s => s.Split(Rows.FieldSeparator)).Where(a => a.Length >= 3).ToLookup(a => a[0], StringComparer.Ordinal);

        using var metin = new StringWriter(CultureInfo.InvariantCulture);
        using (var yazici = Sep.New(';').Writer(o => o with { Escape = true }).To(metin, leaveOpen: true))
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
                    r[sutunlar[0]].Set(a[0]);
                    r[sutunlar[1]].Set(a[1]);
                    r[sutunlar[2]].Set(hucre(a[3]));
                    r[sutunlar[3]].Set(hucre(a[4]));
                    r[sutunlar[4]].Set(hucre(a[5]));
                    r[sutunlar[5]].Set(hucre(a[6]));
                    r[sutunlar[6]].Set(hucre(a[2]));
                    // The payment mark is the tenth field; a server without payment marks leaves the column empty.
                    r[sutunlar[7]].Set(a.Length > 9 ? OrderExport.PaidName(a[9] == "1") : "");
                    r[sutunlar[8]].Set(OrderExport.StatusName(a[8]));
                    r[sutunlar[9]].Set(hucre(OrderExport.Amount(a[7])));
                    r[sutunlar[10]].Set(satir is null ? "" : hucre(satir[1]));
                    r[sutunlar[11]].Set(satir is null ? "" : hucre(isimler.GetValueOrDefault(satir[1], "")));
                    r[sutunlar[12]].Set(satir is null ? "" : hucre(satir[2]));
                }
            }
        }
        return metin.ToString();
    }

    /// <summary>A customer's text that a spreadsheet would run as a formula is kept as text.</summary>
    public static string hucre(string deger) => OrderExport.Cell(deger);
}
