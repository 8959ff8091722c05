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

    // Orders stored by the writer's current batch, counted together before its commit: ids the one writer
    // gives out in its transaction run from the first to the last without another's in between.
    private long? batchFirst;
    private long batchLast;

    protected override bool CountedLater(long orderId) => batchFirst is { } first && orderId >= first && orderId <= batchLast;

    protected override Task OrderStoredAsync(DbConnection connection, DbTransaction transaction, int orderId, CancellationToken cancellationToken)
    {
        batchFirst ??= orderId;
        batchLast = Math.Max(batchLast, orderId);
        return Task.CompletedTask;
    }

    // A batch's orders in three statements, whatever their number; what a write of the batch changed since
    // (a state, a deletion, a rolled-back savepoint) is read as it stands now.
    protected override async Task BeforeBatchCommitAsync(DbConnection connection, DbTransaction transaction)
    {
        if (batchFirst is not { } first)
        {
            return;
        }

        var last = batchLast;
        batchFirst = null;
        batchLast = 0;
        await AddTotalsAsync(connection, transaction, "o.id BETWEEN @first AND @last", 1, CancellationToken.None, ("first", first), ("last", last))
            .ConfigureAwait(false);
    }

    protected override void TotalsRebuilt()
    {
        batchFirst = null;
        batchLast = 0;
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
