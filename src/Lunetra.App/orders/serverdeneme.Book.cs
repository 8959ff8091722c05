using Lunetra.App.orders;
using Lunetra.App.server;

namespace Lunetra.App.app;

/// <summary>
/// Where the controller meets the owner's order book: it opens the book for the owner's role, and every sync
/// updates the badge, the notification and an open order list.
/// </summary>
public partial class serverdeneme
{
    public OrderBook? Book { get; private set; }

    public OrderBookSync? BookSync { get; private set; }

    private OrderAlerts? bookAlerts;

    /// <summary>True once the server answered the change feed: the owner's screens then read the book.</summary>
    internal bool BookInUse => Book is not null && BookSync is { Feed: ChangeFeed.Present };

    /// <summary>True while the book may serve (the feed is there or not yet asked about).</summary>
    internal bool BookMayServe => Book is not null && BookSync is { Feed: not ChangeFeed.Absent };

    /// <summary>On the owner's device: opens the book (once) and syncs it.</summary>
    public void OpenOrderBook()
    {
        if (Book is not null || hizmetler.OrderBookStore is not { } store || hizmetler.Settings.OwnerServerKey.Length == 0)
        {
            return;
        }
        Book = new OrderBook(store);
        // A large book is read while the first frames run; the first sync waits for it.
        Book.OpenInBackground();
        BookSync = new OrderBookSync(Book, this, from => sunucu.sahip_adrese(db_url, ServerCommands.OrderChanges,
            (FormFields.LastChange, from.ToString(CultureInfo.InvariantCulture))), Debug.Log);
        bookAlerts = new OrderAlerts(Book);
        BookSync.Synced += BookSynced;
        BookSync.Request();
    }

    /// <summary>The device is no longer the owner's: the book is closed (its file stays for a later owner start).</summary>
    internal void CloseOrderBook()
    {
        if (BookSync is not null)
        {
            BookSync.Synced -= BookSynced;
        }
        hizmetler.OrderBookStore?.Dispose();
        Book = null;
        BookSync = null;
        bookAlerts = null;
    }

    /// <summary>Syncs the book now (a screen opened, "Yenile"); yield it to wait.</summary>
    internal Coroutine? SyncBook() => BookMayServe ? BookSync!.Request() : null;

    private void BookSynced(OrderBookSyncResult result)
    {
        var book = Book!;
        bilinen_siparisID = Math.Max(bilinen_siparisID, book.HighestId);
        if (hizmetler.Settings.OrderAlerts
            && bookAlerts!.Take(result, son_gorulen_siparis(yerelkayit.yol(sonsiparisdosyasi))) is { } a)
        {
            yeni_siparisi_bildir(a.Body, a.NewestId);
        }
        siparis_sayisini_goster(book.Unseen);
        if (!result.Changed)
        {
            return;
        }
        tum_siparisler = book.NewestFirst;
        if (listeden_acilan is { } shown && book.Find(shown.siparisID) is { } now)
        {
            listeden_acilan = now;
        }
        if (tumsiparislerpaneli.ActiveSelf)
        {
            // The open list takes new orders in as they arrive, search, filter and scroll place kept.
            tumsiparis_filtrele();
            tumsiparis_yerinde_kal = true;
        }
        else if (gosterilenpanel == listeden_siparis_ekrani && danismanpaneli.ActiveSelf)
        {
            listedeki_siparisi_goster();
        }
    }

    /// <summary>The owner looked at her orders: nothing waits on the badge any more.</summary>
    internal void OrdersSeen()
    {
        Book?.MarkAllSeen();
        siparis_sayisini_goster(0);
    }
}
