using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Storage;

// SQLite's writes: one writer connection takes every waiting write into one transaction (see WriteQueue), and the
// orders of a batch are added to the totals together just before its commit.
internal sealed class QueuedWrites : WriteStrategy, IWriteBatchObserver
{
    private readonly SqlDialect dialect;
    private readonly Lazy<WriteQueue> writes;

    public QueuedWrites(SqlDialect dialect)
    {
        this.dialect = dialect;
        writes = new Lazy<WriteQueue>(() => new WriteQueue(dialect.OpenWriterAsync, this));
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        writes.Value.EnqueueAsync(work, cancellationToken);

    // The orders the writer's current batch has stored, added to the totals together before its commit as
    // they then stand (a state changed or the order deleted in the same batch included), one row per key
    // however many orders share it. By id, so an id a rolled-back write gave out and the next one took again
    // counts once. Touched by the writer's flow alone.
    private readonly Dictionary<int, (string Date, string Payment, IReadOnlyList<OrderLine> Lines)> batchOrders = [];

    public void BatchStarting() => batchOrders.Clear();

    public override void TotalsRebuilt() => batchOrders.Clear();

    public override bool CountedLater(int orderId) => batchOrders.ContainsKey(orderId);

    public override bool TakesTotalsOf(int orderId, NewOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        batchOrders[orderId] = (order.Date, order.PaymentMethod, order.Lines);
        return true;
    }

    public async Task BeforeCommitAsync(DbConnection connection, DbTransaction transaction)
    {
        if (batchOrders.Count == 0)
        {
            return;
        }

        if (!ReferenceEquals(upsertConnection, connection))
        {
            foreach (var command in upserts.Append(standing).OfType<SqliteCommand>())
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }

            upserts = [Upsert(connection, "sales_by_day", "day, payment_method", "orders, kurus"),
                Upsert(connection, "sales_by_product", "day, product_code", "lines, quantity"),
                Upsert(connection, "sales_by_status", "status", "orders")];
            standing = (SqliteCommand)connection.CreateCommand();
            standing.CommandText = $"SELECT id, status, {dialect.KurusOf("total")} FROM orders WHERE id BETWEEN $first AND $last";
            standing.Parameters.Add("$first", SqliteType.Integer);
            standing.Parameters.Add("$last", SqliteType.Integer);
            upsertConnection = connection;
        }

        // The state and the total in kuruş as the figures' SQL reads them, for the batch's orders still there.
        var deltas = new SalesDeltas();
        standing!.Transaction = (SqliteTransaction)transaction;
        standing.Parameters[0].Value = batchOrders.Keys.Min();
        standing.Parameters[1].Value = batchOrders.Keys.Max();
        await using (var reader = await standing.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                if (batchOrders.TryGetValue(reader.GetInt32(0), out var order))
                {
                    deltas.Add(order.Date, order.Payment, reader.GetInt64(2), reader.GetString(1), order.Lines);
                }
            }
        }

        batchOrders.Clear();
        foreach (var ((day, payment), (orders, kurus)) in deltas.Days)
        {
            await RunAsync(upserts[0], transaction, day, payment, orders, (long)kurus).ConfigureAwait(false);
        }

        foreach (var ((day, code), (lines, quantity)) in deltas.Products)
        {
            await RunAsync(upserts[1], transaction, day, code, lines, quantity).ConfigureAwait(false);
        }

        foreach (var (status, orders) in deltas.States)
        {
            await RunAsync(upserts[2], transaction, status, orders).ConfigureAwait(false);
        }
    }

    // The writer's statements for the totals, kept prepared on its connection: they run for every batch.
    private DbConnection? upsertConnection;
    private SqliteCommand[] upserts = [];
    private SqliteCommand? standing;

    private SqliteCommand Upsert(DbConnection connection, string table, string keys, string values)
    {
        var columns = keys.Split(", ").Concat(values.Split(", ")).ToArray();
        var command = (SqliteCommand)connection.CreateCommand();
        command.CommandText = dialect.AddToTotals(table, keys, values, "SELECT " + string.Join(", ", columns.Select((_, i) => "$" + i)) + " WHERE true");
        for (var i = 0; i < columns.Length; i++)
        {
            command.Parameters.Add("$" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), SqliteType.Text);
        }

        return command;
    }

    private static async Task RunAsync(SqliteCommand command, DbTransaction transaction, params object[] values)
    {
        command.Transaction = (SqliteTransaction)transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
            command.Parameters[i].SqliteType = values[i] is string ? SqliteType.Text : SqliteType.Integer;
        }

        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public override async ValueTask DisposeAsync()
    {
        if (writes.IsValueCreated)
        {
            await writes.Value.DisposeAsync().ConfigureAwait(false);
        }

        await base.DisposeAsync().ConfigureAwait(false);
    }
}
