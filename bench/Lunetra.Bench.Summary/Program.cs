using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Lunetra.Bench.Shared;
using Lunetra.OrderServer.Storage;
using Npgsql;

// The owner's figures command (satisozeti, over HTTP as the app asks it) on 100,000 orders with
// 300,000 lines and 100,000 ad reports, against one plain SELECT count(*) over the lines measured in
// the same run on the same database. Two spreads of the orders: over the last year (a busy shop),
// and all within the last 30 days (every order falls in every figure). The orders go straight into their
// tables and the running totals are then built from them, as the totals' migration step does for a shop
// that had orders before; beside the command, the same figures read from the orders themselves.
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args is ["--short"];
var orderCount = brief ? 2_000 : 100_000;
const int LinesPerOrder = 3;
var adReportCount = brief ? 2_000 : 100_000;
var runs = brief ? 3 : 30;
// Held against the median; the worst run is printed but does not decide the result.
const double GoalMs = 50;

Console.WriteLine($"{orderCount} orders, {orderCount * LinesPerOrder} lines, {adReportCount} ad reports; median and worst of {runs} runs after 5 warm-up runs; goal ≤ {GoalMs} ms");
return await BenchServer.RunAsync("summary", brief, async (work, databases) =>
{
    var ok = true;
    foreach (var spreadDays in new[] { 365, 30 })
    {
        foreach (var (name, postgres) in databases)
        {
            ok &= await MeasureAsync(Path.Combine(work, name + spreadDays.ToString(CultureInfo.InvariantCulture)), name, postgres, spreadDays);
        }
    }

    return ok;
});

async Task<bool> MeasureAsync(string dataDir, string name, string? postgres, int spreadDays)
{
    await using var server = await BenchServer.StartAsync(dataDir, postgres);
    await server.Store.ReplaceCatalogueAsync(Catalogue(), CancellationToken.None);
    var fill = Stopwatch.StartNew();
    await FillAsync(server.Open, server.OnPostgres, spreadDays);
    fill.Stop();
    var sql = (SqlOrderStore)server.Store;
    var build = Stopwatch.StartNew();
    await sql.RebuildSalesTotalsAsync(CancellationToken.None);
    build.Stop();
    if (server.OnPostgres)
    {
        await BenchServer.ExecuteAsync(server.Open(), "VACUUM ANALYZE sales_by_day, sales_by_product, sales_by_status");
    }

    string answer = "";
    async Task Command() => answer = await server.OwnerAsync(("komut", "satisozeti"));

    var (summaryMedian, summaryWorst) = await BenchServer.TimeAsync(Command, runs);
    var (countMedian, countWorst, lines) = await server.TimeLineCountAsync(runs);
    var now = DateTimeOffset.Now;
    SalesSummary? plain = null;
    var (plainMedian, _) = await BenchServer.TimeAsync(async () => plain = await sql.SummarizeSalesFromOrdersAsync(now, CancellationToken.None), runs);
    var same = Lunetra.OrderServer.Commands.CommandEndpoint.SummaryText(plain!) ==
        Lunetra.OrderServer.Commands.CommandEndpoint.SummaryText(await sql.SummarizeSalesAsync(now, CancellationToken.None));
    var sold = answer.Split('\n').Where(r => r.StartsWith("gun@", StringComparison.Ordinal)).Sum(r => long.Parse(r.Split('@')[2], CultureInfo.InvariantCulture));
    var ok = summaryMedian <= GoalMs;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-10} orders over {spreadDays,3} days (filled in {fill.Elapsed.TotalSeconds:0.0} s, totals built in {build.Elapsed.TotalSeconds:0.0} s; " +
        $"{sold} sold in the last 30 days, {lines} lines): " +
        $"satisozeti {summaryMedian:0.0} ms (worst {summaryWorst:0.0}), SELECT count(*) over the lines {countMedian:0.00} ms (worst {countWorst:0.00}), " +
        $"ratio {summaryMedian / countMedian:0.0} : 1 — {(ok ? "within" : "OVER")} the {GoalMs} ms goal; " +
        $"the same figures read from the orders {plainMedian:0.0} ms, {(same ? "the same answer" : "A DIFFERENT ANSWER")}"));
    return ok && same;
}

// The third value runs from 1001 to 1500, the range FillAsync draws its line codes from, and r1 to
// r3 are the ads its reports name.
static Catalogue Catalogue() => new(
    Enumerable.Range(1, 500).Select(i => new Product(i, 1 + (i % 11), 1000 + i, "Ürün " + i.ToString(CultureInfo.InvariantCulture), "", "1", "1", "1", "p.jpg")).ToList(),
    [], [new Ad("r1", "a.jpg", "https://a"), new Ad("r2", "b.jpg", "https://b"), new Ad("r3", "c.jpg", "https://c")], new ClosingRow("", "0"));

// Straight into the tables in one transaction each: the figures, not the writing, are measured here.
async Task FillAsync(Func<DbConnection> open, bool postgres, int spreadDays)
{
    var random = new Random(100_000);
    var now = DateTime.Now;
    string[] payments = ["Kapıda Ödeme", "Banka"];
    string[] states = ["0", "0", "1", "2", "3", "3", "3", "9"];
    await using var connection = open();
    await connection.OpenAsync();
    var orders = Enumerable.Range(1, orderCount).Select(id => (
        Id: id,
        Date: now.AddMinutes(-random.Next(0, spreadDays * 1440)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        Pay: payments[random.Next(payments.Length)],
        Total: (random.Next(2000, 200000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
        Status: states[random.Next(states.Length)])).ToList();
    var lines = orders.SelectMany(o => Enumerable.Range(0, LinesPerOrder).Select(n => (Order: o.Id, Line: n, Code: 1001 + random.Next(0, 500), Qty: 1 + random.Next(0, 4)))).ToList();
    var received = DateTimeOffset.UtcNow;
    var reports = Enumerable.Range(0, adReportCount).Select(_ => (
        Ad: "r" + (1 + random.Next(0, 3)).ToString(CultureInfo.InvariantCulture),
        Kind: random.Next(0, 20) == 0 ? AdReportKinds.Tap : AdReportKinds.Showing,
        At: received.AddSeconds(-random.Next(0, 45 * 86400)).ToString("O", CultureInfo.InvariantCulture))).ToList();

    if (postgres)
    {
        var pg = (NpgsqlConnection)connection;
        await using (var copy = await pg.BeginBinaryImportAsync(
            "COPY orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var o in orders)
            {
                await copy.WriteRowAsync(default, o.Id, o.Date, o.Pay, "N" + o.Id.ToString(CultureInfo.InvariantCulture), "Ayşe Yılmaz", o.Total,
                    "05321234567", "Atatürk Cad. No:5 Kadıköy/İstanbul", o.Status, o.Date);
            }

            await copy.CompleteAsync();
        }

        await using (var copy = await pg.BeginBinaryImportAsync("COPY order_lines (order_id, line_no, product_code, quantity) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var l in lines)
            {
                await copy.WriteRowAsync(default, l.Order, l.Line, l.Code, l.Qty);
            }

            await copy.CompleteAsync();
        }

        await using (var copy = await pg.BeginBinaryImportAsync("COPY ad_reports (ad_id, kind, device_model, device_info, received_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in reports)
            {
                await copy.WriteRowAsync(default, r.Ad, r.Kind, "Pixel 7", "Turkish", r.At);
            }

            await copy.CompleteAsync();
        }

        // What autovacuum does on its own soon after such a load (it also marks the pages all-visible,
        // which lets the summary read its covering indexes alone).
        await BenchServer.ExecuteAsync(null, "VACUUM ANALYZE", connection);
        return;
    }

    await using var transaction = await connection.BeginTransactionAsync();
    await BenchServer.InsertAllAsync(connection, transaction,
        "INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at) " +
        "VALUES ($1, $2, $3, $4, 'Ayşe Yılmaz', $5, '05321234567', 'Atatürk Cad. No:5 Kadıköy/İstanbul', $6, $2)",
        orders.Select(o => new object[] { o.Id, o.Date, o.Pay, "N" + o.Id.ToString(CultureInfo.InvariantCulture), o.Total, o.Status }));
    await BenchServer.InsertAllAsync(connection, transaction, "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES ($1, $2, $3, $4)",
        lines.Select(l => new object[] { l.Order, l.Line, l.Code, l.Qty }));
    await BenchServer.InsertAllAsync(connection, transaction,
        "INSERT INTO ad_reports (ad_id, kind, device_model, device_info, received_at) VALUES ($1, $2, 'Pixel 7', 'Turkish', $3)",
        reports.Select(r => new object[] { r.Ad, r.Kind, r.At }));
    await transaction.CommitAsync();
}
