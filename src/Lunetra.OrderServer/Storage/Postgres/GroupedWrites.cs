using System.Data.Common;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// PostgreSQL's writes: each write its own transaction on a pooled connection, and orders grouped into batches that
// commit together (see OrderBatcher), the appended totals folded beside them.
internal sealed class GroupedWrites : WriteStrategy
{
    // Order groups between two foldings of the appended totals into the folded ones.
    private const int GroupsPerFold = 64;

    private readonly PostgresDialect dialect;
    private readonly OrderBatcher orders;

    public GroupedWrites(PostgresDialect dialect)
    {
        this.dialect = dialect;
        orders = new OrderBatcher(dialect.DataSource, PostgresDialect.OrderInsert, PostgresDialect.NotifyOrders, PostgresDialect.OrderTotals,
            GroupCommitted, dialect.Connections);
    }

    // PostgreSQL flushes the log for concurrent commits together, so each write is simply its own
    // transaction on a pooled connection; one queue would only put them in a line.
    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        // Not cut short once the work is done: a commit either happens or is reported as failed.
        await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        return result;
    }

    // Waiting orders commit together (see OrderBatcher), each answered after that commit.
    public override Task<AddedOrder> WriteOrderAsync(NewOrder order, string receivedAt, Func<DbConnection, DbTransaction, Task<AddedOrder>> insert,
        CancellationToken cancellationToken) =>
        orders.AddAsync(order, receivedAt, cancellationToken);

    private int groupsSinceFold;
    private int folding;

    // Folding runs beside the orders, one at a time in this process, so the appended rows stay few.
    private void GroupCommitted()
    {
        if (Interlocked.Increment(ref groupsSinceFold) < GroupsPerFold || Interlocked.CompareExchange(ref folding, 1, 0) != 0)
        {
            return;
        }

        Interlocked.Exchange(ref groupsSinceFold, 0);
        _ = Task.Run(async () =>
        {
            try
            {
                await dialect.FoldTotalsAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // Nothing is lost: the appended rows stay and count until a later folding takes them.
            }
            finally
            {
                Interlocked.Exchange(ref folding, 0);
            }
        });
    }

    public override async ValueTask DisposeAsync()
    {
        await orders.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
