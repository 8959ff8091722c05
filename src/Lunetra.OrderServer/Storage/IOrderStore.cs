namespace Lunetra.OrderServer.Storage;

// Everything the server keeps. Writes return only after they are committed.
public interface IOrderStore : IAsyncDisposable
{
    // Fired after the catalogue, campaigns or ads have been replaced, so cached list answers can be rebuilt.
    event Action? CatalogueChanged;

    // Fired after an order has been committed, by this process or (on a shared database) by another one.
    event Action? OrderAdded;

    // Fired after any write to an order has been committed (a new order, a state, a payment mark, tracking, a
    // deletion), by this process or (on a shared database) by another one.
    event Action? OrderChanged;

    Task MigrateAsync(CancellationToken cancellationToken);

    Task<bool> IsCatalogueEmptyAsync(CancellationToken cancellationToken);

    Task ReplaceCatalogueAsync(Catalogue catalogue, CancellationToken cancellationToken);

    Task<Catalogue> ReadCatalogueAsync(CancellationToken cancellationToken);

    // An order whose request key is already stored is not stored again; the answer names the stored one.
    Task<AddedOrder> AddOrderAsync(NewOrder order, CancellationToken cancellationToken);

    Task<IReadOnlyList<StoredOrder>> ListOrdersAsync(CancellationToken cancellationToken);

    // The highest order ID stored, 0 when there is none.
    Task<int> LatestOrderIdAsync(CancellationToken cancellationToken);

    // Lines ordered by order and line number, so the lines of one order come one after another.
    Task<IReadOnlyList<StoredOrderLine>> ListOrderLinesAsync(CancellationToken cancellationToken);

    Task<bool> DeleteOrderAsync(int orderId, CancellationToken cancellationToken);

    // Null when there is no such order. Setting the state it already has changes and records nothing; states move
    // forward only (OrderStates.CanMove), anything else is refused.
    Task<StatusChange?> SetOrderStatusAsync(int orderId, string status, CancellationToken cancellationToken);

    // The move as the owner's device asks for it; mailFor may name a mail about a real change, which is queued in the
    // change's transaction.
    Task<StatusChange?> SetOrderStatusAsync(StatusMove move, Func<StatusChange, QueuedMail?>? mailFor, CancellationToken cancellationToken);

    // False when there is no such order.
    Task<bool> SetOrderPaidAsync(int orderId, bool paid, CancellationToken cancellationToken);

    // Refused when expected is given and is not the stored mark.
    Task<PaidChange> SetOrderPaidAsync(int orderId, bool paid, bool? expected, CancellationToken cancellationToken);

    // The highest change number taken, 0 before the first write.
    Task<long> LatestChangeAsync(CancellationToken cancellationToken);

    // The first `limit` orders and deleted orders whose change number is above `after`, oldest change first, each
    // order's lines after it; read as they are sent, with the store's highest change number on every row.
    IAsyncEnumerable<OrderChangeRow> ReadOrderChangesAsync(long after, int limit, CancellationToken cancellationToken);

    // Every order by ID and every line by order and line, read as the caller takes them.
    IAsyncEnumerable<StoredOrder> ReadOrdersAsync(CancellationToken cancellationToken);

    IAsyncEnumerable<StoredOrderLine> ReadOrderLinesAsync(CancellationToken cancellationToken);

    // The orders that carry this customer number, newest first.
    Task<IReadOnlyList<StoredOrder>> ListCustomerOrdersAsync(string customerId, CancellationToken cancellationToken);

    Task AddCustomerAsync(NewCustomer customer, CancellationToken cancellationToken);

    Task<bool> DeleteCustomerAsync(string customerId, CancellationToken cancellationToken);

    Task AddAdReportAsync(AdReport report, CancellationToken cancellationToken);

    Task<IReadOnlyList<AdReportSummary>> SummarizeAdReportsAsync(CancellationToken cancellationToken);

    // The owner's summary screen as of that moment: the last 30 days up to its day, its week and the one before.
    Task<SalesSummary> SummarizeSalesAsync(DateTimeOffset now, CancellationToken cancellationToken);
}
