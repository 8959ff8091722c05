using System.Globalization;

namespace Lunetra.Protocol;

// How long one product lasts its user, in whole days (omurGun); empty means it has no lifetime.
public static class ProductLifetime
{
    public const int MinDays = 1;
    public const int MaxDays = 3650;

    // Null with ok for an empty text; false for anything but a whole number of days within the limits.
    public static bool TryParse(string? text, out int? days)
    {
        days = null;
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0)
        {
            return true;
        }

        if (trimmed.Length <= 4 && int.TryParse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            && value is >= MinDays and <= MaxDays)
        {
            days = value;
            return true;
        }

        return false;
    }
}
