using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// How soon an owner's waiting siparisbekle learns of a new order, against the order's own round trip measured
// in the same run: a ratio near 1 means the owner hears of the order as soon as the customer hears "1".
// With LUNETRA_TEST_POSTGRES set, the same again with the order taken by a second server on the same database.
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args is ["--short"];
if (brief)
{
    args = ["10"];
}
// The first wait learns the newest order of an empty shop, so it lasts the server's whole wait; short runs keep that short.
string[] waits = brief ? ["--Alerts:WaitSeconds=1"] : [];
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
var work = Directory.CreateTempSubdirectory("lunetra-bench-alerts-").FullName;
try
{
    await using (var one = await Server.StartAsync(Path.Combine(work, "sqlite"), waits))
    {
        await MeasureAsync("SQLite, one server", one, one, rounds);
    }

    if (Environment.GetEnvironmentVariable("LUNETRA_TEST_POSTGRES") is { Length: > 0 } pg)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new Npgsql.NpgsqlConnection(pg))
        {
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand("CREATE SCHEMA " + schema, connection);
            await create.ExecuteNonQueryAsync();
        }
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
        await using var a = await Server.StartAsync(Path.Combine(work, "pg-a"), ["--postgres", cs, .. waits]);
        await using var b = await Server.StartAsync(Path.Combine(work, "pg-b"), ["--postgres", cs, .. waits]);
        await MeasureAsync("PostgreSQL, same server", a, a, rounds);
        await MeasureAsync("PostgreSQL, order on another server", a, b, rounds);
    }
    else
    {
        Console.WriteLine("PostgreSQL: not measured (set LUNETRA_TEST_POSTGRES; scripts/postgres-for-tests.sh prints it)");
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

return 0;

// Reads the shared clock as soon as its own task completes, so both times count from the same
// start and don't depend on which task the caller awaits first.
static async Task<(string Answer, double Ms)> TimedAsync(Task<string> task, Stopwatch clock)
{
    var answer = await task.ConfigureAwait(false);
    return (answer, clock.Elapsed.TotalMilliseconds);
}

// Needs at least one round, since P can't index an empty list. Ten extra rounds are run and left
// out of the figures.
static async Task MeasureAsync(string name, Server waitOn, Server orderOn, int rounds)
{
    var order = new List<double>();
    var alert = new List<double>();
    // Finds the newest order id to start from, because the second PostgreSQL measurement begins
    // with the first one's orders already stored. The limit is not sent to the server; it only
    // sets the client's own timeout.
    var latest = int.Parse(await waitOn.WaitAsync("0", TimeSpan.FromSeconds(0.1)), CultureInfo.InvariantCulture);
    for (var i = 0; i < rounds + 10; i++)
    {
        var wait = waitOn.WaitAsync(latest.ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(30));
        // Long enough for the wait to be parked at the server before the order comes.
        await Task.Delay(5);
        // Started after the delay, so the 5 ms of parking time is in neither figure.
        var clock = Stopwatch.StartNew();
        // Each answer is timed when it completes, whichever comes first.
        var ordering = TimedAsync(orderOn.OrderAsync(i), clock);
        var waiting = TimedAsync(wait, clock);
        var (answered, alertAt) = await waiting;
        var (orderAnswer, orderAt) = await ordering;
        if (orderAnswer != "1")
        {
            throw new InvalidOperationException("the order was refused");
        }
        // The next wait starts from this id; the old one would ask about an order that has already
        // come.
        latest = int.Parse(answered, CultureInfo.InvariantCulture);
        if (i >= 10)
        {
            // The first rounds warm the connections and the code up.
            alert.Add(alertAt);
            order.Add(orderAt);
        }
    }
    alert.Sort();
    order.Sort();
    // Needs a sorted list. With 200 values, q = 0.95 picks index 190, the 191st smallest; the Min
    // keeps q = 1 inside the list.
    static double P(List<double> v, double q) => v[Math.Min(v.Count - 1, (int)(q * v.Count))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {rounds} orders; owner's answer after the order was sent: median {P(alert, 0.5):0.0} ms, p95 {P(alert, 0.95):0.0} ms; " +
        $"the order's own round trip: median {P(order, 0.5):0.0} ms, p95 {P(order, 0.95):0.0} ms; " +
        $"ratio (answer / round trip) median {P(alert, 0.5) / P(order, 0.5):0.00}, p95 {P(alert, 0.95) / P(order, 0.95):0.00}; " +
        $"p95 against the 100 ms goal {P(alert, 0.95) / 100:0.00}"));
}

internal sealed class Server : IAsyncDisposable
{
    private const string Key = "bench-owner-key";
    private readonly WebApplication _app;
    /// <summary>
    /// Longer than the server's 30 s wait, so a wait that brings no order can still be answered.
    /// WaitAsync's token for a 30 s limit runs 65 s, so this timeout comes first there.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Uri _url;

    private Server(WebApplication app)
    {
        _app = app;
        // The server was given port 0, so the real port is known only once it has started;
        // StartAsync therefore starts the application before calling this constructor.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _url = new Uri(address + "/lunetra.php");
    }

    public static async Task<Server> StartAsync(string dataDir, string[] extra)
    {
        var host = await OrderServerApp.CreateAsync(
            ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Demo:Enabled=false", "--MailSink:Enabled=false",
                "--Owner:ServerKey=" + Key, "--Alerts:WaitSeconds=30", .. extra],
            builder => builder.Logging.ClearProviders());
        await host.App.StartAsync();
        return new Server(host.App);
    }

    public async Task<string> WaitAsync(string sonId, TimeSpan limit)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url)
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparisbekle"), KeyValuePair.Create("sonID", sonId)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var cts = new CancellationTokenSource(limit + TimeSpan.FromSeconds(35));
        using var response = await _http.SendAsync(request, cts.Token);
        return await response.Content.ReadAsStringAsync(cts.Token);
    }

    /// <summary>
    /// Only the order number changes with n. No key is sent, unlike in WaitAsync, and MeasureAsync
    /// takes any answer but "1" as a refusal.
    /// </summary>
    public async Task<string> OrderAsync(int n)
    {
        using var response = await _http.PostAsync(_url, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["komut"] = "siparisekle",
            ["tarih"] = "2026-12-24 09:41",
            ["odemeSekli"] = "Kapıda Ödeme",
            ["siparisNo"] = "B" + n.ToString(CultureInfo.InvariantCulture),
            ["gonAdSoyad"] = "Elif Demir",
            ["toplamFiyat"] = "59.90",
            ["gonTelefon"] = "05321112233",
            ["gonAdres"] = "Moda Cad. 5 Kadıköy",
            ["urunlerid"] = "1@",
            ["urunleradet"] = "1@",
            ["siparisDurum"] = "0",
        }));
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections are closed before the server is asked to stop.
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
