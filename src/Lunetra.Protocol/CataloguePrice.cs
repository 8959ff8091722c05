namespace Lunetra.Protocol;

/// <summary>The catalogue's price text, one rule for the server's checks and the owner's device.</summary>
public static class CataloguePrice
{
    /// <summary>Up to nine digits, then a comma or a point and one or two decimals ("49,90").</summary>
    public static bool IsPrice(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var mark = text.AsSpan().IndexOfAny(',', '.');
        var whole = mark < 0 ? text.AsSpan() : text.AsSpan(0, mark);
        var fraction = mark < 0 ? ReadOnlySpan<char>.Empty : text.AsSpan(mark + 1);
        return whole.Length is > 0 and <= 9 && IsDigits(whole) && (mark < 0 || (fraction.Length is 1 or 2 && IsDigits(fraction)));
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
