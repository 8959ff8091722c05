/*
 * Runs the order server in the test process, for tests that need real HTTP, storage and mail.
 * StartAsync is the way in: it chooses a data folder, waits for the shared pictures, configures
 * and starts the server, and builds the fixture last because the address is known only once the
 * port is bound. The request queue is shared between the startup filter, which fills it, and the
 * fixture, which lets tests read it. Disposal stops the server before its data folder is deleted.
 */
using System.Collections.Concurrent;
using Lunetra.App.app;
using Lunetra.OrderServer.Demo;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// The real order server on a free loopback port with a fresh data folder (fresh SQLite file, demo catalogue)
/// and, optionally, its development mail sink. The demo pictures are drawn once per test run and shared.
/// </summary>
public sealed class OrderServerFixture : IAsyncDisposable
{
    /// <summary>
    /// Holds the task rather than its result, so fixtures starting at the same moment wait for one
    /// drawing run. A run that fails stays cached and fails each later start in this process too.
    /// </summary>
    private static readonly Lazy<Task<string>> SharedPictures = new(DrawPicturesOnceAsync);

    private readonly WebApplication _app;

    /// <summary>
    /// Expects an app that has already started: with port 0 in the configured URL, the address list
    /// holds the real port only after binding.
    /// </summary>
    private OrderServerFixture(WebApplication app, OrderServerHost host, string dataDir, ConcurrentQueue<string> requests)
    {
        _app = app;
        Host = host;
        DataDir = dataDir;
        Requests = requests;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Root = address.TrimEnd('/') + "/";
    }

    public OrderServerHost Host { get; }

    public string DataDir { get; }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string Root { get; }

    public string CommandUrl => Root + "lunetra.php";

    public string AdReportUrl => Root + "reklam-rapor";

    /// <summary>Every request path the server received ("POST /lunetra.php", "GET /velmora/img/urunler/x.jpg").</summary>
    public ConcurrentQueue<string> Requests { get; }

    public IOrderStore Store => _app.Services.GetRequiredService<IOrderStore>();

    public MailSinkAccount? Smtp => Host.Owner.Smtp;

    /// <summary>The mail sink's messages; null when the sink is off.</summary>
    public MailSinkStore? Mail => _app.Services.GetService<MailSinkStore>();

    public string OwnerName => Host.Owner.OwnerName;

    public string OwnerCode => Host.Owner.OwnerCode;

    public string ServerKey => Host.Owner.ServerKey;

    /// <summary>
    /// Counted afresh on each read, so a request that arrives later changes the result. Repeated
    /// fetches of one picture count separately.
    /// </summary>
    public int PictureRequests => Requests.Count(r => r.StartsWith("GET /velmora/img/", StringComparison.Ordinal));

    public static async Task<OrderServerFixture> StartAsync(bool mailSink = true, bool demo = true)
    {
        // The random name keeps fixtures running side by side from sharing a database file.
        var dataDir = Path.Combine(Path.GetTempPath(), "lunetra-test-server-" + Guid.NewGuid().ToString("N"));
        var pictures = await SharedPictures.Value.ConfigureAwait(false);
        var requests = new ConcurrentQueue<string>();
        var host = await OrderServerApp.CreateAsync([], builder =>
        {
            // Added after the sources already registered, so these values win over the same keys
            // there. Drawing is switched off because Pictures:Dir already points at finished
            // pictures.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["DataDir"] = dataDir,
                ["Pictures:Dir"] = pictures,
                ["Demo:Enabled"] = demo ? "true" : "false",
                ["Demo:Pictures"] = "false",
                ["MailSink:Enabled"] = mailSink ? "true" : "false",
                ["MailSink:Port"] = "0",
            });
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            // Registered as an instance so that the filter writes to the very queue handed to the
            // fixture.
            builder.Services.AddSingleton<IStartupFilter>(new RecordRequests(requests));
        }).ConfigureAwait(false);
        await host.App.StartAsync().ConfigureAwait(false);
        return new OrderServerFixture(host.App, host, dataDir, requests);
    }

    /// <summary>Settings that point the app at this server; the owner key only when asked for.</summary>
    public AppSettings AppSettingsFor(bool owner = false) => new()
    {
        OrderServerUrl = CommandUrl,
        ImageHost = Root,
        AdReportUrl = AdReportUrl,
        OwnerName = OwnerName,
        OwnerCode = OwnerCode,
        OwnerServerKey = owner ? ServerKey : "",
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        // A file still in use, or a folder that was never created, raises an IOException; the
        // folder is then left in the temp directory instead of failing the test.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Task<string> DrawPicturesOnceAsync() => Task.Run(() =>
    {
        // The process id gives each test process its own folder. One that already holds at least
        // one file is reused as it is, without checking that the set is complete.
        var dir = Path.Combine(Path.GetTempPath(), "lunetra-test-pictures-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!Directory.Exists(dir) || Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length == 0)
        {
            Directory.CreateDirectory(dir);
            DemoPictures.DrawAll(DemoCatalogue.Build(), dir);
        }
        return dir;
    });

    private sealed class RecordRequests(ConcurrentQueue<string> requests) : IStartupFilter
    {
        /// <summary>
        /// The recorder is added before next builds the server's own pipeline, so it sees requests
        /// before the server's own middleware can answer them.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (HttpContext context, RequestDelegate nextDelegate) =>
            {
                requests.Enqueue(context.Request.Method + " " + context.Request.Path.Value);
                await nextDelegate(context).ConfigureAwait(false);
            });
            next(app);
        };
    }
}
