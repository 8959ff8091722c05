using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Lunetra.OrderServer.Bench;

// A repeat start of the app with an unchanged catalogue: its three list requests carry the versions it kept
// and are answered 304 without a body. Measured: the bytes on the wire of one start (exact, from a raw
// socket, both directions) against a first start, and the 304s served per second against a bare Kestrel endpoint
// answering the same posts with an empty 200 (nginx handing out the product list beside it), in alternating
// rounds of the same run with the same client.
internal static class RepeatStart
{
    /// <summary>
    /// The order is shared by the wrk script and the socket requests. The Lua script also counts to
    /// a literal 3, so a change in length must be made there too.
    /// </summary>
    private static readonly string[] Lists = ["urunlistesinial", "kampanyalarial", "reklamlarial"];

    public static async Task RunAsync(string serverUrl, string work, byte[] list, byte[] gz, string? wrk, string? nginx,
        (string Server, string Client, int ServerCount, int ClientCount)? cpus, int connections, int seconds, int rounds = 3)
    {
        var appAcceptEncoding = await AppClient.AcceptEncodingAsync();
        var uri = new Uri(serverUrl);
        var versions = new Dictionary<string, string>();
        foreach (var command in Lists)
        {
            using var http = new HttpClient();
            using var response = await http.PostAsync(serverUrl + "/lunetra.php", new FormUrlEncodedContent([KeyValuePair.Create("komut", command)]));
            versions[command] = response.Headers.ETag?.ToString() ?? throw new InvalidOperationException(command + " has no ETag");
        }

        var first = await WireAsync(uri, appAcceptEncoding, null);
        var repeat = await WireAsync(uri, appAcceptEncoding, versions);
        Console.WriteLine($"first start, the app's three list requests (Accept-Encoding \"{appAcceptEncoding}\"): " +
            $"{first.Sent} bytes sent, {first.Received} bytes received ({string.Join(", ", first.Statuses)})");
        Console.WriteLine($"repeat start with the kept versions: {repeat.Sent} bytes sent, {repeat.Received} bytes received " +
            $"({string.Join(", ", repeat.Statuses)}); {repeat.Sent + repeat.Received} bytes in all (goal <= 2048)");
        Console.WriteLine($"RATIO repeat start bytes received / first start = {(double)repeat.Received / first.Received:F4} " +
            $"({repeat.Received} / {first.Received})");
        if (repeat.Statuses.Any(s => s != 304))
        {
            Console.WriteLine("repeat start was not answered 304 for every list");
        }

        if (wrk is null || nginx is null)
        {
            Console.WriteLine("wrk or nginx not found (apt-get install wrk nginx): no starts-per-second ratio");
            return;
        }

        var script = Path.Combine(work, "repeat-start.lua");
        await File.WriteAllTextAsync(script, Script(versions, appAcceptEncoding));
        // The same wrk and the same three posts for both Kestrels; nginx only for context, since it answers a GET
        // of the compressed file and reads no form.
        await using var empty = await BareKestrel.StartEmptyAsync(Commands.CommandEndpoint.Path);
        await using var reference = await Nginx.StartAsync(nginx, work, list, gz, cpus?.ServerCount ?? 4);
        // Both Kestrels live in this process and take turns, so its processor time over a run is that server's: the
        // cost per answer, which other load on the machine disturbs far less than the rate.
        async Task<(LoadResult Load, double CpuMicroseconds)> measured(string url, int time)
        {
            var before = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            var load = await Tools.WrkAsync(wrk, cpus, url, script, null, connections, time);
            var used = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - before;
            return (load, used.TotalMicroseconds / Math.Max(1, load.Requests));
        }

        Task<(LoadResult Load, double CpuMicroseconds)> starts(int time) => measured(serverUrl + Commands.CommandEndpoint.Path, time);
        Task<(LoadResult Load, double CpuMicroseconds)> bare(int time) => measured(empty.Url, time);
        Task<LoadResult> nginxList(int time) => Tools.WrkAsync(wrk, cpus, reference.Url + "/list.txt", null, "gzip", connections, time);

        // Warm-up, not counted.
        await starts(2);
        await bare(2);
        await nginxList(2);
        var bareRatios = new List<double>();
        var cpuRatios = new List<double>();
        var nginxRatios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Which side goes first alternates, so a load that rises or falls over a round favours neither.
            var (server, serverCpu, ceiling, ceilingCpu) = round % 2 == 0
                ? await Pair(starts(seconds), () => bare(seconds))
                : Swap(await Pair(bare(seconds), () => starts(seconds)));
            Console.WriteLine($"repeat starts, order server: {server.RequestsPerSecond / Lists.Length:F0} starts/s ({server.RequestsPerSecond:F0} list requests/s, " +
                $"p99 {server.P99}, wire {server.BytesPerSecond / server.RequestsPerSecond:F0} bytes per answer, {serverCpu:F1} µs cpu per answer; " +
                $"wrk counts the 304s as non-2xx: {server.Errors})");
            Console.WriteLine($"  the same posts, bare Kestrel answering an empty 200: {ceiling}; " +
                $"wire {ceiling.BytesPerSecond / ceiling.RequestsPerSecond:F0} bytes per answer, {ceilingCpu:F1} µs cpu per answer");
            cpuRatios.Add(ceilingCpu / serverCpu);
            var reference_ = await nginxList(seconds);
            Console.WriteLine($"  nginx gzip_static product list ({gz.Length / 1024} KB): {reference_}; " +
                $"wire {reference_.BytesPerSecond / reference_.RequestsPerSecond / 1024:F1} KB per answer");
            bareRatios.Add(server.RequestsPerSecond / ceiling.RequestsPerSecond);
            nginxRatios.Add(server.RequestsPerSecond / reference_.RequestsPerSecond);
        }

        Console.WriteLine($"RATIO repeat-start requests (304) / bare Kestrel empty 200, wrk as the client = {Median(bareRatios):F2} " +
            $"(median of {string.Join(", ", bareRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; goal >= 0.9)");
        Console.WriteLine($"ratio bare Kestrel cpu per answer / order server cpu per 304 = {Median(cpuRatios):F2} " +
            $"(median of {string.Join(", ", cpuRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; the same goal read as cost, less disturbed by other load)");
        Console.WriteLine($"ratio repeat-start requests (304) / nginx gzip_static product list requests = {Median(nginxRatios):F2} " +
            $"(median of {string.Join(", ", nginxRatios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; context, no goal)");
    }

    private static async Task<(LoadResult, double, LoadResult, double)> Pair(Task<(LoadResult Load, double Cpu)> first,
        Func<Task<(LoadResult Load, double Cpu)>> second)
    {
        var a = await first;
        var b = await second();
        return (a.Load, a.Cpu, b.Load, b.Cpu);
    }

    private static (LoadResult, double, LoadResult, double) Swap((LoadResult, double, LoadResult, double) pair) =>
        (pair.Item3, pair.Item4, pair.Item1, pair.Item2);

    /// <summary>
    /// Middle of the sorted values: of 2.9, 3.4 and 3.1 it picks 3.1. Throws on an empty list; the
    /// rounds above always add three values.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    // wrk's request hook: the three list posts of one start in turn, each with its kept version.
    private static string Script(Dictionary<string, string> versions, string acceptEncoding)
    {
        var b = new StringBuilder();
        b.Append("local bodies = {");
        b.AppendJoin(", ", Lists.Select(l => "\"komut=" + l + "\""));
        b.Append("}\nlocal tags = {");
        // Single quotes in Lua, because an ETag contains double quotes. Backslashes are doubled so
        // that Lua reads them back as one.
        b.AppendJoin(", ", Lists.Select(l => "'" + versions[l].Replace("\\", "\\\\", StringComparison.Ordinal) + "'"));
        b.Append("}\nlocal n = 0\n");
        // Lua arrays start at 1: n runs 1, 2, 3, 1 and so on, and the same n picks body and tag,
        // so each list is sent with its own version.
        b.Append("request = function()\n  n = n % 3 + 1\n");
        b.Append("  return wrk.format(\"POST\", nil, {[\"Content-Type\"] = \"application/x-www-form-urlencoded\", [\"If-None-Match\"] = tags[n], ");
        b.Append("[\"Accept-Encoding\"] = \"").Append(acceptEncoding).Append("\"}, bodies[n])\nend\n");
        return b.ToString();
    }

    /// <summary>
    /// Sent and Received count HTTP headers and bodies, without TCP or IP overhead. Statuses follow
    /// the order of Lists.
    /// </summary>
    public sealed record Wire(long Sent, long Received, int[] Statuses);

    // The three requests on one keep-alive connection, as the app's client sends them; every byte counted.
    private static async Task<Wire> WireAsync(Uri server, string acceptEncoding, Dictionary<string, string>? versions)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        await using var stream = tcp.GetStream();
        long sent = 0, received = 0;
        var statuses = new List<int>();
        foreach (var command in Lists)
        {
            var body = "komut=" + command;
            var request = new StringBuilder()
                .Append("POST /lunetra.php HTTP/1.1\r\n")
                .Append("Host: ").Append(server.Host).Append(':').Append(server.Port.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
                .Append("Accept-Encoding: ").Append(acceptEncoding).Append("\r\n")
                .Append("Content-Type: application/x-www-form-urlencoded\r\n")
                .Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            if (versions is not null)
            {
                request.Append("If-None-Match: ").Append(versions[command]).Append("\r\n");
            }

            var bytes = Encoding.ASCII.GetBytes(request.Append("\r\n").Append(body).ToString());
            await stream.WriteAsync(bytes);
            sent += bytes.Length;
            // Reads the answer to its last byte before the next request goes out, so that leftover
            // bytes cannot be taken for the next answer's headers.
            var (status, length) = await ReadAnswerAsync(stream);
            statuses.Add(status);
            received += length;
        }

        return new Wire(sent, received, statuses.ToArray());
    }

    /// <summary>
    /// Reads exactly one answer and returns its status and full size. It understands Content-Length
    /// only, which sets how far it may read.
    /// </summary>
    private static async Task<(int Status, long Bytes)> ReadAnswerAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // One byte at a time until the blank line that ends the headers, so that no body byte is
        // swallowed. The count check comes first because head[^4] needs four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("connection closed in the headers");
            }

            head.Add(one[0]);
        }

        var text = Encoding.ASCII.GetString(head.ToArray());
        // "HTTP/1.1 304 Not Modified" split at spaces has 304 as its second part.
        var status = int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
        var lengthLine = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // An answer without the header counts as having no body, as a 304 may be sent.
        var length = lengthLine is null ? 0 : long.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        var buffer = new byte[64 * 1024];
        var left = length;
        while (left > 0)
        {
            // Never asks for more than the rest of this body. The smaller value is at most 65,536,
            // so the cast to int cannot overflow.
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
            if (n == 0)
            {
                throw new IOException("connection closed in the body");
            }

            left -= n;
        }

        // Header bytes, including the blank line, plus body: 200 header bytes and no body count as
        // 200.
        return (status, head.Count + length);
    }
}
