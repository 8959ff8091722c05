using System.Data.Common;
using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// The running totals behind the owner's figures: per day and payment (orders, kuruş), per day and product
// (lines, quantity), both without cancelled orders, and per state (orders). Every change of an order adds
// its signed share in the transaction that makes the change, computed by the same SQL the plain figures
// use, so folding the totals gives exactly what reading the orders would.
public abstract partial class SqlOrderStore
{
    internal static readonly string[] TotalsTables = ["sales_by_day", "sales_by_product", "sales_by_status"];

    // A day as the totals key it: the date's first ten characters when they are digits and dashes in a
    // day's places, the whole date otherwise. Such a prefix compares with a range's day ends exactly as the
    // whole date does (under any collation, since nothing after it can move it past a day), and any other
    // text is kept whole, so a range over the keys selects what a range over the dates would.
    protected abstract string DayOf(string dateColumn);

    // Where the figures read a totals table: the folded rows, and on a database with appended changes those too.
    protected virtual string TotalsSource(string table, string columns) => table;

    // Adds the rows a SELECT gives (key columns, then the values to add) to a totals table.
    protected abstract string AddToTotals(string table, string keys, string values, string select);

    // The store took the order out of the totals for now and adds it, as it then stands, when its write
    // commits (see the SQLite store); a change to it before then needs no totals of its own.
    protected virtual bool CountedLater(int orderId) => false;

    // Appended to the SELECT that reads an order before a change, so two changes of one order take turns.
    protected virtual string LockOrder => "";

    // The statements that add (sign 1) or take away (sign -1) the orders a condition on "o" selects.
    protected IEnumerable<string> TotalsStatements(string condition, int sign)
    {
        var s = sign.ToString(CultureInfo.InvariantCulture);
        yield return AddToTotals("sales_by_day", "day, payment_method", "orders, kurus",
            $"SELECT {DayOf("o.order_date")}, o.payment_method, {s} * COUNT(*), {s} * SUM({KurusOf("o.total")}) FROM orders o " +
            $"WHERE {condition} AND o.status <> '{CancelledStatus}' GROUP BY 1, 2");
        yield return AddToTotals("sales_by_product", "day, product_code", "lines, quantity",
            $"SELECT {DayOf("o.order_date")}, l.product_code, {s} * COUNT(*), {s} * SUM(l.quantity) FROM orders o " +
            $"JOIN order_lines l ON l.order_id = o.id WHERE {condition} AND o.status <> '{CancelledStatus}' GROUP BY 1, 2");
        yield return AddToTotals("sales_by_status", "status", "orders",
            $"SELECT o.status, {s} * COUNT(*) FROM orders o WHERE {condition} GROUP BY 1");
    }

    protected async Task AddTotalsAsync(DbConnection connection, DbTransaction transaction, string condition, int sign,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        foreach (var sql in TotalsStatements(condition, sign))
        {
            await ExecuteAsync(connection, transaction, sql, cancellationToken, parameters).ConfigureAwait(false);
        }
    }

    // The order has just been stored in the caller's transaction; by default its totals are added at once.
    protected virtual Task OrderStoredAsync(DbConnection connection, DbTransaction transaction, int orderId, NewOrder order,
        CancellationToken cancellationToken) =>
        AddTotalsAsync(connection, transaction, "o.id = @id", 1, cancellationToken, ("id", orderId));

    // Builds every total again from the orders, as the totals' migration step asks for once.
    public Task RebuildSalesTotalsAsync(CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
        {
            await BeforeTotalsRebuildAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            foreach (var table in TotalsTables.SelectMany(t => TotalsTablesOf(t)))
            {
                await ExecuteAsync(connection, transaction, "DELETE FROM " + table, cancellationToken).ConfigureAwait(false);
            }

            await AddTotalsAsync(connection, transaction, "1 = 1", 1, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "UPDATE sales_totals_state SET built = 1", cancellationToken).ConfigureAwait(false);
            TotalsRebuilt();
            return true;
        }, cancellationToken);

    // The tables one kind of total lives in.
    protected virtual IEnumerable<string> TotalsTablesOf(string table) => [table];

    // A database shared by several servers holds off their order changes while the totals are built.
    protected virtual Task BeforeTotalsRebuildAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    // Every order stored so far is counted now, those whose write has not committed yet too.
    protected virtual void TotalsRebuilt()
    {
    }

    private async Task BuildTotalsIfNeededAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        var built = await ScalarAsync(connection, null, "SELECT MIN(built) FROM sales_totals_state", cancellationToken).ConfigureAwait(false);
        if (built is not null and not DBNull && Convert.ToInt64(built, CultureInfo.InvariantCulture) == 0)
        {
            await RebuildSalesTotalsAsync(cancellationToken).ConfigureAwait(false);
        }
    }
}
