/*
 * Checks the owner's waiting command, siparisbekle, which takes the last order ID the device knows
 * and is answered when a newer order comes or the wait runs out. The server runs on a WaitClock, a
 * fake clock that stands still until a test advances it and that counts the timers armed for a
 * wait. Tests start a wait, await ParkedAsync until the server has really parked it, and only then
 * add an order, advance the clock or stop the server. Real-time limits around the answers keep a
 * failure from hanging the run. Two tests cover the mail sent to the owner for a new order, and a
 * separate class covers two servers on one database.
 */
using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Lunetra.OrderServer.Tests.Alerts;

[OnEachDatabase]
public sealed class OrderWaitTests
{
    // An odd length, so no other timer of the server is taken for a parked wait.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(17);

    /// <summary>
    /// Measured in real time, not on the fake clock: it bounds how long a test hangs when an answer
    /// never comes.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(5);

    private static TestBackend Backend => SuiteBackend.Current;

    private static Task<RunningServer> StartAsync(WaitClock? clock = null, params string[] extra) =>
        RunningServer.StartAsync(Backend, extraArgs: ["--Alerts:WaitSeconds=" + Wait.TotalSeconds.ToString(CultureInfo.InvariantCulture), .. extra], time: clock);

    private static Task<string> WaitAsync(RunningServer server, string sonId) => server.OwnerCommandAsync("siparisbekle", ("sonID", sonId));

    [BackendFact]
    public async Task A_wait_is_answered_with_the_new_id_as_soon_as_the_order_is_committed()
    {
        // The clock must be given the same length as the server's setting, because it recognises a
        // parked wait by that length alone.
        var clock = new WaitClock(Wait);
        await using var server = await StartAsync(clock);
        // The "1" is the answer to an accepted order, not its ID: the second order below is
        // answered with "1" too, though its ID is 2.
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));

        var wait = WaitAsync(server, "1");
        // Without this the second order could be stored before the wait begins, and the wait would
        // be answered from storage without ever being woken.
        await clock.ParkedAsync(1);
        Assert.False(wait.IsCompleted, "the wait answered before any new order");
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K2")));
        var committed = Stopwatch.StartNew();
        // The server's clock stands still: only the order can have woken the waiter, no poll or time-out.
        var answer = await wait.WaitAsync(Soon);
        Assert.True(committed.Elapsed < TimeSpan.FromSeconds(1), $"answered {committed.ElapsedMilliseconds} ms after the commit");
        Assert.Equal("2", answer);
    }

    [BackendFact]
    public async Task An_order_newer_than_the_known_one_is_answered_at_once_and_nothing_new_after_the_wait()
    {
        var clock = new WaitClock(Wait);
        await using var server = await StartAsync(clock);
        // With no orders at all, a wait that runs out gives back "0", the ID the device already
        // had.
        var empty = WaitAsync(server, "0");
        await clock.ParkedAsync(1);
        clock.Advance(Wait);
        Assert.Equal("0", await empty.WaitAsync(Soon));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K2")));

        // With the clock standing still, a stored newer order that waited would never be answered.
        Assert.Equal("2", await WaitAsync(server, "0").WaitAsync(Soon));

        // Counted from here: a wait answered at once may have armed its timer too.
        var parked = clock.Parked;
        // The device already knows order 2, the highest. The wait has to last its full length and
        // then repeat that ID.
        var nothingNew = WaitAsync(server, "2");
        await clock.ParkedAsync(parked + 1);
        // Stops 100 ms short of the end to show the wait is not cut short. The loop below then
        // takes the remaining steps.
        clock.Advance(Wait - TimeSpan.FromMilliseconds(100));
        Assert.False(nothingNew.IsCompleted, "nothing new was answered before the wait was over");
        Assert.Equal("2", await clock.AdvanceUntilAsync(nothingNew));

        // A device that knows more than there is (orders deleted) still learns the highest ID.
        parked = clock.Parked;
        // No stored order is above 9, so this wait parks as well, and at its end gives the true
        // highest ID and not the 9 it was sent.
        var beyond = WaitAsync(server, "9");
        await clock.ParkedAsync(parked + 1);
        clock.Advance(Wait);
        Assert.Equal("2", await beyond.WaitAsync(Soon));
    }

    [BackendTheory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("12abc")]
    [InlineData("99999999999")]
    public async Task A_malformed_known_id_is_refused_with_0_at_once(string sonId)
    {
        await using var server = await StartAsync(new WaitClock(Wait));
        // Nobody advances the clock, so an ID that was accepted and parked would run into the
        // limit. The last case is a whole number, but too large for 32 bits.
        Assert.Equal("0", await WaitAsync(server, sonId).WaitAsync(Soon));
    }

    [BackendFact]
    public async Task Many_waiting_owners_hold_no_connection_and_all_learn_of_one_order()
    {
        // With a pool of three connections, waiters that each kept one would starve the order's own insert.
        await using var database = await TestDatabase.CreateAsync(Backend);
        // Only a PostgreSQL test database has a connection string. Otherwise the list is empty and
        // the server gets no pool limit.
        string[] pool = database.ConnectionString is { } cs ? ["--Storage:Postgres=" + cs + ";Maximum Pool Size=3"] : [];
        var clock = new WaitClock(Wait);
        await using var server = await RunningServer.StartAsync(TestBackend.Sqlite, extraArgs: ["--Alerts:WaitSeconds=17", .. pool], time: clock);
        var waits = Enumerable.Range(0, 40).Select(_ => WaitAsync(server, "0")).ToArray();
        // All 40 have to be parked before the order is sent. Forty waiters on three connections
        // leave none for the insert if even three of them hold one.
        await clock.ParkedAsync(40);
        Assert.DoesNotContain(waits, w => w.IsCompleted);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        var answers = await Task.WhenAll(waits).WaitAsync(Soon);
        Assert.All(answers, a => Assert.Equal("1", a));
    }

    [BackendFact]
    public async Task Stopping_the_server_answers_waiting_owners_instead_of_holding_the_shutdown()
    {
        var clock = new WaitClock(Wait);
        // Not disposed by a using declaration, as stopping the server is itself the step under
        // test. It is disposed at the end instead.
        var server = await StartAsync(clock);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        var wait = WaitAsync(server, "1");
        await clock.ParkedAsync(1);
        var stopping = Stopwatch.StartNew();
        // The clock stands still, so the stop is the only thing that can end the wait. The owner
        // gets back the ID it sent, as after a wait with nothing new.
        await server.Host.App.StopAsync();
        Assert.Equal("1", await wait.WaitAsync(Soon));
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"stopping took {stopping.Elapsed.TotalSeconds:0.0} s");
        await server.DisposeAsync();
    }

    [BackendFact]
    public async Task With_an_owner_address_each_new_order_is_mailed_to_the_owner_through_the_sink()
    {
        await using var server = await StartAsync(null, "--MailSink:Enabled=true", "--MailSink:Port=0", "--Owner:Email=sahip@lunetra.local");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        // The catalogue knows product 12 but not product 7, so the mail checked below names the
        // first order line and shows the second by its code alone.
        await server.Store.ReplaceCatalogueAsync(new Catalogue(
            [new Product(1, 1, 12, "Gül Yüz Kremi", "", "10,00", "9,00", "1", "a.jpg")], [], [], new ClosingRow("", "9,90")), CancellationToken.None);
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            RunningServer.OrderFields("A17", name: "Şule Öztürk", address: "Kat 3 @ Çiçek Sok. No:4 Üsküdar/İstanbul", total: "249.90")));

        // The mail may arrive after the order command is answered, so the test waits for it and
        // does not look once.
        var mail = await sink.WaitForAsync(m => m.To.Contains("sahip@lunetra.local"), TimeSpan.FromSeconds(20));
        Assert.Equal("Yeni sipariş: A17", mail.Subject);
        Assert.Contains("Ad soyad: Şule Öztürk", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("Adres: Kat 3 @ Çiçek Sok. No:4 Üsküdar/İstanbul", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("Toplam: 249.90 TL", mail.TextBody, StringComparison.Ordinal);
        // Line endings are made uniform first, so the check does not depend on how the mail
        // carried them.
        Assert.Contains("- 12 × 2  Gül Yüz Kremi\n- 7 × 1\n", mail.TextBody.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task Without_an_owner_address_no_order_mail_is_sent()
    {
        await using var server = await StartAsync(null, "--MailSink:Enabled=true", "--MailSink:Port=0");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        // A mail that must not come gives no event to wait for, so the test allows half a second
        // of real time before it looks.
        await Task.Delay(500);
        Assert.Empty(sink.Messages);
    }
}

// Two servers on one PostgreSQL database: an owner waiting on one learns of an order taken by the other.
[OnPostgres]
public sealed class OrderWaitAcrossServersTests
{
    [BackendFact]
    public async Task A_wait_on_one_server_is_answered_when_the_other_commits_an_order()
    {
        var database = await TestDatabase.CreateAsync(TestBackend.Postgres);
        // Both servers get the same database, owner key and wait length. The 17 must match the
        // length given to the clock below.
        string[] shared = [.. database.ServerArgs, "--Owner:ServerKey=shared-key-for-both", "--Alerts:WaitSeconds=17"];
        var clock = new WaitClock(TimeSpan.FromSeconds(17));
        var a = await RunningServer.StartAsync(extraArgs: shared);
        // Only this server gets the fake clock, as the wait parks here. The order goes to the
        // other one.
        var b = await RunningServer.StartAsync(TestBackend.Sqlite, extraArgs: shared, time: clock);
        try
        {
            var wait = b.OwnerCommandAsync("siparisbekle", ("sonID", "0"));
            await clock.ParkedAsync(1);
            Assert.False(wait.IsCompleted);
            Assert.Equal("1", await a.CommandAsync("siparisekle", RunningServer.OrderFields("A-1")));
            var committed = Stopwatch.StartNew();
            var answer = await wait.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.True(committed.Elapsed < TimeSpan.FromSeconds(1), $"answered {committed.ElapsedMilliseconds} ms after the other server's commit");
            // The expected ID is read from the database through the first server, as the command's
            // own answer "1" only says the order was taken.
            Assert.Equal((await a.Store.LatestOrderIdAsync(CancellationToken.None)).ToString(CultureInfo.InvariantCulture), answer);
        }
        finally
        {
            // Both servers use the database, so they are shut down before it is removed.
            await a.DisposeAsync();
            await b.DisposeAsync();
            await database.DisposeAsync();
        }
    }
}

// A fake clock that tells when owners' waits are parked: each parked wait arms one timer of the wait's length.
public sealed class WaitClock(TimeSpan wait) : FakeTimeProvider(DateTimeOffset.UtcNow)
{
    /// <summary>
    /// Guards parked and watches together: timers are created on the server's threads while a test
    /// asks from its own.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<(int Count, TaskCompletionSource Reached)> watches = [];
    private int parked;

    /// <summary>
    /// The timer is made before it is counted. Once ParkedAsync returns, the timer is therefore on
    /// the clock, and an Advance is sure to reach it.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        // Only the full length counts. A wait that is woken and arms its timer again for the
        // remainder has a shorter time and is not counted twice.
        if (dueTime == wait)
        {
            lock (gate)
            {
                parked++;
                // The filter does two jobs: it completes each watch whose count has been reached
                // and drops it from the list. With watches for 1 and 40, the first timer completes
                // the one for 1 and leaves the other.
                watches.RemoveAll(w => w.Count <= parked && w.Reached.TrySetResult());
            }
        }

        return timer;
    }

    // Moves the clock on in small steps until the wait answers: a wait woken meanwhile (PostgreSQL's notice of an
    // earlier order may come late) arms its timer again for what is left, perhaps after a single step was taken.
    public async Task<string> AdvanceUntilAsync(Task<string> wait)
    {
        // The limit is real time. With up to 50 ms spent on each 100 ms step, the loop covers
        // roughly 10 s of the fake clock, so a caller advances the bulk of a long wait beforehand.
        var limit = Stopwatch.StartNew();
        while (!wait.IsCompleted && limit.Elapsed < TimeSpan.FromSeconds(5))
        {
            Advance(TimeSpan.FromMilliseconds(100));
            // The short real delay lets the server's threads act on the step before the next one.
            // It ends early once the answer is there.
            await Task.WhenAny(wait, Task.Delay(50));
        }

        // Returns the answer, or throws a time-out if the steps did not bring one.
        return await wait.WaitAsync(TimeSpan.FromSeconds(1));
    }

    // How many waits have parked on the clock so far.
    public int Parked
    {
        get
        {
            lock (gate)
            {
                return parked;
            }
        }
    }

    // Completes once this many waits in all have parked on the clock.
    public async Task ParkedAsync(int count)
    {
        // The result is set while the gate is held, on the thread that creates a timer. Without
        // this option the waiting test could go on right there, inside the lock.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Checking and adding happen under one lock. Otherwise a timer created between the two
        // would be missed, and the watch would wait for one that had already come.
        lock (gate)
        {
            if (parked >= count)
            {
                return;
            }

            watches.Add((count, reached));
        }

        try
        {
            await reached.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{count} parked waits expected, {parked} parked");
        }
    }
}
