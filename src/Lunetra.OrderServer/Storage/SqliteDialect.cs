using System.Data.Common;
using System.Globalization;
using System.Text;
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

    // The products a bulk change plans from, in list order: a category's only when one is given. SQLite hands them
    // over as one JSON text built by the database, which costs a fraction of stepping through tens of thousands
    // of rows column by column; names are left empty when a category chooses.
    public override async Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(DbConnection connection, DbTransaction? transaction, int? categoryId,
        CancellationToken cancellationToken)
    {
        // Taken as the bytes SQLite built, not as a string turned back into UTF-8.
        var json = await SqlOrderStore.ScalarAsync(connection, transaction, categoryId is null
                ? "SELECT CAST(json_group_array(json_array(id, category_id, product_code, price, name) ORDER BY position, id) AS BLOB) FROM products"
                : "SELECT CAST(json_group_array(json_array(id, category_id, product_code, price) ORDER BY position, id) AS BLOB) FROM products WHERE category_id = @c",
            cancellationToken, categoryId is { } c ? [("c", c)] : []).ConfigureAwait(false);
        var products = new List<PricedProduct>();
        // Few distinct prices: one string each rather than one per product.
        var prices = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> priceChars = stackalloc char[32];
        var reader = new Utf8JsonReader((byte[])json!);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read();
            var id = reader.GetInt32();
            reader.Read();
            var category = reader.GetInt32();
            reader.Read();
            var code = reader.GetInt32();
            reader.Read();
            string price;
            if (!reader.HasValueSequence && reader.ValueSpan.Length <= priceChars.Length)
            {
                var chars = priceChars[..reader.CopyString(priceChars)];
                if (!prices.TryGetValue(chars, out price!))
                {
                    price = chars.ToString();
                    prices[chars] = price;
                }
            }
            else
            {
                price = reader.GetString()!;
            }

            reader.Read();
            var name = "";
            if (reader.TokenType == JsonTokenType.String)
            {
                name = reader.GetString()!;
                reader.Read();
            }

            products.Add(new PricedProduct(id, category, code, name, price));
        }

        return products;
    }

    // A whole category, whose plan covers every product of it in this transaction: a new price depends only on the
    // old one, so the statement maps each distinct old price to its new one through a small indexed table and
    // writes the category's rows as a plain UPDATE would, where joining every row to a list of pairs took several
    // times as long.
    public override async Task UpdateCategoryPricesAsync(DbConnection connection, DbTransaction transaction, int categoryId,
        IReadOnlyList<PriceChange> changes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var map = JsonSerializer.Serialize(changes.Select(c => (c.OldPrice, c.NewPrice)).Distinct().Select(p => new[] { p.OldPrice, p.NewPrice }));
        await SqlOrderStore.ExecuteAsync(connection, transaction, "CREATE TEMP TABLE IF NOT EXISTS bulk_price_map (old TEXT PRIMARY KEY, new TEXT NOT NULL)",
            cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "DELETE FROM bulk_price_map", cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "INSERT INTO bulk_price_map SELECT value ->> 0, value ->> 1 FROM json_each(@map)", cancellationToken,
            ("map", map)).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction,
            "UPDATE products SET price = (SELECT m.new FROM bulk_price_map AS m WHERE m.old = products.price) " +
            "WHERE category_id = @c AND price IN (SELECT old FROM bulk_price_map WHERE old <> new)", cancellationToken, ("c", categoryId))
            .ConfigureAwait(false);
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
