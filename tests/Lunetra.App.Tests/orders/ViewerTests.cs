/*
 * Tests the owner's order viewer against scripted answers: how a fetched order becomes labels and
 * line cards, where paging stops, and what a deletion or a state change does for each kind of
 * answer. OpenAsync loads orders and lines, and Cards reads the cards back as short strings. Tests
 * of a request set its answer first, act, tick until the request is logged and settled, and only
 * then look at the screen. The page number, the stored orders and the catalogue are static members
 * of serverdeneme, so the tests read them without going through the app object.
 */
using Lunetra.App.app;
using Lunetra.App.orders;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the other "app" tests,
/// which work on the same static state.
/// </summary>
[Collection("app")]
public sealed class ViewerTests : IAsyncLifetime
{
    private AnswerServer _server = null!;
    private AppHarness _app = null!;

    public async Task InitializeAsync()
    {
        _server = await AnswerServer.StartAsync(otherwise: "");
        _app = AppHarness.Create(settings: new AppSettings { OrderServerUrl = _server.CommandUrl, ImageHost = _server.Root, OwnerServerKey = "k" }, quiet: true, seed: 7);
        await _app.TickSettleAsync();
        // Only 101 and 102 are known here; other product numbers in the tests stand for products
        // missing from the catalogue.
        serverdeneme.urunler.Add(new uruntablosu(1, 2, 101, "Nemlendirici Krem", "", "99,90", "79,90", "1", "101.jpg"));
        serverdeneme.urunler.Add(new uruntablosu(2, 2, 102, "Gül Suyu Tonik", "", "59,90", "49,90", "1", "102.jpg"));
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _server.DisposeAsync();
    }

    private serverdeneme C => _app.C;

    /// <summary>
    /// The wait ends when the whole visit is over, orders and lines alike; the extra tick lets the
    /// cards catch up before Cards reads them.
    /// </summary>
    private async Task OpenAsync(string orders, string lines)
    {
        _server.Command("siparissorgula", orders);
        _server.Command("siparisdetaysorgula", lines);
        C.menu_siparis_goster();
        await _app.TickUntilAsync(() => !C.siparis_ziyareti_suruyor);
        _app.Tick(1);
    }

    /// <summary>The line cards on screen as "id|name|quantity".</summary>
    private List<string> Cards() =>
        _app.Visible("siparisurunkarti")
            .Select(k => string.Join('|', new[] { "siparisurunid", "siparisurunisim", "siparisurunadet" }
                .Select(n => k.Find(n)!.GetComponent<Label>()!.Text)))
            .ToList();

    [Fact]
    public async Task The_order_on_screen_fills_the_five_labels_and_one_card_per_line()
    {
        await OpenAsync("17@2024-03-05 14:20@Banka@A17@Zeynep Kaya@05551112233@Bağdat Cad. 10 Kadıköy@125.50@0\n",
            "17@0101@2\n17@102@1\n17@999@3\n");

        // The label takes only the day from "2024-03-05 14:20" and puts the order number behind
        // it.
        Assert.Equal("2024-03-05  -- A17", C.sprstarih.Text);
        Assert.Equal("Zeynep Kaya", C.sprsgonadsoyad.Text);
        Assert.Equal("125.50 TL --- Banka", C.sprstutar.Text);
        Assert.Equal("05551112233", C.sprsgontel.Text);
        Assert.Equal("Bağdat Cad. 10 Kadıköy", C.sprsgonadres.Text);
        Assert.Equal("1", C.gosterilensiparissayisi.Text);
        Assert.Equal("1", C.toplamsiparissayisi.Text);
        // Leading zeros go, the name comes from the catalogue, an unknown product has no name.
        Assert.Equal(["101|Nemlendirici Krem|2", "102|Gül Suyu Tonik|1", "999||3"], Cards());
    }

    /// <summary>
    /// Covers the two inputs that could break the formatting: "05.03" is shorter than a full date,
    /// so nothing can be cut from it, and "abc" has no number from which to strip leading zeros.
    /// </summary>
    [Fact]
    public async Task A_short_date_and_a_product_number_that_is_not_a_number_are_shown_as_sent()
    {
        await OpenAsync("3@05.03@Kapıda ödeme@B3@Ali@0532@Adres@10.00@0\n", "3@abc@1\n");
        Assert.Equal("05.03  -- B3", C.sprstarih.Text);
        Assert.Equal(["abc||1"], Cards());
    }

    [Fact]
    public async Task Paging_stays_within_the_orders_and_rebuilds_the_cards()
    {
        // Sent as 1, 2, 3 but shown as 3, 2, 1, so page 1 is order 3 and page 3 is order 1.
        await OpenAsync(InboxTests.Order(1) + InboxTests.Order(2) + InboxTests.Order(3), "3@101@1\n2@102@5\n");
        // First fetch on the device: highest first, order 1 has no lines.
        Assert.Equal(["101|Nemlendirici Krem|1"], Cards());

        // The page number starts at 1, and going back from there must leave it unchanged.
        C.oncekisiparisigoster();
        Assert.Equal(1, serverdeneme.gosterilensiparissayisideg);

        // Three steps from page 1 of 3: the last one has nowhere to go and must stop at 3.
        C.sonrakisiparisigoster();
        C.sonrakisiparisigoster();
        C.sonrakisiparisigoster();
        _app.Tick(1);
        Assert.Equal(3, serverdeneme.gosterilensiparissayisideg);
        Assert.Equal("3", C.gosterilensiparissayisi.Text);
        Assert.Equal("2024-03-05  -- A1", C.sprstarih.Text);
        // An order without lines must clear the cards of the page before it.
        Assert.Empty(Cards());

        C.oncekisiparisigoster();
        _app.Tick(1);
        Assert.Equal("2", C.gosterilensiparissayisi.Text);
        Assert.Equal(["102|Gül Suyu Tonik|5"], Cards());
        // Two lines were fetched in all, so a single entry means that this list holds just the
        // lines of the order on screen.
        Assert.Single(siparisListele.siparisler);
    }

    [Fact]
    public async Task With_one_order_both_paging_controls_do_nothing()
    {
        await OpenAsync(InboxTests.Order(4), "");
        _app.Press("sonrakisiparisigoster");
        _app.Press("oncekisiparisigoster");
        Assert.Equal(1, serverdeneme.gosterilensiparissayisideg);
        Assert.Equal("1", C.gosterilensiparissayisi.Text);
        Assert.Equal("2024-03-05  -- A4", C.sprstarih.Text);
    }

    [Fact]
    public async Task A_deletion_answered_1_empties_the_viewer_and_reloads_the_inbox()
    {
        await OpenAsync(InboxTests.Order(8) + InboxTests.Order(6), "8@101@1\n6@102@2\n");
        _server.Command("siparissil", "1");
        // Replaced before the button is pressed, because the app fetches the inbox by itself once
        // the deletion is answered.
        _server.Command("siparissorgula", InboxTests.Order(6));
        // Both counts are taken before the press; taken later, they could already include the
        // requests being waited for.
        var fetchesBefore = _server.Requests.Count(r => r.Komut == "siparissorgula");
        var requestsBefore = _server.Requests.Count;

        _app.Press("siparis_sil");
        // Waits in two stages: first for the deletion to arrive, then for a further
        // siparissorgula, which is the reload.
        await _server.WaitForAsync("/lunetra.php", requestsBefore + 1);
        await _app.TickUntilAsync(() => _server.Requests.Count(r => r.Komut == "siparissorgula") > fetchesBefore);
        var delete = Assert.Single(_server.Requests, r => r.Komut == "siparissil");
        // Order 8 is on screen because the highest ID comes first, so the deletion must name 8 and
        // leave 6 alone.
        Assert.Equal("8", delete.Form["siparisID"]);
        // The token is the OwnerServerKey from the settings, sent along with the owner's command.
        Assert.Equal("Bearer k", delete.Authorization);

        await _app.TickUntilAsync(() => !C.siparis_ziyareti_suruyor);
        _app.Tick(1);
        Assert.Equal(["6"], serverdeneme.kayitli_siparisler.Select(o => o.siparisID));
        Assert.Equal("2024-03-05  -- A6", C.sprstarih.Text);
        Assert.Equal("1", C.toplamsiparissayisi.Text);
        Assert.Equal(["102|Gül Suyu Tonik|2"], Cards());
    }

    [Fact]
    public async Task The_deletion_clears_labels_counters_and_cards_before_the_reload_answers()
    {
        await OpenAsync(InboxTests.Order(8), "8@101@1\n");
        _server.Command("siparissil", "1");
        // An empty reload brings nothing back, so whatever the deletion cleared is still clear
        // when the requests are done.
        _server.Command("siparissorgula", "");
        C.siparis_sil();
        await _app.TickUntilAsync(() => _server.Requests.Any(r => r.Komut == "siparissil") && _app.Player.InFlight == 0);
        _app.Tick(1);

        // Joins the five labels, so one comparison with "" fails if any of them still has text.
        Assert.Equal("", C.sprstarih.Text + C.sprsgonadsoyad.Text + C.sprstutar.Text + C.sprsgontel.Text + C.sprsgonadres.Text);
        Assert.Equal("0", C.toplamsiparissayisi.Text);
        Assert.Equal("0", C.gosterilensiparissayisi.Text);
        Assert.Empty(Cards());
        Assert.Empty(serverdeneme.kayitli_siparisler);
    }

    /// <summary>
    /// Success needs both the body "1" and a good status: "1" with 502 is reported as an error.
    /// With status 200 only "0" is reported; an empty or unknown body changes nothing and shows no
    /// message.
    /// </summary>
    [Theory]
    [InlineData("0", 200, "Bir hata oluştu")]
    [InlineData("", 200, "")]
    [InlineData("tamam", 200, "")]
    [InlineData("1", 502, "Bir hata oluştu")]
    [InlineData("0", 500, "Bir hata oluştu")]
    public async Task A_deletion_not_answered_1_leaves_the_order_on_screen(string answer, int status, string message)
    {
        await OpenAsync(InboxTests.Order(8), "8@101@1\n");
        _server.Command("siparissil", answer, status);
        // Cleared so that a message left from loading cannot pass for the one expected, nor spoil
        // the rows that expect none.
        C.uyarimesaj.Text = "";
        C.siparis_sil();
        await _app.TickUntilAsync(() => _server.Requests.Any(r => r.Komut == "siparissil") && _app.Player.InFlight == 0);
        _app.Tick(1);

        Assert.Equal(message, C.uyarimesaj.Text);
        Assert.Equal("2024-03-05  -- A8", C.sprstarih.Text);
        Assert.Single(serverdeneme.kayitli_siparisler);
        Assert.Equal(["101|Nemlendirici Krem|1"], Cards());
        // The one fetch is that of OpenAsync; a refused deletion must not reload the inbox.
        Assert.Equal(1, _server.Requests.Count(r => r.Komut == "siparissorgula"));
    }

    /// <summary>
    /// Each of these answers is reported, again including "1" with a failing status.
    /// </summary>
    [Theory]
    [InlineData("0", 200)]
    [InlineData("1", 502)]
    [InlineData("", 500)]
    public async Task A_state_change_not_answered_1_is_told_and_the_order_stays_in_the_queue(string answer, int status)
    {
        await OpenAsync(InboxTests.Order(8), "8@101@1\n");
        _server.Command("siparisdurum", answer, status);
        C.uyarimesaj.Text = "";
        C.Moves.Prepare();
        await _app.TickUntilAsync(() => _server.Requests.Any(r => r.Komut == "siparisdurum") && _app.Player.InFlight == 0);
        _app.Tick(1);

        Assert.Equal("Bir hata oluştu", C.uyarimesaj.Text);
        Assert.Equal("2024-03-05  -- A8", C.sprstarih.Text);
        // The overlay has to come down after a failure too, or it would stay up over an order that
        // can still be worked on.
        Assert.False(C.islemdevamediyorpaneli.ActiveSelf);
    }

    [Fact]
    public async Task The_running_overlay_is_up_while_an_owners_request_is_out_and_a_failed_detail_fetch_is_told()
    {
        await OpenAsync(InboxTests.Order(8), "8@101@1\n");
        var answer = new TaskCompletionSource();
        // The gate holds the answer back until SetResult, so the overlay can be observed while the
        // request is surely still out.
        _server.Command("siparissil", "0", gate: answer.Task);
        C.siparis_sil();
        _app.Tick(3);
        Assert.True(C.islemdevamediyorpaneli.ActiveSelf);
        answer.SetResult();
        await _app.TickUntilAsync(() => _app.Player.InFlight == 0);
        _app.Tick(1);
        Assert.False(C.islemdevamediyorpaneli.ActiveSelf);

        C.uyarimesaj.Text = "";
        _server.Command("siparissorgula", InboxTests.Order(9));
        // The orders arrive normally and only the request for their lines fails, so the message
        // must come from that second step.
        _server.Command("siparisdetaysorgula", "", 503);
        C.menu_siparis_goster();
        await _app.TickUntilAsync(() => !C.siparis_ziyareti_suruyor);
        Assert.Equal("Bir hata oluştu", C.uyarimesaj.Text);
        Assert.False(C.islemdevamediyorpaneli.ActiveSelf);
    }
}
