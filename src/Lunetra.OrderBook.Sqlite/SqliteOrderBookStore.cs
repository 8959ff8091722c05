using System.Globalization;
using Lunetra.App.platform.OrderBook;
using Lunetra.App.records;
using Lunetra.Engine.Runtime;
using Lunetra.Files;
using Microsoft.Data.Sqlite;

namespace Lunetra.OrderBook.Sqlite;

/// <summary>
/// The order book in one SQLite file of the data folder. A file that does not open as this book (damaged, not
/// a database, a link or anything but a plain file) is renamed aside and the book starts again empty, so the
/// device syncs it from the start instead of failing.
/// </summary>
/// <param name="player">Hands a background open's result to the main thread; without it the open runs in place.</param>
public sealed class SqliteOrderBookStore(string path, Action<string> log, Player? player = null) : IOrderBookStore
{
    private readonly Action<string> mainLog = log;

    // Where the store's lines go; a background open keeps them until it is back on the main thread.
    private Action<string> logLine = log;

    /// <summary>The book's file name in the data folder.</summary>
    public const string FileName = "siparisdefteri.db";

    private const int Version = 2;

    private SqliteConnection? connection;

    // A sync writes hundreds of answers: their statements are prepared once per connection, not once per answer.
    private Statements? statements;

    public string Path { get; } = path;

    public OrderBookContents Open()
    {
        Close();
        string? setAside = null;
        if (!IsPlainFileOrMissing(Path))
        {
            setAside = SetAside("kendi dosyası değil");
        }

        try
        {
            return Read(setAside);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            setAside = SetAside(e.Message);
        }

        try
        {
            return Read(setAside);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing can be kept here (a read-only folder, say): the device works from an empty book each start.
            logLine("Sipariş defteri açılamadı: " + OneLine(e.Message));
            return new OrderBookContents(0, [], new Dictionary<int, bool>(), setAside);
        }
    }

    public void OpenInBackground(Action<OrderBookContents> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        if (player is not { } p)
        {
            onOpened(Open());
            return;
        }

        var lines = new List<string>();
        p.BeginBackground();
        _ = Task.Run(() =>
        {
            OrderBookContents contents;
            logLine = lines.Add;
            try
            {
                contents = Open();
            }
            catch (Exception e)
            {
                // Whatever went wrong off the main thread must still reach it, or the book would never open.
                lines.Add("Sipariş defteri açılamadı: " + OneLine(e.Message));
                contents = new OrderBookContents(0, [], new Dictionary<int, bool>(), null);
            }
            finally
            {
                logLine = mainLog;
            }

            p.EndBackground(() =>
            {
                foreach (var line in lines)
                {
                    mainLog(line);
                }

                onOpened(contents);
            });
        });
    }

    public bool Apply(long change, IReadOnlyList<BookOrder> changed, IReadOnlyList<int> deleted)
    {
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(deleted);
        try
        {
            var c = Connection();
            var s = statements ??= new Statements(c);
            using var tx = c.BeginTransaction();
            s.Enlist(tx);
            foreach (var id in deleted)
            {
                Run(s.RemoveOrder, id);
            }

            foreach (var b in changed)
            {
                var o = b.Order;
                var id = int.Parse(o.siparisID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                Run(s.PutOrder, id, o.siparisID, o.siparis_tarih, o.odemeSekli, o.siparis_no, o.gon_adsoyad, o.gon_tel, o.gon_adres,
                    o.siparis_toplam, o.siparisDurum, o.odendi, o.durum_zamani, o.odeme_zamani, b.Lines);
            }

            Run(s.Mark, change);
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            SetAside(e.Message);
            return false;
        }
    }

    public void Announce(IReadOnlyCollection<int> ids, bool seen)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Write("INSERT OR REPLACE INTO announced (id, seen) VALUES ($id, $seen)", cmd =>
        {
            foreach (var id in ids)
            {
                Run(cmd, id, seen ? 1 : 0);
            }
        }, "$id", "$seen");
    }

    public void Clear() => Write("DELETE FROM orders; DELETE FROM announced; UPDATE meta SET change = 0", cmd => cmd.ExecuteNonQuery());

    public void MarkAllSeen() => Write("UPDATE announced SET seen = 1 WHERE seen = 0", cmd => cmd.ExecuteNonQuery());

    public void Dispose() => Close();

    private void Close()
    {
        statements?.Dispose();
        statements = null;
        connection?.Dispose();
        connection = null;
    }

    // A failed write of the announced marks costs at most one repeated notification; the book itself stays.
    private void Write(string sql, Action<SqliteCommand> run, params string[] names)
    {
        try
        {
            var c = Connection();
            using var tx = c.BeginTransaction();
            using var cmd = Command(c, tx, sql, names);
            run(cmd);
            tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            logLine("Sipariş defteri yazılamadı: " + e.Message);
        }
    }

    private OrderBookContents Read(string? setAside)
    {
        var c = Connection();
        // A damaged file fails while it is read (the schema or a page): that read throws, and the file is set aside.
        Migrate(c);
        long change;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT change FROM meta";
            change = (long)(cmd.ExecuteScalar() ?? 0L);
        }

        var orders = new List<BookOrder>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT order_id, date, payment, number, name, phone, address, total, status, paid, status_time, paid_time, lines FROM orders";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // The lines stay packed as stored; repeating values are kept once.
                orders.Add(new BookOrder(new siparislertablosu(r.GetString(0), r.GetString(1), Shared(r.GetString(2)), r.GetString(3), Customer(r.GetString(4)),
                    r.GetString(5), Customer(r.GetString(6)), r.GetString(7), [], Shared(r.GetString(8)), Shared(r.GetString(9)), Shared(r.GetString(10)),
                    Shared(r.GetString(11))), r.GetString(12)));
            }
        }

        var announced = new Dictionary<int, bool>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, seen FROM announced";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                announced[r.GetInt32(0)] = r.GetInt64(1) != 0;
            }
        }

        return new OrderBookContents(change, orders, announced, setAside);
    }

    private static void Migrate(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        var version = (long)(cmd.ExecuteScalar() ?? 0L);
        if (version == Version)
        {
            return;
        }

        if (version is not (0 or 1))
        {
            throw new SqliteException("unknown book version " + version.ToString(CultureInfo.InvariantCulture), 26);
        }

        using var tx = c.BeginTransaction();
        cmd.Transaction = tx;
        if (version == 1)
        {
            PackKeptLines(c, tx);
        }
        else
        {
            cmd.CommandText = """
                CREATE TABLE meta (change INTEGER NOT NULL);
                INSERT INTO meta (change) VALUES (0);
                CREATE TABLE orders (id INTEGER PRIMARY KEY, order_id TEXT NOT NULL, date TEXT NOT NULL, payment TEXT NOT NULL,
                    number TEXT NOT NULL, name TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL, total TEXT NOT NULL,
                    status TEXT NOT NULL, paid TEXT NOT NULL, status_time TEXT NOT NULL, paid_time TEXT NOT NULL, lines TEXT NOT NULL);
                CREATE TABLE announced (id INTEGER PRIMARY KEY, seen INTEGER NOT NULL);
                """;
            cmd.ExecuteNonQuery();
        }

        cmd.CommandText = "PRAGMA user_version = 2";
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    // A book of the first version kept one row per line: its lines move into their order's row, packed, so the
    // device keeps its orders, its change number and what it announced.
    private static void PackKeptLines(SqliteConnection c, SqliteTransaction tx)
    {
        using (var add = Command(c, tx, "ALTER TABLE orders ADD COLUMN lines TEXT NOT NULL DEFAULT ''"))
        {
            add.ExecuteNonQuery();
        }

        var packed = new Dictionary<long, List<products>>();
        using (var read = Command(c, tx, "SELECT order_id, product, quantity FROM lines ORDER BY order_id, seq"))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                var id = r.GetInt64(0);
                if (!packed.TryGetValue(id, out var lines))
                {
                    packed[id] = lines = [];
                }
                lines.Add(new products("", r.GetString(1), r.GetString(2)));
            }
        }

        using (var put = Command(c, tx, "UPDATE orders SET lines = $lines WHERE id = $id", "$lines", "$id"))
        {
            foreach (var (id, lines) in packed)
            {
                Run(put, PackedLines.Pack(lines), id);
            }
        }

        using var drop = Command(c, tx, "DROP TABLE lines");
        drop.ExecuteNonQuery();
    }

    private SqliteConnection Connection()
    {
        if (connection is not null)
        {
            return connection;
        }

        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            PrivateFile.CreateDirectory(folder);
        }

        if (!File.Exists(Path))
        {
            // Made private before SQLite writes its first page into it.
            PrivateFile.CreateNew(Path).Dispose();
        }

        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            // A sync commits once per answer: with the write-ahead log a commit is an append, not a wait for the disk.
            // A crash can lose the last answers, never tear the book, and the next sync asks for them again.
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            cmd.ExecuteNonQuery();
        }

        // Checked again once open: a link put in its place between the check and the open is not used.
        if (!IsPlainFileOrMissing(Path))
        {
            c.Dispose();
            throw new SqliteException("the book file is a link", 14);
        }

        connection = c;
        return c;
    }

    private string SetAside(string why)
    {
        Close();
        SqliteConnection.ClearAllPools();
        var aside = Path + ".bozuk-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            // Renaming moves a link itself, never what it points at.
            if (Directory.Exists(Path) && new FileInfo(Path).LinkTarget is null)
            {
                Directory.Move(Path, aside);
            }
            else
            {
                File.Move(Path, aside);
            }
            foreach (var extra in new[] { "-journal", "-wal", "-shm" })
            {
                if (File.Exists(Path + extra) || !IsPlainFileOrMissing(Path + extra))
                {
                    File.Move(Path + extra, aside + extra);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logLine("Sipariş defteri kenara alınamadı: " + e.Message);
            TryDelete(Path);
        }

        logLine("Sipariş defteri bozuk (" + OneLine(why) + "), kenara alındı: " + System.IO.Path.GetFileName(aside) + "; baştan eşitlenecek.");
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A link, a folder, a FIFO or a device in the book's place is never handed to SQLite: it is set aside unopened
    // (the check opens without blocking, so a FIFO with no writer cannot hold the device up).
    private static bool IsPlainFileOrMissing(string path)
    {
        if (Directory.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            return false;
        }

        try
        {
            RegularFile.Open(path).Dispose();
            return true;
        }
        catch (NotRegularFileException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing, or unreadable: the open that follows creates it or fails and sets it aside.
            return true;
        }
    }

    private static string Shared(string text) => Lunetra.App.orders.OrderBookPage.Share(text);

    private static string Customer(string text) => Lunetra.App.orders.OrderBookPage.ShareCustomerText(text);

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    private sealed class Statements(SqliteConnection c) : IDisposable
    {
        public SqliteCommand PutOrder { get; } = Command(c, null,
            "INSERT OR REPLACE INTO orders (id, order_id, date, payment, number, name, phone, address, total, status, paid, status_time, paid_time, lines) " +
            "VALUES ($id, $oid, $date, $pay, $no, $name, $tel, $addr, $total, $status, $paid, $st, $pt, $lines)",
            "$id", "$oid", "$date", "$pay", "$no", "$name", "$tel", "$addr", "$total", "$status", "$paid", "$st", "$pt", "$lines");

        public SqliteCommand RemoveOrder { get; } = Command(c, null, "DELETE FROM orders WHERE id = $id", "$id");

        public SqliteCommand Mark { get; } = Command(c, null, "UPDATE meta SET change = $change", "$change");

        public void Enlist(SqliteTransaction tx)
        {
            PutOrder.Transaction = tx;
            RemoveOrder.Transaction = tx;
            Mark.Transaction = tx;
        }

        public void Dispose()
        {
            PutOrder.Dispose();
            RemoveOrder.Dispose();
            Mark.Dispose();
        }
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names)
        {
            cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        }

        return cmd;
    }

    private static void Run(SqliteCommand cmd, params object[] values)
    {
        for (var k = 0; k < values.Length; k++)
        {
            cmd.Parameters[k].Value = values[k];
        }

        cmd.ExecuteNonQuery();
    }
}
