/*
 * Drives the app's order screens against a running order server and checks both what is shown and
 * what is stored. Each test starts its own OrderServerFixture, places its first orders with
 * OrderAsync, which posts through PostAsync, and only then creates the AppHarness and opens a
 * screen. Presses start work that ends in later ticks, so the tests tick until a busy or loading
 * flag clears before asserting on its result. Stored states are strings: 0 for Yeni, 1 for
 * Hazırlanıyor, 2 for Kargoda and 9 for a cancelled order.
 */
using Lunetra.App.app;
using Lunetra.App.orders;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>The owner's order desk and the customer's own orders against the real order server.</summary>
[Collection("app")]
public sealed class OrderDeskTests
{
    /// <summary>
    /// Sends one form command and returns the answer's body whatever the status code, so callers
    /// must compare the text themselves. A null key sends no Authorization header; otherwise the
    /// key travels as a bearer token.
    /// </summary>
    private static async Task<string> PostAsync(OrderServerFixture server, string? key, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.CommandUrl)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (key is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        }
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Places an order without a key and returns the body, which the tests expect to be 1. Every
    /// order gets the same date, so the newest-first lists checked below depend on the sequence of
    /// placing, not on the time. Without a customer the musteriID field is left out altogether
    /// rather than sent empty.
    /// </summary>
    private static Task<string> OrderAsync(OrderServerFixture server, string no, string name, string payment = "Kapıda Ödeme", string? customer = null) =>
        PostAsync(server, null, [
            ("komut", "siparisekle"), ("tarih", "2026-12-23 09:15"), ("odemeSekli", payment), ("siparisNo", no), ("gonAdSoyad", name),
            ("toplamFiyat", "89.80"), ("gonTelefon", "0532 111 22 33"), ("gonAdres", "Cumhuriyet Mah. 3 Çankaya"), ("urunlerid", "1@"),
            ("urunleradet", "2@"), ("siparisDurum", "0"), .. customer is null ? Array.Empty<(string, string)>() : [("musteriID", customer)]]);

    /// <summary>
    /// Counts the requests the server has logged so far for a command, so the number only means
    /// something next to an earlier count, as around the first move below.
    /// </summary>
    private static int Requests(OrderServerFixture server, string command) =>
        server.Requests.Count(r => r.Contains("komut=" + command, StringComparison.Ordinal));

    [Fact]
    public async Task A_moved_order_leaves_the_queue_without_a_reload_stays_in_the_list_and_keeps_its_payment_mark()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        Assert.Equal("1", await OrderAsync(server, "A-1", "Elif Demir"));
        Assert.Equal("1", await OrderAsync(server, "A-2", "Zeynep Kaya", payment: "Banka"));
        Assert.Equal("1", await OrderAsync(server, "A-3", "Ayşe Işık"));
        using var app = AppHarness.Create(server, owner: true, quiet: true, seed: 7);
        await app.TickSettleAsync();

        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);
        // Any message left from opening the queue is closed here, so that the later check on this
        // panel speaks only of the move.
        app.C.uyaripaneli.SetActive(false);
        var fetches = Requests(server, "siparissorgula");
        Assert.Equal(("3", "A-3"), (app.C.toplamsiparissayisi.Text, app.C.sprstarih.Text.Split("-- ")[^1]));
        Assert.Equal("Yeni", app.C.Moves.State.Text);
        Assert.Equal("Saat 09:15", app.C.Moves.Time.Text);

        app.Press("siparis_hazirlaniyor");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        app.Tick(1);
        // The next order is on screen at once; no inbox visit, no message.
        Assert.Equal(("2", "1", "A-2"), (app.C.toplamsiparissayisi.Text, app.C.gosterilensiparissayisi.Text, app.C.sprstarih.Text.Split("-- ")[^1]));
        Assert.False(app.C.uyaripaneli.ActiveSelf);
        Assert.Equal(fetches, Requests(server, "siparissorgula"));
        // The screen has already moved on, so the store is read directly to show that A-3 really
        // reached state 1.
        Assert.Equal("1", (await server.Store.ListOrdersAsync(CancellationToken.None)).Single(o => o.OrderNumber == "A-3").Status);

        // A bank transfer gets its payment button; the mark is stored and shown.
        Assert.StartsWith("Ödeme bekleniyor", app.C.Moves.Payment.Text, StringComparison.Ordinal);
        // A-2 is now on screen. Paying sets its mark but not its state, which is why it still
        // appears under the Yeni filter at the end. Prefixes are compared because the days waited
        // or the payment time can follow the text.
        app.Press("siparis_odendi");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        Assert.StartsWith("Ödendi", app.C.Moves.Payment.Text, StringComparison.Ordinal);
        Assert.True((await server.Store.ListOrdersAsync(CancellationToken.None)).Single(o => o.OrderNumber == "A-2").Paid);

        // The list has all three, newest first, the moved one with its new state; opened there, it moves on.
        app.C.OrderList.Show();
        await app.TickUntilAsync(() => !app.C.OrderList.Loading);
        app.Tick(1);
        Assert.Equal("3 sipariş", app.C.OrderList.Count.Text);
        var rows = app.Visible("siparissatiri");
        Assert.Equal(["A-3", "A-2", "A-1"], rows.Select(r => r.Find("siparis_no")!.GetComponent<Label>()!.Text));
        Assert.Equal("Hazırlanıyor", rows[0].Find("durum_yazisi")!.GetComponent<Label>()!.Text);

        // Several rows carry this name; the checks that follow need the press to open A-3, the top
        // row and the only one in Hazırlanıyor.
        app.Press("siparissatiri");
        app.Tick(1);
        Assert.True(app.C.danismanpaneli.ActiveSelf);
        Assert.Equal("Hazırlanıyor", app.C.Moves.State.Text);
        Assert.Empty(app.Visible("siparis_hazirlaniyor"));
        app.Press("siparis_kargoya_verildi");
        // The carrier and the number are optional: confirmed empty, the move goes as it did.
        app.Press("kargoya_ver");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        Assert.Equal("Kargoda", app.C.Moves.State.Text);
        Assert.Equal("2", (await server.Store.ListOrdersAsync(CancellationToken.None)).Single(o => o.OrderNumber == "A-3").Status);

        // Back on the list the row shows the state; the paid mark of the other order survived a fresh fetch.
        app.Host.Key(Lunetra.Engine.Runtime.Key.Escape);
        app.Tick(1);
        Assert.True(app.C.OrderList.Panel.ActiveSelf);
        // Showing the list again loads it anew, so A-2's paid mark has to come back from the
        // server rather than from what the desk changed in memory.
        app.C.OrderList.Show();
        await app.TickUntilAsync(() => !app.C.OrderList.Loading);
        Assert.Equal("1", app.C.OrderList.All.Single(o => o.siparis_no == "A-2").odendi);
        app.C.OrderList.SelectFilter(siparisdurumu.kargoda);
        app.Tick(1);
        Assert.Equal(["A-3"], app.Visible("siparissatiri").Select(r => r.Find("siparis_no")!.GetComponent<Label>()!.Text));
        Assert.Empty(app.Visible("tumsiparis_bos"));
        // A state with no orders says so where the rows would be, and not as a search that found nothing.
        app.C.OrderList.SelectFilter(siparisdurumu.iptal);
        app.Tick(1);
        Assert.Empty(app.Visible("siparissatiri"));
        Assert.Equal("Bu durumda sipariş yok.", app.C.OrderList.Empty!.Text);
        Assert.Single(app.Visible("tumsiparis_bos"));
        app.C.OrderList.SelectFilter(siparisdurumu.kargoda);
        app.Tick(1);

        // A new order reaches the list with its own button; the filter chosen stays.
        Assert.Equal("1", await OrderAsync(server, "A-4", "Şule Çelik"));
        // The filter is chosen before the reload, and the result must be A-4 plus the two orders
        // never moved; A-3 is in Kargoda and stays out.
        app.C.OrderList.SelectFilter(siparisdurumu.yeni);
        app.Press("tumsiparisleri_yenile");
        await app.TickUntilAsync(() => !app.C.OrderList.Loading);
        app.Tick(1);
        Assert.Equal(["A-4", "A-2", "A-1"], app.Visible("siparissatiri").Select(r => r.Find("siparis_no")!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public async Task Cancelling_takes_a_second_press_and_paging_away_forgets_the_first()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        Assert.Equal("1", await OrderAsync(server, "C-1", "Elif Demir"));
        Assert.Equal("1", await OrderAsync(server, "C-2", "Zeynep Kaya"));
        using var app = AppHarness.Create(server, owner: true, quiet: true, seed: 7);
        await app.TickSettleAsync();
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);
        string Caption() => app.Object("siparis_iptal").Find("yazi")!.GetComponent<Label>()!.Text;
        // Reads both stored states in the fixed order C-1, C-2, whichever order is on screen.
        async Task<(string, string)> States()
        {
            var all = await server.Store.ListOrdersAsync(CancellationToken.None);
            return (all.Single(o => o.OrderNumber == "C-1").Status, all.Single(o => o.OrderNumber == "C-2").Status);
        }

        app.Press("siparis_iptal");
        Assert.Equal("Emin misiniz?", Caption());
        // The first press armed C-2. Paging to C-1 disarms it, so the next press is again a first
        // one and both orders stay at 0; only the second press on C-1 stores 9.
        app.C.sonrakisiparisigoster();
        Assert.Equal("İptal", Caption());
        app.Press("siparis_iptal");
        app.Tick(2);
        Assert.Equal(("0", "0"), await States());

        app.Press("siparis_iptal");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        Assert.Equal(("9", "0"), await States());
        Assert.Equal(("1", "C-2"), (app.C.toplamsiparissayisi.Text, app.C.sprstarih.Text.Split("-- ")[^1]));

        // The last one moved on: an empty viewer says so in place, without the deletion's message.
        app.C.uyaripaneli.SetActive(false);
        app.Press("siparis_hazirlaniyor");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        app.Tick(1);
        Assert.True(app.C.Moves.NothingLeft.ActiveSelf);
        // Besides both counters the name must be cleared, or the last customer's details would
        // stay on screen with no order behind them.
        Assert.Equal(("0", "0", ""), (app.C.toplamsiparissayisi.Text, app.C.gosterilensiparissayisi.Text, app.C.sprsgonadsoyad.Text));
        Assert.Empty(app.Visible("siparisurunkarti"));
        Assert.Empty(app.Visible("siparis_iptal"));
        Assert.False(app.C.uyaripaneli.ActiveSelf);
    }

    [Fact]
    public async Task A_customer_sees_her_own_orders_with_their_states_and_never_another_customers()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        // The answer to musteriekle is the new customer's number, which then ties orders to her
        // and is handed to Register.
        var ayse = await PostAsync(server, null, ("komut", "musteriekle"), ("musAdSoyad", "Ayşe"), ("musEmail", "ayse@example.com"),
            ("musTelefon", "05320000000"), ("musAdres", "Kadıköy"));
        var elif = await PostAsync(server, null, ("komut", "musteriekle"), ("musAdSoyad", "Elif"), ("musEmail", "elif@example.com"),
            ("musTelefon", "05321111111"), ("musAdres", "Moda"));
        Assert.Equal("1", await OrderAsync(server, "AY-1", "Ayşe", customer: ayse));
        Assert.Equal("1", await OrderAsync(server, "EL-1", "Elif", customer: elif));
        Assert.Equal("1", await OrderAsync(server, "AY-2", "Ayşe", payment: "Banka", customer: ayse));
        // Number 1 is AY-1, the first order placed on this fresh server. The state change is sent
        // with the server key, unlike the placing of an order.
        Assert.Equal("1", await PostAsync(server, server.ServerKey, ("komut", "siparisdurum"), ("siparisID", "1"), ("siparisDurum", "2")));

        using var app = AppHarness.Create(server, quiet: true, seed: 7);
        await app.TickSettleAsync();
        app.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", ayse);
        app.C.menu_siparislerim_goster();
        await app.TickUntilAsync(() => serverdeneme.musteri_siparisleri.Count > 0);
        app.Tick(1);

        var cards = app.Visible("siparislerimkarti");
        string Text(GameObject card, string name) => card.Find(name)!.GetComponent<Label>()!.Text;
        // EL-1 was placed between these two, so a list not limited to the customer would show it
        // in the middle.
        Assert.Equal(["AY-2", "AY-1"], cards.Select(k => Text(k, "siparis_no")));
        Assert.Equal(["Yeni", "Kargoda"], cards.Select(k => Text(k, "durum_yazisi")));
        Assert.Equal("Ödeme bekleniyor", Text(cards[0], "siparis_odemesi"));
        Assert.Equal("2 sipariş", app.C.siparislerim_durum.Text);

        // Without a customer number there is nothing to ask for.
        app.Register("Ayşe", "ayse@example.com", "05320000000", "Kadıköy", "");
        app.C.menu_siparislerim_goster();
        Assert.Equal(serverdeneme.siparislerim_kayitsiz, app.Warning);
    }

    [Fact]
    public async Task The_customer_is_mailed_when_the_owner_moves_her_order_on()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: true);
        // The form OrderAsync posts has no mail address in it, so the link from the order to her
        // mailbox is the customer number.
        var ayse = await PostAsync(server, null, ("komut", "musteriekle"), ("musAdSoyad", "Ayşe Nur"), ("musEmail", "ayse@example.com"),
            ("musTelefon", "05320000000"), ("musAdres", "Kadıköy"));
        Assert.Equal("1", await OrderAsync(server, "AY-9", "Ayşe Nur", customer: ayse));
        using var app = AppHarness.Create(server, owner: true, quiet: true, seed: 7);
        await app.TickSettleAsync();
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        app.Tick(1);

        app.Press("siparis_hazirlaniyor");
        await app.TickUntilAsync(() => !app.C.Moves.Busy);
        // The mail may arrive after the move has finished on screen, hence the wait of up to 20
        // seconds. Only mail to her address ends it, and its subject must name the order and the
        // new state.
        var mail = await server.Mail!.WaitForAsync(m => m.To.Contains("ayse@example.com"), TimeSpan.FromSeconds(20));
        Assert.Equal("AY-9 nolu siparişinizin durumu: Hazırlanıyor", mail.Subject);
    }
}
