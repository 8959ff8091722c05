/*
 * Checks how the owner's running app notices new orders. The app keeps a siparisbekle request open
 * with the last order id it knows; when a higher id comes back it fetches the orders with
 * siparissorgula, raises a notification and raises the count on the desk. Some tests run against a
 * real order server, others replace the transport to script failures or hold answers back. The
 * saved files usery.sav and sprsID.sav decide who the device belongs to and which order it saw
 * last, so they are written before the app starts. Pauses run on the game clock, which moves only
 * as the tests tick it or wait through the harness.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.platform.Notifications;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Web;

namespace Lunetra.App.Tests.orders;

/// <summary>The owner's device learns of new orders while it runs: notification, count, and a wait that survives failures.</summary>
[Collection("app")]
public sealed class AlertTests
{
    /// <summary>
    /// Stands in for the desktop service: it keeps each message and reports the chosen outcome
    /// before Notify returns. The queue is concurrent so that it can be filled and read from
    /// different threads.
    /// </summary>
    private sealed class RecordingNotifier(NotificationOutcome outcome = NotificationOutcome.Shown) : IDesktopNotifier
    {
        public ConcurrentQueue<(string Summary, string Body)> Shown { get; } = new();

        public void Notify(string summary, string body, Action<NotificationOutcome, string>? onDone = null)
        {
            Shown.Enqueue((summary, body));
            // The error name goes along only when the outcome is not Shown; the app is expected to
            // repeat it in its log line.
            onDone?.Invoke(outcome, outcome == NotificationOutcome.Shown ? "" : "org.freedesktop.DBus.Error.ServiceUnknown");
        }
    }

    /// <summary>
    /// Places an order as a customer's app would, with a form post. The server numbers the orders
    /// itself, so the first one placed gets id 1, the second id 2, and lastSeen values refer to
    /// these.
    /// </summary>
    private static async Task OrderAsync(OrderServerFixture server, string number, string name, string total)
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["komut"] = "siparisekle",
            ["tarih"] = "2026-12-24 08:15",
            ["odemeSekli"] = "Kapıda Ödeme",
            ["siparisNo"] = number,
            ["gonAdSoyad"] = name,
            ["toplamFiyat"] = total,
            ["gonTelefon"] = "05321112233",
            ["gonAdres"] = "Moda Cad. 5 Kadıköy",
            ["urunlerid"] = "1@",
            ["urunleradet"] = "1@",
            ["siparisDurum"] = "0",
        });
        // "1" is the answer to each successful order, not its id.
        Assert.Equal("1", await (await http.PostAsync(server.CommandUrl, form)).Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Starts an app signed in as the owner. Both files must exist before Start, and the name and
    /// code in usery.sav have to be the server's own. A null notifier registers no service at all,
    /// which is a different case from one that refuses.
    /// </summary>
    private static AppHarness OwnerApp(OrderServerFixture server, TempFolder dataDir, IDesktopNotifier? notifier, string? lastSeen = null)
    {
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), $"{server.OwnerName},sahip@example.com,{server.OwnerCode},Merkez,");
        if (lastSeen is not null)
        {
            File.WriteAllText(Path.Combine(dataDir.Path, "sprsID.sav"), lastSeen);
        }
        var services = notifier is null ? null : new Dictionary<Type, object> { [typeof(IDesktopNotifier)] = notifier };
        return AppHarness.Create(server, owner: true, dataDir: dataDir.Path, services: services, alerts: true, quiet: true).Start(loaded: true);
    }

    [Fact]
    public async Task A_new_order_raises_a_notification_with_name_and_total_and_a_count_that_the_inbox_clears()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await OrderAsync(server, "VM1", "Elif Demir", "59.90");
        var notifier = new RecordingNotifier();
        using var dataDir = new TempFolder();
        await using var app = OwnerApp(server, dataDir, notifier, lastSeen: "1");
        await app.Host.SettleAsync();
        // Order 1 is already there, but sprsID.sav says it was seen, so neither a notification nor
        // a count may appear.
        Assert.Empty(notifier.Shown);
        Assert.False(app.C.Desk.Badge.ActiveSelf);

        // "@" in a customer's text arrives as its look-alike and is shown plain again.
        await OrderAsync(server, "VM2", "Şule Öztürk @ Moda", "249.90");
        await app.UntilAsync(() => !notifier.Shown.IsEmpty);
        Assert.Equal(("Yeni sipariş", "Şule Öztürk @ Moda — 249.90 TL"), notifier.Shown.Single());
        await app.UntilAsync(() => app.C.Desk.BadgeCount.Text == "1");
        Assert.True(app.C.Desk.Badge.ActiveSelf);
        Assert.True(app.C.Desk.MenuDot.ActiveSelf);
        // The known id moves on to VM2's as soon as it is announced, before the inbox is opened.
        Assert.Equal(2, app.C.Desk.KnownId);

        // The next wait goes out once the floor between two waits has passed on the game clock.
        app.Tick(25, 0.1f);
        await OrderAsync(server, "VM3", "Can Yılmaz", "12.50");
        // The count adds up over separate waits until the inbox is opened, while each wait makes
        // its own notification.
        await app.UntilAsync(() => notifier.Shown.Count == 2 && app.C.Desk.BadgeCount.Text == "2");
        Assert.Equal("Can Yılmaz — 12.50 TL", notifier.Shown.Last().Body);

        app.C.menu_siparis_goster();
        // Opening the inbox takes several frames; the badge and the message are read only once the
        // visit has ended and the panel stands.
        await app.Host.RunUntilAsync(() => !app.C.siparis_ziyareti_suruyor && app.Host.IsVisible("danismanpaneli"));
        Assert.False(app.C.Desk.Badge.ActiveSelf);
        Assert.False(app.C.Desk.MenuDot.ActiveSelf);
        // Two orders, VM2 and VM3: VM1 was seen before the start.
        Assert.Equal("2 adet Yeni siparişiniz var.", app.Host.TextOf("uyarimesaj"));
    }

    [Fact]
    public async Task Orders_that_came_while_the_app_was_closed_make_one_notification_and_the_inbox_count()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await OrderAsync(server, "VM1", "Elif Demir", "59.90");
        await OrderAsync(server, "VM2", "Ali Kaya", "20.00");
        await OrderAsync(server, "VM3", "Ayşe Er", "30.00");
        var notifier = new RecordingNotifier();
        using var dataDir = new TempFolder();
        await using var app = OwnerApp(server, dataDir, notifier, lastSeen: "1");
        await app.UntilAsync(() => !notifier.Shown.IsEmpty && app.C.Desk.NewCount == 2);
        // Ids 2 and 3 lie above the last seen 1. The newest gives the name and total, and the
        // other is only counted, 2 - 1 = 1.
        Assert.Equal("Ayşe Er — 30.00 TL\nve 1 sipariş daha", notifier.Shown.Single().Body);
        Assert.Equal("2", app.C.Desk.BadgeCount.Text);
    }

    /// <summary>
    /// False registers no notifier, true registers one that refuses. Both must still raise the
    /// count, and the log line tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_notification_service_the_count_and_one_log_line_still_come(bool serviceRefuses)
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        using var dataDir = new TempFolder();
        await using var app = OwnerApp(server, dataDir, serviceRefuses ? new RecordingNotifier(NotificationOutcome.NoService) : null, lastSeen: "0");
        await OrderAsync(server, "VM1", "Elif Demir", "59.90");
        await app.UntilAsync(() => app.C.Desk.NewCount == 1);
        var line = Assert.Single(app.Platform.LogLines, l => l.StartsWith("Yeni sipariş 1: ", StringComparison.Ordinal));
        Assert.Equal(serviceRefuses
            ? "Yeni sipariş 1: masaüstü bildirimi gösterilemedi (org.freedesktop.DBus.Error.ServiceUnknown)."
            : "Yeni sipariş 1: masaüstü bildirimi yok.", line);
        // The log names an order by its id only; customer names must stay out of it.
        Assert.DoesNotContain(app.Platform.LogLines, l => l.Contains("Elif", StringComparison.Ordinal));
        Assert.True(app.C.Desk.Badge.ActiveSelf);
    }

    /// <summary>Answers at once from a table, and notes the game time of every post, so pauses can be read off exactly.</summary>
    private sealed class ScriptedTransport(Func<string, WebResponse> answer) : IWebTransport
    {
        /// <summary>
        /// Can be replaced during a test, so that a failing server starts to answer while the app
        /// keeps running.
        /// </summary>
        public Func<string, WebResponse> Answer { get; set; } = answer;

        public ConcurrentQueue<(float Time, string Komut, IReadOnlyDictionary<string, string> Form)> Posts { get; } = new();

        public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
        {
            // A request without a body parses to an empty form, and its komut is then recorded as
            // an empty string.
            var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(System.Text.Encoding.UTF8.GetString(request.Body ?? []))
                .ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
            var komut = form.GetValueOrDefault("komut", "");
            // Noted before the answer is worked out, with the game clock and not the wall clock,
            // so the gaps between posts are the app's own pauses.
            Posts.Enqueue((Player.Current.Time, komut, form));
            return Task.FromResult(Answer(komut));
        }
    }

    /// <summary>
    /// Builds an answer for the scripted transports; any status but 200 also carries an error text
    /// such as "HTTP/1.1 404".
    /// </summary>
    private static WebResponse Text(string body, int status = 200) =>
        new(status, System.Text.Encoding.UTF8.GetBytes(body), status == 200 ? null : "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Three kinds of failure that must lead to the same pauses: an empty 404, an error page with
    /// 500, and "0" with status 200, which is no order id although the request itself succeeded.
    /// </summary>
    [Theory]
    [InlineData("", 404)]
    [InlineData("0", 200)]
    [InlineData("<html>hata</html>", 500)]
    public async Task A_wait_that_fails_is_asked_again_after_a_growing_pause(string body, int status)
    {
        // The waits get the answer under test; every other command gets 404.
        var transport = new ScriptedTransport(komut => komut == "siparisbekle" ? Text(body, status) : Text("", 404));
        // The owner's name and code here equal those in usery.sav below, which makes this device
        // the owner's.
        var settings = new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            OwnerName = "Derya Aksoy",
            OwnerCode = "482913",
            OwnerServerKey = "anahtar",
        };
        using var dataDir = new TempFolder();
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Merkez,");
        File.WriteAllText(Path.Combine(dataDir.Path, "sprsID.sav"), "7");
        using var app = AppHarness.Create(settings: settings, dataDir: dataDir.Path, transport: transport, alerts: true, quiet: true).Start(loaded: true);
        // The order book is read off the main thread; the game clock waits for it as the frames would.
        await app.UntilAsync(() => app.C.Desk.Book!.IsOpen);

        // 700 ticks of 0.05 s are 35 s, enough for the first five pauses, 1 + 2 + 4 + 8 + 16 = 31
        // s.
        app.Tick(700, 0.05f);
        var waits = transport.Posts.Where(p => p.Komut == "siparisbekle").ToList();
        // Failures at the start, then after 1, 2, 4, 8 and 16 s; the pause stops growing at a minute.
        var gaps = waits.Zip(waits.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // A wait can go out only on a tick, so a gap may run slightly over its pause; rounding
        // takes that away.
        Assert.Equal([1f, 2f, 4f, 8f, 16f], gaps.Select(g => MathF.Round(g)).Take(5));
        // A sixth pause would be 32 s and later ones stop at 60 s; the margins leave room for a
        // tick.
        Assert.All(gaps.Skip(5), g => Assert.InRange(g, 31.9f, 60.2f));
        // Failures must not move the last seen id, or orders placed meanwhile would be skipped.
        Assert.All(waits, w => Assert.Equal("7", w.Form["sonID"]));
        Assert.Equal(0, app.C.Desk.NewCount);

        // The server answers again: the pause is over and the next wait asks above the new order.
        transport.Answer = komut => komut switch
        {
            "siparisbekle" => Text("9"),
            "siparissorgula" => Text("9@2026-12-24 08:15@Kapıda Ödeme@VM9@Elif Demir@05321112233@Moda@59.90@0\n"),
            _ => Text("", 404),
        };
        // 1300 ticks are 65 s, longer than the longest pause, so whatever pause is running ends
        // within them.
        app.Tick(1300, 0.05f);
        // The count follows the orders returned, not the ids: going from 7 to 9 adds one. The
        // script keeps answering "9" to waits that already ask above 9, and that adds nothing
        // either.
        Assert.Equal(1, app.C.Desk.NewCount);
        Assert.Contains(transport.Posts, p => p.Komut == "siparisbekle" && p.Form["sonID"] == "9");
    }

    [Fact]
    public async Task A_wait_that_held_for_a_while_before_it_broke_is_asked_again_after_the_short_pause()
    {
        // A proxy in front of the server that cuts every request after 20 s.
        var held = new ConcurrentQueue<TaskCompletionSource<WebResponse>>();
        var transport = new HeldTransport(held);
        var settings = new AppSettings
        {
            OrderServerUrl = "http://127.0.0.1:9/lunetra.php",
            OwnerName = "Derya Aksoy",
            OwnerCode = "482913",
            OwnerServerKey = "anahtar",
        };
        using var dataDir = new TempFolder();
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Merkez,");
        using var app = AppHarness.Create(settings: settings, dataDir: dataDir.Path, transport: transport, alerts: true, quiet: true).Start(loaded: true);
        // Counts the failure lines in the log, the sign that the app has dealt with an answer.
        var failures = () => app.Platform.LogLines.Count(l => l.StartsWith("Yeni sipariş beklenemedi", StringComparison.Ordinal));
        for (var k = 0; k < 3; k++)
        {
            // 200 ticks of 0.1 s are 20 s. From the second round on they also cover the 1 s pause
            // before the wait is opened again.
            app.Tick(200, 0.1f);
            Assert.True(held.TryDequeue(out var answer), "no wait was open");
            answer.SetResult(Text("", 504));
            // The pause is read only after the failure has been logged, because the answer is
            // handled in later frames.
            await app.UntilAsync(() => failures() == k + 1);
            // Stays at 1 through three failures in a row, where waits that fail at once would have
            // reached 4.
            Assert.Equal(1, app.C.Desk.Wait!.Pause);
        }
    }

    /// <summary>
    /// Holds each wait open until the test completes it through the queue, and answers other
    /// commands with 404 at once, so the queue contains waits only.
    /// </summary>
    private sealed class HeldTransport(ConcurrentQueue<TaskCompletionSource<WebResponse>> held) : IWebTransport
    {
        public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
        {
            if (!System.Text.Encoding.UTF8.GetString(request.Body ?? []).Contains("komut=siparisbekle", StringComparison.Ordinal))
            {
                return Task.FromResult(Text("", 404));
            }
            var answer = new TaskCompletionSource<WebResponse>();
            held.Enqueue(answer);
            return answer.Task;
        }
    }

    /// <summary>
    /// Alerts are on and the settings carry the owner's name, code and key, but usery.sav names
    /// somebody else. That alone must keep the app from asking.
    /// </summary>
    [Fact]
    public async Task A_customer_device_keeps_no_wait_open()
    {
        await using var answers = await AnswerServer.StartAsync();
        answers.Command("siparisbekle", "0");
        using var dataDir = new TempFolder();
        File.WriteAllText(Path.Combine(dataDir.Path, "usery.sav"), "Zeynep Kaya,z@example.com,05321234567,Merkez,ABC");
        var settings = answers.AppSettingsFor() with { OwnerName = "Derya Aksoy", OwnerCode = "482913", OwnerServerKey = "anahtar" };
        await using var app = AppHarness.Create(settings: settings, dataDir: dataDir.Path, alerts: true, quiet: true).Start(loaded: true);
        // Gives the app three seconds of game time in which a wait would have gone out.
        await app.TickUntilAsync(() => app.Player.Time > 3);
        Assert.DoesNotContain(answers.Requests, r => r.Komut == "siparisbekle");
    }
}
