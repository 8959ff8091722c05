using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Lunetra.OrderServer.Storage.Migrations;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Storage;

// SQLite: one file, one writer (see QueuedWrites), so change numbers come from one counter row and totals are
// updated in place.
internal sealed class SqliteDialect : SqlDialect
{
    private readonly string connectionString;

    public SqliteDialect(string path)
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

    public override IReadOnlyList<string> Migrations { get; } = MigrationScripts.For(MigrationScripts.Sqlite);

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    // WAL lets readers go on while one writer commits; FULL syncs every commit, so an order that was
    // acknowledged survives a power loss.
    public override async Task<DbConnection> OpenWriterAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, null, "PRAGMA synchronous=FULL", cancellationToken).ConfigureAwait(false);
        return connection;
    }

    public override async Task MigrateAsync(Func<Task> migrate, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(migrate);
        // The journal mode is kept in the file, so readers see WAL from the first statement on.
        await using (var connection = await OpenWriterAsync(cancellationToken).ConfigureAwait(false))
        {
        }

        await migrate().ConfigureAwait(false);
    }

    // Digits with at most one separator; the cast then reads the whole text, as PostgreSQL's does.
    public override string KurusOf(string totalColumn) =>
        $"(CASE WHEN LENGTH({totalColumn}) BETWEEN 1 AND 15 AND {totalColumn} GLOB '*[0-9]*' AND {totalColumn} NOT GLOB '*[^0-9.,]*' " +
        $"AND {totalColumn} NOT GLOB '*[.,]*[.,]*' THEN CAST(ROUND(CAST(REPLACE({totalColumn}, ',', '.') AS REAL) * 100) AS INTEGER) ELSE 0 END)";

    public override string DayOf(string dateColumn) =>
        $"(CASE WHEN {dateColumn} GLOB '[0-9][0-9][0-9][0-9]-[0-9][0-9]-[0-9][0-9]*' THEN SUBSTR({dateColumn}, 1, 10) ELSE {dateColumn} END)";

    // The one writer owns every row, so a change adds itself to the folded total. The SELECT has its WHERE,
    // which SQLite asks for to tell the upsert's ON from a join's.
    public override string AddToTotals(string table, string keys, string values, string select) =>
        $"INSERT INTO {table} ({keys}, {values}) {select} ON CONFLICT ({keys}) DO UPDATE SET " +
        string.Join(", ", values.Split(", ").Select(v => $"{v} = {v} + excluded.{v}"));

    // The one writer takes the numbers from the one counter row, so they commit in their order.
    public override async Task<long> NextChangeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var next = await SqlOrderStore.ScalarAsync(connection, transaction, "UPDATE order_change_counter SET n = n + 1 RETURNING n", cancellationToken)
            .ConfigureAwait(false);
        return Convert.ToInt64(next, CultureInfo.InvariantCulture);
    }

    public override async Task<long> LatestChangeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        var n = await SqlOrderStore.ScalarAsync(connection, null, "SELECT n FROM order_change_counter", cancellationToken).ConfigureAwait(false);
        return n is null or DBNull ? 0 : Convert.ToInt64(n, CultureInfo.InvariantCulture);
    }

    // The ids and prices go in as one JSON array of [id, price] pairs, which SQLite reads with json_each.
    public override async Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(prices);
        var pairs = JsonSerializer.Serialize(prices.Select(p => new object[] { p.Id, p.Price }));
        await SqlOrderStore.ExecuteAsync(connection, transaction,
            "UPDATE products SET price = v.price FROM (SELECT value ->> 0 AS id, value ->> 1 AS price FROM json_each(@pairs)) AS v " +
            "WHERE products.id = v.id", cancellationToken, ("pairs", pairs)).ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return base.DisposeAsync();
    }
}
