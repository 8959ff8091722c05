using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Hosting;

// Cargo:Carriers, carrier name → tracking address with "{takipNo}"; a table given there replaces the default whole.
public static class CargoSettings
{
    public const string Section = "Cargo:Carriers";

    public static CargoCarriers From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var given = configuration.GetSection(Section).GetChildren()
            .Where(c => !string.IsNullOrWhiteSpace(c.Value))
            .Select(c => KeyValuePair.Create(c.Key, c.Value!.Trim()))
            .ToList();
        return given.Count == 0 ? CargoCarriers.Default : new CargoCarriers(given);
    }
}
