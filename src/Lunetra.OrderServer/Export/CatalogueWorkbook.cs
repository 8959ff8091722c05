using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Storage;
using MiniExcelLibs;

namespace Lunetra.OrderServer.Export;

// The catalogue as the owner's spreadsheet: one sheet each for products, campaigns and ads, with the columns the
// import reads (the ads' last row is the closing row, as in the import's ads file). Every cell is text, so a price
// stays "49,90" and a picture name is never read as a number; a cell a spreadsheet made a number is read back as
// the text it shows.
public static class CatalogueWorkbook
{
    public const int MaxRowsPerSheet = 200_000;

    public static byte[] Write(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var products = catalogue.Products.Select(p => Row(CatalogueFiles.ProductColumns,
        [
            Text(p.Id), Text(p.CategoryId), Text(p.ProductCode), p.Name, p.Description, p.ListPrice, p.Price, p.State, p.Picture,
            p.LifetimeDays is { } days ? Text(days) : "", p.OnSale ? "1" : "0",
        ])).ToList();
        var campaigns = catalogue.Campaigns.Select(c => Row(CatalogueFiles.CampaignColumns, [c.Id, c.Picture])).ToList();
        var ads = catalogue.Ads.Take(CatalogueFiles.MaxAds).Select(a => Row(CatalogueFiles.AdColumns, [a.Id, a.Picture, a.TargetLink]))
            .Append(Row(CatalogueFiles.AdColumns, ["0", catalogue.Closing.StartPicture, catalogue.Closing.ShippingFee])).ToList();
        var sheets = new Dictionary<string, object>
        {
            [PicturePaths.Products] = Sheet(CatalogueFiles.ProductColumns, products),
            [PicturePaths.Campaigns] = Sheet(CatalogueFiles.CampaignColumns, campaigns),
            [PicturePaths.Ads] = Sheet(CatalogueFiles.AdColumns, ads),
        };
        using var stream = new MemoryStream();
        stream.SaveAs(sheets, excelType: ExcelType.XLSX);
        return stream.ToArray();
    }

    // The sheets by name, each as rows the import's checks take (line 1 the header); null for a workbook that
    // cannot be read, with why. A sheet the workbook lacks is missing from the answer.
    public static IReadOnlyDictionary<string, IReadOnlyList<CsvRecord>>? Read(byte[] content, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(content);
        problem = null;
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            var sheets = new Dictionary<string, IReadOnlyList<CsvRecord>>(StringComparer.OrdinalIgnoreCase);
            foreach (var name in stream.GetSheetNames())
            {
                if (!PicturePaths.Products.Equals(name, StringComparison.OrdinalIgnoreCase)
                    && !PicturePaths.Campaigns.Equals(name, StringComparison.OrdinalIgnoreCase)
                    && !PicturePaths.Ads.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                var rows = new List<CsvRecord>();
                var line = 0;
                foreach (IDictionary<string, object?> cells in stream.Query(useHeaderRow: false, sheetName: name))
                {
                    line++;
                    if (line > MaxRowsPerSheet + 1)
                    {
                        problem = $"'{name}' sayfasında {MaxRowsPerSheet.ToString(CultureInfo.InvariantCulture)} satırdan fazlası var";
                        return null;
                    }

                    var fields = cells.Values.Select(Cell).ToList();
                    // A spreadsheet keeps formatted but empty rows; they are no rows of the catalogue.
                    while (fields.Count > 0 && fields[^1].Length == 0)
                    {
                        fields.RemoveAt(fields.Count - 1);
                    }

                    if (fields.Count > 0)
                    {
                        rows.Add(new CsvRecord(line, rows.Count == 0 ? fields : Pad(fields, rows[0].Fields.Count)));
                    }
                }

                sheets[name] = rows;
            }

            return sheets;
        }
        catch (Exception e) when (e is InvalidDataException or XmlException or InvalidOperationException or IOException or FormatException
            or NotSupportedException or KeyNotFoundException or ArgumentException)
        {
            // What a damaged or foreign file makes the reader throw: the zip, its XML, or what the XML names.
            problem = "dosya okunamadı; .xlsx olarak kaydedilmiş bir tablo olmalı (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static List<string> Pad(List<string> fields, int width)
    {
        while (fields.Count < width)
        {
            fields.Add("");
        }

        return fields;
    }

    private static string Cell(object? value) => value switch
    {
        null => "",
        string text => text,
        double number when number == Math.Floor(number) && Math.Abs(number) < 1e15 => ((long)number).ToString(CultureInfo.InvariantCulture),
        // A price the spreadsheet turned into a number: written back with the decimal comma the catalogue uses.
        double number => number.ToString("0.##", CultureInfo.InvariantCulture).Replace('.', ','),
        decimal number => number.ToString("0.##", CultureInfo.InvariantCulture).Replace('.', ','),
        bool flag => flag ? "1" : "0",
        DateTime date => date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        IFormattable other => other.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string[] Row(string[] columns, string[] values) => columns.Length == values.Length
        ? values
        : throw new ArgumentException("A row has one value per column.", nameof(values));

    // A table rather than rows, so that the columns keep their order and an empty sheet still carries its header.
    private static System.Data.DataTable Sheet(string[] columns, List<string[]> rows)
    {
        var table = new System.Data.DataTable { Locale = CultureInfo.InvariantCulture };
        foreach (var column in columns)
        {
            table.Columns.Add(column, typeof(string));
        }

        foreach (var row in rows)
        {
            table.Rows.Add(row);
        }

        return table;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
