using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Security;

// The public write commands, limited per client address and minute, so that one client cannot fill the disk.
// Settings: RateLimits:{name} = requests per minute per address (0 switches the limit off). A new command
// gets a limit by adding its name to Defaults; CommandEndpoint checks every command against this table.
// Each address's minute starts with its first request and is counted when the next one comes, so nothing
// ticks while no one asks (the embedded server shares the window's process, and an idle window stays idle).
public sealed class ClientRateLimits
{
    public const string Section = "RateLimits";

    // Far above what one customer's phone or one shop's Wi-Fi sends in a minute.
    public static readonly IReadOnlyDictionary<string, int> Defaults = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["musteriekle"] = 20,
        ["siparisekle"] = 60,
        ["hesapsil"] = 20,
        ["reklam-rapor"] = 300,
    };

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, int> perMinute;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly Dictionary<(string Name, IPAddress? Address), Window> windows = [];
    private long nextSweep;

    public ClientRateLimits(IConfiguration configuration, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        this.time = time ?? TimeProvider.System;
        var section = configuration.GetSection(Section);
        perMinute = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in Defaults.Keys.Concat(section.GetChildren().Select(c => c.Key)).Distinct(StringComparer.Ordinal))
        {
            var value = section[name];
            if (value is null)
            {
                perMinute[name] = Defaults[name];
            }
            else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                perMinute[name] = n;
            }
            else
            {
                throw new InvalidOperationException($"{Section}:{name} must be a whole number of requests per minute, not \"{value}\".");
            }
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

        var now = time.GetTimestamp();
        lock (gate)
        {
            if (now >= nextSweep)
            {
                Sweep(now);
            }
            ref var window = ref CollectionsMarshal.GetValueRefOrAddDefault(windows, (name, context.Connection.RemoteIpAddress), out var known);
            if (!known || time.GetElapsedTime(window.Start, now) >= Minute)
            {
                window = new Window(now, 0);
            }
            if (window.Used >= limit)
            {
                return false;
            }
            window.Used++;
            return true;
        }
    }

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
}
