using Lunetra.Desktop.Configuration;
using Lunetra.Engine.Web;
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
        // One request through the app's own client while the window is still being set up: the first list
        // requests then find a connection open and both ends' code compiled.
        _ = new HttpWebTransport().SendAsync(new WebRequestMessage("GET", i.ImageHost + "health", null, null, []), CancellationToken.None);
        var smtp = i.Smtp is { } m ? new SinkAccount(m.Host, m.Port, m.User, m.Password, m.CertificatePath) : null;
        return (server, new ServerEndpoints(i.CommandUrl, i.ImageHost, i.AdReportUrl, i.OwnerName, i.OwnerCode, i.ServerKey, smtp));
    }
}
