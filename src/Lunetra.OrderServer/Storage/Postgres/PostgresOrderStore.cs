using Npgsql;

namespace Lunetra.OrderServer.Storage.Postgres;

// The store for a host database that several server processes may share (its dialect and its grouped writes).
// Orders and customers need nothing more than the database's own transactions: order ids come from one identity
// column and customer numbers are random. What the processes must tell each other is that the catalogue changed,
// since each serves its lists from memory; rules on the catalogue tables send a NOTIFY on commit, whoever made the
// change (another server or the import command), and every store listens.
public sealed class PostgresOrderStore : SqlOrderStore, IPictureStore, IConnectionRecovery
{
    public const string CatalogueChannel = "lunetra_catalogue";

    // Sent on the commit of every write to an order, so that owners waiting on any server learn of it.
    public const string OrdersChannel = "lunetra_orders";

    // Held shared by every writer of change numbers until its commit, and alone by a reader for an instant (see
    // PostgresDialect.NextChangeAsync).
    internal const long ChangeLock = 0x4C554E45_54524104;

    private readonly PostgresDialect dialect;
    private readonly CatalogueListener listener;

    public PostgresOrderStore(string connectionString, ILogger? log = null)
        : this(new PostgresDialect(connectionString), log)
    {
    }

    private PostgresOrderStore(PostgresDialect dialect, ILogger? log)
        : base(dialect, new GroupedWrites(dialect))
    {
        this.dialect = dialect;
        listener = new CatalogueListener(dialect.Builder, RaiseCatalogueChanged, log, RaiseOrderChanged);
        dialect.Migrated = listener.Start;
    }

    public bool Recovered(Exception failure) => dialect.Connections.Lost(failure);

    internal Task FoldTotalsAsync(CancellationToken cancellationToken) => dialect.FoldTotalsAsync(cancellationToken);

    public async Task<StoredPicture?> ReadPictureAsync(string folder, string name, CancellationToken cancellationToken)
    {
        await using var command = dialect.DataSource.CreateCommand("SELECT hash, content FROM pictures WHERE folder = $1 AND name = $2");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = folder });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new StoredPicture(reader.GetString(0), (byte[])reader.GetValue(1))
            : null;
    }

    public async Task<int> CountPicturesAsync(CancellationToken cancellationToken)
    {
        await using var command = dialect.DataSource.CreateCommand("SELECT COUNT(*) FROM pictures");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    // Completes once this store listens for catalogue changes made by other processes.
    public Task Listening => listener.Connected;

    public override async ValueTask DisposeAsync()
    {
        await listener.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
