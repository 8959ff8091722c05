using System.Globalization;
using System.Text;
using Lunetra.Files;
using Lunetra.OrderServer.Storage;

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
        OrderExport.Write(target, orders.Select(o => new ExportedOrder(
            o.Id.ToString(CultureInfo.InvariantCulture), o.Date, o.OrderNumber, o.CustomerName, o.Phone, o.Address, o.PaymentMethod, o.Paid,
            o.Status, o.Total,
            [.. linesOf[o.Id].Select(l => new ExportedLine(l.ProductCode.ToString(CultureInfo.InvariantCulture), names.GetValueOrDefault(l.ProductCode, ""),
                l.Quantity.ToString(CultureInfo.InvariantCulture)))])));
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
