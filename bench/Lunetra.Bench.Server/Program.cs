using System.Globalization;
using Lunetra.OrderServer.Bench;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Order server throughput against references measured in the same run:
// the product list against nginx serving the same bytes (plain, and the same gzip file with gzip_static),
// orders against raw SQLite transactions, the export verb against the sqlite3 command line.
const int Products = 20_000;
const int Connections = 64;
// "flood [descriptors] [connections]" offers idle connections to a server limited to that many descriptors
// (2048 and 2300 by default) and prints what it held, refused and cost, and what a connected client met.
if (args is ["flood", ..])
{
    var numbers = args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
    var floodWork = Directory.CreateTempSubdirectory("lunetra-flood-").FullName;
    try
    {
        return await ConnectionFlood.RunAsync(floodWork, numbers.ElementAtOrDefault(0) is > 0 and var d ? d : 2048, numbers.ElementAtOrDefault(1) is > 0 and var n ? n : 2300);
    }
    finally
    {
        Directory.Delete(floodWork, recursive: true);
    }
}

// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args.Contains("--short");
// "start" runs only the repeat-start case, "export" only the export case; a number sets the seconds per run.
var startOnly = args.Contains("start");
var exportOnly = args.Contains("export");
var seconds = args.Where(a => a is not ("start" or "export" or "--short")).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(brief ? 1 : 5).First();

// Servers and load generator get separate halves of the machine, so neither starves the other and
// the order server and nginx run on the same cores.
var pinned = Environment.GetEnvironmentVariable(Pinning.Variable);
// The child finds the variable set and skips this branch, so there is one relaunch at most.
if (pinned is null && Pinning.TryRelaunch(args, out var exitCode))
{
    return exitCode;
}

var cpus = Pinning.Parse(pinned);

var work = Directory.CreateTempSubdirectory("lunetra-bench-").FullName;
Console.WriteLine($"work folder {work}; {Products} products; {Connections} connections; {seconds} s per run; " +
    (System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC") + "; " +
    (cpus is null ? "not pinned (taskset missing)" : $"servers on cpus {cpus.Value.Server}, wrk on cpus {cpus.Value.Client} ({cpus.Value.ClientCount} threads)"));
try
{
    if (exportOnly)
    {
        await ExportBench.RunAsync(work, orders: brief ? 2_000 : 100_000, rounds: brief ? 1 : 5);
        return 0;
    }

    // The server logs every command as it does in use; the lines are formatted and then dropped here.
    var host = await OrderServerApp.CreateAsync(
        ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(work, "server"), "--Demo:Enabled=false", "--MailSink:Enabled=false",
            // The load comes from one address; the per-address limit would measure itself.
            "--RateLimits:siparisekle=0"],
        builder => builder.Logging.ClearProviders().AddProvider(new DiscardingLoggerProvider()));
    await host.App.StartAsync();
    var serverUrl = host.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    var store = host.App.Services.GetRequiredService<IOrderStore>();
    await store.ReplaceCatalogueAsync(BenchData.Catalogue(Products), CancellationToken.None);

    using var http = new HttpClient();
    var list = await (await http.PostAsync(serverUrl + "/lunetra.php",
        new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]))).Content.ReadAsByteArrayAsync();
    Console.WriteLine($"urunlistesinial answer: {list.Length / 1024} KB");

    // The compressed forms exactly as the server sends them; nginx gets the same .gz file.
    var gz = await Compressed.FetchAsync(serverUrl, "gzip", list);
    var br = await Compressed.FetchAsync(serverUrl, "br", list);
    Console.WriteLine($"urunlistesinial compressed: gzip {gz.Length / 1024} KB, br {br.Length / 1024} KB (both decode to the plain answer)");

    var wrk = Environment.GetEnvironmentVariable("BENCH_NO_WRK") is null ? Tools.Find("wrk") : null;
    var nginx = Tools.Find("nginx");
    if (startOnly)
    {
        await RepeatStart.RunAsync(serverUrl, work, list, gz, wrk, nginx, cpus, Connections, seconds, rounds: brief ? 1 : 5);
        await host.App.StopAsync();
        await host.App.DisposeAsync();
        return 0;
    }

    Func<string, string?, string?, int, Task<LoadResult>> run;
    if (wrk is null)
    {
        Console.WriteLine("wrk not found (apt-get install wrk): using the built-in HttpClient load instead, which is slower than wrk");
        run = (url, body, acceptEncoding, time) => HttpLoad.RunAsync(url, body, acceptEncoding, Connections, time);
    }
    else
    {
        var script = 0;
        run = (url, body, acceptEncoding, time) => Tools.WrkAsync(wrk, cpus, url,
            body is null ? null : Tools.PostScript(work, "post" + (script++).ToString(CultureInfo.InvariantCulture) + ".lua", body), acceptEncoding,
            Connections, time);
    }

    Task<LoadResult> load(string url, string? body, string? acceptEncoding = null) => run(url, body, acceptEncoding, seconds);
    Task<LoadResult> warmUp(string url, string? body, string? acceptEncoding = null) => run(url, body, acceptEncoding, brief ? 1 : 2);

    // What the app's own HTTP client asks for, seen from the server side, and what it gets back.
    var appAcceptEncoding = await AppClient.AcceptEncodingAsync();
    var appWire = await Compressed.FetchRawAsync(serverUrl, appAcceptEncoding);
    var appList = await AppClient.ListAsync(serverUrl);
    Console.WriteLine($"the app sends Accept-Encoding \"{appAcceptEncoding}\" and gets {appWire.Encoding ?? "plain"} {appWire.Body.Length / 1024} KB; " +
        $"its decoded list {(appList.AsSpan().SequenceEqual(list) ? "equals" : "DIFFERS FROM")} the plain answer");

    // Other work on the machine comes and goes; alternating the two sides and taking the median pair
    // keeps it out of the ratio.
    var rounds = brief ? 1 : 3;
    var listRuns = new List<LoadResult>();
    var listRatios = new List<double>();
    var bareRatios = new List<double>();
    var gzipRuns = new List<LoadResult>();
    var gzipRatios = new List<double>();
    var bareGzipRatios = new List<double>();
    var nginxPlainRuns = new List<LoadResult>();
    var appRuns = new List<LoadResult>();
    var nginxGzipRuns = new List<LoadResult>();
    await using var bare = await BareKestrel.StartAsync(list);
    await using var bareGzip = await BareKestrel.StartAsync(gz, contentEncoding: "gzip");
    await using (var reference = nginx is null ? null : await Nginx.StartAsync(nginx, work, list, gz, cpus?.ServerCount ?? 4))
    {
        if (reference is null)
        {
            Console.WriteLine("nginx not found (apt-get install nginx): no static-file reference, no ratio");
        }

        // Warm-up, not counted: the first seconds of a .NET server run unoptimised code.
        await warmUp(serverUrl + "/lunetra.php", "komut=urunlistesinial");
        await warmUp(bare.Url, null);
        await warmUp(serverUrl + "/lunetra.php", BenchData.OrderBody);
        for (var round = 0; round < rounds; round++)
        {
            var server = await load(serverUrl + "/lunetra.php", "komut=urunlistesinial");
            listRuns.Add(server);
            Console.WriteLine($"urunlistesinial, order server: {server}");
            var bareRun = await load(bare.Url, null);
            Console.WriteLine($"  same bytes, bare Kestrel GET from memory: {bareRun}");
            bareRatios.Add(server.RequestsPerSecond / bareRun.RequestsPerSecond);
            if (reference is not null)
            {
                var nginxRun = await load(reference.Url + "/list.txt", null);
                nginxPlainRuns.Add(nginxRun);
                Console.WriteLine($"  same bytes, nginx static file: {nginxRun}");
                listRatios.Add(server.RequestsPerSecond / nginxRun.RequestsPerSecond);
            }
        }

        // The compressed case: the same header on both sides, and the same gzip bytes on the wire.
        await warmUp(serverUrl + "/lunetra.php", "komut=urunlistesinial", "gzip");
        await warmUp(bareGzip.Url, null, "gzip");
        for (var round = 0; round < rounds; round++)
        {
            var server = await load(serverUrl + "/lunetra.php", "komut=urunlistesinial", "gzip");
            gzipRuns.Add(server);
            Console.WriteLine($"urunlistesinial with Accept-Encoding: gzip, order server: {server}");
            var bareRun = await load(bareGzip.Url, null, "gzip");
            Console.WriteLine($"  same gzip bytes, bare Kestrel GET from memory: {bareRun}");
            bareGzipRatios.Add(server.RequestsPerSecond / bareRun.RequestsPerSecond);
            if (reference is not null)
            {
                var nginxRun = await load(reference.Url + "/list.txt", null, "gzip");
                nginxGzipRuns.Add(nginxRun);
                Console.WriteLine($"  same gzip bytes, nginx gzip_static: {nginxRun}");
                gzipRatios.Add(server.RequestsPerSecond / nginxRun.RequestsPerSecond);
            }

            var app = await load(serverUrl + "/lunetra.php", "komut=urunlistesinial", appAcceptEncoding);
            appRuns.Add(app);
            Console.WriteLine($"  with the app's Accept-Encoding (\"{appAcceptEncoding}\"), order server: {app}");
        }
    }

    Console.WriteLine($"ratio urunlistesinial / bare Kestrel = {Median(bareRatios):F2} (what the command path costs over Kestrel itself)");
    if (listRatios.Count > 0)
    {
        Console.WriteLine($"RATIO urunlistesinial / nginx = {Median(listRatios):F2} (median of {string.Join(", ", listRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; goal >= 0.45)");
    }

    Console.WriteLine($"ratio urunlistesinial gzip / bare Kestrel gzip = {Median(bareGzipRatios):F2}");
    if (gzipRatios.Count > 0)
    {
        Console.WriteLine($"RATIO urunlistesinial gzip / nginx gzip_static = {Median(gzipRatios):F2} (median of {string.Join(", ", gzipRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; goal >= 0.45)");
    }

    Console.WriteLine("bytes on the wire per answer, headers included (wrk transfer / requests): " +
        $"plain {Wire(listRuns)}, gzip {Wire(gzipRuns)}" + (nginxGzipRuns.Count > 0 ? $" (nginx gzip_static {Wire(nginxGzipRuns)})" : "") +
        $", the app's \"{appAcceptEncoding}\" {Wire(appRuns)}");
    Console.WriteLine($"the app's download: {appWire.Encoding ?? "plain"} body {appWire.Body.Length} bytes instead of {list.Length}; " +
        $"order server answers it at {Median(appRuns.Select(r => r.RequestsPerSecond).ToList()):F0} req/s " +
        $"(plain {Median(listRuns.Select(r => r.RequestsPerSecond).ToList()):F0} req/s)");
    if (nginxPlainRuns.Count > 0)
    {
        // Not the same bytes, so no goal: how the app's real downloads compare with nginx handing out the plain file.
        Console.WriteLine($"ratio the app's urunlistesinial / nginx plain static file = " +
            $"{Median(appRuns.Select(r => r.RequestsPerSecond).ToList()) / Median(nginxPlainRuns.Select(r => r.RequestsPerSecond).ToList()):F2} (different bytes on the wire)");
    }

    var orderRuns = new List<LoadResult>();
    var orderRatios = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        var before = (await store.ListOrdersAsync(CancellationToken.None)).Count;
        var orders = await load(serverUrl + "/lunetra.php", BenchData.OrderBody);
        var stored = (await store.ListOrdersAsync(CancellationToken.None)).Count - before;
        orderRuns.Add(orders);
        Console.WriteLine($"siparisekle, order server: {orders}; orders stored {stored}, answered {orders.Requests}");
        var raw = RawSqlite.OrdersPerSecond(Path.Combine(work, "raw" + round.ToString(CultureInfo.InvariantCulture) + ".db"), seconds);
        Console.WriteLine($"  same rows, raw SQLite one transaction per order (WAL, synchronous=FULL): {raw:F0} orders/s");
        orderRatios.Add(orders.RequestsPerSecond / raw);
    }

    await RepeatStart.RunAsync(serverUrl, work, list, gz, wrk, nginx, cpus, Connections, seconds, rounds: brief ? 1 : 5);

    await ExportBench.RunAsync(work, orders: brief ? 2_000 : 100_000, rounds: brief ? 1 : 5);

    Console.WriteLine($"RATIO siparisekle / raw SQLite = {Median(orderRatios):F2} (median of {string.Join(", ", orderRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; goal >= 0.5)");
    Console.WriteLine($"p99 latency at {Connections} clients: urunlistesinial {string.Join(" / ", listRuns.Select(r => r.P99))}, " +
        $"siparisekle {string.Join(" / ", orderRuns.Select(r => r.P99))}");

    await host.App.StopAsync();
    await host.App.DisposeAsync();
}
finally
{
    Directory.Delete(work, recursive: true);
}

return 0;

// The middle value of an odd count, and the upper of the two middle ones for an even count: 3
// values give index 1, 4 give index 2. An empty list throws, so callers check first.
static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static string Wire(List<LoadResult> runs)
{
    // Bytes per second over requests per second is bytes per answer: 10,240,000 over 1,000 is
    // 10,240, shown as 10.0 KB. Runs of the built-in load report 0 bytes and are left out, which
    // leaves "n/a" if no other runs exist.
    var perAnswer = runs.Where(r => r.BytesPerSecond > 0).Select(r => r.BytesPerSecond / r.RequestsPerSecond).ToList();
    return perAnswer.Count == 0 ? "n/a" : (Median(perAnswer) / 1024).ToString("F1", CultureInfo.InvariantCulture) + " KB";
}
