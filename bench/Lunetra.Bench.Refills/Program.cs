using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Lunetra.Bench.Shared;
using Lunetra.OrderServer.Storage;
using Microsoft.Extensions.DependencyInjection;

// The owner's due list (yenilemezamani, over HTTP as the app asks it) on 100,000 orders of 10,000 customers with
// two to three lines each, two products in five with a lifetime, against one plain SELECT count(*) over the lines
// measured in the same run on the same database.
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args is ["--short"];
var orderCount = brief ? 2_000 : 100_000;
var customerCount = brief ? 200 : 10_000;
var runs = brief ? 3 : 30;
const double GoalMs = 50;

Console.WriteLine($"{orderCount} orders of {customerCount} customers; median and worst of {runs} runs after 5 warm-up runs; goal ≤ {GoalMs} ms");
return await BenchServer.OnEachDatabaseAsync("refills", brief, MeasureAsync);

async Task<bool> MeasureAsync(string dataDir, string name, string? postgres)
{
    await using var server = await BenchServer.StartAsync(dataDir, postgres);
    await server.Store.ReplaceCatalogueAsync(Catalogue(), CancellationToken.None);
    var fill = Stopwatch.StartNew();
    await FillAsync(server.Open, server.OnPostgres);
    fill.Stop();

    string answer = "";
    async Task Command() => answer = await server.OwnerAsync(("komut", "yenilemezamani"));

    var reminders = server.Host.App.Services.GetRequiredService<Lunetra.OrderServer.Refills.RefillReminders>();
    // Full collections during the asks, counted because they made the slowest of them.
    var collections = GC.CollectionCount(2);
    var (dueMedian, dueWorst) = await BenchServer.TimeAsync(Command, runs);
    collections = GC.CollectionCount(2) - collections;
    var (queryMedian, queryWorst) = await BenchServer.TimeAsync(() => reminders.DueAsync(7, CancellationToken.None), runs);
    var (countMedian, countWorst, lines) = await server.TimeLineCountAsync(runs);
    var due = answer == "0" ? 0 : answer.Count(c => c == '\n');
    var ok = dueMedian <= GoalMs && due > 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-10} (filled in {fill.Elapsed.TotalSeconds:0.0} s; {lines} lines, {due} customer-products due within 7 days): " +
        $"yenilemezamani {dueMedian:0.0} ms (worst {dueWorst:0.0}), SELECT count(*) over the lines {countMedian:0.00} ms (worst {countWorst:0.00}), " +
        $"ratio {dueMedian / countMedian:0.0} : 1 — {(ok ? "within" : "OVER")} the {GoalMs} ms goal; the query alone in the server {queryMedian:0.0} ms " +
        $"(worst {queryWorst:0.0}); {collections} full collections in the {runs + 5} asks (the bench's client included)"));
    return ok;
}

static Catalogue Catalogue() => new(
    Enumerable.Range(1, 500).Select(i => new Product(i, 1 + (i % 11), 1000 + i, "Ürün " + i.ToString(CultureInfo.InvariantCulture), "", "1", "1", "1", "p")).ToList(),
    [], [], new ClosingRow("", "0"));

// Straight into the tables in one transaction: the query, not the writing, is measured here.
async Task FillAsync(Func<DbConnection> open, bool postgres)
{
    var random = new Random(24);
    var now = DateTime.Now;
    string[] states = ["0", "1", "2", "3", "3", "3", "3", "9"];
    var customers = Enumerable.Range(0, customerCount).Select(i => (
        Id: "C" + i.ToString("D31", CultureInfo.InvariantCulture),
        Name: "Müşteri " + i.ToString(CultureInfo.InvariantCulture),
        Email: i % 20 == 0 ? "" : "m" + i.ToString(CultureInfo.InvariantCulture) + "@example.com")).ToList();
    var orders = Enumerable.Range(1, orderCount).Select(id => (
        Id: id,
        Customer: customers[random.Next(customerCount)].Id,
        Date: now.AddMinutes(-random.Next(0, 365 * 1440)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        Status: states[random.Next(states.Length)])).ToList();
    var lines = orders.SelectMany(o => Enumerable.Range(0, 2 + random.Next(0, 2)).Select(n =>
        (Order: o.Id, Line: n, Code: 1001 + random.Next(0, 500), Qty: 1 + random.Next(0, 3)))).ToList();

    await using var connection = open();
    await connection.OpenAsync();
    if (postgres)
    {
        // PostgreSQL's row triggers take minutes over a quarter million lines in one transaction; the lines go in
        // without them and the table is then built the way the migration builds it for orders stored before it.
        await BenchServer.ExecuteAsync(null, "ALTER TABLE order_lines DISABLE TRIGGER USER", connection);
    }

    await using var transaction = await connection.BeginTransactionAsync();
    var p = postgres ? "@p" : "$";
    await BenchServer.InsertAllAsync(connection, transaction,
        $"INSERT INTO customers (id, name, email, phone, address, created_at) VALUES ({p}1, {p}2, {p}3, '05321234567', 'Kadıköy', '2024-01-01')",
        customers.Select(c => new object[] { c.Id, c.Name, c.Email }), p);
    await BenchServer.InsertAllAsync(connection, transaction,
        "INSERT INTO orders (id, order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, customer_id) " +
        $"VALUES ({p}1, {p}2, 'Banka', 'N', 'Ayşe', '10.00', '0532', 'Kadıköy', {p}3, {p}2, {p}4)",
        orders.Select(o => new object[] { o.Id, o.Date, o.Status, o.Customer }), p);
    await BenchServer.InsertAllAsync(connection, transaction, $"INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES ({p}1, {p}2, {p}3, {p}4)",
        lines.Select(l => new object[] { l.Order, l.Line, l.Code, l.Qty }), p);
    // Two products in five last 20 to 120 days.
    await BenchServer.InsertAllAsync(connection, transaction, $"UPDATE products SET lifetime_days = {p}1 WHERE product_code = {p}2",
        Enumerable.Range(1001, 500).Where(c => c % 5 < 2).Select(c => new object[] { 20 + (c * 7 % 101), c }), p);
    await transaction.CommitAsync();
    if (postgres)
    {
        await BenchServer.ExecuteAsync(null, "ALTER TABLE order_lines ENABLE TRIGGER USER", connection);
        await BenchServer.ExecuteAsync(null, MigrationBackfill(), connection);
    }

    await BenchServer.ExecuteAsync(null, postgres ? "VACUUM ANALYZE" : "ANALYZE", connection);
}

// The last statement of the reminders' migration step on PostgreSQL, which fills the table from the orders stored.
static string MigrationBackfill()
{
    var step = Lunetra.OrderServer.Storage.Migrations.MigrationScripts.For(Lunetra.OrderServer.Storage.Migrations.MigrationScripts.Postgres)
        .Single(s => s.Contains("CREATE TABLE refill_due", StringComparison.Ordinal));
    return step[step.LastIndexOf("INSERT INTO refill_due", StringComparison.Ordinal)..];
}
