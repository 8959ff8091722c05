/*
 * Runs the built server as a child process with arguments that keep it from starting, and checks
 * its exit code and what it prints. Each test goes through RunServerAsync, which starts the
 * process on a temporary data folder, reads both output streams to the end and returns the code
 * with the text. The tests expect code 1, a single line on standard error and no stack trace in
 * either stream.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lunetra.OrderServer.Tests.Hosting;

// The standalone server program (its own process) at a start it cannot make: one line that says what to change.
public sealed class StartFailureTests : IDisposable
{
    private readonly string _dir = RunningServer.NewTempDir();

    public void Dispose()
    {
        // xUnit makes a new instance for each test case, so the folder belongs to one run. The
        // IOException is swallowed so that a folder still in use can't fail a test that passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<(int Code, string All, string Errors)> RunServerAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll"));
        foreach (var a in new[] { "--data-dir", _dir, "--MailSink:Enabled=false", "--Demo:Pictures=false" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        // The child inherits this process's environment, where a LUNETRA__ variable could change
        // the settings under test. ToList takes a copy first, because the loop removes keys from
        // the collection being searched.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait: a child blocked on a full pipe
        // would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // A server that did start would run on, so after 60 seconds it is killed with its
            // children, and the rethrown cancellation fails the test.
            p.Kill(entireProcessTree: true);
            throw;
        }
        return (p.ExitCode, await output + await errors, await errors);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so a
        // connection to that port should find nobody listening.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_taken_port_ends_the_start_with_one_line_naming_the_address_and_the_setting()
    {
        // This listener stays open until the test ends, so the server's own bind to the same port
        // has to fail.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var (code, all, errors) = await RunServerAsync("--urls", url);

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(url + " başka bir program tarafından kullanılıyor", line, StringComparison.Ordinal);
        Assert.Contains("--urls", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", all, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unreachable_postgres_ends_the_start_with_one_line_naming_host_port_and_setting_but_not_the_password()
    {
        const string password = "gizli-parola-734";
        var port = FreePort();

        // Timeout=5 keeps the connection attempt well within the 60 seconds the process is given.
        var (code, all, errors) = await RunServerAsync("--urls", "http://127.0.0.1:0",
            "--postgres", $"Host=127.0.0.1;Port={port};Username=lunetra;Password={password};Database=lunetra;Timeout=5");

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"PostgreSQL veritabanına bağlanılamadı (127.0.0.1:{port})", line, StringComparison.Ordinal);
        Assert.Contains("Storage:Postgres", line, StringComparison.Ordinal);
        Assert.DoesNotContain(password, all, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", all, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--Smtp:Port=abc", "Smtp:Port")]
    [InlineData("--Smtp:Port=70000", "Smtp:Port")]
    [InlineData("--Outbox:RetrySeconds=-1", "Outbox:RetrySeconds")]
    [InlineData("--Outbox:MaxAttempts=0", "Outbox:MaxAttempts")]
    public async Task A_mail_setting_out_of_range_ends_the_start_with_one_line_naming_it(string setting, string name)
    {
        // Port 0 in the address rules out a clash over a taken port, so the bad setting is what
        // ends the start.
        var (code, all, errors) = await RunServerAsync("--urls", "http://127.0.0.1:0", "--Smtp:Host=127.0.0.1", setting);

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ayar okunamadı: ", line, StringComparison.Ordinal);
        Assert.Contains(name, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", all, StringComparison.Ordinal);
    }
}
