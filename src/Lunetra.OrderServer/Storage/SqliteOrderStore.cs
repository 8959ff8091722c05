namespace Lunetra.OrderServer.Storage;

// The store on one SQLite file: its dialect and its one queued writer.
public sealed class SqliteOrderStore : SqlOrderStore
{
    public SqliteOrderStore(string path)
        : this(new SqliteDialect(path))
    {
    }

    private SqliteOrderStore(SqliteDialect dialect)
        : base(dialect, new QueuedWrites(dialect))
    {
    }
}
