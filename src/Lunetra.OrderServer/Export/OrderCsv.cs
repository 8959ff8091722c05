using System.Globalization;
using System.Text;
using Lunetra.Files;
using Lunetra.OrderServer.Storage;
using nietras.SeparatedValues;

namespace Lunetra.OrderServer.Export;

// Every order with its lines for the reseller's books: one row per line (an order without lines gets one row),
// ";" between fields and UTF-8 with a byte order mark, as Turkish spreadsheets read it.
public static class OrderCsv
{
    public static string[] Columns => OrderExport.Columns;

    public sealed record Written(int Orders, int Lines);

    /// <summary>
    /// Writes the rows as they are read: orders and lines come in order ID order and are walked side by side, so
    /// the memory used stays the same however many orders the shop has.
    /// </summary>
    public static async Task<Written> WriteAsync(TextWriter target, IAsyncEnumerable<StoredOrder> orders, IAsyncEnumerable<StoredOrderLine> lines,
        IReadOnlyDictionary<int, string> names, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(orders);
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(names);
        using var writer = Sep.New(';').Writer(o => o with { Escape = true }).To(target, leaveOpen: true);
        // The header goes out even without a row, so an empty shop still gives a file a spreadsheet can open.
        writer.Header.Add(Columns);
        writer.Header.Write();
        var orderCount = 0;
        var lineCount = 0;
        var next = lines.GetAsyncEnumerator(cancellationToken);
        await using (next.ConfigureAwait(false))
        {
            var pending = await next.MoveNextAsync().ConfigureAwait(false) ? next.Current : null;
            await foreach (var o in orders.WithCancellation(cancellationToken).ConfigureAwait(false))
            {
                orderCount++;
                // Lines of an order deleted between the two reads have no order to go with.
                while (pending is not null && pending.OrderId < o.Id)
                {
                    pending = await next.MoveNextAsync().ConfigureAwait(false) ? next.Current : null;
                }

                var own = 0;
                while (pending is not null && pending.OrderId == o.Id)
                {
                    WriteRow(writer, o, pending, names);
                    own++;
                    pending = await next.MoveNextAsync().ConfigureAwait(false) ? next.Current : null;
                }

                if (own == 0)
                {
                    WriteRow(writer, o, null, names);
                }

                lineCount += own;
            }
        }

        return new Written(orderCount, lineCount);
    }

    private static void WriteRow(SepWriter writer, StoredOrder o, StoredOrderLine? line, IReadOnlyDictionary<int, string> names)
    {
        using var row = writer.NewRow();
        string[] cells =
        [
            o.Id.ToString(CultureInfo.InvariantCulture), o.Date, o.OrderNumber, o.CustomerName, o.Phone, o.Address,
            o.PaymentMethod, OrderExport.PaidName(o.Paid), OrderExport.StatusName(o.Status), OrderExport.Amount(o.Total),
            line is null ? "" : line.ProductCode.ToString(CultureInfo.InvariantCulture),
            line is null ? "" : names.GetValueOrDefault(line.ProductCode, ""),
            line is null ? "" : line.Quantity.ToString(CultureInfo.InvariantCulture),
        ];
        // Every column through the guard: stored text may come from any client, or from an older server's rules.
        for (var i = 0; i < cells.Length; i++)
        {
            row[i].Set(OrderExport.Cell(cells[i]));
        }
    }

    /// <summary>The product names by code, the first product of a code naming it.</summary>
    public static Dictionary<int, string> Names(IReadOnlyList<Product> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        var names = new Dictionary<int, string>();
        foreach (var p in products)
        {
            names.TryAdd(p.ProductCode, p.Name);
        }

        return names;
    }

    // Written under a temporary name and then renamed, so a reader never opens half a file and a failed read
    // leaves the last file as it was.
    public static async Task<Written> WriteFileAsync(string path, IAsyncEnumerable<StoredOrder> orders, IAsyncEnumerable<StoredOrderLine> lines,
        IReadOnlyDictionary<int, string> names, CancellationToken cancellationToken = default)
    {
        using var staged = StagedFile.Create(path);
        Written written;
        var file = new StreamWriter(staged.Stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), bufferSize: 64 * 1024, leaveOpen: true);
        await using (file.ConfigureAwait(false))
        {
            written = await WriteAsync(file, orders, lines, names, cancellationToken).ConfigureAwait(false);
        }

        staged.Commit();
        return written;
    }
}
