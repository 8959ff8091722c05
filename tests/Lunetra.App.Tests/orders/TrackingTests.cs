/*
 * Drives the owner's cargo panel and the customer's order list through AppHarness and checks both
 * what is sent and what is shown. Scripted tests set an answer per komut on AnswerServer, act,
 * tick until the request is logged or the list is filled, and then read the server's request log
 * or the labels. The last test uses OrderServerFixture instead: it posts a customer and an order,
 * moves the order on in an owner's app, and reads the result in a customer's app. Answers must be
 * set before the step that fetches them, because the app reads them as soon as it asks.
 */
using Lunetra.App.app;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// The shipment's carrier and tracking number: entered by the owner at "Kargoya verildi" and sent with the
/// move, then shown in the customer's "Siparişlerim" with a tap to the carrier's page for a known carrier.
/// </summary>
[Collection("app")]
public sealed class TrackingTests : IAsyncLifetime
{
    private AnswerServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own server and an
    /// empty request log, which the counts taken by Moves() rely on.
    /// </summary>
    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync(otherwise: "");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns an app with order 5 open from the owner's list, ready for the move to the cargo; the
    /// caller disposes it.
    /// </summary>
    private async Task<AppHarness> OwnerWithOrderAsync()
    {
        var app = AppHarness.Create(settings: _server.AppSettingsFor() with { OwnerServerKey = "k" }, quiet: true, seed: 7);
        await app.TickSettleAsync();
        // The last field is the order's state: 1 reads as "Hazırlanıyor", the step before the
        // cargo.
        _server.Command("siparissorgula", "5@2026-12-24 07:18@Kapıda Ödeme@ZE5@Zeynep Kaya@0532@Kadıköy@100.00@1\n");
        _server.Command("siparisdetaysorgula", "5@101@1\n");
        // "1" accepts the move; it is set here so that a test only has to press the button.
        _server.Command("siparisdurum", "1");
        app.C.OrderList.Show();
        await app.TickUntilAsync(() => !app.C.OrderList.Loading);
        app.C.OrderList.Open(0);
        app.C.yukleniyorpaneli.SetActive(false);
        app.Tick(2);
        return app;
    }

    /// <summary>
    /// Filters the server's log anew on each call, so it serves both as a polling condition and as
    /// proof that nothing has been sent so far.
    /// </summary>
    private IReadOnlyDictionary<string, string>[] Moves() =>
        [.. _server.Requests.Where(r => r.Komut == "siparisdurum").Select(r => r.Form)];

    /// <summary>
    /// A null in the last two columns means that the field must be missing from the form. The
    /// second row also pins trimming: "  Kuş Kargo  " is sent as "Kuş Kargo", while the space
    /// inside "123 456" stays.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> Entries => new()
    {
        // chip tapped, carrier typed over it, number typed; what the move carries
        { "Aras Kargo", "", "123 456", "Aras Kargo", "123 456" },
        { "", "  Kuş Kargo  ", "KK-9", "Kuş Kargo", "KK-9" },
        { "", "", "", null, null },
        { "Yurtiçi Kargo", "", "", "Yurtiçi Kargo", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task The_move_to_the_cargo_carries_what_the_owner_entered_and_nothing_for_an_empty_field(
        string chip, string typed, string number, string? carrier, string? tracking)
    {
        using var app = await OwnerWithOrderAsync();
        app.Press("siparis_kargoya_verildi");
        Assert.True(app.Host.IsVisible("kargobilgisipaneli"));
        // The button only opens the panel; the request waits for kargoya_ver.
        Assert.Empty(Moves());
        if (chip.Length > 0)
        {
            // Finds the chip by its text, so its position does not matter; First throws when no
            // chip bears that carrier's name.
            var i = Enumerable.Range(0, app.Host.Count("kargo_firmasi"))
                .First(i => app.Host.Find("kargo_firmasi", i)!.Find("yazi")!.GetComponent<Label>()!.Text == chip);
            app.Host.Click("kargo_firmasi", i);
            // A tapped chip writes its text into the same entry that typing fills, so the move has
            // one source for the carrier.
            Assert.Equal(chip, app.C.Moves.Entry.Carrier.Text);
        }
        if (typed.Length > 0)
        {
            app.Host.Type("kargo_firma_input", typed);
        }
        app.Host.Type("takip_no_input", number);
        app.Press("kargoya_ver");
        // Both conditions are needed: Busy can be false before the move starts, and the logged
        // request alone does not say that the app has handled the answer.
        await app.TickUntilAsync(() => !app.C.Moves.Busy && Moves().Length == 1);

        var move = Moves().Single();
        Assert.Equal(("5", "2"), (move["siparisID"], move["siparisDurum"]));
        // GetValueOrDefault gives null only when the key is absent, so a field sent with an empty
        // value would fail the null rows.
        Assert.Equal(carrier, move.GetValueOrDefault("kargoFirma"));
        Assert.Equal(tracking, move.GetValueOrDefault("takipNo"));
        Assert.False(app.Host.IsVisible("kargobilgisipaneli"));
        Assert.Equal("Kargoda", app.C.Moves.State.Text);
    }

    /// <summary>
    /// Leaves the panel once by its close button and once by Escape; the order must keep its state
    /// both times.
    /// </summary>
    [Fact]
    public async Task Cancelling_the_entry_or_the_back_key_moves_nothing()
    {
        using var app = await OwnerWithOrderAsync();
        app.Press("siparis_kargoya_verildi");
        app.Host.Type("takip_no_input", "999");
        app.Press("kargopanelikapat");
        Assert.False(app.Host.IsVisible("kargobilgisipaneli"));

        app.Press("siparis_kargoya_verildi");
        // The 999 typed before the cancel must be gone, or it could be sent with a later move.
        Assert.Equal("", app.C.Moves.Entry.Number.Text);
        app.Host.Key(Key.Escape);
        app.Tick(3);
        Assert.False(app.Host.IsVisible("kargobilgisipaneli"));
        Assert.Empty(Moves());
        Assert.Equal("Hazırlanıyor", app.C.Moves.State.Text);
    }

    [Fact]
    public async Task Siparislerim_shows_the_shipment_and_a_tap_opens_the_carriers_page_only_for_a_known_carrier()
    {
        // Fields nine and ten are the carrier and the number. The first record adds a link as
        // field eleven, which must not be followed; the last record stops after seven fields and
        // must still be read as an order without a shipment.
        _server.Command("siparislerim",
            "AY-3@2026-12-24 10:00@45.50@Banka@2@1@2026-12-25 09:00@@Aras Kargo@123 456@https://evil.example/\n" +
            "AY-2@2026-12-23 10:00@20.00@Kapıda Ödeme@2@0@2026-12-24 09:00@@Kuş Kargo@KK-9@\n" +
            "AY-1@2026-12-22 10:00@10.00@Kapıda Ödeme@1@0@2026-12-22 11:00\n");
        using var app = AppHarness.Create(settings: _server.AppSettingsFor(), quiet: true, seed: 7);
        await app.TickSettleAsync();
        app.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", "m-1");
        app.C.menu_siparislerim_goster();
        await app.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count == 3);
        app.C.yukleniyorpaneli.SetActive(false);
        app.Tick(2);

        var cards = app.Visible("siparislerimkarti");
        // Gives "" both for a missing row and for a row switched off, so a card without a shipment
        // compares as an empty text.
        string Shipment(GameObject card) => card.Find("kargo_satiri") is { ActiveSelf: true } row ? row.Find("siparis_kargosu")!.GetComponent<Label>()!.Text : "";
        // Uses ActiveInHierarchy, so a button under a hidden parent counts as not available.
        bool CanTrack(GameObject card) => card.Find("kargo_takip_ac") is { ActiveInHierarchy: true };
        Assert.Equal(["Aras Kargo · 123 456", "Kuş Kargo · KK-9", ""], cards.Select(Shipment));
        Assert.Equal([true, false, false], cards.Select(CanTrack));
        // The unused shipment row must take up no space, not just be invisible.
        Assert.True(cards[0].Transform.Rect.Height > cards[2].Transform.Rect.Height);

        // The page comes from the app's own table, never from the answer.
        app.Host.Click("kargo_takip_ac");
        // The space in "123 456" has to be escaped as %20; comparing the whole list also proves
        // that one tap opened one page.
        Assert.Equal(["https://kargotakip.araskargo.com.tr/mainpage.aspx?code=123%20456"], app.Platform.OpenedUrls);
    }

    [Fact]
    public async Task The_owners_entry_reaches_the_customers_list_through_the_real_server()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        using var http = new HttpClient();
        // Returns the answer's body as text: for musteriekle that is the new customer's ID, which
        // the order below is stored under.
        async Task<string> Post(params (string, string)[] fields)
        {
            using var answer = await http.PostAsync(server.CommandUrl, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            return await answer.Content.ReadAsStringAsync();
        }
        var ayse = await Post(("komut", "musteriekle"), ("musAdSoyad", "Ayşe"), ("musEmail", "ayse@example.com"), ("musTelefon", "05320000000"),
            ("musAdres", "Kadıköy"));
        Assert.Equal("1", await Post(("komut", "siparisekle"), ("tarih", "2026-12-23 09:15"), ("odemeSekli", "Kapıda Ödeme"), ("siparisNo", "AY-1"),
            ("gonAdSoyad", "Ayşe"), ("toplamFiyat", "89.80"), ("gonTelefon", "0532"), ("gonAdres", "Kadıköy"), ("urunlerid", "1@"), ("urunleradet", "2@"),
            ("siparisDurum", "0"), ("musteriID", ayse)));

        // The block disposes the owner's app before the customer's is created; both work on the
        // static lists of serverdeneme.
        using (var owner = AppHarness.Create(server, owner: true, quiet: true, seed: 7))
        {
            await owner.TickSettleAsync();
            owner.C.OrderList.Show();
            await owner.TickUntilAsync(() => !owner.C.OrderList.Loading && owner.C.OrderList.All.Count == 1);
            owner.C.OrderList.Open(0);
            owner.C.yukleniyorpaneli.SetActive(false);
            owner.Tick(2);
            // The order is stored with state 0, so it takes two moves to reach "Kargoda"; only the
            // second goes through the cargo panel.
            foreach (var step in new[] { "siparis_hazirlaniyor", "siparis_kargoya_verildi" })
            {
                owner.Press(step);
                if (step == "siparis_kargoya_verildi")
                {
                    // Both values are awkward on purpose: the carrier is in lower case, and the
                    // number holds "@", the separator of the answers, which would split the record
                    // if it were stored as typed.
                    owner.Host.Type("kargo_firma_input", "aras kargo");
                    owner.Host.Type("takip_no_input", "55@66");
                    owner.Press("kargoya_ver");
                }
                await owner.TickUntilAsync(() => !owner.C.Moves.Busy);
                owner.Tick(1);
            }
            Assert.Equal("Kargoda", owner.C.Moves.State.Text);
        }

        using var customer = AppHarness.Create(server, quiet: true, seed: 7);
        await customer.TickSettleAsync();
        // Registers with the ID the server gave out, so that the list asked for is that of the
        // customer who owns the order.
        customer.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", ayse);
        customer.C.menu_siparislerim_goster();
        await customer.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count == 1);
        customer.C.yukleniyorpaneli.SetActive(false);
        customer.Tick(2);
        // The server keeps "@" as "＠"; the carrier is known whatever its case, so the page is the carrier's own.
        Assert.Equal("aras kargo · 55＠66", customer.Host.TextOf("siparis_kargosu"));
        customer.Host.Click("kargo_takip_ac");
        // The full-width sign is U+FF20, in UTF-8 the bytes EF BC A0, hence %EF%BC%A0 between 55
        // and 66.
        Assert.Equal(["https://kargotakip.araskargo.com.tr/mainpage.aspx?code=55%EF%BC%A066"], customer.Platform.OpenedUrls);
    }
}
