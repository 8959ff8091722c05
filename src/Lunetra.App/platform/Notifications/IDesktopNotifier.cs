namespace Lunetra.App.platform.Notifications;

public enum NotificationOutcome
{
    Shown,

    /// <summary>The device has no notification service to talk to (no session bus, no notification daemon).</summary>
    NoService,

    Failed,
}

/// <summary>
/// The device's notification service: a notification outside the app's window, as a phone's status bar shows
/// one. The program hands in the real one; without it the app only counts and logs.
/// </summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Hands one notification over and returns at once; onDone, when given, is called later on the main thread
    /// with what became of it and, unless it was shown, why not.
    /// </summary>
    void Notify(string summary, string body, Action<NotificationOutcome, string>? onDone = null);
}
