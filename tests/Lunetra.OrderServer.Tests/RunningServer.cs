/*
 * Runs an order server inside the test process and talks to it over HTTP as the app and the owner
 * do. StartAsync prepares the database and data folder, starts the host and only then reads the
 * port it was given, so an instance always has a usable address. Commands go through PostAsync as
 * forms; ListAsync and RawGetStatusAsync make their own requests where headers or the exact path
 * matter. DisposeAsync takes it all down in an order that frees the files before they are deleted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.Tests;

// A real server on a free loopback port with its own data folder and SQLite file.
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// True when StartAsync made the folder itself. A folder the test handed in is left alone on
    /// disposal, so another server can be started on the same data.
    /// </summary>
    private readonly bool ownsDataDir;

    private RunningServer(OrderServerHost host, string dataDir, bool ownsDataDir, Uri root, TestDatabase database)
    {
        this.ownsDataDir = ownsDataDir;
        Database = database;
        Host = host;
        DataDir = dataDir;
        Root = root;
        // The base address must end in a slash, as StartAsync makes it, so that the relative
        // "lunetra.php" resolves under it. A server that hangs fails a test after 30 seconds.
        Client = new HttpClient { BaseAddress = root, Timeout = TimeSpan.FromSeconds(30) };
    }

    public OrderServerHost Host { get; }

    public string DataDir { get; }

    public Uri Root { get; }

    public HttpClient Client { get; }

    public TestDatabase Database { get; }

    /// <summary>
    /// Taken from the running app's own services, so a test can prepare or inspect data without
    /// going through a command.
    /// </summary>
    public IOrderStore Store => Host.App.Services.GetRequiredService<IOrderStore>();

    public string ServerKey => Host.Owner.ServerKey;

    /// <summary>
    /// The short form for tests that do not depend on the backend: it uses SQLite and has no way to
    /// hand in a clock or a log.
    /// </summary>
    public static Task<RunningServer> StartAsync(bool demo = false, bool pictures = false, string? dataDir = null, string[]? extraArgs = null) =>
        StartAsync(TestBackend.Sqlite, demo, pictures, dataDir, extraArgs);

    // A test that depends on the server's clock hands in its own (a FakeTimeProvider); one that reads the log, a provider.
    public static async Task<RunningServer> StartAsync(TestBackend backend, bool demo = false, bool pictures = false, string? dataDir = null,
        string[]? extraArgs = null, TimeProvider? time = null, ILoggerProvider? log = null)
    {
        var database = await TestDatabase.CreateAsync(backend);
        // Must be read before the next line fills dataDir in; after that it is never null.
        var owns = dataDir is null;
        dataDir ??= NewTempDir();
        // Port 0 lets the system choose a free port. The test's own arguments come last because
        // the last value of a repeated setting wins, so "--MailSink:Enabled=true" beats the false
        // given here.
        var host = await OrderServerApp.CreateAsync(
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
            "--Demo:Enabled=" + (demo ? "true" : "false"),
            "--Demo:Pictures=" + (pictures ? "true" : "false"),
            "--MailSink:Enabled=false",
            .. database.ServerArgs,
            .. extraArgs ?? [],
        ], builder =>
        {
            if (time is not null)
            {
                // Registered as TimeProvider, the declared type of the parameter, so services that
                // ask for a TimeProvider find it even when it is a FakeTimeProvider.
                builder.Services.AddSingleton(time);
            }

            if (log is not null)
            {
                builder.Logging.AddProvider(log);
            }
        });
        await host.App.StartAsync();
        // The real port is known only once the server has started; before that the address still
        // says 0.
        var address = host.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(host, dataDir, owns, new Uri(address + "/"), database);
    }

    public static string NewTempDir()
    {
        // A fresh GUID for each folder keeps tests that run at the same time out of each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "lunetra-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static int FreePort()
    {
        // The listener is closed on return, so the port was free a moment ago but is not held for
        // the caller.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string? key, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // With null no Authorization header is sent at all, which is a different case for the
        // server from a wrong key.
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }

        // An error status does not throw here; it comes back with the body, so a test can check a
        // refusal.
        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Keeps only the body, so a test that cares about the status calls PostAsync itself.
    /// </summary>
    public async Task<string> CommandAsync(string command, params (string Name, string Value)[] fields) =>
        (await PostAsync(null, [("komut", command), .. fields])).Body;

    public async Task<string> OwnerCommandAsync(string command, params (string Name, string Value)[] fields) =>
        (await PostAsync(ServerKey, [("komut", command), .. fields])).Body;

    // A list command as a returning app asks it: with the version it keeps, if any.
    public async Task<(HttpStatusCode Status, string? ETag, string Body)> ListAsync(string command, string? ifNoneMatch = null, string? acceptEncoding = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", command)]),
        };
        if (ifNoneMatch is not null)
        {
            // Sent without validation, so a test can also give a version that is not a well-formed
            // ETag.
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }

        if (acceptEncoding is not null)
        {
            // The client does not unpack answers by itself, so a compressed body would come back
            // as its raw bytes read as text.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }

        using var response = await Client.SendAsync(request);
        // The ETag keeps its quotes and can go straight back in as ifNoneMatch; it is null when
        // the server sends none.
        return (response.StatusCode, response.Headers.ETag?.ToString(), await response.Content.ReadAsStringAsync());
    }

    // The form the app sends for one order.
    public static (string, string)[] OrderFields(string number, string productIds = "12@7@", string quantities = "2@1@", string name = "Elif Demir",
        string phone = "05321234567", string address = "Atatürk Cad. No:5 Kadıköy/İstanbul", string payment = "Kapıda Ödeme",
        string total = "129.70", string date = "2024-03-05 14:20") =>
    [
        ("tarih", date), ("odemeSekli", payment), ("siparisNo", number), ("gonAdSoyad", name), ("toplamFiyat", total),
        ("gonTelefon", phone), ("gonAdres", address), ("urunlerid", productIds), ("urunleradet", quantities), ("siparisDurum", "0"),
    ];

    // Sends a request line exactly as given, so no client tidies the path first.
    public async Task<int> RawGetStatusAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Root.Host, Root.Port);
        await using var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer, so nothing is
        // left open for a second request.
        var request = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        // From "HTTP/1.1 404 Not Found" the second word gives 404. A connection closed without an
        // answer leaves no second word and throws.
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops before its database goes away, and both are gone
        // before the folder is deleted, since open files can block that.
        Client.Dispose();
        await Host.App.StopAsync();
        await Host.App.DisposeAsync();
        await Database.DisposeAsync();
        if (!ownsDataDir)
        {
            return;
        }

        try
        {
            // A file still held makes this throw an IOException, which is swallowed: a leftover
            // temporary folder must not fail a test that passed.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
