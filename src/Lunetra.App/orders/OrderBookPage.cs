using Lunetra.App.platform.OrderBook;

namespace Lunetra.App.orders;

/// <summary>One answer of the change feed as the book stores it: the orders as they now stand, the deleted IDs, the closing change number.</summary>
public sealed record OrderBookPage(List<BookOrder> Changed, List<int> Deleted, long Highest, bool Full)
{
    /// <summary>The answer that says the order was changed elsewhere, or that the move is not allowed.</summary>
    public const string ChangedElsewhere = "2";

    public int Count => Changed.Count + Deleted.Count;

    // A book holds many orders with the same payment method, state or product: one string each, not one per order.
    // Bounded, so a hostile feed of distinct values cannot grow it without end.
    private static readonly Dictionary<string, string> Pool = new(StringComparer.Ordinal);

    /// <summary>The kept instance of a short text that many orders repeat.</summary>
    public static string Share(string text) => Shared(text);

    // A reseller's customers order again and again: one name and one address text per customer, not per order.
    // Bounded like the short pool; the store reads the book on another thread, hence the lock.
    private static readonly Dictionary<string, string> Customers = new(StringComparer.Ordinal);
    private const int CustomerTexts = 1 << 17;

    /// <summary>The kept instance of a customer's name or address as her earlier orders hold it.</summary>
    public static string ShareCustomerText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return "";
        }
        lock (Customers)
        {
            if (Customers.TryGetValue(text, out var kept))
            {
                return kept;
            }
            if (text.Length <= 256 && Customers.Count < CustomerTexts)
            {
                Customers[text] = text;
            }
            return text;
        }
    }

    private static string Shared(string text)
    {
        if (text.Length == 0)
        {
            return "";
        }
        if (Pool.TryGetValue(text, out var kept))
        {
            return kept;
        }
        if (text.Length <= 32 && Pool.Count < 4096)
        {
            Pool[text] = text;
        }
        return text;
    }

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
        var changed = new Dictionary<int, BookOrder>();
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
            // The lines stay packed until the order is shown; the few values that repeat across orders are kept once.
            changed[id] = new BookOrder(new siparislertablosu(f[0], f[1], Shared(f[2]), f[3], ShareCustomerText(f[4]), f[5], ShareCustomerText(f[6]), f[7], [],
                Shared(f[8]), f[9] == "1" ? "1" : "0", Shared(f[10]), Shared(f[11])), PackedLines.Pack(c.Lines));
        }
        return new OrderBookPage([.. changed.Values], deleted, page.Highest, page.Full);
    }
}
