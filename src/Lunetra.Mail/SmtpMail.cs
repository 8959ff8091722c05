using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Lunetra.Mail;

// Submits plain-text UTF-8 messages to one recipient each over SMTP with STARTTLS and a password: the one mail client
// of the desktop program and of the server. Every failure MailKit documents for a stage maps to an outcome and one
// log line; nothing is sent over a connection that is not encrypted.
public sealed class SmtpMail
{
    // A certificate file is a few kilobytes; a huge or endless one is refused at this size.
    public const int TrustedCertificateLimit = 64 * 1024;

    private readonly SmtpSettings settings;
    private readonly Action<string> log;
    private readonly MailboxAddress? from;

    public SmtpMail(SmtpSettings settings, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        this.log = log ?? (_ => { });
        // A bad sender setting must not stop the program; every send then reports Failed with a log line.
        from = MailAddresses.TryParseMailbox(settings.User, out var sender) ? sender : null;
    }

    public SmtpSettings Settings => settings;

    // Hands one message over and returns at once: false (nothing sent) when the address is not one mailbox. Otherwise
    // it is sent off the caller's thread and onDone, if given, gets the outcome through post.
    public bool TrySend(string to, string subject, string body, Action<Action> post, Action<MailOutcome>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(post);
        if (!MailAddresses.TryParseMailbox(to, out _))
        {
            return false;
        }

        _ = DeliverAndReportAsync(to, subject ?? "", body ?? "", post, onDone);
        return true;
    }

    private async Task DeliverAndReportAsync(string to, string subject, string body, Action<Action> post, Action<MailOutcome>? onDone)
    {
        MailOutcome outcome;
        try
        {
            outcome = await SendAsync(to, subject, body, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a fault outside the documented ones would vanish and leave the
            // caller waiting for an answer that never comes.
            log($"mail not sent (Failed): unexpected {e.GetType().Name}: {e.Message}");
            outcome = MailOutcome.Failed;
        }

        if (onDone is not null)
        {
            post(() => onDone(outcome));
        }
    }

    // Sends one message and answers how it went. Cancellation stops the exchange and throws OperationCanceledException.
    public async Task<MailOutcome> SendAsync(string to, string subject, string body, CancellationToken cancellationToken)
    {
        // Leave the caller's thread (the app's main thread) before any connection work starts.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (!MailAddresses.TryParseMailbox(to, out var recipient))
        {
            log("mail not sent (RecipientRefused): the recipient is not one mail address");
            return MailOutcome.RecipientRefused;
        }

        if (from is null)
        {
            log("mail not sent (Failed): the SMTP account setting is not a mail address");
            return MailOutcome.Failed;
        }

        using var message = Build(recipient, subject, body);
        using var client = new SmtpClient();
        // The trusted file is read during the handshake: the mail sink replaces a certificate close to its end when
        // its first client starts TLS.
        client.ServerCertificateValidationCallback = (_, certificate, _, errors) =>
            IsAcceptable(certificate, errors, errors == SslPolicyErrors.None ? null : LoadTrustedCertificate());

        var stage = Stage.Connect;
        try
        {
            await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, cancellationToken).ConfigureAwait(false);
            if (!client.IsSecure)
            {
                log("mail not sent (TlsFailed): the connection is not encrypted");
                return MailOutcome.TlsFailed;
            }

            stage = Stage.Authenticate;
            await client.AuthenticateAsync(settings.User, settings.Password, cancellationToken).ConfigureAwait(false);
            stage = Stage.Send;
            await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (SslHandshakeException e)
        {
            return Report(MailOutcome.TlsFailed, e);
        }
        catch (NotSupportedException e)
        {
            // At connect: the server offers no STARTTLS. At login: no mechanism we can use.
            return Report(stage == Stage.Connect ? MailOutcome.TlsFailed : MailOutcome.AuthFailed, e);
        }
        catch (AuthenticationException e)
        {
            return Report(MailOutcome.AuthFailed, e);
        }
        catch (SmtpCommandException e)
        {
            var outcome = e.ErrorCode == SmtpErrorCode.RecipientNotAccepted ? MailOutcome.RecipientRefused
                : stage == Stage.Connect ? MailOutcome.ConnectFailed
                : stage == Stage.Authenticate ? MailOutcome.AuthFailed
                : MailOutcome.Failed;
            return Report(outcome, e);
        }
        catch (SmtpProtocolException e)
        {
            return Report(stage == Stage.Connect ? MailOutcome.ConnectFailed : MailOutcome.Failed, e);
        }
        catch (SocketException e)
        {
            return Report(MailOutcome.ConnectFailed, e);
        }
        catch (IOException e)
        {
            return Report(MailOutcome.ConnectFailed, e);
        }
        catch (TimeoutException e)
        {
            return Report(MailOutcome.ConnectFailed, e);
        }
        catch (ArgumentException e) when (stage == Stage.Connect)
        {
            // An empty host or a port out of range in the settings.
            return Report(MailOutcome.ConnectFailed, e);
        }
        catch (Exception e) when (e is ServiceNotConnectedException or ServiceNotAuthenticatedException or InvalidOperationException or OperationCanceledException)
        {
            return Report(MailOutcome.Failed, e);
        }

        await QuitAsync(client).ConfigureAwait(false);
        return MailOutcome.Sent;
    }

    private MimeMessage Build(MailboxAddress recipient, string subject, string body)
    {
        var message = new MimeMessage();
        message.From.Add(from!);
        message.To.Add(recipient);
        message.Headers.Replace(HeaderId.Subject, Encoding.UTF8, subject);
        var text = new TextPart(MimeKit.Text.TextFormat.Plain);
        text.SetText(Encoding.UTF8, body);
        message.Body = text;
        return message;
    }

    // The platform's check decides; the one certificate named in the settings is also accepted, exactly.
    internal static bool IsAcceptable(X509Certificate? certificate, SslPolicyErrors errors, byte[]? trustedRaw)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        return certificate is not null && trustedRaw is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(trustedRaw);
    }

    // Read at every handshake, so a certificate the sink has renewed is picked up without a restart.
    private byte[]? LoadTrustedCertificate()
    {
        var path = settings.TrustedCertificatePath;
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            var bytes = ReadBounded(path, TrustedCertificateLimit);
            var text = Encoding.UTF8.GetString(bytes);
            using var certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
            return certificate.RawData;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log($"trusted mail certificate {path} not used: {e.Message}");
            return null;
        }
    }

    // The whole file, or an IOException once it passes the limit (a device or an endless file included).
    // A FIFO or a device named by the setting is refused rather than waited on; a link is followed, as certificates
    // under /etc/ssl often are.
    internal static byte[] ReadBounded(string path, int limit)
    {
        using var handle = Lunetra.Files.RegularFile.Open(path, followLinks: true);
        return Lunetra.Files.RegularFile.ReadAllBytes(handle, path, limit);
    }

    private static async Task QuitAsync(SmtpClient client)
    {
        try
        {
            await client.DisconnectAsync(quit: true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or SmtpCommandException or SmtpProtocolException)
        {
            // The message is already accepted; a lost goodbye changes nothing.
        }
    }

    private MailOutcome Report(MailOutcome outcome, Exception e)
    {
        log($"mail not sent ({outcome}): {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        return outcome;
    }

    private enum Stage
    {
        Connect,
        Authenticate,
        Send,
    }
}
