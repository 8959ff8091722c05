/*
 * Finds out how many orders per second plain SQLite can store, as the reference for the order
 * command. OrdersPerSecond opens a database at the given path, sets up durable writes and two
 * tables, and then commits one order with its two lines per transaction until the time is up.
 * Setup happens before the clock starts, so the rate covers the inserts and commits alone.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderServer.Bench;

internal static class RawSqlite
{
    // The rows one order writes, one transaction per order, on one connection: the best a plain
    // durable writer does.
    public static double OrdersPerSecond(string path, int seconds)
    {
        // Without pooling, disposing the connection closes the file, so the folder around it can
        // be deleted afterwards.
        using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=false");
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=WAL");
        // In WAL mode FULL syncs the log on each commit, and that sync is the main cost being
        // measured. A lower setting would raise the rate and shift the ratio.
        Execute(connection, "PRAGMA synchronous=FULL");
        Execute(connection, "CREATE TABLE orders (id INTEGER PRIMARY KEY AUTOINCREMENT, order_date TEXT NOT NULL, payment_method TEXT NOT NULL, " +
            "order_number TEXT NOT NULL, customer_name TEXT NOT NULL, total TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL, " +
            "status TEXT NOT NULL, received_at TEXT NOT NULL)");
        Execute(connection, "CREATE TABLE order_lines (order_id INTEGER NOT NULL, line_no INTEGER NOT NULL, product_code INTEGER NOT NULL, " +
            "quantity INTEGER NOT NULL, PRIMARY KEY (order_id, line_no))");
        var clock = Stopwatch.StartNew();
        var count = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // One transaction holds three inserts. If one of them throws, disposing the
            // uncommitted transaction rolls the order back.
            using var transaction = connection.BeginTransaction();
            using var order = connection.CreateCommand();
            order.Transaction = transaction;
            order.CommandText = "INSERT INTO orders (order_date, payment_method, order_number, customer_name, total, phone, address, status, received_at) " +
                "VALUES (@d, @p, @n, @c, @t, @ph, @a, @s, @r) RETURNING id";
            foreach (var (name, value) in new[] { ("d", "2024-03-05 14:20"), ("p", "Kapıda Ödeme"), ("n", "ED-0305-1"), ("c", "Elif Demir"),
                ("t", "129.70"), ("ph", "05321234567"), ("a", "Atatürk Cad. No:5 Kadıköy"), ("s", "0"), ("r", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)) })
            {
                order.Parameters.AddWithValue(name, value);
            }

            // RETURNING hands the new id back as the result of the insert, so no second query is
            // needed before the lines use it.
            var id = Convert.ToInt64(order.ExecuteScalar(), CultureInfo.InvariantCulture);
            // Line number, product code and quantity, equal to the lines in BenchData.OrderBody.
            foreach (var (line, code, quantity) in new[] { (0, 12, 2), (1, 7, 1) })
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO order_lines (order_id, line_no, product_code, quantity) VALUES (@o, @l, @c, @q)";
                insert.Parameters.AddWithValue("o", id);
                insert.Parameters.AddWithValue("l", line);
                insert.Parameters.AddWithValue("c", code);
                insert.Parameters.AddWithValue("q", quantity);
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
            // Counted only after the commit, so unfinished orders do not enter the rate.
            count++;
        }

        // The last order may end after the limit, so the rate uses the time really elapsed.
        return count / clock.Elapsed.TotalSeconds;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
