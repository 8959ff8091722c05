/*
 * Drives the registration form from its checks and the mailed code to the saved user record.
 * OpenForm puts the form on screen as reached from an order or from elsewhere. Tests then either
 * press the mail button, read the code with CodeIn and press kod_kontrol, or call kaydet directly
 * to skip the mail step. Success shows in places that must agree: the comma-separated record file,
 * the saved fields on the screen object and serverdeneme.giriskontrol. Most tests use a recording
 * mail sender; the last two use OrderServerFixture with a mail sink.
 */
using System.Text.RegularExpressions;
using Lunetra.App.app;
using Lunetra.App.platform.Mail;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Platform;
using Lunetra.Mail;

namespace Lunetra.App.Tests.account;

/// <summary>
/// serverdeneme keeps its state in statics, so these tests must not overlap with others that start
/// the app; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("app")]
public sealed class RegistrationTests
{
    private const string OwnerName = CustomerApp.OwnerName;
    private const string OwnerCode = CustomerApp.OwnerCode;

    private static string[] Registrations(AnswerServer server) =>
        server.CommandBodies.Where(b => b.StartsWith("komut=musteriekle&", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// gosterilenpanel is the screen in view and gosterilen2panel the one to go back to: 8 is the
    /// cart, 0 the start screen. 6 and 7 are the same form, opened from an order or not.
    /// </summary>
    private static void OpenForm(AppHarness app, bool fromOrder)
    {
        app.C.panelleri_kapat();
        app.C.musterigirispaneli.SetActive(true);
        app.C.gosterilenpanel = fromOrder ? 6 : 7;
        app.C.gosterilen2panel = fromOrder ? 8 : 0;
        app.Host.Frame();
    }

    /// <summary>
    /// Gives an empty string when the body holds no code, since an unmatched group has an empty
    /// value. The line feed after the sixth character rules out a longer code.
    /// </summary>
    private static string CodeIn(string body) => Regex.Match(body, "güvenlik kodunuz : ([A-Z0-9]{6})\n").Groups[1].Value;

    /// <summary>
    /// One empty field per row, then a comma in the name, address or phone. The record file
    /// separates its values by commas, so "Ali, Veli" would be read back as two values and shift
    /// the ones after it.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.com", "555", "Ev", "Lütfen bilgileri eksiksiz giriniz!")]
    [InlineData("Ali", "", "555", "Ev", "Lütfen bilgileri eksiksiz giriniz!")]
    [InlineData("Ali", "a@b.com", "555", "", "Lütfen bilgileri eksiksiz giriniz!")]
    [InlineData("Ali", "a@b.com", "", "Ev", "Lütfen bilgileri eksiksiz giriniz!")]
    [InlineData("Ali, Veli", "a@b.com", "555", "Ev", serverdeneme.virgul_yasak)]
    [InlineData("Ali", "a@b.com", "555", "Moda, Kadıköy", serverdeneme.virgul_yasak)]
    [InlineData("Ali", "a@b.com", "5,55", "Ev", serverdeneme.virgul_yasak)]
    public void An_incomplete_form_or_a_comma_sends_no_code(string name, string email, string phone, string address, string message)
    {
        var mail = new RecordingMailSender();
        using var app = CustomerApp.Start(mail: mail);
        OpenForm(app, fromOrder: false);
        app.FillForm(name, email, phone, address);

        app.Host.Click("mail_dogrulama_butonu");

        Assert.Equal(message, app.Warning);
        Assert.Empty(mail.Sent);
        Assert.Equal("", app.C.olusturulankod);
        Assert.False(app.C.maildogrulamapaneli.ActiveSelf);
    }

    [Fact]
    public void An_address_the_mail_client_refuses_keeps_the_code_entry_closed()
    {
        var mail = new RecordingMailSender();
        using var app = CustomerApp.Start(mail: mail);
        OpenForm(app, fromOrder: false);
        app.FillForm("Ali", "adres-degil", "555", "Ev");

        app.Host.Click("mail_dogrulama_butonu");

        Assert.Equal(serverdeneme.mail_hatali, app.Warning);
        Assert.False(app.C.maildogrulamapaneli.ActiveSelf);
        // The code is made before the mail is handed over, so it exists here although the entry
        // panel stayed closed.
        Assert.Equal(6, app.C.olusturulankod.Length);
        Assert.Empty(mail.Sent);
    }

    [Fact]
    public void The_code_is_checked_exactly_apart_from_case_and_a_second_code_replaces_the_first()
    {
        var mail = new RecordingMailSender();
        using var app = CustomerApp.Start(mail: mail);
        OpenForm(app, fromOrder: false);
        app.FillForm("Ali", "ali@example.com", "555", "Ev");
        app.Host.Platform.Reachability = NetworkReachability.NotReachable;

        app.Host.Click("mail_dogrulama_butonu");
        app.Host.Click("kodpanelikapat");
        app.Host.Click("mail_dogrulama_butonu");
        Assert.Equal(2, mail.Sent.Count);
        var first = CodeIn(mail.Sent[0].Body);
        var second = CodeIn(mail.Sent[1].Body);
        Assert.Equal(second, app.C.olusturulankod);
        Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
        Assert.Equal("Mail Adresi Doğrulama", mail.Sent[1].Subject);
        Assert.Matches(new Regex("^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2} tarihli güvenlik kodunuz : " + second
            + "\n\nBizi tercih ettiğiniz için teşekkür ederiz\\.\nLunetra\nBağımsız Velmora Girişimci Uygulaması$"), mail.Sent[1].Body);

        // A space on either side, a missing last character and an empty entry must fail, and so
        // must the replaced first code. Should both codes happen to be equal, the first would be
        // right, so X takes its place.
        foreach (var wrong in new[] { second + " ", " " + second, second[..5], "" }.Append(first == second ? "X" : first))
        {
            app.C.inputno.Text = wrong;
            app.Host.Click("kod_kontrol");
            Assert.Equal("Kod hatalı, Lütfen doğru kodu giriniz!", app.Warning);
            Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
            app.Host.Click("uyari_kapat");
        }

        // Accepted in lower case; with the network down kaydet stops at its own warning and saves nothing.
        app.C.inputno.Text = second.ToLowerInvariant();
        app.Host.Click("kod_kontrol");
        Assert.False(app.C.maildogrulamapaneli.ActiveSelf);
        Assert.Equal("İnternet bağlantınızı kontrol ediniz!", app.Warning);
        Assert.False(File.Exists(app.RecordPath()));
        Assert.Equal(0, serverdeneme.giriskontrol);
    }

    [Fact]
    public void Codes_are_six_of_the_35_symbols_and_every_symbol_turns_up()
    {
        var seen = new Dictionary<char, int>();
        for (var n = 0; n < 3000; n++)
        {
            var code = serverdeneme.kod_olustur();
            Assert.Matches(new Regex("^[A-HJ-Z0-9]{6}$"), code);
            foreach (var ch in code)
            {
                seen[ch] = seen.GetValueOrDefault(ch) + 1;
            }
        }
        Assert.Equal(35, seen.Count);
        // 18000 draws, 514 expected per symbol: a skewed source (a modulo bias, a missing range) leaves these bounds.
        Assert.All(seen.Values, count => Assert.InRange(count, 400, 640));
    }

    [Fact]
    public void A_mail_that_fails_after_the_hand_over_closes_the_code_entry_unless_a_newer_code_was_sent()
    {
        var mail = new RecordingMailSender();
        using var app = CustomerApp.Start(mail: mail);
        OpenForm(app, fromOrder: false);
        app.FillForm("Ali", "ali@example.com", "555", "Ev");

        mail.Outcome = MailOutcome.AuthFailed;
        app.Host.Click("mail_dogrulama_butonu");
        // The hand-over succeeds and opens the panel; the failure arrives only with
        // CompletePending.
        Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
        mail.CompletePending();
        Assert.False(app.C.maildogrulamapaneli.ActiveSelf);
        Assert.Equal(serverdeneme.mail_hatali, app.Warning);
        app.Host.Click("uyari_kapat");

        // The first mail is set to fail, but its panel is closed and a second code sent before
        // CompletePending runs. The late failure belongs to a replaced code, so it must neither
        // close the new entry nor warn.
        mail.Outcome = MailOutcome.ConnectFailed;
        app.Host.Click("mail_dogrulama_butonu");
        app.Host.Click("kodpanelikapat");
        mail.Outcome = MailOutcome.Sent;
        app.Host.Click("mail_dogrulama_butonu");
        mail.CompletePending();
        Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
        Assert.Equal("", app.Warning);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 0)]
    public async Task A_customer_is_registered_with_the_servers_number_and_returns_where_the_form_was_opened_from(bool fromOrder, int screen)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        server.Command("musteriekle", "Ab12Cd34");
        using var app = CustomerApp.Start(server.CommandUrl, new RecordingMailSender());
        OpenForm(app, fromOrder);
        // The owner's name with another phone is an ordinary customer.
        app.FillForm(OwnerName, "ayse@example.com", "05321234567", "Moda Kadıköy");

        app.C.kaydet();
        await app.UntilAsync(() => serverdeneme.giriskontrol == 1);

        // The exact body pins field order and escaping: a space goes out as %20 and ı as its two
        // UTF-8 bytes, %C4%B1. Single also shows that one save sends one registration.
        Assert.Equal("komut=musteriekle&musAdSoyad=Sahibe&musEmail=ayse%40example.com&musTelefon=05321234567&musAdres=Moda%20Kad%C4%B1k%C3%B6y",
            Assert.Single(Registrations(server)));
        // Five values, each followed by a comma; the last is the number the server answered with.
        Assert.Equal("Sahibe,ayse@example.com,05321234567,Moda Kadıköy,Ab12Cd34,", File.ReadAllText(app.RecordPath()));
        Assert.Equal(("Sahibe", "ayse@example.com", "05321234567", "Moda Kadıköy", "Ab12Cd34"),
            (app.C.savedName.Text, app.C.savedEmail.Text, app.C.savedusertel.Text, app.C.saveduseradres.Text, app.C.savedmusteriID));
        // The way back is used up: the 8 kept by the form becomes the screen in view, and the
        // second value returns to 0.
        Assert.Equal((screen, 0), (app.C.gosterilenpanel, app.C.gosterilen2panel));
        Assert.Equal(fromOrder, app.C.sepetimpaneli.ActiveSelf);
        Assert.Equal(!fromOrder, app.C.ilkgirispaneli.ActiveSelf);
        Assert.False(app.C.musterigirispaneli.ActiveSelf);
    }

    /// <summary>
    /// Each row is answer, status and whether the server is down. "Ab,12" comes with status 200,
    /// but its comma would split the record; the last row goes to a closed address, so its answer
    /// and status play no part.
    /// </summary>
    public static TheoryData<string, int, bool> FailedRegistrations => new()
    {
        { "", 200, false },
        { "<html>Sunucu hatası</html>", 500, false },
        { "Ab,12", 200, false },
        { "", 200, true },
    };

    [Theory]
    [MemberData(nameof(FailedRegistrations))]
    public async Task A_registration_without_a_customer_number_saves_nothing_and_keeps_the_form(string answer, int status, bool serverDown)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        server.Otherwise(answer, status);
        using var app = CustomerApp.Start(serverDown ? AnswerServer.ClosedUrl() : server.CommandUrl, new RecordingMailSender());
        OpenForm(app, fromOrder: true);
        app.FillForm("Ayşe", "ayse@example.com", "05321234567", "Moda");

        app.C.kaydet();
        await app.UntilAsync(() => app.Warning.Length > 0);
        // Settling lets late work finish, so the checks that nothing was saved do not pass merely
        // by being early.
        await app.Host.SettleAsync();

        Assert.Equal("İşlem başarısız, daha sonra tekrar deneyin!", app.Warning);
        Assert.False(File.Exists(app.RecordPath()));
        Assert.Equal(0, serverdeneme.giriskontrol);
        Assert.True(app.C.musterigirispaneli.ActiveSelf);
        Assert.Equal(("Ayşe", "ayse@example.com", "05321234567", "Moda"), (app.C.username.Text, app.C.email.Text, app.C.telefon.Text, app.C.adres.Text));
        Assert.Equal((6, 8), (app.C.gosterilenpanel, app.C.gosterilen2panel));
        Assert.Equal("", app.C.savedName.Text);
    }

    [Fact]
    public async Task The_owner_is_saved_on_the_device_only_with_four_values()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = CustomerApp.Start(server.CommandUrl, new RecordingMailSender());
        OpenForm(app, fromOrder: false);
        // The owner's name together with the owner's code as phone marks the owner; the name alone
        // does not, as the customer test above shows.
        app.FillForm(OwnerName, "sahibe@example.com", OwnerCode, "Dükkan");

        app.C.kaydet();
        // Frames and settling give a registration post time to go out, so the empty list below
        // proves that none was sent.
        app.Host.Frame(3);
        await app.Host.SettleAsync();

        Assert.Empty(Registrations(server));
        // Four values and no customer number, one fewer than a customer's record.
        Assert.Equal("Sahibe,sahibe@example.com,123456,Dükkan,", File.ReadAllText(app.RecordPath()));
        Assert.Equal(1, serverdeneme.giriskontrol);
        Assert.True(app.C.menu_siparislerbuton.ActiveSelf);
        Assert.False(app.C.menu_sepetimbuton.ActiveSelf);
        Assert.Equal(("Sahibe", "123456", ""), (app.C.savedName.Text, app.C.savedusertel.Text, app.C.savedmusteriID));
        Assert.Equal(0, app.C.gosterilenpanel);
        Assert.True(app.C.ilkgirispaneli.ActiveSelf);
    }

    [Fact]
    public async Task A_person_registers_with_the_code_read_from_the_real_mail_sink()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: true);
        using var app = AppHarness.Create(server).Start(loaded: true);
        OpenForm(app, fromOrder: true);
        app.Host.Type("username", "Ayşe Yılmaz");
        app.Host.Type("email", "ayse.yilmaz@example.com");
        app.Host.Type("telefon", "05321234567");
        app.Host.Type("adres", "Moda Cad. No:5 Kadıköy");

        app.Host.Click("mail_dogrulama_butonu");
        Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
        // Waiting for the first mail before asking for the second fixes their order of arrival, on
        // which codes[0] and codes[1] rely.
        await app.UntilAsync(() => server.Mail!.Messages.Count == 1);
        app.Host.Click("kodpanelikapat");
        app.Host.Click("mail_dogrulama_butonu");
        await app.UntilAsync(() => server.Mail!.Messages.Count == 2);

        var codes = server.Mail!.Messages.OrderBy(m => m.ReceivedAt).Select(m => CodeIn(m.TextBody)).ToArray();
        Assert.All(server.Mail.Messages, m => Assert.Equal("Mail Adresi Doğrulama", m.Subject));
        Assert.All(server.Mail.Messages, m => Assert.Contains("ayse.yilmaz@example.com", m.To));
        // Two random codes can be equal, and the first would then be accepted, so the check is
        // skipped in that case.
        if (codes[0] != codes[1])
        {
            app.Host.Type("inputno", codes[0]);
            app.Host.Click("kod_kontrol");
            Assert.Equal("Kod hatalı, Lütfen doğru kodu giriniz!", app.Warning);
            app.Host.Click("uyari_kapat");
        }
        app.Host.Type("inputno", codes[1].ToLowerInvariant());
        app.Host.Click("kod_kontrol");
        await app.UntilAsync(() => serverdeneme.giriskontrol == 1);

        // The trailing comma makes Split return a sixth, empty piece after name, mail, phone,
        // address and number.
        var record = File.ReadAllText(app.RecordPath()).Split(',');
        Assert.Equal(["Ayşe Yılmaz", "ayse.yilmaz@example.com", "05321234567", "Moda Cad. No:5 Kadıköy"], record[..4]);
        Assert.Matches(new Regex("^[A-Za-z0-9]{32}$"), record[4]);
        Assert.Equal("", record[5]);
        Assert.Equal((8, true), (app.C.gosterilenpanel, app.C.sepetimpaneli.ActiveSelf));
    }

    [Fact]
    public async Task A_sink_whose_certificate_is_not_trusted_gets_no_message_and_the_code_entry_closes()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: true);
        using var app = AppHarness.Create(server, trustMailSink: false).Start(loaded: true);
        OpenForm(app, fromOrder: false);
        app.FillForm("Ali", "ali@example.com", "555", "Ev");

        app.Host.Click("mail_dogrulama_butonu");
        // The panel opens on the hand-over; the certificate failure comes back later and closes
        // it, hence the wait below.
        Assert.True(app.C.maildogrulamapaneli.ActiveSelf);
        await app.UntilAsync(() => !app.C.maildogrulamapaneli.ActiveSelf);

        Assert.Equal(serverdeneme.mail_hatali, app.Warning);
        Assert.Empty(server.Mail!.Messages);
    }
}
