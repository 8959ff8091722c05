using Lunetra.App.platform.OrderBook;
using Lunetra.App.records;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// The order book's store made at its first use: only the owner's device opens a book, so a customer's window never
/// loads the database library.
/// </summary>
internal sealed class LazyOrderBookStore(Func<IOrderBookStore> make) : IOrderBookStore
{
    private IOrderBookStore? store;

    private IOrderBookStore Store => store ??= make();

    public OrderBookContents Open() => Store.Open();

    public void OpenInBackground(Action<OrderBookContents> onOpened) => Store.OpenInBackground(onOpened);

    public bool Apply(long change, IReadOnlyList<BookOrder> changed, IReadOnlyList<int> deleted) => Store.Apply(change, changed, deleted);

    public void Clear() => Store.Clear();

    public void Announce(IReadOnlyCollection<int> ids, bool seen) => Store.Announce(ids, seen);

    public void MarkAllSeen() => Store.MarkAllSeen();

    public void Dispose() => store?.Dispose();
}
