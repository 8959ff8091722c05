using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.platform.Mail;
using Lunetra.App.scene;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Web;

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

    /// <summary>
    /// Builds the app. With a server, the app talks to it (and mails through its sink when it has one, trusting
    /// exactly the sink's certificate unless told not to); without one, the order server address points at a
    /// closed loopback port.
    /// </summary>
    public static AppHarness Create(OrderServerFixture? server = null, bool owner = false, AppSettings? settings = null,
        string? dataDir = null, IWebTransport? transport = null, IMailSender? mail = null,
        IReadOnlyDictionary<Type, object>? services = null, bool trustMailSink = true, bool quiet = false)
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
        var culture = CultureInfo.GetCultureInfo(settings.Culture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        var host = new HeadlessHost(dataDir, transport);
        // Quiet: the log lines are still kept for the test, only not echoed.
        host.Platform.EchoLog = !quiet;
        if (mail is null)
        {
            mail = server?.Smtp is { } smtp
                ? new SmtpMailSender(new SmtpSettings(smtp.Host, smtp.Port, smtp.User, smtp.Password, trustMailSink ? smtp.CertificatePath : null), host.Player.Post)
                : new RecordingMailSender(host.Player.Post);
        }
        AppEnvironment.Current = new AppEnvironment
        {
            Settings = settings,
            Mail = mail,
            Services = services ?? new Dictionary<Type, object>(),
        };
        var scene = SceneBuilder.Build(host.Player);
        return new AppHarness(host, scene, dataDir, owns, mail);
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
    public async Task UntilAsync(Func<bool> condition, double seconds = 20)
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
                throw new TimeoutException($"Nothing more arrived within {seconds} s.");
            }
            Host.Frame();
        }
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
