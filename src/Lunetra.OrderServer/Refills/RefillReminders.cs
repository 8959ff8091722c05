using System.Globalization;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Refills;

public enum ReminderOutcome
{
    Queued,
    AlreadySent,
    NotDue,
}

// Who is due to order again, seen from the server's local day, and the one reminder mail per customer, product and
// run-out day.
public sealed partial class RefillReminders(IRefillStore store, TimeProvider time, ILogger<RefillReminders> log)
{
    public const int DefaultDays = 7;
    public const int MaxDays = 365;

    // A product that ran out this long ago without a new order is no longer listed: she has moved on.
    public const int OverdueDays = 30;

    public DateOnly Today => DateOnly.FromDateTime(time.GetLocalNow().DateTime);

    public Task<IReadOnlyList<RefillDue>> DueAsync(int days, CancellationToken cancellationToken)
    {
        var today = Today;
        return store.ListRefillsDueAsync(today.AddDays(-OverdueDays), today.AddDays(Math.Clamp(days, 0, MaxDays)), cancellationToken);
    }

    // A reminder goes out only for a pair that is on the list as far ahead as the list may look.
    public async Task<ReminderOutcome> RemindAsync(string customerId, int productCode, CancellationToken cancellationToken)
    {
        var today = Today;
        var due = await store.ListRefillsDueAsync(today.AddDays(-OverdueDays), today.AddDays(MaxDays), cancellationToken, customerId, productCode)
            .ConfigureAwait(false);
        if (due.Count == 0)
        {
            return ReminderOutcome.NotDue;
        }

        return await store.RecordReminderAsync(due[0], MailFor(due[0]), cancellationToken).ConfigureAwait(false)
            ? ReminderOutcome.Queued
            : ReminderOutcome.AlreadySent;
    }

    // Every reminder due within `days` that has not gone out yet; the number queued.
    public async Task<int> SendDueAsync(int days, CancellationToken cancellationToken)
    {
        var queued = 0;
        foreach (var due in await DueAsync(days, cancellationToken).ConfigureAwait(false))
        {
            if (await store.RecordReminderAsync(due, MailFor(due), cancellationToken).ConfigureAwait(false))
            {
                queued++;
            }
        }

        LogSent(log, queued, days);
        return queued;
    }

    public static QueuedMail MailFor(RefillDue due)
    {
        ArgumentNullException.ThrowIfNull(due);
        var product = due.ProductName.Replace('^', '\'');
        var ordered = Day(due.LastOrderDate);
        var runsOut = Day(due.DueDate);
        var body = string.Create(CultureInfo.InvariantCulture,
            $"Merhaba {due.CustomerName},\n\n{ordered} tarihinde sipariş ettiğiniz {due.Quantity} adet {product} {runsOut} civarında bitmiş olabilir.\n" +
            $"Yenisini sipariş etmek için uygulamada \"Siparişlerim\" ekranındaki \"Tekrar sipariş ver\" düğmesine dokunabilirsiniz.\n\nSevgiler\n");
        return new QueuedMail(due.Email.Trim(), product + " bitmek üzere olabilir", body);
    }

    // "2024-03-05" as "05.03.2024", the way Turkish dates are read; any other text as it stands.
    private static string Day(string text) =>
        text.Length >= 10 && DateOnly.TryParseExact(text[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture)
            : text;

    [LoggerMessage(Level = LogLevel.Information, Message = "refill reminders: {Queued} queued for products due within {Days} days")]
    private static partial void LogSent(ILogger log, int queued, int days);
}
