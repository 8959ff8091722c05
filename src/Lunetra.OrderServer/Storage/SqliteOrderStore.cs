namespace Lunetra.OrderServer.Storage;

// The store on one SQLite file: its dialect and its one queued writer.
public sealed class SqliteOrderStore : SqlOrderStore
{
    public SqliteOrderStore(string path)
        : this(new SqliteDialect(path))
    {
    }

    /// <summary>
    /// Holds SQLite's page caches in this process to a megabyte until disposed: a run that streams every row once (the
    /// export) gains nothing from kept pages, which otherwise grow with the orders, up to 2 MB for every connection.
    /// </summary>
    public static IDisposable KeepCachesSmall() => new HeapLimit(SoftHeapLimit(StreamingHeapLimit));

    private const long StreamingHeapLimit = 1024 * 1024;

    // The limit is the process's, not the connection's; the pragma answers the one it replaces.
    private static long SoftHeapLimit(long bytes)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA soft_heap_limit=" + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class HeapLimit(long before) : IDisposable
    {
        public void Dispose() => SoftHeapLimit(before);
    }

    private SqliteOrderStore(SqliteDialect dialect)
        : base(dialect, new QueuedWrites(dialect))
    {
    }
}
