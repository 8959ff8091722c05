using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lunetra.OrderServer.Bench;

// Idle connections against the standalone server in a process of its own with a low descriptor limit (ulimit -n):
// how many it holds and refuses, its memory, and what a client already connected meets meanwhile.
internal static class ConnectionFlood
{
    public static async Task<int> RunAsync(string work, int descriptors, int offered)
    {
        var port = FreePort();
        var dll = typeof(Hosting.OrderServerApp).Assembly.Location;
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -n " + descriptors.ToString(CultureInfo.InvariantCulture) + " && exec \"$0\" \"$@\"");
        foreach (var arg in new[]
                 {
                     "dotnet", dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(work, "flood"),
                     "--Demo:Pictures=false", "--MailSink:Enabled=false",
                 })
        {
            start.ArgumentList.Add(arg);
        }

        using var server = Process.Start(start)!;
        var serverLog = new List<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (serverLog) { serverLog.Add(e.Data); } } };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (serverLog) { serverLog.Add(e.Data); } } };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var flood = new List<Socket>();
        try
        {
            using var canary = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
                Timeout = TimeSpan.FromSeconds(5),
            };
            if (!await WaitForAsync(canary, server))
            {
                Console.WriteLine("flood: the server did not start:\n  " + string.Join("\n  ", serverLog));
                return 1;
            }

            // Warm, then measured before the flood on the canary's one kept connection.
            await CanaryAsync(canary, 200);
            var before = await CanaryAsync(canary, 400);
            var memoryBefore = Rss(server.Id);

            for (var i = 0; i < offered; i++)
            {
                Socket? socket = null;
                try
                {
                    // The machine's own limits end the flood too (this process's descriptors, the system's file table).
                    socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    await socket.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(5));
                    flood.Add(socket);
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    socket?.Dispose();
                    Console.WriteLine($"flood: connection {i} not made ({e.Message})");
                    break;
                }
            }

            var during = await CanaryAsync(canary, 400);
            await Task.Delay(2000);
            var held = flood.Count(Open);
            var memoryDuring = Rss(server.Id);
            var alive = !server.HasExited;

            // The silent ones are cut after the keep-alive time (20 s by default); a new client is served again.
            var cutWatch = Stopwatch.StartNew();
            while (flood.Any(Open) && cutWatch.Elapsed < TimeSpan.FromSeconds(40) && !server.HasExited)
            {
                await Task.Delay(500);
            }

            var stillHeld = flood.Count(Open);
            string fresh;
            try
            {
                using var next = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                fresh = (await next.GetAsync($"http://127.0.0.1:{port}/health")).StatusCode.ToString();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                fresh = "failed: " + e.Message;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"flood: descriptor limit {descriptors}; connections offered {flood.Count} of {offered}, held {held}, refused {flood.Count - held}; server {(alive ? "alive" : "DEAD")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"flood: server memory {memoryBefore / 1024} MB before, {memoryDuring / 1024} MB during ({Ratio(memoryDuring, memoryBefore)})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"flood: canary on its kept connection: median {before.Median:0.000} ms before, {during.Median:0.000} ms during ({Ratio(during.Median, before.Median)}); " +
                $"p99 {before.P99:0.000} ms before, {during.P99:0.000} ms during ({Ratio(during.P99, before.P99)}); failures {before.Failures} before, {during.Failures} during"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"flood: silent connections still held after {cutWatch.Elapsed.TotalSeconds:0} s more: {stillHeld}; a new client then: {fresh}"));
            var refusedLines = serverLog.Count(l => l.Contains("connections refused", StringComparison.Ordinal));
            Console.WriteLine($"flood: server log lines about refused connections so far: {refusedLines} (one a minute, with the count)");
            return alive ? 0 : 1;
        }
        finally
        {
            flood.ForEach(s => s.Dispose());
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            await server.WaitForExitAsync();
        }
    }

    private static string Ratio(double value, double reference) =>
        reference > 0 ? (value / reference).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "n/a";

    private static bool Open(Socket socket)
    {
        // Readable with nothing to read means the server closed it (or reset it, which Poll also reports).
        try
        {
            return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<(double Median, double P99, int Failures)> CanaryAsync(HttpClient client, int requests)
    {
        var times = new List<double>(requests);
        var failures = 0;
        for (var i = 0; i < requests; i++)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                using var response = await client.GetAsync("health");
                await response.Content.ReadAsByteArrayAsync();
                if (response.IsSuccessStatusCode)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    continue;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            failures++;
        }

        times.Sort();
        return times.Count == 0 ? (double.NaN, double.NaN, failures) : (times[times.Count / 2], times[Math.Min(times.Count - 1, times.Count * 99 / 100)], failures);
    }

    private static async Task<bool> WaitForAsync(HttpClient client, Process server)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until && !server.HasExited)
        {
            try
            {
                using var response = await client.GetAsync("health");
                if (response.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        return false;
    }

    // Resident memory in KB, 0 when the process is gone.
    private static long Rss(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
