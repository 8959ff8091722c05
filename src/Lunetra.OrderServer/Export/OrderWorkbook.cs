using System.Globalization;
using Lunetra.Files;
using Lunetra.OrderServer.Storage;
using MiniExcelLibs;

namespace Lunetra.OrderServer.Export;

// The orders export as an .xlsx workbook: the CSV's columns and rows, each cell of its own kind, so a spreadsheet
// keeps "05321234567" and "+90…" as the text they are, sums the amounts and sorts by the dates. A value that is
// not what its column holds (an amount or a date some client wrote its own way) stays as its text.
public static class OrderWorkbook
{
    private const string DateFormat = "yyyy-MM-dd HH:mm";

    public static void Write(Stream target, IReadOnlyList<StoredOrder> orders, IReadOnlyList<StoredOrderLine> lines, IReadOnlyList<Product> products)
    {
        ArgumentNullException.ThrowIfNull(orders);
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(products);
        var names = new Dictionary<int, string>();
        foreach (var p in products)
        {
            names.TryAdd(p.ProductCode, p.Name);
        }

        var columns = OrderExport.Columns;
        var linesOf = lines.ToLookup(l => l.OrderId);
        var rows = new List<Dictionary<string, object?>>();
        foreach (var o in orders)
        {
            var own = linesOf[o.Id].ToList();
            foreach (var line in own.Count == 0 ? [null] : own.Cast<StoredOrderLine?>())
            {
                object?[] cells =
                [
                    (long)o.Id, Date(o.Date), o.OrderNumber, o.CustomerName, o.Phone, o.Address, o.PaymentMethod, OrderExport.PaidName(o.Paid),
                    OrderExport.StatusName(o.Status), Amount(o.Total), line is null ? null : (long)line.ProductCode,
                    line is null ? null : names.GetValueOrDefault(line.ProductCode, ""), line is null ? null : (long)line.Quantity,
                ];
                var row = new Dictionary<string, object?>(StringComparer.Ordinal);
                for (var i = 0; i < columns.Length; i++)
                {
                    row[columns[i]] = cells[i];
                }

                rows.Add(row);
            }
        }

        // An empty shop still gets its header, as the CSV does.
        object sheet = rows.Count > 0 ? rows : HeaderOnly(columns);
        target.SaveAs(sheet, sheetName: "siparisler", excelType: ExcelType.XLSX);
    }

    public static void WriteFile(string path, IReadOnlyList<StoredOrder> orders, IReadOnlyList<StoredOrderLine> lines, IReadOnlyList<Product> products) =>
        PrivateFile.Write(path, stream => Write(stream, orders, lines, products));

    private static object Date(string text) =>
        DateTime.TryParseExact(text.Trim(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : text;

    // Stored as the app sent it: "129.70" (or "129,70").
    private static object Amount(string text) =>
        decimal.TryParse(text.Trim().Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) ? amount : text;

    private static System.Data.DataTable HeaderOnly(string[] columns)
    {
        var table = new System.Data.DataTable { Locale = CultureInfo.InvariantCulture };
        foreach (var column in columns)
        {
            table.Columns.Add(column, typeof(string));
        }

        return table;
    }
}
