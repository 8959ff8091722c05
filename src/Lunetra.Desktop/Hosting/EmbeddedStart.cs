using Lunetra.Desktop.Configuration;
using Lunetra.Engine.Web;
using Lunetra.OrderServer.Hosting;
using Microsoft.AspNetCore.Builder;

namespace Lunetra.Desktop.Hosting;

/// <summary>Hosts the order server in this process when no server address is configured.</summary>
internal static class EmbeddedStart
{
    public static async Task<(EmbeddedOrderServer Server, ServerEndpoints Endpoints)> StartAsync(DesktopSettings settings,
        Task<WebApplicationBuilder>? prepared, CancellationToken cancellationToken)
    {
        var server = await EmbeddedOrderServer.StartAsync(Options(settings), cancellationToken, prepared);
        var i = server.Info;
        // One request through the app's own client while the window is still being set up: the first list
        // requests then find a connection open and both ends' code compiled.
        _ = new HttpWebTransport().SendAsync(new WebRequestMessage("GET", i.ImageHost + "health", null, null, []), CancellationToken.None);
        return (server, EndpointsOf(i));
    }

    /// <summary>
    /// The server's host builder, made from the start of the program while its settings are read; the framework's
    /// own settings and logging code is compiled then rather than after. Unused when the settings name a server.
    /// </summary>
    public static Task<WebApplicationBuilder> PrepareBuilder() => Task.Run(OrderServerApp.CreateEmbeddedBuilder);

    /// <summary>
    /// The app's HTTP client is set up and compiled on another thread while the server starts (its first try is
    /// simply refused), so the first list requests do not pay for that after the server listens.
    /// </summary>
    public static void WarmUpClient(DesktopSettings settings)
    {
        if (settings.UsesEmbeddedServer && settings.ServerPort != 0)
        {
            var health = "http://127.0.0.1:" + settings.ServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/health";
            _ = Task.Run(() => new HttpWebTransport().SendAsync(new WebRequestMessage("GET", health, null, null, []), CancellationToken.None));
        }
    }

    /// <summary>The server's addresses and owner before it has started; null when they are known only after.</summary>
    public static ServerEndpoints? Expected(DesktopSettings settings) =>
        EmbeddedOrderServer.Expected(Options(settings)) is { } i ? EndpointsOf(i) : null;

    private static EmbeddedServerOptions Options(DesktopSettings settings) =>
        new(settings.ServerDataDir, settings.ServerPort, settings.MailSinkEnabled, settings.MailSinkPort);

    private static ServerEndpoints EndpointsOf(EmbeddedServerInfo i)
    {
        var smtp = i.Smtp is { } m ? new SinkAccount(m.Host, m.Port, m.User, m.Password, m.CertificatePath) : null;
        return new ServerEndpoints(i.CommandUrl, i.ImageHost, i.AdReportUrl, i.OwnerName, i.OwnerCode, i.ServerKey, smtp);
    }
}
