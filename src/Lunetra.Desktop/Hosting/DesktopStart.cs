using System.Globalization;
using System.Runtime;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Hosting;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// The desktop program's start, stage by stage: the settings; the embedded server's process started; the scene built
/// on another thread while this one opens the window; the scene attached; the window run; the quit. Each stage starts
/// what the next can do without and waits only for what it cannot.
/// </summary>
internal sealed class DesktopStart
{
    private readonly DesktopSettings _settings;
    private readonly FontFiles _fonts;
    private readonly StartingServer? _server;
    private readonly CancellationTokenSource _stop;

    private DesktopStart(DesktopSettings settings, FontFiles fonts, StartingServer? server, CancellationTokenSource stop)
    {
        _settings = settings;
        _fonts = fonts;
        _server = server;
        _stop = stop;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        StartupTimings.Mark("main");
        // fontconfig (two fc-match processes) answers on another core while the settings are read; a configured font
        // is only a file to check, so this lookup serves the usual start without one.
        var usualFonts = Task.Run(() => FontLocator.Locate(null));
        var (settings, exit) = ReadSettings(args);
        if (settings is null)
        {
            return exit;
        }
        var fonts = await FindFontsAsync(settings, usualFonts);
        if (fonts is null)
        {
            return DesktopProgram.ExitNoFont;
        }

        using var stop = new CancellationTokenSource();
        // Started first, beside the window rather than before it: the window opens while the server migrates and
        // warms up, and the app's requests wait for it.
        var server = settings.UsesEmbeddedServer ? StartingServer.Start(settings, stop.Token) : null;
        try
        {
            // Read on another thread while the scene is built; the window needs them as it opens.
            var metrics = Task.Run(() => RaylibFonts.ReadMetricsAsync(fonts));
            return await new DesktopStart(settings, fonts, server, stop).RunWindowAsync(metrics);
        }
        finally
        {
            if (server is not null)
            {
                await server.StopAsync();
            }
        }
    }

    // The settings, or the exit code of a start that ends here (help, version, a setting that cannot be used).
    private static (DesktopSettings? Settings, int Exit) ReadSettings(string[] args)
    {
        var line = CommandLine.Read(args);
        if (CommandLine.AsksForHelp(line))
        {
            Console.WriteLine(CommandLine.Usage);
            return (null, 0);
        }
        if (CommandLine.AsksForVersion(line))
        {
            Console.WriteLine(SettingsCommandLine.VersionLine);
            return (null, 0);
        }
        var settings = DesktopSettings.Load(line, AppContext.BaseDirectory, out var errors);
        if (settings is null)
        {
            foreach (var e in errors)
            {
                Console.Error.WriteLine(e);
            }
            Console.Error.WriteLine(CommandLine.Usage);
            return (null, DesktopProgram.ExitSettings);
        }
        UseCulture(settings.Culture);
        StartupTimings.Mark("settings");
        return (settings, 0);
    }

    // Before the server and the window: without a font there is nothing to show and nothing is made on disk.
    // The usual lookup has run since the first line, so it is done by now.
    private static async Task<FontFiles?> FindFontsAsync(DesktopSettings settings, Task<FontFiles?> usualFonts)
    {
        var fonts = string.IsNullOrWhiteSpace(settings.Font) ? await usualFonts : FontLocator.Locate(settings.Font);
        StartupTimings.Mark("fonts");
        if (fonts is null)
        {
            Console.Error.WriteLine(FontLocator.MissingFontMessage);
        }
        return fonts;
    }

    private async Task<int> RunWindowAsync(Task<FontMetrics> metrics)
    {
        var windowOptions = new WindowOptions
        {
            Width = _settings.WindowWidth,
            Height = _settings.WindowHeight,
            Fonts = _fonts,
            Multisampling = _settings.Multisampling,
        };
        // The scene touches neither the window nor GL until it is attached, so it is built and its first frame run
        // on another thread while raylib opens the window here (the GL context belongs to this thread). The window
        // gets the scene only once that thread has finished with it.
        var building = Task.Run(() => StartedScene.Build(_settings, _server?.Options, _fonts, 1f / windowOptions.FramesPerSecond));
        var (opened, windowFailure) = await OpenWindowAsync(windowOptions, metrics);

        StartedScene? built;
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
            return DesktopProgram.ExitSettings;
        }
        using var scene = built;
        if (opened is null)
        {
            Console.Error.WriteLine("Pencere açılamadı: " + windowFailure);
            built.Gate?.Fail();
            return DesktopProgram.ExitNoWindow;
        }
        using var window = opened;
        Attach(window, built);
        return await RunLoopAsync(window, built.Player);
    }

    // The window opens while the fonts' metrics are still being read; it takes them before its first frame.
    private static async Task<(RaylibWindowHost? Window, string? Failure)> OpenWindowAsync(WindowOptions options, Task<FontMetrics> metrics)
    {
        RaylibWindowHost? opened = null;
        string? failure = null;
        try
        {
            opened = await RaylibWindowHost.OpenAsync(options, ReadyMetricsAsync(metrics));
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
        }
        StartupTimings.Mark("window");
        return (opened, failure);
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

    private void Attach(RaylibWindowHost window, StartedScene built)
    {
        window.Attach(built.Player, built.Ticked);
        // The program picks the picture decoder: a section's cached pictures are decoded inside one frame,
        // and libjpeg-turbo, where installed, keeps that short.
        TurboJpegDecoder.Install();
        if (_server is not null && built.Gate is not null && built.LaterMail is not null)
        {
            _server.FollowInBackground(_settings, built.Gate, built.LaterMail, built.Scene, built.Platform);
        }
        WatchFirstFrames(window, built.Player);
    }

    // The window's loop, or the script in its place, until the app quits or a signal asks it to.
    private async Task<int> RunLoopAsync(RaylibWindowHost window, Player player)
    {
        using var signals = new QuitSignals(player);
        try
        {
            if (_settings.Script is { } script)
            {
                var code = await ScriptMode.RunAsync(window, script, signals.ScriptStop);
                return signals.Received ? signals.ExitCode : code;
            }
            window.Run();
            return 0;
        }
        finally
        {
            Quit(window, player);
        }
    }

    private void Quit(RaylibWindowHost window, Player player)
    {
        player.RunQuit();
        _stop.Cancel();
        if (StartupTimings.Enabled)
        {
            ReportMemory(window);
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
                DesktopProgram.EndStartProfile();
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
}
