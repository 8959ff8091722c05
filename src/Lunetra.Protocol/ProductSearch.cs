using System.Globalization;

namespace Lunetra.Protocol;

// The product search's matching rule, which the owner's bulk changes use as well, so that "the products a search
// finds" are the same on both sides: the query as typed, both upper-cased in the culture, or the query with only
// its first character upper-cased. Names are compared as the product list gives them.
public static class ProductSearch
{
    public static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static bool Matches(string name, string query, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(culture);
        if (query.Length == 0)
        {
            return false;
        }

        var firstUpper = query[..1].ToUpper(culture) + query[1..];
        return name.Contains(query, StringComparison.Ordinal)
            || name.ToUpper(culture).Contains(query.ToUpper(culture), StringComparison.Ordinal)
            || name.Contains(firstUpper, StringComparison.Ordinal);
    }
}
