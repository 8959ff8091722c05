namespace Lunetra.App.platform.Mail;

public sealed record RecordedMail(string To, string Subject, string Body, MailOutcome Outcome);

// A stand-in for tests: keeps every handed-over message and reports the outcome chosen in Outcome.
// Without a postToMainThread delegate the callbacks wait until CompletePending is called, so a test
// decides when "later" is, as with the real sender.
public sealed class RecordingMailSender(Action<Action>? postToMainThread = null) : IMailSender
{
    private readonly Queue<Action> _pending = new();

    public List<RecordedMail> Sent { get; } = [];

    public MailOutcome Outcome { get; set; } = MailOutcome.Sent;

    public int PendingCallbacks => _pending.Count;

    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null)
    {
        if (!MailAddresses.TryParseAddress(to, out _))
        {
            return false;
        }
        var outcome = Outcome;
        Sent.Add(new RecordedMail(to, subject, body, outcome));
        if (onDone is not null)
        {
            var report = () => onDone(outcome);
            if (postToMainThread is null)
            {
                _pending.Enqueue(report);
            }
            else
            {
                postToMainThread(report);
            }
        }
        return true;
    }

    // Runs the queued callbacks in hand-over order; returns how many ran.
    public int CompletePending()
    {
        var count = 0;
        while (_pending.TryDequeue(out var report))
        {
            report();
            count++;
        }
        return count;
    }
}
