/*
 * Keeps accepted mail in a list and in a folder, and lets callers wait for a message that has not
 * come yet. The constructor rebuilds the list from the files; after that Save adds to both and
 * wakes the waiters whose condition fits. The lock _gate guards _arrived and _waiters, while
 * parsing and file writing happen outside it. Sender and recipients are stored as header lines in
 * front of the message, so Parse yields the same record for a new message and for one read back
 * from disk.
 */
using System.Globalization;
using System.Text;
using Lunetra.Files;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;

namespace Lunetra.OrderServer.MailSink;

public sealed record StoredMail(
    string Id,
    DateTimeOffset ReceivedAt,
    string From,
    IReadOnlyList<string> To,
    string Subject,
    string TextBody,
    string FilePath);

// Every accepted message, in memory and as one .eml file each, so a restart keeps them.
public sealed class MailSinkStore
{
    private const string Extension = ".eml";

    private readonly Lock _gate = new();
    /// <summary>
    /// In the order of adding, oldest first; Messages reverses a copy.
    /// </summary>
    private readonly List<StoredMail> _arrived = [];
    private readonly List<Waiter> _waiters = [];
    private readonly ILogger _logger;

    public MailSinkStore(string folder, ILogger<MailSinkStore>? logger = null)
    {
        _logger = logger ?? NullLogger<MailSinkStore>.Instance;
        Folder = folder;
        PrivateFile.CreateDirectory(folder, restrictExisting: true);
        // Fills the list without the lock, which is fine only because no other thread can have
        // this object yet.
        LoadExisting();
    }

    public string Folder { get; }

    // Newest first, as the page lists them.
    public IReadOnlyList<StoredMail> Messages
    {
        get
        {
            lock (_gate)
            {
                // A snapshot, so callers can go through it without the lock while new mail
                // arrives.
                var copy = _arrived.ToArray();
                Array.Reverse(copy);
                return copy;
            }
        }
    }

    // Completes with the first stored message (already there or arriving later) that matches.
    public async Task<StoredMail> WaitForAsync(Func<StoredMail, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        var waiter = new Waiter(match);
        // Searching and registering share one lock; otherwise a message saved between the two
        // would be neither found nor announced. The match function runs under the lock, here and
        // in Save, so it should be quick.
        lock (_gate)
        {
            // Searches from the oldest, so with several matches the earliest in the list wins.
            var found = _arrived.FirstOrDefault(match);
            if (found is not null)
            {
                return found;
            }
            _waiters.Add(waiter);
        }
        try
        {
            return await waiter.Done.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        finally
        {
            // Needed after a timeout, which leaves as TimeoutException; after a normal wake Save
            // has already removed the waiter and this does nothing.
            lock (_gate)
            {
                _waiters.Remove(waiter);
            }
        }
    }

    // Throws FormatException when the bytes are not a message and IOException when the file cannot be written;
    // the caller turns both into an SMTP refusal, so the sender knows the message was not kept.
    internal StoredMail Save(ReadOnlySpan<byte> message, string from, IReadOnlyList<string> to, DateTimeOffset receivedAt)
    {
        // The first parse of the message: bytes that are no message fail here, before anything is
        // stored.
        var named = HeaderRecipients(message);
        to = [.. to.Select(t => EnvelopeAddress.AsSent(t, named))];
        var envelope = new StringBuilder();
        envelope.Append("Return-Path: <").Append(HeaderSafe(from)).Append(">\r\n");
        foreach (var recipient in to)
        {
            envelope.Append("Delivered-To: ").Append(HeaderSafe(recipient)).Append("\r\n");
        }
        var head = Encoding.UTF8.GetBytes(envelope.ToString());
        var raw = new byte[head.Length + message.Length];
        head.CopyTo(raw, 0);
        message.CopyTo(raw.AsSpan(head.Length));

        // Ticks padded to 19 digits make text order equal to time order, as "9" would otherwise
        // sort after "10"; the GUID keeps two messages of the same tick apart.
        var id = receivedAt.UtcTicks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(Folder, id + Extension);
        // Parse, write, then list: a message that cannot be parsed leaves no file, and one that
        // cannot be written never appears in the list.
        var stored = Parse(raw, id, receivedAt, path);
        PrivateFile.WriteAllBytes(path, raw);

        List<Waiter> woken = [];
        lock (_gate)
        {
            _arrived.Add(stored);
            woken.AddRange(_waiters.Where(w => w.Match(stored)));
            _waiters.RemoveAll(woken.Contains);
        }
        // Completed after the lock is released, and each waiter is already off the list, so it is
        // woken by one message only.
        foreach (var waiter in woken)
        {
            waiter.Done.TrySetResult(stored);
        }
        return stored;
    }

    private void LoadExisting()
    {
        // The file names begin with the arrival time in ticks, so name order is arrival order.
        var files = Directory.GetFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            var id = Path.GetFileNameWithoutExtension(path);
            var dash = id.IndexOf('-', StringComparison.Ordinal);
            // Accepts digits before the first dash: "-x", "abc-1" and a name with no dash are
            // skipped. A tick count beyond the largest date would make the DateTimeOffset
            // constructor throw something the catch below does not handle.
            if (dash <= 0 || !long.TryParse(id.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                || ticks > DateTimeOffset.MaxValue.UtcTicks)
            {
                _logger.LogWarning("Mail sink skipped {Path}: not a name it writes", path);
                continue;
            }
            try
            {
                _arrived.Add(Parse(File.ReadAllBytes(path), id, new DateTimeOffset(ticks, TimeSpan.Zero), path));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                // One unreadable file costs only that message; the rest still load and the sink
                // starts.
                _logger.LogWarning("Mail sink skipped {Path}: {Reason}", path, e.Message);
            }
        }
    }

    /// <summary>
    /// Expects the envelope lines that Save puts in front; missing values become empty text, not
    /// null.
    /// </summary>
    private static StoredMail Parse(byte[] raw, string id, DateTimeOffset receivedAt, string path)
    {
        using var stream = new MemoryStream(raw, writable: false);
        using var message = MimeMessage.Load(stream);
        var from = Unbracket(message.Headers[HeaderId.ReturnPath]);
        var to = message.Headers.Where(h => string.Equals(h.Field, "Delivered-To", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value.Trim()).ToArray();
        // Line breaks travel as CRLF; the text was written with LF, so that is what a reader compares.
        var body = (message.TextBody ?? "").Replace("\r\n", "\n", StringComparison.Ordinal);
        return new StoredMail(id, receivedAt, from, to, message.Subject ?? "", body, path);
    }

    private static string[] HeaderRecipients(ReadOnlySpan<byte> message)
    {
        using var stream = new MemoryStream(message.ToArray(), writable: false);
        using var parsed = MimeMessage.Load(stream);
        return [.. parsed.To.Mailboxes.Concat(parsed.Cc.Mailboxes).Concat(parsed.Bcc.Mailboxes).Select(m => m.Address)];
    }

    /// <summary>
    /// Undoes the brackets of Return-Path: "&lt;a@b&gt;" gives "a@b", and "&lt;&gt;", the empty
    /// sender, gives "".
    /// </summary>
    private static string Unbracket(string? value)
    {
        var text = (value ?? "").Trim();
        return text.StartsWith('<') && text.EndsWith('>') ? text[1..^1] : text;
    }

    /// <summary>
    /// A line break in an address would start a new header line in the file: "a", CR LF, "X: y" is
    /// kept as "aX: y".
    /// </summary>
    private static string HeaderSafe(string value)
    {
        return value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
    }

    private sealed class Waiter(Func<StoredMail, bool> match)
    {
        public Func<StoredMail, bool> Match { get; } = match;

        /// <summary>
        /// Continuations run asynchronously, so the waiting caller's code does not run on the
        /// thread that is saving mail.
        /// </summary>
        public TaskCompletionSource<StoredMail> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
