using Lunetra.App.app;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.server;

/// <summary>The framing of every exchange with the order server: form, answer taken as body, failures as empty text.</summary>
[Collection("app")]
public sealed class OrderServerLinkTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private AnswerServer _server = null!;

    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private AppHarness App() => AppHarness.Create(settings: _server.AppSettingsFor());

    [Fact]
    public async Task The_three_start_up_lists_are_in_flight_together_and_each_fills_its_own_list_in_any_order()
    {
        var products = new TaskCompletionSource();
        var campaigns = new TaskCompletionSource();
        var ads = new TaskCompletionSource();
        _server.Command("urunlistesinial", "1@3@13007@Gece Yasemini@Kalıcı@199,90@149,90@Stokta@u13007\n", gate: products.Task);
        _server.Command("kampanyalarial", "1@kampanya-bahar.jpg\n", gate: campaigns.Task);
        _server.Command("reklamlarial", "101@a.png@https://a\n0@giris.jpg@9,90\n", gate: ads.Task);
        await using var h = App().Start();
        h.Host.Advance(0.2f);
        await Task.WhenAll(_server.Arrived("urunlistesinial"), _server.Arrived("kampanyalarial"), _server.Arrived("reklamlarial")).WaitAsync(Limit);

        // Answered last to first: each answer lands in its own list only.
        ads.SetResult();
        await h.Host.RunUntilAsync(() => serverdeneme.icReklamlar.Count == 2);
        Assert.Empty(serverdeneme.urunler);
        Assert.Empty(serverdeneme.kampanyalar);
        campaigns.SetResult();
        await h.Host.RunUntilAsync(() => serverdeneme.kampanyalar.Count == 1);
        Assert.Empty(serverdeneme.urunler);
        products.SetResult();
        await h.Host.RunUntilAsync(() => serverdeneme.urunler.Count == 1 && h.C.aramayapilabilir);
        Assert.Equal("Gece Yasemini", serverdeneme.urunler[0].urunisim);
        Assert.Equal("kampanya-bahar.jpg", serverdeneme.kampanyalar[0].resim);
        Assert.Equal("9,90", serverdeneme.icReklamlar[^1].hedeflink);

        // Each list command posts only its command field, form-encoded.
        var posts = _server.Requests.Where(r => r.Method == "POST").Select(r => r.Body).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["komut=kampanyalarial", "komut=reklamlarial", "komut=urunlistesinial"], posts);
        Assert.All(_server.Requests.Where(r => r.Method == "POST"), r => Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType, StringComparison.Ordinal));
        Assert.All(_server.Requests, r => Assert.Equal("", r.Authorization));
    }

    [Fact]
    public async Task A_byte_order_mark_before_the_first_row_is_skipped_and_every_list_fills()
    {
        const string bom = "\uFEFF";
        _server.Command("urunlistesinial", bom + "1@3@13007@Gece Yasemini@Kalıcı@199,90@149,90@Stokta@u13007\n2@3@13008@Ay Işığı@Hafif@99,90@89,90@Stokta@u13008\n");
        _server.Command("kampanyalarial", bom + "1@kampanya-bahar.jpg\n");
        _server.Command("reklamlarial", bom + "101@a.png@https://a.example/\n0@giris.jpg@9,90\n");
        await using var h = App().Start();
        await h.Host.RunUntilAsync(() => h.C.aramayapilabilir && serverdeneme.kampanyalar.Count == 1 && serverdeneme.icReklamlar.Count == 2);

        Assert.Equal([1, 2], serverdeneme.urunler.Select(u => u.id));
        Assert.Equal("1", serverdeneme.kampanyalar[0].id);
        Assert.Equal("101", serverdeneme.icReklamlar[0].ID);
        // The ad list was handed over, so the catalogue does not stay behind the loading overlay.
        Assert.False(h.C.yukleniyorpaneli.ActiveSelf);
    }

    [Fact]
    public async Task An_http_error_status_is_not_told_apart_from_an_answer_its_body_is_parsed()
    {
        _server.Command("urunlistesinial", "4@1@11007@Gül Suyu Tonik@Ferah@99,90@79,90@Stokta@u11007\n", status: 500);
        _server.Command("kampanyalarial", "<html>404</html>\n", status: 404);
        _server.Command("reklamlarial", "", status: 503);
        await using var h = App().Start();
        await h.Host.RunUntilAsync(() => serverdeneme.urunler.Count == 1 && h.C.aramayapilabilir);
        await h.Host.SettleAsync();
        Assert.Empty(serverdeneme.kampanyalar);
        Assert.Empty(serverdeneme.icReklamlar);
        Assert.False(h.C.reklambilgisi_indi);
        // The empty ad answer leaves the loading overlay up and shows no message.
        Assert.True(h.C.yukleniyorpaneli.ActiveSelf);
        Assert.False(h.C.uyaripaneli.ActiveSelf);
    }

    [Fact]
    public async Task With_nothing_listening_every_list_command_ends_on_an_empty_text_and_changes_nothing()
    {
        await using var h = AppHarness.Create().Start();
        h.Host.Advance(0.2f);
        await h.Host.SettleAsync();
        h.Host.Frame(3);
        Assert.Empty(serverdeneme.urunler);
        Assert.Empty(serverdeneme.kampanyalar);
        Assert.Empty(serverdeneme.icReklamlar);
        Assert.Equal("", serverdeneme.sql_cevap);
        Assert.False(h.C.aramayapilabilir);
        Assert.False(h.C.uyaripaneli.ActiveSelf);
        Assert.Equal(0, h.Player.RunningRoutines);
    }

    [Fact]
    public async Task The_shared_helper_sends_fields_in_order_in_utf8_and_the_owner_variant_adds_the_bearer_key()
    {
        await using var h = AppHarness.Create(settings: new AppSettings { OrderServerUrl = _server.CommandUrl, OwnerServerKey = "gizli-anahtar" });
        _server.Command("siparisekle", "1");
        _server.Command("siparissil", "1");
        var customer = sunucu.komut("siparisekle", ("tarih", "23.12.2026"), ("odemeSekli", "Kapıda Ödeme"), ("gonAdres", "Şişli & Beşiktaş"));
        var owner = sunucu.sahip_komut("siparissil", ("siparisID", "7"));
        customer.Send();
        owner.Send();
        await h.Host.RunUntilAsync(() => customer.IsDone && owner.IsDone);
        Assert.Equal("1", sunucu.cevap(customer));
        var sent = _server.Requests.ToDictionary(r => r.Body.Split('&')[0]);
        Assert.Equal("komut=siparisekle&tarih=23.12.2026&odemeSekli=Kap%C4%B1da%20%C3%96deme&gonAdres=%C5%9Ei%C5%9Fli%20%26%20Be%C5%9Fikta%C5%9F", sent["komut=siparisekle"].Body);
        Assert.Equal("", sent["komut=siparisekle"].Authorization);
        Assert.Equal("Bearer gizli-anahtar", sent["komut=siparissil"].Authorization);
    }

    [Fact]
    public async Task A_list_answer_past_32_MB_changes_nothing_and_logs_one_line()
    {
        // Valid rows all the way, so only the size tells it from a real catalogue.
        var row = "4@1@11007@Gül Suyu Tonik@Ferah@99,90@79,90@Stokta@u11007\n";
        _server.Command("urunlistesinial", string.Concat(Enumerable.Repeat(row, (33 * 1024 * 1024 / row.Length) + 1)));
        _server.Command("kampanyalarial", "1@kampanya-bahar.jpg\n");
        await using var h = App().Start();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => serverdeneme.kampanyalar.Count == 1 && h.Player.InFlight == 0);
        h.Host.Frame(2);
        Assert.Empty(serverdeneme.urunler);
        Assert.Single(h.Host.Platform.LogLines, l => l.StartsWith("Response larger than 32 MB", StringComparison.Ordinal));
    }
}
