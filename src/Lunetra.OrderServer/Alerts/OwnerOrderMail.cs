/*
 * Turns each newly stored order into a plain-text mail to the owner, away from the request that
 * stored it. OrderStored puts the order in a bounded queue in memory and returns; the background
 * loop takes orders out one at a time, builds subject and body and hands them to ServerMail. The
 * constructor decides once whether this is on: owner stays null unless the address parses and the
 * mail sender is enabled, and then nothing is queued. Product names come from the store when a
 * mail needs them and are dropped when the catalogue changes. Waiting orders do not outlive the
 * process.
 */
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Storage;
using MimeKit;

namespace Lunetra.OrderServer.Alerts;

// Mails the owner on every new order, after its commit and off the request: a mail that cannot be sent
// is logged in one line and never holds up or undoes the order.
public sealed partial class OwnerOrderMail : BackgroundService
{
    private const int MaxWaiting = 1000;

    /// <summary>
    /// SingleReader is a promise to the channel: ExecuteAsync must stay the only place that reads
    /// from it. When 1000 orders wait, DropWrite gives up the order being added, so a request never
    /// waits for room.
    /// </summary>
    private readonly Channel<(int Id, NewOrder Order)> waiting = Channel.CreateBounded<(int, NewOrder)>(
        new BoundedChannelOptions(MaxWaiting) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    /// <summary>
    /// Null means the order mail is off; it is set only as the constructor's last step, after all
    /// checks have passed.
    /// </summary>
    private readonly string? owner;
    private readonly ServerMail mail;
    private readonly ILogger<OwnerOrderMail> log;
    private readonly IOrderStore? store;

    // Product names by product code, read once and again after the catalogue changed.
    private volatile Dictionary<int, string>? names;

    // ownerEmail is Owner:Email; the mail goes through the server's one mail sender.
    public OwnerOrderMail(string? ownerEmail, ServerMail mail, ILogger<OwnerOrderMail> log, IOrderStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(mail);
        this.mail = mail;
        this.log = log;
        this.store = store;
        if (store is not null)
        {
            // Only forgets the names. The next mail reads them again, so a catalogue change costs
            // no store read by itself.
            store.CatalogueChanged += () => names = null;
        }
        // A blank address turns the mail off without a log line, unlike the two cases below, which
        // each log a warning.
        if (string.IsNullOrWhiteSpace(ownerEmail))
        {
            return;
        }

        if (!MailboxAddress.TryParse(ownerEmail.Trim(), out var address) || address.Address.Length == 0)
        {
            LogNotUsed(log, "Owner:Email is not one mail address");
            return;
        }

        if (!mail.Enabled)
        {
            LogNotUsed(log, "Owner:Email is set but there is neither Smtp:Host nor a mail sink");
            return;
        }

        // Keeps the bare address; a display name written in the setting is dropped.
        owner = address.Address;
    }

    public bool Enabled => owner is not null;

    /// <summary>
    /// Called once an order is committed. It neither waits nor reads the store, so the customer's
    /// answer is not held up.
    /// </summary>
    public void OrderStored(int id, NewOrder order)
    {
        if (owner is not null && !waiting.Writer.TryWrite((id, order)))
        {
            LogNotSent(log, id, "Full", "too many order mails waiting");
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            // One mail at a time, in the order the orders were queued. Cancellation while the
            // service stops is the normal end of this loop.
            await foreach (var (id, order) in waiting.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                await SendAsync(id, order, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    internal static string Subject(NewOrder order) => "Yeni sipariş: " + Plain(order.OrderNumber);

    /// <summary>
    /// Without names, or for a code that is not among them, a line holds code and quantity alone:
    /// code 12 ordered twice gives "- 12 × 2", and a known name follows after two spaces.
    /// </summary>
    internal static string Body(int id, NewOrder order, IReadOnlyDictionary<int, string>? productNames = null)
    {
        var text = new StringBuilder();
        text.Append("Yeni bir sipariş geldi.\n\n")
            .Append("Sipariş no: ").Append(Plain(order.OrderNumber)).Append('\n')
            .Append("Tarih: ").Append(order.Date).Append('\n')
            .Append("Ad soyad: ").Append(Plain(order.CustomerName)).Append('\n')
            .Append("Telefon: ").Append(Plain(order.Phone)).Append('\n')
            .Append("Adres: ").Append(Plain(order.Address)).Append('\n')
            .Append("Toplam: ").Append(Plain(order.Total)).Append(" TL\n")
            .Append("Ödeme: ").Append(Plain(order.PaymentMethod)).Append("\n\n")
            .Append("Ürünler (ürün kodu × adet):\n");
        foreach (var line in order.Lines)
        {
            text.Append("- ").Append(line.ProductCode.ToString(CultureInfo.InvariantCulture)).Append(" × ")
                .Append(line.Quantity.ToString(CultureInfo.InvariantCulture));
            if (productNames is not null && productNames.TryGetValue(line.ProductCode, out var name))
            {
                text.Append("  ").Append(name);
            }
            text.Append('\n');
        }

        text.Append("\nSunucudaki sipariş numarası: ").Append(id.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    // Stored fields carry a look-alike for "@"; a mail has no such limit.
    private static string Plain(string value) => value.Replace(ListText.SeparatorStandIn, ListText.FieldSeparator);

    private async Task SendAsync(int id, NewOrder order, CancellationToken cancellationToken)
    {
        var body = Body(id, order, await ProductNamesAsync(cancellationToken).ConfigureAwait(false));
        // True means the mail queue took it, not that it was delivered. The owner is not null
        // here, because OrderStored queues nothing without one.
        if (mail.TryQueue(owner!, Subject(order), body))
        {
            LogQueued(log, id);
        }
        else
        {
            LogNotSent(log, id, "Full", "the mail queue did not take it");
        }
    }

    private async Task<IReadOnlyDictionary<int, string>?> ProductNamesAsync(CancellationToken cancellationToken)
    {
        if (store is null)
        {
            return null;
        }
        // The pattern copies the field into a local, so a catalogue change between the test and
        // the return cannot turn the result into null.
        if (names is { } known)
        {
            return known;
        }
        try
        {
            var catalogue = await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false);
            var map = new Dictionary<int, string>();
            foreach (var p in catalogue.Products)
            {
                // TryAdd keeps the first name when two products share a code, where Add would
                // throw and cost the mail.
                map.TryAdd(p.ProductCode, p.Name);
            }
            names = map;
            return map;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The mail goes out with the product codes alone.
            LogNotUsed(log, "product names not read: " + e.Message.ReplaceLineEndings(" "));
            // The field stays null, so the next mail tries the store again.
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "order mail for order {Id} queued for the owner")]
    private static partial void LogQueued(ILogger log, int id);

    [LoggerMessage(Level = LogLevel.Warning, Message = "order mail for order {Id} not sent ({Kind}: {Message})")]
    private static partial void LogNotSent(ILogger log, int id, string kind, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "owner order mail off: {Reason}")]
    private static partial void LogNotUsed(ILogger log, string reason);
}
