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
                row[Columns[0]].Set(o.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                row[Columns[1]].Set(o.Date);
                row[Columns[2]].Set(OrderExport.Cell(o.OrderNumber));
                row[Columns[3]].Set(OrderExport.Cell(o.CustomerName));
                row[Columns[4]].Set(OrderExport.Cell(o.Phone));
                row[Columns[5]].Set(OrderExport.Cell(o.Address));
                row[Columns[6]].Set(OrderExport.Cell(o.PaymentMethod));
                row[Columns[7]].Set(OrderExport.PaidName(o.Paid));
                row[Columns[8]].Set(OrderExport.StatusName(o.Status));
                row[Columns[9]].Set(OrderExport.Cell(OrderExport.Amount(o.Total)));
                row[Columns[10]].Set(line is null ? "" : line.ProductCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
                row[Columns[11]].Set(line is null ? "" : OrderExport.Cell(names.GetValueOrDefault(line.ProductCode, "")));
                row[Columns[12]].Set(line is null ? "" : line.Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
