/*
 * Measures the owner's order book with real processes on both ends. The parent hosts the order
 * server in its own process, fills its SQLite file, then starts this same program with "device" as
 * first argument for each device. The child drives the app headless against that server and prints
 * key=value lines, which the parent collects into a dictionary and sets against the goals. Servers
 * and devices live in subfolders of one temporary folder, and launching a device twice on the same
 * subfolder is what makes the second launch a later start. A missed goal turns the exit code to 1,
 * except under --short.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.Engine.Hosting;
using Lunetra.OrderBook.Sqlite;
using Lunetra.OrderServer.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// The owner's order book against the real server, each device a process of its own so its memory is its own:
//   1. the first full sync of 100,000 orders (goal at most 3 s), beside the same device's start against a server
//      with no orders;
//   2. the device's resident memory after that sync beside the device with no orders (goal at most +60 MB);
//   3. one keystroke of the order list's search over the book's 100,000 orders (goal at most 2 ms), beside an
//      ordinal scan of the same texts upper-cased once;
//   4. with --million: the owner's start to the inbox on screen with 1,000,000 orders, judged from outside the
//      device (from its launch to the line it prints when the viewer shows an order), beside the same with none.
if (args.Length > 0 && args[0] == "device")
{
    // The child's branch has to come before the bench itself, or a device would start servers and
    // devices of its own. The order of url, data folder and mode is the one LaunchAsync passes.
    return Device.Run(args[1], args[2], args[3]);
}

// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args.Contains("--short");
// Turkish culture would print a decimal comma, so the figures are formatted and parsed with the
// invariant culture throughout.
CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
// --short wins when both switches are given.
var million = args.Contains("--million") && !brief;
var orders = brief ? 2_000 : 100_000;
var failures = new List<string>();
var work = Directory.CreateTempSubdirectory("lunetra-bench-book-").FullName;

// Takes a FormattableString so that formatting waits until the invariant culture is supplied; with
// a plain string parameter the numbers would already be text in the current culture.
static void Say(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

// Records a miss and lets the run go on, so one missed goal does not hide the figures after it.
void Goal(string what, bool ok)
{
    Say($"    goal: {what}: {(ok ? "met" : "NOT MET")}");
    if (!ok)
    {
        failures.Add(what);
    }
}

try
{
    await using (var empty = await BenchServer.StartAsync(Path.Combine(work, "empty"), 0))
    await using (var full = await BenchServer.StartAsync(Path.Combine(work, "full"), orders))
    {
        // Each launch is awaited until the device has exited, so two devices never compete for the
        // machine while being timed.
        var none = await Device.LaunchAsync(empty, Path.Combine(work, "device-empty"), "sync");
        var first = await Device.LaunchAsync(full, Path.Combine(work, "device-full"), "sync");
        Say($"1. First full sync of {first["orders"]} orders: {first["sync_ms"]} ms in {first["requests"]} answers, of which writing the book {first["store_ms"]} ms | the same device against no orders {none["sync_ms"]} ms");
        // The device rounds sync_ms to whole milliseconds before printing, so 3000.4 arrives as
        // 3000 and still meets the goal.
        Goal("the first full sync of 100,000 orders at most 3 s", double.Parse(first["sync_ms"], CultureInfo.InvariantCulture) <= 3000);
        var rssNone = double.Parse(none["rss_mb"], CultureInfo.InvariantCulture);
        var rssFull = double.Parse(first["rss_mb"], CultureInfo.InvariantCulture);
        Say($"2. Resident memory after the sync: {rssFull:0.0} MB | with no orders {rssNone:0.0} MB | +{rssFull - rssNone:0.0} MB, ratio {rssFull / rssNone:0.00}; after an aggressive collection {first["rss_aggr_mb"]} MB against {none["rss_aggr_mb"]} MB; managed heap {first["heap_mb"]} MB against {none["heap_mb"]} MB (committed by the collector {first["gc_committed_mb"]} MB against {none["gc_committed_mb"]} MB); book file {first["book_mb"]} MB");
        Goal("the device's memory with 100,000 orders at most +60 MB over none", rssFull - rssNone <= 60);
        // The keystroke time includes the list's frame while the scan only searches strings, so
        // the ratio is the cost over a bare search. Both are doubles: a scan printed as 0.000
        // gives infinity or NaN, not an exception.
        Say($"3. List keystroke over {first["orders"]} orders: median {first["key_ms"]} ms, 95th percentile {first["key_p95_ms"]} ms | ordinal scan of the upper-cased texts {first["scan_ms"]} ms | keystroke / scan = {double.Parse(first["key_ms"], CultureInfo.InvariantCulture) / double.Parse(first["scan_ms"], CultureInfo.InvariantCulture):0.0}");
        Goal("one keystroke of the order search at most 2 ms", double.Parse(first["key_ms"], CultureInfo.InvariantCulture) <= 2);
        // Same server and same data folder as the launch before, so the device finds the book file
        // it left there and does not begin with an empty one.
        var again = await Device.LaunchAsync(full, Path.Combine(work, "device-full"), "sync");
        Say($"   a later start of the same device: sync {again["sync_ms"]} ms ({again["requests"]} answer), book read at start {again["open_ms"]} ms");
    }

    if (million)
    {
        await using var empty = await BenchServer.StartAsync(Path.Combine(work, "empty-m"), 0);
        await using var big = await BenchServer.StartAsync(Path.Combine(work, "million"), 1_000_000);
        var none = await Device.LaunchAsync(empty, Path.Combine(work, "device-m-empty"), "inbox");
        // The cold start must come before the warm one: both use the folder device-m, and the
        // first leaves behind the book that the second opens.
        var cold = await Device.LaunchAsync(big, Path.Combine(work, "device-m"), "inbox");
        var warm = await Device.LaunchAsync(big, Path.Combine(work, "device-m"), "inbox");
        Say($"4. Owner's start to the inbox on screen, from outside: 1,000,000 orders, first start (book synced from 0) {cold["outside_ms"]} ms, later start {warm["outside_ms"]} ms | no orders {none["outside_ms"]} ms | later / none = {double.Parse(warm["outside_ms"], CultureInfo.InvariantCulture) / double.Parse(none["outside_ms"], CultureInfo.InvariantCulture):0.0}; resident {warm["rss_mb"]} MB");
    }
    else
    {
        Say($"4. 1,000,000 orders: not measured (add --million)");
    }
}
finally
{
    // The servers are declared inside the try, so they are stopped and disposed before their files
    // are deleted here.
    Directory.Delete(work, recursive: true);
}

if (failures.Count > 0 && !brief)
{
    Console.WriteLine("Goals not met: " + string.Join("; ", failures));
    return 1;
}
return 0;

/// <summary>The real order server in this process, its SQLite file filled straight in one transaction.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    /// <summary>
    /// Given both to the server at its start and to the device's settings in Device.Run, so the two
    /// sides agree.
    /// </summary>
    public const string Key = "bench-owner-key";

    private readonly OrderServerHost host;

    private BenchServer(OrderServerHost host, string url)
    {
        this.host = host;
        Url = url;
    }

    public string Url { get; }

    /// <summary>
    /// Starts the server first and fills it afterwards, because FillAsync only inserts into tables
    /// and creates none. Callers get the server once the rows are committed, so no device sees a
    /// half-filled shop.
    /// </summary>
    public static async Task<BenchServer> StartAsync(string dataDir, int orders)
    {
        var host = await OrderServerApp.CreateAsync(
            ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Demo:Enabled=false", "--MailSink:Enabled=false", "--Owner:ServerKey=" + Key],
            builder => builder.Logging.ClearProviders());
        await host.App.StartAsync();
        await FillAsync(host.Settings.SqlitePath, orders);
        // The server is asked for port 0, so the real port can be read from its addresses only
        // after it has started.
        var url = host.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/lunetra.php";
        return new BenchServer(host, url);
    }

    // The figures, not the writing, are measured: rows go straight into the tables, numbered as the server numbers them.
    private static async Task FillAsync(string path, int orders)
    {
        if (orders == 0)
        {
            return;
        }
        // Seeded with the number of orders, so a run of the same size gets the same orders again.
        var random = new Random(orders);
        string[] names = ["Ayşe Yılmaz", "Elif Demir", "Zeynep Kaya", "İsmail Işık", "Şule Öztürk", "Çağla Güneş", "Mehmet Öz", "Gül Aydın"];
        string[] streets = ["Atatürk Cad. No:5 Kadıköy/İstanbul", "Kıbrıs Şehitleri Cad. 40 Konak/İzmir", "Nilüfer Bulvarı 8 Bursa", "Bağdat Cad. 12 Kadıköy"];
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while the server and the clean-up use it.
        await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=false");
        await connection.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var start = new DateTime(2025, 1, 1, 9, 0, 0);
        // Nine values fill eleven columns: $2 is also received_at and $1 is also change_no. Order
        // 7, for example, is dated 7 / 3 = 2 minutes after the start, 2025-01-01 09:02, with
        // number VM7 and change number 7. About one order in four gets status 0, the others 3.
        await InsertAllAsync(connection, transaction,
            "INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, change_no) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $2, $1)",
            Enumerable.Range(1, orders).Select(id => new object[]
            {
                id, start.AddMinutes(id / 3).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), random.Next(2) == 0 ? "Banka" : "Kapıda Ödeme",
                "VM" + id.ToString(CultureInfo.InvariantCulture), names[random.Next(names.Length)] + " " + (id % 997).ToString(CultureInfo.InvariantCulture),
                (random.Next(2000, 200000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
                "053" + random.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture), streets[random.Next(streets.Length)],
                random.Next(4) == 0 ? "0" : "3",
            }));
        // An order has one to three lines, 1 + id % 3. Order 5 gets three: products 1006, 1007 and
        // 1008 in quantities 1, 2 and 3.
        await InsertAllAsync(connection, transaction, "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES ($1, $2, $3, $4)",
            Enumerable.Range(1, orders).SelectMany(id => Enumerable.Range(0, 1 + (id % 3)).Select(n => new object[] { id, n, 1001 + ((id + n) % 500), 1 + (n % 3) })));
        await using (var counter = connection.CreateCommand())
        {
            // The provider refuses to run a command outside the transaction pending on its
            // connection, so it is set here; the cast is needed because BeginTransactionAsync
            // returns the base type.
            counter.Transaction = (SqliteTransaction)transaction;
            // Change numbers equal the ids, so the highest one written is the number of orders,
            // and the counter must stand there to agree with the rows.
            counter.CommandText = "UPDATE order_change_counter SET n = " + orders.ToString(CultureInfo.InvariantCulture);
            await counter.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Runs one prepared command for all rows, changing only the parameter values, which keeps a
    /// million inserts quick. Each row must have as many values as the first, because the
    /// parameters are made from that one; an empty sequence executes nothing.
    /// </summary>
    private static async Task InsertAllAsync(DbConnection connection, DbTransaction transaction, string sql, IEnumerable<object[]> rows)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        DbParameter[]? parameters = null;
        foreach (var row in rows)
        {
            if (parameters is null)
            {
                // ToArray runs the projection at once, and with it the adding of the parameters to
                // the command, which has to happen before Prepare.
                parameters = row.Select((_, i) =>
                {
                    var p = command.CreateParameter();
                    p.ParameterName = "$" + (i + 1).ToString(CultureInfo.InvariantCulture);
                    command.Parameters.Add(p);
                    return p;
                }).ToArray();
                command.Prepare();
            }
            for (var i = 0; i < row.Length; i++)
            {
                parameters[i].Value = row[i];
            }
            await command.ExecuteNonQueryAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await host.App.StopAsync();
        await host.App.DisposeAsync();
    }
}

/// <summary>One owner device: this program again in a process of its own, driven headless over real HTTP.</summary>
internal static class Device
{
    /// <summary>
    /// Returns what the device printed, by key. Launching twice with one data folder continues the
    /// same book; a new folder is a new device. An exit code other than 0 becomes an exception
    /// carrying the figures received so far.
    /// </summary>
    public static async Task<Dictionary<string, string>> LaunchAsync(BenchServer server, string dataDir, string mode)
    {
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[typeof(Device).Assembly.Location, "device", server.Url, dataDir, mode])
        {
            psi.ArgumentList.Add(a);
        }
        // Under the dotnet host the assembly path must come first. When the program runs as its
        // own executable that path is dropped, otherwise it would be args[0] in place of "device"
        // and the child would run the whole bench.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet")
        {
            psi.ArgumentList.RemoveAt(0);
        }
        // Started before the process, so outside_ms includes the launch, the runtime's start and
        // the building of the scene, which the device's own clock leaves out.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var found = new Dictionary<string, string>();
        // The output is read to its end before waiting for the exit; a child blocked on a full
        // pipe would never exit.
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                found[line[..eq]] = line[(eq + 1)..];
                if (line.StartsWith("inbox=", StringComparison.Ordinal))
                {
                    // Stamped when the line arrives, so the collections and memory readings the
                    // device makes afterwards do not count. Only inbox mode prints that line, so
                    // only there does this key exist.
                    found["outside_ms"] = clock.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
                }
            }
        }
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("the device failed: " + string.Join(", ", found.Select(kv => kv.Key + "=" + kv.Value)));
        }
        return found;
    }

    /// <summary>
    /// The device's whole life. The order of the steps matters: sync first, then memory, then
    /// keystrokes, since each would disturb the figures of the one before it.
    /// </summary>
    public static int Run(string url, string dataDir, string mode)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        File.WriteAllText(Path.Combine(dataDir, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Merkez,");
        var host = new HeadlessHost(dataDir);
        host.Platform.EchoLog = false;
        // Keeps everything up to and including the last slash, so ".../lunetra.php" becomes
        // ".../".
        var root = url[..(url.LastIndexOf('/') + 1)];
        var settings = new AppSettings
        {
            OrderServerUrl = url,
            ImageHost = root,
            AdReportUrl = root + "reklam-rapor",
            OwnerName = "Derya Aksoy",
            OwnerCode = "482913",
            OwnerServerKey = BenchServer.Key,
            OrderAlerts = false,
        };
        var store = new SqliteOrderBookStore(Path.Combine(dataDir, SqliteOrderBookStore.FileName), host.Platform.Log, host.Player);
        var timed = new TimedStore(store);
        var c = SceneBuilder.Build(host.Player, new AppServices { Settings = settings, OrderBookStore = timed }).Controller;
        // The scene is already built here, so open_ms is the first frame alone and sync_ms runs
        // from that frame to the end of the sync.
        var clock = Stopwatch.StartNew();
        host.Frame();
        var opened = clock.Elapsed.TotalMilliseconds;
        if (mode == "inbox")
        {
            c.menu_siparis_goster();
        }
        // Last must be set as well as Running false, so a sync that has not begun is not taken for
        // a finished one. While BookSync is null the pattern fails and the wait goes on.
        Until(host, () => c.Desk.BookSync is { Running: false, Last: not null } && !c.siparis_ziyareti_suruyor);
        var synced = clock.Elapsed.TotalMilliseconds;
        if (mode == "inbox")
        {
            Until(host, () => c.danismanpaneli.ActiveSelf || c.uyaripaneli.ActiveSelf);
            host.Frame();
            Console.WriteLine("inbox=" + c.sprstarih.Text);
        }
        Console.WriteLine("orders=" + c.Desk.Book!.Count.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("requests=" + c.Desk.BookSync!.Requests.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("open_ms=" + opened.ToString("0", CultureInfo.InvariantCulture));
        Console.WriteLine("sync_ms=" + synced.ToString("0", CultureInfo.InvariantCulture));
        Console.WriteLine("store_ms=" + timed.ApplyMs.ToString("0", CultureInfo.InvariantCulture));
        // Measured before the keystrokes, whose yardstick keeps a copy of every order's text.
        GC.Collect();
        // Finalizers may release further objects, which only the second collection can reclaim.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine("rss_mb=" + (Process.GetCurrentProcess().WorkingSet64 / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("heap_mb=" + (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture));
        // What the collector holds from the system beside what lives in it: the rest of the resident memory is native.
        Console.WriteLine("gc_committed_mb=" + (GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture));
        // Comes after rss_mb, the figure the goal is judged on, so that this harder collection
        // cannot lower it. The aggressive mode accepts only a blocking, compacting collection of
        // the oldest generation.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Console.WriteLine("rss_aggr_mb=" + (Process.GetCurrentProcess().WorkingSet64 / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture));
        if (mode == "sync")
        {
            Keystrokes(host, c);
        }
        Console.WriteLine("book_mb=" + (new FileInfo(store.Path).Length / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture));
        // In inbox mode nothing above uses the controller after the requests line, so without this
        // the collector could reclaim the app before its memory is read.
        GC.KeepAlive(c);
        return 0;
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds, testing it first, so a
    /// condition already true costs no frame. After five minutes it throws, which ends the child
    /// with an error code and makes LaunchAsync fail in the parent.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("the device did not get there in 5 minutes");
            }
            host.Player.WaitForPosted(TimeSpan.FromMilliseconds(5));
            host.Frame();
        }
    }

    private static void Keystrokes(HeadlessHost host, serverdeneme c)
    {
        c.OrderList.Show();
        // Waits for the list to load and any running sync to end, so neither is timed as part of a
        // keystroke.
        Until(host, () => !c.OrderList.Loading && !c.Desk.BookSync!.Running);
        host.Frame();
        var culture = CultureInfo.CurrentCulture;
        var orders = c.OrderList.All;
        // The line breaks keep a query from matching across two fields. Upper-casing follows
        // Turkish rules, i to İ and ı to I, so "izmir" finds "İzmir" but "ışık" is not confused
        // with it.
        var upper = orders.Select(o => (o.gon_adsoyad + "\n" + o.siparis_no + "\n" + o.gon_adres + "\n" + o.gon_tel).ToUpper(culture)).ToArray();
        // 28 queries, typed letter by letter as a person would. The last two are the extremes: "x"
        // occurs in none of the generated texts and the empty query matches every order.
        string[] typing = ["a", "ay", "ayş", "ayşe", "k", "ka", "kad", "kadı", "kadık", "kadıköy", "0", "05", "053", "0532", "ı", "ış", "ışı", "ışık",
            "v", "vm", "vm1", "vm12", "i", "iz", "izm", "izmir", "x", ""];
        var keys = new List<double>();
        var scans = new List<double>();
        var sink = 0;
        for (var round = 0; round < 5; round++)
        {
            foreach (var q in typing)
            {
                var sw = Stopwatch.StartNew();
                // The text is set silently and SearchChanged called directly, so each query is
                // searched once; the frame after it belongs to the measured time.
                c.OrderList.Search.SetTextWithoutNotify(q);
                c.OrderList.SearchChanged(q);
                host.Frame();
                keys.Add(sw.Elapsed.TotalMilliseconds);
                var uq = q.Trim().ToUpper(culture);
                sw.Restart();
                foreach (var u in upper)
                {
                    // Counting the matches, and printing the sum as checksum, gives the scan a
                    // result that is used, so it cannot be optimised away.
                    sink += u.Contains(uq, StringComparison.Ordinal) ? 1 : 0;
                }
                scans.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        keys.Sort();
        scans.Sort();
        Console.WriteLine("key_ms=" + keys[keys.Count / 2].ToString("0.000", CultureInfo.InvariantCulture));
        // Five rounds of 28 queries give 140 samples. After sorting, the median is at index 70 and
        // the 95th percentile at index 133, with six slower samples above it.
        Console.WriteLine("key_p95_ms=" + keys[(int)(keys.Count * 0.95)].ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("scan_ms=" + scans[scans.Count / 2].ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("checksum=" + sink.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The device's store, timing its writes.</summary>
internal sealed class TimedStore(Lunetra.App.platform.OrderBook.IOrderBookStore inner) : Lunetra.App.platform.OrderBook.IOrderBookStore
{
    public double ApplyMs { get; private set; }

    public Lunetra.App.platform.OrderBook.OrderBookContents Open() => inner.Open();

    public void OpenInBackground(Action<Lunetra.App.platform.OrderBook.OrderBookContents> onOpened) => inner.OpenInBackground(onOpened);

    /// <summary>
    /// Adds up the time of all writes, including one the inner store answers with false; a write
    /// that throws adds nothing. The other members pass straight through untimed.
    /// </summary>
    public bool Apply(long change, IReadOnlyList<Lunetra.App.platform.OrderBook.BookOrder> changed, IReadOnlyList<int> deleted)
    {
        var sw = Stopwatch.StartNew();
        var ok = inner.Apply(change, changed, deleted);
        ApplyMs += sw.Elapsed.TotalMilliseconds;
        return ok;
    }

    public void Clear() => inner.Clear();

    public void Announce(IReadOnlyCollection<int> ids, bool seen) => inner.Announce(ids, seen);

    public void MarkAllSeen() => inner.MarkAllSeen();

    public void Dispose() => inner.Dispose();
}
