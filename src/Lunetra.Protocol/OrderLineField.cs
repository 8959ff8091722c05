using System.Globalization;

namespace Lunetra.Protocol;

// One line of an order as a customer's list carries it; Name is the product's name as the catalogue had it ("^" for
// an apostrophe), empty when it is no longer there.
public readonly record struct OrderedLine(int ProductCode, int Quantity, string Name);

// An order's lines packed into one field of a row: "code:quantity:name" joined by ",", the name percent-encoded,
// so that rows stay rows and any name reads back whole.
public static class OrderLineField
{
    public const char LineSeparator = ',';
    public const char PartSeparator = ':';

    public static string Write(IEnumerable<OrderedLine> lines) =>
        string.Join(LineSeparator, lines.Select(l =>
            l.ProductCode.ToString(CultureInfo.InvariantCulture) + PartSeparator + l.Quantity.ToString(CultureInfo.InvariantCulture) +
            PartSeparator + Uri.EscapeDataString(l.Name)));

    // The lines that read as a product code and a quantity of at least 1; anything else in the field is passed over.
    public static IReadOnlyList<OrderedLine> Read(string field)
    {
        var lines = new List<OrderedLine>();
        if (string.IsNullOrEmpty(field))
        {
            return lines;
        }

        foreach (var line in field.Split(LineSeparator))
        {
            var parts = line.Split(PartSeparator);
            if (parts.Length is 2 or 3
                && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var quantity)
                && quantity >= 1)
            {
                lines.Add(new OrderedLine(code, quantity, parts.Length == 3 ? Unescape(parts[2]) : ""));
            }
        }

        return lines;
    }

    private static string Unescape(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return "";
        }
    }
}
