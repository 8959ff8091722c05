using System.Text;
using Lunetra.Files;
using Lunetra.OrderServer.Storage;
using nietras.SeparatedValues;

namespace Lunetra.OrderServer.Export;

// Every order with its lines for the reseller's books: one row per line (an order without lines
// gets one row), ";" between fields and UTF-8 with a byte order mark, as Turkish spreadsheets read it.
public static class OrderCsv
{
    public static string[] Columns => OrderExport.Columns;

    public static void Write(TextWriter target, IReadOnlyList<StoredOrder> orders, IReadOnlyList<StoredOrderLine> lines, IReadOnlyList<Product> products)
    {
        ArgumentNullException.ThrowIfNull(orders);
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(products);
        var names = new Dictionary<int, string>();
        foreach (var p in products)
        {
            names.TryAdd(p.ProductCode, p.Name);
        }

        var linesOf = lines.ToLookup(l => l.OrderId);
        using var writer = Sep.New(';').Writer(o => o with { Escape = true }).To(target, leaveOpen: true);
        // The header goes out even without a row, so an empty shop still gives a file a spreadsheet can open.
        writer.Header.Add(Columns);
        writer.Header.Write();
        foreach (var o in orders)
        {
            var own = linesOf[o.Id].ToList();
            foreach (var line in own.Count == 0 ? [null] : own.Cast<StoredOrderLine?>())
            {
                using var row = writer.NewRow();
                string[] cells =
                [
                    o.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Date, o.OrderNumber, o.CustomerName, o.Phone, o.Address,
                    o.PaymentMethod, OrderExport.PaidName(o.Paid), OrderExport.StatusName(o.Status), OrderExport.Amount(o.Total),
                    line is null ? "" : line.ProductCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    line is null ? "" : names.GetValueOrDefault(line.ProductCode, ""),
                    line is null ? "" : line.Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ];
                // Every column through the guard: stored text may come from any client, or from an older server's rules.
                for (var i = 0; i < cells.Length; i++)
                {
                    row[Columns[i]].Set(OrderExport.Cell(cells[i]));
                }
            }
        }
    }

    // Written whole under a temporary name and then renamed, so a reader never opens half a file.
    public static void WriteFile(string path, IReadOnlyList<StoredOrder> orders, IReadOnlyList<StoredOrderLine> lines, IReadOnlyList<Product> products)
    {
        PrivateFile.Write(path, stream =>
        {
            using var file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
            Write(file, orders, lines, products);
        });
    }
}
