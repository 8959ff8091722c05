using System.Diagnostics;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

[Collection("app")]
public sealed class OutboxKillTests
{
    private enum Where
    {
        Cart,
        Outbox,
        Server,
    }

    // Each round one device starts again from its data folder, puts one product of its own into the cart,
    // confirms and is killed a random moment later, with the server reachable, away, or losing the answer.
    // At the kill the order is in the cart, in the outbox or stored; after a last start with the server up,
    // every order that had left the cart is stored exactly once.
    [Fact]
    public async Task Killed_at_random_moments_a_confirmed_order_is_never_lost_and_never_stored_twice()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        using var dir = new TempFolder();
        var random = new Random(20261224);
        var places = new Dictionary<int, Where>();
        var clock = Stopwatch.StartNew();
        var settings = server.AppSettingsFor() with { OrderServerUrl = proxy.Root + "lunetra.php" };

        // Bounded both ways: at most 40 rounds and at most 30 seconds.
        for (var round = 0; round < 40 && clock.Elapsed < TimeSpan.FromSeconds(30); round++)
        {
            var product = 5000 + round;
            var road = random.Next(3);
            proxy.Down = road == 1;
            if (road == 2)
            {
                proxy.LoseNext();
            }
            var app = AppHarness.Create(settings: settings, dataDir: dir.Path, quiet: true).Start(loaded: true);
            app.Register("Ayşe Yılmaz", "", "05321234567", "Moda Cad. No:5", "42");
            serverdeneme.kargoFiyati = "9,90";
            app.Add(product, "Gül Suyu", "49,90");
            app.C.kapidaodeme.IsOn = true;
            app.C.siparise_devam_buton();

            // The kill comes within half a second, with or without the transfers handed over in between.
            for (int frames = random.Next(12), k = 0; k < frames; k++)
            {
                if (random.Next(2) == 0)
                {
                    await app.TickSettleAsync(0.05f);
                }
                else
                {
                    app.Tick(1, 0.05f);
                }
            }
            places[product] =
                gidenkutusu.oku().Exists(g => g.urunlerid == product + "@") ? Where.Outbox
                : app.C.sepeteeklenenurunsayisi > 0 ? Where.Cart
                : Where.Server;
            // Killed: the process is gone, only the data folder and the server remain. A transfer still on
            // its way behaves as one the kill cut after the server had it.
            app.Player.RunQuit();
        }

        proxy.Down = false;
        var last = AppHarness.Create(settings: settings, dataDir: dir.Path, quiet: true).Start();
        await last.TickUntilAsync(() => gidenkutusu.oku().Count == 0, dt: 0.25f, timeoutSeconds: 30);
        await Task.Delay(200);

        var lines = await server.Store.ListOrderLinesAsync(CancellationToken.None);
        var stored = lines.GroupBy(l => l.ProductCode).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(places.Count >= 10, "only " + places.Count + " rounds");
        Assert.Contains(places.Values, p => p == Where.Outbox);
        Assert.Contains(places.Values, p => p == Where.Cart);
        Assert.Contains(places.Values, p => p == Where.Server);
        foreach (var (product, place) in places)
        {
            var count = stored.GetValueOrDefault(product);
            Assert.True(count <= 1, product + " stored " + count + " times");
            if (place != Where.Cart)
            {
                Assert.True(count == 1, product + " was in the " + place + " and is not stored");
            }
        }
        Assert.Equal(lines.Count, (await server.Store.ListOrdersAsync(CancellationToken.None)).Count);
    }
}
