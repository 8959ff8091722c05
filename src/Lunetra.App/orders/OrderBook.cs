using Lunetra.App.platform.OrderBook;

namespace Lunetra.App.orders;

/// <summary>
/// The owner device's copy of the orders: every order with its lines as the change feed last gave it, the
/// change number it is up to date with, and which orders were announced. Kept in the store the host gives;
/// the screens read it in memory. An order's lines stay packed until it is shown (<see cref="LinesOf"/>).
/// </summary>
public sealed class OrderBook(IOrderBookStore store)
{
    private readonly Dictionary<int, BookOrder> byId = [];
    private Dictionary<int, bool> announced = [];
    private List<siparislertablosu>? newestFirst;

    public long Change { get; private set; }

    public bool IsOpen { get; private set; }

    public int Count => byId.Count;

    /// <summary>Bumped by every change, so a reader can tell its copy is old.</summary>
    public int Version { get; private set; }

    /// <summary>The highest order ID in the book, 0 when empty.</summary>
    public int HighestId { get; private set; }

    /// <summary>Announced orders the owner has not yet looked at (the badge).</summary>
    public int Unseen { get; private set; }

    public void Open() => Load(store.Open());

    /// <summary>Reads the kept book off the main thread; <see cref="IsOpen"/> turns true when it is in memory.</summary>
    public void OpenInBackground()
    {
        if (!opening)
        {
            opening = true;
            store.OpenInBackground(Load);
        }
    }

    /// <summary>Yield it to wait until the book is in memory.</summary>
    public IYieldInstruction UntilOpen => new OpenWait(this);

    private sealed class OpenWait(OrderBook book) : IYieldInstruction
    {
        public bool KeepWaiting => !book.IsOpen;
    }

    private bool opening;

    private void Load(OrderBookContents contents)
    {
        opening = false;
        byId.Clear();
        byId.EnsureCapacity(contents.Orders.Count);
        foreach (var o in contents.Orders)
        {
            if (serverdeneme.siparis_numarasi(o.Order.siparisID) is { } id)
            {
                byId[id] = o;
            }
        }
        announced = new Dictionary<int, bool>(contents.Announced);
        Change = contents.Change;
        IsOpen = true;
        Changed();
    }

    /// <summary>Every order, newest first by date, then by ID; the list is new after every change, so it can be held.</summary>
    public List<siparislertablosu> NewestFirst
    {
        get
        {
            if (newestFirst is null)
            {
                var list = new List<siparislertablosu>(byId.Count);
                foreach (var o in byId.Values)
                {
                    list.Add(o.Order);
                }
                list.Sort(NewerFirst);
                newestFirst = list;
            }
            return newestFirst;
        }
    }

    /// <summary>Every order in no particular order, for a reader that sorts them its own way.</summary>
    public IEnumerable<siparislertablosu> All => byId.Values.Select(o => o.Order);

    public siparislertablosu? Find(string siparisID) =>
        serverdeneme.siparis_numarasi(siparisID) is { } id && byId.TryGetValue(id, out var o) ? o.Order : null;

    /// <summary>
    /// The order's lines, made into its line list the first time it is shown. A record that does not share its
    /// list with the book's copy (an order from the server's own lists) keeps the lines it has.
    /// </summary>
    public List<products> LinesOf(siparislertablosu order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (order.productlist.Count == 0
            && serverdeneme.siparis_numarasi(order.siparisID) is { } id
            && byId.TryGetValue(id, out var kept)
            && ReferenceEquals(kept.Order.productlist, order.productlist)
            && kept.Lines.Length > 0)
        {
            order.productlist.AddRange(PackedLines.Unpack(kept.Lines, order.siparisID, OrderBookPage.Share));
        }
        return order.productlist;
    }

    /// <summary>
    /// Stores a page of changes. Returns the IDs of orders the book did not hold before and that were never
    /// announced, or null when the store failed and the book is empty again (to be synced from the start).
    /// </summary>
    public List<int>? Apply(OrderBookPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!store.Apply(page.Highest, page.Changed, page.Deleted))
        {
            Open();
            return null;
        }
        var fresh = new List<int>();
        // Grown to what the page needs rather than doubled, so a large book holds little empty room.
        byId.EnsureCapacity(byId.Count + page.Changed.Count);
        foreach (var id in page.Deleted)
        {
            byId.Remove(id);
        }
        foreach (var o in page.Changed)
        {
            var id = serverdeneme.siparis_numarasi(o.Order.siparisID)!.Value;
            if (byId.TryAdd(id, o))
            {
                if (!announced.ContainsKey(id))
                {
                    fresh.Add(id);
                }
            }
            else
            {
                byId[id] = o;
            }
        }
        Change = page.Highest;
        Changed();
        return fresh;
    }

    /// <summary>Empties the book (kept orders, change number and announced marks), to be synced from the start.</summary>
    public void Clear()
    {
        store.Clear();
        Open();
    }

    /// <summary>
    /// An order as this device just changed it, held in memory only: the change feed brings the stored row, and
    /// until then the screens show what the server answered.
    /// </summary>
    public void Replace(siparislertablosu order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (serverdeneme.siparis_numarasi(order.siparisID) is { } id && byId.TryGetValue(id, out var kept))
        {
            // The lines are the kept order's: a move changes its state or payment, never what was ordered.
            byId[id] = kept with { Order = order };
            Changed();
        }
    }

    /// <summary>Remembers orders as announced; unseen ones count on the badge until the owner opens her orders.</summary>
    public void Announce(IReadOnlyCollection<int> ids, bool seen)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (ids.Count == 0)
        {
            return;
        }
        foreach (var id in ids)
        {
            announced[id] = seen;
        }
        store.Announce(ids, seen);
        CountUnseen();
    }

    public bool WasAnnounced(int id) => announced.ContainsKey(id);

    public void MarkAllSeen()
    {
        if (Unseen == 0)
        {
            return;
        }
        foreach (var id in announced.Keys.ToList())
        {
            announced[id] = true;
        }
        store.MarkAllSeen();
        Unseen = 0;
    }

    private void Changed()
    {
        newestFirst = null;
        Version++;
        HighestId = byId.Count == 0 ? 0 : byId.Keys.Max();
        CountUnseen();
    }

    // Only orders still in the book count: a deleted order no longer waits for the owner's look.
    private void CountUnseen() => Unseen = announced.Count(kv => !kv.Value && byId.ContainsKey(kv.Key));

    /// <summary>Date first ("yyyy-MM-dd HH:mm" sorts as text), then the higher ID.</summary>
    internal static int NewerFirst(siparislertablosu a, siparislertablosu b)
    {
        var byDate = string.CompareOrdinal(b.siparis_tarih, a.siparis_tarih);
        return byDate != 0 ? byDate : (serverdeneme.siparis_numarasi(b.siparisID) ?? 0).CompareTo(serverdeneme.siparis_numarasi(a.siparisID) ?? 0);
    }
}
