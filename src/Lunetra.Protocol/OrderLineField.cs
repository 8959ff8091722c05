using System.Globalization;

namespace Lunetra.Protocol;

// An order's lines packed into one field of a row: "code:quantity" pairs joined by ",", so that rows stay rows.
public static class OrderLineField
{
    public const char PairSeparator = ',';
    public const char CodeSeparator = ':';

    public static string Write(IEnumerable<(int ProductCode, int Quantity)> lines) =>
        string.Join(PairSeparator, lines.Select(l =>
            l.ProductCode.ToString(CultureInfo.InvariantCulture) + CodeSeparator + l.Quantity.ToString(CultureInfo.InvariantCulture)));

    // The pairs that read as a product code and a quantity of at least 1; anything else in the field is passed over.
    public static IReadOnlyList<(int ProductCode, int Quantity)> Read(string field)
    {
        var lines = new List<(int, int)>();
        if (string.IsNullOrEmpty(field))
        {
            return lines;
        }

        foreach (var pair in field.Split(PairSeparator))
        {
            var at = pair.IndexOf(CodeSeparator, StringComparison.Ordinal);
            if (at > 0
                && int.TryParse(pair.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
                && int.TryParse(pair.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var quantity)
                && quantity >= 1)
            {
                lines.Add((code, quantity));
            }
        }

        return lines;
    }
}
