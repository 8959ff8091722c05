namespace Lunetra.App.orders;

/// <summary>
/// Amounts the owner adds up (her figures, a slip's lines) read and written as decimals, so a sum past a
/// hundred thousand lira keeps its kuruş; the cart keeps the described single-precision texts.
/// </summary>
public static class ExactAmount
{
    // The server sums kuruş in 64 bits, so no figure it sends is larger; far below decimal's range.
    private const decimal Largest = 100_000_000_000_000_000m;

    /// <summary>Reads an amount written with a decimal point or comma; false for anything else.</summary>
    public static bool TryParse(string? text, out decimal amount)
    {
        amount = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var plain = text.Trim().Replace(',', '.');
        if (!decimal.TryParse(plain, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var d)
            || Math.Abs(d) >= Largest)
        {
            return false;
        }
        amount = d;
        return true;
    }

    /// <summary>Lira with two decimals and a point, halves away from zero.</summary>
    public static string Format(decimal amount) =>
        Math.Round(amount, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture);
}
