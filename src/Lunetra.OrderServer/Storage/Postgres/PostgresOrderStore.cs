using System.Data.Common;
using Lunetra.OrderServer.Storage.Migrations;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// The store for a host database that several server processes may share. Orders and customers need
// nothing more than the database's own transactions: order ids come from one identity column and
// customer numbers are random. What the processes must tell each other is that the catalogue
// changed, since each serves its lists from memory; rules on the catalogue tables send a NOTIFY on
// commit, whoever made the change (another server or the import command), and every store listens.
public sealed partial class PostgresOrderStore : SqlOrderStore, IPictureStore
{
    public const string CatalogueChannel = "lunetra_catalogue";

    // Sent on the commit of every write to an order, so that owners waiting on any server learn of it.
    public const string OrdersChannel = "lunetra_orders";

    // Any fixed number; it only has to be the same in every process using the database.
    private const long MigrationLock = 0x4C554E45_54524101;
    private const long CatalogueLock = 0x4C554E45_54524102;
    private const long TotalsLock = 0x4C554E45_54524103;

    // Order groups between two foldings of the appended totals into the folded ones.
    private const int GroupsPerFold = 64;

    private readonly NpgsqlDataSource dataSource;
    private readonly CatalogueListener listener;

    public PostgresOrderStore(string connectionString, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The same few statements run for every order: parse and plan them once per connection.
            builder.MaxAutoPrepare = 32;
        }

        if (string.IsNullOrEmpty(builder.Options))
        {
            // A row or table another session holds locked is given up on, and answered as a failure, in time.
            builder.Options = "-c lock_timeout=" + (BusyTimeoutSeconds * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // A connection handed back to the pool would otherwise queue reset statements for its next user; the
        // store leaves no session state behind (no SET, no temporary tables, advisory locks released).
        builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder);
        listener = new CatalogueListener(builder, RaiseCatalogueChanged, log, RaiseOrderChanged);
        orders = new OrderBatcher(dataSource, OrderInsert, NotifyOrders, OrderTotals, GroupCommitted);
    }

    private readonly OrderBatcher orders;

    // Waiting orders commit together (see OrderBatcher), each answered after that commit.
    protected override Task<AddedOrder> WriteOrderAsync(NewOrder order, string receivedAt, CancellationToken cancellationToken) =>
        orders.AddAsync(order, receivedAt, cancellationToken);

    protected override async Task<AddedOrder> InsertOrderAsync(DbConnection connection, DbTransaction transaction, NewOrder order, string receivedAt,
        CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        batch.BatchCommands.Add(OrderInsert(order, receivedAt));
        batch.BatchCommands.Add(NotifyOrders());
        AddedOrder added;
        await using (var reader = await batch.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            (added, _) = await OrderBatcher.ReadInsertedAsync(reader, cancellationToken).ConfigureAwait(false);
        }

        if (!added.Repeat)
        {
            await AddTotalsAsync(connection, transaction, "o.id = @id", 1, cancellationToken, ("id", added.Id)).ConfigureAwait(false);
        }

        return added;
    }

    // The totals of a group's new orders, counted here: one appended row per key for the whole group, each
    // table's rows in one statement.
    private static NpgsqlBatchCommand[] OrderTotals(IReadOnlyList<(NewOrder Order, decimal Kurus)> orders)
    {
        var deltas = new SalesDeltas();
        foreach (var (order, kurus) in orders)
        {
            deltas.Add(order.Date, order.PaymentMethod, kurus, order.Status, order.Lines);
        }

        var commands = new List<NpgsqlBatchCommand>(3);
        if (deltas.Days.Count > 0)
        {
            commands.Add(new NpgsqlBatchCommand(
                "INSERT INTO sales_by_day_new (day, payment_method, orders, kurus) SELECT * FROM unnest(@k1::text[], @k2::text[], @v1::bigint[], @v2::numeric[])")
            {
                Parameters =
                {
                    new("k1", deltas.Days.Keys.Select(k => k.Day).ToArray()), new("k2", deltas.Days.Keys.Select(k => k.Payment).ToArray()),
                    new("v1", deltas.Days.Values.Select(v => v.Orders).ToArray()), new("v2", deltas.Days.Values.Select(v => v.Kurus).ToArray()),
                },
            });
        }

        if (deltas.Products.Count > 0)
        {
            commands.Add(new NpgsqlBatchCommand(
                "INSERT INTO sales_by_product_new (day, product_code, lines, quantity) SELECT * FROM unnest(@k1::text[], @k2::integer[], @v1::bigint[], @v2::bigint[])")
            {
                Parameters =
                {
                    new("k1", deltas.Products.Keys.Select(k => k.Day).ToArray()), new("k2", deltas.Products.Keys.Select(k => k.ProductCode).ToArray()),
                    new("v1", deltas.Products.Values.Select(v => v.Lines).ToArray()), new("v2", deltas.Products.Values.Select(v => v.Quantity).ToArray()),
                },
            });
        }

        commands.Add(new NpgsqlBatchCommand("INSERT INTO sales_by_status_new (status, orders) SELECT * FROM unnest(@k1::text[], @v1::bigint[])")
        {
            Parameters = { new("k1", deltas.States.Keys.ToArray()), new("v1", deltas.States.Values.ToArray()) },
        });
        return [.. commands];
    }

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
                await FoldTotalsAsync(CancellationToken.None).ConfigureAwait(false);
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

    // Moves the appended totals into the folded ones. Each folding deletes exactly the rows it adds up, so
    // rows appended meanwhile stay for the next; one folding at a time on the database, since two would
    // update the same folded rows in different orders.
    internal async Task FoldTotalsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var locked = new NpgsqlCommand("SELECT pg_try_advisory_xact_lock(@k)", connection, transaction) { Parameters = { new("k", TotalsLock) } })
        {
            if (await locked.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not true)
            {
                return;
            }
        }

        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            foreach (var (table, keys, values) in new[]
            {
                ("sales_by_day", "day, payment_method", "orders, kurus"),
                ("sales_by_product", "day, product_code", "lines, quantity"),
                ("sales_by_status", "status", "orders"),
            })
            {
                var sums = string.Join(", ", values.Split(", ").Select(v => $"SUM({v})"));
                var adds = string.Join(", ", values.Split(", ").Select(v => $"{v} = {table}.{v} + excluded.{v}"));
                batch.BatchCommands.Add(new NpgsqlBatchCommand(
                    $"WITH moved AS (DELETE FROM {table}_new RETURNING {keys}, {values}) " +
                    $"INSERT INTO {table} ({keys}, {values}) SELECT {keys}, {sums} FROM moved GROUP BY {keys} " +
                    $"ON CONFLICT ({keys}) DO UPDATE SET {adds}"));
            }

            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
    }

    protected override string DayOf(string dateColumn) =>
        $"(CASE WHEN {dateColumn} ~ '^[0123456789]{{4}}-[0123456789]{{2}}-[0123456789]{{2}}' THEN SUBSTR({dateColumn}, 1, 10) ELSE {dateColumn} END)";

    // Appended, never updated: concurrent writers would otherwise queue on today's rows until each commit.
    protected override string AddToTotals(string table, string keys, string values, string select) =>
        $"INSERT INTO {table}_new ({keys}, {values}) {select}";

    protected override string TotalsSource(string table, string columns) =>
        $"(SELECT {columns} FROM {table} UNION ALL SELECT {columns} FROM {table}_new) totals";

    protected override IEnumerable<string> TotalsTablesOf(string table) => [table, table + "_new"];

    protected override string LockOrder => " FOR UPDATE OF o";

    // Owners waiting on other servers hear of every change, delivered at its commit.
    protected override async Task<long> NextChangeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var change = await base.NextChangeAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "NOTIFY " + OrdersChannel, cancellationToken).ConfigureAwait(false);
        return change;
    }

    // Servers claiming mail at the same moment each take other rows instead of waiting for one another.
    protected override string SkipLockedRows => " FOR UPDATE SKIP LOCKED";

    // Order writes from every server wait while the totals are built from the orders, and so does folding.
    protected override async Task BeforeTotalsRebuildAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await ExecuteAsync(connection, transaction, "SET LOCAL lock_timeout = 0", cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", TotalsLock)).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "LOCK TABLE orders, order_lines IN SHARE MODE", cancellationToken).ConfigureAwait(false);
    }

    // Owners waiting for new orders hear of them from every server on this database. Sent in the orders'
    // transaction (PostgreSQL delivers it at the commit) rather than by a rule, since an insert with ON CONFLICT
    // cannot go to a table that has insert rules.
    internal static NpgsqlBatchCommand NotifyOrders() => new("NOTIFY " + OrdersChannel);

    // The order and all its lines in one statement (the lines as two arrays, unnested in order). A request key
    // stored already (by an earlier statement of this transaction too) stores nothing and answers that order;
    // one that another transaction stores at the same moment is caught by the unique index and answers no row.
    // Answers (id, repeat, the total in kuruş as the figures read it).
    // Positional parameters, so that Npgsql sends the text as it stands instead of parsing it for names per order.
    internal static NpgsqlBatchCommand OrderInsert(NewOrder order, string receivedAt)
    {
        ArgumentNullException.ThrowIfNull(order);
        var command = new NpgsqlBatchCommand(
            "WITH stored AS (SELECT id FROM orders WHERE request_key = $11), " +
            // The change number's row lock is held to the group's commit (see NextChangeAsync).
            "change AS (UPDATE order_change_counter SET n = n + 1 WHERE NOT EXISTS (SELECT 1 FROM stored) RETURNING n), " +
            "new_order AS (" +
            "INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, customer_id, request_key, change_no) " +
            "SELECT $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, change.n FROM change " +
            $"ON CONFLICT (request_key) DO NOTHING RETURNING id, {Kurus("total")} AS kurus), " +
            "new_lines AS (" +
            "INSERT INTO order_lines (order_id, line_no, product_code, quantity) " +
            "SELECT new_order.id, line.n - 1, line.code, line.qty FROM new_order, " +
            "unnest($12::integer[], $13::integer[]) WITH ORDINALITY AS line(code, qty, n)), " +
            // The owner's mail, when there is one, names the id the insert has just taken.
            "new_mail AS (" +
            "INSERT INTO mail_outbox (recipient, subject, body, queued_at, next_attempt) " +
            "SELECT $14, $15, $16 || new_order.id::text || $17, $9, $18 FROM new_order WHERE $14 IS NOT NULL) " +
            "SELECT id, false, kurus FROM new_order UNION ALL SELECT id, true, 0 FROM stored");
        var p = command.Parameters;
        foreach (var text in new[]
                 {
                     order.Date, order.PaymentMethod, order.OrderNumber, order.CustomerName, order.Total, order.Phone, order.Address,
                     order.Status, receivedAt, order.CustomerId,
                 })
        {
            p.Add(new NpgsqlParameter<string> { TypedValue = text });
        }

        p.Add(new NpgsqlParameter<string?> { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, TypedValue = order.RequestKey });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = [.. order.Lines.Select(l => l.ProductCode)] });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = [.. order.Lines.Select(l => l.Quantity)] });
        var mail = order.OwnerMail;
        foreach (var text in new[] { mail?.To, mail?.Subject, mail?.Head, mail?.Tail })
        {
            p.Add(new NpgsqlParameter<string?> { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, TypedValue = text });
        }

        // Due at once; the received time's own clock, so a test's clock rules both.
        p.Add(new NpgsqlParameter<long>
        {
            TypedValue = DateTimeOffset.TryParse(receivedAt, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out var at) ? at.ToUnixTimeMilliseconds() : 0
        });
        return command;
    }

    protected override IReadOnlyList<string> Migrations { get; } = MigrationScripts.For(MigrationScripts.Postgres);

    // The same texts as SQLite accepts: digits with at most one separator, nothing else.
    protected override string KurusOf(string totalColumn) => Kurus(totalColumn);

    private static string Kurus(string totalColumn) =>
        $"(CASE WHEN LENGTH({totalColumn}) BETWEEN 1 AND 15 AND {totalColumn} ~ '^[0-9]*[.,]?[0-9]*$' AND {totalColumn} ~ '[0-9]' " +
        $"THEN ROUND(CAST(REPLACE({totalColumn}, ',', '.') AS NUMERIC) * 100) ELSE 0 END)";


    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    // Two servers started together must not both run the same migration step.
    public override async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            // Waiting for another server's migration is expected at start; the busy limit is for commands.
            await ExecuteAsync(connection, null, "SET lock_timeout = 0", cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, null, "SELECT pg_advisory_lock(@k)", cancellationToken, ("k", MigrationLock)).ConfigureAwait(false);
            try
            {
                await base.MigrateAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                await ExecuteAsync(connection, null, "RESET lock_timeout", CancellationToken.None).ConfigureAwait(false);
                await ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("k", MigrationLock)).ConfigureAwait(false);
            }
        }

        listener.Start();
    }

    // PostgreSQL flushes the log for concurrent commits together, so each write is simply its own
    // transaction on a pooled connection; one queue would only put them in a line.
    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        // Not cut short once the work is done: a commit either happens or is reported as failed.
        await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        return result;
    }

    // Without it, two replacements at once would each delete only the rows they saw and then insert
    // the same ids; with it the second waits and deletes what the first wrote.
    // An import waits for another one as long as that takes.
    protected override async Task BeforeCatalogueReplaceAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await ExecuteAsync(connection, transaction, "SET LOCAL lock_timeout = 0", cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", CatalogueLock)).ConfigureAwait(false);
    }

    // Written before the catalogue's rows, so that a catalogue another session holds waits with the pictures already
    // sent; a picture whose bytes are unchanged keeps its row.
    protected override async Task WritePicturesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyCollection<PictureUpload> pictures,
        CancellationToken cancellationToken)
    {
        var at = Time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var picture in pictures)
        {
            var content = picture.Read();
            await using var command = new NpgsqlCommand(
                "INSERT INTO pictures (folder, name, hash, content, stored_at) VALUES ($1, $2, $3, $4, $5) " +
                "ON CONFLICT (folder, name) DO UPDATE SET hash = excluded.hash, content = excluded.content, stored_at = excluded.stored_at " +
                "WHERE pictures.hash <> excluded.hash", (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
            {
                Parameters =
                {
                    new NpgsqlParameter<string> { TypedValue = picture.Folder }, new NpgsqlParameter<string> { TypedValue = picture.Name },
                    new NpgsqlParameter<string> { TypedValue = StoredPicture.HashOf(content) }, new NpgsqlParameter<byte[]> { TypedValue = content },
                    new NpgsqlParameter<string> { TypedValue = at },
                },
            };
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async Task<StoredPicture?> ReadPictureAsync(string folder, string name, CancellationToken cancellationToken)
    {
        await using var command = dataSource.CreateCommand("SELECT hash, content FROM pictures WHERE folder = $1 AND name = $2");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = folder });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new StoredPicture(reader.GetString(0), (byte[])reader.GetValue(1))
            : null;
    }

    public async Task<int> CountPicturesAsync(CancellationToken cancellationToken)
    {
        await using var command = dataSource.CreateCommand("SELECT COUNT(*) FROM pictures");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    // Completes once this store listens for catalogue changes made by other processes.
    public Task Listening => listener.Connected;

    public override async ValueTask DisposeAsync()
    {
        await orders.DisposeAsync().ConfigureAwait(false);
        await listener.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
