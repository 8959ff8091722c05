using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lunetra.Window.Tests.Support;

/// <summary>
/// A display for the window tests: the session's own when DISPLAY is set, otherwise one Xvfb started for
/// this test run on a free display number (Xvfb picks it with -displayfd) and stopped when the run ends.
/// </summary>
internal static class XDisplay
{
    private static readonly object Gate = new();
    private static Task<string>? s_started;
    private static Process? s_xvfb;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window tests run on Linux (X11) only";
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        return FindOnPath("Xvfb") is null
            ? "no DISPLAY is set and Xvfb is not installed (apt-get install -y xvfb)"
            : null;
    }

    /// <summary>The DISPLAY value to use ("":N").</summary>
    public static Task<string> AcquireAsync()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            return Task.FromResult(own);
        }
        lock (Gate)
        {
            return s_started ??= StartXvfbAsync();
        }
    }

    /// <summary>Makes native code in this process (GLFW) see the display; .NET's environment copy is not enough.</summary>
    public static void ExportToNative(string display)
    {
        if (setenv("DISPLAY", display, 1) != 0)
        {
            throw new InvalidOperationException("setenv DISPLAY failed");
        }
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    /// <summary>A display of its own for a test that moves the pointer and types, so no other window can take its input.</summary>
    public static Task<PrivateDisplay> StartPrivateAsync() => LaunchAsync();

    private static async Task<string> StartXvfbAsync()
    {
        var own = await LaunchAsync();
        s_xvfb = own.Process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return own.Display;
    }

    private static async Task<PrivateDisplay> LaunchAsync()
    {
        var psi = new ProcessStartInfo(FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = p.StandardError.ReadToEndAsync();
        // Xvfb writes the display number once it accepts connections.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var line = await p.StandardOutput.ReadLineAsync(limit.Token);
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var number))
        {
            Kill(p);
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        return new PrivateDisplay(":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), p);
    }

    private static void Stop()
    {
        if (s_xvfb is { } p)
        {
            Kill(p);
            s_xvfb = null;
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public sealed class PrivateDisplay(string display, Process process) : IDisposable
    {
        public string Display { get; } = display;

        internal Process Process { get; } = process;

        public void Dispose() => Kill(Process);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
