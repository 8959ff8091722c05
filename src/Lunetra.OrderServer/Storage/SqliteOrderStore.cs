using System.Data.Common;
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

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE products (
            id INTEGER PRIMARY KEY, position INTEGER NOT NULL, category_id INTEGER NOT NULL, product_code INTEGER NOT NULL,
            name TEXT NOT NULL, description TEXT NOT NULL, list_price TEXT NOT NULL, price TEXT NOT NULL,
            state TEXT NOT NULL, picture TEXT NOT NULL);
        CREATE TABLE campaigns (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL);
        CREATE TABLE ads (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL, target_link TEXT NOT NULL);
        CREATE TABLE shop_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE customers (
            id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE orders (
            id INTEGER PRIMARY KEY AUTOINCREMENT, order_date TEXT NOT NULL, payment_method TEXT NOT NULL,
            order_number TEXT NOT NULL, customer_name TEXT NOT NULL, total TEXT NOT NULL, phone TEXT NOT NULL,
            address TEXT NOT NULL, status TEXT NOT NULL, received_at TEXT NOT NULL);
        CREATE TABLE order_lines (
            order_id INTEGER NOT NULL, line_no INTEGER NOT NULL, product_code INTEGER NOT NULL, quantity INTEGER NOT NULL,
            PRIMARY KEY (order_id, line_no));
        CREATE TABLE ad_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT, ad_id TEXT NOT NULL, kind TEXT NOT NULL, device_model TEXT NOT NULL,
            device_info TEXT NOT NULL, received_at TEXT NOT NULL)
        """,
        // Order states with the time of each change, payment marks, and the customer an order belongs to.
        """
        ALTER TABLE orders ADD COLUMN customer_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE orders ADD COLUMN status_at TEXT NOT NULL DEFAULT '';
        ALTER TABLE orders ADD COLUMN paid INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE orders ADD COLUMN paid_at TEXT NOT NULL DEFAULT '';
        CREATE INDEX orders_customer_id ON orders (customer_id);
        CREATE TABLE order_changes (
            id INTEGER PRIMARY KEY AUTOINCREMENT, order_id INTEGER NOT NULL, field TEXT NOT NULL, value TEXT NOT NULL,
            changed_at TEXT NOT NULL);
        CREATE INDEX order_changes_order_id ON order_changes (order_id)
        """,
        // The app's request key of an order: a repeated send of one cart finds its order stored already.
        """
        ALTER TABLE orders ADD COLUMN request_key TEXT;
        CREATE UNIQUE INDEX orders_request_key ON orders (request_key)
        """,
        // The owner's summary reads these columns only, so its queries never touch the rows themselves.
        """
        CREATE INDEX orders_by_date ON orders (order_date, status, payment_method, total);
        CREATE INDEX orders_by_status ON orders (status);
        CREATE INDEX order_lines_by_order ON order_lines (order_id, product_code, quantity);
        CREATE INDEX ad_reports_by_ad ON ad_reports (ad_id, received_at, kind)
        """,
    ];

    // Digits with at most one separator; the cast then reads the whole text, as PostgreSQL's does.
    protected override string KurusOf(string totalColumn) =>
        $"(CASE WHEN LENGTH({totalColumn}) BETWEEN 1 AND 15 AND {totalColumn} GLOB '*[0-9]*' AND {totalColumn} NOT GLOB '*[^0-9.,]*' " +
        $"AND {totalColumn} NOT GLOB '*[.,]*[.,]*' THEN CAST(ROUND(CAST(REPLACE({totalColumn}, ',', '.') AS REAL) * 100) AS INTEGER) ELSE 0 END)";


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
