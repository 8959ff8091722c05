using System.Data.Common;
using Lunetra.OrderServer.Storage.Migrations;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// PostgreSQL: a host database that several server processes may share, written by concurrent transactions. Change
// numbers come from a sequence under a shared lock, totals are appended and folded later, catalogue replacements and
// migrations take advisory locks, and mail claims skip the rows another server holds.
internal sealed class PostgresDialect : SqlDialect
{
    // Any fixed number; it only has to be the same in every process using the database.
    private const long MigrationLock = 0x4C554E45_54524101;
    private const long CatalogueLock = 0x4C554E45_54524102;
    private const long TotalsLock = 0x4C554E45_54524103;

    private readonly NpgsqlDataSource dataSource;

    public PostgresDialect(string connectionString)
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
            builder.Options = "-c lock_timeout=" + (SqlOrderStore.BusyTimeoutSeconds * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // A connection handed back to the pool would otherwise queue reset statements for its next user; the
        // store leaves no session state behind (no SET, no temporary tables, advisory locks released).
        builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder);
        Builder = builder;
        Connections = new StaleConnections(dataSource, builder.MaxPoolSize);
    }

    public NpgsqlConnectionStringBuilder Builder { get; }

    public NpgsqlDataSource DataSource => dataSource;

    public StaleConnections Connections { get; }

    // Once the schema is current (the store starts listening to other servers then).
    public Action? Migrated { get; set; }

    public override IReadOnlyList<string> Migrations { get; } = MigrationScripts.For(MigrationScripts.Postgres);

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await Connections.OpenAsync(cancellationToken).ConfigureAwait(false);

    // Two servers started together must not both run the same migration step.
    public override async Task MigrateAsync(Func<Task> migrate, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(migrate);
        await using (var connection = await OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            // Waiting for another server's migration is expected at start; the busy limit is for commands.
            await SqlOrderStore.ExecuteAsync(connection, null, "SET lock_timeout = 0", cancellationToken).ConfigureAwait(false);
            await SqlOrderStore.ExecuteAsync(connection, null, "SELECT pg_advisory_lock(@k)", cancellationToken, ("k", MigrationLock)).ConfigureAwait(false);
            try
            {
                await migrate().ConfigureAwait(false);
            }
            finally
            {
                await SqlOrderStore.ExecuteAsync(connection, null, "RESET lock_timeout", CancellationToken.None).ConfigureAwait(false);
                await SqlOrderStore.ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("k", MigrationLock)).ConfigureAwait(false);
            }
        }

        Migrated?.Invoke();
    }

    // The same texts as SQLite accepts: digits with at most one separator, nothing else.
    public override string KurusOf(string totalColumn) => Kurus(totalColumn);

    internal static string Kurus(string totalColumn) =>
        $"(CASE WHEN LENGTH({totalColumn}) BETWEEN 1 AND 15 AND {totalColumn} ~ '^[0-9]*[.,]?[0-9]*$' AND {totalColumn} ~ '[0-9]' " +
        $"THEN ROUND(CAST(REPLACE({totalColumn}, ',', '.') AS NUMERIC) * 100) ELSE 0 END)";


    public override string DayOf(string dateColumn) =>
        $"(CASE WHEN {dateColumn} ~ '^[0123456789]{{4}}-[0123456789]{{2}}-[0123456789]{{2}}' THEN SUBSTR({dateColumn}, 1, 10) ELSE {dateColumn} END)";

    // Appended, never updated: concurrent writers would otherwise queue on today's rows until each commit.
    public override string AddToTotals(string table, string keys, string values, string select) =>
        $"INSERT INTO {table}_new ({keys}, {values}) {select}";

    public override string TotalsSource(string table, string columns) =>
        $"(SELECT {columns} FROM {table} UNION ALL SELECT {columns} FROM {table}_new) totals";

    public override IEnumerable<string> TotalsTablesOf(string table) => [table, table + "_new"];

    public override string LockOrder => " FOR UPDATE OF o";

    // Change numbers come from a sequence, so writers on every server take them side by side; but then a number can
    // commit after a higher one. Every writer holds PostgresOrderStore.ChangeLock shared from before it takes a number
    // until its commit, and a reader takes it alone for a moment before it reads the sequence: by then every number up
    // to what it read is committed or rolled back, and its page never passes a change still on its way. Owners
    // waiting on other servers hear of every change, delivered at its commit.
    public override async Task<long> NextChangeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock_shared(@k)", cancellationToken, ("k", PostgresOrderStore.ChangeLock)).ConfigureAwait(false);
        var change = await SqlOrderStore.ScalarAsync(connection, transaction, "SELECT nextval('order_change_seq')", cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "NOTIFY " + PostgresOrderStore.OrdersChannel, cancellationToken).ConfigureAwait(false);
        return Convert.ToInt64(change, System.Globalization.CultureInfo.InvariantCulture);
    }

    // Servers claiming mail at the same moment each take other rows instead of waiting for one another.
    public override string SkipLockedRows => " FOR UPDATE SKIP LOCKED";

    public override async Task<long> LatestChangeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", PostgresOrderStore.ChangeLock)).ConfigureAwait(false);
        var last = await SqlOrderStore.ScalarAsync(connection, transaction, "SELECT CASE WHEN is_called THEN last_value ELSE last_value - 1 END FROM order_change_seq",
            cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        return Convert.ToInt64(last, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override async Task<long?> ChangeHorizonAsync(CancellationToken cancellationToken) =>
        await LatestChangeAsync(cancellationToken).ConfigureAwait(false);

    // Order writes from every server wait while the totals are built from the orders, and so does folding.
    public override async Task BeforeTotalsRebuildAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SET LOCAL lock_timeout = 0", cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", TotalsLock)).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "LOCK TABLE orders, order_lines IN SHARE MODE", cancellationToken).ConfigureAwait(false);
    }

    // Without it, two replacements at once would each delete only the rows they saw and then insert
    // the same ids; with it the second waits and deletes what the first wrote.
    // An import waits for another one as long as that takes.
    public override async Task BeforeCatalogueReplaceAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SET LOCAL lock_timeout = 0", cancellationToken).ConfigureAwait(false);
        await SqlOrderStore.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", CatalogueLock)).ConfigureAwait(false);
    }

    // Written before the catalogue's rows, so that a catalogue another session holds waits with the pictures already
    // sent; a picture whose bytes are unchanged keeps its row.
    public override async Task WritePicturesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyCollection<PictureUpload> pictures,
        string storedAt, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        var at = storedAt;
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

    // Npgsql reads rows in binary batches, as fast as one JSON text would come.
    public override async Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(DbConnection connection, DbTransaction? transaction, int? categoryId,
        CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(categoryId is null
                ? "SELECT id, category_id, product_code, price, name FROM products ORDER BY position, id"
                : "SELECT id, category_id, product_code, price, '' FROM products WHERE category_id = $1 ORDER BY position, id",
            (NpgsqlConnection)connection, (NpgsqlTransaction?)transaction);
        if (categoryId is { } category)
        {
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = category });
        }

        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var products = new List<PricedProduct>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            products.Add(new PricedProduct(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(4), reader.GetString(3)));
        }

        return products;
    }

    // Bulk prices as two arrays in one statement.
    public override async Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(prices);
        await using var command = new NpgsqlCommand(
            "UPDATE products AS p SET price = v.price FROM unnest($1::integer[], $2::text[]) AS v(id, price) WHERE p.id = v.id",
            (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters =
            {
                new NpgsqlParameter<int[]> { TypedValue = [.. prices.Select(p => p.Id)] },
                new NpgsqlParameter<string[]> { TypedValue = [.. prices.Select(p => p.Price)] },
            },
        };
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    // Moves the appended totals into the folded ones. Each folding deletes exactly the rows it adds up, so
    // rows appended meanwhile stay for the next; one folding at a time on the database, since two would
    // update the same folded rows in different orders.
    public async Task FoldTotalsAsync(CancellationToken cancellationToken)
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

    // Owners waiting for new orders hear of them from every server on this database. Sent in the orders'
    // transaction (PostgreSQL delivers it at the commit) rather than by a rule, since an insert with ON CONFLICT
    // cannot go to a table that has insert rules.
    internal static NpgsqlBatchCommand NotifyOrders() => new("NOTIFY " + PostgresOrderStore.OrdersChannel);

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
            // The change number is taken under the writers' shared lock, held to the group's commit (see NextChangeAsync).
            $"writing AS (SELECT pg_advisory_xact_lock_shared({PostgresOrderStore.ChangeLock}) WHERE NOT EXISTS (SELECT 1 FROM stored)), " +
            "new_order AS (" +
            "INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at, customer_id, request_key, change_no) " +
            "SELECT $1, $2, $3, $4, $5, $6, $7, $8, $9, " + SqlOrderStore.LinkedCustomer("$10") + ", $11, nextval('order_change_seq') FROM writing " +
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

    // The totals of a group's new orders, counted here: one appended row per key for the whole group, each
    // table's rows in one statement.
    internal static NpgsqlBatchCommand[] OrderTotals(IReadOnlyList<(NewOrder Order, decimal Kurus)> orders)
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

    public override async ValueTask DisposeAsync()
    {
        await dataSource.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
