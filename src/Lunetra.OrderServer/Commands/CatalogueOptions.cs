namespace Lunetra.OrderServer.Commands;

// The catalogue section of the settings: how bulk price changes round (Catalogue:PriceRounding, "90" or "whole").
public sealed class CatalogueOptions : ICheckedOptions
{
    public static string Section => "Catalogue";

    public string? PriceRounding { get; set; }

    public PriceRule Rounding => Commands.PriceRounding.TryParse(PriceRounding) ?? PriceRule.Ninety;

    public void Check(SettingChecks check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (Commands.PriceRounding.TryParse(PriceRounding) is null)
        {
            check.Problem(nameof(PriceRounding), $"90 ya da whole olmalı: {PriceRounding}");
        }
    }
}
