using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lunetra.Desktop.Configuration;
using Lunetra.Hosting;

namespace Lunetra.Desktop.Hosting;

internal sealed record EmbeddedServerOptions(string DataDir, int Port, bool MailSinkEnabled, int MailSinkPort, bool KeepRunning, string ProgramFolder);

/// <summary>A start-up failure a person can act on; its message is the one line to show.</summary>
internal sealed class ServerStartException(string message) : Exception(message);

/// <summary>
/// The embedded order server as a process of its own: started when nothing answers on its port (a server already
/// there is used as it is), its output on this program's console, started again with a growing pause when it dies,
/// and stopped with the window unless it is to keep running. A server started without KeepRunning also stops by
/// itself when this program is gone, however it went: its standard input is a pipe from here that then closes.
/// </summary>
internal sealed class EmbeddedServerProcess : IAsyncDisposable
{
    public const string OutputPrefix = "[sunucu] ";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    // Starts in a row that fail before the server answers; past this it is left down with one line.
    private const int MostFailedStarts = 12;

    private readonly EmbeddedServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private Child? _child;
    private Task _supervising = Task.CompletedTask;

    private EmbeddedServerProcess(EmbeddedServerOptions options, ServerEndpoints endpoints, Child? child)
    {
        _options = options;
        Endpoints = endpoints;
        _child = child;
        AlreadyRunning = child is null;
    }

    public ServerEndpoints Endpoints { get; }

    /// <summary>Another process served the port already; this one started nothing.</summary>
    public bool AlreadyRunning { get; }

    /// <summary>Throws IOException when the port is held by something that is not an order server, ServerStartException otherwise.</summary>
    public static async Task<EmbeddedServerProcess> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        switch (await ProbeAsync(options.Port, cancellationToken).ConfigureAwait(false))
        {
            case PortHolder.Lunetra:
                return await JoinAsync(options, cancellationToken).ConfigureAwait(false);
            case PortHolder.Other:
                throw PortTaken();
        }
        var child = await LaunchAsync(options, cancellationToken).ConfigureAwait(false);
        if (child is null)
        {
            // Two windows started at once: the other one's server won the port.
            return await JoinAsync(options, cancellationToken).ConfigureAwait(false);
        }
        var server = new EmbeddedServerProcess(options, await EndpointsAsync(options, cancellationToken).ConfigureAwait(false), child);
        server._supervising = Task.Run(server.SuperviseAsync, CancellationToken.None);
        return server;
    }

    /// <summary>The addresses on the configured port and the owner kept in the folder (empty before a first start).</summary>
    public static ServerEndpoints Expected(EmbeddedServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Describe(options, OwnerSecrets.TryRead(Path.GetFullPath(options.DataDir)), withSink: false);
    }

    private static async Task<EmbeddedServerProcess> JoinAsync(EmbeddedServerOptions options, CancellationToken cancellationToken) =>
        new(options, await EndpointsAsync(options, cancellationToken).ConfigureAwait(false), null);

    // The serving process writes its secrets before it listens; a short wait covers a slow disk.
    private static async Task<ServerEndpoints> EndpointsAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        var dir = Path.GetFullPath(options.DataDir);
        var secrets = OwnerSecrets.TryRead(dir);
        for (var attempt = 0; secrets is null && attempt < 10; attempt++)
        {
            await Task.Delay(200, cancellationToken).ConfigureAwait(false);
            secrets = OwnerSecrets.TryRead(dir);
        }
        return Describe(options, secrets, withSink: options.MailSinkEnabled);
    }

    private static ServerEndpoints Describe(EmbeddedServerOptions options, OwnerSecrets? secrets, bool withSink)
    {
        var root = LocalServer.Root(options.Port);
        var smtp = withSink && secrets?.Smtp is { } m ? new SinkAccount(m.Host, m.Port, m.User, m.Password, m.CertificatePath) : null;
        return new ServerEndpoints(root + "/" + Lunetra.Protocol.ServerAddress.CommandPath, root + "/", root + LocalServer.AdReportPath,
            secrets?.OwnerName ?? "", secrets?.OwnerCode ?? "", secrets?.ServerKey ?? "", smtp);
    }

    private static IOException PortTaken() =>
        new("Address already in use: the port is held by another program", new SocketException((int)SocketError.AddressAlreadyInUse));

    // Null when the server exited because another one of us took the port meanwhile.
    private static async Task<Child?> LaunchAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        var psi = ServerProgram.StartInfo(options.ProgramFolder, Arguments(options))
            ?? throw new ServerStartException("Sipariş sunucusu programı bulunamadı: " + Path.Combine(options.ProgramFolder, ServerProgram.AssemblyFile));
        var child = Child.Start(psi);
        StartupTimings.Mark("server-spawned");
        try
        {
            if (await WaitServingAsync(child, options.Port, cancellationToken).ConfigureAwait(false))
            {
                return child;
            }
        }
        catch
        {
            // Given up (the window closed, or the server never answered): nothing is left behind.
            await child.KillAsync().ConfigureAwait(false);
            throw;
        }
        if (await ProbeAsync(options.Port, cancellationToken).ConfigureAwait(false) == PortHolder.Lunetra)
        {
            return null;
        }
        throw new ServerStartException(child.LastError
            ?? "Gömülü sipariş sunucusu başlatılamadı (çıkış kodu " + child.Process.ExitCode.ToString(CultureInfo.InvariantCulture) + ").");
    }

    private static IEnumerable<string> Arguments(EmbeddedServerOptions o)
    {
        yield return "--urls";
        yield return LocalServer.Root(o.Port);
        yield return "--data-dir";
        yield return Path.GetFullPath(o.DataDir);
        yield return "--MailSink:Enabled=" + (o.MailSinkEnabled ? "true" : "false");
        yield return "--MailSink:Port=" + o.MailSinkPort.ToString(CultureInfo.InvariantCulture);
        yield return "--Embedded:Enabled=true";
        yield return "--Embedded:StopWithInput=" + (o.KeepRunning ? "false" : "true");
    }

    // True once the child answers as an order server; false when it exited first.
    private static async Task<bool> WaitServingAsync(Child child, int port, CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        while (!child.Exited.IsCompleted)
        {
            if (await ProbeAsync(port, cancellationToken).ConfigureAwait(false) == PortHolder.Lunetra)
            {
                // The port may be served by another window's server that won it; only ours is still running then.
                return !child.Exited.IsCompleted;
            }
            if (Stopwatch.GetElapsedTime(started) > StartLimit)
            {
                throw new ServerStartException("Gömülü sipariş sunucusu " + StartLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                    + " saniyede yanıt vermedi.");
            }
            // The server says when it listens: its next line asks again at once rather than at the next poll.
            await Task.WhenAny(child.Exited, child.NextLine, Task.Delay(25, cancellationToken)).ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
        }
        return false;
    }

    // Waits on the running child's end; one that ends while the window runs is started again.
    private async Task SuperviseAsync()
    {
        var token = _stop.Token;
        var stopped = Task.Delay(Timeout.Infinite, token);
        while (true)
        {
            Child? child;
            lock (_lock)
            {
                child = _child;
            }
            if (child is null)
            {
                return;
            }
            await Task.WhenAny(child.Exited, stopped).ConfigureAwait(false);
            if (token.IsCancellationRequested)
            {
                return;
            }
            Console.Error.WriteLine(OutputPrefix + "Sipariş sunucusu durdu (çıkış kodu " + child.Process.ExitCode.ToString(CultureInfo.InvariantCulture)
                + "); yeniden başlatılıyor.");
            lock (_lock)
            {
                _child = null;
            }
            child.Dispose();
            var next = await RestartAsync(token).ConfigureAwait(false);
            lock (_lock)
            {
                _child = next;
            }
        }
    }

    // A new child once one answers; null when another process serves the port, the window closes, or every try failed.
    private async Task<Child?> RestartAsync(CancellationToken token)
    {
        var pause = FirstPause;
        for (var failed = 0; failed < MostFailedStarts; failed++)
        {
            try
            {
                await Task.Delay(pause, token).ConfigureAwait(false);
                switch (await ProbeAsync(_options.Port, token).ConfigureAwait(false))
                {
                    case PortHolder.Lunetra:
                        Console.Error.WriteLine(OutputPrefix + "Portta başka bir pencerenin sunucusu yanıt veriyor; o kullanılıyor.");
                        return null;
                    case PortHolder.Nobody:
                        if (await LaunchAsync(_options, token).ConfigureAwait(false) is { } child)
                        {
                            Console.Error.WriteLine(OutputPrefix + "Sipariş sunucusu yeniden başladı.");
                            return child;
                        }
                        return null;
                }
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (ServerStartException e)
            {
                Console.Error.WriteLine(OutputPrefix + e.Message);
            }
            pause = pause * 2 > LongestPause ? LongestPause : pause * 2;
        }
        Console.Error.WriteLine(OutputPrefix + "Sipariş sunucusu başlatılamıyor; yeniden denenmeyecek.");
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _supervising.ConfigureAwait(false);
        Child? child;
        lock (_lock)
        {
            child = _child;
            _child = null;
        }
        if (child is not null)
        {
            if (_options.KeepRunning)
            {
                Console.WriteLine(OutputPrefix + "Sipariş sunucusu açık kalıyor (OrderServer:KeepRunning), süreç "
                    + child.Process.Id.ToString(CultureInfo.InvariantCulture) + ".");
                child.Dispose();
            }
            else
            {
                await child.StopAsync(StopLimit).ConfigureAwait(false);
            }
        }
        _stop.Dispose();
    }

    internal enum PortHolder
    {
        Nobody,
        Lunetra,
        Other,
    }

    internal static async Task<PortHolder> ProbeAsync(int port, CancellationToken cancellationToken)
    {
        // Nobody listening is the usual first start: a refused connection says so without an HTTP client.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellationToken).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                return PortHolder.Nobody;
            }
            catch (SocketException)
            {
                // Anything else is for the HTTP probe to judge.
            }
        }
        using var client = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            var text = await client.GetStringAsync(new Uri(LocalServer.Root(port) + LocalServer.HealthPath), cancellationToken).ConfigureAwait(false);
            return string.Equals(text, LocalServer.HealthText, StringComparison.Ordinal) ? PortHolder.Lunetra : PortHolder.Other;
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return PortHolder.Other;
        }
    }

    /// <summary>A free loopback port for a server asked to take any (port 0): the window must know it before the server listens.</summary>
    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // One server process: its output goes to this program's console line by line, prefixed.
    private sealed class Child : IDisposable
    {
        private string? _lastError;
        private TaskCompletionSource _nextLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Child(Process process)
        {
            Process = process;
            Exited = process.WaitForExitAsync();
        }

        public Process Process { get; }

        /// <summary>Done once the process has exited and its output has been read to the end.</summary>
        public Task Exited { get; }

        public string? LastError => Volatile.Read(ref _lastError);

        /// <summary>Done when the server writes its next line of output.</summary>
        public Task NextLine => Volatile.Read(ref _nextLine).Task;

        private void Said() =>
            Interlocked.Exchange(ref _nextLine, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

        public static Child Start(ProcessStartInfo psi)
        {
            // Standard input is always a pipe from here: the server must not read this program's own (a script's
            // steps may come on it), and without KeepRunning its end tells the server to stop.
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            Process process;
            try
            {
                process = Process.Start(psi) ?? throw new ServerStartException("Gömülü sipariş sunucusu başlatılamadı.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new ServerStartException("Gömülü sipariş sunucusu başlatılamadı (" + psi.FileName + "): " + e.Message);
            }
            var child = new Child(process);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Console.Out.WriteLine(OutputPrefix + e.Data);
                    child.Said();
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    if (e.Data.Length > 0)
                    {
                        Volatile.Write(ref child._lastError, e.Data);
                    }
                    Console.Error.WriteLine(OutputPrefix + e.Data);
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        // Closing its input asks the server to stop cleanly; one that does not in time is killed.
        public async Task StopAsync(TimeSpan limit)
        {
            try
            {
                Process.StandardInput.Close();
            }
            catch (IOException)
            {
                // Already gone.
            }
            if (await Task.WhenAny(Exited, Task.Delay(limit)).ConfigureAwait(false) != Exited)
            {
                await KillAsync().ConfigureAwait(false);
            }
            Dispose();
        }

        public async Task KillAsync()
        {
            try
            {
                Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It exited meanwhile.
            }
            await Exited.ConfigureAwait(false);
        }

        public void Dispose() => Process.Dispose();
    }
}
