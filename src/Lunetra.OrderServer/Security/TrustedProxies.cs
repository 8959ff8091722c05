using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Lunetra.OrderServer.Security;

// Proxy:Trusted names the reverse proxies (addresses or networks such as 10.0.0.0/8, separated by ","
// or as a list) whose X-Forwarded-For and X-Forwarded-Proto headers are believed. Without it no forwarded
// header is read, so no client can pick its own address.
public sealed class TrustedProxies
{
    public const string Key = "Proxy:Trusted";

    private readonly List<IPNetwork> networks;

    private TrustedProxies(List<IPNetwork> networks) => this.networks = networks;

    public IReadOnlyList<IPNetwork> Networks => networks;

    public static TrustedProxies? From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Key);
        var entries = (section.Value is { } single ? [single] : section.GetChildren().Select(c => c.Value ?? ""))
            .SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .ToList();
        if (entries.Count == 0)
        {
            return null;
        }

        var networks = new List<IPNetwork>();
        foreach (var entry in entries)
        {
            if (IPNetwork.TryParse(entry, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address))
            {
                networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                throw new InvalidOperationException($"{Key}: \"{entry}\" is not an address or a network.");
            }
        }

        return new TrustedProxies(networks);
    }

    public void Apply(ForwardedHeadersOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // Only the named proxies: the framework would otherwise trust any loopback sender.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in networks)
        {
            options.KnownIPNetworks.Add(network);
        }
    }
}
