using Lunetra.Desktop.Configuration;
using Lunetra.OrderServer.Hosting;

namespace Lunetra.Desktop.Hosting;

/// <summary>Hosts the order server in this process when no server address is configured.</summary>
internal static class EmbeddedStart
{
    public static async Task<(EmbeddedOrderServer Server, ServerEndpoints Endpoints)> StartAsync(DesktopSettings settings, CancellationToken cancellationToken)
    {
        var server = await EmbeddedOrderServer.StartAsync(
            new EmbeddedServerOptions(settings.ServerDataDir, settings.ServerPort, settings.MailSinkEnabled, settings.MailSinkPort),
            cancellationToken);
        var i = server.Info;
        var smtp = i.Smtp is { } m ? new SinkAccount(m.Host, m.Port, m.User, m.Password, m.CertificatePath) : null;
        return (server, new ServerEndpoints(i.CommandUrl, i.ImageHost, i.AdReportUrl, i.OwnerName, i.OwnerCode, i.ServerKey, smtp));
    }
}
