namespace Lunetra.Mail;

// One resolved mail account: where to submit and as whom. TrustedCertificatePath names the one certificate
// accepted beside the platform's check (the development mail sink's).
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

// The settings section "Smtp" as both programs read it. Blank values count as not set.
public class SmtpOptions
{
    public const string SectionName = "Smtp";

    public string? Host { get; set; }

    // Unset: the fallback account's port, or the submission port for a configured host.
    public int? Port { get; set; }

    public string? User { get; set; }

    public string? Password { get; set; }

    public string? TrustedCertificate { get; set; }

    // Whether there is an account to send through: a configured host or the fallback.
    public bool HasAccount(SmtpSettings? fallback) => Clean(Host) is not null || fallback is not null;

    // The configured account, or the fallback (the mail sink's) where no host is set. Without either the host is
    // empty, and every send reports ConnectFailed.
    public SmtpSettings Resolve(SmtpSettings? fallback)
    {
        var host = Clean(Host);
        var sink = host is null ? fallback : null;
        var certificate = Clean(TrustedCertificate) is { } path ? Path.GetFullPath(path) : null;
        return new SmtpSettings(host ?? sink?.Host ?? "", Port ?? sink?.Port ?? SmtpSettings.DefaultPort, Clean(User) ?? sink?.User ?? "",
            Clean(Password) ?? sink?.Password ?? "", certificate ?? sink?.TrustedCertificatePath);
    }

    private static string? Clean(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    // Options print every member in a debugger or a log; the password must not reach either.
    public override string ToString() => $"{User} at {Host}:{Port}";
}
