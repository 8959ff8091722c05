/*
 * Covers the settings that the server gets when a desktop program embeds it. Two tests run the
 * server in this process, place an order and look in its mail sink for the owner's mail. The third
 * starts the built server as a child process, because it needs a real standard input to close and
 * an exit code to read. It waits until the health address answers, closes the input, and checks
 * whether the process ends or goes on answering.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lunetra.OrderServer.MailSink;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Hosting;

// The server as the desktop program starts it: the owner's mails at the sink, and an end when its parent's pipe ends.
public sealed class EmbeddedModeTests : IDisposable
{
    /// <summary>
    /// The data directory of the child process. xUnit makes a new instance for each test case, so
    /// no two cases share it.
    /// </summary>
    private readonly string _dir = RunningServer.NewTempDir();

    public void Dispose()
    {
        try
        {
            // A directory that cannot be removed is left behind rather than failing a test that
            // has already passed.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(true, "sahip@lunetra.local")]
    [InlineData(false, null)]
    public async Task The_owners_order_mail_goes_to_the_sink_only_in_embedded_mode(bool embedded, string? owner)
    {
        // Port 0 lets the system pick a free port for the sink, so parallel servers do not
        // collide.
        await using var server = await RunningServer.StartAsync(extraArgs:
            ["--MailSink:Enabled=true", "--MailSink:Port=0", "--Embedded:Enabled=" + (embedded ? "true" : "false")]);
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("E1")));

        if (owner is null)
        {
            // A mail that must not come cannot be waited for, so the test gives it half a second
            // to turn up and then finds the sink empty.
            await Task.Delay(500);
            Assert.Empty(sink.Messages);
        }
        else
        {
            // Returns once the mail is there; the 20 seconds are only the longest wait.
            var mail = await sink.WaitForAsync(m => m.To.Contains(owner), TimeSpan.FromSeconds(20));
            Assert.Equal("Yeni sipariş: E1", mail.Subject);
        }
    }

    [Fact]
    public async Task A_named_owner_address_wins_over_the_sinks()
    {
        await using var server = await RunningServer.StartAsync(extraArgs:
            ["--MailSink:Enabled=true", "--MailSink:Port=0", "--Embedded:Enabled=true", "--Owner:Email=ayse@example.com"]);
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("E2")));
        var mail = await sink.WaitForAsync(m => m.To.Contains("ayse@example.com"), TimeSpan.FromSeconds(20));
        Assert.DoesNotContain("sahip@lunetra.local", mail.To);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_program_stops_when_its_input_ends_only_when_asked_to(bool stopWithInput)
    {
        var port = FreePort();
        // Input must be redirected so that the test owns the pipe and can close it, and
        // redirecting requires UseShellExecute to be off.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll"), "--urls", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            "--data-dir", _dir, "--MailSink:Enabled=false", "--Demo:Pictures=false", "--Embedded:Enabled=true",
            "--Embedded:StopWithInput=" + (stopWithInput ? "true" : "false"),
        })
        {
            psi.ArgumentList.Add(a);
        }
        // A child inherits the environment, and variables with this prefix set on the machine
        // could change its settings. The keys are copied with ToList because the collection is
        // changed inside the loop.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }
        using var p = Process.Start(psi)!;
        // Both outputs are read from the start; otherwise the child could block on a full pipe.
        // The tasks finish only when the child's output ends, so they are awaited only after it
        // has exited.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!await AnswersAsync(http, port))
            {
                // Gives up at once if the child has died, with its error output as the message,
                // and otherwise after 60 seconds.
                Assert.False(p.HasExited || DateTime.UtcNow > deadline, "the server did not come up: " + (p.HasExited ? await errors : ""));
                await Task.Delay(100);
            }

            // Ends the child's input, just as the end of the parent process would.
            p.StandardInput.Close();
            // Stopping may take up to 20 seconds. In the other case the full 3 seconds pass to
            // show that the process stays.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(stopWithInput ? 20 : 3));
            var exited = true;
            try
            {
                await p.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                exited = false;
            }

            Assert.Equal(stopWithInput, exited);
            if (stopWithInput)
            {
                // An exit code of 0 tells an orderly stop from a crash that happened to come at
                // the same time.
                Assert.Equal(0, p.ExitCode);
                Assert.Contains("has gone; stopping", await output, StringComparison.Ordinal);
            }
            else
            {
                Assert.True(await AnswersAsync(http, port));
            }
        }
        finally
        {
            if (!p.HasExited)
            {
                // The child that was not asked to stop is still running here. Waiting for its end
                // lets go of the files in the data directory before Dispose deletes it.
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
        }
    }

    /// <summary>
    /// Compares the text and not just the status, so another program on that port is not taken for
    /// the server. A refused connection or the client's timeout means "not yet" and gives false.
    /// </summary>
    private static async Task<bool> AnswersAsync(HttpClient http, int port)
    {
        try
        {
            return await http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/health")) == LocalServer.HealthText;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a port. The listener is gone on return, so the port is free
    /// for the child but not reserved.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
