namespace Lunetra.App.platform.Push;

/// <summary>A registration token handed out by the push-message service.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>One push message as the service delivers it.</summary>
public sealed class PushMessage(string from, IReadOnlyDictionary<string, string>? data = null)
{
    public string From { get; } = from;

    public IReadOnlyDictionary<string, string> Data { get; } = data ?? new Dictionary<string, string>();
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The push-message service client. Events are raised on the player's main thread, so handlers may touch
/// the scene like any other callback.
/// </summary>
public interface IPushService
{
    event EventHandler<TokenReceivedEventArgs> TokenReceived;

    event EventHandler<MessageReceivedEventArgs> MessageReceived;
}
