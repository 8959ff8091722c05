/*
 * Tests the file chooser over a private message bus, so the desktop's own portal is never
 * involved. A test sets Code and Uris on FakePortal and then calls ChooseAsync; the fake records
 * the title and options it was asked with, replies with a request path and sends the result as a
 * signal on that path. The tests then check both the returned pair of path and message and what
 * the portal received.
 */
using System.Collections.Concurrent;
using Lunetra.Desktop.Platform;
using Lunetra.Window.Tests.Support;
using Tmds.DBus.Protocol;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>The desktop portal's file chooser over a real dbus-daemon of the test's own, answered by a small portal.</summary>
public sealed class PortalFileChooserTests
{
    /// <summary>
    /// Runs the chooser's action at once on the calling thread, so the tests need no main loop.
    /// </summary>
    private static void Inline(Action a) => a();

    /// <summary>
    /// Owns the portal's name and answers OpenFile as the real one does: the request object's path, then that
    /// object's Response signal with the code and the chosen files' addresses.
    /// </summary>
    private sealed class FakePortal : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;

        private FakePortal(DBusConnection connection) => _connection = connection;

        /// <summary>
        /// The tests use 0, the default, for a chosen file and 1 for a cancel. It is read when
        /// OpenFile arrives, so set it before calling ChooseAsync; the same goes for Uris.
        /// </summary>
        public uint Code { get; set; }

        public string[] Uris { get; set; } = [];

        /// <summary>
        /// Filled by the bus connection's handler while the test awaits, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<(string Title, IReadOnlyDictionary<string, VariantValue> Options)> Calls { get; } = new();

        public string Path => PortalFileChooser.ObjectPath;

        public bool HandlesChildPaths => false;

        /// <summary>
        /// The handler is added before the name is requested, so whoever finds the name on the bus
        /// also gets an answer.
        /// </summary>
        public static async Task<FakePortal> StartAsync(string address)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var portal = new FakePortal(connection);
            connection.AddMethodHandler(portal);
            await connection.RequestNameAsync(PortalFileChooser.Service, RequestNameOptions.Default);
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // A wrong interface, member or argument signature gets an error reply, so a malformed
            // call cannot pass as a working one.
            if (request.InterfaceAsString != PortalFileChooser.Interface || request.MemberAsString != "OpenFile" || request.SignatureAsString != "ssa{sv}")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // Arguments must be read in signature order; this first string is read only to reach
            // the title.
            reader.ReadString();
            var title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            Calls.Enqueue((title, options));
            // A caller ":1.5" with token "lunetra1" gets ObjectPath + "/request/1_5/lunetra1".
            // Both parts are known to the caller, so it can work out the path and listen before it
            // calls.
            var handle = PortalFileChooser.ObjectPath + "/request/" + request.SenderAsString!.TrimStart(':').Replace('.', '_') + "/"
                + options["handle_token"].GetString();
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }
            // The signal follows the reply immediately, so a chooser that began listening only
            // after the reply could miss it.
            using var signal = _connection.GetMessageWriter();
            signal.WriteSignalHeader(request.SenderAsString, handle, PortalFileChooser.RequestInterface, "Response", "ua{sv}");
            signal.WriteUInt32(Code);
            var results = signal.WriteDictionaryStart();
            // One dictionary entry: the key, then a variant, written as its signature "as"
            // followed by the array itself.
            signal.WriteDictionaryEntryStart();
            signal.WriteString("uris");
            signal.WriteSignature("as");
            signal.WriteArray(Uris);
            signal.WriteDictionaryEnd(results);
            _connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Dispose() => _connection.Dispose();
    }

    [SessionBusFact]
    public async Task The_chosen_file_comes_back_as_a_local_path_and_the_portal_is_asked_for_pictures()
    {
        await using var bus = await SessionBus.StartAsync();
        using var portal = await FakePortal.StartAsync(bus.Address);
        // Percent-encoded UTF-8: %C5%9F is "ş", %C4%B1 is "ı" and %20 a space, so the path is
        // right only if bytes are decoded together.
        portal.Uris = ["file:///home/derya/Resimler/%C5%9Feftali%20all%C4%B1k.jpg"];
        var chooser = new PortalFileChooser(bus.Address, Inline);

        Assert.Equal(("/home/derya/Resimler/şeftali allık.jpg", ""), await chooser.ChooseAsync("Ürün resmi seçin"));
        var (title, options) = Assert.Single(portal.Calls);
        Assert.Equal("Ürün resmi seçin", title);
        Assert.True(options["modal"].GetBool());
        Assert.StartsWith("lunetra", options["handle_token"].GetString(), StringComparison.Ordinal);
        var filter = options["filters"].GetItem(0);
        Assert.Equal("Resimler (JPEG, PNG)", filter.GetItem(0).GetString());
        // A filter is a name and a list of pairs; the pattern is the second item of a pair.
        Assert.Equal("*.jpg", filter.GetItem(1).GetItem(0).GetItem(1).GetString());
    }

    [SessionBusFact]
    public async Task A_cancel_a_remote_file_and_a_bus_without_a_portal_bring_no_path()
    {
        await using var bus = await SessionBus.StartAsync();
        var chooser = new PortalFileChooser(bus.Address, Inline);
        // Here the bus runs but nobody owns the portal's name; the next line has no bus address at
        // all. Both give the same message.
        Assert.Equal((null, PortalFileChooser.NoChooser), await chooser.ChooseAsync("Ürün resmi seçin"));
        Assert.Equal((null, PortalFileChooser.NoChooser), await new PortalFileChooser(null, Inline).ChooseAsync("Ürün resmi seçin"));

        // The same chooser is used again once a portal has appeared, so it must not remember the
        // earlier failure.
        using var portal = await FakePortal.StartAsync(bus.Address);
        portal.Code = 1;
        Assert.Equal((null, "Resim seçilmedi"), await chooser.ChooseAsync("Ürün resmi seçin"));
        portal.Code = 0;
        portal.Uris = ["sftp://sunucu/resim.jpg"];
        Assert.Equal((null, "Seçilen dosya bu bilgisayarda değil"), await chooser.ChooseAsync("Ürün resmi seçin"));
    }
}
