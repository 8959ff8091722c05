namespace Lunetra.App.orders;

/// <summary>A notification to show: its body, and the newest order's ID for the log.</summary>
public sealed record OrderAnnouncement(string Body, int NewestId, int Count);

/// <summary>
/// Decides what a sync announces. Every order is announced once, remembered by ID in the book across
/// restarts; on a book that starts empty, the orders up to the inbox's last-seen ID were known before the
/// book existed and are only remembered.
/// </summary>
public sealed class OrderAlerts(OrderBook book)
{
    public OrderAnnouncement? Take(OrderBookSyncResult result, int? lastSeen)
    {
        ArgumentNullException.ThrowIfNull(result);
        var fresh = result.Fresh.Where(id => !book.WasAnnounced(id)).Distinct().ToList();
        if (result.FromStart && lastSeen is { } floor)
        {
            book.Announce(fresh.Where(id => id <= floor).ToList(), seen: true);
            fresh.RemoveAll(id => id <= floor);
        }
        var orders = fresh.Select(id => book.Find(id.ToString(CultureInfo.InvariantCulture))).OfType<siparislertablosu>().ToList();
        book.Announce(fresh, seen: false);
        if (orders.Count == 0)
        {
            return null;
        }
        orders.Sort(OrderBook.NewerFirst);
        var first = orders[0];
        var body = OrderDesk.PlainText(first.gon_adsoyad) + " — " + OrderDesk.PlainText(first.siparis_toplam) + " TL";
        if (orders.Count > 1)
        {
            body += "\nve " + (orders.Count - 1).ToString(CultureInfo.InvariantCulture) + " sipariş daha";
        }
        return new OrderAnnouncement(body, serverdeneme.siparis_numarasi(first.siparisID) ?? 0, orders.Count);
    }
}
