using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;
using Lunetra.OrderServer.MailSink;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using MimeKit;

namespace Lunetra.OrderServer.Mail;

// Where the server submits its own mail: Smtp:Host, Smtp:Port (587), Smtp:User (also the sender),
// Smtp:Password, Smtp:TrustedCertificate; without a host, the server's own mail sink when it runs. (The
// embedded server shares the desktop program's settings, so there it is the app's own account: the same shop.)
// An empty port is the default, as the desktop's settings file leaves it.
public sealed record ServerMailSettings(string Host, int Port, string User, string Password, string? TrustedCertificatePath)
{
    public const int DefaultPort = 587;

    public static ServerMailSettings? From(IConfiguration configuration, MailSinkAccount? sink)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection("Smtp");
        var host = section["Host"];
        if (!string.IsNullOrWhiteSpace(host))
        {
            return new ServerMailSettings(host, int.TryParse(section["Port"], NumberStyles.None, CultureInfo.InvariantCulture, out var port) ? port : DefaultPort, section["User"] ?? "", section["Password"] ?? "",
                string.IsNullOrWhiteSpace(section["TrustedCertificate"]) ? null : section["TrustedCertificate"]);
        }

        return sink is null ? null : new ServerMailSettings(sink.Host, sink.Port, sink.User, sink.Password, sink.CertificatePath);
    }

    // Records print every member; the password must not reach a log that way.
    public override string ToString() => $"{User} at {Host}:{Port}";
}

// Mail the server sends on its own (a customer's order changed state, a new order for the owner). Queued and sent in the
// background, so a slow or absent mail server never holds up a command's answer; each message that
// cannot be delivered leaves one log line.
public sealed partial class ServerMail : BackgroundService
{
    private readonly Channel<MimeMessage> queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(1000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private readonly ServerMailSettings? settings;
    private readonly ILogger<ServerMail> log;

    public ServerMail(ServerMailSettings? settings, ILogger<ServerMail> log)
    {
        this.settings = settings;
        this.log = log;
    }

    public bool Enabled => settings is not null;

    // False when the message is not queued: no mail server is set, an address is unusable or the queue is full.
    public bool TryQueue(string to, string subject, string body)
    {
        if (settings is null || !MailboxAddress.TryParse(to, out var recipient) || !MailboxAddress.TryParse(settings.User, out var sender))
        {
            return false;
        }

        var message = new MimeMessage();
        message.From.Add(sender);
        message.To.Add(recipient);
        message.Headers.Replace(HeaderId.Subject, Encoding.UTF8, subject);
        var text = new TextPart(MimeKit.Text.TextFormat.Plain);
        text.SetText(Encoding.UTF8, body);
        message.Body = text;
        if (queue.Writer.TryWrite(message))
        {
            return true;
        }

        message.Dispose();
        return false;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                using (message)
                {
                    await SendAsync(message, stoppingToken).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task SendAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        var s = settings!;
        using var client = new SmtpClient();
        // The trusted file is read during the handshake: the mail sink may have just replaced its certificate.
        client.ServerCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None || (certificate is not null && Trusted(s.TrustedCertificatePath) is { } trusted
                                               && certificate.GetRawCertData().AsSpan().SequenceEqual(trusted));
        try
        {
            await client.ConnectAsync(s.Host, s.Port, SecureSocketOptions.StartTls, cancellationToken).ConfigureAwait(false);
            await client.AuthenticateAsync(s.User, s.Password, cancellationToken).ConfigureAwait(false);
            await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
            await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SslHandshakeException or NotSupportedException or AuthenticationException or SmtpCommandException
                                      or SmtpProtocolException or SocketException or IOException or TimeoutException or ServiceNotConnectedException
                                      or ServiceNotAuthenticatedException or InvalidOperationException
                                  && !cancellationToken.IsCancellationRequested)
        {
            LogNotSent(log, s.Host, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
        }
    }

    private byte[]? Trusted(string? path)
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
            LogCertificate(log, path, e.Message);
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Mail not sent through {Host}: {Error}: {Message}")]
    private static partial void LogNotSent(ILogger log, string host, string error, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Trusted mail certificate {Path} not used: {Message}")]
    private static partial void LogCertificate(ILogger log, string path, string message);
}
