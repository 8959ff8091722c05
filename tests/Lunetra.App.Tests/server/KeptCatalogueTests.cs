/*
 * Runs the app against a real order server, mostly through a proxy that can spoil answers, go down
 * and record what it passed on. Starts that belong together share one temporary data folder, which
 * is how the lists kept by one run reach the next. Each run is disposed before the next begins,
 * and the recorded answers are cleared where a test counts those of a single run. A status of 304
 * with no body shows that a kept copy was still current, and 200 that the list came in full.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lunetra.App.app;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;
using Lunetra.OrderServer.Storage;

namespace Lunetra.App.Tests.server;

/// <summary>Start-up through a bad connection: asked again until the server answers, the catalogue kept on the device.</summary>
[Collection("app")]
public sealed class KeptCatalogueTests
{
    private static readonly string[] ListCommands = ["urunlistesinial", "kampanyalarial", "reklamlarial"];

    /// <summary>
    /// The file name is joined straight to the url, so the url must end with a slash. Passing the
    /// same dataDir again makes the new app a later start on the same device.
    /// </summary>
    private static AppHarness App(OrderServerFixture server, string url, string dataDir) =>
        AppHarness.Create(server, settings: server.AppSettingsFor() with { OrderServerUrl = url + "lunetra.php" }, dataDir: dataDir, quiet: true);

    /// <summary>
    /// Loaded means three things at once: the loading panel is gone, search is allowed and there
    /// are products. Waiting for the panel alone would not show that the lists have arrived.
    /// </summary>
    private static Task LoadedAsync(AppHarness app, double seconds = 30) =>
        app.TickUntilAsync(() => !app.C.yukleniyorpaneli.ActiveSelf && app.C.aramayapilabilir && serverdeneme.urunler.Count > 0, dt: 0.25f, timeoutSeconds: seconds);

    /// <summary>
    /// Drops answers to other commands and sorts by command name, because the order in which the
    /// three requests finish is not fixed. The result runs campaigns, ads, products, and the
    /// expected arrays below rely on that order.
    /// </summary>
    private static (string, int, int)[] ListAnswers(FaultyProxy proxy) =>
        proxy.Answers.Where(a => ListCommands.Contains(a.Komut)).OrderBy(a => a.Komut, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Null stands for no proxy at all: nothing listens on the port, so the connection is refused.
    /// The other rows start a proxy that spoils its first answers.
    /// </summary>
    public static TheoryData<string, ProxyFault?> StartFailures => new()
    {
        { "connection refused, the server back after 5 s", null },
        { "connection reset", ProxyFault.Reset },
        { "reset in the middle of the answer", ProxyFault.ResetMidAnswer },
        { "HTTP 500", ProxyFault.Http500 },
        { "empty body", ProxyFault.EmptyBody },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_failed_start_says_so_asks_again_and_ends_with_the_catalogue_on_screen(string why, ProxyFault? fault)
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        using var dir = new TempFolder();
        // Chosen before anything listens on it, because the app needs its address now while the
        // proxy may start on it only later.
        var port = FreePort();
        FaultyProxy? proxy = null;
        if (fault is { } f)
        {
            // Four faults over three lists: one for each list's first request leaves one more for
            // a repeated request.
            proxy = await FaultyProxy.StartAsync(server.Root, port);
            // Every list fails its first request, and the product list its second as well.
            proxy.Spoil(4, f, "komut=");
        }
        try
        {
            using var app = App(server, "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/", dir.Path).Start();
            await app.TickUntilAsync(() => app.Host.IsVisible("sunucuyaulasilamiyor"), dt: 0.25f);
            Assert.True(app.C.yukleniyorpaneli.ActiveSelf, why);
            Assert.Equal(serverdeneme.sunucuya_ulasilamiyor, app.Host.TextOf("sunucuyaulasilamiyor"));
            Assert.Empty(serverdeneme.urunler);
            if (proxy is null)
            {
                // Moves the app's clock to five seconds with nothing listening, so the message has
                // to outlast the attempts made in that time. The proxy then takes the very port
                // the app has been asking.
                while (app.Player.Time < 5)
                {
                    await app.TickSettleAsync(0.25f);
                }
                Assert.True(app.Host.IsVisible("sunucuyaulasilamiyor"), why);
                proxy = await FaultyProxy.StartAsync(server.Root, port);
            }

            await LoadedAsync(app);
            Assert.False(app.Host.IsVisible("sunucuyaulasilamiyor"), why);
            // The count is compared with the server's own store, so the test holds whatever the
            // fixture's catalogue contains.
            Assert.Equal((await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products.Count, serverdeneme.urunler.Count);
            app.Host.Click("kataloggoster");
            Assert.True(app.Host.IsVisible("urunpaneliAnaekran"), why);
            Assert.False(app.Host.IsVisible("cevrimdisi"), why);
        }
        finally
        {
            // Disposed by hand because the proxy may be created halfway through the test. The app,
            // declared inside the try block, is already disposed when this runs.
            if (proxy is not null)
            {
                await proxy.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_second_start_moves_no_list_body_and_parses_the_kept_copies_and_a_catalogue_change_comes_in_full()
    {
        // Three starts on one folder: the first fills it, the second finds it current, and the
        // third meets a catalogue cut to five products.
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        using var dir = new TempFolder();
        string first;
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
            first = string.Join("|", serverdeneme.urunler.Select(u => u.urunisim));
        }
        Assert.All(ListAnswers(proxy), a => Assert.Equal(200, a.Item2));
        Assert.True(File.Exists(Path.Combine(dir.Path, "k", "urunler.liste")));

        // Forgets the first run's full answers, so that the exact comparison below sees the second
        // run alone.
        proxy.Answers.Clear();
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
            Assert.Equal(first, string.Join("|", serverdeneme.urunler.Select(u => u.urunisim)));
            Assert.NotEmpty(serverdeneme.kampanyalar);
            Assert.Equal("9,90", serverdeneme.kargoFiyati);
        }
        // Each entry is command, status and body length. No body came, so the products compared
        // above were read from the kept copies.
        Assert.Equal([("kampanyalarial", 304, 0), ("reklamlarial", 304, 0), ("urunlistesinial", 304, 0)], ListAnswers(proxy));

        var catalogue = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        await server.Store.ReplaceCatalogueAsync(catalogue with { Products = catalogue.Products.Take(5).ToList() }, CancellationToken.None);
        proxy.Answers.Clear();
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
            Assert.Equal(5, serverdeneme.urunler.Count);
        }
        var answers = ListAnswers(proxy);
        // In the sorted order the unchanged campaigns and ads give 304, and the changed product
        // list gives 200.
        Assert.Equal([304, 304, 200], answers.Select(a => a.Item2));
        // The kept file is a version line followed by one line for each product: five products
        // make six line breaks, less one for the version line.
        Assert.Equal(5, File.ReadAllText(Path.Combine(dir.Path, "k", "urunler.liste")).Count(c => c == '\n') - 1);
    }

    /// <summary>
    /// Each function turns the good file's text into a damaged one. The first keeps the version
    /// line, so the version still matches the server's and just the unreadable row can give the
    /// damage away; the second spoils the version and keeps the rows.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Corruptions => new()
    {
        { "a row cut short under the right version", kept => kept[..kept.IndexOf('\n', StringComparison.Ordinal)] + "\n1@2@x@bozuk\n" },
        { "not a version line", kept => "bozuk\n" + kept[(kept.IndexOf('\n', StringComparison.Ordinal) + 1)..] },
        { "empty file", _ => "" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public async Task A_corrupt_kept_copy_is_thrown_away_and_the_list_asked_for_in_full(string why, Func<string, string> corrupt)
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        using var dir = new TempFolder();
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
        }
        var kept = Path.Combine(dir.Path, "k", "urunler.liste");
        var good = File.ReadAllText(kept);
        File.WriteAllText(kept, corrupt(good));

        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
            Assert.True((await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products.Count == serverdeneme.urunler.Count, why);
            // The file must be back to its earlier text, version line included, so the damaged
            // copy has been replaced on disk and not merely passed over.
            Assert.Equal(good, File.ReadAllText(kept));
        }
        Assert.Contains(proxy.Answers, a => a is ("urunlistesinial", 200, > 0));
    }

    [Fact]
    public async Task With_the_server_away_the_app_starts_from_its_kept_copies_marked_offline_and_the_mark_goes_when_it_answers()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        using var dir = new TempFolder();
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
        }

        proxy.Down = true;
        // Cleared here so that the wait for three answers further down counts those that arrive
        // after the server is back.
        proxy.Answers.Clear();
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            await LoadedAsync(app);
            Assert.True(app.Host.IsVisible("cevrimdisi"));
            Assert.Equal("Çevrimdışı", app.Host.TextOf("cevrimdisi_yazisi"));
            Assert.NotEmpty(serverdeneme.kampanyalar);
            // Searches by the first four characters of a product's name, which shows that the kept
            // products can be searched offline. The name must have at least four characters.
            app.C.aranilanurun_input.Text = serverdeneme.urunler[0].urunisim[..4];
            app.C.search(app.C.aranilanurun_input.GameObject);
            Assert.NotEmpty(serverdeneme.bulunanlar);

            // Meanwhile the shop changed its products: the running app takes them, and so does the next start.
            var catalogue = await server.Store.ReadCatalogueAsync(CancellationToken.None);
            // Changed while the proxy is still down, so the first product answer after the return
            // already carries the three products.
            await server.Store.ReplaceCatalogueAsync(catalogue with { Products = catalogue.Products.Take(3).ToList() }, CancellationToken.None);
            proxy.Down = false;
            await app.TickUntilAsync(() => !app.Host.IsVisible("cevrimdisi"), dt: 0.5f, timeoutSeconds: 30);
            await app.TickUntilAsync(() => ListAnswers(proxy).Length == 3, dt: 0.1f, timeoutSeconds: 10);
            // The proxy has passed the answers on; the app takes them in the frames after they arrive.
            await app.TickSettleAsync();
            app.Tick(2);
            Assert.Equal([304, 304, 200], ListAnswers(proxy).Select(a => a.Item2));
            Assert.Equal(3, serverdeneme.urunler.Count);
        }
        using (var app = App(server, proxy.Root, dir.Path).Start())
        {
            proxy.Down = true;
            await LoadedAsync(app);
            Assert.Equal(3, serverdeneme.urunler.Count);
        }
    }

    [Fact]
    public async Task Clearing_the_cache_removes_the_kept_lists_with_the_pictures()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        using var dir = new TempFolder();
        using var app = App(server, server.Root, dir.Path).Start();
        await LoadedAsync(app);
        Assert.True(File.Exists(Path.Combine(dir.Path, "k", "reklamlar.liste")));
        app.C.verisil_buton();
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "k")));
        // Reading a removed copy gives null, so the reader agrees with the missing folder.
        Assert.Null(saklananliste.oku(saklananliste.urunler));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return, which leaves the
    /// port for the caller to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
