/*
 * Tests the owner's long poll, siparisbekle, which takes the highest order ID the owner knows and
 * answers with the current highest one, either when a newer order exists or when the configured
 * wait ends. Tests start a wait without awaiting it, add an order through siparisekle, and then
 * time the answer. Since a timed-out wait also gives a valid ID, the time bounds are what tell
 * waking, refusal and timeout apart. Other tests cover the order mail to the owner and two servers
 * sharing one PostgreSQL database.
 */
using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Alerts;

[OnEachDatabase]
public sealed class OrderWaitTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// Formats the seconds with the invariant culture, so a fraction keeps its decimal point on a
    /// machine whose culture writes a comma. The extra arguments follow the wait setting.
    /// </summary>
    private Task<RunningServer> StartAsync(double waitSeconds = 20, params string[] extra) =>
        RunningServer.StartAsync(Backend, extraArgs: ["--Alerts:WaitSeconds=" + waitSeconds.ToString(CultureInfo.InvariantCulture), .. extra]);

    private static Task<string> WaitAsync(RunningServer server, string sonId) => server.OwnerCommandAsync("siparisbekle", ("sonID", sonId));

    [BackendFact]
    public async Task A_wait_is_answered_with_the_new_id_as_soon_as_the_order_is_committed()
    {
        await using var server = await StartAsync();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));

        var wait = WaitAsync(server, "1");
        // Gives the request time to reach the server and start waiting. Without the pause the
        // order could be stored first, and the wait would be answered from the store instead of
        // being woken.
        await Task.Delay(300);
        Assert.False(wait.IsCompleted, "the wait answered before any new order");
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K2")));
        // Started after the order has been answered, so it measures just the delay between that
        // answer and the waiter's.
        var committed = Stopwatch.StartNew();
        var answer = await wait;
        // Far below the 20 s wait: the order woke the waiter, no poll found it.
        Assert.True(committed.Elapsed < TimeSpan.FromSeconds(1), $"answered {committed.ElapsedMilliseconds} ms after the commit");
        Assert.Equal("2", answer);
    }

    [BackendFact]
    public async Task An_order_newer_than_the_known_one_is_answered_at_once_and_nothing_new_after_the_wait()
    {
        await using var server = await StartAsync(waitSeconds: 3);
        // With no orders stored the wait runs its full 3 s and answers 0, the ID the client sent.
        Assert.Equal("0", await WaitAsync(server, "0"));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K2")));

        var clock = Stopwatch.StartNew();
        // The client knows 0 and two orders are stored, so the answer is the highest ID, 2, not
        // the next one, 1.
        Assert.Equal("2", await WaitAsync(server, "0"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "a stored newer order waited");

        clock.Restart();
        Assert.Equal("2", await WaitAsync(server, "2"));
        // The bound lies slightly under the configured 3 s to tolerate timer inaccuracy.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.9), "nothing new was answered before the wait was over");
        // A device that knows more than there is (orders deleted) still learns the highest ID.
        Assert.Equal("2", await WaitAsync(server, "9"));
    }

    /// <summary>
    /// Covers an empty value, a negative number, a fraction, trailing letters and a number beyond
    /// the 32-bit range.
    /// </summary>
    [BackendTheory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("12abc")]
    [InlineData("99999999999")]
    public async Task A_malformed_known_id_is_refused_with_0_at_once(string sonId)
    {
        await using var server = await StartAsync();
        var clock = Stopwatch.StartNew();
        Assert.Equal("0", await WaitAsync(server, sonId));
        // The store is empty, so a wait that ran out would answer 0 too. Staying below 5 s of the
        // 20 s wait is what proves a refusal.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [BackendFact]
    public async Task Many_waiting_owners_hold_no_connection_and_all_learn_of_one_order()
    {
        // With a pool of three connections, waiters that each kept one would starve the order's own insert.
        await using var database = await TestDatabase.CreateAsync(Backend);
        // SQLite has no connection string here, so the array stays empty. For PostgreSQL the pool
        // limit is appended to the string of the database created above.
        string[] pool = database.ConnectionString is { } cs ? ["--Storage:Postgres=" + cs + ";Maximum Pool Size=3"] : [];
        await using var server = await RunningServer.StartAsync(TestBackend.Sqlite, extraArgs: ["--Alerts:WaitSeconds=20", .. pool]);
        // ToArray starts the 40 requests now and keeps their tasks. A lazy sequence would send new
        // requests each time it was enumerated.
        var waits = Enumerable.Range(0, 40).Select(_ => WaitAsync(server, "0")).ToArray();
        await Task.Delay(500);
        Assert.DoesNotContain(waits, w => w.IsCompleted);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        // The 5 s limit is well below the 20 s wait, so answers that come from timeouts cannot
        // pass.
        var answers = await Task.WhenAll(waits).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.All(answers, a => Assert.Equal("1", a));
    }

    [BackendFact]
    public async Task Stopping_the_server_answers_waiting_owners_instead_of_holding_the_shutdown()
    {
        // Disposed by hand at the end, because the test stops the host itself while a wait is
        // still open.
        var server = await StartAsync();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        var wait = WaitAsync(server, "1");
        await Task.Delay(300);
        var clock = Stopwatch.StartNew();
        await server.Host.App.StopAsync();
        // No newer order came, so the released waiter gets the ID it already knew, as it would
        // after a timeout.
        Assert.Equal("1", await wait.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stopping took {clock.Elapsed.TotalSeconds:0.0} s");
        await server.DisposeAsync();
    }

    [BackendFact]
    public async Task With_an_owner_address_each_new_order_is_mailed_to_the_owner_through_the_sink()
    {
        await using var server = await StartAsync(20, "--MailSink:Enabled=true", "--MailSink:Port=0", "--Owner:Email=sahip@lunetra.local");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        // The catalogue knows product 12 but not product 7, so the mail shows one order line with
        // a name and one without.
        await server.Store.ReplaceCatalogueAsync(new Catalogue(
            [new Product(1, 1, 12, "Gül Yüz Kremi", "", "10,00", "9,00", "1", "a.jpg")], [], [], new ClosingRow("", "9,90")), CancellationToken.None);
        Assert.Equal("1", await server.CommandAsync("siparisekle",
            RunningServer.OrderFields("A17", name: "Şule Öztürk", address: "Kat 3 @ Çiçek Sok. No:4 Üsküdar/İstanbul", total: "249.90")));

        // Waits for the mail for up to 20 s, so the test does not depend on it having arrived when
        // the order command returns.
        var mail = await sink.WaitForAsync(m => m.To.Contains("sahip@lunetra.local"), TimeSpan.FromSeconds(20));
        Assert.Equal("Yeni sipariş: A17", mail.Subject);
        Assert.Contains("Ad soyad: Şule Öztürk", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("Adres: Kat 3 @ Çiçek Sok. No:4 Üsküdar/İstanbul", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("Toplam: 249.90 TL", mail.TextBody, StringComparison.Ordinal);
        // Line endings are normalised first because the mail text may carry CRLF, while the
        // expected text uses a bare newline.
        Assert.Contains("- 12 × 2  Gül Yüz Kremi\n- 7 × 1\n", mail.TextBody.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task Without_an_owner_address_no_order_mail_is_sent()
    {
        await using var server = await StartAsync(20, "--MailSink:Enabled=true", "--MailSink:Port=0");
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("K1")));
        // Absence can be checked only after a pause in which a mail could have arrived.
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
        // Both servers get the same database and the same owner key, and the 20 s wait is far
        // longer than the one second allowed for the answer.
        string[] shared = [.. database.ServerArgs, "--Owner:ServerKey=shared-key-for-both", "--Alerts:WaitSeconds=20"];
        var a = await RunningServer.StartAsync(extraArgs: shared);
        var b = await RunningServer.StartAsync(extraArgs: shared);
        try
        {
            var wait = b.OwnerCommandAsync("siparisbekle", ("sonID", "0"));
            await Task.Delay(500);
            Assert.False(wait.IsCompleted);
            Assert.Equal("1", await a.CommandAsync("siparisekle", RunningServer.OrderFields("A-1")));
            var committed = Stopwatch.StartNew();
            var answer = await wait.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.True(committed.Elapsed < TimeSpan.FromSeconds(1), $"answered {committed.ElapsedMilliseconds} ms after the other server's commit");
            // The expected ID is read through the server that took the order, so the test does not
            // assume which number the database assigned.
            Assert.Equal((await a.Store.LatestOrderIdAsync(CancellationToken.None)).ToString(CultureInfo.InvariantCulture), answer);
        }
        finally
        {
            // Both servers are shut down before the database they use is removed.
            await a.DisposeAsync();
            await b.DisposeAsync();
            await database.DisposeAsync();
        }
    }
}
