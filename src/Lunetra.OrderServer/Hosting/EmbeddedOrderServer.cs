using System.Data.Common;
using System.Globalization;
using System.Net.Sockets;
using Lunetra.OrderServer.AdReports;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.MailSink;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lunetra.OrderServer.Hosting;

public sealed record EmbeddedServerOptions(
    string DataDir, int Port = OrderServerApp.DefaultPort, bool MailSinkEnabled = true, int MailSinkPort = MailSinkOptions.DefaultPort);

public sealed record EmbeddedServerInfo(
    string CommandUrl,
    string ImageHost,
    string AdReportUrl,
    string OwnerName, string OwnerCode, string ServerKey,
    MailSinkAccount? Smtp,
    bool AlreadyRunning);

// The order server inside the desktop program, on loopback. When one of us already serves the port
// (another window of the app), nothing is started and that server's secrets are read from the shared folder.
public sealed class EmbeddedOrderServer : IAsyncDisposable
{
    public const string OwnerSinkAddress = LocalServer.OwnerSinkAddress;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    private readonly WebApplication? app;

    private EmbeddedOrderServer(EmbeddedServerInfo info, WebApplication? app)
    {
        Info = info;
        this.app = app;
    }

    public EmbeddedServerInfo Info { get; }

    // Throws IOException when the port is held by something that is not an order server, and
    // InvalidOperationException when the database or a setting is unusable.
    // A builder of OrderServerApp.CreateEmbeddedBuilder made beforehand may be handed in; it is used only when this start builds.
    public static async Task<EmbeddedOrderServer> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken = default,
        Task<WebApplicationBuilder>? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The probe runs beside the builder's making, which touches no file: the database and the folders are still
        // made only once the port is known to be free.
        var probing = options.Port == 0 ? Task.FromResult(PortHolder.Nobody) : Task.Run(() => ProbeAsync(options.Port, cancellationToken), cancellationToken);
        var hostBuilder = prepared is null ? OrderServerApp.CreateEmbeddedBuilder([]) : await prepared.ConfigureAwait(false);
        switch (await probing.ConfigureAwait(false))
        {
            case PortHolder.Lunetra:
                return await JoinAsync(options, cancellationToken).ConfigureAwait(false);
            case PortHolder.Other:
                // Something else holds the port: a server built now (its database, its demo data) could not listen.
                throw new IOException("Address already in use: the port is held by another program",
                    new SocketException((int)SocketError.AddressAlreadyInUse));
        }
        // A start given up while it probed makes nothing on disk.
        cancellationToken.ThrowIfCancellationRequested();

        OrderServerHost host;
        try
        {
            host = await OrderServerApp.CreateAsync(hostBuilder, builder =>
            {
                builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["DataDir"] = options.DataDir,
                    ["MailSink:Enabled"] = options.MailSinkEnabled ? "true" : "false",
                    ["MailSink:Port"] = options.MailSinkPort.ToString(CultureInfo.InvariantCulture),
                });
                if (options.MailSinkEnabled && string.IsNullOrWhiteSpace(builder.Configuration["Owner:Email"]))
                {
                    builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Owner:Email"] = OwnerSinkAddress });
                }
                builder.WebHost.UseUrls("http://127.0.0.1:" + options.Port.ToString(CultureInfo.InvariantCulture));
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or NotSupportedException)
        {
            // One kind of failure for the host program: the database or a setting is unusable.
            throw new InvalidOperationException("The order server could not start: " + e.Message, e);
        }

        try
        {
            await host.App.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            await host.App.DisposeAsync().ConfigureAwait(false);
            // Two windows started at once: the other one won the port.
            if (await IsLunetraServerAsync(options.Port, cancellationToken).ConfigureAwait(false))
            {
                return await JoinAsync(options, cancellationToken).ConfigureAwait(false);
            }

            throw;
        }

        var port = ListeningPort(host.App) ?? options.Port;
        var owner = host.Owner;
        // The process that holds the port has the final word on the mail sink account others read; written beside
        // the first answers rather than before them.
        _ = Task.Run(() =>
        {
            try
            {
                OwnerSecrets.Save(host.Settings.DataDir, owner);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file written while the server was built still names this owner.
            }
        }, CancellationToken.None);
        return new EmbeddedOrderServer(Describe(port, owner.OwnerName, owner.OwnerCode, owner.ServerKey, owner.Smtp, alreadyRunning: false), host.App);
    }

    private static async Task<EmbeddedOrderServer> JoinAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        // The other process writes its secrets before it listens; a short wait covers a slow disk.
        var secrets = OwnerSecrets.TryRead(Path.GetFullPath(options.DataDir));
        for (var attempt = 0; secrets is null && attempt < 10; attempt++)
        {
            await Task.Delay(200, cancellationToken).ConfigureAwait(false);
            secrets = OwnerSecrets.TryRead(Path.GetFullPath(options.DataDir));
        }

        var info = Describe(options.Port, secrets?.OwnerName ?? "", secrets?.OwnerCode ?? "", secrets?.ServerKey ?? "",
            options.MailSinkEnabled ? secrets?.Smtp : null, alreadyRunning: true);
        return new EmbeddedOrderServer(info, null);
    }

    /// <summary>
    /// What the server will be before it has started, so that its user need not wait: the addresses on the given
    /// port and the owner kept in the folder (empty on a first start, when the start makes it). Null for port 0.
    /// </summary>
    public static EmbeddedServerInfo? Expected(EmbeddedServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port == 0)
        {
            return null;
        }
        var secrets = OwnerSecrets.TryRead(Path.GetFullPath(options.DataDir));
        return Describe(options.Port, secrets?.OwnerName ?? "", secrets?.OwnerCode ?? "", secrets?.ServerKey ?? "", null, alreadyRunning: false);
    }

    private static EmbeddedServerInfo Describe(int port, string name, string code, string key, MailSinkAccount? smtp, bool alreadyRunning)
    {
        var root = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        return new EmbeddedServerInfo(root + CommandEndpoint.Path, root + "/", root + AdReportEndpoints.Path, name, code, key, smtp, alreadyRunning);
    }

    public static async Task<bool> IsLunetraServerAsync(int port, CancellationToken cancellationToken) =>
        await ProbeAsync(port, cancellationToken).ConfigureAwait(false) == PortHolder.Lunetra;

    private enum PortHolder
    {
        Nobody,
        Lunetra,
        Other,
    }

    private static async Task<PortHolder> ProbeAsync(int port, CancellationToken cancellationToken)
    {
        // Nobody listening is the usual first start: a refused connection says so without an HTTP client.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            try
            {
                await socket.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), cancellationToken).ConfigureAwait(false);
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
            var text = await client.GetStringAsync(
                new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + HealthEndpoint.Path), cancellationToken).ConfigureAwait(false);
            return string.Equals(text, HealthEndpoint.Text, StringComparison.Ordinal) ? PortHolder.Lunetra : PortHolder.Other;
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return PortHolder.Other;
        }
    }

    private static int? ListeningPort(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        return address is null ? null : new Uri(address).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
