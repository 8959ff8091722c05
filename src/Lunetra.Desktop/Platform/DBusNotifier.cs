using System.Text;
using Lunetra.App.platform.Notifications;
using Tmds.DBus.Protocol;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// Desktop notifications through org.freedesktop.Notifications on the session bus. One connection is made on
/// first use and made again after it was lost; every call runs off the main thread and reports back through
/// the post delegate.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    internal const string Service = "org.freedesktop.Notifications";
    internal const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Lunetra";

    private readonly string? _address;
    private readonly Action<Action> _post;
    private readonly string _icon;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private DBusConnection? _connection;
    // Asked once per connection: a restarted daemon may be another one.
    private Task<bool>? _bodyMarkup;
    private bool _disposed;

    /// <summary>The bus at this address; null means there is none (no session bus), and every notification reports so.</summary>
    /// <param name="icon">The notification's icon: a file:// address or an icon theme's name; empty for none.</param>
    public DBusNotifier(string? address, Action<Action> post, string icon = "")
    {
        ArgumentNullException.ThrowIfNull(post);
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _post = post;
        _icon = icon ?? "";
    }

    /// <summary>The session bus that DBUS_SESSION_BUS_ADDRESS names, with the program's icon.</summary>
    public static DBusNotifier ForSession(Action<Action> post) => new(DBusAddress.Session, post, DesktopIcon.Uri());

    public void Notify(string summary, string body, Action<NotificationOutcome, string>? onDone = null) =>
        _ = NotifyAndReportAsync(summary ?? "", body ?? "", onDone);

    private async Task NotifyAndReportAsync(string summary, string body, Action<NotificationOutcome, string>? onDone)
    {
        (NotificationOutcome, string) result;
        try
        {
            result = await SendAsync(summary, body).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a fault outside the library's documented ones must still be reported.
            result = (NotificationOutcome.Failed, "unexpected " + e.GetType().Name + ": " + e.Message);
        }
        if (onDone is not null)
        {
            _post(() => onDone(result.Item1, result.Item2));
        }
    }

    /// <summary>Sends one Notify call and returns what became of it, with the reason when it was not shown.</summary>
    internal async Task<(NotificationOutcome Outcome, string Reason)> SendAsync(string summary, string body)
    {
        // Leave the caller's thread (the main thread) before any connection work starts.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (_address is null)
        {
            return (NotificationOutcome.NoService, "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        }
        DBusConnection connection;
        try
        {
            connection = await ConnectedAsync().ConfigureAwait(false);
        }
        catch (DBusConnectFailedException e)
        {
            return (NotificationOutcome.NoService, "session bus not reachable: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            return (NotificationOutcome.Failed, "closed");
        }
        try
        {
            var markup = await BodyMarkupAsync(connection).ConfigureAwait(false);
            await connection.CallMethodAsync(NotifyCall(connection, _icon, summary, markup ? Markup(body) : body),
                static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            return (NotificationOutcome.Shown, "");
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner"
            || e.ErrorName.StartsWith("org.freedesktop.DBus.Error.Spawn.", StringComparison.Ordinal))
        {
            // None runs, and the bus could not start one either (a daemon installed for another desktop, say).
            return (NotificationOutcome.NoService, "no notification service on the session bus (" + e.ErrorName + ")");
        }
        catch (DBusErrorReplyException e)
        {
            return (NotificationOutcome.Failed, e.ErrorName + ": " + e.ErrorMessage);
        }
        catch (Exception e) when (e is DBusConnectionClosedException or DBusConnectionException or ObjectDisposedException)
        {
            // The bus went away (a new login session, a restarted daemon): the next notification connects again.
            Forget(connection);
            return (NotificationOutcome.Failed, "session bus connection lost: " + e.Message);
        }
    }

    // Notify (susssasa{sv}i): app name, id to replace (0: none), icon, summary, body, actions, hints, timeout (-1: the daemon's).
    private static MessageBuffer NotifyCall(DBusConnection connection, string icon, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("transfer.complete");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(DesktopIcon.EntryName);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // Only a daemon that lists "body-markup" reads the body as markup; escaping for any other would show "&amp;".
    // When the question fails the body is escaped all the same: a stray entity is better than a customer's markup.
    private Task<bool> BodyMarkupAsync(DBusConnection connection)
    {
        return Volatile.Read(ref _bodyMarkup) ?? Interlocked.CompareExchange(ref _bodyMarkup, AskAsync(), null) ?? _bodyMarkup!;

        async Task<bool> AskAsync()
        {
            try
            {
                var capabilities = await connection.CallMethodAsync(CapabilitiesCall(connection),
                    static (m, _) => m.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
                return capabilities.Contains("body-markup", StringComparer.Ordinal);
            }
            catch (DBusErrorReplyException)
            {
                return true;
            }
        }
    }

    private static MessageBuffer CapabilitiesCall(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetCapabilities");
        return writer.CreateMessage();
    }

    /// <summary>The body may be read as markup by the daemon, so a customer's text cannot add any of its own.</summary>
    internal static string Markup(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            b.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }

    private async Task<DBusConnection> ConnectedAsync()
    {
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection is { } open)
            {
                return open;
            }
            var connection = new DBusConnection(_address!);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    private void Forget(DBusConnection connection)
    {
        if (Interlocked.CompareExchange(ref _connection, null, connection) == connection)
        {
            Volatile.Write(ref _bodyMarkup, null);
            connection.Dispose();
        }
    }

    public void Dispose()
    {
        // A connect still under way gets a moment to finish; the connection is closed either way.
        var entered = _connecting.Wait(TimeSpan.FromSeconds(2));
        _disposed = true;
        Interlocked.Exchange(ref _connection, null)?.Dispose();
        if (entered)
        {
            _connecting.Release();
        }
    }
}
