using System.Data.Common;

namespace Lunetra.OrderServer.Storage;

/// <summary>
/// All one database does its own way beside the shared SQL of <see cref="SqlOrderStore"/>: how it connects and
/// migrates, its SQL texts for amounts, days and totals, its upserts and locks, and where change numbers come from.
/// </summary>
public abstract class SqlDialect : IAsyncDisposable
{
    // Schema steps in order, one script each; step i brings the schema from version i to i + 1.
    public abstract IReadOnlyList<string> Migrations { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    // The writer may need its own settings (durability) beside a plain open.
    public virtual Task<DbConnection> OpenWriterAsync(CancellationToken cancellationToken) => OpenAsync(cancellationToken);

    // Runs the shared migration inside whatever the database needs around it.
    public virtual Task MigrateAsync(Func<Task> migrate, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(migrate);
        return migrate();
    }

    // The order total in kuruş, or 0 when the stored text is not a plain amount ("129.70", "49,90", "12").
    public abstract string KurusOf(string totalColumn);

    // A day as the totals key it: the date's first ten characters when they are digits and dashes in a
    // day's places, the whole date otherwise. Such a prefix compares with a range's day ends exactly as the
    // whole date does (under any collation, since nothing after it can move it past a day), and any other
    // text is kept whole, so a range over the keys selects what a range over the dates would.
    public abstract string DayOf(string dateColumn);

    // Adds the rows a SELECT gives (key columns, then the values to add) to a totals table.
    public abstract string AddToTotals(string table, string keys, string values, string select);

    // Where the figures read a totals table: the folded rows, and on a database with appended changes those too.
    public virtual string TotalsSource(string table, string columns) => table;

    // The tables one kind of total lives in.
    public virtual IEnumerable<string> TotalsTablesOf(string table) => [table];

    // Appended to the SELECT that reads an order before a change, so two changes of one order take turns.
    public virtual string LockOrder => "";

    // How a claim passes over rows another server's claim holds at that moment; one writer needs nothing.
    public virtual string SkipLockedRows => "";

    // The next change number, taken in the caller's write transaction. Numbers must become visible in their order,
    // so that a reader that has seen a number has seen every smaller one.
    public abstract Task<long> NextChangeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    public abstract Task<long> LatestChangeAsync(CancellationToken cancellationToken);

    // The highest change number below which every change is committed and visible to a read that starts now; null
    // when the feed's own statement can read it from its snapshot (the counter row).
    public virtual Task<long?> ChangeHorizonAsync(CancellationToken cancellationToken) => Task.FromResult<long?>(null);

    // A database shared by several servers holds off their order changes while the totals are built.
    public virtual Task BeforeTotalsRebuildAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    // A database shared by several servers serializes whole-catalogue replacements here.
    public virtual Task BeforeCatalogueReplaceAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    // Pictures kept in the database, in the catalogue's transaction; a database that keeps none refuses them.
    public virtual Task WritePicturesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyCollection<PictureUpload> pictures,
        string storedAt, CancellationToken cancellationToken) =>
        throw new NotSupportedException("This database keeps no pictures; they live in the picture folder.");

    // The products a bulk change plans from, in list order: a category's only when one is given (names then empty).
    public abstract Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(DbConnection connection, DbTransaction? transaction, int? categoryId,
        CancellationToken cancellationToken);

    // A whole category's new prices; by default as any list of prices.
    public virtual Task UpdateCategoryPricesAsync(DbConnection connection, DbTransaction transaction, int categoryId,
        IReadOnlyList<PriceChange> changes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(changes);
        return UpdatePricesAsync(connection, transaction, [.. changes.Select(c => (c.Id, c.NewPrice))], cancellationToken);
    }

    // Bulk prices in one statement.
    public abstract Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// How writes reach their commit: one writer that groups the waiting writes (SQLite), or a transaction each with
/// orders grouped in batches (PostgreSQL).
/// </summary>
public abstract class WriteStrategy : IAsyncDisposable
{
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken);

    // How an order reaches its commit; insert stores it in a write of its own by default.
    public virtual Task<AddedOrder> WriteOrderAsync(NewOrder order, string receivedAt, Func<DbConnection, DbTransaction, Task<AddedOrder>> insert,
        CancellationToken cancellationToken) =>
        WriteAsync(insert, cancellationToken);

    // True when the strategy adds a just-stored order to the totals itself, as it stands at the commit; otherwise
    // the store adds them at once.
    public virtual bool TakesTotalsOf(int orderId, NewOrder order) => false;

    // The strategy took the order out of the totals for now and adds it when its write commits; a change to it
    // before then needs no totals of its own.
    public virtual bool CountedLater(int orderId) => false;

    // Every order stored so far is counted now, those whose write has not committed yet too.
    public virtual void TotalsRebuilt()
    {
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
