/*
 * Gives a test a private D-Bus bus and a notification service on it whose received calls can be
 * inspected. SessionBus.StartAsync comes first, and its Address is then passed to
 * NotificationListener.StartAsync, which takes the notification name on that bus. From then on
 * HandleMethodAsync queues each Notify call and releases a semaphore, and WaitForAsync searches
 * the queue whenever it is woken. The listener is a client of the bus, so it is best disposed
 * before the bus.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Lunetra.Window.Tests.Support;

/// <summary>A dbus-daemon of the test's own on a private socket, so no test talks to the machine's session bus.</summary>
public sealed class SessionBus : IAsyncDisposable
{
    private readonly Process _daemon;
    private readonly string _dir;

    /// <summary>
    /// Private, so an instance exists only once StartAsync has seen the daemon print its address.
    /// </summary>
    private SessionBus(Process daemon, string dir, string address)
    {
        _daemon = daemon;
        _dir = dir;
        Address = address;
    }

    /// <summary>
    /// The address written to the config, not the line the daemon prints, which can carry a guid as
    /// well.
    /// </summary>
    public string Address { get; }

    /// <summary>Why a bus cannot be started here, or null when dbus-daemon is installed.</summary>
    public static string? Unavailable() =>
        !OperatingSystem.IsLinux() ? "D-Bus runs on Linux only"
        : XDisplay.FindOnPath("dbus-daemon") is null ? "dbus-daemon is not installed (apt-get install -y dbus-daemon)"
        : null;

    public static async Task<SessionBus> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("lunetra-bus-").FullName;
        // The socket sits in the new folder, for example unix:path=/tmp/lunetra-bus-x/bus, so
        // parallel tests do not meet on one bus.
        var address = "unix:path=" + Path.Combine(dir, "bus");
        // No service directories: the bus must not start a notification daemon the machine happens to have.
        var config = Path.Combine(dir, "bus.conf");
        // The policy lets any client own any name and send to any destination. Without the own
        // rule the listener could not take org.freedesktop.Notifications.
        await File.WriteAllTextAsync(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>{address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so DisposeAsync can kill it.
        // The 1 sends the address to standard output, where it is read below.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" })
        {
            psi.ArgumentList.Add(a);
        }
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // It prints its address once it listens.
        var printed = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Null means standard output closed without a line, so the daemon is ending and its error
        // text can be read to the end. Silence for ten seconds throws a TimeoutException above
        // instead.
        if (string.IsNullOrEmpty(printed))
        {
            throw new InvalidOperationException("dbus-daemon ended: " + await daemon.StandardError.ReadToEndAsync());
        }
        return new SessionBus(daemon, dir, address);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_daemon.HasExited)
        {
            // Waits for the exit after the kill, so the daemon has let go of the folder before it
            // is deleted.
            _daemon.Kill();
            await _daemon.WaitForExitAsync();
        }
        _daemon.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>
/// A small notification daemon on the bus: it owns org.freedesktop.Notifications and keeps every Notify call
/// with the time it arrived, answering as a real daemon does.
/// </summary>
public sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Starts at zero and gains one permit per Notify call.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private uint _lastId;

    private NotificationListener(DBusConnection connection) => _connection = connection;

    public sealed record Received(string AppName, string Summary, string Body, string[] Actions, IReadOnlyDictionary<string, VariantValue> Hints, int Timeout, DateTime At,
        string Icon);

    /// <summary>
    /// Concurrent because calls can arrive while a test reads. Entries are not removed, so a test
    /// can look back at earlier ones.
    /// </summary>
    public ConcurrentQueue<Received> Notifications { get; } = new();

    /// <summary>What GetCapabilities answers; a daemon without "body-markup" shows the body as plain text.</summary>
    public string[] Capabilities { get; set; } = ["body", "body-markup"];

    public string Path => "/org/freedesktop/Notifications";

    /// <summary>
    /// Only the exact path above is served, not paths below it.
    /// </summary>
    public bool HandlesChildPaths => false;

    public static async Task<NotificationListener> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var listener = new NotificationListener(connection);
        // The handler is in place before the name is requested, so a client that finds the name
        // owned can already be answered.
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return listener;
    }

    /// <summary>Waits until a notification matching the condition has arrived.</summary>
    public async Task<Received> WaitForAsync(Func<Received, bool> match, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        while (true)
        {
            // The queue is searched before waiting, so a notification that came before the call is
            // found too. Permits left over from earlier arrivals only cause extra searches, and
            // repeating the call with the same condition returns the same entry.
            if (Notifications.FirstOrDefault(match) is { } found)
            {
                return found;
            }
            try
            {
                await _arrived.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No such notification within {limit.TotalSeconds} s; got {Notifications.Count}.");
            }
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // An error reply lets the caller fail at once rather than wait for an answer.
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString)
        {
            // The reads below must follow the signature in order: s app, u, s icon, s summary, s
            // body, as actions, a{sv} hints, i timeout. Another signature falls to the default
            // case and gets an error.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                {
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    // Read only to move past it. A call that replaces an earlier notification is
                    // therefore kept as one more entry and answered with a new id.
                    reader.ReadUInt32();
                    var icon = reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    var actions = reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    var timeout = reader.ReadInt32();
                    Notifications.Enqueue(new Received(app, summary, body, actions, hints, timeout, DateTime.UtcNow, icon));
                    // Released after the enqueue, so a woken WaitForAsync finds the new entry in
                    // the queue.
                    _arrived.Release();
                    using var writer = context.CreateReplyWriter("u");
                    // Increments before use, so the first id is 1.
                    writer.WriteUInt32(Interlocked.Increment(ref _lastId));
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    // Read at the time of the call, so a test must set Capabilities before the
                    // client asks for them.
                    writer.WriteArray(Capabilities);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        // The connection goes first, because the handler it calls releases the semaphore.
        _connection.Dispose();
        _arrived.Dispose();
    }
}
