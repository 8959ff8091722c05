using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Security;

// The public write commands, limited per client address and minute, so that one client cannot fill the disk.
// Settings: RateLimits:{name} = requests per minute per address (0 switches the limit off). A new command
// gets a limit by adding its name to Defaults; CommandEndpoint checks every command against this table.
public sealed class ClientRateLimits : IAsyncDisposable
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

    private readonly Dictionary<string, int> perMinute;
    private readonly PartitionedRateLimiter<(string Name, IPAddress? Address)> limiter;

    public ClientRateLimits(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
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

        limiter = PartitionedRateLimiter.Create<(string Name, IPAddress? Address), (string, IPAddress?)>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, k => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute[k.Item1],
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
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

        using var lease = limiter.AttemptAcquire((name, context.Connection.RemoteIpAddress));
        return lease.IsAcquired;
    }

    public ValueTask DisposeAsync() => limiter.DisposeAsync();
}
