/*
 * Runs the order server against a test database and a local mail sink, and checks what becomes of
 * the rows in mail_outbox: sent once, retried after a refused connection, taken over from a dead
 * lease holder, or given up. Tests fill the table through server commands, through the store or by
 * plain SQL, then poll the table and the sink until the expected state appears. Server, sink and
 * SQLite file share one temporary folder, which is deleted after the sink and the database have
 * been disposed. The second class runs the sender without a server, on a SQLite store, and reads
 * its captured log.
 */
using System.Globalization;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Lunetra.OrderServer.Tests.Mail;

// The server's mail kept in the database and sent from there, against the real mail sink.
[OnEachDatabase]
public sealed class MailOutboxTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for each WaitUntilAsync call. A passing wait ends as soon as its condition
    /// holds, so a generous value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder or the database
    /// file in it.
    /// </summary>
    private readonly string dataDir = RunningServer.NewTempDir();
    private TestDatabase database = null!;
    private MailSinkServer sink = null!;

    public async Task InitializeAsync()
    {
        database = await TestDatabase.CreateAsync(SuiteBackend.Current);
        // Port 0 lets the system pick a free port. The sink is built but not started, so each test
        // decides when mail can arrive; its account can already be read, which StartServerAsync
        // relies on.
        sink = new MailSinkServer(new MailSinkOptions(Path.Combine(dataDir, "sink"), 0));
    }

    public async Task DisposeAsync()
    {
        // The sink and the database go first because their files may lie in the folder deleted
        // below. A folder that still cannot be removed is left behind and does not fail the test.
        await sink.DisposeAsync();
        await database.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string SqlitePath => Path.Combine(dataDir, "lunetra.db");

    // A server on this test's database and data folder that submits its mail to the given port as the sink's account.
    private Task<RunningServer> StartServerAsync(int smtpPort, params string[] more) =>
        RunningServer.StartAsync(dataDir: dataDir, extraArgs:
        [
            .. database.ServerArgs, "--Owner:ServerKey=outbox-test-key",
            "--Smtp:Host=127.0.0.1", "--Smtp:Port=" + smtpPort.ToString(CultureInfo.InvariantCulture), "--Smtp:User=" + sink.Account.User,
            "--Smtp:Password=" + sink.Account.Password, "--Smtp:TrustedCertificate=" + sink.Account.CertificatePath,
            "--Outbox:RetrySeconds=0.2", "--Outbox:MaxRetrySeconds=0.5", "--Outbox:PollSeconds=0.2", .. more,
        ]);

    [BackendFact]
    public async Task Mail_queued_when_the_server_stops_is_sent_by_its_next_start_exactly_once()
    {
        using var silent = new SilentSmtp();
        var first = await StartServerAsync(silent.Port);
        try
        {
            var customer = await first.CommandAsync("musteriekle", ("musAdSoyad", "Ayşe Yılmaz"), ("musEmail", "ayse@example.com"),
                ("musTelefon", "05321234567"), ("musAdres", "Kadıköy"));
            // Each round creates one order and moves it from status 0 to 1; that change is what
            // queues the mail, so five rounds leave five rows.
            for (var i = 1; i <= 5; i++)
            {
                Assert.Equal("1", await first.CommandAsync("siparisekle", [.. RunningServer.OrderFields("K-" + i), ("musteriID", customer)]));
                // The newest order is the one just created, because the orders are made one after
                // another on a server nobody else uses.
                var id = (await first.Store.LatestOrderIdAsync(CancellationToken.None)).ToString(CultureInfo.InvariantCulture);
                Assert.Equal("1", await first.OwnerCommandAsync("siparisdurum", ("siparisID", id), ("siparisDurum", "1"), ("eskiDurum", "0")));
            }

            // The sender hangs on the first message while the server is stopped.
            await WaitUntilAsync(() => silent.Connections > 0, "the first send to start");
        }
        finally
        {
            await first.DisposeAsync();
        }

        // A clean stop must leave all five rows open and unleased, including the one whose send
        // was hanging. A lease left behind would make the next start wait for it to run out.
        Assert.Equal(5, await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NULL AND failed_at IS NULL AND lease_owner IS NULL"));
        // The send cut off by the stop does not count as an attempt. SUM over no rows gives NULL,
        // which COALESCE turns into 0 so that ScalarAsync can convert it.
        Assert.Equal(0, await ScalarAsync("SELECT COALESCE(SUM(attempts), 0) FROM mail_outbox"));

        await sink.StartAsync();
        await using var second = await StartServerAsync(sink.Port);
        // Waiting for the table, not for the sink, means the subjects are compared only after all
        // five sends have been recorded.
        await WaitUntilAsync(async () => await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NOT NULL") == 5, "all five marked sent");
        // Sorted because the order of delivery is not part of the check. A message sent twice
        // would make the list longer than the five expected.
        var subjects = sink.Store.Messages.Select(m => m.Subject).Order(StringComparer.Ordinal).ToList();
        Assert.Equal([.. Enumerable.Range(1, 5).Select(i => $"K-{i} nolu siparişinizin durumu: Hazırlanıyor")], subjects);
        Assert.All(sink.Store.Messages, m => Assert.Equal(["ayse@example.com"], m.To));
    }

    [BackendFact]
    public async Task A_mail_server_that_goes_away_midway_gets_every_message_once_when_it_is_back()
    {
        await sink.StartAsync();
        using var proxy = new CuttableSmtp(sink.Port);
        await using var server = await StartServerAsync(proxy.Port);
        // The store doubles as the outbox, so mail can be queued directly without creating orders
        // first.
        var outbox = (IMailOutbox)server.Store;
        await QueueAsync(outbox, 1, 2);
        await WaitUntilAsync(() => sink.Store.Messages.Count == 2, "the first two delivered");

        // Only connections made from now on are cut. The first two messages have already reached
        // the sink, so they are not affected.
        proxy.Open = false;
        await QueueAsync(outbox, 3, 5);
        // Each of the three is refused, waits and is tried again.
        await WaitUntilAsync(async () => await ScalarAsync("SELECT COALESCE(MIN(attempts), 0) FROM mail_outbox WHERE sent_at IS NULL") >= 2,
            "every waiting message tried twice");
        Assert.Equal(2, sink.Store.Messages.Count);
        // Repeated connection failures must leave the rows waiting, not mark them failed, or they
        // would not go out once the proxy opens again.
        Assert.Equal(3, await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NULL AND failed_at IS NULL AND last_error = 'ConnectFailed'"));

        proxy.Open = true;
        await WaitUntilAsync(async () => await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NOT NULL") == 5, "all five marked sent");
        Assert.Equal(["Konu 1", "Konu 2", "Konu 3", "Konu 4", "Konu 5"], sink.Store.Messages.Select(m => m.Subject).Order(StringComparer.Ordinal));
    }

    [BackendFact]
    public async Task Mail_a_dead_sender_held_is_sent_by_another_once_its_lease_has_run_out()
    {
        await sink.StartAsync();
        await using var server = await StartServerAsync(sink.Port);
        // The lease ends three seconds from now, written as Unix milliseconds, the form the
        // lease_until column is given here.
        var until = DateTimeOffset.UtcNow.AddSeconds(3).ToUnixTimeMilliseconds();
        // The rows look as if a sender named 'dead' had claimed them and vanished: next_attempt 0
        // makes them due at once and attempts is already 1, so only the lease holds them back.
        await database.ExecuteAsync(
            "INSERT INTO mail_outbox (recipient, subject, body, queued_at, next_attempt, attempts, lease_owner, lease_until) VALUES " +
            string.Join(", ", Enumerable.Range(1, 3).Select(i => $"('elif@example.com', 'Kalan {i}', 'Metin', '2027-01-01', 0, 1, 'dead', {until})")),
            SqlitePath);

        // One second is about five polls at 0.2 s but well short of the three-second lease, so an
        // empty sink shows that the running sender respects a lease it does not own.
        await Task.Delay(1000);
        Assert.Empty(sink.Store.Messages);
        await WaitUntilAsync(async () => await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NOT NULL") == 3, "the three marked sent");
        Assert.Equal(["Kalan 1", "Kalan 2", "Kalan 3"], sink.Store.Messages.Select(m => m.Subject).Order(StringComparer.Ordinal));
    }

    [BackendFact]
    public async Task Two_servers_on_one_database_send_each_message_once()
    {
        await sink.StartAsync();
        await using var a = await StartServerAsync(sink.Port);
        await using var b = await StartServerAsync(sink.Port);
        // Both servers are already polling when one statement adds forty due rows, so they compete
        // for the same messages.
        await database.ExecuteAsync(
            "INSERT INTO mail_outbox (recipient, subject, body, queued_at, next_attempt) VALUES " +
            string.Join(", ", Enumerable.Range(1, 40).Select(i => $"('elif@example.com', 'Toplu {i:00}', 'Metin', '2027-01-01', 0)")),
            SqlitePath);

        await WaitUntilAsync(async () => await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NOT NULL") == 40, "all forty marked sent");
        // Two digits make ordinal order equal numeric order; unpadded, 10 would sort before 2. A
        // message sent by both servers would appear twice and break the equality.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $"Toplu {i:00}"), sink.Store.Messages.Select(m => m.Subject).Order(StringComparer.Ordinal));
    }

    [BackendFact]
    public async Task A_recipient_that_can_never_be_mailed_is_given_up_at_once_and_the_next_message_goes_on()
    {
        await sink.StartAsync();
        await using var server = await StartServerAsync(sink.Port);
        // The first row holds two addresses in its single recipient field, which is refused; the
        // second is valid and shows that the refusal does not block the queue.
        await database.ExecuteAsync(
            "INSERT INTO mail_outbox (recipient, subject, body, queued_at, next_attempt) VALUES " +
            "('ayse@example.com, elif@example.com', 'İki alıcı', 'Metin', '2027-01-01', 0), ('elif@example.com', 'Geçer', 'Metin', '2027-01-01', 0)",
            SqlitePath);

        // Either outcome counts as settled, so a wrong outcome shows up in the checks below and
        // not as a timeout.
        await WaitUntilAsync(async () => await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NOT NULL OR failed_at IS NOT NULL") == 2,
            "both messages settled");
        Assert.Equal(["Geçer"], sink.Store.Messages.Select(m => m.Subject));
        // An attempts value of 1 together with failed_at shows that this refusal is final, unlike
        // ConnectFailed, which is retried.
        Assert.Equal(1, await ScalarAsync("SELECT COUNT(*) FROM mail_outbox WHERE failed_at IS NOT NULL AND attempts = 1 AND last_error = 'RecipientRefused'"));
    }

    /// <summary>
    /// Both ends are included: 3 and 5 queue "Konu 3", "Konu 4" and "Konu 5".
    /// </summary>
    private static async Task QueueAsync(IMailOutbox outbox, int from, int to)
    {
        for (var i = from; i <= to; i++)
        {
            await outbox.QueueMailAsync(new QueuedMail("elif@example.com", "Konu " + i.ToString(CultureInfo.InvariantCulture), "Metin"), CancellationToken.None);
        }
    }

    private async Task<long> ScalarAsync(string sql)
    {
        // A null connection string means the test runs on SQLite. Pooling is off there so that
        // closing the connection releases the file, which DisposeAsync later deletes.
        System.Data.Common.DbConnection connection = database.ConnectionString is null
            ? new SqliteConnection("Data Source=" + SqlitePath + ";Pooling=false")
            : new NpgsqlConnection(database.ConnectionString);
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            // The two databases may return different numeric types for the same aggregate, so the
            // value is converted. A NULL result would throw here, hence the COALESCE in the
            // queries.
            return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
    }

    private static Task WaitUntilAsync(Func<bool> condition, string what) => WaitUntilAsync(() => Task.FromResult(condition()), what);

    /// <summary>
    /// The condition is checked before the deadline, so one that already holds returns without
    /// delay. An exception from the condition ends the wait at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(50);
        }
    }
}

// The sender on its own, with its log: each failed attempt is one line that names the failure and the wait, and
// neither the addresses nor the password.
public sealed class MailOutboxLogTests
{
    [Fact]
    public async Task An_unreachable_mail_server_costs_one_line_per_attempt_without_addresses_or_password()
    {
        var dir = RunningServer.NewTempDir();
        using var log = new Lunetra.OrderServer.Tests.MailSink.CapturedLog();
        using var loggers = log.Factory();
        await using var store = new SqliteOrderStore(Path.Combine(dir, "lunetra.db"));
        // The tables must exist before the sender starts polling them.
        await store.MigrateAsync(CancellationToken.None);
        // A 60 s retry keeps second attempts outside the 20 s this test waits, so each message
        // yields one failure line, while the 0.1 s poll picks new mail up quickly.
        var options = new Lunetra.OrderServer.Mail.OutboxOptions { RetrySeconds = 60, PollSeconds = 0.1 };
        using var outbox = new Lunetra.OrderServer.Mail.MailOutbox(
            new Lunetra.Mail.SmtpSettings("127.0.0.1", RunningServer.FreePort(), "lunetra@localhost", "gizli-parola-51", null), store, options,
            TimeProvider.System, loggers.CreateLogger<Lunetra.OrderServer.Mail.MailOutbox>());
        await outbox.StartAsync(CancellationToken.None);
        try
        {
            await store.QueueMailAsync(new QueuedMail("ayse@example.com", "Konu", "Metin"), CancellationToken.None);
            await store.QueueMailAsync(new QueuedMail("elif@example.com", "Konu", "Metin"), CancellationToken.None);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (log.Lines.Count(l => l.Contains("attempt 1: mail not sent (ConnectFailed)", StringComparison.Ordinal)) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for two failed attempts");
                await Task.Delay(50);
            }

            // Assert.All passes on an empty list, but the loop above has already made sure that at
            // least two such lines exist.
            Assert.All(log.Lines.Where(l => l.Contains("attempt 1", StringComparison.Ordinal)),
                l => Assert.EndsWith("next attempt in 60 s", l, StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains("example.com", StringComparison.Ordinal) || l.Contains("gizli-parola-51", StringComparison.Ordinal));
        }
        finally
        {
            // The sender is stopped before its folder is deleted, so it does not poll a database
            // that is being removed.
            await outbox.StopAsync(CancellationToken.None);
            Directory.Delete(dir, recursive: true);
        }
    }
}
