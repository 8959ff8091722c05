using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Lunetra.OrderServer.Alerts;

// Where the owner's order mail goes and how it is submitted. Without OwnerMail:Host the server submits
// to its own development mail sink, when that runs. (Not "Smtp": the embedded server shares the desktop
// program's settings, where that section is the app's own account.)
public sealed record OwnerMailSettings(string? OwnerEmail, string? Host, int Port, string? User, string? Password, string? TrustedCertificate)
{
    public const int DefaultPort = 587;

    public static OwnerMailSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return new OwnerMailSettings(
            Value(configuration, "Owner:Email"),
            Value(configuration, "OwnerMail:Host"),
            int.TryParse(Value(configuration, "OwnerMail:Port"), NumberStyles.None, CultureInfo.InvariantCulture, out var port) ? port : DefaultPort,
            Value(configuration, "OwnerMail:User"),
            Value(configuration, "OwnerMail:Password"),
            Value(configuration, "OwnerMail:TrustedCertificate"));
    }

    private static string? Value(IConfiguration configuration, string key) =>
        string.IsNullOrWhiteSpace(configuration[key]) ? null : configuration[key]!.Trim();

    // Records print every member; the password must not reach a log that way.
    public override string ToString() => $"owner {OwnerEmail ?? "(none)"} via {Host ?? "the mail sink"}:{Port}";
}

// Mails the owner on every new order, after its commit and off the request: a mail that cannot be sent
// is logged in one line and never holds up or undoes the order.
public sealed partial class OwnerOrderMail : BackgroundService
{
    private const int MaxWaiting = 1000;

    private readonly Channel<(int Id, NewOrder Order)> waiting = Channel.CreateBounded<(int, NewOrder)>(
        new BoundedChannelOptions(MaxWaiting) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly MailboxAddress? owner;
    private readonly (string Host, int Port, string User, string Password, string? Certificate)? server;
    private readonly ILogger<OwnerOrderMail> log;
    private readonly IOrderStore? store;

    // Product names by product code, read once and again after the catalogue changed.
    private volatile Dictionary<int, string>? names;

    public OwnerOrderMail(OwnerMailSettings settings, MailSinkAccount? sink, ILogger<OwnerOrderMail> log, IOrderStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.log = log;
        this.store = store;
        if (store is not null)
        {
            store.CatalogueChanged += () => names = null;
        }
        if (settings.OwnerEmail is null)
        {
            return;
        }

        if (!MailboxAddress.TryParse(settings.OwnerEmail, out var address) || address.Address.Length == 0)
        {
            LogNotUsed(log, "Owner:Email is not one mail address");
            return;
        }

        server = settings.Host is not null
            ? (settings.Host, settings.Port, settings.User ?? "", settings.Password ?? "", settings.TrustedCertificate)
            : sink is not null ? (sink.Host, sink.Port, sink.User, sink.Password, sink.CertificatePath) : null;
        if (server is null)
        {
            LogNotUsed(log, "Owner:Email is set but there is neither OwnerMail:Host nor a mail sink");
            return;
        }

        owner = address;
    }

    public bool Enabled => owner is not null;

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
        var (host, port, user, password, certificate) = server!.Value;
        using var message = new MimeMessage();
        if (MailboxAddress.TryParse(user, out var from))
        {
            message.From.Add(from);
        }

        message.To.Add(owner!);
        message.Headers.Replace(HeaderId.Subject, Encoding.UTF8, Subject(order));
        var body = new TextPart(MimeKit.Text.TextFormat.Plain);
        body.SetText(Encoding.UTF8, Body(id, order, await ProductNamesAsync(cancellationToken).ConfigureAwait(false)));
        message.Body = body;

        var trusted = TrustedCertificate(certificate);
        using var client = new SmtpClient { Timeout = 30_000 };
        client.ServerCertificateValidationCallback = (_, presented, _, errors) =>
            errors == SslPolicyErrors.None || (presented is not null && trusted is not null && presented.GetRawCertData().AsSpan().SequenceEqual(trusted));
        try
        {
            await client.ConnectAsync(host, port, SecureSocketOptions.StartTls, cancellationToken).ConfigureAwait(false);
            await client.AuthenticateAsync(user, password, cancellationToken).ConfigureAwait(false);
            await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
            await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
            LogSent(log, id);
        }
        catch (Exception e) when (e is SslHandshakeException or AuthenticationException or NotSupportedException or SmtpCommandException
            or SmtpProtocolException or SocketException or IOException or TimeoutException or ServiceNotConnectedException
            or ServiceNotAuthenticatedException or InvalidOperationException or ArgumentException
            || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            LogNotSent(log, id, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
        }
    }

    private async Task<IReadOnlyDictionary<int, string>?> ProductNamesAsync(CancellationToken cancellationToken)
    {
        if (store is null)
        {
            return null;
        }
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
                map.TryAdd(p.ProductCode, p.Name);
            }
            names = map;
            return map;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The mail goes out with the product codes alone.
            LogNotUsed(log, "product names not read: " + e.Message.ReplaceLineEndings(" "));
            return null;
        }
    }

    // Read at every send, so a certificate the sink has renewed is picked up without a restart.
    private byte[]? TrustedCertificate(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            var text = File.ReadAllText(path);
            using var certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificateFromFile(path);
            return certificate.RawData;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            LogNotUsed(log, "trusted mail certificate " + path + " not read: " + e.Message);
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "order mail for order {Id} sent to the owner")]
    private static partial void LogSent(ILogger log, int id);

    [LoggerMessage(Level = LogLevel.Warning, Message = "order mail for order {Id} not sent ({Kind}: {Message})")]
    private static partial void LogNotSent(ILogger log, int id, string kind, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "owner order mail off: {Reason}")]
    private static partial void LogNotUsed(ILogger log, string reason);
}
