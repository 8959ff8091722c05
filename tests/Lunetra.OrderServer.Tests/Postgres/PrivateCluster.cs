using System.Diagnostics;
using Xunit;

namespace Lunetra.OrderServer.Tests.Postgres;

// A PostgreSQL cluster of one test's own, made by scripts/postgres-for-tests.sh in a folder of its own, so that
// the test may restart it without touching the cluster the other tests share.
public sealed class PrivateCluster : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string dir;
    private readonly string binDir;

    private PrivateCluster(string dir, string binDir, string connectionString)
    {
        this.dir = dir;
        this.binDir = binDir;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    // Null when PostgreSQL is installed; otherwise why a test that needs its own cluster is skipped.
    public static string? Unavailable =>
        BinDir() is null ? "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/pg_ctl); scripts/postgres-for-tests.sh installs it." : null;

    public static async Task<PrivateCluster> StartAsync()
    {
        var binDir = BinDir() ?? throw new InvalidOperationException(Unavailable);
        // The script's free port can be taken before the server binds it (a busy machine's outgoing connections use
        // the same range): then a fresh folder and another port.
        for (var tries = 1; ; tries++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "lunetra-pg-" + Guid.NewGuid().ToString("N")[..12]);
            var (code, output) = await RunAsync("bash", [Script, "start"], dir);
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("export ", StringComparison.Ordinal));
            if (line is not null)
            {
                return new PrivateCluster(dir, binDir, line[(line.IndexOf('=', StringComparison.Ordinal) + 1)..].Trim('\''));
            }

            await RunAsync("bash", [Script, "stop"], dir);
            if (tries == 3)
            {
                throw new InvalidOperationException($"The cluster did not start ({code}): {output}");
            }
        }
    }

    // A fast restart: every session is ended, and the server is back (accepting connections) when this returns.
    public Task RestartAsync() => PgCtlAsync("restart", "-m", "fast", "-w", "-t", "60", "-l", Path.Combine(dir, "server.log"));

    // The postmaster killed outright (SIGKILL), as a crash or the OOM killer would, and started again; its sessions
    // die with it and the new one recovers from the log before it accepts connections.
    public async Task KillAndStartAsync()
    {
        var pid = int.Parse(File.ReadLines(Path.Combine(dir, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        using (var postmaster = Process.GetProcessById(pid))
        {
            postmaster.Kill();
            await postmaster.WaitForExitAsync();
        }

        // Started as the script starts it (a plain start would not take the first one's options); its backends leave
        // on their own once they notice, and until then the shared memory is still in use.
        var options = "-c listen_addresses=127.0.0.1 -p " + File.ReadAllText(Path.Combine(dir, "port")).Trim() + " -k " + Path.Combine(dir, "socket")
            + " -c max_connections=300";
        for (var tries = 0; ; tries++)
        {
            try
            {
                await PgCtlAsync("start", "-w", "-t", "60", "-l", Path.Combine(dir, "server.log"), "-o", options);
                return;
            }
            catch (InvalidOperationException) when (tries < 20)
            {
                await Task.Delay(250);
            }
        }
    }

    private async Task PgCtlAsync(params string[] args)
    {
        string[] line = [Path.Combine(binDir, "pg_ctl"), "-D", Path.Combine(dir, "data"), .. args];
        var (code, output) = Environment.UserName == "root"
            ? await RunAsync("runuser", ["-u", "postgres", "--", .. line], dir)
            : await RunAsync(line[0], line[1..], dir);
        if (code != 0)
        {
            throw new InvalidOperationException($"pg_ctl {args[0]} failed ({code}): {output}");
        }
    }

    public async ValueTask DisposeAsync() => await RunAsync("bash", [Script, "stop"], dir);

    private static string Script
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var script = Path.Combine(d.FullName, "scripts", "postgres-for-tests.sh");
                if (File.Exists(script))
                {
                    return script;
                }
            }

            throw new FileNotFoundException("scripts/postgres-for-tests.sh not found above " + AppContext.BaseDirectory);
        }
    }

    private static string? BinDir() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderDescending(StringComparer.Ordinal).FirstOrDefault()
            : null;

    private static async Task<(int Code, string Output)> RunAsync(string file, string[] args, string stateDir)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["LUNETRA_PG_DIR"] = stateDir;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + file);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " " + string.Join(' ', args) + " did not finish within " + Patience);
        }

        return (process.ExitCode, await output + await errors);
    }
}

// A test that needs a PostgreSQL cluster of its own; skipped, with the reason, where PostgreSQL is not installed.
public sealed class PrivateClusterFactAttribute : FactAttribute
{
    public PrivateClusterFactAttribute()
    {
        if (PrivateCluster.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
