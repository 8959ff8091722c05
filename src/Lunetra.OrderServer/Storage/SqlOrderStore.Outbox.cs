/*
 * Keeps outgoing mail in a table and hands it to senders under a lease. A mail is inserted, either
 * alone or inside another write's transaction, and MailQueued is raised after the commit. A sender
 * then claims due mails under its owner name and reports each as sent, failed or released. Those
 * reports change a row only while it still bears that owner, so a sender whose lease was taken
 * over cannot overwrite the newer claim.
 */
using System.Data.Common;
using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// The mail outbox on the same tables and transactions as the orders.
public abstract partial class SqlOrderStore : IMailOutbox
{
    public event Action? MailQueued;

    private string SkipLockedRows => dialect.SkipLockedRows;

    /// <summary>
    /// Call this only after the write has returned; before the commit a listener would not find the
    /// mail.
    /// </summary>
    protected void RaiseMailQueued() => MailQueued?.Invoke();

    /// <summary>
    /// Writes the row in the caller's transaction and tells nobody, so the caller raises the event
    /// itself afterwards.
    /// </summary>
    protected Task InsertMailAsync(DbConnection connection, DbTransaction transaction, string to, string subject, string body,
        CancellationToken cancellationToken)
    {
        // The same instant is stored twice: as text for queued_at and as Unix milliseconds for
        // next_attempt, which makes the mail due at once.
        var now = Time.GetUtcNow();
        return ExecuteAsync(connection, transaction,
            "INSERT INTO mail_outbox (recipient, subject, body, queued_at, next_attempt) VALUES (@to, @subject, @body, @at, @due)",
            cancellationToken, ("to", to), ("subject", subject), ("body", body), ("at", now.ToString("O", CultureInfo.InvariantCulture)),
            ("due", now.ToUnixTimeMilliseconds()));
    }

    public async Task QueueMailAsync(QueuedMail mail, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(mail);
        await WriteAsync(async (connection, transaction) =>
        {
            await InsertMailAsync(connection, transaction, mail.To, mail.Subject, mail.Body, cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        RaiseMailQueued();
    }

    /// <summary>
    /// Choosing and leasing are one statement. A mail qualifies if it is neither sent nor given up,
    /// is due, and has no lease or one that has run out: at now 1000 a lease until 1000 is free,
    /// one until 1001 is not. The attempt is counted here, so a sender that dies midway has still
    /// used one. The lowest ids are picked, but RETURNING does not promise their order.
    /// </summary>
    public Task<IReadOnlyList<OutboxMail>> ClaimMailAsync(string owner, int max, DateTimeOffset now, DateTimeOffset leaseUntil,
        CancellationToken cancellationToken) =>
        WriteAsync((connection, transaction) => QueryAsync(connection,
            "UPDATE mail_outbox SET lease_owner = @owner, lease_until = @until, attempts = attempts + 1 WHERE id IN (" +
            "SELECT id FROM mail_outbox WHERE sent_at IS NULL AND failed_at IS NULL AND next_attempt <= @now " +
            "AND (lease_until IS NULL OR lease_until <= @now) ORDER BY id LIMIT @max" + SkipLockedRows + ") " +
            "RETURNING id, recipient, subject, body, attempts",
            r => new OutboxMail(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3),
                Convert.ToInt32(r.GetValue(4), CultureInfo.InvariantCulture)),
            cancellationToken, transaction, ("owner", owner), ("until", leaseUntil.ToUnixTimeMilliseconds()),
            ("now", now.ToUnixTimeMilliseconds()), ("max", max)), cancellationToken);

    /// <summary>
    /// False means that the row no longer bears this owner, for instance after another sender took
    /// over an expired lease or the mail was already marked.
    /// </summary>
    public Task<bool> MarkMailSentAsync(long id, string owner, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "UPDATE mail_outbox SET sent_at = @at, lease_owner = NULL, lease_until = NULL, last_error = NULL WHERE id = @id AND lease_owner = @owner",
            cancellationToken, ("at", now.ToString("O", CultureInfo.InvariantCulture)), ("id", id), ("owner", owner)).ConfigureAwait(false) > 0,
            cancellationToken);

    /// <summary>
    /// With retryAt the mail becomes due again at that time; without it failed_at is set and no
    /// later claim picks the mail up. If the lease was lost, nothing changes and no error is
    /// raised.
    /// </summary>
    public Task MarkMailFailedAsync(long id, string owner, string error, DateTimeOffset now, DateTimeOffset? retryAt, CancellationToken cancellationToken) =>
        WriteAsync((connection, transaction) => retryAt is { } at
                ? ExecuteAsync(connection, transaction,
                    "UPDATE mail_outbox SET next_attempt = @due, lease_owner = NULL, lease_until = NULL, last_error = @error WHERE id = @id AND lease_owner = @owner",
                    cancellationToken, ("due", at.ToUnixTimeMilliseconds()), ("error", error), ("id", id), ("owner", owner))
                : ExecuteAsync(connection, transaction,
                    "UPDATE mail_outbox SET failed_at = @at, lease_owner = NULL, lease_until = NULL, last_error = @error WHERE id = @id AND lease_owner = @owner",
                    cancellationToken, ("at", now.ToString("O", CultureInfo.InvariantCulture)), ("error", error), ("id", id), ("owner", owner)),
            cancellationToken);

    /// <summary>
    /// Gives a mail back untried: the attempt counted by the claim is taken off again, and
    /// next_attempt is left alone, so it can be claimed at once.
    /// </summary>
    public Task ReleaseMailAsync(long id, string owner, CancellationToken cancellationToken) =>
        WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "UPDATE mail_outbox SET lease_owner = NULL, lease_until = NULL, attempts = attempts - 1 WHERE id = @id AND lease_owner = @owner",
            cancellationToken, ("id", id), ("owner", owner)), cancellationToken);

    /// <summary>
    /// Times are compared as text, which follows time only when both sides have the same offset;
    /// hence the cutoff in UTC. Given-up mails have no sent_at and stay. The result is the number
    /// of rows deleted.
    /// </summary>
    public Task<int> ForgetSentMailAsync(DateTimeOffset cutoff, CancellationToken cancellationToken) =>
        WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
            "DELETE FROM mail_outbox WHERE sent_at IS NOT NULL AND sent_at < @cutoff",
            cancellationToken, ("cutoff", cutoff.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture))), cancellationToken);
}
