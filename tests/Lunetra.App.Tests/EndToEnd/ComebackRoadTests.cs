/*
 * Drives one started order server with raw form posts and then with two app harnesses in turn, the
 * owner's and the customer's, which meet only in that server's store. The steps build on each
 * other: the reminder needs the product's lifetime and a past order, and the repeat order needs
 * the new catalogue in place before the customer's app loads its lists. Order and cart lists are
 * static on serverdeneme, so the owner's harness is disposed before the customer's is created.
 */
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.orders;
using Lunetra.App.Tests.Support;
using Lunetra.OrderServer.Storage;

namespace Lunetra.App.Tests.EndToEnd;

/// <summary>
/// Through the real server and its mail sink: the owner reminds a customer whose lipstick may run out, the mail
/// arrives once, a second press sends nothing; the customer orders again from "Siparişlerim" at today's price.
/// </summary>
[Collection("app")]
public sealed class ComebackRoadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task The_owner_reminds_once_and_the_customer_orders_again_at_todays_price()
    {
        await using var server = await OrderServerFixture.StartAsync();
        var catalogue = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        var product = catalogue.Products[0];
        // At 10 days a piece, the single piece ordered five days ago below has about five days
        // left, which the owner's list must show as due.
        await ((IRefillStore)server.Store).SetProductLifetimeAsync(product.ProductCode, 10, CancellationToken.None);
        using var http = new HttpClient();
        async Task<string> Post(params (string, string)[] fields)
        {
            using var answer = await http.PostAsync(server.CommandUrl, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            return await answer.Content.ReadAsStringAsync();
        }

        // The answer is the customer's number; the order below and the app's Register both use it,
        // which ties "Siparişlerim" to this order.
        var ayse = await Post(("komut", "musteriekle"), ("musAdSoyad", "Ayşe"), ("musEmail", "ayse@example.com"), ("musTelefon", "0532"), ("musAdres", "Kadıköy"));
        var code = product.ProductCode.ToString(CultureInfo.InvariantCulture);
        // Product codes and quantities are parallel lists, each number ended by "@": one code, one
        // piece.
        Assert.Equal("1", await Post(("komut", "siparisekle"), ("tarih", DateTime.Now.AddDays(-5).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)),
            ("odemeSekli", "Banka"), ("siparisNo", "AY-1"), ("gonAdSoyad", "Ayşe"), ("toplamFiyat", "1.00"), ("gonTelefon", "0532"), ("gonAdres", "Kadıköy"),
            ("urunlerid", code + "@"), ("urunleradet", "1@"), ("musteriID", ayse)));

        using (var owner = AppHarness.Create(server, owner: true, quiet: true, seed: 7))
        {
            await owner.TickSettleAsync();
            owner.C.menu_ozet_goster();
            await owner.TickUntilAsync(() => !owner.C.ozet_istegi_suruyor);
            await owner.TickSettleAsync();
            owner.Tick(2);
            Assert.Single(owner.Visible("yenileme_satiri"));
            // Press skips the hit test, because a screen opened by a direct call may still be
            // covered.
            owner.Press("hatirlat");
            await owner.TickSettleAsync();
            Assert.StartsWith(RefillList.Sent + "Ayşe", owner.Warning, StringComparison.Ordinal);
            var mail = await server.Mail!.WaitForAsync(m => m.To.Contains("ayse@example.com"), Patience);
            // Catalogue names hold "^" where the mail's subject has an apostrophe.
            Assert.Contains(product.Name.Replace('^', '\''), mail.Subject, StringComparison.Ordinal);

            // Warning reads "" while the panel is closed, so the next message must come from a
            // panel the second press opened.
            owner.C.uyaripaneli.SetActive(false);
            owner.Press("hatirlat");
            await owner.TickSettleAsync();
            Assert.Equal(RefillList.SentBefore, owner.Warning);
            Assert.Single(server.Mail.Messages, m => m.To.Contains("ayse@example.com"));
        }

        // The price went up since she ordered (the lifetime set again, whatever the replaced catalogue carried).
        var dearer = catalogue with { Products = [product with { Price = "123,45" }, .. catalogue.Products.Skip(1)] };
        await server.Store.ReplaceCatalogueAsync(dearer, CancellationToken.None);
        await ((IRefillStore)server.Store).SetProductLifetimeAsync(product.ProductCode, 10, CancellationToken.None);

        using var customer = AppHarness.Create(server, quiet: true, seed: 7);
        await customer.TickSettleAsync();
        customer.Register("Ayşe", "ayse@example.com", "0532", "Kadıköy", ayse);
        customer.C.menu_siparislerim_goster();
        await customer.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count == 1);
        await customer.TickSettleAsync();
        customer.C.yukleniyorpaneli.SetActive(false);
        customer.Tick(2);
        Assert.Single(customer.Visible("bitmekuzerekarti"));
        customer.Press("tekrar_siparis_ver");
        // Single also proves that the cart holds nothing but the repeated line.
        var line = Assert.Single(serverdeneme.sepeturunler);
        Assert.Equal((product.ProductCode, "1", "123,45"), (line.urunid, line.urunadet, line.urunfiyat));
        Assert.True(customer.C.sepetimpaneli.ActiveSelf);
    }
}
