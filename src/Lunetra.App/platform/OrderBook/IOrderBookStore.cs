namespace Lunetra.App.platform.OrderBook;

/// <summary>What a book file held when it was opened.</summary>
/// <param name="Change">The highest change number the kept orders are up to date with; 0 for an empty book.</param>
/// <param name="Orders">Every kept order with its packed lines.</param>
/// <param name="Announced">Orders already announced, with whether the owner has since opened her orders (seen).</param>
/// <param name="SetAside">Where a damaged file was moved before the book started again empty, else null.</param>
public sealed record OrderBookContents(long Change, IReadOnlyList<BookOrder> Orders, IReadOnlyDictionary<int, bool> Announced, string? SetAside);

/// <summary>
/// An order as the book keeps it: the record with an empty line list, and its lines packed in one text
/// (<see cref="PackedLines"/>) until the order is shown.
/// </summary>
public readonly record struct BookOrder(siparislertablosu Order, string Lines);

/// <summary>
/// The owner device's kept copy of the orders, given by the host (on the desktop a SQLite file in the data
/// folder). Calls come from the main thread; each write is one transaction.
/// </summary>
public interface IOrderBookStore : IDisposable
{
    /// <summary>Opens the book, setting aside a damaged file (or a link in its place) and starting empty.</summary>
    OrderBookContents Open();

    /// <summary>
    /// Opens the book as <see cref="Open"/> does, off the main thread, and hands what it held to onOpened on the
    /// main thread; a large book is read without holding up the frames. No other call comes before onOpened.
    /// </summary>
    void OpenInBackground(Action<OrderBookContents> onOpened);

    /// <summary>
    /// Stores one answer's changes and the change number they bring the book to, all or nothing. False when the
    /// file failed (it is then set aside and the book is empty again, to be synced from the start).
    /// </summary>
    bool Apply(long change, IReadOnlyList<BookOrder> changed, IReadOnlyList<int> deleted);

    /// <summary>Empties the book: orders, lines, change number and announced marks.</summary>
    void Clear();

    /// <summary>Remembers orders as announced, seen or not yet seen by the owner.</summary>
    void Announce(IReadOnlyCollection<int> ids, bool seen);

    /// <summary>Every announced order counts as seen.</summary>
    void MarkAllSeen();
}
