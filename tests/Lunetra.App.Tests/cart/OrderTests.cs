/*
 * Drives the cart through the app's own buttons and checks what the order server receives, what
 * the customer sees and what is mailed. Most tests build a cart with StartWithCart, confirm it
 * with ConfirmAsync and then look at the outcome: sent, refused, unclear or waiting in the outbox.
 * AnswerServer returns scripted answers and records the posts, while OrderServerFixture stores
 * orders, often behind a FaultyProxy that loses or replaces traffic. The rule behind the failure
 * tests is that a cart keeps its number and its istekNo key until it is sent, so that a repeated
 * send is stored once.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lunetra.App.app;
using Lunetra.App.cart;
using Lunetra.App.platform.Mail;
using Lunetra.App.Tests.Support;
using Lunetra.Mail;

namespace Lunetra.App.Tests.cart;

/// <summary>
/// The cart, the fee and the outbox are reached through static members of serverdeneme and
/// gidenkutusu, so two of these tests must not run at once. xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection("app")]
public sealed class OrderTests
{
    /// <summary>
    /// The Turkish letters, spaces and colon in these values make the posted body depend on correct
    /// UTF-8 percent encoding.
    /// </summary>
    private const string Name = "Ayşe Yılmaz";
    private const string Phone = "05321234567";
    private const string Address = "Moda Cad. No:5 Kadıköy İstanbul";
    private const string MailAddress = "ayse.yilmaz@example.com";

    // A registered customer (number 42) with the two-line cart, ready to confirm.
    private static AppHarness StartWithCart(string url, IMailSender? mail = null)
    {
        var app = CustomerApp.Start(url, mail);
        app.Register(Name, MailAddress, Phone, Address, "42");
        FillCart(app);
        return app;
    }

    // Two lines (12 × 2 at 49,90 and 7 × 1 at 15,00) and the fee 9,90: 124.70 in all.
    private static void FillCart(AppHarness app)
    {
        // Prices go in with a comma and the total comes out with a dot: 2 × 49,90 = 99,80, plus
        // 15,00 is 114,80, plus the fee 9,90 is 124.70.
        serverdeneme.kargoFiyati = "9,90";
        app.Add(12, "Gül Suyu", "49,90", "2");
        app.Add(7, "Nemlendirici", "15,00", "1");
        app.OpenCart();
    }

    /// <summary>
    /// Goes from the open cart to the end of the send. It needs a registered customer and a filled
    /// cart, or the payment panel does not open. The overlay is lifted after success, refusal and
    /// queueing alike, so returning says nothing about the result and the caller must assert it.
    /// </summary>
    private static async Task ConfirmAsync(AppHarness app, bool door = true, bool bank = false)
    {
        app.Host.Click("musterigiriskontrolu");
        Assert.True(app.C.odemesecenekpaneli.ActiveSelf);
        // The toggles keep their state between orders: press only those that must change.
        if (app.C.kapidaodeme.IsOn != door)
        {
            app.Host.Click("kapidaodeme");
        }
        if (app.C.bankaodeme.IsOn != bank)
        {
            app.Host.Click("bankaodeme");
        }
        // Compares both toggles after both presses, so a press that also changed the other toggle
        // would be noticed here and not as a wrong payment method later.
        Assert.Equal((door, bank), (app.C.kapidaodeme.IsOn, app.C.bankaodeme.IsOn));
        app.Host.Click("siparise_devam_buton");
        Assert.False(app.C.odemesecenekpaneli.ActiveSelf);
        Assert.True(app.C.islemdevamediyorpaneli.ActiveSelf);
        // Advance moves the app's own time; the answer comes over a real connection, so the rest
        // has to be awaited.
        app.Host.Advance(0.2f);
        await app.UntilAsync(() => !app.C.islemdevamediyorpaneli.ActiveSelf);
    }

    /// <summary>
    /// The ampersand after the command keeps out any other command whose name only begins with
    /// siparisekle.
    /// </summary>
    private static string[] Orders(AnswerServer server) =>
        server.CommandBodies.Where(b => b.StartsWith("komut=siparisekle&", StringComparison.Ordinal)).ToArray();

    private sealed class FixedClock(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;

        /// <summary>
        /// With UTC as the local zone, local time equals the given instant on any machine, so 04:05
        /// is expected as 04:05 whatever zone the test runs in.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public async Task The_order_date_and_the_mail_take_the_players_clock()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender();
        using var app = StartWithCart(server.CommandUrl, mail);
        // Set after the cart was filled and before it is confirmed, so the test passes only if the
        // date is taken at confirmation.
        app.Player.Clock = new FixedClock(new DateTimeOffset(2031, 2, 3, 4, 5, 0, TimeSpan.Zero));

        await ConfirmAsync(app, door: true, bank: true);

        Assert.Contains("komut=siparisekle&tarih=2031-02-03%2004%3A05&", Assert.Single(Orders(server)), StringComparison.Ordinal);
        Assert.StartsWith("2031-02-03 04:05 tarih ve 124.70 TL", Assert.Single(mail.Sent).Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_order_is_posted_field_by_field_and_success_empties_the_cart_and_mails_the_same_number()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender();
        using var app = StartWithCart(server.CommandUrl, mail);
        // Read before confirming, because success empties the cart and its number field; the post,
        // the message panel and the mail are compared with this value.
        var number = app.C.siparisNo;
        Assert.Equal("124.70", app.C.toplamfiyatyazisi.Text);

        await ConfirmAsync(app, door: true, bank: true);

        var body = Assert.Single(Orders(server));
        var date = Regex.Match(body, "tarih=([0-9]{4}-[0-9]{2}-[0-9]{2})%20([0-9]{2})%3A([0-9]{2})&");
        Assert.True(date.Success, body);
        var posted = DateTime.ParseExact($"{date.Groups[1].Value} {date.Groups[2].Value}:{date.Groups[3].Value}", "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        // The posted time has no seconds, so it can lie almost a minute back: 14:30:59 is posted
        // as 14:30. Two minutes back and one ahead leave room for that and for a slow run.
        Assert.InRange(posted, DateTime.Now.AddMinutes(-2), DateTime.Now.AddMinutes(1));
        // The two product fields are parallel lists in which @ ends each entry: 12@7@ with 2@1@
        // means two of product 12 and one of product 7. With both toggles on, the door payment is
        // the one posted. The date and the last 32 characters are copied from the body itself, so
        // this comparison fixes the field order and the other values, and the key's form is
        // checked on its own below.
        Assert.Equal(
            "komut=siparisekle&tarih=" + date.Groups[1].Value + "%20" + date.Groups[2].Value + "%3A" + date.Groups[3].Value
            + "&odemeSekli=Kap%C4%B1da%20%C3%96deme&siparisNo=" + number
            + "&gonAdSoyad=Ay%C5%9Fe%20Y%C4%B1lmaz&toplamFiyat=124.70&gonTelefon=05321234567"
            + "&gonAdres=Moda%20Cad.%20No%3A5%20Kad%C4%B1k%C3%B6y%20%C4%B0stanbul"
            + "&urunlerid=12%407%40&urunleradet=2%401%40&siparisDurum=0&musteriID=" + app.C.savedmusteriID + "&istekNo=" + body[^32..],
            body);
        Assert.Matches("^[A-Za-z0-9]{32}$", body[^32..]);

        Assert.True(app.C.siparisgondermesajpaneli.ActiveSelf);
        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.C.siparisgondermesaji.Text);
        Assert.Equal(number, app.C.siparisNoMesaj.Text);
        Assert.True(app.C.okresim.GameObject.ActiveSelf);
        // The cart's own fields are cleared while the message panel still shows the number, so the
        // customer can read it after the cart is gone.
        Assert.Equal((0, "0", ""), (app.C.sepeteeklenenurunsayisi, app.C.toplamfiyatyazisi.Text, app.C.siparisNoSepet.Text));
        Assert.Empty(serverdeneme.sepeturunler);

        var sent = Assert.Single(mail.Sent);
        Assert.Equal(MailAddress, sent.To);
        Assert.Equal(number + " nolu siparişiniz bize ulaşmıştır.", sent.Subject);
        Assert.Matches(new Regex(
            "^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2} tarih ve 124\\.70 TL değerindeki siparişiniz ödeme işlemini yaptıktan sonra tarafınıza ulaştırılacaktır\\. \n\n"
            + "Bizi tercih ettiğiniz için teşekkür ederiz\\.\nLunetra\nBağımsız Velmora Girişimci Uygulaması$"), sent.Body);
    }

    /// <summary>
    /// Covers each toggle alone; the case with both on is fixed by the field-by-field test.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Kapıda Ödeme")]
    [InlineData(false, true, "Banka")]
    public async Task The_payment_choice_decides_the_posted_method(bool door, bool bank, string method)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = StartWithCart(server.CommandUrl, new RecordingMailSender());

        await ConfirmAsync(app, door, bank);

        Assert.Contains("&odemeSekli=" + Uri.EscapeDataString(method) + "&", Assert.Single(Orders(server)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain "0" and an empty answer with status 200 both count as a refusal: the cart stays and
    /// no mail goes out. A page of other text is treated differently, as an unclear result.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "0", 200 },
        { "", 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_order_keeps_the_cart_so_it_can_be_sent_again(string answer, int status)
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender();
        using var app = StartWithCart(server.CommandUrl, mail);
        var number = app.C.siparisNo;
        server.Otherwise("", status);
        server.Command("siparisekle", answer, status);

        await ConfirmAsync(app);

        AssertFailedWithCartKept(app, number);
        Assert.Empty(mail.Sent);

        // The order command has an answer of its own that goes before the general one, so both
        // must be changed back before the second try.
        server.Otherwise("1");
        server.Command("siparisekle", "1");
        // A refusal leaves the customer on the first panel under a warning, so the warning is
        // closed and the cart opened again before confirming.
        app.Host.Click("uyari_kapat");
        app.OpenCart();
        await ConfirmAsync(app);
        Assert.Equal(2, Orders(server).Length);
        Assert.Equal(number, app.C.siparisNoMesaj.Text);
        Assert.Equal(0, app.C.sepeteeklenenurunsayisi);
        Assert.Single(mail.Sent);
    }

    [Fact]
    public async Task An_order_whose_answer_was_lost_on_the_way_is_stored_once_and_the_customer_sees_it_sent_on_the_second_try()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        var mail = new RecordingMailSender();
        using var app = StartWithCart(proxy.Root + "lunetra.php", mail);
        var number = app.C.siparisNo;
        // Armed only after the app has started and the cart is filled, so that no request made on
        // the way there can use up the fault.
        proxy.LoseNext();

        await ConfirmAsync(app);
        // The request got through and only its answer was lost: the server already holds the order
        // while the app, not knowing this, keeps it in the outbox.
        Assert.Equal(1, proxy.Spoiled);
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        AssertWaitingInTheOutbox(app);

        // The outbox sends it again by itself; the server knows its key and stores nothing more.
        await app.TickUntilAsync(() => app.C.siparisgondermesajpaneli.ActiveSelf, dt: 0.25f);
        Assert.Equal(("Siparişiniz başarıyla gönderildi.", number), (app.C.siparisgondermesaji.Text, app.C.siparisNoMesaj.Text));
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(number, order.OrderNumber);
        // Two lines, as in the cart; a second storing of the same order would have made four.
        Assert.Equal(2, (await server.Store.ListOrderLinesAsync(CancellationToken.None)).Count);
        Assert.Single(mail.Sent);
        Assert.Empty(gidenkutusu.oku());
    }

    [Fact]
    public async Task An_order_whose_answer_was_lost_and_that_is_confirmed_again_by_hand_is_stored_once()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        using var app = StartWithCart(proxy.Root + "lunetra.php", new RecordingMailSender());
        var number = app.C.siparisNo;
        // A gateway that puts its own page in place of the answer: neither "1" nor "0", so the cart is kept with its key.
        proxy.Spoil(1, ProxyFault.ReplaceAnswer, "komut=siparisekle");

        await ConfirmAsync(app);
        // Unlike a lost connection, a foreign answer does not move the order to the outbox. The
        // cart keeps it, so nothing is sent until the customer confirms again, although the server
        // has already stored it.
        Assert.Equal(serverdeneme.siparis_belirsiz, app.Warning);
        Assert.Equal(2, app.C.sepeteeklenenurunsayisi);
        Assert.Empty(gidenkutusu.oku());
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        app.Host.Click("uyari_kapat");
        app.OpenCart();
        await ConfirmAsync(app);

        Assert.Equal(("Siparişiniz başarıyla gönderildi.", number), (app.C.siparisgondermesaji.Text, app.C.siparisNoMesaj.Text));
        // The second confirmation carries the same key as the first, so the server answers with
        // success and still holds one order.
        Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
    }

    /// <summary>
    /// The order must have moved as a whole: the cart and its number are empty and the outbox holds
    /// one entry. If it stayed in both places, the customer could confirm what the outbox is
    /// already sending.
    /// </summary>
    private static void AssertWaitingInTheOutbox(AppHarness app)
    {
        Assert.Equal(serverdeneme.siparis_kaydedildi, app.Warning);
        Assert.True(app.C.ilkgirispaneli.ActiveSelf);
        Assert.Equal((0, ""), (app.C.sepeteeklenenurunsayisi, app.C.siparisNoSepet.Text));
        Assert.Empty(serverdeneme.sepeturunler);
        Assert.Single(gidenkutusu.oku());
    }

    [Fact]
    public async Task Each_cart_sends_a_key_of_its_own_and_every_send_of_one_cart_the_same_key()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = StartWithCart(server.CommandUrl, new RecordingMailSender());
        // The first send is refused and the second accepted, which gives two sends of one cart;
        // the cart filled afterwards gives the third.
        server.Command("siparisekle", "0");
        await ConfirmAsync(app);
        app.Host.Click("uyari_kapat");
        app.OpenCart();
        server.Command("siparisekle", "1");
        await ConfirmAsync(app);
        app.Host.Click("siparismesajikapat");
        FillCart(app);
        await ConfirmAsync(app);

        // A missing key becomes an empty string, which then fails the 32-character pattern instead
        // of throwing here.
        var keys = server.Requests.Where(r => r.Komut == "siparisekle").Select(r => r.Form.GetValueOrDefault("istekNo", "")).ToArray();
        Assert.Equal(3, keys.Length);
        Assert.All(keys, k => Assert.Matches("^[A-Za-z0-9]{32}$", k));
        Assert.Equal(keys[0], keys[1]);
        Assert.NotEqual(keys[1], keys[2]);
    }

    /// <summary>
    /// A null fault means that the proxy is down altogether; the other cases let it run and spoil
    /// the order requests.
    /// </summary>
    public static TheoryData<string, ProxyFault?> Unreached => new()
    {
        { "server away", null },
        { "connection reset", ProxyFault.Reset },
        { "HTTP 500", ProxyFault.Http500 },
    };

    [Theory]
    [MemberData(nameof(Unreached))]
    public async Task An_order_that_does_not_reach_the_server_waits_in_the_outbox_and_goes_once_it_answers(string why, ProxyFault? fault)
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        await using var proxy = await FaultyProxy.StartAsync(server.Root);
        var mail = new RecordingMailSender();
        using var app = StartWithCart(proxy.Root + "lunetra.php", mail);
        var number = app.C.siparisNo;
        proxy.Down = fault is null;
        if (fault is { } f)
        {
            // Limited to order requests, so other commands do not use up the count. Three faults
            // let the outbox meet the failure again after the first send, before an attempt gets
            // through.
            proxy.Spoil(3, f, "komut=siparisekle");
        }

        await ConfirmAsync(app);
        AssertWaitingInTheOutbox(app);
        Assert.True(mail.Sent.Count == 0, why);
        // This differs from the lost answer: here the failure comes before the server has stored
        // anything, so the outbox entry is the only copy of the order.
        Assert.Empty(await server.Store.ListOrdersAsync(CancellationToken.None));

        proxy.Down = false;
        // The outbox sends by itself as time passes, without a click. The mail is expected only
        // now, since it follows the server's acceptance and not the queueing.
        await app.TickUntilAsync(() => gidenkutusu.oku().Count == 0, dt: 0.5f, timeoutSeconds: 30);
        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None));
        Assert.Equal(number, order.OrderNumber);
        Assert.Equal(number + " nolu siparişiniz bize ulaşmıştır.", Assert.Single(mail.Sent).Subject);
        Assert.Equal(number, app.C.siparisNoMesaj.Text);
    }

    /// <summary>
    /// The counterpart of the outbox check: after a refusal the number, the total and both lines
    /// are still in the cart. The count of 2 is of lines, not pieces, since the cart holds three
    /// pieces.
    /// </summary>
    private static void AssertFailedWithCartKept(AppHarness app, string number)
    {
        Assert.Equal("İşlem başarısız, daha sonra tekrar deneyin!", app.Warning);
        Assert.True(app.C.ilkgirispaneli.ActiveSelf);
        Assert.False(app.C.sepetimpaneli.ActiveSelf);
        Assert.Equal(0, app.C.gosterilenpanel);
        Assert.False(app.C.siparisgondermesajpaneli.ActiveSelf);
        Assert.Equal((2, "124.70", number), (app.C.sepeteeklenenurunsayisi, app.C.toplamfiyatyazisi.Text, app.C.siparisNoSepet.Text));
        Assert.Equal(2, serverdeneme.sepeturunler.Count);
    }

    [Fact]
    public async Task An_answer_that_is_neither_yes_nor_no_lifts_the_overlay_and_keeps_the_cart()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = StartWithCart(server.CommandUrl, new RecordingMailSender());
        server.Otherwise("");
        // Text that is neither "1" nor "0" does not tell whether the order was stored, so the app
        // shows the unclear warning instead of the failure one and keeps the cart for another try.
        server.Command("siparisekle", "<html>hata</html>");

        await ConfirmAsync(app);

        Assert.Equal(serverdeneme.siparis_belirsiz, app.Warning);
        Assert.Equal(2, app.C.sepeteeklenenurunsayisi);
        Assert.False(app.C.siparisgondermesajpaneli.ActiveSelf);
    }

    [Fact]
    public async Task A_second_confirm_while_the_order_is_in_flight_sends_nothing_more()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = StartWithCart(server.CommandUrl, new RecordingMailSender());
        app.C.kapidaodeme.IsOn = true;

        // Calls the handler directly, without the panels and the click, so the handler itself has
        // to ignore the second call while the first order is on its way.
        app.C.siparise_devam_buton();
        app.Host.Advance(0.2f);
        app.C.siparise_devam_buton();
        app.Host.Advance(0.2f);
        await app.UntilAsync(() => !app.C.islemdevamediyorpaneli.ActiveSelf);
        // Lets transfers still running finish before counting; a second post that arrived late
        // would otherwise be missed.
        await app.Host.SettleAsync();

        Assert.Single(Orders(server));
    }

    [Fact]
    public async Task A_confirmation_mail_that_fails_leaves_the_order_sent_and_only_logs()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender { Outcome = MailOutcome.ConnectFailed };
        using var app = StartWithCart(server.CommandUrl, mail);

        await ConfirmAsync(app);
        // The sender holds the mail until CompletePending hands over the outcome; the 1 proves
        // that a mail was really tried. The next frame lets the app act on the failure.
        Assert.Equal(1, mail.CompletePending());
        app.Host.Frame();

        Assert.True(app.C.siparisgondermesajpaneli.ActiveSelf);
        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.C.siparisgondermesaji.Text);
        Assert.Equal("", app.Warning);
        Assert.Contains(app.Host.Platform.LogLines, l => l.Contains("gönderilemedi", StringComparison.Ordinal) && l.Contains(nameof(MailOutcome.ConnectFailed), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_customer_without_a_saved_email_gets_the_success_panel_but_no_mail()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        var mail = new RecordingMailSender();
        using var app = CustomerApp.Start(server.CommandUrl, mail);
        // The empty second argument is the mail address; the order itself needs none, so only the
        // mail is left out.
        app.Register(Name, "", Phone, Address, "42");
        FillCart(app);

        await ConfirmAsync(app);

        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.C.siparisgondermesaji.Text);
        Assert.Empty(mail.Sent);
    }

    [Fact]
    public void An_unregistered_customer_is_sent_to_the_form_and_an_empty_cart_is_reported()
    {
        using var app = CustomerApp.Start();
        FillCart(app);

        app.Host.Click("musterigiriskontrolu");
        Assert.Equal("Sipariş vermek için bilgilerinizi giriniz!", app.Warning);
        Assert.True(app.C.musterigirispaneli.ActiveSelf);
        Assert.Equal((6, 8), (app.C.gosterilenpanel, app.C.gosterilen2panel));
        Assert.False(app.C.odemesecenekpaneli.ActiveSelf);

        app.C.uyaripaneli.SetActive(false);
        app.Register(Name, MailAddress, Phone, Address, "42");
        // The cart filled before registering is still there, so it has to be emptied to reach the
        // second case.
        app.C.sepetitemizle();
        app.OpenCart();
        app.Host.Click("musterigiriskontrolu");
        Assert.False(app.C.odemesecenekpaneli.ActiveSelf);
        Assert.True(app.C.siparisgondermesajpaneli.ActiveSelf);
        Assert.Equal("Sepetinizde hiçbir ürün yoktur.", app.C.siparisgondermesaji.Text);
        // The empty cart is reported on the same panel as a sent order; okresim is active only
        // after success and tells the two apart.
        Assert.False(app.C.okresim.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task Without_a_payment_choice_the_overlay_stays_and_nothing_is_sent()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "1");
        using var app = StartWithCart(server.CommandUrl);

        // Relies on both toggles being off after the start. ConfirmAsync cannot be used, since it
        // expects the payment panel to close, while here that panel stays and the progress overlay
        // is not shown.
        app.Host.Click("musterigiriskontrolu");
        app.Host.Click("siparise_devam_buton");
        // Waits longer than ConfirmAsync does and then settles, so an order sent by mistake would
        // have arrived before the check for none.
        app.Host.Advance(0.5f);
        await app.Host.SettleAsync();

        Assert.Equal("Lütfen bir ödeme yöntemi seçiniz!", app.Warning);
        Assert.True(app.C.odemesecenekpaneli.ActiveSelf);
        Assert.False(app.C.islemdevamediyorpaneli.ActiveSelf);
        Assert.Empty(Orders(server));
    }

    [Fact]
    public async Task Against_the_real_order_server_the_order_is_stored_and_the_confirmation_reaches_the_sink()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: true);
        using var app = AppHarness.Create(server).Start(loaded: true);
        app.Register(Name, MailAddress, Phone, Address, "");
        FillCart(app);
        var number = app.C.siparisNo;

        await ConfirmAsync(app, door: false, bank: true);
        Assert.Equal("Siparişiniz başarıyla gönderildi.", app.C.siparisgondermesaji.Text);
        // The mail travels apart from the order's answer, so the success panel does not mean that
        // it has arrived.
        await app.UntilAsync(() => server.Mail!.Messages.Any(m => m.Subject.StartsWith(number, StringComparison.Ordinal)));

        var order = Assert.Single(await server.Store.ListOrdersAsync(CancellationToken.None), o => o.OrderNumber == number);
        Assert.Equal(("Banka", "124.70", Name, Phone, Address), (order.PaymentMethod, order.Total, order.CustomerName, order.Phone, order.Address));
        var lines = (await server.Store.ListOrderLinesAsync(CancellationToken.None)).Where(l => l.OrderId == order.Id).ToList();
        // Shows that the server pairs the two lists by position: 12@7@ and 2@1@ are stored as (12,
        // 2) and (7, 1), in cart order.
        Assert.Equal([(12, 2), (7, 1)], lines.Select(l => (l.ProductCode, l.Quantity)));
        var message = server.Mail!.Messages.First(m => m.Subject.StartsWith(number, StringComparison.Ordinal));
        Assert.Equal(number + " nolu siparişiniz bize ulaşmıştır.", message.Subject);
        Assert.Contains(MailAddress, message.To);
        Assert.Contains(" tarih ve 124.70 TL değerindeki", message.TextBody, StringComparison.Ordinal);
    }
}
