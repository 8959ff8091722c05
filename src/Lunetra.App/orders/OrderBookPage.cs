namespace Lunetra.App.orders;

/// <summary>One answer of the change feed as the book stores it: the orders as they now stand, the deleted IDs, the closing change number.</summary>
public sealed record OrderBookPage(List<siparislertablosu> Changed, List<int> Deleted, long Highest, bool Full)
{
    /// <summary>The answer that says the order was changed elsewhere, or that the move is not allowed.</summary>
    public const string ChangedElsewhere = "2";

    public int Count => Changed.Count + Deleted.Count;

    /// <summary>
    /// The page an answer holds, or null when it is not a whole change-feed answer (a server without the feed, a
    /// torn or malformed answer). An order ID beyond what the app's records hold is left out with a log line.
    /// </summary>
    public static OrderBookPage? Read(string answer, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (OrderChangeFeed.Parse(answer) is not { } page)
        {
            return null;
        }
        var changed = new Dictionary<int, siparislertablosu>();
        var deleted = new List<int>();
        foreach (var c in page.Changes)
        {
            if (c.OrderId > int.MaxValue)
            {
                log("Sipariş " + c.OrderId.ToString(CultureInfo.InvariantCulture) + " atlandı: numarası çok büyük");
                continue;
            }
            var id = (int)c.OrderId;
            // Listed once, at its last change; should a server list it twice, the later row holds.
            changed.Remove(id);
            deleted.Remove(id);
            if (c.Row is not { } f)
            {
                deleted.Add(id);
                continue;
            }
            var siparisID = id.ToString(CultureInfo.InvariantCulture);
            var lines = c.Lines.Select(l => new products(siparisID, l.ProductCode.ToString(CultureInfo.InvariantCulture),
                l.Quantity.ToString(CultureInfo.InvariantCulture))).ToList();
            changed[id] = new siparislertablosu(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], lines, f[8], f[9] == "1" ? "1" : "0", f[10], f[11]);
        }
        return new OrderBookPage([.. changed.Values], deleted, page.Highest, page.Full);
    }
}
