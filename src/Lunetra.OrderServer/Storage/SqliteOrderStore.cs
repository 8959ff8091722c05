using System.Data.Common;
using Lunetra.OrderServer.Storage.Migrations;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Storage;

public sealed class SqliteOrderStore : SqlOrderStore
{
    private readonly string connectionString;

    public SqliteOrderStore(string path)
    {
        Hosting.ServerFiles.EnsurePrivate(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // A database locked by another process is given up on, and answered as a failure, within this time.
            DefaultTimeout = SqlOrderStore.BusyTimeoutSeconds,
        }.ToString();
    }

    /// <summary>
    /// Holds SQLite's page caches in this process to a megabyte until disposed: a run that streams every row once (the
    /// export) gains nothing from kept pages, which otherwise grow with the orders, up to 2 MB for every connection.
    /// </summary>
    public static IDisposable KeepCachesSmall() => new HeapLimit(SoftHeapLimit(StreamingHeapLimit));

    private const long StreamingHeapLimit = 1024 * 1024;

    // The limit is the process's, not the connection's; the pragma answers the one it replaces.
    private static long SoftHeapLimit(long bytes)
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA soft_heap_limit=" + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class HeapLimit(long before) : IDisposable
    {
        public void Dispose() => SoftHeapLimit(before);
    }

    protected override IReadOnlyList<string> Migrations { get; } = MigrationScripts.For(MigrationScripts.Sqlite);

    // Digits with at most one separator; the cast then reads the whole text, as PostgreSQL's does.
    protected override string KurusOf(string totalColumn) =>
        $"(CASE WHEN LENGTH({totalColumn}) BETWEEN 1 AND 15 AND {totalColumn} GLOB '*[0-9]*' AND {totalColumn} NOT GLOB '*[^0-9.,]*' " +
        $"AND {totalColumn} NOT GLOB '*[.,]*[.,]*' THEN CAST(ROUND(CAST(REPLACE({totalColumn}, ',', '.') AS REAL) * 100) AS INTEGER) ELSE 0 END)";

    protected override string DayOf(string dateColumn) =>
        $"(CASE WHEN {dateColumn} GLOB '[0-9][0-9][0-9][0-9]-[0-9][0-9]-[0-9][0-9]*' THEN SUBSTR({dateColumn}, 1, 10) ELSE {dateColumn} END)";

    // The one writer owns every row, so a change adds itself to the folded total. The SELECT has its WHERE,
    // which SQLite asks for to tell the upsert's ON from a join's.
    protected override string AddToTotals(string table, string keys, string values, string select) =>
        $"INSERT INTO {table} ({keys}, {values}) {select} ON CONFLICT ({keys}) DO UPDATE SET " +
        string.Join(", ", values.Split(", ").Select(v => $"{v} = {v} + excluded.{v}"));

    // The orders the writer's current batch has stored, added to the totals together before its commit as
    // they then stand (a state changed or the order deleted in the same batch included), one row per key
    // however many orders share it. By id, so an id a rolled-back write gave out and the next one took again
    // counts once. Touched by the writer's flow alone.
    private readonly Dictionary<int, (string Date, string Payment, IReadOnlyList<OrderLine> Lines)> batchOrders = [];

    protected override void OnBatchStarting() => batchOrders.Clear();

    protected override void TotalsRebuilt() => batchOrders.Clear();

    protected override bool CountedLater(int orderId) => batchOrders.ContainsKey(orderId);

    protected override Task OrderStoredAsync(DbConnection connection, DbTransaction transaction, int orderId, NewOrder order,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(order);
        batchOrders[orderId] = (order.Date, order.PaymentMethod, order.Lines);
        return Task.CompletedTask;
    }

    protected override async Task BeforeBatchCommitAsync(DbConnection connection, DbTransaction transaction)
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
            standing.CommandText = $"SELECT id, status, {KurusOf("total")} FROM orders WHERE id BETWEEN $first AND $last";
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
        command.CommandText = AddToTotals(table, keys, values, "SELECT " + string.Join(", ", columns.Select((_, i) => "$" + i)) + " WHERE true");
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

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    // WAL lets readers go on while one writer commits; FULL syncs every commit, so an order that was
    // acknowledged survives a power loss.
    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "PRAGMA synchronous=FULL", cancellationToken).ConfigureAwait(false);
        return connection;
    }

    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        // The journal mode is kept in the file, so readers see WAL from the first statement on.
        await using (var connection = await OpenWriterAsync(cancellationToken).ConfigureAwait(false))
        {
        }

        await base.MigrateAsync(cancellationToken).ConfigureAwait(false);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
