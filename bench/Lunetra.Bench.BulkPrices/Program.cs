using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Lunetra.Bench.Shared;
using Lunetra.OrderServer.Storage;
using Lunetra.Protocol;

// The owner's bulk price change (toplufiyat over HTTP, as her device sends it) of 20,000 products, against a plain
// SQL UPDATE of the same rows measured in the same run on the same database; goal ≤ 3×. Then the customers' next
// start after it: the first list request with the version kept from before gets the whole new list, the next ones
// a 304. The change is undone after each run (kataloggerial), so every run changes the same prices.
// --short: a run of a few seconds that shows the bench still works; its figures are not judged.
var brief = args is ["--short"];
var productCount = brief ? 2_000 : 20_000;
var runs = brief ? 3 : 15;
const double GoalRatio = 3;

Console.WriteLine($"{productCount} products in one category; median of {runs} runs after 2 warm-up runs; goal ≤ {GoalRatio}× the plain UPDATE");
return await BenchServer.OnEachDatabaseAsync("bulk", brief, MeasureAsync);

async Task<bool> MeasureAsync(string dataDir, string name, string? postgres)
{
    await using var server = await BenchServer.StartAsync(dataDir, postgres);
    await server.Store.ReplaceCatalogueAsync(Catalogue(), CancellationToken.None);
    await using var plainConnection = server.Open();
    await plainConnection.OpenAsync();

    var bulk = new List<double>();
    var undo = new List<double>();
    var plain = new List<double>();
    var changed = 0;
    for (var run = 0; run < runs + 2; run++)
    {
        // As her device does: the preview first (not timed), then the apply that names it.
        var preview = await server.OwnerAsync(("komut", "toplufiyat"), ("kategoriID", "1"), ("yuzde", "10"), ("onizleme", "1"));
        var previewed = PricePreview.Digest(preview.Split('\n', StringSplitOptions.RemoveEmptyEntries).SkipLast(1).Select(r => r.Split('@')),
            f => (int.Parse(f[0], CultureInfo.InvariantCulture), f[1], f[2]));
        var watch = Stopwatch.StartNew();
        var answer = await server.OwnerAsync(("komut", "toplufiyat"), ("kategoriID", "1"), ("yuzde", "10"), ("onizlenen", previewed));
        var bulkMs = watch.Elapsed.TotalMilliseconds;
        var rows = answer.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        changed = rows.Length - 1;
        var record = rows[^1].Split('@')[1];
        if (record == "0" || !answer.StartsWith(preview[..preview.LastIndexOf("SON@", StringComparison.Ordinal)], StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the apply did not write what its preview showed: " + rows[^1]);
        }

        watch.Restart();
        var undone = await server.OwnerAsync(("komut", "kataloggerial"), ("degisiklikID", record));
        var undoMs = watch.Elapsed.TotalMilliseconds;
        if (undone != "1" || changed != productCount)
        {
            throw new InvalidOperationException($"the bulk change changed {changed} products, its undo answered {undone}");
        }

        // The same rows by one statement, in a transaction as the bulk change writes; set back the same way.
        watch.Restart();
        await UpdateAsync(plainConnection, "54,90");
        var plainMs = watch.Elapsed.TotalMilliseconds;
        await UpdateAsync(plainConnection, "49,90");
        if (run >= 2)
        {
            bulk.Add(bulkMs);
            undo.Add(undoMs);
            plain.Add(plainMs);
        }
    }

    // The customers' next start: the version kept from before the change, then the new one.
    var before = await ListAsync(server.Url, null);
    await server.OwnerAsync(("komut", "toplufiyat"), ("kategoriID", "1"), ("yuzde", "10"));
    var watchList = Stopwatch.StartNew();
    var full = await ListAsync(server.Url, before.ETag);
    var fullMs = watchList.Elapsed.TotalMilliseconds;
    var notModified = new List<double>();
    var all304 = true;
    for (var i = 0; i < runs; i++)
    {
        watchList.Restart();
        var again = await ListAsync(server.Url, full.ETag);
        notModified.Add(watchList.Elapsed.TotalMilliseconds);
        all304 &= again.Status == HttpStatusCode.NotModified && again.Length == 0;
    }

    var ratio = Median(bulk) / Median(plain);
    var ok = ratio <= GoalRatio && full.Status == HttpStatusCode.OK && full.ETag != before.ETag && all304;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-10} toplufiyat of {changed} products {Median(bulk):0.0} ms (undo {Median(undo):0.0} ms), plain UPDATE of the same rows " +
        $"{Median(plain):0.0} ms: ratio {ratio:0.0} : 1 — {(ratio <= GoalRatio ? "within" : "OVER")} the {GoalRatio}× goal"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-10} next start: the kept version answers the whole new list ({full.Status}, {full.Length} bytes, {fullMs:0.0} ms), " +
        $"then {runs} requests with the new version: {(all304 ? "all 304 without a body" : "NOT ALL 304")}, median {Median(notModified):0.00} ms"));
    return ok;
}

static async Task UpdateAsync(DbConnection connection, string price)
{
    await using var transaction = await connection.BeginTransactionAsync();
    await using var command = connection.CreateCommand();
    command.Transaction = transaction;
    command.CommandText = "UPDATE products SET price = @p WHERE category_id = 1";
    var parameter = command.CreateParameter();
    parameter.ParameterName = "p";
    parameter.Value = price;
    command.Parameters.Add(parameter);
    await command.ExecuteNonQueryAsync();
    await transaction.CommitAsync();
}

static async Task<(HttpStatusCode Status, string? ETag, int Length)> ListAsync(string url, string? etag)
{
    using var http = new HttpClient();
    using var request = new HttpRequestMessage(HttpMethod.Post, url)
    {
        Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]),
    };
    if (etag is not null)
    {
        request.Headers.TryAddWithoutValidation("If-None-Match", etag);
    }

    using var response = await http.SendAsync(request);
    var body = await response.Content.ReadAsByteArrayAsync();
    return (response.StatusCode, response.Headers.ETag?.ToString(), body.Length);
}

static double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}

Catalogue Catalogue() => new(
    Enumerable.Range(1, productCount).Select(i => new Product(i, 1, 10_000 + i, "Ürün " + i.ToString(CultureInfo.InvariantCulture),
        "Velmora'nın ürünü", "59,90", "49,90", "", "yok")).ToList(),
    [], [], new ClosingRow("", "0"));
