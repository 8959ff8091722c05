using System.Diagnostics;
using Lunetra.App.app;
using Lunetra.App.platform.Mail;
using Lunetra.App.scene;
using Lunetra.Desktop.Configuration;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Web;
using Lunetra.Hosting;
using Lunetra.OrderBook.Sqlite;

namespace Lunetra.Desktop.Hosting;

/// <summary>What the window runs, made and given its first frame on another thread while the main thread opens the window.</summary>
internal sealed record StartedScene(Player Player, SceneContext Scene, DesktopPlatform Platform, ServerGate? Gate,
    DeferredMailSender? LaterMail, DBusNotifier Notifier, long Ticked) : IDisposable
{
    public void Dispose() => Notifier.Dispose();

    // Null when the data folder cannot be used (said on the console).
    public static StartedScene? Build(DesktopSettings settings, EmbeddedServerOptions? embedded, FontFiles fonts, float firstFrameSeconds)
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
            OrderBookStore = new LazyOrderBookStore(() =>
            {
                DesktopProgram.EndStartProfile();
                return OpenBook(platform, player);
            }),
            DroppedFiles = new WindowDroppedFiles(),
            FileChooser = PortalFileChooser.ForSession(player.Post),
        });
        StartupTimings.Mark("scene");
        // The scene's first frame runs before the window's: start-up shows the loading overlay (drawn in the window's
        // first frame) and asks for the lists 0.1 s later, a wait that passes while the window opens.
        player.Tick(firstFrameSeconds);
        return new StartedScene(player, scene, platform, gate, laterMail, notifier, Stopwatch.GetTimestamp());
    }

    private static bool ServerOnLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && DesktopSettings.IsLoopback(uri);

    // The two non-web links the app builds from its settings; the platform opens these and web addresses only.
    private static IEnumerable<string> ExtraLinks(AppSettings s)
    {
        yield return "mailto:" + s.SupportEmail.Trim();
        yield return "instagram://user?username=" + s.InstagramProfile.Trim().TrimStart('@');
    }

    // Compiled only when called, after the start's profile has ended, so the profile never names the book's libraries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SqliteOrderBookStore OpenBook(DesktopPlatform platform, Player player) =>
        new(Path.Combine(platform.PersistentDataPath, SqliteOrderBookStore.FileName), platform.Log, player);
}
