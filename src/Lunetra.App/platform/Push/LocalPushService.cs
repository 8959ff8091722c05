namespace Lunetra.App.platform.Push;

/// <summary>
/// The push service of a device without one: it hands out one registration token, in the first frame after
/// the first token handler subscribed (so every handler subscribed in the same start-up sees it), and
/// delivers the messages a test or the program gives it.
/// </summary>
public sealed class LocalPushService : IPushService
{
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private bool _tokenScheduled;

    /// <summary>The token this device is registered under; random per service, never logged.</summary>
    public string Token { get; } = Guid.NewGuid().ToString("N");

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (!_tokenScheduled)
            {
                _tokenScheduled = true;
                OnMainThread(() => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(Token)));
            }
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Delivers a message from the sender; handlers run on the main thread at the start of the next frame.</summary>
    public void Deliver(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        var message = new PushMessage(from, data);
        OnMainThread(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }

    // Without a running player (a plain unit test) there is no frame to wait for, so the event is raised at once.
    private static void OnMainThread(Action raise)
    {
        if (Player.CurrentOrNull is { } player)
        {
            player.Post(raise);
        }
        else
        {
            raise();
        }
    }
}
