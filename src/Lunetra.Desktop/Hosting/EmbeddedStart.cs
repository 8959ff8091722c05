using System.Globalization;
using Lunetra.Desktop.Configuration;
using Lunetra.Engine.Web;

namespace Lunetra.Desktop.Hosting;

/// <summary>Starts the order server beside the window (a process of its own) when no server address is configured.</summary>
internal static class EmbeddedStart
{
    /// <summary>
    /// What the embedded server is started with. Port 0 asks for any free port: one is chosen here, so that the window
    /// knows the addresses before the server listens.
    /// </summary>
    public static EmbeddedServerOptions Options(DesktopSettings settings) => new(
        settings.ServerDataDir,
        settings.ServerPort == 0 ? EmbeddedServerProcess.FreeLoopbackPort() : settings.ServerPort,
        settings.MailSinkEnabled, settings.MailSinkPort, settings.KeepServerRunning, AppContext.BaseDirectory);

    public static async Task<EmbeddedServerProcess> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        var server = await EmbeddedServerProcess.StartAsync(options, cancellationToken).ConfigureAwait(false);
        // One request through the app's own client while the window is still being set up: the first list
        // requests then find a connection open and both ends' code compiled.
        _ = new HttpWebTransport().SendAsync(new WebRequestMessage("GET", server.Endpoints.ImageHost + "health", null, null, []), CancellationToken.None);
        return server;
    }

    /// <summary>
    /// The app's HTTP client is set up and compiled on another thread while the server starts (its first try is
    /// simply refused), so the first list requests do not pay for that after the server listens.
    /// </summary>
    public static void WarmUpClient(EmbeddedServerOptions options)
    {
        var health = "http://127.0.0.1:" + options.Port.ToString(CultureInfo.InvariantCulture) + "/health";
        _ = Task.Run(() => new HttpWebTransport().SendAsync(new WebRequestMessage("GET", health, null, null, []), CancellationToken.None));
    }
}
