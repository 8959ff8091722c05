using System.Globalization;
using System.Runtime.InteropServices;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Hosting;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Platform;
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

    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        return MainThreadContext.Run(() => RunAsync(args));
    }

    private static async Task<int> RunAsync(string[] args)
    {
        StartupTimings.Mark("main");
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
        StartupTimings.Mark("settings");

        // Before the window: without a font there is nothing to show, and the message must be the last word.
        var fonts = FontLocator.Locate(settings.Font);
        if (fonts is null)
        {
            Console.Error.WriteLine(FontLocator.MissingFontMessage);
            return ExitNoFont;
        }

        using var stop = new CancellationTokenSource();
        // Started beside the window rather than before it: the window opens while the server migrates and warms up.
        var starting = settings.UsesEmbeddedServer ? Task.Run(() => EmbeddedStart.StartAsync(settings, stop.Token)) : null;
        EmbeddedOrderServer? server = null;
        try
        {
            return await RunWindowAsync(settings, fonts, starting, started => server = started, stop);
        }
        finally
        {
            if (server is null && starting is not null)
            {
                // The window ended before the server was waited for; it is still shut down cleanly.
                try
                {
                    server = (await starting).Server;
                }
                catch (Exception e) when (IsServerStartFailure(e))
                {
                }
            }
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static bool IsServerStartFailure(Exception e) =>
        e is IOException or InvalidOperationException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException
            or ServerStartException;

    // The endpoints of the started server, or why it could not start, in one line.
    private static async Task<(ServerEndpoints? Endpoints, string? Failure)> EmbeddedServerAsync(
        Task<(EmbeddedOrderServer Server, ServerEndpoints Endpoints)> starting, DesktopSettings settings, Action<EmbeddedOrderServer> started)
    {
        try
        {
            var (server, endpoints) = await starting;
            started(server);
            StartupTimings.Mark("server");
            Console.WriteLine($"Sipariş sunucusu: {endpoints.CommandUrl}" + (server.Info.AlreadyRunning ? " (açık olan kullanılıyor)" : ""));
            if (endpoints.Smtp is not null)
            {
                Console.WriteLine($"Gelen e-postalar (doğrulama kodları): {endpoints.ImageHost}dev/mail");
            }
            return (endpoints, null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or HttpRequestException
            or ServerStartException)
        {
            // One line on the console, and the window says the same instead of waiting for lists that cannot come.
            var failure = EmbeddedFailure(e, settings.ServerPort);
            Console.Error.WriteLine(failure);
            return (null, failure);
        }
    }

    private static string EmbeddedFailure(Exception e, int port) => e switch
    {
        IOException when StartFailures.IsAddressInUse(e) => StartFailures.PortBusy(
            "Port " + port.ToString(CultureInfo.InvariantCulture), "OrderServer:Port", "--OrderServer:Port=" + (port == ushort.MaxValue ? port - 1 : port + 1).ToString(CultureInfo.InvariantCulture)),
        ServerStartException => e.Message,
        _ => $"Gömülü sipariş sunucusu başlatılamadı (port {port.ToString(CultureInfo.InvariantCulture)}): {e.Message.ReplaceLineEndings(" ")}",
    };


    private static async Task<int> RunWindowAsync(DesktopSettings settings, FontFiles fonts,
        Task<(EmbeddedOrderServer Server, ServerEndpoints Endpoints)>? starting, Action<EmbeddedOrderServer> started, CancellationTokenSource stop)
    {
        // The network check learns where the server is once it has started; the links come from the settings alone.
        NetworkCheck? network = null;
        DesktopPlatform platform;
        try
        {
            platform = new DesktopPlatform(settings.DataDir, () => network?.Current() ?? NetworkReachability.NotReachable,
                ExtraLinks(settings.ToAppSettings(null)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Veri klasörü kullanılamıyor ({settings.DataDir}): {e.Message}");
            return ExitSettings;
        }

        RaylibWindowHost window;
        try
        {
            window = new RaylibWindowHost(new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Fonts = fonts,
                Multisampling = settings.Multisampling,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Pencere açılamadı: " + e.Message);
            return ExitNoWindow;
        }

        StartupTimings.Mark("window");

        using (window)
        {
            var (endpoints, failure) = starting is null ? (null, null) : await EmbeddedServerAsync(starting, settings, started);
            var appSettings = settings.ToAppSettings(endpoints) with { ServerFailure = failure ?? "" };
            network = new NetworkCheck(settings.Offline, ServerOnLoopback(appSettings.OrderServerUrl));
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
            StartupTimings.Mark("scene");
            if (StartupTimings.Enabled)
            {
                WatchFirstFrames(window, player);
            }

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
                if (StartupTimings.Enabled)
                {
                    ReportMemory(window);
                }
            }
        }
    }

    // The first frame on the screen, then the first one after the loading overlay has come and gone: the start
    // screen with the catalogue's lists in.
    private static void WatchFirstFrames(RaylibWindowHost window, Player player)
    {
        var overlay = player.Root.Find("yukleniyorpaneli");
        var loading = false;
        window.Drawn += OnDrawn;
        void OnDrawn()
        {
            if (window.DrawnFrames == 1)
            {
                StartupTimings.Mark("first-frame");
            }
            var shown = overlay?.ActiveInHierarchy ?? false;
            if (shown)
            {
                loading = true;
            }
            else if (loading || overlay is null)
            {
                StartupTimings.Mark("ready");
                window.Drawn -= OnDrawn;
            }
        }
    }

    private static void ReportMemory(RaylibWindowHost window)
    {
        var (fonts, textures, textureBytes, pixels) = window.MemoryInUse;
        StartupTimings.Memory("font-atlases", fonts);
        StartupTimings.Memory("textures-uploaded", textureBytes);
        StartupTimings.Memory("texture-count", textures);
        StartupTimings.Memory("texture-pixels-in-memory", pixels);
        StartupTimings.Memory("managed-heap", GC.GetGCMemoryInfo().HeapSizeBytes);
        StartupTimings.Memory("managed-committed", GC.GetGCMemoryInfo().TotalCommittedBytes);
        StartupTimings.Memory("resident", Environment.WorkingSet);
        // What the heap holds alive, as opposed to what it has grown to.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        StartupTimings.Memory("managed-live", GC.GetTotalMemory(false));
        StartupTimings.Memory("drawn-frames", window.DrawnFrames);
        StartupTimings.Memory("skipped-frames", window.SkippedFrames);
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
