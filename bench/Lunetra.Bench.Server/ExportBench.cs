using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Bench;

// The server's export verb against the sqlite3 command line writing the same rows with ".mode csv", each as a
// process of its own over the same database, in alternating rounds: wall time from start to exit and the peak
// resident memory (VmHWM) of the process.
internal static class ExportBench
{
    private const int Products = 200;

    public static async Task RunAsync(string work, int orders, int rounds)
    {
        var dir = Path.Combine(work, "export");
        Directory.CreateDirectory(dir);
        var database = Path.Combine(dir, "lunetra.db");
        var lines = await FillAsync(database, orders);
        Console.WriteLine($"export: {orders} orders with {lines} lines in {database} ({new FileInfo(database).Length / (1024 * 1024)} MB)");
        var sqlite3 = Tools.Find("sqlite3");
        if (sqlite3 is null)
        {
            Console.WriteLine("sqlite3 not found (apt-get install sqlite3): no reference, no ratio");
        }

        var server = Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll");
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Tools.Find("dotnet")!;
        var ours = Path.Combine(dir, "siparisler.csv");
        var theirs = Path.Combine(dir, "script.csv");
        var script = Path.Combine(dir, "export.sql");
        await File.WriteAllTextAsync(script, Script(theirs));

        Task<Run> export() => RunAsync(dotnet, ["exec", server, "export", "--data-dir", dir, "--out", ours], null);
        Task<Run> reference() => RunAsync(sqlite3!, ["-bail", database], script);

        // One of each first, not counted: the files come into the page cache for both.
        await export();
        if (sqlite3 is not null)
        {
            await reference();
        }

        var timeRatios = new List<double>();
        var memoryRatios = new List<double>();
        var exports = new List<Run>();
        for (var round = 0; round < rounds; round++)
        {
            Run a, b;
            if (sqlite3 is null)
            {
                a = await export();
                exports.Add(a);
                Console.WriteLine($"export {a}");
                continue;
            }

            if (round % 2 == 0)
            {
                a = await export();
                b = await reference();
            }
            else
            {
                b = await reference();
                a = await export();
            }

            exports.Add(a);
            Console.WriteLine($"export {a}; sqlite3 .mode csv {b}");
            timeRatios.Add(a.Seconds / b.Seconds);
            memoryRatios.Add((double)a.PeakKb / b.PeakKb);
        }

        var rows = File.ReadLines(ours).Count();
        Console.WriteLine($"export wrote {rows} lines ({new FileInfo(ours).Length / (1024 * 1024)} MB)" +
            (sqlite3 is null ? "" : $", the script {File.ReadLines(theirs).Count()}"));
        var median = exports.OrderBy(r => r.Seconds).ElementAt(exports.Count / 2);
        var peak = exports.Select(r => r.PeakKb).Order().ElementAt(exports.Count / 2) / 1024.0;
        Console.WriteLine($"RATIO export of {orders} orders: {median.Seconds:F2} s, peak {peak:F0} MB (goal <= 50 MB)" +
            (timeRatios.Count == 0 ? "" :
                $"; time / sqlite3 script = {Median(timeRatios):F2} (median of {Join(timeRatios)}; goal <= 1.5), " +
                $"peak memory / sqlite3 script = {Median(memoryRatios):F1}"));
    }

    // Anonymous and file-backed resident memory at the largest resident size seen: heap against mapped code.
    private sealed record Run(double Seconds, long PeakKb, long AnonKb, long FileKb)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Seconds:F2} s, peak {PeakKb / 1024.0:F0} MB (at its largest seen: {AnonKb / 1024.0:F0} MB anonymous, {FileKb / 1024.0:F0} MB files)");
    }

    private static async Task<Run> RunAsync(string program, string[] arguments, string? input)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            await process.StandardInput.WriteAsync(await File.ReadAllTextAsync(input));
            process.StandardInput.Close();
        }

        // The peak only grows, so the last value read before the exit is the peak within one poll.
        var peak = 0L;
        var (largest, anon, files) = (0L, 0L, 0L);
        var status = "/proc/" + process.Id.ToString(CultureInfo.InvariantCulture) + "/status";
        while (!process.HasExited)
        {
            try
            {
                var fields = File.ReadLines(status).Select(l => l.Split(':', 2)).Where(f => f.Length == 2)
                    .ToDictionary(f => f[0], f => f[1].Trim().Split(' ')[0]);
                long kb(string name) => fields.TryGetValue(name, out var v) ? long.Parse(v, CultureInfo.InvariantCulture) : 0;
                peak = Math.Max(peak, kb("VmHWM"));
                if (kb("VmRSS") > largest)
                {
                    (largest, anon, files) = (kb("VmRSS"), kb("RssAnon"), kb("RssFile") + kb("RssShmem"));
                }
            }
            catch (IOException)
            {
                // Gone between the check and the read.
            }

            await Task.Delay(2);
        }

        await process.WaitForExitAsync();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended with {process.ExitCode}: {await errors} {await output}");
        }

        return new Run(seconds, peak, anon, files);
    }

    // The same rows as the export: an order per line, its lines joined, the product's first name by position.
    private static string Script(string target) =>
        ".headers on\n.mode csv\n.separator ;\n.output " + target + "\n" +
        "WITH names AS (SELECT product_code, name FROM products p WHERE position = (SELECT MIN(position) FROM products q WHERE q.product_code = p.product_code)) " +
        "SELECT o.id AS \"Sipariş ID\", o.order_date AS \"Tarih\", o.order_number AS \"Sipariş No\", o.customer_name AS \"Müşteri\", " +
        "o.phone AS \"Telefon\", o.address AS \"Adres\", o.payment_method AS \"Ödeme\", " +
        "CASE o.paid WHEN 1 THEN 'Evet' ELSE 'Hayır' END AS \"Ödendi\", " +
        "CASE o.status WHEN '0' THEN 'Yeni' WHEN '1' THEN 'Hazırlanıyor' WHEN '2' THEN 'Kargoda' WHEN '3' THEN 'Teslim edildi' WHEN '9' THEN 'İptal' ELSE o.status END AS \"Durum\", " +
        "replace(o.total, '.', ',') AS \"Toplam (TL)\", l.product_code AS \"Ürün No\", " +
        "n.name AS \"Ürün\", l.quantity AS \"Adet\" " +
        "FROM orders o LEFT JOIN order_lines l ON l.order_id = o.id LEFT JOIN names n ON n.product_code = l.product_code ORDER BY o.id, l.line_no;\n";

    private static async Task<int> FillAsync(string database, int orders)
    {
        await using (var store = new SqliteOrderStore(database))
        {
            await store.MigrateAsync(CancellationToken.None);
            await store.ReplaceCatalogueAsync(BenchData.Catalogue(Products), CancellationToken.None);
        }

        // One transaction, straight into the tables: the order path's durable commits would take hours here.
        using var connection = new SqliteConnection("Data Source=" + database + ";Pooling=false");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var order = connection.CreateCommand();
        order.Transaction = transaction;
        order.CommandText = "INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, change_no, paid) " +
            "VALUES (@id, @d, @p, @n, @c, @t, @ph, @a, @s, @r, @id, @paid)";
        string[] names = ["id", "d", "p", "n", "c", "t", "ph", "a", "s", "r", "paid"];
        var parameters = names.ToDictionary(n => n, n => order.Parameters.Add(new SqliteParameter("@" + n, null)));
        using var line = connection.CreateCommand();
        line.Transaction = transaction;
        line.CommandText = "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES (@o, @l, @c, @q)";
        var lo = line.Parameters.Add(new SqliteParameter("@o", null));
        var ll = line.Parameters.Add(new SqliteParameter("@l", null));
        var lc = line.Parameters.Add(new SqliteParameter("@c", null));
        var lq = line.Parameters.Add(new SqliteParameter("@q", null));
        var random = new Random(7);
        var lineCount = 0;
        for (var id = 1; id <= orders; id++)
        {
            var text = id.ToString(CultureInfo.InvariantCulture);
            parameters["id"].Value = id;
            parameters["d"].Value = "2026-0" + ((id % 9) + 1).ToString(CultureInfo.InvariantCulture) + "-1" + (id % 10).ToString(CultureInfo.InvariantCulture) + " 14:20";
            parameters["p"].Value = id % 3 == 0 ? "Banka Havalesi" : "Kapıda Ödeme";
            parameters["n"].Value = "ED" + text;
            parameters["c"].Value = "Müşteri " + text + " Öztürk";
            parameters["t"].Value = (50 + (id % 400)).ToString(CultureInfo.InvariantCulture) + ".90";
            parameters["ph"].Value = "0532" + (1_000_000 + id).ToString(CultureInfo.InvariantCulture);
            parameters["a"].Value = "Atatürk Cad. No:" + text + " Kadıköy/İstanbul";
            parameters["s"].Value = (id % 5) switch { 0 => "9", 1 => "1", 2 => "2", 3 => "3", _ => "0" };
            parameters["r"].Value = "2026-01-01T00:00:00.0000000+00:00";
            parameters["paid"].Value = id % 2;
            order.ExecuteNonQuery();
            for (var i = 0; i < 1 + random.Next(3); i++)
            {
                (lo.Value, ll.Value, lc.Value, lq.Value) = (id, i, 10001 + random.Next(Products), 1 + random.Next(4));
                line.ExecuteNonQuery();
                lineCount++;
            }
        }

        transaction.Commit();
        return lineCount;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Join(List<double> values) => string.Join(", ", values.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)));
}
