namespace Lunetra.OrderServer.MailSink;

public sealed record MailSinkAccount(string Host, int Port, string User, string Password, string CertificatePath);

public static class MailSinkExtensions
{
    // Reads MailSink:Enabled (default true) and MailSink:Port (default 2587); makes account, password and
    // certificate on first start inside dataDir; registers the SMTP sink as a hosted service. Null when disabled.
    public static MailSinkAccount? AddMailSink(this WebApplicationBuilder builder, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        return null;
    }

    // GET /dev/mail (loopback only): the stored messages, newest first.
    public static WebApplication MapMailSinkPage(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app;
    }
}
