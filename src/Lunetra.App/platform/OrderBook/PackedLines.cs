namespace Lunetra.App.platform.OrderBook;

/// <summary>
/// An order's product lines in one text, "code@quantity" rows each ended by a line feed, as the change feed
/// carries them: one small string per order instead of a list and an object per line, since a book of a
/// hundred thousand orders shows only a few of them. The feed's fields never hold "@" or a line break.
/// </summary>
public static class PackedLines
{
    private const char FieldSeparator = '@';
    private const char RowEnd = '\n';

    public static string Pack(IReadOnlyList<OrderChangeLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            return "";
        }
        Span<char> number = stackalloc char[20];
        var text = new System.Text.StringBuilder(lines.Count * 10);
        foreach (var l in lines)
        {
            l.ProductCode.TryFormat(number, out var n, default, CultureInfo.InvariantCulture);
            text.Append(number[..n]).Append(FieldSeparator);
            l.Quantity.TryFormat(number, out n, default, CultureInfo.InvariantCulture);
            text.Append(number[..n]).Append(RowEnd);
        }
        return text.ToString();
    }

    public static string Pack(IEnumerable<products> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var text = new System.Text.StringBuilder();
        foreach (var l in lines)
        {
            text.Append(l.urunID).Append(FieldSeparator).Append(l.urunAdet).Append(RowEnd);
        }
        return text.ToString();
    }

    /// <summary>The lines as the described record holds them; share turns each code and quantity into a kept instance.</summary>
    public static List<products> Unpack(string packed, string siparisID, Func<string, string> share)
    {
        ArgumentNullException.ThrowIfNull(packed);
        ArgumentNullException.ThrowIfNull(share);
        var lines = new List<products>();
        var rest = packed.AsSpan();
        while (rest.Length > 0)
        {
            var end = rest.IndexOf(RowEnd);
            var row = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            var at = row.IndexOf(FieldSeparator);
            if (at >= 0)
            {
                lines.Add(new products(siparisID, share(row[..at].ToString()), share(row[(at + 1)..].ToString())));
            }
        }
        return lines;
    }
}
