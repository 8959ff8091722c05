/*
 * Asks the desktop portal over D-Bus for one picture and gives the caller either a local path or a
 * reason to show. ChoosePicture starts ChooseAndReportAsync without awaiting it; that awaits
 * ChooseAsync, turns an escaped exception into a reason and posts the callback. ChooseAsync opens
 * a connection for each call, subscribes to the Response signal, sends the message from
 * OpenFileCall and waits on a task source that ReadResponse's result completes. The subscription
 * has to be in place before the call is sent. Calls share nothing but the address and the post
 * delegate.
 */
using System.Security.Cryptography;
using Lunetra.App.platform.Files;
using Tmds.DBus.Protocol;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// The desktop portal's file chooser (org.freedesktop.portal.FileChooser.OpenFile) on the session bus. The portal
/// answers with a request object whose Response signal carries the chosen file's address; the app gets a local
/// path on its main thread through the post delegate.
/// </summary>
public sealed class PortalFileChooser : IFileChooser
{
    internal const string Service = "org.freedesktop.portal.Desktop";
    internal const string ObjectPath = "/org/freedesktop/portal/desktop";
    internal const string Interface = "org.freedesktop.portal.FileChooser";
    internal const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>
    /// Tells the user to type the path or drop the picture on the window, so every failure to open
    /// a dialog still leaves a way on.
    /// </summary>
    internal const string NoChooser = "Dosya seçici açılamadı; resmin yolunu yazın ya da resmi pencereye bırakın";

    /// <summary>
    /// Null when no bus address is known; ChooseAsync then answers NoChooser without trying to
    /// connect.
    /// </summary>
    private readonly string? _address;
    private readonly Action<Action> _post;

    public PortalFileChooser(string? address, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(post);
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _post = post;
    }

    public static PortalFileChooser ForSession(Action<Action> post) => new(DBusAddress.Session, post);

    /// <summary>
    /// Returns at once. The callback later gets a path with an empty reason, or a null path with a
    /// reason.
    /// </summary>
    public void ChoosePicture(string title, Action<string?, string> done) => _ = ChooseAndReportAsync(title ?? "", done);

    private async Task ChooseAndReportAsync(string title, Action<string?, string> done)
    {
        (string? Path, string Reason) result;
        try
        {
            result = await ChooseAsync(title).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a fault outside the library's documented ones must still reach the app.
            result = (null, NoChooser + " (" + e.GetType().Name + ")");
        }
        // Success and failure both leave here, so the callback is posted once for either. After
        // ConfigureAwait(false) this may be a pool thread, hence the delegate.
        _post(() => done(result.Path, result.Reason));
    }

    internal async Task<(string? Path, string Reason)> ChooseAsync(string title)
    {
        // Leave the caller's thread (the main thread) before any connection work starts.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (_address is null)
        {
            return (null, NoChooser);
        }
        // Has to stay open until the answer comes, since its unique name is part of the request
        // path. On leaving, the watch is disposed before it.
        using var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (DBusConnectFailedException)
        {
            return (null, NoChooser);
        }
        // The request's path is known before the call (the sender's name and our token), so the answer cannot
        // arrive before we listen for it.
        var token = "lunetra" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // The unique name exists only once connected. For example ":1.42" becomes "1_42", and the
        // path ends in "/request/1_42/lunetra" plus 16 hex digits.
        var requestPath = ObjectPath + "/request/" + connection.UniqueName!.TrimStart(':').Replace('.', '_') + "/" + token;
        // Without asynchronous continuations the rest of this method, with its disposal of the
        // watch and the connection, could run inside the signal handler.
        var answer = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            using var watch = await connection.WatchSignalAsync(null, requestPath, RequestInterface, "Response",
                static (m, _) => ReadResponse(m), (Notification<(uint, string[])> n) =>
                {
                    if (n.HasValue)
                    {
                        answer.TrySetResult(n.Value);
                    }
                    else if (n.IsCompletion)
                    {
                        // A lost connection must end the wait too, or the await below would hang;
                        // the last catch turns it into NoChooser.
                        answer.TrySetException(n.CompletionReason ?? new DBusConnectionClosedException("the bus connection ended"));
                    }
                }, null, ObserverFlags.None, null).ConfigureAwait(false);
            // The reply only says the request was taken; the choice itself comes with the signal.
            // An error reply throws and lands in the catches below.
            await connection.CallMethodAsync(OpenFileCall(connection, title, token)).ConfigureAwait(false);
            var (code, uris) = await answer.Task.ConfigureAwait(false);
            if (code != 0 || uris.Length == 0)
            {
                return (null, "Resim seçilmedi");
            }
            return Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) && uri.IsFile
                ? (uri.LocalPath, "")
                : (null, "Seçilen dosya bu bilgisayarda değil");
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner"
            or "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownInterface"
            || e.ErrorName.StartsWith("org.freedesktop.DBus.Error.Spawn.", StringComparison.Ordinal))
        {
            // These errors mean that the bus has no usable file chooser, so the plain text is
            // enough. This filtered catch must stay before the general one, which adds the error's
            // name.
            return (null, NoChooser);
        }
        catch (DBusErrorReplyException e)
        {
            return (null, NoChooser + " (" + e.ErrorName + ")");
        }
        catch (Exception e) when (e is DBusConnectionClosedException or DBusConnectionException or ObjectDisposedException)
        {
            return (null, NoChooser);
        }
    }

    // Response (ua{sv}): 0 chosen, 1 cancelled, 2 otherwise; the results' "uris" (as) holds the chosen files.
    private static (uint, string[]) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        // A missing "uris" entry becomes an empty array, which ChooseAsync treats like a cancelled
        // dialog.
        return (code, results.TryGetValue("uris", out var uris) ? uris.GetArray<string>() : []);
    }

    // OpenFile (ssa{sv}): no parent window, the title, and the options: our token, modal, one filter for pictures.
    private static MessageBuffer OpenFileCall(DBusConnection connection, string title, string token)
    {
        // Writes must follow the signature's order exactly, as the message carries no field names
        // to put them right.
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "OpenFile", signature: "ssa{sv}");
        writer.WriteString("");
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        // Must be the token used in requestPath: the portal builds the request's path from it, and
        // with another the signal would come where nobody listens.
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        // A variant's type precedes its value: an array of filters, each a name and an array of
        // (kind, pattern) pairs.
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString("Resimler (JPEG, PNG)");
        var globs = writer.WriteArrayStart(DBusType.Struct);
        foreach (var glob in new[] { "*.jpg", "*.jpeg", "*.png", "*.JPG", "*.JPEG", "*.PNG" })
        {
            writer.WriteStructureStart();
            // Kind 0 marks a glob pattern, as opposed to a MIME type.
            writer.WriteUInt32(0);
            writer.WriteString(glob);
        }
        // Inner array first, then outer, then the dictionary: each end fills in the length of what
        // was written since its start.
        writer.WriteArrayEnd(globs);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }
}
