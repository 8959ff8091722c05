using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Lunetra.OrderServer.Bench;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Order server throughput against references measured in the same run:
// the product list against nginx serving the same bytes, orders against raw SQLite transactions.
const int Products = 20_000;
const int Connections = 64;
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;

var work = Directory.CreateTempSubdirectory("lunetra-bench-").FullName;
Console.WriteLine($"work folder {work}; {Products} products; {Connections} connections; {seconds} s per run; " +
    (System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC"));
try
{
    // The server logs every command as it does in use; the lines are formatted and then dropped here.
    var host = await OrderServerApp.CreateAsync(
        ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(work, "server"), "--Demo:Enabled=false", "--MailSink:Enabled=false"],
        builder => builder.Logging.ClearProviders().AddProvider(new DiscardingLoggerProvider()));
    await host.App.StartAsync();
    var serverUrl = host.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    var store = host.App.Services.GetRequiredService<IOrderStore>();
    await store.ReplaceCatalogueAsync(BenchData.Catalogue(Products), CancellationToken.None);

    using var http = new HttpClient();
    var list = await (await http.PostAsync(serverUrl + "/lunetra.php",
        new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]))).Content.ReadAsByteArrayAsync();
    Console.WriteLine($"urunlistesinial answer: {list.Length / 1024} KB");

    var wrk = Tools.Find("wrk");
    var nginx = Tools.Find("nginx");
    if (wrk is null)
    {
        Console.WriteLine("wrk not found (apt-get install wrk): request rates not measured");
    }
    else
    {
        var listScript = Tools.PostScript(work, "list.lua", "komut=urunlistesinial");
        var server = await Tools.WrkAsync(wrk, serverUrl + "/lunetra.php", listScript, Connections, seconds);
        Console.WriteLine($"urunlistesinial, order server: {server}");
        if (nginx is null)
        {
            Console.WriteLine("nginx not found (apt-get install nginx): no static-file reference");
        }
        else
        {
            await using var reference = await Nginx.StartAsync(nginx, work, list);
            var nginxRun = await Tools.WrkAsync(wrk, reference.Url + "/list.txt", null, Connections, seconds);
            Console.WriteLine($"same bytes, nginx static file: {nginxRun}");
            Console.WriteLine($"RATIO urunlistesinial / nginx = {server.RequestsPerSecond / nginxRun.RequestsPerSecond:F2} (goal >= 0.45)");
        }

        var orderScript = Tools.PostScript(work, "order.lua", BenchData.OrderBody);
        var before = (await store.ListOrdersAsync(CancellationToken.None)).Count;
        var orders = await Tools.WrkAsync(wrk, serverUrl + "/lunetra.php", orderScript, Connections, seconds);
        var stored = (await store.ListOrdersAsync(CancellationToken.None)).Count - before;
        Console.WriteLine($"siparisekle, order server: {orders}; orders stored {stored}, answered {orders.Requests}");

        var raw = RawSqlite.OrdersPerSecond(Path.Combine(work, "raw.db"), seconds);
        Console.WriteLine($"same rows, raw SQLite one transaction per order (WAL, synchronous=FULL): {raw:F0} orders/s");
        Console.WriteLine($"RATIO siparisekle / raw SQLite = {orders.RequestsPerSecond / raw:F2} (goal >= 0.5)");
        Console.WriteLine($"p99 latency at {Connections} clients: urunlistesinial {server.P99}, siparisekle {orders.P99}");
    }

    await host.App.StopAsync();
    await host.App.DisposeAsync();
}
finally
{
    Directory.Delete(work, recursive: true);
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

    internal sealed record WrkResult(double RequestsPerSecond, long Requests, string P99, long Errors)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{RequestsPerSecond:F0} req/s, p99 {P99}, non-2xx or socket errors {Errors}");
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

        public static async Task<WrkResult> WrkAsync(string wrk, string url, string? script, int connections, int seconds)
        {
            var arguments = new List<string> { "-t4", "-c" + connections.ToString(CultureInfo.InvariantCulture), "-d" + seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency" };
            if (script is not null)
            {
                arguments.AddRange(["-s", script]);
            }

            arguments.Add(url);
            var output = await RunAsync(wrk, arguments);
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
            {
                Console.WriteLine(output);
            }

            var rate = double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var requests = long.Parse(RequestCount().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var p99 = P99Line().Match(output).Groups[1].Value;
            var errors = ErrorCount().Matches(output).SelectMany(m => m.Groups.Values.Skip(1))
                .Where(g => g.Success).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
            return new WrkResult(rate, requests, p99, errors);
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

        public static async Task<Nginx> StartAsync(string nginx, string work, byte[] body)
        {
            var prefix = Directory.CreateDirectory(Path.Combine(work, "nginx")).FullName;
            var root = Directory.CreateDirectory(Path.Combine(prefix, "html")).FullName;
            await File.WriteAllBytesAsync(Path.Combine(root, "list.txt"), body);
            // nginx workers run as another user; they must be able to reach the file.
            var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in new[] { work, prefix, root })
                {
                    File.SetUnixFileMode(dir, open);
                }

                File.SetUnixFileMode(Path.Combine(root, "list.txt"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            await File.WriteAllTextAsync(config, $$"""
                daemon off;
                worker_processes 4;
                pid {{prefix}}/nginx.pid;
                error_log stderr warn;
                events { worker_connections 1024; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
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
