/*
 * Splits the processors between servers and load generator by running the program again under
 * taskset. TryRelaunch starts a child bound to the lower half and hands both halves over in an
 * environment variable, which Parse turns back into ranges and counts in the child. The variable
 * being set also tells the child not to relaunch.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lunetra.OrderServer.Bench;

internal static class Pinning
{
    public const string Variable = "LUNETRA_BENCH_CPUS";

    public static bool TryRelaunch(string[] args, out int exitCode)
    {
        exitCode = 0;
        var taskset = Tools.Find("taskset");
        var cores = Environment.ProcessorCount;
        // With fewer than 4 processors, or without taskset, the caller carries on unpinned in this
        // process.
        if (taskset is null || cores < 4 || Environment.ProcessPath is null)
        {
            return false;
        }

        // With 5 processors half is 2: servers get "0-1", the client "2-4", and the variable reads
        // "0-1,2-4,2,3".
        var half = cores / 2;
        var server = "0-" + (half - 1).ToString(CultureInfo.InvariantCulture);
        var client = half.ToString(CultureInfo.InvariantCulture) + "-" + (cores - 1).ToString(CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo(taskset) { ArgumentList = { "-c", server, Environment.ProcessPath } };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            // Under the dotnet host the process path is the host itself, so the program's assembly
            // must come as its first argument.
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[Variable] = string.Join(',', server, client, half.ToString(CultureInfo.InvariantCulture), (cores - half).ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        // The parent does nothing but wait, and passes the child's exit code on as its own.
        child.WaitForExit();
        exitCode = child.ExitCode;
        return true;
    }

    public static (string Server, string Client, int ServerCount, int ClientCount)? Parse(string? value)
    {
        // An unset value, or one without exactly four parts, gives null, which callers treat as
        // not pinned.
        var parts = value?.Split(',');
        return parts is { Length: 4 }
            ? (parts[0], parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture))
            : null;
    }
}
