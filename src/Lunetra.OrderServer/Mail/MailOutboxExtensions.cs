using Lunetra.Mail;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Mail;

public static class MailOutboxExtensions
{
    // The server's mail account (Smtp section; without a host, its own mail sink when it runs) and the outbox
    // sender on the store. The embedded server shares the desktop program's settings, so there it is the app's
    // own account: the same shop.
    public static void AddMailOutbox(this WebApplicationBuilder builder, SmtpOptions smtp, OutboxOptions options, MailSinkAccount? sink)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(smtp);
        ArgumentNullException.ThrowIfNull(options);
        var fallback = sink is null ? null : new SmtpSettings(sink.Host, sink.Port, sink.User, sink.Password, sink.CertificatePath);
        var account = smtp.HasAccount(fallback) ? smtp.Resolve(fallback) : null;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(services => new MailOutbox(account, (IMailOutbox)services.GetRequiredService<IOrderStore>(), options,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<MailOutbox>>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<MailOutbox>());
    }
}
