/*
 * Builds a database at each earlier schema version by running the first migration scripts
 * directly, migrates it with the store, and compares its schema with that of a database migrated
 * from nothing. On the way it checks that an order stored at the old version still shows in the
 * order list, the sales figures and the change feed. Another test runs a script with semicolons
 * inside a trigger through SqlOrderStore.MigrateAsync twice. Tests take their database from the
 * virtual Backend property, so the derived class repeats them on PostgreSQL; Open and SchemaAsync
 * tell the two apart by a null ConnectionString.
 */
using System.Data.Common;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Migrations;
using Lunetra.OrderServer.Storage.Postgres;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lunetra.OrderServer.Tests.Storage;

// A database left at any earlier schema version migrates to the schema a new database gets, and keeps its orders.
public class MigrationTests
{
    /// <summary>
    /// Read when a test runs, so an override moves the inherited tests to another database.
    /// </summary>
    protected virtual TestBackend Backend => TestBackend.Sqlite;

    private string Dialect => Backend == TestBackend.Sqlite ? MigrationScripts.Sqlite : MigrationScripts.Postgres;

    /// <summary>
    /// Gives 0 up to one less than the number of SQLite scripts; three scripts would give 0, 1 and
    /// 2. The member is static and cannot see Backend, so the same versions serve PostgreSQL too.
    /// That works as long as both script lists are equally long, which the next test checks.
    /// </summary>
    public static TheoryData<int> EarlierVersions()
    {
        var versions = new TheoryData<int>();
        for (var version = 0; version < MigrationScripts.For(MigrationScripts.Sqlite).Count; version++)
        {
            versions.Add(version);
        }

        return versions;
    }

    [Fact]
    public void Both_databases_have_the_same_number_of_steps() =>
        Assert.Equal(MigrationScripts.For(MigrationScripts.Sqlite).Count, MigrationScripts.For(MigrationScripts.Postgres).Count);

    [BackendTheory]
    [MemberData(nameof(EarlierVersions))]
    public async Task A_database_of_an_earlier_version_migrates_to_the_new_schema_and_keeps_its_orders(int version)
    {
        var dir = RunningServer.NewTempDir();
        await using var fresh = await TestDatabase.CreateAsync(Backend);
        await using var old = await TestDatabase.CreateAsync(Backend);
        var freshPath = Path.Combine(dir, "fresh.db");
        var oldPath = Path.Combine(dir, "old.db");

        await using (var store = Open(fresh, freshPath))
        {
            await store.MigrateAsync(CancellationToken.None);
        }

        // The old database as the steps up to its version left it, with an order taken then.
        if (version > 0)
        {
            // The scripts run here without the migrator, which would record the version, so the
            // version row is written by hand below to tell MigrateAsync where to go on. Version 0
            // skips all this and leaves the database empty.
            foreach (var step in MigrationScripts.For(Dialect).Take(version))
            {
                await old.ExecuteAsync(step, oldPath);
            }

            await old.ExecuteAsync(
                $"""
                CREATE TABLE schema_info (version INTEGER NOT NULL);
                INSERT INTO schema_info (version) VALUES ({version});
                INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at)
                VALUES ('2024-03-05 14:20', 'Banka', 'ESKI-1', 'Elif', '10.00', '0532', 'Kadıköy', '0', '2024-03-05T11:20:00Z');
                """, oldPath);
        }

        await using (var store = Open(old, oldPath))
        {
            await store.MigrateAsync(CancellationToken.None);
            var orders = await store.ListOrdersAsync(CancellationToken.None);
            Assert.Equal(version > 0 ? ["ESKI-1"] : [], orders.Select(o => o.OrderNumber));
            // The owner's figures count the orders stored before their totals existed.
            var figures = await store.SummarizeSalesAsync(DateTimeOffset.Now, CancellationToken.None);
            Assert.Equal(version > 0 ? [new StatusCount("0", 1)] : [], figures.Statuses);
            // An order stored before change numbers has one, so the owner's first sync from 0 finds it. (An order this test
            // writes by hand into a later schema takes none.)
            var numbered = version <= MigrationScripts.For(Dialect).ToList().FindIndex(step => step.Contains("CREATE TABLE order_change_counter", StringComparison.Ordinal));
            var changes = new List<OrderChangeRow>();
            await foreach (var row in store.ReadOrderChangesAsync(0, 500, CancellationToken.None))
            {
                changes.Add(row);
            }

            // True while the script that creates the counter is still to run. If it stood at index
            // 4, versions 0 to 4 would qualify: version 4 has run the scripts at 0 to 3, and the
            // migration then runs the one at 4 with the order already stored.
            if (numbered)
            {
                // Rows with change 0 are filtered out before Order is read, because Order can be
                // null.
                Assert.Equal(version > 0 ? ["ESKI-1"] : [], changes.Where(c => c.Change > 0).Select(c => c.Order!.OrderNumber));
                // With a single order stored, its own change number is also the highest. From
                // version 0 there is no order, and the highest must be 0.
                Assert.True(changes.All(c => c.Highest == (version > 0 ? c.Change : 0)));
            }
        }

        Assert.Equal(await SchemaAsync(fresh, freshPath), await SchemaAsync(old, oldPath));
    }

    // A body with its own ';' (a trigger, a function) reaches the database whole, which splitting the script on
    // ';' would break.
    [BackendFact]
    public async Task A_step_with_semicolons_inside_a_body_runs_whole_and_counts_as_one_version()
    {
        await using var database = await TestDatabase.CreateAsync(Backend);
        var step = database.ConnectionString is null
            ? """
              CREATE TABLE t (n INTEGER);
              CREATE TABLE seen (n INTEGER);
              CREATE TRIGGER t_seen AFTER INSERT ON t BEGIN INSERT INTO seen VALUES (NEW.n); INSERT INTO seen VALUES (NEW.n * 10); END;
              INSERT INTO t VALUES (2);
              """
            : """
              CREATE TABLE t (n INTEGER);
              CREATE TABLE seen (n INTEGER);
              CREATE FUNCTION t_seen() RETURNS trigger AS $$
              BEGIN INSERT INTO seen VALUES (NEW.n); INSERT INTO seen VALUES (NEW.n * 10); RETURN NEW; END;
              $$ LANGUAGE plpgsql;
              CREATE TRIGGER t_seen AFTER INSERT ON t FOR EACH ROW EXECUTE FUNCTION t_seen();
              INSERT INTO t VALUES (2);
              """;
        // Pooling is off so that disposing the connection really closes the file.
        DbConnection connection = database.ConnectionString is null
            ? new SqliteConnection("Data Source=" + Path.Combine(RunningServer.NewTempDir(), "body.db") + ";Pooling=false")
            : new NpgsqlConnection(database.ConnectionString);
        await using (connection)
        {
            await connection.OpenAsync();
            await SqlOrderStore.MigrateAsync(connection, [step], CancellationToken.None);
            // Run again, the step is not repeated.
            await SqlOrderStore.MigrateAsync(connection, [step], CancellationToken.None);

            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT (SELECT SUM(n) FROM seen) || '/' || (SELECT MAX(version) FROM schema_info)";
            // Inserting 2 makes the trigger add 2 and 20, which sum to 22. Had the second run
            // repeated the step, CREATE TABLE would have failed; had the statements been counted
            // one by one, the version would be above 1.
            Assert.Equal("22/1", await command.ExecuteScalarAsync());
        }
    }

    /// <summary>
    /// The path matters just for SQLite; with a connection string it is ignored.
    /// </summary>
    private static SqlOrderStore Open(TestDatabase database, string sqlitePath) =>
        database.ConnectionString is null ? new SqliteOrderStore(sqlitePath) : new PostgresOrderStore(database.ConnectionString);

    // Every table, column, index and rule of the database, one line each, in a stable order.
    private static async Task<List<string>> SchemaAsync(TestDatabase database, string sqlitePath)
    {
        DbConnection connection;
        string sql;
        if (database.ConnectionString is null)
        {
            connection = new SqliteConnection("Data Source=" + sqlitePath + ";Pooling=false");
            // sqlite_master keeps the text of the CREATE statements, so column definitions are
            // compared too. Indexes that SQLite makes for a key have a null sql; without COALESCE
            // the whole line would be null and GetString would throw.
            sql = "SELECT type || ' ' || name || ' ' || COALESCE(sql, '') FROM sqlite_master WHERE name <> 'schema_info'";
        }
        else
        {
            connection = new NpgsqlConnection(database.ConnectionString);
            // The lines are put together from the catalogue views. The schema name is cut out of
            // index and rule definitions so that two databases living in differently named schemas
            // can still match. Column position is not part of a line, so it is not compared.
            sql = """
                SELECT 'column ' || table_name || '.' || column_name || ' ' || data_type || ' ' || is_nullable || ' ' ||
                       COALESCE(column_default, '') || ' ' || is_identity
                FROM information_schema.columns WHERE table_schema = current_schema() AND table_name <> 'schema_info'
                UNION ALL SELECT 'index ' || REPLACE(indexdef, current_schema() || '.', '') FROM pg_indexes WHERE schemaname = current_schema()
                UNION ALL SELECT 'rule ' || REPLACE(definition, current_schema() || '.', '') FROM pg_rules WHERE schemaname = current_schema()
                """;
        }

        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            var lines = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                lines.Add(reader.GetString(0));
            }

            // Neither query has an ORDER BY and the lists are compared position by position, so
            // the sort is what makes equal schemas equal lists.
            lines.Sort(StringComparer.Ordinal);
            return lines;
        }
    }
}

/// <summary>
/// Inherits the tests and changes just the backend; the script dialect, the test databases and the
/// store that Open makes follow from it.
/// </summary>
[OnPostgres]
public sealed class MigrationTestsOnPostgres : MigrationTests
{
    protected override TestBackend Backend => TestBackend.Postgres;
}
