using System.Data.Common;
using Lunetra.Mail;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Mail;

// Sends the server's outgoing mail from the database outbox: woken by a commit that queued mail here and looking
// again every few seconds for the rest. Each message is claimed under a lease, sent, and marked sent; one that
// fails is tried again later with a growing wait, and given up after its last attempt. A stop hands the claimed
// messages back, a crash leaves them to the lease's end: the next sender sends them then. A message the mail
// server accepted just before a crash, and that was not yet marked, is sent once more: never lost, rarely twice.
public sealed partial class MailOutbox : BackgroundService
{
    // One at a time: each message's lease starts just before its own send, so a mail server that makes every send
    // wait its full time limit cannot let a later message's lease run out while it waits its turn.
    private const int ClaimBatch = 1;

    private readonly SmtpSettings? settings;
    private readonly IMailOutbox store;
    private readonly OutboxOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<MailOutbox> log;
    private readonly SmtpMail? client;

    // This process's name on its leases.
    private readonly string owner = Guid.NewGuid().ToString("N");
    private TaskCompletionSource woken = NewSignal();
    private DateTimeOffset nextCleanup;
    private string clientLine = "";

    public MailOutbox(SmtpSettings? settings, IMailOutbox store, OutboxOptions options, TimeProvider time, ILogger<MailOutbox> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        this.settings = settings;
        this.store = store;
        this.options = options;
        this.time = time;
        this.log = log;
        if (settings is not null)
        {
            // One send at a time: the client's line about a failure joins the outbox's line about that message,
            // without the addresses a mail server may repeat in its answer.
            client = new SmtpMail(settings, line => clientLine = AnAddress().Replace(line, "(address)"));
            store.MailQueued += Wake;
        }
    }

    // Without a mail account nothing is queued (the callers ask) and nothing is sent.
    public bool Enabled => settings is not null;

    // What callers hand in when they queue: null unless mail is on and the address is one mailbox.
    public QueuedMail? Compose(string to, string subject, string body) =>
        Enabled && MailAddresses.TryParseAddress(to, out var address) ? new QueuedMail(address, subject, body) : null;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Wake() => Volatile.Read(ref woken).TrySetResult();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (client is null)
        {
            return;
        }

        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                // Set before the look, so that mail queued during it wakes the wait after it.
                var signal = NewSignal();
                Volatile.Write(ref woken, signal);
                var claimed = await SendDueAsync(stoppingToken).ConfigureAwait(false);
                if (claimed < ClaimBatch)
                {
                    // A full claim means more may be due at once; otherwise wait for a wake or the next look.
                    try
                    {
                        await signal.Task.WaitAsync(TimeSpan.FromSeconds(options.PollSeconds), time, stoppingToken).ConfigureAwait(false);
                    }
                    catch (TimeoutException)
                    {
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    // One claim and its messages; answers how many were claimed.
    internal async Task<int> SendDueAsync(CancellationToken stoppingToken)
    {
        IReadOnlyList<OutboxMail> claimed;
        var now = time.GetUtcNow();
        try
        {
            await ForgetOldAsync(now, stoppingToken).ConfigureAwait(false);
            claimed = await store.ClaimMailAsync(owner, ClaimBatch, now, now.AddSeconds(options.LeaseSeconds), stoppingToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException && !stoppingToken.IsCancellationRequested)
        {
            // The database is away for the moment; the rows wait there, the next look tries again.
            LogStore(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            return 0;
        }

        for (var i = 0; i < claimed.Count; i++)
        {
            if (stoppingToken.IsCancellationRequested)
            {
                await ReleaseAsync(claimed.Skip(i)).ConfigureAwait(false);
                break;
            }

            await SendOneAsync(claimed[i], stoppingToken).ConfigureAwait(false);
        }

        return claimed.Count;
    }

    private async Task SendOneAsync(OutboxMail mail, CancellationToken stoppingToken)
    {
        MailOutcome outcome;
        clientLine = "";
        try
        {
            outcome = await client!.SendAsync(mail.To, mail.Subject, mail.Body, stoppingToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            await ReleaseAsync([mail]).ConfigureAwait(false);
            return;
        }

        var now = time.GetUtcNow();
        try
        {
            if (outcome == MailOutcome.Sent)
            {
                if (!await store.MarkMailSentAsync(mail.Id, owner, now, CancellationToken.None).ConfigureAwait(false))
                {
                    LogLeaseLost(log, mail.Id);
                }

                LogSent(log, mail.Id, mail.Attempts);
                return;
            }

            // A refused recipient stays refused; everything else may pass later.
            var last = outcome == MailOutcome.RecipientRefused || mail.Attempts >= options.MaxAttempts;
            var retryAt = last ? (DateTimeOffset?)null : now + options.RetryAfter(mail.Attempts);
            await store.MarkMailFailedAsync(mail.Id, owner, outcome.ToString(), now, retryAt, CancellationToken.None).ConfigureAwait(false);
            if (retryAt is { } at)
            {
                LogRetry(log, mail.Id, mail.Attempts, clientLine, (at - now).TotalSeconds);
            }
            else
            {
                LogGivenUp(log, mail.Id, mail.Attempts, clientLine);
            }
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            // The lease runs out and the message is tried again: sent twice at worst, never dropped.
            LogStore(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
        }
    }

    private async Task ReleaseAsync(IEnumerable<OutboxMail> mails)
    {
        foreach (var mail in mails)
        {
            try
            {
                await store.ReleaseMailAsync(mail.Id, owner, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or ObjectDisposedException)
            {
                // Left under its lease, which runs out for the next sender.
                LogStore(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            }
        }
    }

    private async Task ForgetOldAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (now < nextCleanup)
        {
            return;
        }

        nextCleanup = now.AddHours(1);
        await store.ForgetSentMailAsync(now.AddDays(-options.KeepSentDays), cancellationToken).ConfigureAwait(false);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"[^\s<>""']+@[^\s<>""']+")]
    private static partial System.Text.RegularExpressions.Regex AnAddress();

    [LoggerMessage(Level = LogLevel.Information, Message = "mail {Id} sent (attempt {Attempt})")]
    private static partial void LogSent(ILogger log, long id, int attempt);

    [LoggerMessage(Level = LogLevel.Warning, Message = "mail {Id} attempt {Attempt}: {Failure}; next attempt in {Seconds:0} s")]
    private static partial void LogRetry(ILogger log, long id, int attempt, string failure, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "mail {Id} given up after attempt {Attempt}: {Failure}")]
    private static partial void LogGivenUp(ILogger log, long id, int attempt, string failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "mail {Id} was sent after its lease ran out; another server may send it too")]
    private static partial void LogLeaseLost(ILogger log, long id);

    [LoggerMessage(Level = LogLevel.Warning, Message = "mail outbox not read or written: {Error}: {Message}")]
    private static partial void LogStore(ILogger log, string error, string message);
}
