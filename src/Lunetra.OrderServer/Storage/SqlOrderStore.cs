/*
 * Stores and reads the shop's catalogue, orders, customers and ad reports through SQL that SQLite
 * and PostgreSQL share. MigrateAsync must have run before the other calls, since it creates the
 * tables they use. Reads open a connection of their own, load the full result and close it; writes
 * hand a delegate to the write strategy, which supplies the connection and transaction and
 * commits. Whatever belongs to one change, such as an order's lines, its mail and its share of the
 * totals, is written inside that one delegate. Events follow only once the awaited write has
 * succeeded.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Lunetra.OrderServer.Storage;

// The statements shared by every database: parameters only, "@name" placeholders, which SQLite and
// PostgreSQL both read. A database's differences are its dialect (how it connects and migrates, its SQL texts,
// upserts, locks and totals) and its write strategy (how writes reach their commit).
public abstract partial class SqlOrderStore : IOrderStore
{
    // How long a command waits for a database that another process holds locked before it fails.
    public const int BusyTimeoutSeconds = 5;

    /// <summary>
    /// The store owns both the dialect and the write strategy and disposes them in DisposeAsync, so
    /// neither may outlive it or be handed to a second store.
    /// </summary>
    private readonly SqlDialect dialect;
    private readonly WriteStrategy writes;

    protected SqlOrderStore(SqlDialect dialect, WriteStrategy writes)
    {
        ArgumentNullException.ThrowIfNull(dialect);
        ArgumentNullException.ThrowIfNull(writes);
        this.dialect = dialect;
        this.writes = writes;
    }

    // The clock of every time the store writes (orders received, changes made, customers created).
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Handlers of these events run synchronously inside the call that raises them, so a slow
    /// handler delays that caller and an exception from one reaches it although the data is already
    /// committed.
    /// </summary>
    public event Action? CatalogueChanged;

    /// <summary>
    /// Raised once for each newly stored order, never for a repeated request; OrderChanged follows
    /// it, because a new order is a change as well.
    /// </summary>
    public event Action? OrderAdded;

    public event Action? OrderChanged;

    /// <summary>
    /// The caller owns the connection it gets and must dispose it.
    /// </summary>
    private Task<DbConnection> OpenAsync(CancellationToken cancellationToken) => dialect.OpenAsync(cancellationToken);

    // Every write comes through here, as the database's write strategy commits it.
    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        writes.WriteAsync(work, cancellationToken);

    private Task BeforeCatalogueReplaceAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        dialect.BeforeCatalogueReplaceAsync(connection, transaction, cancellationToken);

    /// <summary>
    /// The pictures of one upload share a single timestamp, taken here from the store's clock
    /// rather than by the dialect.
    /// </summary>
    private Task WritePicturesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyCollection<PictureUpload> pictures,
        CancellationToken cancellationToken) =>
        dialect.WritePicturesAsync(connection, transaction, pictures, Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture), cancellationToken);

    // For changes this process learns of from elsewhere (another server on the same database).
    protected void RaiseCatalogueChanged() => CatalogueChanged?.Invoke();

    /// <summary>
    /// C# lets only the declaring class invoke an event, so derived stores announce what they learn
    /// through these methods.
    /// </summary>
    protected void RaiseOrderAdded() => OrderAdded?.Invoke();

    protected void RaiseOrderChanged() => OrderChanged?.Invoke();

    /// <summary>
    /// The dialect wraps the whole run so that it can prepare the database first; SqliteDialect
    /// switches the file to WAL there. The totals come last because their state is read from a
    /// table that the migration steps must have created by then.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancellationToken) =>
        dialect.MigrateAsync(async () =>
        {
            // This connection is closed before the totals are looked at, as
            // BuildTotalsIfNeededAsync opens its own.
            await using (var connection = await OpenAsync(cancellationToken).ConfigureAwait(false))
            {
                await MigrateAsync(connection, dialect.Migrations, cancellationToken).ConfigureAwait(false);
            }

            await BuildTotalsIfNeededAsync(cancellationToken).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// The stored version is the number of steps already run and so also the index of the next one.
    /// With three steps and version 1, steps[1] runs and 2 is stored, steps[2] runs and 3 is
    /// stored, and the next pass finds 3 &gt;= 3 and returns. New steps may therefore only be
    /// appended: inserting or reordering them would shift the index for databases already in use.
    /// </summary>
    internal static async Task MigrateAsync(DbConnection connection, IReadOnlyList<string> steps, CancellationToken cancellationToken)
    {
        await ExecuteAsync(connection, null, "CREATE TABLE IF NOT EXISTS schema_info (version INTEGER NOT NULL)", cancellationToken).ConfigureAwait(false);
        while (true)
        {
            // The version is read inside the step's write transaction, so two servers starting on one new
            // file cannot both run the same step.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // MAX over an empty table yields NULL, which the next line reads as version 0, so a
            // new database starts at the first step.
            var version = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_info", cancellationToken).ConfigureAwait(false);
            var step = version is null or DBNull ? 0 : Convert.ToInt32(version, CultureInfo.InvariantCulture);
            // A database that is ahead of this list also stops here, and none of its steps are run
            // again.
            if (step >= steps.Count)
            {
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return;
            }

            // Both drivers run a script of several statements as one command, so a body with ';' in it stays whole.
            await ExecuteAsync(connection, transaction, steps[step], cancellationToken).ConfigureAwait(false);

            // Replacing the row keeps the table at one row, and doing so in the step's transaction
            // means the script and its version number commit together. A step that throws leaves
            // the old version, and the next start tries it again.
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_info", cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_info (version) VALUES (@v)", cancellationToken, ("v", step + 1)).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Settings are left out of the sum on purpose of the result: every replacement writes two
    /// settings rows, so a catalogue replaced by an empty one still counts as empty here.
    /// </summary>
    public async Task<bool> IsCatalogueEmptyAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        var count = await ScalarAsync(connection, null,
            "SELECT (SELECT COUNT(*) FROM products) + (SELECT COUNT(*) FROM campaigns) + (SELECT COUNT(*) FROM ads)",
            cancellationToken).ConfigureAwait(false);
        return Convert.ToInt64(count, CultureInfo.InvariantCulture) == 0;
    }

    public Task ReplaceCatalogueAsync(Catalogue catalogue, CancellationToken cancellationToken) =>
        ReplaceCatalogueAsync(catalogue, [], cancellationToken);

    /// <summary>
    /// Replaces the catalogue in one write, so a failure part way leaves the old one in place and
    /// raises no event.
    /// </summary>
    public async Task ReplaceCatalogueAsync(Catalogue catalogue, IReadOnlyCollection<PictureUpload> pictures, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(pictures);
        await WriteAsync(async (connection, transaction) =>
        {
            await WriteCatalogueAsync(connection, transaction, catalogue, pictures, cancellationToken).ConfigureAwait(false);
            // WriteAsync needs a result type; this value is not used.
            return true;
        }, cancellationToken).ConfigureAwait(false);
        // Reached only after the write has succeeded, so a handler that reads the catalogue again
        // finds the new one.
        CatalogueChanged?.Invoke();
    }

    // The whole catalogue in the caller's transaction, replacing what was there.
    private async Task WriteCatalogueAsync(DbConnection connection, DbTransaction transaction, Catalogue catalogue,
        IReadOnlyCollection<PictureUpload> pictures, CancellationToken cancellationToken)
    {
        // The dialect's preparation must come before the first row is touched, in the same
        // transaction.
        await BeforeCatalogueReplaceAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        if (pictures.Count > 0)
        {
            await WritePicturesAsync(connection, transaction, pictures, cancellationToken).ConfigureAwait(false);
        }

        // The names come from this fixed list, which is why they may be joined into the SQL; a
        // table name cannot be a parameter.
        foreach (var table in new[] { "products", "campaigns", "ads", "shop_settings" })
        {
            await ExecuteAsync(connection, transaction, "DELETE FROM " + table, cancellationToken).ConfigureAwait(false);
        }

        // Positions count from 0 in list order and restart for each table. ReadCatalogueAsync
        // sorts by them, so they are what preserves the order of the lists.
        var position = 0;
        foreach (var p in catalogue.Products)
        {
            // The flag is stored as 1 or 0, and a missing lifetime as NULL, because a parameter
            // needs DBNull.Value rather than null.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO products (id, position, category_id, product_code, name, description, list_price, price, state, picture, on_sale, lifetime_days) " +
                "VALUES (@id, @pos, @cat, @code, @name, @desc, @list, @price, @state, @pic, @sale, @life)",
                cancellationToken,
                ("id", p.Id), ("pos", position++), ("cat", p.CategoryId), ("code", p.ProductCode), ("name", p.Name),
                ("desc", p.Description), ("list", p.ListPrice), ("price", p.Price), ("state", p.State), ("pic", p.Picture),
                ("sale", p.OnSale ? 1 : 0), ("life", (object?)p.LifetimeDays ?? DBNull.Value)).ConfigureAwait(false);
        }

        position = 0;
        foreach (var c in catalogue.Campaigns)
        {
            await ExecuteAsync(connection, transaction, "INSERT INTO campaigns (position, id, picture) VALUES (@pos, @id, @pic)",
                cancellationToken, ("pos", position++), ("id", c.Id), ("pic", c.Picture)).ConfigureAwait(false);
        }

        position = 0;
        foreach (var a in catalogue.Ads)
        {
            await ExecuteAsync(connection, transaction, "INSERT INTO ads (position, id, picture, target_link) VALUES (@pos, @id, @pic, @link)",
                cancellationToken, ("pos", position++), ("id", a.Id), ("pic", a.Picture), ("link", a.TargetLink)).ConfigureAwait(false);
        }

        // Settings are name and value rows with text values; the names must match the keys that
        // ReadCatalogueAsync looks up.
        await ExecuteAsync(connection, transaction, "INSERT INTO shop_settings (name, value) VALUES ('start_picture', @v)",
            cancellationToken, ("v", catalogue.Closing.StartPicture)).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "INSERT INTO shop_settings (name, value) VALUES ('shipping_fee', @v)",
            cancellationToken, ("v", catalogue.Closing.ShippingFee)).ConfigureAwait(false);
    }

    /// <summary>
    /// Each query is read to its end before the next one starts, so a single connection serves all
    /// four.
    /// </summary>
    public async Task<Catalogue> ReadCatalogueAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // The id settles the order of products that share a position, which keeps the result
        // stable between reads.
        var products = await QueryAsync(connection,
            "SELECT " + ProductColumns + " FROM products ORDER BY position, id", ReadProduct, cancellationToken).ConfigureAwait(false);
        var campaigns = await QueryAsync(connection, "SELECT id, picture FROM campaigns ORDER BY position",
            r => new Campaign(r.GetString(0), r.GetString(1)), cancellationToken).ConfigureAwait(false);
        var ads = await QueryAsync(connection, "SELECT id, picture, target_link FROM ads ORDER BY position",
            r => new Ad(r.GetString(0), r.GetString(1), r.GetString(2)), cancellationToken).ConfigureAwait(false);
        var settings = await QueryAsync(connection, "SELECT name, value FROM shop_settings",
            r => KeyValuePair.Create(r.GetString(0), r.GetString(1)), cancellationToken).ConfigureAwait(false);
        // The constructor throws on a duplicate key, so this relies on one row per setting name,
        // as WriteCatalogueAsync leaves it.
        var map = new Dictionary<string, string>(settings, StringComparer.Ordinal);
        // A setting without a row falls back to a default, for the shipping fee the text "0", so a
        // database that has no catalogue yet can still be read.
        var closing = new ClosingRow(map.GetValueOrDefault("start_picture", ""), map.GetValueOrDefault("shipping_fee", "0"));
        return new Catalogue(products, campaigns, ads, closing);
    }

    /// <summary>
    /// Stores an order at most once per request key. A repeat returns the stored order's id with
    /// Repeat set and raises nothing, so a client may send the same request again after a lost
    /// answer.
    /// </summary>
    public async Task<AddedOrder> AddOrderAsync(NewOrder order, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(order);
        // Taken before the write starts, so an order that waits for its turn keeps the time it
        // came in. The "O" format in UTC has a fixed width, so these texts sort by time.
        var receivedAt = Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        var added = await WriteOrderAsync(order, receivedAt, cancellationToken).ConfigureAwait(false);
        if (!added.Repeat)
        {
            // After the commit: whoever waits for new orders may read this one now.
            OrderAdded?.Invoke();
            OrderChanged?.Invoke();
            // The mail's row was committed together with the order, so it can be found by the time
            // this signal goes out.
            if (order.OwnerMail is not null)
            {
                RaiseMailQueued();
            }
        }
        return added;
    }

    // The order keeps the customer number it came with only when that number is a registered customer's,
    // looked up in the order's own write: any other number would let whoever asks for it read the order.
    internal static string LinkedCustomer(string parameter) =>
        "COALESCE((SELECT c.id FROM customers c WHERE c.id = " + parameter + "), '')";

    // How an order reaches its commit; a database may group orders its own way.
    private Task<AddedOrder> WriteOrderAsync(NewOrder order, string receivedAt, CancellationToken cancellationToken) =>
        writes.WriteOrderAsync(order, receivedAt,
            (connection, transaction) => InsertOrderAsync(connection, transaction, order, receivedAt, cancellationToken), cancellationToken);

    // The order and its lines inside the caller's write transaction, unless its request key is stored already:
    // then nothing is stored and the answer names the stored order.
    private async Task<AddedOrder> InsertOrderAsync(DbConnection connection, DbTransaction transaction, NewOrder order, string receivedAt,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(order);
        // The usual repeat ends here, before a change number is taken or anything is written.
        if (await OrderWithKeyAsync(connection, transaction, order.RequestKey, cancellationToken).ConfigureAwait(false) is { } stored)
        {
            return new AddedOrder(stored, Repeat: true);
        }

        // The change number is drawn in the same transaction as the insert; in SQLite that makes
        // numbers commit in ascending order.
        var change = await NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        // The conflict clause covers a request with the same key that was stored after the look
        // above. RETURNING then gives no row, so the scalar is null. Orders without a key do not
        // collide, as a unique index in both databases treats NULLs as distinct by default.
        var inserted = await ScalarAsync(connection, transaction,
            "INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, customer_id, request_key, change_no) " +
            "VALUES (@date, @pay, @no, @name, @total, @phone, @addr, @status, @at, " + LinkedCustomer("@customer") + ", @key, @change) " +
            "ON CONFLICT (request_key) DO NOTHING RETURNING id",
            cancellationToken,
            ("date", order.Date), ("pay", order.PaymentMethod), ("no", order.OrderNumber), ("name", order.CustomerName),
            ("total", order.Total), ("phone", order.Phone), ("addr", order.Address), ("status", order.Status),
            ("at", receivedAt), ("customer", order.CustomerId), ("key", (object?)order.RequestKey ?? DBNull.Value), ("change", change)).ConfigureAwait(false);
        if (inserted is null or DBNull)
        {
            // The key is looked up again to name the order that won; the id is 0 if that order
            // cannot be found either.
            var other = await OrderWithKeyAsync(connection, transaction, order.RequestKey, cancellationToken).ConfigureAwait(false);
            return new AddedOrder(other ?? 0, Repeat: true);
        }

        var id = Convert.ToInt32(inserted, CultureInfo.InvariantCulture);
        // Line numbers start at 0 and follow the order's list; ListOrderLinesAsync sorts by them
        // to give the lines back in that order.
        for (var i = 0; i < order.Lines.Count; i++)
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES (@order, @line, @code, @qty)",
                cancellationToken, ("order", id), ("line", i), ("code", order.Lines[i].ProductCode), ("qty", order.Lines[i].Quantity)).ConfigureAwait(false);
        }

        // The mail's text needs the id the database has just assigned, so it can only be built
        // after the insert. Sharing the transaction means there is no mail without its order and
        // no order without its mail.
        if (order.OwnerMail is { } mail)
        {
            await InsertMailAsync(connection, transaction, mail.To, mail.Subject, mail.BodyFor(id), cancellationToken).ConfigureAwait(false);
        }

        // This must follow the line inserts: the product totals join order_lines, and an order
        // counted before its lines exist would add nothing there.
        await OrderStoredAsync(connection, transaction, id, order, cancellationToken).ConfigureAwait(false);
        return new AddedOrder(id, Repeat: false);
    }

    // The repeat check of an order's request key, run inside the write transaction that would store the order.
    protected static async Task<int?> OrderWithKeyAsync(DbConnection connection, DbTransaction transaction, string? requestKey,
        CancellationToken cancellationToken)
    {
        // An order without a key can never be a repeat, so no query is needed.
        if (requestKey is null)
        {
            return null;
        }

        var id = await ScalarAsync(connection, transaction, "SELECT id FROM orders WHERE request_key = @key", cancellationToken,
            ("key", requestKey)).ConfigureAwait(false);
        return id is null or DBNull ? null : Convert.ToInt32(id, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<StoredOrder>> ListOrdersAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection, OrderColumns + " FROM orders ORDER BY id", ReadOrder, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Newest orders first, by id. An order that came with an unregistered number was stored with
    /// LinkedCustomer's fallback instead, so it does not appear under that number.
    /// </summary>
    public async Task<IReadOnlyList<StoredOrder>> ListCustomerOrdersAsync(string customerId, CancellationToken cancellationToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(customerId);
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection, OrderColumns + " FROM orders WHERE customer_id = @customer ORDER BY id DESC", ReadOrder,
            cancellationToken, ("customer", customerId)).ConfigureAwait(false);
    }

    private const string OrderColumns = "SELECT " + OrderFields;

    /// <summary>
    /// ReadOrder takes these columns by position, so a change here needs the same change there and
    /// in OrderFieldCount.
    /// </summary>
    private const string OrderFields =
        "id, order_date, payment_method, order_number, customer_name, phone, address, total, status, paid, status_at, paid_at, change_no, carrier, tracking_no";

    /// <summary>
    /// The number of names in OrderFields. A query that selects further columns after the order's
    /// finds its first one at this offset, index 15 when the order starts at 0.
    /// </summary>
    private const int OrderFieldCount = 15;

    private static StoredOrder ReadOrder(DbDataReader r) => ReadOrder(r, 0);

    // The order's fields from column `first` on, in the order of OrderFields.
    private static StoredOrder ReadOrder(DbDataReader r, int first) =>
        new(Convert.ToInt32(r.GetValue(first), CultureInfo.InvariantCulture), r.GetString(first + 1), r.GetString(first + 2), r.GetString(first + 3),
            r.GetString(first + 4), r.GetString(first + 5), r.GetString(first + 6), r.GetString(first + 7), r.GetString(first + 8),
            Convert.ToInt64(r.GetValue(first + 9), CultureInfo.InvariantCulture) != 0, r.GetString(first + 10), r.GetString(first + 11),
            Convert.ToInt64(r.GetValue(first + 12), CultureInfo.InvariantCulture), r.GetString(first + 13), r.GetString(first + 14));

    /// <summary>
    /// Adds one row to an order's history within the caller's transaction, so the history commits
    /// with the change it describes. DeleteOrderAsync removes these rows along with the order.
    /// </summary>
    private static Task<int> RecordChangeAsync(DbConnection connection, DbTransaction transaction, int orderId, string field, string value, string at,
        CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, "INSERT INTO order_changes (order_id, field, value, changed_at) VALUES (@order, @field, @value, @at)",
            cancellationToken, ("order", orderId), ("field", field), ("value", value), ("at", at));

    /// <summary>
    /// Gives 0 when there are no orders. It is the highest id present, not a counter, so deleting
    /// the newest order lowers it.
    /// </summary>
    public async Task<int> LatestOrderIdAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        var max = await ScalarAsync(connection, null, "SELECT MAX(id) FROM orders", cancellationToken).ConfigureAwait(false);
        return max is null or DBNull ? 0 : Convert.ToInt32(max, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<StoredOrderLine>> ListOrderLinesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT order_id, product_code, quantity FROM order_lines ORDER BY order_id, line_no",
            r => new StoredOrderLine(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns false and writes nothing when the order does not exist. Otherwise its totals, lines,
    /// history and row all go in one transaction.
    /// </summary>
    public Task<bool> DeleteOrderAsync(int orderId, CancellationToken cancellationToken) =>
        WriteOrderChangeAsync(async (connection, transaction) =>
        {
            var found = await ScalarAsync(connection, transaction, "SELECT 1 FROM orders o WHERE o.id = @id" + LockOrder, cancellationToken,
                ("id", orderId)).ConfigureAwait(false) is not null and not DBNull;
            // Only the order found (and locked) here is deleted: one committed after this look would leave its totals behind.
            if (!found)
            {
                return false;
            }

            // An order whose totals the write strategy has yet to add has no share in the tables,
            // and taking one away would push them below the true figures.
            if (!CountedLater(orderId))
            {
                // This must run before the deletes, because the amounts are computed from the
                // order and its lines as they stand. An order of "12,50" that is not cancelled
                // takes 1 order and 1250 kuruş from its day and payment method. A cancelled one
                // only lowers the count of its status. After the deletes the query would select
                // nothing and the totals would keep the order.
                await AddTotalsAsync(connection, transaction, "o.id = @id", -1, cancellationToken, ("id", orderId)).ConfigureAwait(false);
            }

            // Rows that refer to the order go before the order itself.
            await ExecuteAsync(connection, transaction, "DELETE FROM order_lines WHERE order_id = @id", cancellationToken, ("id", orderId)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "DELETE FROM order_changes WHERE order_id = @id", cancellationToken, ("id", orderId)).ConfigureAwait(false);
            var deleted = await ExecuteAsync(connection, transaction, "DELETE FROM orders WHERE id = @id", cancellationToken, ("id", orderId)).ConfigureAwait(false) > 0;
            // Runs in the deleting transaction, so it takes effect with the delete or not at all.
            await TombstoneAsync(connection, transaction, orderId, cancellationToken).ConfigureAwait(false);
            return deleted;
        }, cancellationToken);

    /// <summary>
    /// The method is not async, so a null customer throws at the call itself rather than through
    /// the returned task.
    /// </summary>
    public Task AddCustomerAsync(NewCustomer customer, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(customer);
        var createdAt = Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        return WriteAsync(async (connection, transaction) =>
            await ExecuteAsync(connection, transaction,
                "INSERT INTO customers (id, name, email, phone, address, created_at) VALUES (@id, @name, @email, @phone, @addr, @at)",
                cancellationToken, ("id", customer.Id), ("name", customer.Name), ("email", customer.Email),
                ("phone", customer.Phone), ("addr", customer.Address), ("at", createdAt)).ConfigureAwait(false), cancellationToken);
    }

    /// <summary>
    /// The result is false when no customer had this id.
    /// </summary>
    public Task<bool> DeleteCustomerAsync(string customerId, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
            await ExecuteAsync(connection, transaction, "DELETE FROM customers WHERE id = @id", cancellationToken, ("id", customerId)).ConfigureAwait(false) > 0,
            cancellationToken);

    /// <summary>
    /// The kind is stored as given, but SummarizeAdReportsAsync counts only the two kinds in
    /// AdReportKinds.
    /// </summary>
    public Task AddAdReportAsync(AdReport report, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(report);
        var receivedAt = Time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        return WriteAsync(async (connection, transaction) =>
            await ExecuteAsync(connection, transaction,
                "INSERT INTO ad_reports (ad_id, kind, device_model, device_info, received_at) VALUES (@ad, @kind, @model, @info, @at)",
                cancellationToken, ("ad", report.AdId), ("kind", report.Kind), ("model", report.DeviceModel),
                ("info", report.DeviceInfo), ("at", receivedAt)).ConfigureAwait(false), cancellationToken);
    }

    /// <summary>
    /// One row per ad that has reports: three showings and one tap give 3 and 1. An ad without
    /// reports is missing from the list, and one with only other kinds appears with two zeros.
    /// </summary>
    public async Task<IReadOnlyList<AdReportSummary>> SummarizeAdReportsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT ad_id, SUM(CASE WHEN kind = @show THEN 1 ELSE 0 END), SUM(CASE WHEN kind = @tap THEN 1 ELSE 0 END) " +
            "FROM ad_reports GROUP BY ad_id ORDER BY ad_id",
            r => new AdReportSummary(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), cancellationToken,
            ("show", AdReportKinds.Showing), ("tap", AdReportKinds.Tap)).ConfigureAwait(false);
    }

    /// <summary>
    /// The write strategy goes first because it may still need connections from the dialect, whose
    /// own disposal can clear the pool, as SqliteDialect's does. An override should call this
    /// method as well.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        await writes.DisposeAsync().ConfigureAwait(false);
        await dialect.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Names are passed without the "@" they carry in the SQL; both drivers match them. Values must
    /// not be null, so callers pass DBNull.Value instead. A null transaction means the statement
    /// runs outside any explicit one.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    internal static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when the query gives no row and DBNull when the first value is NULL, which is
    /// why callers test for both.
    /// </summary>
    internal static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The explicit null selects the overload below, for reads that need no transaction.
    /// </summary>
    private static Task<IReadOnlyList<T>> QueryAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters) =>
        QueryAsync(connection, sql, read, cancellationToken, null, parameters);

    /// <summary>
    /// Loads every row before returning, so the result stays usable after the connection is closed,
    /// and no rows give an empty list rather than null.
    /// </summary>
    private static async Task<IReadOnlyList<T>> QueryAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, DbTransaction? transaction, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        // With sequential access a row's columns have to be read in ascending order, each once.
        // The read delegates meet this because C# evaluates constructor arguments from left to
        // right; swapping two reads could fail at run time.
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
