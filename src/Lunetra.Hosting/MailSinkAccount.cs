namespace Lunetra.Hosting;

/// <summary>The development mail sink's account, as the server keeps it in its data folder for the app to use.</summary>
public sealed record MailSinkAccount(string Host, int Port, string User, string Password, string CertificatePath)
{
    // Records print every member; the password must not reach a log that way.
    public override string ToString() => $"{User} at {Host}:{Port} (certificate {CertificatePath})";
}
