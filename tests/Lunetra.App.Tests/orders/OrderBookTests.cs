/*
 * Runs the app through AppHarness against a FeedTransport that plays the order server and records
 * the posts it gets. A typical test fills the feed, starts the owner's app over a temporary
 * folder, ticks until the book sync is idle and has a result, then checks the book, the screen and
 * the posts. The folder holds the SQLite book, so disposing one app and starting another over the
 * same folder and feed is a restart. Tests that prepare or alter the book file do so while no app
 * has it open. The shared xUnit collection keeps these tests from running beside others of that
 * collection.
 */
using System.Collections.Concurrent;
using Lunetra.App.app;
using Lunetra.App.platform.Notifications;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;
using Lunetra.OrderBook.Sqlite;
using Lunetra.Protocol;
using Microsoft.Data.Sqlite;

namespace Lunetra.App.Tests.orders;

/// <summary>The owner device's order book against a server with the change feed: sync, announcing, walks, deleting and safe moves.</summary>
[Collection("app")]
public sealed class OrderBookTests
{
    /// <summary>
    /// Keeps each notification's body and reports it as shown at once, inside the call, so the app
    /// gets its outcome without a desktop. The body is queued before the callback runs, so it is
    /// already recorded when the app reacts to the outcome.
    /// </summary>
    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public ConcurrentQueue<string> Bodies { get; } = new();

        public void Notify(string summary, string body, Action<NotificationOutcome, string>? onDone = null)
        {
            Bodies.Enqueue(body);
            onDone?.Invoke(NotificationOutcome.Shown, "");
        }
    }

    private static readonly AppSettings Owner = new()
    {
        OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
        ImageHost = "http://127.0.0.1:9/",
        OwnerName = "Derya Aksoy",
        OwnerCode = "482913",
        OwnerServerKey = "anahtar",
    };

    /// <summary>
    /// Starts the app as the owner's device. The account file is written before the harness is
    /// created, so it is there when the app starts, and its name and code repeat those in Owner;
    /// change them together. Without a notifier no service is replaced. Calling this again with the
    /// same feed and folder gives a restarted device that finds its kept book.
    /// </summary>
    private static AppHarness OwnerApp(FeedTransport feed, TempFolder dataDir, RecordingNotifier? notifier = null, bool alerts = false)
    {
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Merkez,");
        var services = notifier is null ? null : new Dictionary<Type, object> { [typeof(IDesktopNotifier)] = notifier };
        return AppHarness.Create(settings: Owner, dataDir: dataDir.Path, transport: feed, services: services, alerts: alerts, quiet: true)
            .Start(loaded: true);
    }

    private static string S(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string BookFile(TempFolder dataDir) => Path.Combine(dataDir.Path, SqliteOrderBookStore.FileName);

    private static List<string> Rows(AppHarness app) =>
        app.Visible("siparissatiri").Select(r => r.Find("siparis_no")!.GetComponent<Label>()!.Text).ToList();

    /// <summary>
    /// Opening the list also brings the book up to date, so a test can change the feed, call this
    /// and then read the result. It waits for the sync and for the list's own loading, since either
    /// may end last, and gives the list one more frame before its rows are read. BookSync must
    /// already exist.
    /// </summary>
    private static async Task OpenListAsync(AppHarness app)
    {
        app.C.OrderList.Show();
        await app.TickUntilAsync(() => !app.C.Desk.BookSync!.Running && !app.C.OrderList.Loading);
        app.Tick(1);
    }

    [Fact]
    public async Task A_sync_pages_through_the_feed_applies_tombstones_and_the_book_survives_a_restart()
    {
        var feed = new FeedTransport();
        // With k = 0 the first order gets the lines (1, 2) and (100, 1), which is why its
        // quantities are later read as "2" and "1", in the order they were added.
        var ids = Enumerable.Range(0, 1003).Select(k => feed.Add("Müşteri " + S(k), lines: [(k + 1, 2), (100 + k, 1)])).ToList();
        using var dataDir = new TempFolder();
        using (var app = OwnerApp(feed, dataDir))
        {
            await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
            Assert.Equal(1003, app.C.Desk.Book!.Count);
            // 500 + 500 + 3: asked again while an answer was full.
            Assert.Equal(3, feed.Count(ServerCommands.OrderChanges));
            Assert.Equal(["2", "1"], app.C.Desk.Book.LinesOf(app.C.Desk.Book.Find(S(ids[0]))!).Select(l => l.urunAdet));

            // The 1003 additions took the change numbers up to 1003, so this deletion is change
            // 1004 and the status change after it 1005. The book must drop one order and update
            // another, leaving 1002, and the restarted app must ask from 1005.
            feed.Delete(ids[3]);
            feed.SetStatus(ids[5], OrderStates.Shipped);
            await OpenListAsync(app);
            Assert.Equal(1002, app.C.Desk.Book.Count);
            Assert.Null(app.C.Desk.Book.Find(S(ids[3])));
            Assert.Equal(OrderStates.Shipped, app.C.Desk.Book.Find(S(ids[5]))!.siparisDurum);
            Assert.Equal("1002 sipariş", app.C.OrderList.Count.Text);
        }

        // Counted before the restart, because the feed keeps the posts of both runs: skipping this
        // many leaves the restarted app's first request at the front.
        var asked = feed.Count(ServerCommands.OrderChanges);
        using var again = OwnerApp(feed, dataDir);
        await again.TickUntilAsync(() => again.C.Desk.BookSync is { Running: false, Last: not null });
        // The kept book asks only for what came after it.
        var first = feed.Posts.Where(p => p.Komut == ServerCommands.OrderChanges).Skip(asked).First();
        Assert.Equal("1005", first.Form[FormFields.LastChange]);
        Assert.Equal(1002, again.C.Desk.Book!.Count);
        Assert.Equal(2, again.C.Desk.Book.LinesOf(again.C.Desk.Book.Find(S(ids[7]))!).Count);
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below. "folder" has no case of its own and
    /// falls to the default, so a new name added here without a case would quietly test a folder
    /// again.
    /// </summary>
    public static TheoryData<string> DamagedBooks => ["garbage", "link", "folder", "fifo"];

    [Theory]
    [MemberData(nameof(DamagedBooks))]
    public async Task A_damaged_book_is_set_aside_and_synced_again_from_the_start(string damage)
    {
        var feed = new FeedTransport();
        feed.Add("Elif Demir");
        feed.Add("Zeynep Kaya");
        using var dataDir = new TempFolder();
        // The target for the "link" case. Its text is compared at the end, to show that setting
        // the book aside and writing a new one did not go through the link into a file outside the
        // book.
        var outside = Path.Combine(dataDir.Path, "baska.txt");
        File.WriteAllText(outside, "dokunulmamalı");
        switch (damage)
        {
            case "garbage":
                // The 16-byte header is that of a real SQLite file and the 4096 bytes after it are
                // not a database, so looking at the header alone would not reveal the damage.
                File.WriteAllBytes(BookFile(dataDir), [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 4096)]);
                break;
            case "link":
                File.CreateSymbolicLink(BookFile(dataDir), outside);
                break;
            case "fifo":
                // Opened for reading or writing, a FIFO waits for a peer that never comes.
                Assert.Equal(0, mkfifo(BookFile(dataDir), 0x180));
                break;
            default:
                Directory.CreateDirectory(BookFile(dataDir));
                break;
        }

        using var app = OwnerApp(feed, dataDir);
        await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
        Assert.Equal(2, app.C.Desk.Book!.Count);
        Assert.Equal("0", feed.Posts.First(p => p.Komut == ServerCommands.OrderChanges).Form[FormFields.LastChange]);
        // Entries are listed rather than files, because what was set aside may be a folder.
        // Exactly one must carry the ".bozuk-" suffix, and the request from change "0" above shows
        // that the new book started empty.
        Assert.Single(Directory.GetFileSystemEntries(dataDir.Path, SqliteOrderBookStore.FileName + ".bozuk-*"));
        Assert.Contains(app.Platform.LogLines, l => l.StartsWith("Sipariş defteri bozuk", StringComparison.Ordinal));
        Assert.Equal("dokunulmamalı", File.ReadAllText(outside));
        Assert.False(LocalLink(BookFile(dataDir)));
    }

    /// <summary>
    /// LinkTarget is null for an ordinary file, so false here means that the book's path no longer
    /// holds the link.
    /// </summary>
    private static bool LocalLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Makes a named pipe, for which the test calls libc directly. The mode is a set of Unix
    /// permission bits: the 0x180 passed above is octal 600, read and write for the owner only. It
    /// returns 0 on success, which the caller asserts, so a failed call cannot pass for a damaged
    /// book.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    // A device that kept its book in the first layout (one row per line) keeps its orders, lines, change number and
    // announced marks: it asks only for what came after and announces nothing again.
    [Fact]
    public async Task A_book_kept_one_row_per_line_is_read_on_with_its_orders_lines_and_marks()
    {
        var feed = new FeedTransport();
        var first = feed.Add("Elif Demir", lines: [(1001, 2), (1002, 1), (1003, 5)]);
        feed.Add("Zeynep Kaya");
        using var dataDir = new TempFolder();
        // Pooling is off so that disposing the connection really closes the file; a pooled
        // connection would keep it open while the app starts on it.
        using (var c = new SqliteConnection("Data Source=" + BookFile(dataDir) + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Change 1 covers the first order only, so the second is still to be fetched. The
            // first order's lines go in with seq 0, 2, 1 and must come back by seq, as 1001x2,
            // 1002x1, 1003x5. Only this order has an announced mark, and user_version 1 marks the
            // layout.
            cmd.CommandText = $"""
                CREATE TABLE meta (change INTEGER NOT NULL);
                INSERT INTO meta (change) VALUES (1);
                CREATE TABLE orders (id INTEGER PRIMARY KEY, order_id TEXT NOT NULL, date TEXT NOT NULL, payment TEXT NOT NULL,
                    number TEXT NOT NULL, name TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL, total TEXT NOT NULL,
                    status TEXT NOT NULL, paid TEXT NOT NULL, status_time TEXT NOT NULL, paid_time TEXT NOT NULL);
                CREATE TABLE lines (order_id INTEGER NOT NULL, seq INTEGER NOT NULL, product TEXT NOT NULL, quantity TEXT NOT NULL,
                    PRIMARY KEY (order_id, seq)) WITHOUT ROWID;
                CREATE TABLE announced (id INTEGER PRIMARY KEY, seen INTEGER NOT NULL);
                INSERT INTO orders VALUES ({first}, '{first}', '2026-12-23 09:15', 'Kapıda Ödeme', 'ED-1', 'Elif Demir', '05321112233', 'Moda Cad. 5',
                    '89.80', '0', '0', '', '');
                INSERT INTO lines VALUES ({first}, 0, '1001', '2'), ({first}, 2, '1003', '5'), ({first}, 1, '1002', '1');
                INSERT INTO announced VALUES ({first}, 1);
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }

        var notifier = new RecordingNotifier();
        using var app = OwnerApp(feed, dataDir, notifier, alerts: true);
        await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
        // Asking from "1" shows that the change number was read from the old file. The single
        // notification for the second order shows that the first one's mark was kept too, and the
        // absence of a ".bozuk-" entry that the old layout was not taken for damage.
        Assert.Equal("1", feed.Posts.First(p => p.Komut == ServerCommands.OrderChanges).Form[FormFields.LastChange]);
        Assert.Equal(2, app.C.Desk.Book!.Count);
        Assert.Equal(["1001x2", "1002x1", "1003x5"], app.C.Desk.Book.LinesOf(app.C.Desk.Book.Find(S(first))!).Select(l => l.urunID + "x" + l.urunAdet));
        await app.TickUntilAsync(() => !notifier.Bodies.IsEmpty);
        Assert.Equal(["Zeynep Kaya — 89.80 TL"], notifier.Bodies);
        Assert.Empty(Directory.GetFileSystemEntries(dataDir.Path, SqliteOrderBookStore.FileName + ".bozuk-*"));
    }

    [Fact]
    public async Task A_sync_whose_write_fails_stores_none_of_its_answer()
    {
        var feed = new FeedTransport();
        feed.Add("Elif Demir");
        using var dataDir = new TempFolder();
        using (var app = OwnerApp(feed, dataDir))
        {
            await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
        }
        // The file refuses the third order, in the middle of the answer that brings the second, third and fourth.
        using (var c = new SqliteConnection("Data Source=" + BookFile(dataDir) + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The trigger is stored in the file, so it also fires for the app's own connection.
            // ABORT makes the insert of order 3 fail when order 2 of the same answer may already
            // have been written, which is the state that must not be kept.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON orders WHEN NEW.id = 3 BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
            cmd.ExecuteNonQuery();
        }
        feed.Add("Zeynep Kaya");
        feed.Add("Ayşe Işık");
        feed.Add("Can Yılmaz");

        using var again = OwnerApp(feed, dataDir);
        await again.TickUntilAsync(() => again.C.Desk.BookSync is { Running: false, Last: not null });
        // Set aside with its write-ahead log, so what it had committed stays readable.
        var aside = Assert.Single(Directory.GetFiles(dataDir.Path, SqliteOrderBookStore.FileName + ".bozuk-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // Opened read-only, so that the check cannot alter what it inspects. One order and change
        // 1 are what the first run committed; two orders, or a higher change number, would mean
        // that part of the failed answer was stored.
        using (var c = new SqliteConnection("Data Source=" + aside + ";Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT (SELECT COUNT(*) FROM orders), (SELECT change FROM meta)";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal((1L, 1L), (r.GetInt64(0), r.GetInt64(1)));
        }
        // The fresh book took the whole feed again.
        Assert.Equal(4, again.C.Desk.Book!.Count);
    }

    [Fact]
    public async Task Ten_orders_at_once_are_announced_once_and_a_restart_announces_nothing_already_announced()
    {
        var feed = new FeedTransport();
        using var dataDir = new TempFolder();
        var notifier = new RecordingNotifier();
        using (var app = OwnerApp(feed, dataDir, notifier, alerts: true))
        {
            await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
            // Added after the first sync, so the orders reach an app that is already running.
            // Their times run from 10:00 to 10:09, which makes "Müşteri 9" the newest and the one
            // the first notification must name.
            for (var k = 0; k < 10; k++)
            {
                feed.Add("Müşteri " + k, date: "2026-12-23 10:" + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            }
            await app.TickUntilAsync(() => app.C.Desk.Book!.Count == 10 && !app.C.Desk.BookSync!.Running);
            app.Tick(40);
            // The total is what counts, not the number of notifications: one body naming an order
            // and ending in "ve 9 sipariş daha" gives 1 + 9 = 10. The 40 ticks before it leave
            // time for a repeated announcement to show up.
            Assert.Equal(10, Announced(notifier));
            Assert.StartsWith("Müşteri 9 — 89.80 TL", notifier.Bodies.First(), StringComparison.Ordinal);
            Assert.Equal("10", app.C.Desk.BadgeCount.Text);
        }

        // The same notifier is passed to each run, so its total carries over: it must still be 10
        // after this restart, reach 11 with the new order and stay 11 in the third run.
        using (var app = OwnerApp(feed, dataDir, notifier, alerts: true))
        {
            await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
            app.Tick(40);
            Assert.Equal(10, Announced(notifier));
            // Not yet looked at: the badge still counts them; opening the list clears it for good.
            Assert.Equal("10", app.C.Desk.BadgeCount.Text);
            await OpenListAsync(app);
            Assert.False(app.C.Desk.Badge.ActiveSelf);

            feed.Add("Yeni Müşteri");
            await app.TickUntilAsync(() => app.C.Desk.Book!.Count == 11 && !app.C.Desk.BookSync!.Running);
            Assert.Equal(11, Announced(notifier));
            Assert.Equal("1", app.C.Desk.BadgeCount.Text);
        }

        using var third = OwnerApp(feed, dataDir, notifier, alerts: true);
        await third.TickUntilAsync(() => third.C.Desk.BookSync is { Running: false, Last: not null });
        third.Tick(40);
        Assert.Equal(11, Announced(notifier));
        // The third run has not opened the list, so the order that came after the last look is
        // still counted, while the ten seen before it are not: the cleared badge outlives the
        // restart as well.
        Assert.Equal("1", third.C.Desk.BadgeCount.Text);
    }

    // "Name — total" is one order; "\nve N sipariş daha" adds N.
    private static int Announced(RecordingNotifier n) =>
        n.Bodies.Sum(b => b.Contains("\nve ", StringComparison.Ordinal) ? 1 + int.Parse(b.Split("\nve ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : 1);

    [Fact]
    public async Task A_filtered_walk_goes_on_after_each_move_and_Sil_returns_to_the_filtered_list()
    {
        var feed = new FeedTransport();
        var ids = new List<int>();
        // The dates run from 20 to 23 December, so N-4 is the newest and the list shows N-4 down
        // to N-1. The delivered order added next is N-5 and must stay out of the filtered list and
        // the walk.
        for (var k = 0; k < 4; k++)
        {
            ids.Add(feed.Add("Müşteri " + k, date: "2026-12-2" + k.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 10:00"));
        }
        feed.Add("Eski Müşteri", status: OrderStates.Delivered);
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir);
        await OpenListAsync(app);
        app.C.OrderList.SelectFilter(OrderStates.New);
        app.Tick(1);
        Assert.Equal(["N-4", "N-3", "N-2", "N-1"], Rows(app));

        app.Press("siparissatiri");
        app.Tick(1);
        // Each move takes the order out of the "new" filter, yet the walk must keep the four
        // orders it started with. For k = 1 it shows "2" of "4" and N-3; if the moved order were
        // dropped from the walk, the total would shrink and the step to the next order could skip
        // one.
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal((S(k + 1), "4"), (app.C.gosterilensiparissayisi.Text, app.C.toplamsiparissayisi.Text));
            Assert.EndsWith("N-" + S(4 - k), app.C.sprstarih.Text, StringComparison.Ordinal);
            app.Press("siparis_hazirlaniyor");
            await app.TickUntilAsync(() => !app.C.Moves.Busy && !app.C.Desk.BookSync!.Running);
            Assert.Equal("Hazırlanıyor", app.C.Moves.State.Text);
            app.C.sonrakisiparisigoster();
        }
        Assert.EndsWith("N-1", app.C.sprstarih.Text, StringComparison.Ordinal);
        Assert.Equal(OrderStates.Preparing, feed.Get(ids[3]).Status);

        // Typed into the search as well; "Sil" comes back to the list as it was, without the deleted order.
        app.Host.Key(Lunetra.Engine.Runtime.Key.Escape);
        app.Tick(1);
        // The box's text and the change handler are both set off by hand, so that the search shown
        // and the search applied agree. Three of the four orders are now being prepared, which
        // leaves N-1 as the only match.
        app.C.OrderList.Search.Text = "Müşteri";
        app.C.OrderList.SearchChanged("Müşteri");
        app.Tick(1);
        Assert.Equal(["N-1"], Rows(app));
        app.Press("siparissatiri");
        app.Tick(1);
        app.Press("siparis_sil");
        await app.TickUntilAsync(() => !app.C.Desk.BookSync!.Running && app.C.OrderList.Panel.ActiveSelf);
        app.Tick(1);
        Assert.True(app.C.OrderList.Panel.ActiveSelf);
        Assert.False(app.C.danismanpaneli.ActiveSelf);
        // The search and filter must outlast the deletion. N-1 was their last match, so the list
        // is empty and says so, although the book still holds the other orders.
        Assert.Equal(("Müşteri", OrderStates.New), (app.C.OrderList.Search.Text, app.C.OrderList.Filter));
        Assert.Empty(Rows(app));
        Assert.Equal("0 sipariş", app.C.OrderList.Count.Text);
        Assert.Equal("Aramaya uyan sipariş yok.", app.C.OrderList.Empty!.Text);
        Assert.True(app.C.OrderList.Empty.GameObject.ActiveSelf);
        Assert.Null(app.C.Desk.Book!.Find(S(ids[0])));
    }

    [Fact]
    public async Task An_open_list_takes_in_arriving_orders_newest_first_and_stays_where_it_was_scrolled()
    {
        var feed = new FeedTransport();
        for (var k = 0; k < 30; k++)
        {
            feed.Add("Müşteri " + S(k), date: "2026-12-20 10:" + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir);
        await OpenListAsync(app);
        var content = app.Object("tumsiparis_listesi").GetComponent<Lunetra.Engine.Ui.ScrollRect>()!.Content!;
        // Moves the content away from the top, so that a list rebuilt from scratch, which would
        // jump back to 0, can be told from one that keeps its place.
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, -1200);
        app.Tick(1);

        // Placed earlier in the day than the newest, so the list is by date, not by arrival or ID.
        feed.Add("Geç Gelen", date: "2026-12-20 10:15");
        feed.Add("En Yeni", date: "2026-12-21 08:00");
        app.C.Desk.BookSync!.Request();
        await app.TickUntilAsync(() => !app.C.Desk.BookSync.Running);
        app.Tick(1);
        Assert.Equal("32 sipariş", app.C.OrderList.Count.Text);
        Assert.Equal(-1200, content.AnchoredPosition.Y);
        // N-32 is a day newer and comes first, then N-30 from 10:29. The orders from 10:29 down to
        // 10:16 fill places 1 to 14, so 10:15 starts at place 15. N-16 and N-31 share that minute,
        // and N-31 standing at 15 shows that the higher ID goes first in a tie.
        Assert.Equal(["N-32", "N-30"], app.C.OrderList.All.Take(2).Select(o => o.siparis_no));
        Assert.Equal("N-31", app.C.OrderList.All[15].siparis_no);

        // The owner's own "Yenile" goes back to the top.
        app.Press("tumsiparisleri_yenile");
        await app.TickUntilAsync(() => !app.C.Desk.BookSync.Running && !app.C.OrderList.Loading);
        app.Tick(3);
        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    [Fact]
    public async Task A_stale_device_is_told_the_order_changed_elsewhere_and_shown_it_as_it_stands()
    {
        var feed = new FeedTransport();
        var id = feed.Add("Elif Demir");
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir);
        await OpenListAsync(app);
        app.Press("siparissatiri");
        app.Tick(1);
        Assert.Equal("Yeni", app.C.Moves.State.Text);

        // Another device delivered it meanwhile; this one has not synced since.
        feed.SetStatus(id, OrderStates.Delivered);
        // The two presses must end in exactly one SetStatus post, which the Single further down
        // checks. That post carries the state this device still believed in, "new", next to the
        // wanted one; the server holds "delivered", so the cancellation does not take effect.
        app.Press("siparis_iptal");
        app.Press("siparis_iptal");
        await app.TickUntilAsync(() => !app.C.Moves.Busy && !app.C.Desk.BookSync!.Running && app.C.uyaripaneli.ActiveSelf);
        Assert.Equal("Bu sipariş başka bir cihazda değiştirildi.", app.Warning);
        Assert.Equal(OrderStates.Delivered, feed.Get(id).Status);
        Assert.Equal("Teslim edildi", app.C.Moves.State.Text);
        var sent = feed.Posts.Single(p => p.Komut == ServerCommands.SetStatus).Form;
        Assert.Equal((OrderStates.Cancelled, OrderStates.New), (sent[FormFields.Status], sent[FormFields.OldStatus]));
        // The sync after the refused move brought in the delivered state, for which the cancel
        // button is no longer shown.
        Assert.Empty(app.Visible("siparis_iptal"));
    }

    [Fact]
    public async Task The_inbox_reads_the_book_and_keeps_its_counts_messages_and_order()
    {
        var feed = new FeedTransport();
        // These get the IDs 1 to 3. Order 2 is already being prepared, so the message counts three
        // arrivals while the inbox shows just the two that are still new.
        feed.Add("Elif Demir");
        feed.Add("Zeynep Kaya", status: OrderStates.Preparing);
        feed.Add("Ayşe Işık", lines: [(5, 1), (6, 2), (7, 3), (8, 4)]);
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir);
        await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);
        Assert.Equal("3 adet Yeni siparişiniz var.", app.Warning);
        Assert.Equal(("2", "1"), (app.C.toplamsiparissayisi.Text, app.C.gosterilensiparissayisi.Text));
        // First visit on the device: the highest ID first, its four lines attached.
        Assert.EndsWith("N-3", app.C.sprstarih.Text, StringComparison.Ordinal);
        Assert.Equal(4, serverdeneme.kayitli_siparisler[0].productlist.Count);
        Assert.Equal("3", File.ReadAllText(Path.Combine(dataDir.Path, "sprsID.sav")));
        // Neither of the two older read commands may be sent: what the inbox shows has to come
        // from the book alone.
        Assert.Equal(0, feed.Count(ServerCommands.Orders) + feed.Count(ServerCommands.OrderLines));

        feed.Add("Can Yılmaz");
        // The previous visit saved 3 as the highest ID, so only order 4 counts as an arrival now,
        // while the inbox holds the three new orders 1, 3 and 4.
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);
        Assert.Equal("1 adet Yeni siparişiniz var.", app.Warning);
        // Later visits show the lowest ID first.
        Assert.EndsWith("N-1", app.C.sprstarih.Text, StringComparison.Ordinal);
        Assert.Equal("3", app.C.toplamsiparissayisi.Text);
    }

    [Fact]
    public async Task A_wait_answered_at_once_every_time_is_asked_no_more_than_the_floor_allows()
    {
        // With every wait answered at once, nothing but the app's own pause between requests keeps
        // it from asking on each frame.
        var feed = new FeedTransport { WaitAnswersAtOnce = true };
        feed.Add("Elif Demir");
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir, alerts: true);
        // The order book is read off the main thread; the game clock waits for it as the frames would.
        await app.UntilAsync(() => app.C.Desk.Book!.IsOpen);
        // 200 ticks of 0.05 s are 10 s on the player's clock. Waits at least 2 s apart fit at most
        // six times into that, at 0, 2, 4, 6, 8 and 10, which is the upper bound below; 1.99
        // leaves room for rounding of the summed float steps.
        app.Tick(200, 0.05f);
        var waits = feed.Posts.Where(p => p.Komut == ServerCommands.WaitForOrder).Select(p => p.Time).ToList();
        Assert.InRange(waits.Count, 3, 6);
        Assert.All(waits.Zip(waits.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 1.99f, "asked again after " + gap + " s"));
    }

    [Fact]
    public async Task A_wait_that_never_answers_is_given_up_at_its_time_limit_and_asked_again()
    {
        var feed = new FeedTransport();
        feed.Add("Elif Demir");
        using var dataDir = new TempFolder();
        using var app = OwnerApp(feed, dataDir, alerts: true);
        await app.TickUntilAsync(() => app.C.Desk.BookSync is { Running: false, Last: not null });
        while (app.Player.Time < 130)
        {
            app.Tick(1, 0.1f);
            // A wait given up ends on the transfer's thread; the clock waits for that, as a frame would.
            var sent = feed.Posts.Last(p => p.Komut == ServerCommands.WaitForOrder).Time;
            // The wait still open is remembered, so the pause ends when that very one is gone. The
            // extra 0.05 s puts the check just past the 40 s limit. Ticking on without the pause
            // would let the game clock run ahead of the transfer's thread, and the gaps measured
            // below would grow past 42.5 s.
            if (app.C.Desk.Wait!.Open is { } open && app.Player.Time - sent > 40.05f)
            {
                await app.UntilAsync(() => app.C.Desk.Wait!.Open != open);
            }
        }
        var waits = feed.Posts.Where(p => p.Komut == ServerCommands.WaitForOrder).Select(p => p.Time).ToList();
        // About 130 s: the first wait, then one after each 40 s limit and the short pause.
        Assert.InRange(waits.Count, 3, 5);
        Assert.All(waits.Zip(waits.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 40f, 42.5f));

        // The alerts still work after a wait was given up.
        feed.Add("Zeynep Kaya");
        // No sync is requested by hand here, so the second order can reach the book only if the
        // app is still listening by itself.
        await app.TickUntilAsync(() => app.C.Desk.Book!.Count == 2);
    }
}
