using System.Globalization;

namespace Lunetra.OrderServer.Commands;

public enum PriceRule
{
    // To the nearest price ending in ,90.
    Ninety,
    // To the nearest whole lira.
    Whole,
}

// The shop's rule for the prices a bulk change makes (Catalogue:PriceRounding: "90" or "whole").
public static class PriceRounding
{
    // Null for a text that names no rule; unset is the ,90 rule.
    public static PriceRule? TryParse(string? text) => (text ?? "").Trim().ToLowerInvariant() switch
    {
        "" or "90" => PriceRule.Ninety,
        "whole" => PriceRule.Whole,
        _ => null,
    };

    // The lowest price the rule can give.
    public static decimal Minimum(PriceRule rule) => rule == PriceRule.Ninety ? 0.90m : 1m;

    public static decimal Round(decimal price, PriceRule rule)
    {
        if (rule == PriceRule.Whole)
        {
            return Math.Round(price, MidpointRounding.AwayFromZero);
        }

        // The ,90 prices are n + 0.90; halfway between two of them goes up.
        var below = Math.Floor(price - 0.90m) + 0.90m;
        return price - below >= 0.50m ? below + 1 : below;
    }

    // A stored price as the app reads it: "," or "." as the decimal mark.
    public static bool TryRead(string text, out decimal price) =>
        decimal.TryParse((text ?? "").Trim().Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out price);

    // A signed percentage or amount as the owner types it: up to two decimals, "," or "." as the mark.
    public static bool TryReadChange(string text, out decimal change)
    {
        var trimmed = (text ?? "").Trim().Replace(',', '.');
        var mark = trimmed.IndexOf('.', StringComparison.Ordinal);
        change = 0;
        return trimmed.Length is > 0 and <= 12 && (mark < 0 || trimmed.Length - mark - 1 is 1 or 2)
            && decimal.TryParse(trimmed, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out change);
    }

    // Written with a decimal comma, as the catalogue's prices are.
    public static string Write(decimal price) => price.ToString("0.00", CultureInfo.InvariantCulture).Replace('.', ',');
}
