/*
 * Measures the order server's sync traffic and memory from outside and returns 1 when a goal or a
 * row count is missed, 0 otherwise. Each of the two parts fills its own database through
 * OrderRows, and only then starts a ServerProcess on that folder. The first part sends its syncs
 * through a CountingProxy and takes the difference of the byte counts around each one; the second
 * samples the server's resident memory while a long answer is drained. Misses gather in the shared
 * failures list, so the run goes on after one. The temporary folder goes once the servers have
 * been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lunetra.Engine.Web;
using Lunetra.OrderServer.Storage;
using Lunetra.Protocol;
using Microsoft.Data.Sqlite;

// The server side of the owner's order book, each figure against its reference in the same run, the server a
// process of its own measured from outside:
//   1. with 100,000 orders, the bytes on the wire of one new order's sync through siparisdegisiklikleri, asked by the
//      app's own HTTP transport (goal at most 2 KB), beside the first full sync from 0;
//   2. with 1,000,000 orders, the server's resident memory while it answers one full siparissorgula, against its
//      memory idle just before (goal at most +50 MB).
// "--quick" uses a tenth of the orders.
var quick = args.Contains("--quick");
var syncOrders = quick ? 10_000 : 100_000;
var memoryOrders = quick ? 100_000 : 1_000_000;
var failures = new List<string>();
var work = Directory.CreateTempSubdirectory("lunetra-bench-book-").FullName;
const string Key = "bench-owner-key";

// Taking a FormattableString keeps the arguments unformatted until here, so numbers come out in
// the invariant culture whatever the machine's own is.
static void Say(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

// Prints the verdict at once and remembers a miss for the summary and exit code; it never stops
// the run.
void Goal(string what, bool ok)
{
    Say($"    goal: {what}: {(ok ? "met" : "NOT MET")}");
    if (!ok)
    {
        failures.Add(what);
    }
}

// The servers live in blocks inside this try, so they are disposed, and their processes have
// exited, before the finally deletes the folder they work in.
try
{
    // ------------------------------------------------------------ 1. one new order's sync
    Say($"1. One new order's sync through siparisdegisiklikleri with {syncOrders:N0} orders");
    {
        var dir = Path.Combine(work, "sync");
        await OrderRows.FillAsync(dir, syncOrders);
        await using var server = await ServerProcess.StartAsync(dir, Key);
        // Declared after the server and so disposed before it. Only requests sent to proxy.Port
        // are counted; those made through server.PostAsync go straight to the server.
        await using var proxy = CountingProxy.Start(server.Port);
        var transport = new HttpWebTransport();
        var url = $"http://127.0.0.1:{proxy.Port}/lunetra.php";

        // Asks for the changes after the given number and returns the page with the bytes this one
        // exchange added to the proxy's totals. Calls must not overlap, since the totals are
        // shared and one call's bytes would be charged to the other.
        async Task<(OrderChangePage Page, long Up, long Down)> SyncAsync(long after)
        {
            var form = new WebForm();
            form.AddField(FormFields.Command, ServerCommands.OrderChanges);
            form.AddField(FormFields.LastChange, after.ToString(CultureInfo.InvariantCulture));
            var (up, down) = proxy.Counts;
            var response = await transport.SendAsync(new WebRequestMessage("POST", url, form.Encode(), "application/x-www-form-urlencoded",
                [KeyValuePair.Create("Authorization", "Bearer " + Key)]), CancellationToken.None);
            // An answer that doesn't parse ends the bench with an exception, because no byte count
            // taken from it would mean anything.
            var page = OrderChangeFeed.Parse(Encoding.UTF8.GetString(response.Body))
                ?? throw new InvalidOperationException("not a change page: " + response.StatusCode + " " + response.Error);
            // The proxy counts each piece before it passes it on, so the counts are whole once the client has the answer.
            var (upAfter, downAfter) = proxy.Counts;
            return (page, upAfter - up, downAfter - down);
        }

        var clock = Stopwatch.StartNew();
        long last = 0, fullUp = 0, fullDown = 0;
        var pages = 0;
        var entries = 0;
        // Each page's Highest is the starting point of the next request. A full page means there
        // may be more, so the loop ends at the first page that isn't full, and that page's entries
        // are counted too.
        while (true)
        {
            var (page, up, down) = await SyncAsync(last);
            pages++;
            entries += page.Changes.Count;
            fullUp += up;
            fullDown += down;
            last = page.Highest;
            if (!page.Full)
            {
                break;
            }
        }

        var firstSync = clock.Elapsed;
        Say($"  first sync from 0: {entries:N0} orders in {pages} pages, {firstSync.TotalSeconds:0.00} s, {fullUp / 1024.0:0} KB up, {fullDown / 1024.0 / 1024:0.0} MB down");
        // A sync that lost or repeated orders would make the byte figures worthless, so the count
        // has to match the number filled in.
        if (entries != syncOrders)
        {
            failures.Add($"the first sync gave {entries} orders of {syncOrders}");
        }

        // Sent directly to the server and without a key, so placing the order adds nothing to the
        // proxy's counts. It must come after the full sync, so that the next request from last
        // finds only this order.
        var order = await server.PostAsync(null, "komut=siparisekle&tarih=2024-03-05%2014%3A20&odemeSekli=Banka&siparisNo=YENI-1&gonAdSoyad=Elif%20Demir" +
            "&toplamFiyat=129.70&gonTelefon=05321234567&gonAdres=Atat%C3%BCrk%20Cad.%20No%3A5%20Kad%C4%B1k%C3%B6y&urunlerid=12%407%40&urunleradet=2%401%40" +
            "&siparisDurum=0&istekNo=" + new string('k', 32));
        var (one, oneUp, oneDown) = await SyncAsync(last);
        // Starting from the new order's own change number leaves nothing to report, which shows
        // the fixed cost of a request and an empty answer.
        var (none, noneUp, noneDown) = await SyncAsync(one.Highest);
        Say($"  one new order's sync: {oneUp} bytes up + {oneDown} bytes down = {oneUp + oneDown} bytes ({one.Changes.Count} order, {one.Changes.Sum(c => c.Lines.Count)} lines; siparisekle answered \"{order}\")");
        Say($"  a sync with nothing new: {noneUp + noneDown} bytes ({none.Changes.Count} orders) | the full sync / one order's sync = {(fullUp + fullDown) / (double)(oneUp + oneDown):N0}");
        // Both directions count towards the 2,048 bytes: 700 up and 900 down make 1,600 and pass.
        // The order count is part of the goal because an empty answer would also be small.
        Goal("one new order's sync at most 2 KB on the wire", oneUp + oneDown <= 2048 && one.Changes.Count == 1);
    }

    // ------------------------------------------------------------ 2. memory of a full siparissorgula
    Say($"2. The server's resident memory while it answers one full siparissorgula of {memoryOrders:N0} orders");
    {
        var dir = Path.Combine(work, "memory");
        await OrderRows.FillAsync(dir, memoryOrders);
        await using var server = await ServerProcess.StartAsync(dir, Key);
        // Warmed by the requests an owner makes anyway, then left to settle.
        await server.PostAsync(Key, "komut=siparisdegisiklikleri&sonSurum=" + memoryOrders.ToString(CultureInfo.InvariantCulture));
        // The answer is read and dropped; the request matters only for what it makes the server
        // load before the idle memory is taken.
        await server.PostAsync(Key, "komut=siparisdetaysorgula");
        await Task.Delay(3000);
        var idleSamples = new List<long>();
        for (var i = 0; i < 10; i++)
        {
            idleSamples.Add(server.ResidentBytes());
            await Task.Delay(100);
        }

        idleSamples.Sort();
        // With ten sorted samples this is index 5, the sixth smallest, so one stray reading
        // doesn't shift the baseline.
        var idle = idleSamples[idleSamples.Count / 2];
        // Starting at idle keeps the growth from going below zero even if the server's memory
        // shrinks during the answer.
        var peak = idle;
        using var sampling = new CancellationTokenSource();
        // Runs beside the request and is the only writer of peak until it ends. It reads about
        // every 5 ms, so peak is the highest sampled value.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.ResidentBytes());
                await Task.Delay(5);
            }
        });
        var clock = Stopwatch.StartNew();
        var (bytes, rows) = await server.DrainAsync(Key, "komut=siparissorgula");
        var took = clock.Elapsed;
        // The order matters: the sampler loops until it is cancelled, so awaiting it first would
        // never return, and peak is read only after it has finished.
        await sampling.CancelAsync();
        await sampler;
        var grew = (peak - idle) / 1024.0 / 1024;
        Say($"  idle {idle / 1024.0 / 1024:0.0} MB | while answering {peak / 1024.0 / 1024:0.0} MB | +{grew:0.0} MB for an answer of {bytes / 1024.0 / 1024:0.0} MB ({rows:N0} rows) in {took.TotalSeconds:0.00} s | growth / answer = {(peak - idle) / (double)bytes:0.00}");
        // A cut-off answer would need less memory and could meet the goal wrongly, so the number
        // of rows is checked as well.
        if (rows != memoryOrders)
        {
            failures.Add($"siparissorgula gave {rows} rows of {memoryOrders}");
        }

        Goal("a full siparissorgula at most +50 MB over the idle server", grew <= 50);
    }
}
finally
{
    // A folder that can't be deleted because of an I/O error is left behind, so that clean-up
    // doesn't hide the bench's result or an earlier exception.
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

if (failures.Count > 0)
{
    Console.WriteLine("Goals not met: " + string.Join("; ", failures));
    return 1;
}

return 0;

// Orders written straight into the server's database with one statement per table, as a reseller's years would
// leave them: one to three lines each, some moved on and paid, every order with its change number.
internal static class OrderRows
{
    /// <summary>
    /// Creates the schema through the store's own migration, then fills it with plain SQL. Call it
    /// before a server is started on the folder. The count must be at least 1, because the
    /// recursion yields row 1 before it tests the limit.
    /// </summary>
    public static async Task FillAsync(string dataDir, int count)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "lunetra.db");
        await using (var store = new SqliteOrderStore(path))
        {
            await store.MigrateAsync(CancellationToken.None);
        }

        // Without pooling, disposing the connection really closes the database file, so nothing
        // here still holds it when the server opens it.
        await using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=false");
        await connection.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The order is fixed: the line inserts and the counter read the orders table, so orders
        // come first. Values follow from the id alone, which makes each run's data the same. Order
        // 10 gets the date 2024-11-11 10:10, status 3 and change number 10, and three lines:
        // product 1010 twice, 2010 once (even id) and 3010 twice (id divisible by 5).
        foreach (var sql in new[]
                 {
                     "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) " +
                     "INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, " +
                     "customer_id, paid, change_no) " +
                     "SELECT i, printf('202%d-%02d-%02d %02d:%02d', 3 + i % 3, 1 + i % 12, 1 + i % 28, i % 24, i % 60), " +
                     "CASE i % 3 WHEN 0 THEN 'Banka' ELSE 'Kapıda Ödeme' END, printf('ED-%d-%d', i % 97, i), 'Müşteri Adı Soyadı ' || i, " +
                     "printf('%d.%02d', 40 + i % 900, i % 100), printf('0532%07d', i), 'Atatürk Cad. No:' || (i % 200) || ' Daire 4 Kadıköy/İstanbul', " +
                     "CASE WHEN i % 10 = 0 THEN '3' WHEN i % 17 = 0 THEN '9' ELSE '0' END, '2024-03-05T11:20:00Z', '', i % 2, i FROM n",
                     "INSERT INTO order_lines (order_id, line_no, product_code, quantity) SELECT id, 0, 1000 + id % 300, 1 + id % 3 FROM orders",
                     "INSERT INTO order_lines (order_id, line_no, product_code, quantity) SELECT id, 1, 2000 + id % 150, 1 FROM orders WHERE id % 2 = 0",
                     "INSERT INTO order_lines (order_id, line_no, product_code, quantity) SELECT id, 2, 3000 + id % 70, 2 FROM orders WHERE id % 5 = 0",
                     "UPDATE order_change_counter SET n = (SELECT MAX(change_no) FROM orders)",
                     // The owner's figures are built from the orders at the next start.
                     "UPDATE sales_totals_state SET built = 0",
                 })
        {
            await using var command = connection.CreateCommand();
            command.Transaction = (SqliteTransaction)transaction;
            command.CommandText = sql;
            // Only the first statement uses $count; the others run with the parameter unused.
            command.Parameters.AddWithValue("$count", count);
            await command.ExecuteNonQueryAsync();
        }

        await transaction.CommitAsync();
    }
}

// The order server as it runs on its own: `dotnet Lunetra.OrderServer.dll` on a loopback port, server GC.
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(5) };

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    private string Url => $"http://127.0.0.1:{Port}/lunetra.php";

    /// <summary>
    /// Returns only once /health answers with success, so callers can send requests at once. The
    /// caller owns the result and must dispose it, or the child process keeps running.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, string key)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir,
                     "--Demo:Enabled=false", "--MailSink:Enabled=false", "--Owner:ServerKey=" + key, "--RateLimits:siparisekle=0",
                 })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the order server");
        // The server logs every command as in use; the lines are read and dropped.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Both redirected streams have to be drained from the start; a full pipe would block the
        // server at its next write and distort or hang the measurement.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, port);
        var deadline = Stopwatch.StartNew();
        // Polls about every 100 ms. A refused connection just means the server isn't listening
        // yet, while a process that has exited ends the wait early instead of using up the three
        // minutes.
        while (deadline.Elapsed < TimeSpan.FromMinutes(3) && !process.HasExited)
        {
            try
            {
                using var response = await server.http.GetAsync($"http://127.0.0.1:{port}/health");
                if (response.IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        // Kills a server that is still running but never became healthy before the failure is
        // reported.
        await server.DisposeAsync();
        throw new InvalidOperationException("the order server did not start");
    }

    // VmRSS of the server process, read from /proc as any outside observer reads it.
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The kernel gives the figure in kB: a line with 51200 kB splits into the label,
                // 51200 and the unit, and index 1 times 1,024 gives 52,428,800 bytes.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no VmRSS");
    }

    /// <summary>
    /// Returns the body whatever the status code, so a refusal comes back as text and not as an
    /// exception. A null key sends no Authorization header.
    /// </summary>
    public async Task<string> PostAsync(string? key, string form)
    {
        using var request = Request(key, form);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    // Reads an answer as it arrives and keeps nothing of it but its size and its rows.
    public async Task<(long Bytes, long Rows)> DrainAsync(string key, string form)
    {
        using var request = Request(key, form);
        // Returns as soon as the headers are in; the default would buffer the whole body in this
        // process before the first byte could be counted.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long bytes = 0, rows = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            bytes += read;
            // Only the part just filled is searched, since the rest of the buffer holds bytes of
            // earlier reads. Counting bytes is sound even when a read splits a character, because
            // in UTF-8 a newline byte never occurs inside a longer one.
            rows += buffer.AsSpan(0, read).Count((byte)'\n');
        }

        return (bytes, rows);
    }

    private HttpRequestMessage Request(string? key, string form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url) { Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded") };
        if (key is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        }

        return request;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The listener is closed on return, which
    /// frees the port for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        if (!process.HasExited)
        {
            // Waiting for the exit after the kill matters: the server must have let go of its
            // database files before the caller deletes the folder.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}

// A loopback TCP relay that counts the bytes each way: what the client and the server put on the wire for HTTP,
// headers included (TCP/IP framing is not counted).
internal sealed class CountingProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly int target;
    /// <summary>
    /// Totals over all connections since the start, written by several copy tasks at once, hence
    /// the Interlocked access. They only grow, so a caller measures by subtracting two readings.
    /// </summary>
    private long up;
    private long down;

    private CountingProxy(int target) => this.target = target;

    /// <summary>
    /// Holds the real port only after Start has been called on the listener; before that the
    /// endpoint still says 0.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// The two totals are read one after the other, not as one snapshot, so they belong together
    /// only while no traffic is passing.
    /// </summary>
    public (long Up, long Down) Counts => (Interlocked.Read(ref up), Interlocked.Read(ref down));

    public static CountingProxy Start(int target)
    {
        var proxy = new CountingProxy(target);
        proxy.listener.Start();
        _ = proxy.AcceptAsync();
        return proxy;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so the next connection is accepted while this one is still being
                // relayed.
                _ = RelayAsync(client);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            await server.ConnectAsync(IPAddress.Loopback, target);
            var a = client.GetStream();
            var b = server.GetStream();
            // As soon as one direction ends, leaving the method closes both sockets. That breaks
            // off the read still pending in the other direction, whose exception CopyAsync
            // swallows.
            await Task.WhenAny(CopyAsync(a, b, isUp: true), CopyAsync(b, a, isUp: false));
        }
    }

    private async Task CopyAsync(NetworkStream from, NetworkStream to, bool isUp)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = await from.ReadAsync(buffer, stop.Token)) > 0)
            {
                // The conditional ref picks the field itself, not a copy of its value, so the
                // addition lands in the shared total. It has to stay ahead of the write, or a
                // client could have its answer before the bytes are counted.
                Interlocked.Add(ref isUp ? ref up : ref down, read);
                await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        // Cancelling before the listener stops lets the pending accept end with the
        // OperationCanceledException that AcceptAsync catches. The copy loops see the same token
        // and end too, but this method doesn't wait for them.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
