namespace Lunetra.App.platform.Mail;

public sealed record SmtpSettings(string Host, int Port, string User, string Password, string? TrustedCertificatePath)
{
    public const int DefaultPort = 587;

    // Records print every member; the password must never reach a log or a label that way.
    public override string ToString() => $"{User} at {Host}:{Port}" + (TrustedCertificatePath is null ? "" : $" (trusting {TrustedCertificatePath})");
}

public enum MailOutcome
{
    Sent,
    ConnectFailed,
    TlsFailed,
    AuthFailed,
    RecipientRefused,
    Failed,
}

public interface IMailSender
{
    // Returns false at once (nothing sent) when the address cannot be parsed as one mailbox.
    // Otherwise the message is handed over: it is sent off the main thread and onDone (if given) is called
    // later through the postToMainThread delegate the implementation was built with.
    bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null);
}
