using System.Diagnostics;
using System.Net.Http;
using System.Text;
using System.Text.RegularExpressions;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The real program in a real window, driven step by step through a pipe (`--script -`): each step is
/// answered before the next is sent, so the test can read the mail page in between, as a person would.
/// </summary>
internal sealed partial class LiveProgram : IAsyncDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly SemaphoreSlim _lineArrived = new(0);
    private int _sent;

    private LiveProgram(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (_output)
            {
                _output.AppendLine(e.Data);
            }
            _lineArrived.Release();
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_output)
                {
                    _output.AppendLine("! " + e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts a device; it sees no session bus unless one is given.</summary>
    /// <param name="display">A display of the test's own (for real input); the shared one when null.</param>
    /// <param name="extraArgs">Further command-line settings of this device.</param>
    public static async Task<LiveProgram> StartAsync(LunetraProgram paths, string dataDir, string? display = null, string? sessionBus = null,
        IReadOnlyList<string>? extraArgs = null)
    {
        display ??= await XDisplay.AcquireAsync();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = paths.Root,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(LunetraProgram.ProgramDll);
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add("-");
        foreach (var a in paths.IsolationArgs())
        {
            psi.ArgumentList.Add(a);
        }
        // Each device has its own data folder; both share the test's server folder and ports.
        var i = psi.ArgumentList.IndexOf("--data-dir");
        psi.ArgumentList[i + 1] = dataDir;
        foreach (var a in extraArgs ?? [])
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        if (sessionBus is not null)
        {
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = sessionBus;
        }
        psi.Environment["HOME"] = Path.Combine(paths.Root, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(paths.Root, "home", ".local", "share");
        return new LiveProgram(Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Sends one script step and waits for its answer; a failed step fails the test with what the runner said.</summary>
    public async Task StepAsync(string step)
    {
        if (!await TryStepAsync(step))
        {
            Assert.Fail($"step {_sent} \"{step}\" failed:\n{Tail(Output)}");
        }
    }

    /// <summary>Sends one script step and waits for its answer: false when the step failed.</summary>
    public async Task<bool> TryStepAsync(string step)
    {
        _sent++;
        var number = _sent;
        await _process.StandardInput.WriteLineAsync(step);
        await _process.StandardInput.FlushAsync();
        using var cts = new CancellationTokenSource(StepLimit);
        while (true)
        {
            var text = Output;
            if (Regex.IsMatch(text, $"^ok {number}$", RegexOptions.Multiline))
            {
                return true;
            }
            if (Regex.IsMatch(text, $"^failed {number}$", RegexOptions.Multiline))
            {
                return false;
            }
            if (_process.HasExited)
            {
                Assert.Fail($"the program ended during step {number} \"{step}\":\n{Tail(text)}");
            }
            try
            {
                await _lineArrived.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"step {number} \"{step}\" got no answer in time:\n{Tail(text)}");
            }
        }
    }

    public async Task StepsAsync(params string[] steps)
    {
        foreach (var s in steps)
        {
            await StepAsync(s);
        }
    }

    // Asks the same step once a second until it holds; the last try fails the test with what the runner found.
    public async Task UntilAsync(string step, int seconds)
    {
        for (var k = 0; k < seconds; k++)
        {
            try
            {
                await StepAsync(step);
                return;
            }
            catch (Xunit.Sdk.FailException)
            {
                await StepAsync("wait 1");
            }
        }
        await StepAsync(step);
    }

    public int ProcessId => _process.Id;

    /// <summary>Ends the program at once (SIGKILL), as a crash would: nothing of its own runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: false);
        await _process.WaitForExitAsync();
    }

    /// <summary>The newest verification code sent to the address, read from the mail sink's page.</summary>
    public static async Task<string> CodeFromMailPageAsync(int serverPort, string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{serverPort}/dev/mail"));
            var m = CodePattern().Match(MessageTo(page, address));
            if (m.Success)
            {
                return m.Groups[1].Value;
            }
            await Task.Delay(200);
        }
        throw new TimeoutException($"no verification code for {address} on the mail page");
    }

    /// <summary>The text from the first (newest) message to the address onwards.</summary>
    public static string MessageTo(string page, string address)
    {
        var at = page.IndexOf(address, StringComparison.Ordinal);
        return at < 0 ? "" : page[at..];
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (IOException)
        {
        }
        _process.Dispose();
    }

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    [GeneratedRegex("güvenlik kodunuz : ([A-Z0-9]{6})")]
    private static partial Regex CodePattern();
}
