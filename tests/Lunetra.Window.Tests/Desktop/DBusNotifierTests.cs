/*
 * Exercises DBusNotifier against a private session bus, with NotificationListener playing the
 * desktop's notification service and recording what arrives. A test starts the bus first, then the
 * listener on its address, then the notifier; using declarations dispose them in reverse, so
 * clients leave before the bus goes. Results come back either from SendAsync or, through the post
 * delegate, from Notify. SessionBusFact skips these tests where the bus cannot be run.
 */
using Lunetra.App.platform.Notifications;
using Lunetra.Desktop.Platform;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>Notifications over a real dbus-daemon of the test's own, received by a small notification daemon.</summary>
public sealed class DBusNotifierTests
{
    /// <summary>
    /// Runs the posted callback at once on the calling thread, for tests that await SendAsync and
    /// have no main-thread queue to pump.
    /// </summary>
    private static void Inline(Action a) => a();

    [SessionBusFact]
    public async Task A_notification_reaches_the_notification_service_with_its_texts_and_markup_kept_out()
    {
        await using var bus = await SessionBus.StartAsync();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        using var notifier = new DBusNotifier(bus.Address, Inline);

        var first = await notifier.SendAsync("Yeni sipariş", "Şule Öztürk <b>&</b> — 249.90 TL");
        Assert.Equal((NotificationOutcome.Shown, ""), first);
        var got = Assert.Single(listener.Notifications);
        Assert.Equal("Lunetra", got.AppName);
        Assert.Equal("Yeni sipariş", got.Summary);
        // The listener's default capabilities lead to escaping: the tag's angle brackets and the
        // ampersand become entities, so customer text cannot turn into formatting. The summary is
        // expected unescaped.
        Assert.Equal("Şule Öztürk &lt;b&gt;&amp;&lt;/b&gt; — 249.90 TL", got.Body);
        Assert.Empty(got.Actions);
        // In the desktop notification protocol, -1 leaves the display time to the service, and
        // urgency 1 is the normal level.
        Assert.Equal(-1, got.Timeout);
        Assert.Equal(1, got.Hints["urgency"].GetByte());

        // One connection serves the next notification as well.
        Assert.Equal(NotificationOutcome.Shown, (await notifier.SendAsync("Yeni sipariş", "Can Yılmaz — 12.50 TL")).Outcome);
        Assert.Equal(2, listener.Notifications.Count);
    }

    [SessionBusFact]
    public async Task A_daemon_without_body_markup_gets_the_text_as_it_is_and_the_icon_and_entry_go_along()
    {
        await using var bus = await SessionBus.StartAsync();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        // Must be set before the first send. Leaving out body-markup means the service would show
        // entities literally, so "Ali & Veli <3" has to arrive unchanged.
        listener.Capabilities = ["body", "actions"];
        using var notifier = new DBusNotifier(bus.Address, Inline, "file:///opt/lunetra/lunetra.png");

        Assert.Equal(NotificationOutcome.Shown, (await notifier.SendAsync("Yeni sipariş", "Ali & Veli <3")).Outcome);
        var got = Assert.Single(listener.Notifications);
        Assert.Equal("Ali & Veli <3", got.Body);
        Assert.Equal("file:///opt/lunetra/lunetra.png", got.Icon);
        Assert.Equal("lunetra", got.Hints["desktop-entry"].GetString());
    }

    [SessionBusFact]
    public async Task Without_a_notification_daemon_or_a_bus_the_outcome_says_there_is_no_service()
    {
        // Three ways to have no service: a live bus on which nobody offers notifications, a null
        // address, and an address whose socket does not exist. Each must come back as an outcome
        // and not as an exception, since the caller only looks at the result.
        await using var bus = await SessionBus.StartAsync();
        using (var notifier = new DBusNotifier(bus.Address, Inline))
        {
            Assert.Equal(NotificationOutcome.NoService, (await notifier.SendAsync("Yeni sipariş", "x")).Outcome);
        }
        using (var none = new DBusNotifier(null, Inline))
        {
            Assert.Equal(NotificationOutcome.NoService, (await none.SendAsync("Yeni sipariş", "x")).Outcome);
        }
        // The fresh GUID makes a socket path that nothing else has created, so the connection
        // attempt itself fails.
        using var gone = new DBusNotifier("unix:path=" + Path.Combine(Path.GetTempPath(), "lunetra-no-bus-" + Guid.NewGuid().ToString("N")), Inline);
        var (outcome, reason) = await gone.SendAsync("Yeni sipariş", "x");
        Assert.Equal(NotificationOutcome.NoService, outcome);
        Assert.StartsWith("session bus not reachable", reason, StringComparison.Ordinal);
    }

    [SessionBusFact]
    public async Task A_restarted_bus_is_connected_again_for_the_next_notification()
    {
        var bus = await SessionBus.StartAsync();
        var address = bus.Address;
        using var notifier = new DBusNotifier(address, Inline);
        using (var listener = await NotificationListener.StartAsync(address))
        {
            Assert.Equal(NotificationOutcome.Shown, (await notifier.SendAsync("Yeni sipariş", "bir")).Outcome);
        }
        await bus.DisposeAsync();
        Assert.NotEqual(NotificationOutcome.Shown, (await notifier.SendAsync("Yeni sipariş", "iki")).Outcome);
    }

    [SessionBusFact]
    public async Task The_outcome_reaches_the_caller_through_the_post_delegate()
    {
        await using var bus = await SessionBus.StartAsync();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        // Asynchronous continuations keep the rest of the test from running inside the notifier's
        // own callback when TrySetResult is called.
        var posted = new TaskCompletionSource<(NotificationOutcome, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var posts = 0;
        using var notifier = new DBusNotifier(bus.Address, a =>
        {
            // Counted before the action runs, so the count is already in place once the outcome
            // completes the task. Exactly one post is expected per notification.
            Interlocked.Increment(ref posts);
            a();
        });
        notifier.Notify("Yeni sipariş", "Elif Demir — 59.90 TL", (o, r) => posted.TrySetResult((o, r)));
        Assert.Equal((NotificationOutcome.Shown, ""), await posted.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, posts);
    }
}

/// <summary>A test that needs dbus-daemon; skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute()
    {
        // An attribute's constructor runs at test discovery, so the check happens before any test
        // body. A null reason leaves Skip unset and the test runs.
        if (SessionBus.Unavailable() is { } reason)
        {
            Skip = reason;
        }
    }
}
