/*
 * Starts the embedded server twice on one port, one after the other and at the same moment, and
 * checks that both callers end up with one server and the same secrets. StartAsync returns an Info
 * that says whether the server was already running and gives the addresses and keys to reach it.
 * The tests use those values over HTTP to prove that they work. The last test holds the port with
 * a foreign listener and expects a failure that leaves the directory empty.
 */
using Lunetra.OrderServer.Hosting;

namespace Lunetra.OrderServer.Tests.Hosting;

public sealed class EmbeddedOrderServerTests
{
    [Fact]
    public async Task A_second_start_on_the_same_port_uses_the_running_server_and_its_secrets()
    {
        var dir = RunningServer.NewTempDir();
        var port = RunningServer.FreePort();
        // Both starts get the same directory and port: the port leads the second to the running
        // server, the directory to its secrets.
        var options = new EmbeddedServerOptions(dir, port, MailSinkPort: RunningServer.FreePort());
        await using var first = await EmbeddedOrderServer.StartAsync(options);
        await using var second = await EmbeddedOrderServer.StartAsync(options);

        Assert.False(first.Info.AlreadyRunning);
        Assert.True(second.Info.AlreadyRunning);
        Assert.Equal($"http://127.0.0.1:{port}/lunetra.php", first.Info.CommandUrl);
        Assert.Equal($"http://127.0.0.1:{port}/", first.Info.ImageHost);
        Assert.Equal($"http://127.0.0.1:{port}/reklam-rapor", first.Info.AdReportUrl);
        Assert.Matches("^[0-9]{6}$", first.Info.OwnerCode);
        Assert.NotEmpty(first.Info.OwnerName);
        Assert.NotNull(first.Info.Smtp);
        // Record equality compares the rest of the values in one go, so the key, owner code,
        // addresses and mail settings must match; only the flag may differ.
        Assert.Equal(first.Info with { AlreadyRunning = true }, second.Info);

        // The secrets file is the user's alone.
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner and nothing for others. Unix file modes cannot be read
            // on Windows, hence the check around it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OwnerSecrets.PathIn(dir)));
        }

        // The first start filled the demo catalogue and drew its pictures; the key it made opens the inbox.
        using var http = new HttpClient();
        var products = await http.PostAsync(first.Info.CommandUrl, new FormUrlEncodedContent([KeyValuePair.Create("komut", "urunlistesinial")]));
        // The list has one product per line with its fields split by "@"; the ninth field, index
        // 8, is the picture's name without its ending.
        var firstRow = (await products.Content.ReadAsStringAsync()).Split('\n')[0].Split('@');
        var picture = await http.GetAsync(first.Info.ImageHost + "velmora/img/urunler/" + firstRow[8] + ".jpg");
        Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        using var inbox = new HttpRequestMessage(HttpMethod.Post, second.Info.CommandUrl)
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparissorgula")]),
        };
        // The key comes from the second start but is checked by the server of the first, so a
        // differing key would show here. The shop has no orders yet, hence the "0".
        inbox.Headers.Authorization = new("Bearer", second.Info.ServerKey);
        Assert.Equal("0", await (await http.SendAsync(inbox)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Two_windows_starting_at_once_share_one_server_and_one_key()
    {
        var dir = RunningServer.NewTempDir();
        var options = new EmbeddedServerOptions(dir, RunningServer.FreePort(), MailSinkEnabled: false);
        // Each with a builder made beforehand, as the desktop program makes it while it reads its settings.
        var starts = await Task.WhenAll(
            EmbeddedOrderServer.StartAsync(options, prepared: Task.Run(() => OrderServerApp.CreateEmbeddedBuilder([]))),
            EmbeddedOrderServer.StartAsync(options, prepared: Task.Run(() => OrderServerApp.CreateEmbeddedBuilder([]))));
        try
        {
            // Either start may win the race, so the test asks only that exactly one of them made
            // the server.
            Assert.Single(starts, s => !s.Info.AlreadyRunning);
            Assert.Equal(starts[0].Info.ServerKey, starts[1].Info.ServerKey);
            Assert.Equal(starts[0].Info.OwnerCode, starts[1].Info.OwnerCode);
            // Each caller's own address and key must work, whether it started the server or found
            // it; with no orders the answer is empty.
            foreach (var start in starts)
            {
                using var http = new HttpClient();
                using var inbox = new HttpRequestMessage(HttpMethod.Post, start.Info.CommandUrl)
                {
                    Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparisdetaysorgula")]),
                };
                inbox.Headers.Authorization = new("Bearer", start.Info.ServerKey);
                using var response = await http.SendAsync(inbox);
                Assert.Equal("", await response.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            // Both are disposed before the directory is deleted, because the server keeps its
            // files there while it runs.
            foreach (var start in starts)
            {
                await start.DisposeAsync();
            }

            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_held_by_something_else_is_not_mistaken_for_the_server()
    {
        // Listens but never accepts or answers: a connection succeeds, yet no HTTP reply comes.
        // That is harder to judge than a closed port.
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        var port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port;
        var dir = RunningServer.NewTempDir();

        // The probe has to come back with false although the other side stays silent.
        Assert.False(await EmbeddedOrderServer.IsLunetraServerAsync(port, CancellationToken.None));
        var e = await Assert.ThrowsAsync<IOException>(() => EmbeddedOrderServer.StartAsync(new EmbeddedServerOptions(dir, port, MailSinkEnabled: false),
            prepared: Task.FromResult(OrderServerApp.CreateEmbeddedBuilder([]))));
        // The caller can tell this failure from other IOExceptions through StartFailures, so the
        // exception must be one that it recognises.
        Assert.True(StartFailures.IsAddressInUse(e), e.ToString());
        // Said before a server was built for nothing (the builder made beforehand touches no file): no database, no
        // demo catalogue, no secrets.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Directory.Delete(dir, recursive: true);
    }
}
