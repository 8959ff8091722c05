/*
 * Generates HTTP load from inside the process and defines the result that load runs report.
 * RunAsync starts one worker per connection, and each worker sends requests back to back until a
 * shared clock passes the end time. Afterwards the latencies of all workers are merged to get the
 * rate and the 99th percentile.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lunetra.OrderServer.Bench;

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
        // One slot per worker, written by that worker alone, so the lists need no lock. The error
        // count is shared and goes through Interlocked.
        var latencies = new List<double>[connections];
        var errors = 0L;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, connections).Select(c => Task.Run(async () =>
        {
            latencies[c] = [];
            // A handler of its own with a single connection makes each worker stand for one
            // keep-alive client.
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
                // Reads the body to its end without keeping it. The latency thus covers the whole
                // answer, and the connection is free for the next request.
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
        // Nearest rank in the sorted list: with 150 samples, 148.5 rounds up to 149, which is
        // index 148. With one sample the index is 0.
        var p99 = all.Count == 0 ? 0 : all[(int)Math.Min(all.Count - 1, Math.Ceiling(all.Count * 0.99) - 1)];
        // Requests begun before the end time still finish, so the rate divides by the time really
        // elapsed and not by the seconds asked for.
        return new LoadResult(all.Count / clock.Elapsed.TotalSeconds, all.Count, p99.ToString("F2", CultureInfo.InvariantCulture) + "ms", errors);
    }
}
