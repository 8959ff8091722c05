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

        long? highest = null;
        foreach (var row in text[..end].Split(Rows.RowEnd))
        {
            var f = row.Split(Rows.FieldSeparator);
            if (highest is not null)
            {
                return null;
            }

            switch (f[0])
            {
                case EndTag when f.Length >= 2 && TryNumber(f[1], out var last):
                    highest = last;
                    break;
                case DeletedTag when f.Length >= 3 && TryNumber(f[1], out var id) && TryNumber(f[2], out var change):
                    changes.Add(new OrderChange(id, change, null, "", "", []));
                    lines = null;
                    break;
                case LineTag when f.Length >= 4 && lines is not null && TryNumber(f[1], out var id)
                    && id == changes[^1].OrderId && TryNumber(f[2], out var code) && TryNumber(f[3], out var quantity):
                    lines.Add(new OrderChangeLine(code, quantity));
                    break;
                case var first when f.Length >= OrderFields + 1 && TryNumber(first, out var id) && TryNumber(f[OrderFields], out var change):
                    lines = [];
                    changes.Add(new OrderChange(id, change, f[..OrderFields], Field(f, OrderFields + 1), Field(f, OrderFields + 2), lines));
                    break;
                default:
                    return null;
            }
        }

        return highest is { } h ? new OrderChangePage(changes, h) : null;
    }

    private static string Field(string[] fields, int index) => index < fields.Length ? fields[index] : "";

    private static bool TryNumber(string text, out long value) =>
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
