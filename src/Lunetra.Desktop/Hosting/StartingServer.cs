using System.Globalization;
using System.Net.Sockets;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Platform;
using Lunetra.Hosting;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// The embedded order server from its start, beside the window, to its stop after the window: the app hears of it by
/// posts, since the window's loop holds the main thread.
/// </summary>
internal sealed class StartingServer
{
    private readonly Task<EmbeddedServerProcess> _starting;
    private readonly int _port;
    private EmbeddedServerProcess? _server;

    private StartingServer(EmbeddedServerOptions options, Task<EmbeddedServerProcess> starting)
    {
        Options = options;
        _starting = starting;
        _port = options.Port;
    }

    public EmbeddedServerOptions Options { get; }

    /// <summary>Started on another thread at once; the app's HTTP client warms up meanwhile.</summary>
    public static StartingServer Start(DesktopSettings settings, CancellationToken stop)
    {
        var options = EmbeddedStart.Options(settings);
        var starting = new StartingServer(options, Task.Run(() => EmbeddedStart.StartAsync(options, stop)));
        EmbeddedStart.WarmUpClient(options);
        return starting;
    }

    // Off the main thread: its awaits must not wait for the window's loop to give the thread back.
    public void FollowInBackground(DesktopSettings settings, ServerGate gate, DeferredMailSender mail, SceneContext scene, DesktopPlatform platform) =>
        _ = Task.Run(() => FollowAsync(settings, gate, mail, scene, platform));

    // The app's waiting requests go with the addresses and owner the server names, or the app says why it could not start.
    private async Task FollowAsync(DesktopSettings settings, ServerGate gate, DeferredMailSender mail, SceneContext scene, DesktopPlatform platform)
    {
        var player = scene.Player;
        try
        {
            var (endpoints, failure) = await EndpointsAsync().ConfigureAwait(false);
            if (endpoints is null)
            {
                player.Post(() => scene.Controller.sunucu_sonradan_baslatilamadi(failure ?? ""));
                // After the post, so that the app has dropped its lists before their failed answers come.
                gate.Fail();
                mail.Use(null);
                return;
            }
            var appSettings = settings.ToAppSettings(endpoints);
            player.Post(() => scene.Controller.sunucu_ayarlari(appSettings));
            gate.Open();
            mail.Use(new SmtpMailSender(settings.ToSmtp(endpoints), player.Post, platform.Log));
        }
        catch (OperationCanceledException)
        {
            // The window closed while the server was still starting.
            gate.Fail();
            mail.Use(null);
        }
    }

    // The endpoints of the started server, or why it could not start, in one line.
    private async Task<(ServerEndpoints? Endpoints, string? Failure)> EndpointsAsync()
    {
        try
        {
            var server = await _starting;
            var endpoints = server.Endpoints;
            Volatile.Write(ref _server, server);
            StartupTimings.Mark("server");
            Console.WriteLine($"Sipariş sunucusu: {endpoints.CommandUrl}" + (server.AlreadyRunning ? " (açık olan kullanılıyor)" : ""));
            if (endpoints.Smtp is not null)
            {
                Console.WriteLine($"Gelen e-postalar (doğrulama kodları): {endpoints.ImageHost}dev/mail");
            }
            return (endpoints, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or ServerStartException)
        {
            // One line on the console, and the window says the same instead of waiting for lists that cannot come.
            var failure = Failure(e, _port);
            Console.Error.WriteLine(failure);
            return (null, failure);
        }
    }

    private static string Failure(Exception e, int port) => e switch
    {
        IOException { InnerException: SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } } => LocalServer.PortBusy(
            "Port " + port.ToString(CultureInfo.InvariantCulture), "OrderServer:Port", "--OrderServer:Port=" + (port == ushort.MaxValue ? port - 1 : port + 1).ToString(CultureInfo.InvariantCulture)),
        ServerStartException => e.Message,
        _ => $"Gömülü sipariş sunucusu başlatılamadı (port {port.ToString(CultureInfo.InvariantCulture)}): {e.Message.ReplaceLineEndings(" ")}",
    };

    /// <summary>Stops the server this window started; one still starting (the window ended first) is waited for and stopped too.</summary>
    public async Task StopAsync()
    {
        var server = Volatile.Read(ref _server);
        if (server is null)
        {
            try
            {
                server = await _starting;
            }
            catch (Exception e) when (IsStartFailure(e))
            {
            }
        }
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    private static bool IsStartFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException or ServerStartException;
}
