namespace Lunetra.OrderServer.Mail;

// The settings section "Outbox": how the server's mail outbox is sent.
public sealed class OutboxOptions
{
    public const string Section = "Outbox";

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

    public void Validate()
    {
        Check(RetrySeconds, nameof(RetrySeconds), 0.01, 86400);
        Check(MaxRetrySeconds, nameof(MaxRetrySeconds), RetrySeconds, 7 * 86400);
        Check(LeaseSeconds, nameof(LeaseSeconds), 1, 86400);
        Check(PollSeconds, nameof(PollSeconds), 0.01, 3600);
        Check(KeepSentDays, nameof(KeepSentDays), 0, 3650);
        if (MaxAttempts is < 1 or > 1000)
        {
            throw new InvalidOperationException("Outbox:MaxAttempts must be between 1 and 1000.");
        }
    }

    private static void Check(double value, string name, double min, double max)
    {
        if (double.IsNaN(value) || value < min || value > max)
        {
            throw new InvalidOperationException($"Outbox:{name} must be between {min} and {max}.");
        }
    }
}
