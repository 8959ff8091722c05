using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Npgsql;

namespace Lunetra.OrderServer.Hosting;

// The Limits section: how many client connections the server holds at once, and how long a silent one is kept.
public sealed class LimitsOptions : ICheckedOptions
{
    public static string Section => "Limits";

    // Fits the usual descriptor limit of 1024 with the reserve of a default PostgreSQL pool.
    public const int DefaultConnections = 768;

    // Null: the default, lowered to what the descriptor limit allows.
    public int? Connections { get; set; }

    // A connection that has answered its request and sends nothing more is closed after this.
    public double KeepAliveSeconds { get; set; } = 20;

    // A connection that has not sent its request's whole header within this time is closed, silent ones included.
    public double HeadersSeconds { get; set; } = 10;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Number(nameof(Connections), 1, int.MaxValue);
        check.Seconds(nameof(KeepAliveSeconds), 1, 600);
        check.Seconds(nameof(HeadersSeconds), 1, 600);
    }
}

// Why the limit: a process out of file descriptors cannot accept, and the waiting connection stays in the
// listen queue, so the accept is tried again at once, forever; every failed try costs memory the runtime
// does not give back (see README, "Reliability and limits"), until an allocation fails and the process
// aborts. Kestrel counts connections before they cost more than their socket and closes those past the
// limit at once, so held connections plus the server's own files and database connections must fit the
// descriptor limit. It is checked once at start.
public sealed record ConnectionLimits(int Connections, TimeSpan KeepAlive, TimeSpan Headers, string? Lowered)
{
    // Descriptors the server needs beside its client connections: listening sockets, logs, the SQLite files of
    // concurrent readers, pictures being sent, the mail sink; on PostgreSQL its pool comes on top.
    public const int Reserve = 128;

    // Below this a server is of no use; a limit that leaves less stops the start.
    public const int Fewest = 16;

    public static ConnectionLimits From(LimitsOptions options, string? postgres, ulong? descriptors)
    {
        ArgumentNullException.ThrowIfNull(options);
        var reserve = Reserve + PoolSize(postgres);
        var (connections, lowered) = Fit(options.Connections, descriptors, reserve);
        return new ConnectionLimits(connections, TimeSpan.FromSeconds(options.KeepAliveSeconds), TimeSpan.FromSeconds(options.HeadersSeconds), lowered);
    }

    /// <summary>
    /// The connection limit for this descriptor limit: a setting that does not fit stops the start (its owner asked
    /// for it); the default is lowered with a line saying so. Unknown descriptors (not Linux) take the number as it is.
    /// </summary>
    public static (int Connections, string? Lowered) Fit(int? setting, ulong? descriptors, int reserve)
    {
        var wanted = setting ?? LimitsOptions.DefaultConnections;
        if (descriptors is not { } limit || (ulong)wanted + (ulong)reserve <= limit)
        {
            return (wanted, null);
        }

        var room = limit > (ulong)reserve ? (long)Math.Min(limit - (ulong)reserve, int.MaxValue) : 0;
        var invariant = CultureInfo.InvariantCulture;
        if (setting is not null || room < Fewest)
        {
            throw new ServerStartException(string.Create(invariant,
                $"Limits:Connections {wanted} bağlantı, sunucunun kendi {reserve} dosyasıyla birlikte açık dosya sınırına ({limit}, ulimit -n) sığmıyor; " +
                $"sipariş sunucusu başlatılmadı. Limits:Connections ayarını en çok {Math.Max(room, 0)} yapın ya da sınırı yükseltin (ulimit -n, systemd LimitNOFILE)."),
                new InvalidOperationException("The connection limit does not fit the descriptor limit."));
        }

        return ((int)room, string.Create(invariant,
            $"Açık dosya sınırı {limit} (ulimit -n): aynı anda en çok {room} bağlantı tutulacak ({wanted} yerine); Limits:Connections ile değiştirilebilir."));
    }

    public void Apply(KestrelServerOptions kestrel)
    {
        ArgumentNullException.ThrowIfNull(kestrel);
        kestrel.Limits.MaxConcurrentConnections = Connections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = Connections;
        kestrel.Limits.KeepAliveTimeout = KeepAlive;
        kestrel.Limits.RequestHeadersTimeout = Headers;
    }

    private static int PoolSize(string? postgres)
    {
        if (postgres is null)
        {
            return 0;
        }

        try
        {
            // The store's pool and the connection that listens for other servers' changes.
            return new NpgsqlConnectionStringBuilder(postgres).MaxPoolSize + 1;
        }
        catch (ArgumentException)
        {
            // A malformed connection string stops the start where the store opens it, with its own message.
            return new NpgsqlConnectionStringBuilder().MaxPoolSize + 1;
        }
    }
}

public static class ConnectionLimitExtensions
{
    /// <summary>Kestrel's connection limits from the Limits section, fitted to the descriptor limit, and the refused connections' log.</summary>
    public static ConnectionLimits AddConnectionLimits(this WebApplicationBuilder builder, LimitsOptions options, string? postgres)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var connections = ConnectionLimits.From(options, postgres, DescriptorLimit.Current());
        builder.WebHost.ConfigureKestrel(connections.Apply);
        builder.Services.AddSingleton(connections);
        builder.Services.AddSingleton<RefusedConnectionLog>();
        builder.Services.AddHostedService(services => services.GetRequiredService<RefusedConnectionLog>());
        builder.Logging.AddFilter(RefusedConnectionLog.KestrelCategory, LogLevel.Error);
        return connections;
    }
}

// The process's soft limit of open files, as the runtime left it (it raises the soft limit to the hard one
// at start on Linux).
public static partial class DescriptorLimit
{
    public static ulong? Current()
    {
        var resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0 || GetRLimit(resource, out var limit) != 0)
        {
            return null;
        }

        // RLIM_INFINITY (all bits set) means no limit.
        return limit.Current == ulong.MaxValue ? null : limit.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out RLimit limit);
}
