/*
 * Answers questions about processes by reading /proc afresh on each call, with no state kept
 * between calls. ServerChildAsync polls ChildrenOf and CommandLine until a matching child appears,
 * while GoneWithinAsync and Kill rest on IsAlive. A process can vanish between being listed and
 * being read, so most reads take an IOException to mean it is gone.
 */
using System.Globalization;

namespace Lunetra.Window.Tests.Support;

/// <summary>What /proc says about a process from outside it: its children, its command line, the files it maps.</summary>
internal static class ProcessTable
{
    /// <summary>
    /// Direct children only, without grandchildren. Zombies are left out, in line with IsAlive.
    /// </summary>
    public static IReadOnlyList<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Process folders have purely numeric names, so entries such as "self" or "meminfo"
            // are passed over.
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }
            try
            {
                // "pid (comm) state ppid ...": the name may hold spaces and brackets, so fields are counted after the last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The 2 skips the bracket and the space: "42 (a b) S 7 ..." leaves "S 7 ...", so
                // field 0 is the state and field 1 the parent.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) == parent && fields[0] != "Z")
                {
                    children.Add(pid);
                }
            }
            catch (IOException)
            {
                // Gone while the table was read.
            }
        }
        return children;
    }

    /// <summary>
    /// The kernel separates arguments with NUL, turned into spaces here for text searches. A
    /// vanished process gives an empty string, which matches no search for a name.
    /// </summary>
    public static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Running, not a zombie waiting for its parent.</summary>
    public static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Cuts each line at its first slash, so anonymous memory and entries like [heap] drop out, and
    /// a file mapped in several segments counts once. Unlike the other reads, this one throws when
    /// the process is gone.
    /// </summary>
    public static IReadOnlySet<string> MappedFiles(int pid) =>
        File.ReadLines($"/proc/{pid}/maps")
            .Select(line => line.IndexOf('/', StringComparison.Ordinal) is var at and >= 0 ? line[at..] : "")
            .Where(path => path.Length > 0)
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>The order server the program started, once it is there.</summary>
    public static async Task<int> ServerChildAsync(int parent, TimeSpan limit, int? not = null)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            // The not argument leaves out a known pid, so a caller can wait for a different server
            // than the one it has already seen.
            var servers = ChildrenOf(parent).Where(p => p != not && CommandLine(p).Contains("Lunetra.OrderServer", StringComparison.Ordinal)).ToList();
            if (servers.Count > 0)
            {
                // Two matching children at once fail the test instead of one being picked.
                Assert.Single(servers);
                return servers[0];
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"no order server process under {parent} within {limit.TotalSeconds} s");
    }

    /// <summary>
    /// A zombie counts as gone. The state is checked before the deadline, so a process already gone
    /// gives true even with a zero limit.
    /// </summary>
    public static async Task<bool> GoneWithinAsync(int pid, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (IsAlive(pid))
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(100);
        }
        return true;
    }

    /// <summary>
    /// Does nothing for a process that is gone or a zombie.
    /// </summary>
    public static void Kill(int pid)
    {
        if (IsAlive(pid))
        {
            System.Diagnostics.Process.GetProcessById(pid).Kill();
        }
    }
}
