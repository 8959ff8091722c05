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

        var siparisler = new List<ExportedOrder>();
        foreach (var siparis in siparisSatirlari)
        {
            var a = siparis.Split(Rows.FieldSeparator);
            if (a.Length < 9)
            {
                continue;
            }
            // The payment mark is the tenth field; a server without payment marks leaves the column empty.
            siparisler.Add(new ExportedOrder(a[0], a[1], a[3], a[4], a[5], a[6], a[2], a.Length > 9 ? a[9] == "1" : null, a[8], a[7],
                [.. satirlar[a[0]].Select(s => new ExportedLine(s[1], isimler.GetValueOrDefault(s[1], ""), s[2]))]));
        }

        using var metin = new StringWriter(CultureInfo.InvariantCulture);
        OrderExport.Write(metin, siparisler);
        return metin.ToString();
    }

    /// <summary>A customer's text that a spreadsheet would run as a formula is kept as text.</summary>
    public static string hucre(string deger) => OrderExport.Cell(deger);
}
