using System.Globalization;
using System.Runtime.CompilerServices;
using Lunetra.App.app;
using Lunetra.App.platform.Ads;
using Lunetra.App.platform.Documents;
using Lunetra.App.platform.Mail;
using Lunetra.App.platform.Notifications;
using Lunetra.App.platform.OrderBook;
using Lunetra.App.platform.Push;
using Lunetra.App.scene;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Engine.Web;
using Lunetra.Mail;
using Lunetra.OrderBook.Sqlite;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// The app in a headless host: a fresh temporary data folder, the settings and services wired in, the
/// class-wide state reset and the scene built. Nothing has run yet: call <see cref="Start"/> (one frame:
/// the controllers' start-up) or step frames yourself.
/// </summary>
public sealed class AppHarness : IAsyncDisposable, IDisposable
{
    private readonly bool _ownsDataDir;

    private AppHarness(HeadlessHost host, SceneContext scene, string dataDir, bool ownsDataDir, IMailSender mail)
    {
        Host = host;
        Scene = scene;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Mail = mail;
    }

    public HeadlessHost Host { get; }

    public SceneContext Scene { get; }

    public serverdeneme C => Scene.Controller;

    public string DataDir { get; }

    public IMailSender Mail { get; }

    /// <summary>The recording fake, when the harness was not given a server with a mail sink.</summary>
    public RecordingMailSender? RecordedMail => Mail as RecordingMailSender;

    public Player Player => Host.Player;

    public TestPlatform Platform => Host.Platform;

    /// <summary>
    /// Builds the app. With a server, the app talks to it (and mails through its sink when it has one, trusting
    /// exactly the sink's certificate unless told not to); without one, the order server address points at a
    /// closed loopback port.
    /// </summary>
    public static AppHarness Create(OrderServerFixture? server = null, bool owner = false, AppSettings? settings = null,
        string? dataDir = null, IWebTransport? transport = null, IMailSender? mail = null,
        IReadOnlyDictionary<Type, object>? services = null, bool trustMailSink = true, bool quiet = false, int seed = 1, bool alerts = false)
    {
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "lunetra-test-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        settings ??= server?.AppSettingsFor(owner) ?? new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            ImageHost = "http://127.0.0.1:9/",
            AdReportUrl = "http://127.0.0.1:9/reklam-rapor",
            OwnerName = "Derya Aksoy",
            OwnerCode = "482913",
        };
        // The owner's wait for new orders is a request of its own beside every other; only the tests of it ask for it.
        settings = AwayFromTheEmbeddedPort(settings) with { OrderAlerts = alerts };
        var culture = CultureInfo.GetCultureInfo(settings.Culture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        var host = new HeadlessHost(dataDir, transport, seed);
        // Quiet: the log lines are still kept for the test, only not echoed.
        host.Platform.EchoLog = !quiet;
        if (mail is null)
        {
            mail = server?.Smtp is { } smtp
                ? new SharedMailSender(new SmtpMail(new SmtpSettings(smtp.Host, smtp.Port, smtp.User, smtp.Password, trustMailSink ? smtp.CertificatePath : null)),
                    host.Player.Post)
                : new RecordingMailSender(host.Player.Post);
        }
        // Tests name the services they replace by type; the scene gets them the way the program hands them in.
        T? Service<T>() where T : class => services is not null && services.TryGetValue(typeof(T), out var s) ? (T)s : null;
        var scene = SceneBuilder.Build(host.Player, new AppServices
        {
            Settings = settings,
            Mail = mail,
            Notifier = Service<IDesktopNotifier>(),
            Documents = Service<IDocuments>(),
            Push = Service<IPushService>(),
            AdNetwork = Service<IAdNetwork>(),
            OrderBookStore = Service<IOrderBookStore>() ?? new SqliteOrderBookStore(Path.Combine(dataDir, SqliteOrderBookStore.FileName), host.Platform.Log, host.Player),
            DroppedFiles = Service<Lunetra.App.platform.Files.IDroppedFiles>(),
            FileChooser = Service<Lunetra.App.platform.Files.IFileChooser>(),
        });
        return new AppHarness(host, scene, dataDir, owns, mail);
    }

    // A test never talks to the fixed port of a real embedded server that may be running on this computer:
    // addresses left at the app's defaults point at a closed port instead.
    private static AppSettings AwayFromTheEmbeddedPort(AppSettings s)
    {
        static string Away(string url) => url.Replace("http://127.0.0.1:5780/", "http://127.0.0.1:9/", StringComparison.Ordinal);
        return s with { OrderServerUrl = Away(s.OrderServerUrl), ImageHost = Away(s.ImageHost), AdReportUrl = Away(s.AdReportUrl) };
    }

    /// <summary>
    /// Runs the first frame: every behaviour's start-up. Loaded: as once the lists have arrived, with neither
    /// the loading overlay nor the search rows over the screens.
    /// </summary>
    public AppHarness Start(bool loaded = false)
    {
        Host.Frame();
        if (loaded)
        {
            C.yukleniyorpaneli.SetActive(false);
            C.aramapaneli.SetActive(false);
        }
        return this;
    }

    /// <summary>Steps frames until the three start-up lists have arrived and the loading overlay is gone.</summary>
    public Task WaitForStartAsync(float timeoutSeconds = 20) =>
        Host.RunUntilAsync(() => serverdeneme.urunler.Count > 0 && !C.yukleniyorpaneli.ActiveSelf && C.aramayapilabilir, timeoutSeconds);

    public string PathIn(string name) => serverdeneme.dosyayolu + name;

    /// <summary>The warning overlay's message while it is shown, else "".</summary>
    public string Warning => C.uyaripaneli.ActiveSelf ? C.uyarimesaj.Text : "";

    /// <summary>
    /// Steps a frame each time background work (a transfer, a mail outcome) hands something to the main
    /// thread, until the condition holds; real I/O is awaited with a time-out, never slept on.
    /// </summary>
    public async Task UntilAsync(Func<bool> condition, double seconds = 20, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (!condition())
        {
            try
            {
                await Player.WaitForPostedAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"Nothing more arrived within {seconds} s, waiting for: {what}");
            }
            Host.Frame();
        }
    }

    /// <summary>
    /// Ticks the player n times by dt seconds, without input: for timers measured in seconds, where the
    /// host's fixed 1/60 s frames would take thousands of steps.
    /// </summary>
    public void Tick(int n = 1, float dt = 0.1f)
    {
        for (var k = 0; k < n; k++)
        {
            Player.Tick(dt);
        }
    }

    /// <summary>Ticks by dt until the condition holds, awaiting background transfers in between.</summary>
    public async Task TickUntilAsync(Func<bool> condition, float dt = 0.1f, double timeoutSeconds = 15,
        [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        for (var frame = 0; frame < 5000; frame++)
        {
            if (condition())
            {
                return;
            }
            if (Player.InFlight > 0)
            {
                try
                {
                    await Player.WaitForPostedAsync(cts.Token);
                }
                catch (OperationCanceledException)
                {
                    throw new TimeoutException($"Nothing more arrived within {timeoutSeconds} s, waiting for: {what}");
                }
            }
            Player.Tick(dt);
        }
        throw new TimeoutException($"Not within 5000 frames of {dt} s: {what}");
    }

    /// <summary>Lets every transfer in flight finish and be handed over, without moving the clock much.</summary>
    public async Task TickSettleAsync(float dt = 0.001f)
    {
        await TickUntilAsync(() => Player.InFlight == 0, dt);
        Player.Tick(dt);
    }

    /// <summary>The live object with that name, shown or not.</summary>
    public GameObject Object(string name) =>
        Player.Root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsDestroyed)
        ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Objects with that name that are on screen (active in the hierarchy), in scene order.</summary>
    public List<GameObject> Visible(string name) =>
        Player.Root.SelfAndDescendants().Where(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy).ToList();

    /// <summary>
    /// Fires the visible button's click directly, past whatever lies over it. Only for a screen a test opens by a
    /// direct call and leaves covered (the loading overlay, a new-order warning, an ad banner still clipped);
    /// everywhere else Host.Click presses through the real hit test.
    /// </summary>
    public void Press(string name, int index = 0)
    {
        var found = Visible(name);
        Assert.True(found.Count > index, "No visible control named " + name);
        found[index].GetComponent<Button>()!.Click();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        Player.RunQuit();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
