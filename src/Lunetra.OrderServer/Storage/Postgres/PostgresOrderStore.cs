using System.Data.Common;
using Lunetra.OrderServer.Storage.Migrations;
using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// The store for a host database that several server processes may share. Orders and customers need
// nothing more than the database's own transactions: order ids come from one identity column and
// customer numbers are random. What the processes must tell each other is that the catalogue
// changed, since each serves its lists from memory; rules on the catalogue tables send a NOTIFY on
// commit, whoever made the change (another server or the import command), and every store listens.
public sealed partial class PostgresOrderStore : SqlOrderStore
{
    public const string CatalogueChannel = "lunetra_catalogue";

    // Sent on the commit of every new order, so that owners waiting on any server learn of it.
    public const string OrdersChannel = "lunetra_orders";

    // Any fixed number; it only has to be the same in every process using the database.
    private const long MigrationLock = 0x4C554E45_54524101;
    private const long CatalogueLock = 0x4C554E45_54524102;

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

        dataSource = NpgsqlDataSource.Create(builder);
        listener = new CatalogueListener(builder, RaiseCatalogueChanged, log, RaiseOrderAdded);
    }

    protected override IReadOnlyList<string> Migrations { get; } = MigrationScripts.For(MigrationScripts.Postgres);

    // The same texts as SQLite accepts: digits with at most one separator, nothing else.
    protected override string KurusOf(string totalColumn) =>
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
    // Owners waiting for new orders hear of them from every server on this database. Sent from the insert's
    // transaction (PostgreSQL delivers it at the commit) rather than by a rule, since an insert with ON CONFLICT
    // cannot go to a table that has insert rules.
    protected override Task AfterOrderInsertAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, "NOTIFY " + OrdersChannel, cancellationToken);

    protected override async Task BeforeCatalogueReplaceAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await ExecuteAsync(connection, transaction, "SET LOCAL lock_timeout = 0", cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancellationToken, ("k", CatalogueLock)).ConfigureAwait(false);
    }

    // Completes once this store listens for catalogue changes made by other processes.
    public Task Listening => listener.Connected;

    public override async ValueTask DisposeAsync()
    {
        await listener.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
