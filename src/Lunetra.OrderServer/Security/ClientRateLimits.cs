using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Security;

// The public write commands, limited per client and minute, so that one client cannot fill the disk, and the
// commands that read by a number a client sends, so that numbers cannot be tried quickly.
// Settings: RateLimits:{name} = requests per minute per address (0 switches the limit off). A new command
// gets a limit by adding its name to Defaults; CommandEndpoint checks every command against this table.
// Each address's minute starts with its first request and is counted when the next one comes, so nothing
// ticks while no one asks (the embedded server shares the window's process, and an idle window stays idle).
// A client is its address as the network hands out addresses: an IPv6 client gets a whole /64, so it
// counts per /64; an IPv4 address seen as IPv4-mapped IPv6 counts as that IPv4 address.
// Refused requests are logged once per client and minute, with their count, when that minute ends: a
// flood from one address must not become a flood of log lines.
public sealed partial class ClientRateLimits : IDisposable
{
    public const string Section = "RateLimits";

    // Far above what one customer's phone or one shop's Wi-Fi sends in a minute.
    public static readonly IReadOnlyDictionary<string, int> Defaults = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [ServerCommands.AddCustomer] = 20,
        [ServerCommands.AddOrder] = 60,
        [ServerCommands.DeleteCustomer] = 20,
        // Read by a customer's number: a limit keeps anyone from trying numbers quickly.
        [ServerCommands.MyOrders] = 60,
        // The owner's device asks after every wake of its long wait; a stolen key still cannot read fast.
        [ServerCommands.OrderChanges] = 120,
        [AdReportName] = 300,
    };

    public const string AdReportName = ServerAddress.AdReportPath;

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, int> perMinute;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly Dictionary<(string Name, IPAddress? Address), Window> windows = [];
    private readonly Dictionary<IPAddress, Refusals> refusals = [];
    private readonly ILogger? log;
    private ITimer? refusalTimer;
    private long nextSweep;

    public ClientRateLimits(RateLimitOptions options, TimeProvider? time = null, ILogger<ClientRateLimits>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.time = time ?? TimeProvider.System;
        this.log = log;
        perMinute = new Dictionary<string, int>(Defaults, StringComparer.Ordinal);
        foreach (var (name, limit) in options.PerMinute)
        {
            perMinute[name] = limit;
        }
        nextSweep = this.time.GetTimestamp();
    }

    public IReadOnlyDictionary<string, int> PerMinute => perMinute;

    // False when this client address has used up its requests of this kind for the current minute.
    public bool Allows(HttpContext context, string name)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!perMinute.TryGetValue(name, out var limit) || limit <= 0)
        {
            return true;
        }

        var client = ClientOf(context.Connection.RemoteIpAddress);
        var now = time.GetTimestamp();
        lock (gate)
        {
            if (now >= nextSweep)
            {
                Sweep(now);
            }
            ref var window = ref CollectionsMarshal.GetValueRefOrAddDefault(windows, (name, client), out var known);
            if (!known || time.GetElapsedTime(window.Start, now) >= Minute)
            {
                window = new Window(now, 0);
            }
            if (window.Used >= limit)
            {
                CountRefusal(client, name, now);
                return false;
            }
            window.Used++;
            return true;
        }
    }

    /// <summary>The address a client is counted under: an IPv6 address's /64, an IPv4-mapped address's IPv4 one.</summary>
    public static IPAddress? ClientOf(IPAddress? address)
    {
        if (address is null || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    // Called under the gate. The first refusal of a client's minute starts its count; the timer writes it out.
    private void CountRefusal(IPAddress? client, string name, long now)
    {
        if (log is null || client is null)
        {
            return;
        }

        ref var counted = ref CollectionsMarshal.GetValueRefOrAddDefault(refusals, client, out var known);
        if (!known)
        {
            counted = new Refusals(now, 0, []);
        }

        counted.Count++;
        if (counted.Names.Count < 8 && !counted.Names.Contains(name))
        {
            counted.Names.Add(name);
        }

        refusalTimer ??= time.CreateTimer(_ => WriteRefusals(all: false), null, Minute, Timeout.InfiniteTimeSpan);
    }

    // Writes the counts whose minute is over (all of them at the end), and waits for the rest.
    private void WriteRefusals(bool all)
    {
        List<(IPAddress Client, Refusals Counted)> due = [];
        lock (gate)
        {
            var now = time.GetTimestamp();
            var next = Minute;
            foreach (var (client, counted) in refusals)
            {
                var age = time.GetElapsedTime(counted.Start, now);
                if (all || age >= Minute)
                {
                    due.Add((client, counted));
                    refusals.Remove(client);
                }
                else if (Minute - age < next)
                {
                    next = Minute - age;
                }
            }

            refusalTimer?.Dispose();
            refusalTimer = refusals.Count > 0 && !all ? time.CreateTimer(_ => WriteRefusals(all: false), null, next, Timeout.InfiniteTimeSpan) : null;
        }

        foreach (var (client, counted) in due)
        {
            LogRefused(log!, counted.Count, client.ToString(), string.Join(", ", counted.Names));
        }
    }

    public void Dispose() => WriteRefusals(all: true);

    [LoggerMessage(Level = LogLevel.Warning, Message = "429: {Count} requests refused in a minute from {Client} (rate limit of {Names})")]
    private static partial void LogRefused(ILogger log, int count, string client, string names);

    // Addresses whose minute is over are forgotten once a minute, so many clients do not pile up.
    private void Sweep(long now)
    {
        foreach (var (key, window) in windows)
        {
            if (time.GetElapsedTime(window.Start, now) >= Minute)
            {
                windows.Remove(key);
            }
        }
        nextSweep = now + (long)(Minute.TotalSeconds * time.TimestampFrequency);
    }

    /// <summary>Addresses and kinds with a minute still running (for tests).</summary>
    internal int Tracked
    {
        get
        {
            lock (gate)
            {
                return windows.Count;
            }
        }
    }

    private record struct Window(long Start, int Used);

    private record struct Refusals(long Start, int Count, List<string> Names);
}
