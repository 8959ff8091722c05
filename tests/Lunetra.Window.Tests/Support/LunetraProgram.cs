using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lunetra.Window.Tests.Support;

public sealed record ProgramRun(int ExitCode, string Output, string Errors, bool TimedOut)
{
    public string All => Output + "\n" + Errors;
}

/// <summary>
/// Runs the real program (the built Lunetra.dll) in its own process with a fresh data folder, a fresh
/// embedded server folder and free ports, so a test never touches the user's folders or the fixed port.
/// </summary>
public sealed class LunetraProgram : IDisposable
{
    public LunetraProgram()
    {
        Root = Path.Combine(Path.GetTempPath(), "lunetra-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDir = Path.Combine(Root, "app");
        ServerDir = Path.Combine(Root, "server");
        ServerPort = FreePort();
        MailPort = FreePort();
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ServerDir { get; }

    public int ServerPort { get; }

    public int MailPort { get; }

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Lunetra.dll");

    /// <summary>The arguments that keep a run inside this test's folders and ports.</summary>
    public IEnumerable<string> IsolationArgs() =>
    [
        "--data-dir", DataDir,
        "--OrderServer:Port=" + ServerPort, "--OrderServer:DataDir=" + ServerDir,
        "--MailSink:Port=" + MailPort,
    ];

    public string WriteScript(params string[] lines)
    {
        var path = Path.Combine(Root, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, string.Join('\n', lines) + "\n", new UTF8Encoding(false));
        return path;
    }

    /// <param name="whileRunning">Given the process and its output so far; the run waits for it before waiting for the exit.</param>
    /// <param name="holdInput">Gives the program a standard input that stays open (and empty) until it exits.</param>
    public async Task<ProgramRun> RunAsync(IEnumerable<string> args, string? display, TimeSpan limit,
        Func<Process, Func<string>, Task>? whileRunning = null, bool holdInput = false)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = holdInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child sees only what the test means it to: no inherited settings, the chosen display.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }
        // The tests read the embedded server's line for each list answer, which it logs at Debug only.
        psi.Environment["LUNETRA__Logging__LogLevel__Lunetra.OrderServer.Commands"] = "Debug";
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        psi.Environment["HOME"] = Path.Combine(Root, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "home", ".local", "share");

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        var timedOut = false;
        try
        {
            if (whileRunning is not null)
            {
                await whileRunning(p, () =>
                {
                    lock (output)
                    {
                        return output.ToString();
                    }
                }).WaitAsync(cts.Token);
            }
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        string all;
        lock (output)
        {
            all = output.ToString();
        }
        return new ProgramRun(p.ExitCode, all, await stderr, timedOut);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Asks the process to stop as a session's shutdown would (SIGTERM), not by killing it.</summary>
    public static void Terminate(Process p) => Signal(p, 15);

    public static void Interrupt(Process p) => Signal(p, 2);

    private static void Signal(Process p, int signal)
    {
        if (kill(p.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill -{signal} failed");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// A test run started in the background without job control (nohup, "&amp;" in a script) ignores SIGINT, and a program
    /// started with it ignored keeps ignoring it, as programs should; programs started after this get the default back.
    /// </summary>
    public static void DefaultInterruptForChildren()
    {
        const int SigInt = 2;
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (SigInt - 1))) != 0)
        {
            signal(SigInt, IntPtr.Zero);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern IntPtr signal(int signum, IntPtr handler);

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
