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

    private string DayOf(string dateColumn) => dialect.DayOf(dateColumn);

    private string TotalsSource(string table, string columns) => dialect.TotalsSource(table, columns);

    private string AddToTotals(string table, string keys, string values, string select) => dialect.AddToTotals(table, keys, values, select);

    private bool CountedLater(int orderId) => writes.CountedLater(orderId);

    private string LockOrder => dialect.LockOrder;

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

    // The order has just been stored in the caller's transaction; its totals are added at once unless the write
    // strategy adds them at the commit.
    private Task OrderStoredAsync(DbConnection connection, DbTransaction transaction, int orderId, NewOrder order,
        CancellationToken cancellationToken) =>
        writes.TakesTotalsOf(orderId, order) ? Task.CompletedTask : AddTotalsAsync(connection, transaction, "o.id = @id", 1, cancellationToken, ("id", orderId));

    // Builds every total again from the orders, as the totals' migration step asks for once.
    public Task RebuildSalesTotalsAsync(CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
        {
            await dialect.BeforeTotalsRebuildAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            foreach (var table in TotalsTables.SelectMany(dialect.TotalsTablesOf))
            {
                await ExecuteAsync(connection, transaction, "DELETE FROM " + table, cancellationToken).ConfigureAwait(false);
            }

            await AddTotalsAsync(connection, transaction, "1 = 1", 1, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "UPDATE sales_totals_state SET built = 1", cancellationToken).ConfigureAwait(false);
            writes.TotalsRebuilt();
            return true;
        }, cancellationToken);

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
