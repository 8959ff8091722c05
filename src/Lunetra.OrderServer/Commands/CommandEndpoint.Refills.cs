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
        var text = new RowWriter(due.Count * 80 + 1);
        foreach (var d in due)
        {
            text.Field(d.CustomerId).Field(d.CustomerName).Field(d.ProductCode).Field(d.LastOrderDate).Field(d.Quantity).Field(d.DueDate).EndRow();
        }

        LogCommand(log, ServerCommands.RefillsDue, due.Count == 0 ? "0" : "list",
            due.Count.ToString(CultureInfo.InvariantCulture) + " due within " + days.ToString(CultureInfo.InvariantCulture) + " days");
        await AnswerAsync(context, due.Count == 0 ? "0" : text.ToString()).ConfigureAwait(false);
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
