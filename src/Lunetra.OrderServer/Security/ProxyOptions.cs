using System.Net;
using IPNetwork = System.Net.IPNetwork;

namespace Lunetra.OrderServer.Security;

/// <summary>
/// Proxy:Trusted, the reverse proxies (addresses or networks such as 10.0.0.0/8, separated by "," or as a list) whose
/// forwarded headers are believed.
/// </summary>
public sealed class ProxyOptions : ICheckedOptions
{
    public static string Section => "Proxy";

    public List<string> Trusted { get; } = [];

    // The key holds one text or a list of them.
    public void Read(IConfiguration section)
    {
        ArgumentNullException.ThrowIfNull(section);
        var trusted = section.GetSection(nameof(Trusted));
        var values = trusted.Value is { } single ? [single] : trusted.GetChildren().Select(c => c.Value ?? "");
        Trusted.AddRange(values.SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    }

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        foreach (var entry in Trusted.Where(e => Parse(e) is null))
        {
            check.Problem(nameof(Trusted), $"bir adres ya da ağ olmalı: {entry}");
        }
    }

    public IReadOnlyList<IPNetwork> Networks => [.. Trusted.Select(e => Parse(e)!.Value)];

    private static IPNetwork? Parse(string entry) =>
        IPNetwork.TryParse(entry, out var network) ? network
        : IPAddress.TryParse(entry, out var address) ? new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128)
        : null;
}
