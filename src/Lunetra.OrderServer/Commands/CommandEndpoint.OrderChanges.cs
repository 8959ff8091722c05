using System.Globalization;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// siparisdegisiklikleri: the orders changed after the device's change number, a page at a time, for the owner's book.
public static partial class CommandEndpoint
{
    // The described order row: nine fields, then the paid mark and the times of the last changes.
    private static RowWriter WriteOrderFields(RowWriter text, StoredOrder o, TimeZoneInfo zone) =>
        AppendMarks(text.Field(o.Id).Field(o.Date).Field(o.PaymentMethod).Field(o.OrderNumber).Field(o.CustomerName).Field(o.Phone)
            .Field(o.Address).Field(o.Total).Field(o.Status), o, zone);

    private static bool TryReadChange(IFormCollection form, out long change) =>
        long.TryParse(form[FormFields.LastChange].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out change);

    private static async Task ListOrderChangesAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log, CancellationToken ct)
    {
        if (!TryReadChange(form, out var after))
        {
            LogCommand(log, ServerCommands.OrderChanges, OrderChangeFeed.None, "malformed sonSurum");
            await AnswerAsync(context, OrderChangeFeed.None).ConfigureAwait(false);
            return;
        }

        var zone = LocalZone(context);
        var answer = new StreamedAnswer(context, compressible: true);
        var text = answer.Rows;
        long highest = 0, last = 0;
        var entries = 0;
        await foreach (var row in store.ReadOrderChangesAsync(after, OrderChangeFeed.PageSize, ct).ConfigureAwait(false))
        {
            highest = row.Highest;
            if (row.Change == 0)
            {
                continue;
            }

            // The rows of one order come together (one per line), the first starts its entry.
            if (row.Change != last)
            {
                last = row.Change;
                entries++;
                if (row.Order is { } o)
                {
                    WriteOrderFields(text, o, zone).Field(o.Change).Field(o.Carrier).Field(o.TrackingNumber).EndRow();
                }
                else
                {
                    OrderChangeFeed.WriteDeleted(text, row.OrderId, row.Change);
                }
            }

            if (row.Line is { } line)
            {
                OrderChangeFeed.WriteLine(text, row.OrderId, line.ProductCode, line.Quantity);
            }

            await answer.FlushIfFullAsync().ConfigureAwait(false);
        }

        // A full page ends at its own last change, so the device asks again from there; a short one at the store's.
        var end = entries >= OrderChangeFeed.PageSize ? last : highest;
        OrderChangeFeed.WriteEnd(text, end);
        LogCommand(log, ServerCommands.OrderChanges, "list", string.Create(CultureInfo.InvariantCulture,
            $"{entries} changes after {after}, up to {end}{(entries >= OrderChangeFeed.PageSize ? ", full page" : "")}"));
        await answer.CompleteAsync().ConfigureAwait(false);
    }
}
