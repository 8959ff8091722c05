/*
 * Checks the profile screen and the closing of an account, from what the screen shows to what is
 * left on disk and what reaches the server. CustomerApp.Register puts a record in place, the test
 * calls or clicks the app's own methods, and AnswerServer gives a fixed answer and keeps the
 * command bodies for inspection. The closing tests check two separate effects: the local record
 * goes at once, while the server is told only for a customer with a number.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.account;

/// <summary>
/// The login flag checked here is static, so these classes share one collection, which xUnit runs
/// one test at a time.
/// </summary>
[Collection("app")]
public sealed class ProfileTests
{
    private static string[] Deletions(AnswerServer server) =>
        server.CommandBodies.Where(b => b.StartsWith("komut=hesapsil", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_profile_shows_the_record_or_asks_for_one()
    {
        using var app = CustomerApp.Start();

        app.C.bilgilerimi_goster();
        Assert.Equal("Henüz bilgilerinizi girmediniz!", app.Warning);
        Assert.True(app.C.musterigirispaneli.ActiveSelf);
        Assert.False(app.C.musteribilgidetaypaneli.ActiveSelf);
        Assert.Equal(7, app.C.gosterilenpanel);

        // Closed by hand so that the empty warning expected below can only mean that the second
        // call raised none.
        app.C.uyaripaneli.SetActive(false);
        app.Register("Ayşe", "ayse@example.com", "555", "Moda", "42");
        app.C.bilgilerimi_goster();
        Assert.Equal("", app.Warning);
        Assert.True(app.C.musteribilgidetaypaneli.ActiveSelf);
        Assert.False(app.C.musterigirispaneli.ActiveSelf);
        Assert.Equal(6, app.C.gosterilenpanel);
        app.Host.Frame();
        Assert.Equal(("Ayşe", "ayse@example.com", "555", "Moda"),
            (app.Host.TextOf("savedName"), app.Host.TextOf("savedEmail"), app.Host.TextOf("savedusertel"), app.Host.TextOf("saveduseradres")));
    }

    [Fact]
    public async Task Closing_an_account_deletes_the_record_first_then_tells_the_server_the_number()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("hesapsil", "1");
        using var app = CustomerApp.Start(server.CommandUrl);
        app.Register("Ayşe", "ayse@example.com", "555", "Moda", "42");
        // A second record file beside usery.sav. Its content does not matter; closing the account
        // must remove both.
        File.WriteAllText(Path.Combine(app.DataDir, "user.sav"), "eski");
        app.C.bilgilerimi_goster();
        app.Host.Frame();

        // The first click only opens the question; the account is closed by the second.
        app.Host.Click("hesapkapatmasorusu");
        Assert.True(app.C.secmeliuyaripaneli.ActiveSelf);
        app.Host.Click("hesabı_kapat");

        // Nothing is awaited between the click and these checks, so the files and menu must
        // already have changed before the server's answer is waited for.
        Assert.False(File.Exists(app.RecordPath()));
        Assert.False(File.Exists(Path.Combine(app.DataDir, "user.sav")));
        Assert.Equal(0, serverdeneme.giriskontrol);
        Assert.False(app.C.secmeliuyaripaneli.ActiveSelf);
        Assert.True(app.C.ilkgirispaneli.ActiveSelf);
        Assert.True(app.C.menu_sepetimbuton.ActiveSelf);
        Assert.False(app.C.menu_siparislerbuton.ActiveSelf);
        Assert.Equal(6, app.C.gosterilenpanel);
        Assert.Equal("", app.Warning);

        await app.UntilAsync(() => app.Warning.Length > 0);
        // The 42 given to Register must still be known after the record file is deleted, or the
        // server could not tell which customer to remove.
        Assert.Equal("komut=hesapsil&musteriID=42", Assert.Single(Deletions(server)));
        Assert.Equal("Hesabınız silindi, sipariş vermek için istediğiniz zaman tekrar kayıt olabilirsiniz!", app.Warning);
    }

    [Fact]
    public async Task A_refusal_from_the_server_shows_nothing_and_the_account_stays_closed_here()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("hesapsil", "0");
        using var app = CustomerApp.Start(server.CommandUrl);
        app.Register("Ayşe", "ayse@example.com", "555", "Moda", "42");

        app.C.hesabı_kapat();
        // Gives the refusal time to reach the app; without the wait, an empty warning would prove
        // nothing.
        await app.Host.SettleAsync();
        app.Host.Frame(2);

        Assert.Single(Deletions(server));
        Assert.Equal("", app.Warning);
        Assert.False(File.Exists(app.RecordPath()));
    }

    [Fact]
    public async Task An_owner_record_is_deleted_on_the_device_only_and_ordering_asks_to_register_again()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = CustomerApp.Start(server.CommandUrl);
        // Name and phone equal the owner name and code in the settings, and the customer number is
        // empty, which is what makes this an owner record.
        app.Register("Sahibe", "sahibe@example.com", "123456", "Dükkan", "");
        // Register does not touch the menu, so the owner's buttons are set here; otherwise the
        // switch back to the customer menu could not be seen.
        app.C.menu_siparislerbuton.SetActive(true);
        app.C.menu_sepetimbuton.SetActive(false);

        app.C.hesabı_kapat();
        app.Host.Frame(3);
        await app.Host.SettleAsync();

        Assert.Empty(Deletions(server));
        Assert.False(File.Exists(app.RecordPath()));
        Assert.True(app.C.menu_sepetimbuton.ActiveSelf);
        Assert.False(app.C.menu_siparislerbuton.ActiveSelf);

        // With the login flag cleared, ordering must lead to the form again instead of going on
        // with the deleted record.
        app.C.musterigiriskontrolu();
        Assert.Equal("Sipariş vermek için bilgilerinizi giriniz!", app.Warning);
        Assert.True(app.C.musterigirispaneli.ActiveSelf);
    }
}
