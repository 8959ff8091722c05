/*
 * Tests the inbox by calling the controller's methods directly, with the harness stepping frames
 * and awaiting the server between them. Both tests place the same kind of order over HTTP and open
 * the inbox; they differ in whether the app holds the owner's key. The screen, the static list of
 * saved orders and the server's store are then compared. That static list outlives a test, which
 * is why the class sits in the shared collection, whose tests xUnit does not run in parallel.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Web;

namespace Lunetra.App.Tests.orders;

/// <summary>The inbox against the real order server, which answers the owner's commands only with the owner's key.</summary>
[Collection("app")]
public sealed class OwnerServerTests
{
    /// <summary>
    /// Posts an order as a customer would, without the app. Ids and quantities are parallel lists
    /// with a closing @, so 1@2@ with 2@1@ means two of product 1 and one of product 2.
    /// </summary>
    private static async Task PlaceOrderAsync(OrderServerFixture server, string no)
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["komut"] = "siparisekle",
            ["tarih"] = "2026-12-23 09:15",
            ["odemeSekli"] = "Kapıda ödeme",
            ["siparisNo"] = no,
            ["gonAdSoyad"] = "Elif Demir",
            ["toplamFiyat"] = "89.80",
            ["gonTelefon"] = "05321112233",
            ["gonAdres"] = "Cumhuriyet Mah. 3 Çankaya",
            ["urunlerid"] = "1@2@",
            ["urunleradet"] = "2@1@",
            ["siparisDurum"] = "0",
        });
        var answer = await (await http.PostAsync(server.CommandUrl, form)).Content.ReadAsStringAsync();
        Assert.Equal("1", answer);
    }

    [Fact]
    public async Task The_owner_sees_a_placed_order_deletes_it_and_the_inbox_reloads_empty()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await PlaceOrderAsync(server, "VM1234");
        using var app = AppHarness.Create(server, owner: true, quiet: true, seed: 7);
        await app.TickSettleAsync();

        app.C.menu_siparis_goster();
        // The flag stays set while the inbox is being fetched; the texts below belong to the order
        // once it has dropped.
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);
        Assert.Equal("1 adet Yeni siparişiniz var.", app.C.uyarimesaj.Text);
        Assert.Equal("2026-12-23  -- VM1234", app.C.sprstarih.Text);
        Assert.Equal("89.80 TL --- Kapıda ödeme", app.C.sprstutar.Text);
        Assert.Equal(2, app.Visible("siparisurunkarti").Count);

        app.C.siparis_sil();
        // The warning last read "1 adet Yeni siparişiniz var.", so this text cannot be left over
        // from before the deletion: it shows that the list was fetched again and came back empty.
        await app.TickUntilAsync(() => app.C.uyarimesaj.Text == "Siparişiniz yoktur." && !app.C.siparis_ziyareti_suruyor);
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Empty(serverdeneme.kayitli_siparisler);
    }

    [Fact]
    public async Task Without_the_owner_key_the_server_tells_the_app_there_are_no_orders()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await PlaceOrderAsync(server, "VM77");
        using var app = AppHarness.Create(server, quiet: true, seed: 7);
        await app.TickSettleAsync();

        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        Assert.Equal("Siparişiniz yoktur.", app.C.uyarimesaj.Text);
        Assert.Empty(serverdeneme.kayitli_siparisler);
        // The order is still stored, so the empty inbox above comes from the missing key and not
        // from a lost order.
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
    }
}
