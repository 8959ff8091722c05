using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Lunetra.OrderServer.Security;

// Proxy:Trusted names the reverse proxies (addresses or networks such as 10.0.0.0/8, separated by ","
// or as a list) whose X-Forwarded-For and X-Forwarded-Proto headers are believed. Without it no forwarded
// header is read, so no client can pick its own address.
public sealed class TrustedProxies
{
    private readonly List<IPNetwork> networks;

    private TrustedProxies(List<IPNetwork> networks) => this.networks = networks;

    public IReadOnlyList<IPNetwork> Networks => networks;

    public static TrustedProxies? From(ProxyOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Trusted.Count == 0 ? null : new TrustedProxies([.. options.Networks]);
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

public static class TrustedProxyExtensions
{
    /// <summary>The forwarded headers of the proxies Proxy:Trusted names; null (and nothing registered) without any.</summary>
    public static TrustedProxies? AddTrustedProxies(this WebApplicationBuilder builder, ProxyOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var proxies = TrustedProxies.From(options);
        if (proxies is not null)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(proxies.Apply);
        }
        return proxies;
    }

    /// <summary>Behind the named proxies the client address (for the rate limits and the log) is the forwarded one.</summary>
    public static WebApplication UseTrustedProxies(this WebApplication app, TrustedProxies? proxies)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (proxies is not null)
        {
            app.UseForwardedHeaders();
        }
        return app;
    }
}
