using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Commands;

// The catalogue section of the settings: how bulk price changes round (Catalogue:PriceRounding, "90" or "whole").
public sealed record CatalogueOptions(PriceRule Rounding)
{
    public static CatalogueOptions From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return new CatalogueOptions(PriceRounding.Parse(configuration[PriceRounding.Setting]));
    }
}
