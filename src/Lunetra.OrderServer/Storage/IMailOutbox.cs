namespace Lunetra.OrderServer.Storage;

// One message the server sends on its own, as the outbox keeps it.
public sealed record QueuedMail(string To, string Subject, string Body);

// A mail about a new order, whose text names the order's server id: Head, the id, Tail. Written in the order's
// own transaction, where the id is first known.
public sealed record OrderMail(string To, string Subject, string Head, string Tail)
{
    public string BodyFor(int orderId) => Head + orderId.ToString(System.Globalization.CultureInfo.InvariantCulture) + Tail;
}

// A message a sender has claimed: it holds the lease on it until it marks it sent, failed or released.
public sealed record OutboxMail(long Id, string To, string Subject, string Body, int Attempts);

// The outgoing mail kept in the database. Rows are written in the transaction of the change that causes them (or
// alone by QueueMailAsync); a sender claims due rows under a lease, so that of several servers on one database
// only one sends a row, and a sender that stops or dies leaves its rows to the next once the lease has run out.
public interface IMailOutbox
{
    // Fired after a commit that queued mail in this process.
    event Action? MailQueued;

    Task QueueMailAsync(QueuedMail mail, CancellationToken cancellationToken);

    // Up to max due rows, each now leased to owner until leaseUntil; its attempt is counted here.
    Task<IReadOnlyList<OutboxMail>> ClaimMailAsync(string owner, int max, DateTimeOffset now, DateTimeOffset leaseUntil,
        CancellationToken cancellationToken);

    // False when the lease was no longer the owner's (it ran out and another sender took the row).
    Task<bool> MarkMailSentAsync(long id, string owner, DateTimeOffset now, CancellationToken cancellationToken);

    // Tried again at retryAt, or given up for good when it is null.
    Task MarkMailFailedAsync(long id, string owner, string error, DateTimeOffset now, DateTimeOffset? retryAt, CancellationToken cancellationToken);

    // Handed back untried (the sender is stopping): due again at once, and the attempt is not counted.
    Task ReleaseMailAsync(long id, string owner, CancellationToken cancellationToken);

    // Sent rows older than the cutoff are forgotten; the number deleted.
    Task<int> ForgetSentMailAsync(DateTimeOffset cutoff, CancellationToken cancellationToken);
}
