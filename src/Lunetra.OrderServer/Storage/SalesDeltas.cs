namespace Lunetra.OrderServer.Storage;

// What a group of new orders adds to the running totals, one entry per key however many orders share it.
internal sealed class SalesDeltas
{
    public Dictionary<(string Day, string Payment), (long Orders, decimal Kurus)> Days { get; } = [];

    public Dictionary<(string Day, int ProductCode), (long Lines, long Quantity)> Products { get; } = [];

    public Dictionary<string, long> States { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => States.Count == 0;

    // kurus is the order's total as the figures' SQL reads it, handed back by the database.
    public void Add(string date, string payment, decimal kurus, string status, IReadOnlyList<OrderLine> lines)
    {
        States[status] = States.GetValueOrDefault(status) + 1;
        if (status == SqlOrderStore.CancelledStatus)
        {
            return;
        }

        var day = DayKey(date);
        var d = Days.GetValueOrDefault((day, payment));
        Days[(day, payment)] = (d.Orders + 1, d.Kurus + kurus);
        foreach (var line in lines)
        {
            var p = Products.GetValueOrDefault((day, line.ProductCode));
            Products[(day, line.ProductCode)] = (p.Lines + 1, p.Quantity + line.Quantity);
        }
    }

    // The stores' DayOf in C#: their [0-9] classes are the ASCII digits, and a match makes the first ten
    // characters ASCII, so ten UTF-16 units are the ten characters SUBSTR takes.
    internal static string DayKey(string date)
    {
        static bool Digits(string d, int from, int count) => d.AsSpan(from, count).IndexOfAnyExceptInRange('0', '9') < 0;
        return date.Length >= 10 && Digits(date, 0, 4) && date[4] == '-' && Digits(date, 5, 2) && date[7] == '-' && Digits(date, 8, 2)
            ? date[..10]
            : date;
    }
}
