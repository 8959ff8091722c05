using System.Diagnostics;
using System.Globalization;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// With LUNETRA_TIMINGS=1, start-up milestones (milliseconds since the process started) and, at quit, what the
/// memory is spent on go to standard error as "timing NAME MS" and "memory NAME BYTES" lines. The desktop
/// benchmark reads them; nobody else needs to.
/// </summary>
internal static class StartupTimings
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("LUNETRA_TIMINGS") is { Length: > 0 } v && v != "0";

    private static readonly DateTime s_started = Enabled ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string milestone)
    {
        if (Enabled)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing {milestone} {(DateTime.Now - s_started).TotalMilliseconds:0}"));
        }
    }

    public static void Memory(string item, long bytes)
    {
        if (Enabled)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory {item} {bytes}"));
        }
    }
}
