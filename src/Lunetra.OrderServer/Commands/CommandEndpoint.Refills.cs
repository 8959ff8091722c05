using System.Globalization;
using Lunetra.OrderServer.Refills;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// urunbilgisi (anyone: how long the products last), yenilemezamani (owner: who is due to order again) and hatirlat
// (owner: one reminder mail).
public static partial class CommandEndpoint
{
    private static async Task ListLifetimesAsync(HttpContext context, IOrderStore store, ILogger log, CancellationToken ct)
    {
        var lifetimes = store is IRefillStore refills ? await refills.ListLifetimesAsync(ct).ConfigureAwait(false) : [];
        var text = new RowWriter(lifetimes.Count * 12);
        foreach (var (code, days) in lifetimes)
        {
            text.Field(code).Field(days).EndRow();
        }

        LogCommand(log, ServerCommands.ProductLifetimes, "list", lifetimes.Count.ToString(CultureInfo.InvariantCulture) + " products");
        await AnswerAsync(context, text.ToString()).ConfigureAwait(false);
    }

    private static async Task ListRefillsDueAsync(HttpContext context, IFormCollection form, ILogger log, CancellationToken ct)
    {
        var given = form[FormFields.Days].ToString();
        var days = RefillReminders.DefaultDays;
        if (given.Length > 0 && (!int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days > RefillReminders.MaxDays))
        {
            LogCommand(log, ServerCommands.RefillsDue, "0", "gun is not a number of days from 0 to " + RefillReminders.MaxDays.ToString(CultureInfo.InvariantCulture));
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        var due = await context.RequestServices.GetRequiredService<RefillReminders>().DueAsync(days, ct).ConfigureAwait(false);
        LogCommand(log, ServerCommands.RefillsDue, due.Count == 0 ? "0" : "list",
            due.Count.ToString(CultureInfo.InvariantCulture) + " due within " + days.ToString(CultureInfo.InvariantCulture) + " days");
        if (due.Count == 0)
        {
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // Thousands of rows go into the response a piece at a time as they are written: an answer-sized text and its bytes landed
        // on the large object heap on every ask, and the full collections they set off made the slowest answers.
        context.Response.ContentType = "text/plain; charset=utf-8";
        var body = context.Response.BodyWriter;
        var text = new RowWriter(DuePieceChars + 1024);
        foreach (var d in due)
        {
            text.Field(d.CustomerId).Field(d.CustomerName).Field(d.ProductCode).Field(d.LastOrderDate).Field(d.Quantity).Field(d.DueDate).EndRow();
            if (text.Length >= DuePieceChars)
            {
                WritePiece(text, body);
            }
        }

        WritePiece(text, body);
        await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    // Small enough that a piece's text stays off the large object heap.
    private const int DuePieceChars = 16 * 1024;

    // Into the response pipe's own pooled buffers; sent at the flush.
    private static void WritePiece(RowWriter text, System.IO.Pipelines.PipeWriter body)
    {
        System.Text.EncodingExtensions.GetBytes(System.Text.Encoding.UTF8, text.ToString(), body);
        text.Clear();
    }

    // "1" queued, "2" sent before for this due date (nothing sent now), "0" not due or malformed.
    private static async Task RemindAsync(HttpContext context, IFormCollection form, ILogger log)
    {
        var customer = form[FormFields.CustomerId].ToString();
        if (!IsCustomerId(customer)
            || !int.TryParse(form[FormFields.ProductCode].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var product))
        {
            LogCommand(log, ServerCommands.Remind, "0", "malformed musteriID or urunID");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // Once the owner pressed, the reminder is written whatever the connection does.
        var outcome = await context.RequestServices.GetRequiredService<RefillReminders>().RemindAsync(customer, product, CancellationToken.None)
            .ConfigureAwait(false);
        var (answer, detail) = outcome switch
        {
            ReminderOutcome.Queued => ("1", "reminder queued"),
            ReminderOutcome.AlreadySent => ("2", "reminder sent before for this due date, nothing queued"),
            _ => ("0", "not due"),
        };
        LogCommand(log, ServerCommands.Remind, answer, detail + ", product " + product.ToString(CultureInfo.InvariantCulture));
        await AnswerAsync(context, answer).ConfigureAwait(false);
    }
}
