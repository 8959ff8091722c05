using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Lunetra.App.app;
using Lunetra.App.platform.Mail;
using Lunetra.App.scene;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Hosting;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Web;
using Lunetra.Hosting;
using Lunetra.OrderBook.Sqlite;

namespace Lunetra.Desktop;

/// <summary>The desktop program: settings, the embedded order server, the real services, the window.</summary>
public static class DesktopProgram
{
    public const int ExitSettings = 2;
    public const int ExitNoFont = 3;
    public const int ExitNoWindow = 4;

    // A script ended by a signal exits as shells report it (128 + the signal's number).
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        StartJitProfile();
        return MainThreadContext.Run(() => RunAsync(args));
    }

    // The methods compiled during the last start are compiled again on other cores ahead of this start's need (the
    // runtime's multi-core JIT, best effort: a profile it cannot read or write is simply not used). It lives beside
    // the program, so every build has its own.
    private static void StartJitProfile()
    {
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile("lunetra-start.jitprofile");
    }

    private static async Task<int> RunAsync(string[] args)
    {
        StartupTimings.Mark("main");
        // fontconfig (two fc-match processes) answers on another core while the settings are read; a configured font
        // is only a file to check, so this lookup serves the usual start without one.
        var usualFonts = Task.Run(() => FontLocator.Locate(null));
        var line = CommandLine.Read(args);
        if (CommandLine.AsksForHelp(line))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (CommandLine.AsksForVersion(line))
        {
            Console.WriteLine(SettingsCommandLine.VersionLine);
            return 0;
        }
        var settings = DesktopSettings.Load(line, AppContext.BaseDirectory, out var errors);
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

        // Before the server and the window: without a font there is nothing to show and nothing is made on disk.
        // The usual lookup has run since the first line, so it is done by now.
        var fonts = string.IsNullOrWhiteSpace(settings.Font) ? await usualFonts : FontLocator.Locate(settings.Font);
        StartupTimings.Mark("fonts");
        if (fonts is null)
        {
            Console.Error.WriteLine(FontLocator.MissingFontMessage);
            return ExitNoFont;
        }

        using var stop = new CancellationTokenSource();
        // Started first, beside the window rather than before it: the window opens while the server migrates and
        // warms up, and the app's requests wait for it.
        var embedded = settings.UsesEmbeddedServer ? EmbeddedStart.Options(settings) : null;
        var starting = embedded is null ? null : Task.Run(() => EmbeddedStart.StartAsync(embedded, stop.Token));
        if (embedded is not null)
        {
            EmbeddedStart.WarmUpClient(embedded);
        }
        EmbeddedServerProcess? server = null;
        try
        {
            // Read on another thread while the scene is built; the window needs them as it opens.
            var metrics = Task.Run(() => RaylibFonts.ReadMetricsAsync(fonts));
            return await RunWindowAsync(settings, embedded, fonts, metrics, starting, started => server = started, stop);
        }
        finally
        {
            await StopAsync(starting, server);
        }
    }

    // The window ended (or never opened) before the server was waited for; it is still shut down cleanly.
    private static async Task StopAsync(Task<EmbeddedServerProcess>? starting, EmbeddedServerProcess? server)
    {
        if (server is null && starting is not null)
        {
            try
            {
                server = await starting;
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

    private static bool IsServerStartFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException or ServerStartException;

    // The endpoints of the started server, or why it could not start, in one line.
    private static async Task<(ServerEndpoints? Endpoints, string? Failure)> EmbeddedServerAsync(
        Task<EmbeddedServerProcess> starting, DesktopSettings settings, Action<EmbeddedServerProcess> started)
    {
        try
        {
            var server = await starting;
            var endpoints = server.Endpoints;
            started(server);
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
            var failure = EmbeddedFailure(e, settings.ServerPort);
            Console.Error.WriteLine(failure);
            return (null, failure);
        }
    }

    private static string EmbeddedFailure(Exception e, int port) => e switch
    {
        IOException { InnerException: System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse } } => LocalServer.PortBusy(
            "Port " + port.ToString(CultureInfo.InvariantCulture), "OrderServer:Port", "--OrderServer:Port=" + (port == ushort.MaxValue ? port - 1 : port + 1).ToString(CultureInfo.InvariantCulture)),
        ServerStartException => e.Message,
        _ => $"Gömülü sipariş sunucusu başlatılamadı (port {port.ToString(CultureInfo.InvariantCulture)}): {e.Message.ReplaceLineEndings(" ")}",
    };


    // What the window runs, made and started on another thread while the main thread opens the window.
    private sealed record BuiltScene(Player Player, SceneContext Scene, DesktopPlatform Platform, ServerGate? Gate,
        DeferredMailSender? LaterMail, DBusNotifier Notifier, long Ticked) : IDisposable
    {
        public void Dispose() => Notifier.Dispose();
    }

    private static async Task<int> RunWindowAsync(DesktopSettings settings, EmbeddedServerOptions? embedded, FontFiles fonts, Task<FontMetrics> metrics,
        Task<EmbeddedServerProcess>? starting, Action<EmbeddedServerProcess> started, CancellationTokenSource stop)
    {
        var windowOptions = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fonts = fonts,
            Multisampling = settings.Multisampling,
        };
        // The scene touches neither the window nor GL until it is attached, so it is built and its first frame run
        // on another thread while raylib opens the window here (the GL context belongs to this thread). The window
        // gets the scene only once that thread has finished with it.
        var building = Task.Run(() => BuildScene(settings, embedded, fonts, 1f / windowOptions.FramesPerSecond));
        RaylibWindowHost? opened = null;
        string? windowFailure = null;
        try
        {
            // The window opens while the fonts' metrics are still being read; it takes them before its first frame.
            opened = await RaylibWindowHost.OpenAsync(windowOptions, ReadyMetricsAsync(metrics));
        }
        catch (InvalidOperationException e)
        {
            windowFailure = e.Message;
        }
        StartupTimings.Mark("window");

        BuiltScene? built;
        try
        {
            built = await building;
        }
        catch
        {
            // Whatever stopped the scene ends the program; the window that opened meanwhile closes first.
            opened?.Dispose();
            throw;
        }
        if (built is null)
        {
            opened?.Dispose();
            return ExitSettings;
        }
        using var notifier = built;
        var (player, scene, platform, gate, laterMail, _, ticked) = built;
        if (opened is null)
        {
            Console.Error.WriteLine("Pencere açılamadı: " + windowFailure);
            gate?.Fail();
            return ExitNoWindow;
        }
        var window = opened;

        using (window)
        {
            window.Attach(player, ticked);
            // The program picks the picture decoder: a section's cached pictures are decoded inside one frame,
            // and libjpeg-turbo, where installed, keeps that short.
            TurboJpegDecoder.Install();
            if (starting is not null && gate is not null && laterMail is not null)
            {
                // Off the main thread: its awaits must not wait for the window's loop to give the thread back.
                _ = Task.Run(() => FollowServerAsync(starting, settings, started, gate, laterMail, scene, platform));
            }
            WatchFirstFrames(window, player);

            // Ctrl+C and a polite kill leave the way the app leaves, so its quit clean-up runs; a script (which runs
            // its own frames, or none while it waits for a step on standard input) stops before its next step.
            using var scriptStop = new CancellationTokenSource();
            var signalled = 0;
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
            void Leave(PosixSignalContext signal)
            {
                signal.Cancel = true;
                Interlocked.CompareExchange(ref signalled, signal.Signal == PosixSignal.SIGINT ? ExitInterrupted : ExitTerminated, 0);
                player.Post(player.RequestQuit);
                try
                {
                    scriptStop.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // The signal came as the program was already leaving (a script's input ended meanwhile).
                }
            }

            try
            {
                if (settings.Script is { } script)
                {
                    var code = await ScriptMode.RunAsync(window, script, scriptStop.Token);
                    return scriptStop.IsCancellationRequested ? Volatile.Read(ref signalled) : code;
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

    // Null when the data folder cannot be used (said on the console).
    private static BuiltScene? BuildScene(DesktopSettings settings, EmbeddedServerOptions? embedded, FontFiles fonts, float firstFrameSeconds)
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
            return null;
        }

        // The embedded server's addresses are known before it listens (its port is a setting), so the scene is built
        // and started while the server starts and the window opens; its requests to the server wait for it there.
        var expected = embedded is null ? null : EmbeddedServerProcess.Expected(embedded);
        // Until the server has started, the lists the device kept are on screen rather than the loading overlay.
        var appSettings = settings.ToAppSettings(expected) with { ServerStarting = expected is not null };
        network = new NetworkCheck(settings.Offline, ServerOnLoopback(appSettings.OrderServerUrl));
        var gate = expected is null ? null
            : new ServerGate(new HttpWebTransport(), expected.ImageHost, Path.Combine(embedded!.DataDir, LocalServer.PicturesFolder));
        var player = new Player(platform, gate);
        var laterMail = expected is null ? null : new DeferredMailSender(player.Post);
        var notifier = DBusNotifier.ForSession(player.Post);
        var scene = SceneBuilder.Build(player, new AppServices
        {
            Settings = appSettings,
            Mail = laterMail ?? (IMailSender)new SmtpMailSender(settings.ToSmtp(null), player.Post, platform.Log),
            Notifier = notifier,
            Documents = new DesktopDocuments(fonts),
            // Opened only on the owner's device, when the app takes the owner's role; made then, with its database library.
            OrderBookStore = new LazyOrderBookStore(() => new SqliteOrderBookStore(
                Path.Combine(platform.PersistentDataPath, SqliteOrderBookStore.FileName), platform.Log, player)),
            DroppedFiles = new WindowDroppedFiles(),
            FileChooser = PortalFileChooser.ForSession(player.Post),
        });
        StartupTimings.Mark("scene");
        // The scene's first frame runs before the window's: start-up shows the loading overlay (drawn in the window's
        // first frame) and asks for the lists 0.1 s later, a wait that passes while the window opens.
        player.Tick(firstFrameSeconds);
        return new BuiltScene(player, scene, platform, gate, laterMail, notifier, Stopwatch.GetTimestamp());
    }

    // A font file that cannot be read is reported by the window as it opens, as without metrics read beforehand.
    private static async Task<FontMetrics?> ReadyMetricsAsync(Task<FontMetrics> metrics)
    {
        try
        {
            return await metrics;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // The server that started beside the app: its waiting requests go with the addresses and owner it names, or the
    // app says why it could not start. The window's loop holds the main thread, so the app hears of it by posts.
    private static async Task FollowServerAsync(Task<EmbeddedServerProcess> starting, DesktopSettings settings,
        Action<EmbeddedServerProcess> started, ServerGate gate, DeferredMailSender mail, SceneContext scene, DesktopPlatform platform)
    {
        var player = scene.Player;
        try
        {
            var (endpoints, failure) = await EmbeddedServerAsync(starting, settings, started).ConfigureAwait(false);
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

    // The first frame on the screen, then the first one after the loading overlay has come and gone: the start
    // screen with the catalogue's lists in. There the start is over, and so is the start's compile profile.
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
                // The profile holds what a start compiles, and no more: methods of a later mail or an owner's book
                // would otherwise be compiled, and their libraries loaded, at every start after.
                ProfileOptimization.StartProfile(null);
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
