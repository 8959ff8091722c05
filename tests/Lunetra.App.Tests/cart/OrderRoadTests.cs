/*
 * Drives one purchase from the catalogue to the stored order through the app's scene, against a
 * real order server whose mail sink catches what it sends. The steps build on each other: the
 * product read from serverdeneme gives the expected name, price and code, the mailed code opens
 * the way back to the cart, and the order number on screen is looked up in the store and in the
 * mail. Waits stand between steps because loading, mail and posting finish asynchronously.
 */
using System.Text.RegularExpressions;
using Lunetra.App.app;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters here because serverdeneme
/// holds its state in static members.
/// </summary>
[Collection("app")]
public sealed class OrderRoadTests
{
    // The road a customer takes, pressed through the scene against the real server and its mail sink.
    [Fact]
    public async Task A_new_customer_picks_a_product_registers_with_the_mailed_code_and_orders()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: true);
        using var app = AppHarness.Create(server).Start();
        await app.Host.RunUntilAsync(() => !app.C.yukleniyorpaneli.ActiveSelf && serverdeneme.urunler.Count > 0);
        await app.Host.SettleAsync();
        app.Host.Frame(10);

        app.Host.Click("kataloggoster");
        app.Host.Click("urun_dalvi_goster");
        await app.Host.RunUntilAsync(() => !app.C.yukleniyorpaneli.ActiveSelf && app.Host.IsVisible("sepete_urun_ekle"));
        await app.Host.SettleAsync();
        app.Host.Frame(5);
        var product = serverdeneme.gosterilecek_urunler[serverdeneme.gost_urun_sayisi];
        // The in-house banner lies over the product panel's lower controls; a person closes it first.
        if (app.Host.IsVisible("bizimreklam_kapat"))
        {
            app.Host.Click("bizimreklam_kapat");
            app.Host.Frame(40);
        }
        app.Host.Click("adetartir");
        app.Host.Click("sepete_urun_ekle");
        // The badge counts cart lines, not pieces: the quantity was raised to 2, as the stored
        // order line shows at the end, yet it reads 1.
        Assert.Equal("1", app.C.sepettekiurunsayisi.Text);

        app.C.sepetgoster();
        app.Host.Frame(2);
        Assert.Equal([product.urunisim], new[] { app.Host.TextOf("siparisurunad") });
        var total = app.Host.TextOf("toplamfiyatyazisi");
        Assert.True(Lunetra.App.cart.para.oku(product.urunfiyat, out var price));
        Assert.True(Lunetra.App.cart.para.oku(serverdeneme.kargoFiyati, out var fee));
        // Repeats the cart's own arithmetic: the line sum is written as text and read back before
        // the fee is added, so rounding happens at the same points. An unreadable line sum gives
        // -1, which cannot match the label.
        Assert.Equal(Lunetra.App.cart.para.yaz(Lunetra.App.cart.para.oku(Lunetra.App.cart.para.yaz(2 * price), out var line) ? line + fee : -1), total);

        app.Host.Click("musterigiriskontrolu");
        Assert.Equal("Sipariş vermek için bilgilerinizi giriniz!", app.Warning);
        app.Host.Click("uyari_kapat");
        app.Host.Type("username", "Ayşe Yılmaz");
        app.Host.Type("email", "ayse.yilmaz@example.com");
        app.Host.Type("telefon", "05321234567");
        app.Host.Type("adres", "Moda Cad. No:5 Kadıköy");
        app.Host.Click("mail_dogrulama_butonu");
        await app.UntilAsync(() => server.Mail!.Messages.Count == 1);
        // The code is cut out of the first mail's text; the pattern wants exactly six capitals or
        // digits after the label.
        var code = Regex.Match(server.Mail!.Messages[0].TextBody, "kodunuz : ([A-Z0-9]{6})").Groups[1].Value;
        app.Host.Type("inputno", code);
        app.Host.Click("kod_kontrol");
        await app.UntilAsync(() => app.C.gosterilenpanel == 8 && serverdeneme.giriskontrol == 1);
        Assert.True(app.Host.IsVisible("sepetimpaneli"));
        // Registering must bring the customer back to the same cart with its total unchanged.
        Assert.Equal(total, app.Host.TextOf("toplamfiyatyazisi"));

        app.Host.Click("musterigiriskontrolu");
        app.Host.Click("kapidaodeme");
        app.Host.Click("siparise_devam_buton");
        app.Host.Advance(0.2f);
        await app.UntilAsync(() => app.C.siparisgondermesajpaneli.ActiveSelf);
        // The first mail carried the code, so the order confirmation is the second.
        await app.UntilAsync(() => server.Mail.Messages.Count == 2);

        var number = app.Host.TextOf("siparisNoMesaj");
        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.Host.TextOf("siparisgondermesaji"));
        // Made at the first add, before the customer had a name on this device.
        Assert.StartsWith("XX", number, StringComparison.Ordinal);
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal((number, "Kapıda Ödeme", total, "Ayşe Yılmaz"), (order.OrderNumber, order.PaymentMethod, order.Total, order.CustomerName));
        var orderLine = Assert.Single(await server.Store.ListOrderLinesAsync(CancellationToken.None));
        Assert.Equal((product.urunID, 2), (orderLine.ProductCode, orderLine.Quantity));
        Assert.Contains(server.Mail.Messages, m => m.Subject == number + " nolu siparişiniz bize ulaşmıştır.");
        Assert.Equal("0", app.C.toplamfiyatyazisi.Text);
    }
}
