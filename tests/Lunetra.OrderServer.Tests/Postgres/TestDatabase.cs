/*
 * Provides a test's database and clears it away afterwards. CreateAsync makes a new schema on
 * PostgreSQL and nothing at all on SQLite, where a null connection string is the sign the other
 * members branch on. ServerArgs points a server at the schema, while the remaining methods reach
 * the same data from outside that server. Dispose this after whatever still uses the schema.
 */
using System.Globalization;
using Npgsql;

namespace Lunetra.OrderServer.Tests.Postgres;

public enum TestBackend
{
    /// <summary>
    /// First, and so the enum's default: SuiteBackend.Current gives this value when no run has set
    /// one.
    /// </summary>
    Sqlite,
    Postgres,
}

// The database one test runs against: SQLite in the server's own data folder, or a fresh schema of
// its own in the PostgreSQL that LUNETRA_TEST_POSTGRES names, dropped again afterwards.
public sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "LUNETRA_TEST_POSTGRES";

    private readonly string? schema;

    private TestDatabase(string? connectionString, string? schema)
    {
        ConnectionString = connectionString;
        this.schema = schema;
    }

    /// <summary>
    /// An empty variable counts as unset, so both cases lead to skipped tests rather than a failed
    /// connection.
    /// </summary>
    public static string? Configured => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    // The PostgreSQL connection string of this test, or null on SQLite.
    public string? ConnectionString { get; }

    public string[] ServerArgs => ConnectionString is null ? [] : ["--postgres", ConnectionString];

    public static async Task<TestDatabase> CreateAsync(TestBackend backend)
    {
        if (backend == TestBackend.Sqlite)
        {
            return new TestDatabase(null, null);
        }

        var server = Configured ?? throw new InvalidOperationException(Variable + " is not set.");
        // The "N" format has 32 hex digits and no hyphens; with the leading letter it is a valid
        // identifier without quotes.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("CREATE SCHEMA " + schema, connection);
            await command.ExecuteNonQueryAsync();
        }

        // The search path makes unqualified table names resolve to this schema, so tests can share
        // one PostgreSQL database without seeing each other's rows.
        var builder = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema };
        return new TestDatabase(builder.ConnectionString, schema);
    }

    // Runs a statement behind the server's back, on whichever database this test uses.
    public async Task ExecuteAsync(string sql, string sqlitePath)
    {
        if (ConnectionString is null)
        {
            // Without pooling, disposing really closes the file instead of keeping a handle open.
            await using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqlitePath + ";Pooling=false");
            await sqlite.OpenAsync();
            await using var command = sqlite.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
            return;
        }

        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var pgCommand = new NpgsqlCommand(sql, connection);
        await pgCommand.ExecuteNonQueryAsync();
    }

    // Another process holding a table (on SQLite the whole file) locked until the returned connection is disposed.
    public async Task<System.Data.Common.DbConnection> LockAsync(string sqlitePath, string table = "orders")
    {
        System.Data.Common.DbConnection connection = ConnectionString is null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqlitePath + ";Pooling=false")
            : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The transaction is left open on purpose, since it holds the lock; disposing the
        // connection rolls it back. ACCESS EXCLUSIVE blocks plain reads too.
        command.CommandText = ConnectionString is null ? "BEGIN EXCLUSIVE" : "BEGIN; LOCK TABLE " + table + " IN ACCESS EXCLUSIVE MODE";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    public async Task<long> CountAsync(string table)
    {
        await using var connection = new NpgsqlConnection(ConnectionString ?? throw new InvalidOperationException("Not a PostgreSQL test."));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM " + table, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        if (schema is null)
        {
            return;
        }

        // Each schema has its own connection string and thus its own pool; clearing them keeps
        // idle connections from piling up on the server. It affects pools across the whole
        // process.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(Configured);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
