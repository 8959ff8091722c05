using System.Globalization;

namespace Lunetra.OrderServer.Mail;

// The settings section "Outbox": how the server's mail outbox is sent.
public sealed class OutboxOptions : ICheckedOptions
{
    public static string Section => "Outbox";

    // The first wait after a failed attempt; each further failure doubles it, up to MaxRetrySeconds.
    public double RetrySeconds { get; set; } = 30;

    public double MaxRetrySeconds { get; set; } = 3600;

    // Attempts before a message is given up (logged, kept in the table with its last error).
    public int MaxAttempts { get; set; } = 12;

    // How long a claimed message is this server's alone; a server that dies while sending leaves it to the next
    // sender once this has run out. Longer than one send can take (MailKit's own time limit is two minutes a step).
    public double LeaseSeconds { get; set; } = 600;

    // How often the table is looked at when nothing was queued here: mail queued by another server on the same
    // database, and retries falling due.
    public double PollSeconds { get; set; } = 10;

    // Sent messages are kept this many days, then deleted.
    public double KeepSentDays { get; set; } = 30;

    public TimeSpan RetryAfter(int attempts) =>
        TimeSpan.FromSeconds(Math.Min(MaxRetrySeconds, RetrySeconds * Math.Pow(2, Math.Clamp(attempts - 1, 0, 30))));

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Seconds(nameof(RetrySeconds), 0.01, 86400);
        check.Seconds(nameof(MaxRetrySeconds), 0.01, 7 * 86400);
        check.Seconds(nameof(LeaseSeconds), 1, 86400);
        check.Seconds(nameof(PollSeconds), 0.01, 3600);
        check.Days(nameof(KeepSentDays), 0, 3650);
        check.Number(nameof(MaxAttempts), 1, 1000);
        // The default of one may fall below the other as set.
        if (MaxRetrySeconds < RetrySeconds)
        {
            check.Problem(nameof(MaxRetrySeconds), string.Create(CultureInfo.InvariantCulture,
                $"{check.Key(nameof(RetrySeconds))} ({RetrySeconds}) değerinden küçük olamaz: {MaxRetrySeconds}"));
        }
    }
}
