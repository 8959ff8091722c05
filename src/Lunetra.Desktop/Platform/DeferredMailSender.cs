using Lunetra.App.platform.Mail;
using Lunetra.Mail;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// The embedded mail sink's account is known once the server has started, which is after the app has; a message
/// handed over before then is sent as soon as the account is there, or fails like a refused connection when the
/// server could not start.
/// </summary>
internal sealed class DeferredMailSender(Action<Action> postToMainThread) : IMailSender
{
    private readonly TaskCompletionSource<IMailSender?> _sender = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile IMailSender? _ready;

    /// <summary>The account's sender, or null when the server could not start.</summary>
    public void Use(IMailSender? sender)
    {
        _ready = sender;
        _sender.TrySetResult(sender);
    }

    public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null)
    {
        if (!PlainAddress.TryParse(to, out _))
        {
            return false;
        }
        if (_ready is { } ready)
        {
            return ready.TrySend(to, subject, body, onDone);
        }
        _ = SendWhenReadyAsync(to, subject, body, onDone);
        return true;
    }

    private async Task SendWhenReadyAsync(string to, string subject, string body, Action<MailOutcome>? onDone)
    {
        var sender = await _sender.Task.ConfigureAwait(false);
        if (sender is null || !sender.TrySend(to, subject, body, onDone))
        {
            postToMainThread(() => onDone?.Invoke(MailOutcome.ConnectFailed));
        }
    }
}
