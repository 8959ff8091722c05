/*
 * Runs the order server as a child dotnet process that a test can stop and start at will.
 * StartAsync launches it and returns an instance only once the health address answers, so a caller
 * can send requests at once. Its output is gathered in a StringBuilder that the caller supplies
 * and may pass to several servers in turn. DisposeAsync kills the process and waits for its end,
 * after which StartAsync may be called again with the same port and data folder.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The order server on its own, in a process of its own, so that a test can stop it and start it again under the
/// app's feet, on the same port and data folder.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Belongs to the caller and also serves as the lock between the reading callbacks and Output.
    /// When it is reused, Output still holds the lines of earlier servers.
    /// </summary>
    private readonly StringBuilder _output;

    private ServerProcess(Process process, StringBuilder output)
    {
        _process = process;
        _output = output;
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

    public static async Task<ServerProcess> StartAsync(int port, string dataDir, string serverKey, StringBuilder output)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll"), "--urls", "http://127.0.0.1:" + port, "--data-dir", dataDir,
            "--MailSink:Enabled=false", "--Owner:ServerKey=" + serverKey,
            // The roads read each list answer's own line (a 304 among them), which the server logs at Debug only.
            "--Logging:LogLevel:Lunetra.OrderServer.Commands=Debug",
        })
        {
            psi.ArgumentList.Add(a);
        }
        // The child inherits the test's environment, so settings with this prefix are taken out
        // before the start. ToList copies the keys first, because the loop removes entries from
        // the collection it would be walking.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        void Take(object? _, DataReceivedEventArgs e)
        {
            // A null Data marks the end of a stream, not an empty line.
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        }
        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Ends early if the process exits, otherwise after about 60 seconds. A refused connection
        // or a request over 2 seconds only means another try 200 ms later.
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var response = await http.GetAsync(new Uri($"http://127.0.0.1:{port}/health"));
                if (response.IsSuccessStatusCode)
                {
                    return new ServerProcess(process, output);
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("the order server did not come up:\n" + output);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Kill does not wait, so this does, for at most 20 seconds before it throws.
            await _process.WaitForExitAsync(cts.Token);
        }
        _process.Dispose();
    }
}
