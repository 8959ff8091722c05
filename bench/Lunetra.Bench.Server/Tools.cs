/*
 * Drives the external wrk load generator and turns its printed report into numbers. Find locates a
 * program, PostScript writes the Lua file that makes wrk send a form POST, and WrkAsync builds the
 * command line, runs it through RunAsync and reads the text with the generated regexes at the end.
 * No state is kept between calls; the script file must exist before WrkAsync is given its path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Bench;

internal static partial class Tools
{
    /// <summary>
    /// PATH folders come first, in order, then the two fixed ones; null when none holds the file.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/bin")
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static string PostScript(string dir, string name, string body)
    {
        // The body lands verbatim inside a double-quoted Lua string, so it must already be
        // form-encoded.
        var path = Path.Combine(dir, name);
        File.WriteAllText(path,
            "wrk.method = \"POST\"\n" +
            "wrk.body = \"" + body + "\"\n" +
            "wrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\n");
        return path;
    }

    public static async Task<LoadResult> WrkAsync(string wrk, (string Server, string Client, int ServerCount, int ClientCount)? cpus, string url,
        string? script, string? acceptEncoding, int connections, int seconds)
    {
        var arguments = new List<string>();
        var program = wrk;
        if (cpus is not null)
        {
            // taskset becomes the program and wrk its argument, so its "-c" (the CPU list) must
            // precede wrk's path; wrk's own "-c" further on is the connection count.
            program = Find("taskset")!;
            arguments.AddRange(["-c", cpus.Value.Client, wrk]);
        }

        arguments.AddRange(
        [
            "-t" + (cpus?.ClientCount ?? 4).ToString(CultureInfo.InvariantCulture),
            "-c" + connections.ToString(CultureInfo.InvariantCulture),
            "-d" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            "--latency",
        ]);
        if (script is not null)
        {
            arguments.AddRange(["-s", script]);
        }

        if (acceptEncoding is not null)
        {
            arguments.AddRange(["-H", "Accept-Encoding: " + acceptEncoding]);
        }

        arguments.Add(url);
        var output = await RunAsync(program, arguments);
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
        {
            Console.WriteLine(output);
        }

        // Without this line or the request count in the report, Parse throws; a missing latency or
        // transfer line does not.
        var rate = double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var requests = long.Parse(RequestCount().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var p99 = P99Line().Match(output).Groups[1].Value;
        // Group 0 is the whole match, and the alternative that did not match leaves its groups
        // unsuccessful. Five bad responses plus socket errors 0, 3, 0, 2 give 10.
        var errors = ErrorCount().Matches(output).SelectMany(m => m.Groups.Values.Skip(1))
            .Where(g => g.Success).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
        var transfer = TransferPerSecond().Match(output);
        // The switch binds tighter than the multiplication: "1.50MB" gives 1.5 × 1,048,576 =
        // 1,572,864.
        var bytesPerSecond = transfer.Success
            ? double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * transfer.Groups[2].Value switch
            {
                "KB" => 1024.0,
                "MB" => 1024.0 * 1024,
                "GB" => 1024.0 * 1024 * 1024,
                _ => 1.0,
            }
            : 0;
        return new LoadResult(rate, requests, p99, errors, bytesPerSecond);
    }

    public static async Task<string> RunAsync(string file, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Output is drained before the wait, since a child blocked on a full pipe would never
        // exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return output;
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestCount();

    [GeneratedRegex(@"^\s+99%\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex P99Line();

    [GeneratedRegex(@"Transfer/sec:\s+([0-9.]+)(B|KB|MB|GB)")]
    private static partial Regex TransferPerSecond();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)|Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex ErrorCount();
}
