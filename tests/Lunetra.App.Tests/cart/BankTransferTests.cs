/*
 * Places one-product orders through the real screens and checks when the shop's account is shown
 * for a bank transfer. Start supplies the account settings, OrderAsync drives cart, payment choice
 * and sending, and the theory compares the success panel with the recorded mail. The remaining
 * tests call the IBAN check directly.
 */
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.platform.Mail;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.cart;

/// <summary>The shop's account after an order paid by bank transfer, on the success panel and in the confirmation.</summary>
[Collection("app")]
public sealed class BankTransferTests
{
    private static AppHarness Start(string url, IMailSender mail, string iban) =>
        AppHarness.Create(settings: new AppSettings
        {
            OrderServerUrl = url,
            OwnerName = "Sahibe",
            OwnerCode = "123456",
            BankName = "Örnek Bankası",
            BankHolder = "Derya Aksoy",
            BankIban = iban,
        }, mail: mail).Start(loaded: true);

    private static async Task OrderAsync(AppHarness app, bool bank)
    {
        // Registering precedes adding because the first add builds the order number from the saved
        // name.
        app.Register("Ayşe Yılmaz", "ayse@example.com", "05321234567", "Moda", "42");
        app.Add(12, "Gül Suyu", "49,90", "1");
        app.OpenCart();
        app.Host.Click("musterigiriskontrolu");
        // Each toggle is clicked only when its state is wrong, and the second is read after the
        // first click, so a change the first click causes in the other is not undone.
        if (app.C.kapidaodeme.IsOn == bank)
        {
            app.Host.Click("kapidaodeme");
        }
        if (app.C.bankaodeme.IsOn != bank)
        {
            app.Host.Click("bankaodeme");
        }
        app.Host.Click("siparise_devam_buton");
        app.Host.Advance(0.2f);
        // The progress panel going inactive marks the end of sending, so it has to be up before
        // this wait begins.
        await app.UntilAsync(() => !app.C.islemdevamediyorpaneli.ActiveSelf);
    }

    /// <summary>
    /// The account needs both a transfer and a valid IBAN: row two pays at the door, row three has
    /// a wrong last digit, row four has none. The order itself succeeds in all four.
    /// </summary>
    [Theory]
    [InlineData(true, "TR48 0009 9000 0000 0012 3456 78", true)]
    [InlineData(false, "TR480009900000000012345678", false)]
    [InlineData(true, "TR480009900000000012345679", false)]
    [InlineData(true, "", false)]
    public async Task A_transfer_shows_the_account_and_the_order_number_as_its_description(bool bank, string iban, bool shown)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender();
        using var app = Start(server.CommandUrl, mail, iban);
        await OrderAsync(app, bank);
        var number = app.C.siparisNoMesaj.Text;

        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.C.siparisgondermesaji.Text);
        Assert.Equal(shown, app.C.havalebilgisi_kutusu.ActiveSelf);
        var sent = Assert.Single(mail.Sent);
        // Because the body must end here, the rows without an account also prove that nothing
        // follows the signature.
        Assert.EndsWith("Bağımsız Velmora Girişimci Uygulaması" + (shown ? "\n\nHavale / EFT bilgileri:\n" + app.C.havalebilgisi.Text : ""), sent.Body,
            StringComparison.Ordinal);
        if (shown)
        {
            Assert.Equal("Banka: Örnek Bankası\nHesap sahibi: Derya Aksoy\nIBAN: TR48 0009 9000 0000 0012 3456 78\nAçıklama: " + number,
                app.C.havalebilgisi.Text);
        }
    }

    /// <summary>
    /// Spaces and lower case are accepted. The failing rows have a changed last digit, 25
    /// characters instead of Turkey's 26, a letter in place of a British account digit, hyphens,
    /// and no text.
    /// </summary>
    [Theory]
    [InlineData("TR480009900000000012345678", true)]
    [InlineData("tr48 0009 9000 0000 0012 3456 78", true)]
    [InlineData("GB82WEST12345698765432", true)]
    [InlineData("DE89370400440532013000", true)]
    [InlineData("TR480009900000000012345677", false)]
    [InlineData("TR48000990000000001234567", false)]
    [InlineData("GB82WEST1234569876543X", false)]
    [InlineData("TR48-0009-9000", false)]
    [InlineData("", false)]
    public void The_iban_check_is_the_standard_one(string iban, bool valid) => Assert.Equal(valid, banka.gecerli_iban(iban));

    [Fact]
    public void The_demo_account_passes_its_check() => Assert.True(banka.gecerli_iban(banka.demo_iban));
}
