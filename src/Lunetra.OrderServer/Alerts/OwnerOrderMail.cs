using System.Globalization;
using System.Text;
using Lunetra.Mail;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Alerts;

// The owner's mail on every new order: composed before the order is written and queued in the outbox within the
// order's own transaction, so an order stored is an order mailed. A mail that cannot be sent never holds up or
// undoes the order.
public sealed partial class OwnerOrderMail
{
    private readonly string? owner;
    private readonly ILogger<OwnerOrderMail> log;
    private readonly IOrderStore? store;

    // Product names by product code, read once and again after the catalogue changed.
    private volatile Dictionary<int, string>? names;

    // ownerEmail is Owner:Email; the mail goes through the server's mail outbox.
    public OwnerOrderMail(string? ownerEmail, MailOutbox mail, ILogger<OwnerOrderMail> log, IOrderStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(mail);
        this.log = log;
        this.store = store;
        if (store is not null)
        {
            store.CatalogueChanged += () => names = null;
        }
        if (string.IsNullOrWhiteSpace(ownerEmail))
        {
            return;
        }

        if (!MailAddresses.TryParseAddress(ownerEmail.Trim(), out var address))
        {
            LogNotUsed(log, "Owner:Email is not one mail address");
            return;
        }

        if (!mail.Enabled)
        {
            LogNotUsed(log, "Owner:Email is set but there is neither Smtp:Host nor a mail sink");
            return;
        }

        owner = address;
    }

    public bool Enabled => owner is not null;

    // The order with the owner's mail attached, for the store to queue with it; the order itself when mail is off.
    public async Task<NewOrder> AttachAsync(NewOrder order, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (owner is null)
        {
            return order;
        }

        var body = Body(PlaceholderId, order, await ProductNamesAsync(cancellationToken).ConfigureAwait(false));
        var at = body.LastIndexOf(PlaceholderText, StringComparison.Ordinal);
        return order with { OwnerMail = new OrderMail(owner, Subject(order), body[..at], body[(at + PlaceholderText.Length)..]) };
    }

    // Composed with a stand-in id and cut there: the order's own id is first known inside its transaction.
    private const int PlaceholderId = int.MaxValue;
    private static readonly string PlaceholderText = PlaceholderId.ToString(CultureInfo.InvariantCulture);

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

    [LoggerMessage(Level = LogLevel.Warning, Message = "owner order mail off: {Reason}")]
    private static partial void LogNotUsed(ILogger log, string reason);
}
