using System.Globalization;
using System.Runtime.InteropServices;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Hosting;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.OrderServer.Hosting;

namespace Lunetra.Desktop;

/// <summary>The desktop program: settings, the embedded order server, the real services, the window.</summary>
public static class DesktopProgram
{
    public const int ExitSettings = 2;
    public const int ExitNoFont = 3;
    public const int ExitNoWindow = 4;

    public static int Main(string[] args) => MainThreadContext.Run(() => RunAsync(args));

    private static async Task<int> RunAsync(string[] args)
    {
        if (CommandLine.AsksForHelp(args))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var settings = DesktopSettings.Load(args, AppContext.BaseDirectory, out var errors);
        if (settings is null)
        {
            foreach (var e in errors)
            {
                Console.Error.WriteLine(e);
            }
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitSettings;
        }
        UseCulture(settings.Culture);

        // Before the window: without a font there is nothing to show, and the message must be the last word.
        var fonts = FontLocator.Locate(settings.Font);
        if (fonts is null)
        {
            Console.Error.WriteLine(FontLocator.MissingFontMessage);
            return ExitNoFont;
        }

        using var stop = new CancellationTokenSource();
        EmbeddedOrderServer? server = null;
        ServerEndpoints? endpoints = null;
        string? failure = null;
        try
        {
            if (settings.UsesEmbeddedServer)
            {
                try
                {
                    (server, endpoints) = await EmbeddedStart.StartAsync(settings, stop.Token);
                    Console.WriteLine($"Sipariş sunucusu: {endpoints.CommandUrl}" + (server.Info.AlreadyRunning ? " (açık olan kullanılıyor)" : ""));
                    if (endpoints.Smtp is not null)
                    {
                        Console.WriteLine($"Gelen e-postalar (doğrulama kodları): {endpoints.ImageHost}dev/mail");
                    }
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or HttpRequestException
                    or ServerStartException)
                {
                    // One line on the console, and the window says the same instead of waiting for lists that cannot come.
                    failure = EmbeddedFailure(e, settings.ServerPort);
                    Console.Error.WriteLine(failure);
                }
            }
            return await RunWindowAsync(settings, fonts, endpoints, stop, failure);
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static string EmbeddedFailure(Exception e, int port) => e switch
    {
        IOException when StartFailures.IsAddressInUse(e) => StartFailures.PortBusy(
            "Port " + port.ToString(CultureInfo.InvariantCulture), "OrderServer:Port", "--OrderServer:Port=" + (port == ushort.MaxValue ? port - 1 : port + 1).ToString(CultureInfo.InvariantCulture)),
        ServerStartException => e.Message,
        _ => $"Gömülü sipariş sunucusu başlatılamadı (port {port.ToString(CultureInfo.InvariantCulture)}): {e.Message.ReplaceLineEndings(" ")}",
    };

    private static async Task<int> RunWindowAsync(DesktopSettings settings, FontFiles fonts, ServerEndpoints? endpoints, CancellationTokenSource stop,
        string? serverFailure)
    {
        var appSettings = settings.ToAppSettings(endpoints) with { ServerFailure = serverFailure ?? "" };
        var network = new NetworkCheck(settings.Offline, ServerOnLoopback(appSettings.OrderServerUrl));
        DesktopPlatform platform;
        try
        {
            platform = new DesktopPlatform(settings.DataDir, network.Current, ExtraLinks(appSettings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Veri klasörü kullanılamıyor ({settings.DataDir}): {e.Message}");
            return ExitSettings;
        }

        RaylibWindowHost window;
        try
        {
            window = new RaylibWindowHost(new WindowOptions { Width = settings.WindowWidth, Height = settings.WindowHeight, Fonts = fonts });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Pencere açılamadı: " + e.Message);
            return ExitNoWindow;
        }

        using (window)
        {
            var player = new Player(platform);
            window.Attach(player);
            // The program picks the picture decoder: a section's cached pictures are decoded inside one frame,
            // and libjpeg-turbo, where installed, keeps that short.
            TurboJpegDecoder.Install();
            using var notifier = DBusNotifier.ForSession(player.Post);
            SceneBuilder.Build(player, new AppServices
            {
                Settings = appSettings,
                Mail = new SmtpMailSender(settings.ToSmtp(endpoints), player.Post, platform.Log),
                Notifier = notifier,
                Documents = new DesktopDocuments(fonts),
            });

            // Ctrl+C and a polite kill leave the way the app leaves, so its quit clean-up runs.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
            void Leave(PosixSignalContext signal)
            {
                signal.Cancel = true;
                player.Post(player.RequestQuit);
            }

            try
            {
                if (settings.Script is { } script)
                {
                    return await ScriptMode.RunAsync(window, script);
                }
                window.Run();
                return 0;
            }
            finally
            {
                player.RunQuit();
                stop.Cancel();
            }
        }
    }

    private static void UseCulture(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
    }

    private static bool ServerOnLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && DesktopSettings.IsLoopback(uri);

    // The two non-web links the app builds from its settings; the platform opens these and web addresses only.
    private static IEnumerable<string> ExtraLinks(AppSettings s)
    {
        yield return "mailto:" + s.SupportEmail.Trim();
        yield return "instagram://user?username=" + s.InstagramProfile.Trim().TrimStart('@');
    }
}
