using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Lunetra.Engine.Web;
using Lunetra.OrderServer.Bench;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Order server throughput against references measured in the same run:
// the product list against nginx serving the same bytes (plain, and the same gzip file with gzip_static),
// orders against raw SQLite transactions.
const int Products = 20_000;
const int Connections = 64;
// "start" runs only the repeat-start case; a number sets the seconds per run.
var startOnly = args.Contains("start");
var seconds = args.Where(a => a != "start").Select(a => int.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(5).First();

// Servers and load generator get separate halves of the machine, so neither starves the other and
// the order server and nginx run on the same cores.
var pinned = Environment.GetEnvironmentVariable(Pinning.Variable);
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
        await RepeatStart.RunAsync(serverUrl, work, list, gz, wrk, nginx, cpus, Connections, seconds);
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
    Task<LoadResult> warmUp(string url, string? body, string? acceptEncoding = null) => run(url, body, acceptEncoding, 2);

    // What the app's own HTTP client asks for, seen from the server side, and what it gets back.
    var appAcceptEncoding = await AppClient.AcceptEncodingAsync();
    var appWire = await Compressed.FetchRawAsync(serverUrl, appAcceptEncoding);
    var appList = await AppClient.ListAsync(serverUrl);
    Console.WriteLine($"the app sends Accept-Encoding \"{appAcceptEncoding}\" and gets {appWire.Encoding ?? "plain"} {appWire.Body.Length / 1024} KB; " +
        $"its decoded list {(appList.AsSpan().SequenceEqual(list) ? "equals" : "DIFFERS FROM")} the plain answer");

    // Other work on the machine comes and goes; alternating the two sides and taking the median pair
    // keeps it out of the ratio.
    const int Rounds = 3;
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
        for (var round = 0; round < Rounds; round++)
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
        for (var round = 0; round < Rounds; round++)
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
    for (var round = 0; round < Rounds; round++)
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

    await RepeatStart.RunAsync(serverUrl, work, list, gz, wrk, nginx, cpus, Connections, seconds);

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

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static string Wire(List<LoadResult> runs)
{
    var perAnswer = runs.Where(r => r.BytesPerSecond > 0).Select(r => r.BytesPerSecond / r.RequestsPerSecond).ToList();
    return perAnswer.Count == 0 ? "n/a" : (Median(perAnswer) / 1024).ToString("F1", CultureInfo.InvariantCulture) + " KB";
}

namespace Lunetra.OrderServer.Bench
{
    internal static class BenchData
    {
        public const string OrderBody =
            "komut=siparisekle&tarih=2024-03-05+14%3A20&odemeSekli=Kap%C4%B1da+%C3%96deme&siparisNo=ED-0305-1&gonAdSoyad=Elif+Demir" +
            "&toplamFiyat=129.70&gonTelefon=05321234567&gonAdres=Atat%C3%BCrk+Cad.+No%3A5+Kad%C4%B1k%C3%B6y&urunlerid=12%407%40&urunleradet=2%401%40&siparisDurum=0";

        public static Catalogue Catalogue(int count)
        {
            var products = Enumerable.Range(1, count).Select(i => new Product(i, (i % 11) + 1, 10000 + i,
                "Ürün " + i.ToString(CultureInfo.InvariantCulture) + " Velmora'nın seçkisi",
                "Cildi yumuşatan, gün boyu ferahlık veren bakım ürünü; Türkiye'de üretilmiştir.",
                "59,90", "49,90", "Stokta", "u" + i.ToString(CultureInfo.InvariantCulture))).ToList();
            return new Catalogue(products, [new Campaign("1", "k.jpg")], [new Ad("1", "r.png", "https://example.com")], new ClosingRow("g.jpg", "9,90"));
        }
    }

    // BytesPerSecond is what wrk read, headers included; 0 where not measured.
    internal sealed record LoadResult(double RequestsPerSecond, long Requests, string P99, long Errors, double BytesPerSecond = 0)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{RequestsPerSecond:F0} req/s, p99 {P99}, non-2xx or socket errors {Errors}");
    }

    // Used only when wrk is missing: many keep-alive connections, each sending one request after another.
    internal static class HttpLoad
    {
        public static async Task<LoadResult> RunAsync(string url, string? formBody, string? acceptEncoding, int connections, int seconds)
        {
            var latencies = new List<double>[connections];
            var errors = 0L;
            var clock = Stopwatch.StartNew();
            var end = TimeSpan.FromSeconds(seconds);
            var workers = Enumerable.Range(0, connections).Select(c => Task.Run(async () =>
            {
                latencies[c] = [];
                using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1 };
                using var client = new HttpClient(handler);
                var buffer = new byte[81920];
                while (clock.Elapsed < end)
                {
                    var started = clock.Elapsed;
                    using var request = new HttpRequestMessage(formBody is null ? HttpMethod.Get : HttpMethod.Post, url);
                    if (formBody is not null)
                    {
                        request.Content = new StringContent(formBody, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
                    }

                    if (acceptEncoding is not null)
                    {
                        request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
                    }

                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    while (await body.ReadAsync(buffer) > 0)
                    {
                    }

                    if (!response.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref errors);
                    }

                    latencies[c].Add((clock.Elapsed - started).TotalMilliseconds);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            var all = latencies.SelectMany(l => l).Order().ToList();
            var p99 = all.Count == 0 ? 0 : all[(int)Math.Min(all.Count - 1, Math.Ceiling(all.Count * 0.99) - 1)];
            return new LoadResult(all.Count / clock.Elapsed.TotalSeconds, all.Count, p99.ToString("F2", CultureInfo.InvariantCulture) + "ms", errors);
        }
    }

    internal static partial class Tools
    {
        public static string? Find(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/bin")
                .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

        public static string PostScript(string dir, string name, string body)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path,
                "wrk.method = \"POST\"\n" +
                "wrk.body = \"" + body + "\"\n" +
                "wrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\n");
            return path;
        }

        public static async Task<LoadResult> WrkAsync(string wrk, (string Server, string Client, int ServerCount, int ClientCount)? cpus, string url,
            string? script, string? acceptEncoding, int connections, int seconds)
        {
            var arguments = new List<string>();
            var program = wrk;
            if (cpus is not null)
            {
                program = Find("taskset")!;
                arguments.AddRange(["-c", cpus.Value.Client, wrk]);
            }

            arguments.AddRange(
            [
                "-t" + (cpus?.ClientCount ?? 4).ToString(CultureInfo.InvariantCulture),
                "-c" + connections.ToString(CultureInfo.InvariantCulture),
                "-d" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
                "--latency",
            ]);
            if (script is not null)
            {
                arguments.AddRange(["-s", script]);
            }

            if (acceptEncoding is not null)
            {
                arguments.AddRange(["-H", "Accept-Encoding: " + acceptEncoding]);
            }

            arguments.Add(url);
            var output = await RunAsync(program, arguments);
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
            {
                Console.WriteLine(output);
            }

            var rate = double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var requests = long.Parse(RequestCount().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var p99 = P99Line().Match(output).Groups[1].Value;
            var errors = ErrorCount().Matches(output).SelectMany(m => m.Groups.Values.Skip(1))
                .Where(g => g.Success).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
            var transfer = TransferPerSecond().Match(output);
            var bytesPerSecond = transfer.Success
                ? double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * transfer.Groups[2].Value switch
                {
                    "KB" => 1024.0,
                    "MB" => 1024.0 * 1024,
                    "GB" => 1024.0 * 1024 * 1024,
                    _ => 1.0,
                }
                : 0;
            return new LoadResult(rate, requests, p99, errors, bytesPerSecond);
        }

        public static async Task<string> RunAsync(string file, IEnumerable<string> arguments)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            return output;
        }

        [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
        private static partial Regex RequestsPerSecond();

        [GeneratedRegex(@"(\d+) requests in")]
        private static partial Regex RequestCount();

        [GeneratedRegex(@"99%\s+(\S+)")]
        private static partial Regex P99Line();

        [GeneratedRegex(@"Transfer/sec:\s+([0-9.]+)(B|KB|MB|GB)")]
        private static partial Regex TransferPerSecond();

        [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)|Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
        private static partial Regex ErrorCount();
    }

    internal sealed class Nginx : IAsyncDisposable
    {
        private readonly Process process;

        private Nginx(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static async Task<Nginx> StartAsync(string nginx, string work, byte[] body, byte[] gzipBody, int workers)
        {
            var prefix = Directory.CreateDirectory(Path.Combine(work, "nginx")).FullName;
            var root = Directory.CreateDirectory(Path.Combine(prefix, "html")).FullName;
            await File.WriteAllBytesAsync(Path.Combine(root, "list.txt"), body);
            await File.WriteAllBytesAsync(Path.Combine(root, "list.txt.gz"), gzipBody);
            // nginx workers run as another user; they must be able to reach the file.
            var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in new[] { work, prefix, root })
                {
                    File.SetUnixFileMode(dir, open);
                }

                foreach (var file in new[] { "list.txt", "list.txt.gz" })
                {
                    File.SetUnixFileMode(Path.Combine(root, file), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
            }
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            await File.WriteAllTextAsync(config, $$"""
                daemon off;
                worker_processes {{workers}};
                pid {{prefix}}/nginx.pid;
                error_log stderr warn;
                events { worker_connections 1024; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    gzip_static on;
                    gzip_vary on;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    types { text/plain txt; }
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            var start = new ProcessStartInfo(nginx) { ArgumentList = { "-p", prefix, "-c", config }, RedirectStandardError = true };
            var process = Process.Start(start)!;
            var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            using var http = new HttpClient();
            for (var attempt = 0; attempt < 50; attempt++)
            {
                try
                {
                    using var response = await http.GetAsync(url + "/list.txt");
                    if (response.IsSuccessStatusCode)
                    {
                        break;
                    }
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }

            // gzip_static must really send the .gz file, or the compressed ratio would compare different work.
            using var check = new HttpRequestMessage(HttpMethod.Get, url + "/list.txt");
            check.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
            using var checkResponse = await http.SendAsync(check);
            var sent = await checkResponse.Content.ReadAsByteArrayAsync();
            if (!checkResponse.Content.Headers.ContentEncoding.Contains("gzip") || !sent.AsSpan().SequenceEqual(gzipBody))
            {
                throw new InvalidOperationException("nginx did not serve list.txt.gz for Accept-Encoding: gzip");
            }

            return new Nginx(process, url);
        }

        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public async ValueTask DisposeAsync()
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    internal sealed class DiscardingLoggerProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new DiscardingLogger();

        public void Dispose()
        {
        }

        private sealed class DiscardingLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                {
                    TextWriter.Null.WriteLine(formatter(state, exception));
                }
            }
        }
    }

    // Kestrel with nothing on top, answering a GET with the bytes: the ceiling for any Kestrel app.
    internal sealed class BareKestrel : IAsyncDisposable
    {
        private readonly WebApplication app;

        private BareKestrel(WebApplication app, string url)
        {
            this.app = app;
            Url = url;
        }

        public string Url { get; }

        public static async Task<BareKestrel> StartAsync(byte[] body, Action<string>? seen = null, string? contentEncoding = null)
        {
            var builder = WebApplication.CreateBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            app.MapGet("/list.txt", async (HttpContext context) =>
            {
                seen?.Invoke(context.Request.Headers.AcceptEncoding.ToString());
                if (contentEncoding is not null)
                {
                    context.Response.Headers.ContentEncoding = contentEncoding;
                }

                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.ContentLength = body.Length;
                await context.Response.BodyWriter.WriteAsync(body);
            });
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BareKestrel(app, address + "/list.txt");
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    internal static class Pinning
    {
        public const string Variable = "LUNETRA_BENCH_CPUS";

        public static bool TryRelaunch(string[] args, out int exitCode)
        {
            exitCode = 0;
            var taskset = Tools.Find("taskset");
            var cores = Environment.ProcessorCount;
            if (taskset is null || cores < 4 || Environment.ProcessPath is null)
            {
                return false;
            }

            var half = cores / 2;
            var server = "0-" + (half - 1).ToString(CultureInfo.InvariantCulture);
            var client = half.ToString(CultureInfo.InvariantCulture) + "-" + (cores - 1).ToString(CultureInfo.InvariantCulture);
            var start = new ProcessStartInfo(taskset) { ArgumentList = { "-c", server, Environment.ProcessPath } };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            }

            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            start.Environment[Variable] = string.Join(',', server, client, half.ToString(CultureInfo.InvariantCulture), (cores - half).ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            child.WaitForExit();
            exitCode = child.ExitCode;
            return true;
        }

        public static (string Server, string Client, int ServerCount, int ClientCount)? Parse(string? value)
        {
            var parts = value?.Split(',');
            return parts is { Length: 4 }
                ? (parts[0], parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture))
                : null;
        }
    }

    internal static class RawSqlite
    {
        // The rows one order writes, one transaction per order, on one connection: the best a plain
        // durable writer does.
        public static double OrdersPerSecond(string path, int seconds)
        {
            using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=false");
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "CREATE TABLE orders (id INTEGER PRIMARY KEY AUTOINCREMENT, order_date TEXT NOT NULL, payment_method TEXT NOT NULL, " +
                "order_number TEXT NOT NULL, customer_name TEXT NOT NULL, total TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL, " +
                "status TEXT NOT NULL, received_at TEXT NOT NULL)");
            Execute(connection, "CREATE TABLE order_lines (order_id INTEGER NOT NULL, line_no INTEGER NOT NULL, product_code INTEGER NOT NULL, " +
                "quantity INTEGER NOT NULL, PRIMARY KEY (order_id, line_no))");
            var clock = Stopwatch.StartNew();
            var count = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                using var transaction = connection.BeginTransaction();
                using var order = connection.CreateCommand();
                order.Transaction = transaction;
                order.CommandText = "INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at) " +
                    "VALUES (@d, @p, @n, @c, @t, @ph, @a, @s, @r) RETURNING id";
                foreach (var (name, value) in new[] { ("d", "2024-03-05 14:20"), ("p", "Kapıda Ödeme"), ("n", "ED-0305-1"), ("c", "Elif Demir"),
                    ("t", "129.70"), ("ph", "05321234567"), ("a", "Atatürk Cad. No:5 Kadıköy"), ("s", "0"), ("r", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)) })
                {
                    order.Parameters.AddWithValue(name, value);
                }

                var id = Convert.ToInt64(order.ExecuteScalar(), CultureInfo.InvariantCulture);
                foreach (var (line, code, quantity) in new[] { (0, 12, 2), (1, 7, 1) })
                {
                    using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES (@o, @l, @c, @q)";
                    insert.Parameters.AddWithValue("o", id);
                    insert.Parameters.AddWithValue("l", line);
                    insert.Parameters.AddWithValue("c", code);
                    insert.Parameters.AddWithValue("q", quantity);
                    insert.ExecuteNonQuery();
                }

                transaction.Commit();
                count++;
            }

            return count / clock.Elapsed.TotalSeconds;
        }

        private static void Execute(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}

namespace Lunetra.OrderServer.Bench
{
    internal sealed record RawAnswer(string? Encoding, byte[] Body);

    internal static class Compressed
    {
        // Asks for one encoding and insists on getting it, decoding back to the plain answer.
        public static async Task<byte[]> FetchAsync(string serverUrl, string encoding, byte[] plain)
        {
            var answer = await FetchRawAsync(serverUrl, encoding);
            if (answer.Encoding != encoding)
            {
                throw new InvalidOperationException($"asked for {encoding}, got {answer.Encoding ?? "plain"}");
            }

            using var input = new MemoryStream(answer.Body);
            using Stream decoder = encoding == "br" ? new BrotliStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            await decoder.CopyToAsync(output);
            if (!output.ToArray().AsSpan().SequenceEqual(plain))
            {
                throw new InvalidOperationException(encoding + " answer does not decode to the plain answer");
            }

            return answer.Body;
        }

        public static async Task<RawAnswer> FetchRawAsync(string serverUrl, string acceptEncoding)
        {
            // No automatic decompression: the body as it came over the wire.
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, serverUrl + "/lunetra.php")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]),
            };
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            using var response = await http.SendAsync(request);
            return new RawAnswer(response.Content.Headers.ContentEncoding.FirstOrDefault(), await response.Content.ReadAsByteArrayAsync());
        }
    }

    // The app's own HTTP transport, as it downloads the list at start-up.
    internal static class AppClient
    {
        public static async Task<string> AcceptEncodingAsync()
        {
            var header = "";
            await using var probe = await BareKestrel.StartAsync("x"u8.ToArray(), h => header = h);
            var response = await new HttpWebTransport().SendAsync(new WebRequestMessage("GET", probe.Url, null, null, []), CancellationToken.None);
            if (response.StatusCode != 200)
            {
                throw new InvalidOperationException("app transport probe failed: " + response.Error);
            }

            return header;
        }

        public static async Task<byte[]> ListAsync(string serverUrl)
        {
            var response = await new HttpWebTransport().SendAsync(new WebRequestMessage("POST", serverUrl + "/lunetra.php", "komut=urunlistesinial"u8.ToArray(),
                "application/x-www-form-urlencoded", []), CancellationToken.None);
            return response.Body;
        }
    }
}
