using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lunetra.App.platform.Mail;
using Lunetra.Engine.Platform;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Lunetra.Desktop.Platform;

// Submits one plain-text UTF-8 message to one recipient over SMTP with STARTTLS and a password.
public sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpSettings _settings;
    private readonly Action<Action> _postToMainThread;
    private readonly Action<string> _log;

    public SmtpMailSender(SmtpSettings settings, Action<Action> postToMainThread, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        _settings = settings;
        _postToMainThread = postToMainThread;
        _log = log ?? (_ => { });
    }

    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null)
    {
        if (!MailAddresses.TryParseMailbox(to, out var recipient))
        {
            return false;
        }
        // Read at each send, not when the sender is made: the mail library is loaded only once a mail goes. A bad
        // sender setting must not stop the app; every send then reports Failed with a log line.
        var from = MailAddresses.TryParseMailbox(_settings.User, out var sender) ? sender : null;
        var message = Build(from, recipient, subject ?? "", body ?? "");
        _ = DeliverAndReportAsync(message, onDone);
        return true;
    }

    internal static MimeMessage Build(MailboxAddress? from, MailboxAddress recipient, string subject, string body)
    {
        var message = new MimeMessage();
        if (from is not null)
        {
            message.From.Add(from);
        }
        message.To.Add(recipient);
        message.Headers.Replace(HeaderId.Subject, Encoding.UTF8, subject);
        var text = new TextPart(MimeKit.Text.TextFormat.Plain);
        text.SetText(Encoding.UTF8, body);
        message.Body = text;
        return message;
    }

    private async Task DeliverAndReportAsync(MimeMessage message, Action<MailOutcome>? onDone)
    {
        MailOutcome outcome;
        try
        {
            outcome = await SendAsync(message).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a fault outside the documented ones would vanish and leave the
            // caller waiting for an answer that never comes.
            _log($"mail not sent (Failed): unexpected {e.GetType().Name}: {e.Message}");
            outcome = MailOutcome.Failed;
        }
        finally
        {
            message.Dispose();
        }
        if (onDone is not null)
        {
            _postToMainThread(() => onDone(outcome));
        }
    }

    internal async Task<MailOutcome> SendAsync(MimeMessage message)
    {
        // Leave the caller's thread (the main thread) before any connection work starts.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (message.From.Count == 0)
        {
            _log("mail not sent (Failed): the SMTP account setting is not a mail address");
            return MailOutcome.Failed;
        }

        using var client = new SmtpClient();
        // The trusted file is read during the handshake: the mail sink replaces a certificate close to its end when
        // its first client starts TLS.
        client.ServerCertificateValidationCallback = (_, certificate, _, errors) =>
            IsAcceptable(certificate, errors, errors == SslPolicyErrors.None ? null : LoadTrustedCertificate());

        var stage = Stage.Connect;
        try
        {
            await client.ConnectAsync(_settings.Host, _settings.Port, SecureSocketOptions.StartTls).ConfigureAwait(false);
            if (!client.IsSecure)
            {
                _log("mail not sent (TlsFailed): the connection is not encrypted");
                return MailOutcome.TlsFailed;
            }
            stage = Stage.Authenticate;
            await client.AuthenticateAsync(_settings.User, _settings.Password).ConfigureAwait(false);
            stage = Stage.Send;
            await client.SendAsync(message).ConfigureAwait(false);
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
        var path = _settings.TrustedCertificatePath;
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        try
        {
            var bytes = LocalFile.ReadAllBytes(path, LocalFile.SmallRecordLimit, followLinks: true);
            var text = Encoding.UTF8.GetString(bytes);
            using var certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
            return certificate.RawData;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _log($"trusted mail certificate {path} not used: {e.Message}");
            return null;
        }
    }

    private static async Task QuitAsync(SmtpClient client)
    {
        try
        {
            await client.DisconnectAsync(quit: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or SmtpCommandException or SmtpProtocolException)
        {
            // The message is already accepted; a lost goodbye changes nothing.
        }
    }

    private MailOutcome Report(MailOutcome outcome, Exception e)
    {
        _log($"mail not sent ({outcome}): {e.GetType().Name}: {e.Message}");
        return outcome;
    }

    private enum Stage
    {
        Connect,
        Authenticate,
        Send,
    }
}
