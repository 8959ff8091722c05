using System.Collections.Concurrent;
using System.Threading.Channels;
using Lunetra.App.platform.Mail;
using Lunetra.Desktop.Platform;
using Lunetra.Mail;

namespace Lunetra.Window.Tests.Desktop.Mail;

// Stands in for the player's main-thread queue: callbacks wait here until the test runs them.
internal sealed class MainThreadQueue
{
    private readonly Channel<Action> _posted = Channel.CreateUnbounded<Action>();

    public void Post(Action action) => _posted.Writer.TryWrite(action);

    public bool HasPosted => _posted.Reader.Count > 0;

    public async Task RunNextAsync()
    {
        var action = await _posted.Reader.ReadAsync().AsTask().WaitAsync(MailTests.Patience);
        action();
    }
}

// One sender with its queue and log, and a way to send and wait for the outcome as the app would see it.
internal sealed class SenderUnderTest(SmtpSettings settings)
{
    public MainThreadQueue Main { get; } = new();

    public ConcurrentQueue<string> Log { get; } = new();

    public SmtpSettings Settings { get; } = settings;

    public async Task<MailOutcome> SendAsync(string to, string subject, string body)
    {
        var sender = new SmtpMailSender(Settings, Main.Post, Log.Enqueue);
        MailOutcome? outcome = null;
        Assert.True(sender.TrySend(to, subject, body, o => outcome = o));
        Assert.Null(outcome);
        await Main.RunNextAsync();
        Assert.NotNull(outcome);
        return outcome.Value;
    }
}
