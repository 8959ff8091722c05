/*
 * Runs owner and customer commands against a running order server and checks which state moves and
 * payment marks it accepts. Each test starts its own server on the current backend, sends
 * commands, then reads the store for the result and for the latest change number, which shows
 * whether anything was written. In the answers to moves and marks, "1" means done or already so,
 * "2" means refused because of the state, and "0" means a value that is not accepted. Order IDs
 * are written as literals counting from 1, so the tests rely on each server starting with no
 * orders.
 */
using System.Diagnostics;
using System.Globalization;
using Lunetra.OrderServer.MailSink;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Lunetra.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Commands;

// State moves and payment marks from several owner devices: forward only, and only from what the device shows.
[OnEachDatabase]
public sealed class SafeMoveTests
{
    /// <summary>
    /// Upper limit for awaiting a mail or a pending answer. It is a ceiling and not a pause, so a
    /// passing run goes on as soon as the awaited thing arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The states tried as both ends of a move, giving 5 × 5 = 25 pairs. "9" is the cancelled
    /// state; it and "3" have no way out in the table below.
    /// </summary>
    private static readonly string[] States = ["0", "1", "2", "3", "9"];

    // Forward along 0 → 1 → 2 → 3, and cancelled from 0, 1 or 2; nothing else.
    private static readonly HashSet<(string, string)> Allowed =
        [("0", "1"), ("0", "2"), ("0", "3"), ("0", "9"), ("1", "2"), ("1", "3"), ("1", "9"), ("2", "3"), ("2", "9")];

    private static TestBackend Backend => SuiteBackend.Current;

    private static string SqlitePath(RunningServer server) => Path.Combine(server.DataDir, "lunetra.db");

    // One order per pair of states, each put at its first state behind the server's back.
    private static async Task<Dictionary<(string From, string To), int>> OrdersAtAsync(RunningServer server)
    {
        // Keyed by the pair, so a test can tell from the key alone what the answer and the stored
        // state must be.
        var orders = new Dictionary<(string, string), int>();
        foreach (var from in States)
        {
            foreach (var to in States)
            {
                // The order is added at "0" through the store, and its number carries the pair,
                // such as M-12 for "1" → "2".
                var id = (await server.Store.AddOrderAsync(new NewOrder("2024-03-05 14:20", "Banka", $"M-{from}{to}", "Elif", "10.00", "0532", "Kadıköy", "0",
                    [new OrderLine(1, 1)]), CancellationToken.None)).Id;
                // Direct SQL sets the state without going through the move rules, which would
                // refuse to bring an order to some starting points. It also leaves the time of the
                // move empty, and the caller depends on that to tell moved orders from the rest.
                await server.Database.ExecuteAsync($"UPDATE orders SET status = '{from}' WHERE id = {id}", SqlitePath(server));
                orders[(from, to)] = id;
            }
        }

        return orders;
    }

    /// <summary>
    /// Runs the full table twice, with and without the old state in the command. Both runs must
    /// give the same answers, because the old state sent here is the true one.
    /// </summary>
    [BackendTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Every_move_from_every_state_is_done_or_refused_with_2_and_a_refused_one_changes_nothing(bool withOldState)
    {
        await using var server = await RunningServer.StartAsync(Backend);
        var orders = await OrdersAtAsync(server);
        // Read after the orders are set up, so that only the moves below count towards the
        // difference.
        var before = await server.Store.LatestChangeAsync(CancellationToken.None);
        var taken = 0;
        foreach (var ((from, to), id) in orders)
        {
            (string, string)[] fields = [("siparisID", id.ToString(CultureInfo.InvariantCulture)), ("siparisDurum", to)];
            var answer = await server.OwnerCommandAsync("siparisdurum", withOldState ? [.. fields, ("eskiDurum", from)] : fields);
            var moves = Allowed.Contains((from, to));
            // A state already held is answered "1" like a real move. Of the 25 pairs, 9 are moves,
            // 5 ask for the held state and 11 are refused with "2".
            Assert.True((moves || from == to ? "1" : "2") == answer, $"{from} → {to} answered {answer}");
            // Only real moves are counted, so this ends at 9; a held state answers "1" but must
            // not raise the change number.
            taken += moves ? 1 : 0;
        }

        var stored = (await server.Store.ListOrdersAsync(CancellationToken.None)).ToDictionary(o => o.Id);
        foreach (var ((from, to), id) in orders)
        {
            // For a held state both ends are equal, so expecting the first one covers it as well
            // as the refusals.
            Assert.Equal(Allowed.Contains((from, to)) ? to : from, stored[id].Status);
            // The time of the move is filled only by a move that was made, so asking for the held
            // state must leave it empty.
            Assert.Equal(Allowed.Contains((from, to)), stored[id].StatusAt.Length > 0);
        }

        // One change number per move made, none for a refused move or a state already held.
        Assert.Equal(before + taken, await server.Store.LatestChangeAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task A_stale_device_is_answered_2_whatever_it_asks_and_the_order_stays_as_the_other_device_left_it()
    {
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--MailSink:Enabled=true", "--MailSink:Port=0"]);
        // The sink is taken from the server's own services, so the test sees the mails that this
        // server sent.
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        var ayse = await server.CommandAsync("musteriekle", ("musAdSoyad", "Ayşe"), ("musEmail", "ayse@example.com"), ("musTelefon", "0532"), ("musAdres", "Kadıköy"));
        Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields("D-1"), ("musteriID", ayse)]));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1"), ("eskiDurum", "0")));
        // Waiting for this mail before going on means that it cannot arrive late and be mistaken
        // for one caused by a refused move.
        await sink.WaitForAsync(m => m.Subject.EndsWith("Hazırlanıyor", StringComparison.Ordinal), Patience);
        var latest = await server.Store.LatestChangeAsync(CancellationToken.None);

        // The other device still shows "0": even a move that would be allowed from "1" is refused.
        foreach (var to in new[] { "2", "9", "1", "3" })
        {
            // The "1" in the list is the telling case: the order is already at "1", yet the answer
            // is "2" and not "1". The old state is compared first, and only a device that shows
            // the true state gets the lenient answer for a state already held.
            Assert.Equal("2", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", to), ("eskiDurum", "0")));
        }

        // An old state that is no state at all is treated as one that does not match, hence "2".
        // The payment mark differs: a stale "1" gives "2", but an unreadable "evet" gives "0".
        Assert.Equal("2", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2"), ("eskiDurum", "x")));
        Assert.Equal("2", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "0"), ("eskiOdendi", "1")));
        Assert.Equal("0", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1"), ("eskiOdendi", "evet")));
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(("1", false, ""), (order.Status, order.Paid, order.PaidAt));
        // None of the seven commands since the number was read may have used up a change number;
        // otherwise other devices would be woken for nothing.
        Assert.Equal(latest, await server.Store.LatestChangeAsync(CancellationToken.None));
        // A refused move mails nobody: the customer has the one mail of the move that was made.
        await Task.Delay(300);
        Assert.Single(sink.Messages);

        // The mark follows what the device shows: set, then taken back by a device that saw it set.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1"), ("eskiOdendi", "0")));
        // The same request again is refused although the order is already paid, since this device
        // still shows it as unpaid.
        Assert.Equal("2", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1"), ("eskiOdendi", "0")));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "0"), ("eskiOdendi", "1")));
        Assert.False(Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None)).Paid);
    }

    [BackendFact]
    public async Task Of_two_devices_moving_one_order_at_the_same_moment_exactly_one_wins()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        const int orders = 20;
        for (var i = 0; i < orders; i++)
        {
            await server.Store.AddOrderAsync(new NewOrder("2024-03-05 14:20", "Banka", "Y-" + i.ToString(CultureInfo.InvariantCulture), "Elif", "10.00", "0532",
                "Kadıköy", "0", [new OrderLine(1, 1)]), CancellationToken.None);
        }

        // Both devices show "0" and "not paid"; one ships, the other cancels; both mark it paid.
        var rounds = await Task.WhenAll(Enumerable.Range(1, orders).Select(async id =>
        {
            var order = id.ToString(CultureInfo.InvariantCulture);
            var answers = await Task.WhenAll(
                server.OwnerCommandAsync("siparisdurum", ("siparisID", order), ("siparisDurum", "2"), ("eskiDurum", "0")),
                server.OwnerCommandAsync("siparisdurum", ("siparisID", order), ("siparisDurum", "9"), ("eskiDurum", "0")),
                server.OwnerCommandAsync("siparisodeme", ("siparisID", order), ("odendi", "1"), ("eskiOdendi", "0")),
                server.OwnerCommandAsync("siparisodeme", ("siparisID", order), ("odendi", "1"), ("eskiOdendi", "0")));
            return (Id: id, Answers: answers);
        }));

        var stored = (await server.Store.ListOrdersAsync(CancellationToken.None)).ToDictionary(o => o.Id);
        foreach (var (id, answers) in rounds)
        {
            // Sorted because either device may win. The table also allows "2" → "9", so without
            // the old state a cancel arriving second could succeed too; the old state "0" is what
            // makes it lose.
            Assert.Equal(["1", "2"], answers[..2].Order());
            // The stored state must be that of the winner: "2" if the shipping device was answered
            // "1", otherwise "9".
            Assert.Equal(answers[0] == "1" ? "2" : "9", stored[id].Status);
            Assert.Equal(["1", "2"], answers[2..].Order());
            Assert.True(stored[id].Paid);
        }

        // Three change numbers per order: one for adding it, one for the winning move and one for
        // the winning mark. For 20 orders that is 60, and a losing command that took a number
        // would push it higher.
        Assert.Equal(orders * 3, await server.Store.LatestChangeAsync(CancellationToken.None));
    }

    [BackendFact]
    public async Task A_new_order_is_stored_as_new_whatever_state_the_client_sends()
    {
        await using var server = await RunningServer.StartAsync(Backend);
        // Covers valid later states, a text that a spreadsheet would read as a formula, an unknown
        // state and an empty one. The order is accepted each time; only the state sent is
        // disregarded.
        foreach (var state in new[] { "3", "9", "=1+1", "x", "" })
        {
            // Swaps the value of the state field alone and keeps the other fields and their order.
            var fields = RunningServer.OrderFields("N-" + state).Select(f => f.Item1 == "siparisDurum" ? (f.Item1, state) : f).ToArray();
            Assert.Equal("1", await server.CommandAsync("siparisekle", fields));
        }

        Assert.All(await server.Store.ListOrdersAsync(CancellationToken.None), o => Assert.Equal("0", o.Status));
        var figures = await server.Store.SummarizeSalesAsync(DateTimeOffset.Now, CancellationToken.None);
        // The sales figures agree with the list: five orders at "0", and no entry for states that
        // no order holds.
        Assert.Equal([new StatusCount("0", 5)], figures.Statuses);
    }

    [BackendFact]
    public async Task A_wait_on_sonSurum_wakes_for_a_move_made_on_another_device_and_answers_the_highest_change_number()
    {
        // The wait is cut to two seconds, and the time limits in this test are chosen around that
        // number.
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--Alerts:WaitSeconds=2"]);
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("W-1")));
        var known = await server.Store.LatestChangeAsync(CancellationToken.None);
        Task<string> WaitAsync(long after) => server.OwnerCommandAsync("siparisbekle", ("sonSurum", after.ToString(CultureInfo.InvariantCulture)));

        // A change already stored is answered at once.
        var clock = Stopwatch.StartNew();
        Assert.Equal(known.ToString(CultureInfo.InvariantCulture), await WaitAsync(0));
        // 1.5 seconds lies below the two-second wait, so an answer within it cannot come from a
        // wait that ran out.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), "a stored change waited");

        // Functions and not started tasks, so each command is sent only once a wait is pending.
        // The deletion has to come last, because the other two need the order to exist.
        foreach (var change in new Func<Task<string>>[]
        {
            () => server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "1"), ("eskiDurum", "0")),
            () => server.OwnerCommandAsync("siparisodeme", ("siparisID", "1"), ("odendi", "1")),
            () => server.OwnerCommandAsync("siparissil", ("siparisID", "1")),
        })
        {
            var wait = WaitAsync(known);
            await Task.Delay(300);
            // Proves that the wait is really pending after 300 ms; otherwise the answer below
            // might have nothing to do with the change.
            Assert.False(wait.IsCompleted, "the wait answered before any change");
            Assert.Equal("1", await change());
            clock.Restart();
            var answer = await wait.WaitAsync(Patience);
            // By now about 0.3 of the two seconds are gone, so a wait that merely ran out would
            // answer some 1.7 seconds after the change. Less than one second means that the change
            // woke it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"answered {clock.ElapsedMilliseconds} ms after the change");
            // Moves the starting point on; with the old number the next wait would find a stored
            // change and answer at once.
            known = await server.Store.LatestChangeAsync(CancellationToken.None);
            Assert.Equal(known.ToString(CultureInfo.InvariantCulture), answer);
        }

        // Nothing new: after the wait, the number as it stands. The old form of the wait still answers order IDs.
        clock.Restart();
        Assert.Equal(known.ToString(CultureInfo.InvariantCulture), await WaitAsync(known));
        // Slightly under two seconds, to leave room for timer inaccuracy.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.9), "nothing new was answered before the wait was over");
        Assert.Equal("1", await server.CommandAsync("siparisekle", RunningServer.OrderFields("W-2")));
        // Order 1 has been deleted and W-2 got ID 2, so the old form answers "2", an order ID and
        // not a change number.
        Assert.Equal("2", await server.OwnerCommandAsync("siparisbekle", ("sonID", "0")));
    }

    [BackendFact]
    public async Task Tracking_goes_with_the_move_to_shipped_into_the_customers_mail_her_list_and_the_book()
    {
        // Sets up one carrier with a link template, where {takipNo} marks the place of the
        // tracking number.
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--MailSink:Enabled=true", "--MailSink:Port=0",
            "--Cargo:Carriers:Bizim Kurye=https://kurye.example/izle?no={takipNo}"]);
        var sink = server.Host.App.Services.GetRequiredService<MailSinkStore>();
        var ayse = await server.CommandAsync("musteriekle", ("musAdSoyad", "Ayşe Yılmaz"), ("musEmail", "ayse@example.com"), ("musTelefon", "0532"),
            ("musAdres", "Kadıköy"));
        foreach (var number in new[] { "T-1", "T-2", "T-3" })
        {
            Assert.Equal("1", await server.CommandAsync("siparisekle", [.. RunningServer.OrderFields(number), ("musteriID", ayse)]));
        }

        // The carrier is typed in lower case and still finds "Bizim Kurye" in the setting. The
        // mail keeps the name as typed, and the link carries the number escaped: "AB 12/3" becomes
        // AB%2012%2F3.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2"), ("eskiDurum", "0"),
            ("kargoFirma", "bizim kurye"), ("takipNo", "AB 12/3")));
        // The space after the number in the subject keeps T-1 from matching a longer number that
        // begins the same way.
        var mail = await sink.WaitForAsync(m => m.Subject.StartsWith("T-1 ", StringComparison.Ordinal), Patience);
        Assert.Contains("Kargo firması: bizim kurye\n", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("Takip numarası: AB 12/3\n", mail.TextBody, StringComparison.Ordinal);
        Assert.Contains("https://kurye.example/izle?no=AB%2012%2F3", mail.TextBody, StringComparison.Ordinal);

        // A carrier outside the table is named without a link; a line break and "@" keep to the server's text rules.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "2"), ("siparisDurum", "2"),
            ("kargoFirma", "Aras Kargo"), ("takipNo", "99@1\n2")));
        var other = await sink.WaitForAsync(m => m.Subject.StartsWith("T-2 ", StringComparison.Ordinal), Patience);
        // The "@" has become its full-width form and the line break a space, so the number stays
        // on one line and holds no field separator.
        Assert.Contains("Takip numarası: 99＠1 2\n", other.TextBody, StringComparison.Ordinal);
        Assert.DoesNotContain("http", other.TextBody, StringComparison.Ordinal);

        // Over its limit the move is refused; tracking on another state is not kept.
        Assert.Equal("0", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "3"), ("siparisDurum", "2"), ("takipNo", new string('7', 65))));
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "3"), ("siparisDurum", "1"), ("kargoFirma", "UPS"), ("takipNo", "1Z")));

        var mine = ListCommandTests.RowsOf(await server.CommandAsync("siparislerim", ("musteriID", ayse)));
        // Newest first: number, state, then carrier, tracking number and link after the described fields, then the order's
        // lines. The table in the setting replaces the default one, so "Aras Kargo" has no link here.
        Assert.All(mine, r => Assert.Equal(12, r.Length));
        Assert.Equal(
            [["T-3", "1", "", "", ""], ["T-2", "2", "Aras Kargo", "99＠1 2", ""], ["T-1", "2", "bizim kurye", "AB 12/3", "https://kurye.example/izle?no=AB%2012%2F3"]],
            mine.Select(r => new[] { r[0], r[4], r[8], r[9], r[10] }));

        // A number corrected at "2" is kept with a change number and mails nobody again.
        var before = await server.Store.LatestChangeAsync(CancellationToken.None);
        // The state stays at "2" and only the tracking number is sent, so the carrier stored
        // earlier must survive. Unlike a plain repeat of a held state, this changes the order and
        // therefore takes one change number.
        Assert.Equal("1", await server.OwnerCommandAsync("siparisdurum", ("siparisID", "1"), ("siparisDurum", "2"), ("eskiDurum", "2"), ("takipNo", "AB 124")));
        Assert.Equal(before + 1, await server.Store.LatestChangeAsync(CancellationToken.None));
        // Asks for changes after the number read just before the correction, so the feed must hold
        // that one change.
        var feed = OrderChangeFeed.Parse(await server.OwnerCommandAsync("siparisdegisiklikleri", ("sonSurum", before.ToString(CultureInfo.InvariantCulture))))!;
        var corrected = Assert.Single(feed.Changes);
        Assert.Equal((1L, "bizim kurye", "AB 124", "2"), (corrected.OrderId, corrected.Carrier, corrected.TrackingNumber, corrected.Row![8]));
        await Task.Delay(300);
        // One mail each for T-1 and T-2; a third would mean that the correction mailed the
        // customer again.
        Assert.Equal(2, sink.Messages.Count(m => m.Subject.Contains("Kargoya verildi", StringComparison.Ordinal)));
    }
}
