using System.Globalization;

namespace Lunetra.Protocol;

// The rows of siparisdegisiklikleri. An order that changed: its siparissorgula row (OrderFields fields), its
// change number, its carrier and tracking number, then one row S@orderID@productCode@quantity per line. A deleted
// order: X@orderID@changeNumber. Last: SON@highestChangeNumber. An answer with PageSize entries is full, and
// the device asks again from its SON number.
public static class OrderChangeFeed
{
    public const int PageSize = 500;
    public const int OrderFields = 12;
    public const string LineTag = "S";
    public const string DeletedTag = "X";
    public const string EndTag = "SON";

    // The device's first ask, and the answer to a malformed sonSurum.
    public const string None = "0";

    // What siparisdurum and siparisodeme answer when the move is not allowed from the stored state, or the device's
    // eskiDurum / eskiOdendi is not the stored value: nothing changed, and the device syncs to see why.
    public const string ChangedElsewhere = "2";

    public static RowWriter WriteLine(RowWriter text, long orderId, long productCode, long quantity)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Field(LineTag).Field(orderId).Field(productCode).Field(quantity).EndRow();
    }

    public static RowWriter WriteDeleted(RowWriter text, long orderId, long change)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Field(DeletedTag).Field(orderId).Field(change).EndRow();
    }

    public static RowWriter WriteEnd(RowWriter text, long highest)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Field(EndTag).Field(highest).EndRow();
    }

    // Null when the text is not a whole answer (no closing row, a row out of place, a number that does not parse),
    // so that a torn answer is never taken for a short one.
    public static OrderChangePage? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var changes = new List<OrderChange>();
        List<OrderChangeLine>? lines = null;
        var end = text.LastIndexOf(Rows.RowEnd);
        if (end < 0)
        {
            return null;
        }

        // Read in place: a page is hundreds of kilobytes, and only the order fields become strings.
        long? highest = null;
        var rest = text.AsSpan(0, end + 1);
        while (rest.Length > 0)
        {
            var length = rest.IndexOf(Rows.RowEnd);
            var row = rest[..length];
            rest = rest[(length + 1)..];
            if (highest is not null)
            {
                return null;
            }

            var fields = row.Count(Rows.FieldSeparator) + 1;
            var tag = FieldAt(row, 0);
            if (tag.SequenceEqual(EndTag) && fields >= 2 && TryNumber(FieldAt(row, 1), out var last))
            {
                highest = last;
            }
            else if (tag.SequenceEqual(DeletedTag) && fields >= 3 && TryNumber(FieldAt(row, 1), out var id) && TryNumber(FieldAt(row, 2), out var change))
            {
                changes.Add(new OrderChange(id, change, null, "", "", []));
                lines = null;
            }
            else if (tag.SequenceEqual(LineTag) && fields >= 4 && lines is not null && TryNumber(FieldAt(row, 1), out id)
                && id == changes[^1].OrderId && TryNumber(FieldAt(row, 2), out var code) && TryNumber(FieldAt(row, 3), out var quantity))
            {
                lines.Add(new OrderChangeLine(code, quantity));
            }
            else if (fields >= OrderFields + 1 && TryNumber(tag, out id) && ReadOrder(row, id) is { } order)
            {
                lines = (List<OrderChangeLine>)order.Lines;
                changes.Add(order);
            }
            else
            {
                return null;
            }
        }

        return highest is { } h ? new OrderChangePage(changes, h) : null;
    }

    // An order row: its OrderFields fields as text, its change number, then the carrier and tracking number when sent.
    private static OrderChange? ReadOrder(ReadOnlySpan<char> row, long id)
    {
        var texts = new string[OrderFields];
        var carrier = "";
        var tracking = "";
        long change = 0;
        var k = 0;
        foreach (var range in row.Split(Rows.FieldSeparator))
        {
            var field = row[range];
            if (k < OrderFields)
            {
                texts[k] = new string(field);
            }
            else if (k == OrderFields && !TryNumber(field, out change))
            {
                return null;
            }
            else if (k == OrderFields + 1)
            {
                carrier = new string(field);
            }
            else if (k == OrderFields + 2)
            {
                tracking = new string(field);
                break;
            }

            k++;
        }

        return new OrderChange(id, change, texts, carrier, tracking, new List<OrderChangeLine>());
    }

    private static ReadOnlySpan<char> FieldAt(ReadOnlySpan<char> row, int index)
    {
        for (var k = 0; k < index; k++)
        {
            var at = row.IndexOf(Rows.FieldSeparator);
            row = at < 0 ? [] : row[(at + 1)..];
        }

        var next = row.IndexOf(Rows.FieldSeparator);
        return next < 0 ? row : row[..next];
    }

    // The closing number and whether the answer is full, read without taking the rows apart, so a device can ask
    // for the next page while it reads this one. Null without a closing row; Parse still judges the whole answer.
    public static (long Highest, bool Full)? Peek(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rest = text.AsSpan();
        var entries = 0;
        while (rest.Length > 0)
        {
            var end = rest.IndexOf(Rows.RowEnd);
            if (end < 0)
            {
                return null;
            }

            var row = rest[..end];
            rest = rest[(end + 1)..];
            if (row.StartsWith(EndTag + "@"))
            {
                return rest.Length == 0 && long.TryParse(row[(EndTag.Length + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var highest)
                    ? (highest, entries >= PageSize)
                    : null;
            }

            if (!row.StartsWith(LineTag + "@"))
            {
                entries++;
            }
        }

        return null;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

// Highest is the SON number: the device's next sonSurum.
public sealed record OrderChangePage(IReadOnlyList<OrderChange> Changes, long Highest)
{
    public bool Full => Changes.Count >= OrderChangeFeed.PageSize;
}

// Row holds the siparissorgula fields of a changed order (ID, tarih, odemeSekli, siparisNo, gonAdSoyad, gonTelefon,
// gonAdres, toplamFiyat, siparisDurum, paid mark, state time, payment time); it is null for a deleted order.
public sealed record OrderChange(long OrderId, long Change, IReadOnlyList<string>? Row, string Carrier, string TrackingNumber,
    IReadOnlyList<OrderChangeLine> Lines)
{
    public bool Deleted => Row is null;
}

public readonly record struct OrderChangeLine(long ProductCode, long Quantity);
