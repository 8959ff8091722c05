/*
 * Runs the app against a local AnswerServer that gives a scripted answer for each command and
 * records the requests it receives. Most tests start the app, move its time forward through the
 * harness and wait until the static lists in serverdeneme, the overlay or the log show the
 * outcome; one calls the sunucu helpers directly instead. Answers can be held back by a gate or
 * given an error status, which lets a test fix the order of arrival or provoke a retry. Commands
 * have to be scripted before the app asks for them.
 */
using Lunetra.App.app;
using Lunetra.App.server;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.server;

/// <summary>The framing of every exchange with the order server: form, answer taken as body, failures as empty text.</summary>
[Collection("app")]
public sealed class OrderServerLinkTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; each test therefore has its
    /// own server and its own request record.
    /// </summary>
    private AnswerServer _server = null!;

    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Creates the app without starting it; the server is already listening by then, since its
    /// address goes into the settings.
    /// </summary>
    private AppHarness App() => AppHarness.Create(settings: _server.AppSettingsFor());

    [Fact]
    public async Task The_three_start_up_lists_are_in_flight_together_and_each_fills_its_own_list_in_any_order()
    {
        // The server withholds an answer until its gate is completed, so the test decides the
        // order in which the answers come back.
        var products = new TaskCompletionSource();
        var campaigns = new TaskCompletionSource();
        var ads = new TaskCompletionSource();
        _server.Command("urunlistesinial", "1@3@13007@Gece Yasemini@Kalıcı@199,90@149,90@Stokta@u13007\n", gate: products.Task);
        _server.Command("kampanyalarial", "1@kampanya-bahar.jpg\n", gate: campaigns.Task);
        _server.Command("reklamlarial", "101@a.png@https://a\n0@giris.jpg@9,90\n", gate: ads.Task);
        await using var h = App().Start();
        h.Host.Advance(0.2f);
        // Waits for all three requests while the gates are still shut. If one loader waited for
        // another's answer, its request would not arrive and the limit would end the test.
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
        // Sorted by ordinal value, because the order in which the three requests reach the server
        // is not fixed.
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
    public async Task An_http_error_status_is_a_failed_request_and_the_list_is_asked_for_again()
    {
        // The body is a valid product row, so only the status 500 can keep it out of the list.
        _server.Command("urunlistesinial", "4@1@11007@Gül Suyu Tonik@Ferah@99,90@79,90@Stokta@u11007\n", status: 500);
        _server.Command("kampanyalarial", "<html>404</html>\n", status: 404);
        _server.Command("reklamlarial", "", status: 503);
        await using var h = App().Start();
        await h.TickUntilAsync(() => _server.Count("POST", "/lunetra.php") >= 3);
        await h.TickSettleAsync();
        // Nothing of an error page reaches the lists; the loading overlay says why it stays.
        Assert.Empty(serverdeneme.urunler);
        Assert.Empty(serverdeneme.kampanyalar);
        Assert.Empty(serverdeneme.icReklamlar);
        Assert.True(h.C.yukleniyorpaneli.ActiveSelf);
        Assert.True(h.Host.IsVisible("sunucuyaulasilamiyor"));
        Assert.False(h.C.uyaripaneli.ActiveSelf);

        // Replaces the failing answers with good ones. The test does not ask for the lists again
        // itself: ticking on lets the app's own retry fetch them.
        _server.Command("urunlistesinial", "4@1@11007@Gül Suyu Tonik@Ferah@99,90@79,90@Stokta@u11007\n");
        _server.Command("kampanyalarial", "1@k.jpg\n");
        _server.Command("reklamlarial", "0@giris.jpg@9,90\n");
        await h.TickUntilAsync(() => !h.C.yukleniyorpaneli.ActiveSelf && h.C.aramayapilabilir, dt: 0.25f);
        Assert.Equal((1, 1, 1), (serverdeneme.urunler.Count, serverdeneme.kampanyalar.Count, serverdeneme.icReklamlar.Count));
        Assert.False(h.Host.IsVisible("sunucuyaulasilamiyor"));
    }

    [Fact]
    public async Task With_nothing_listening_the_lists_stay_empty_and_are_asked_for_again_with_a_growing_pause()
    {
        var closed = AnswerServer.ClosedUrl();
        var transport = new RecordingTransport();
        await using var h = AppHarness.Create(settings: new AppSettings { OrderServerUrl = closed }, transport: transport).Start();
        var times = new List<float>();
        // 1400 ticks of 0.1 s allow 140 s of app time, while six rounds need 2 + 4 + 8 + 16 + 32 =
        // 62 s.
        for (var tick = 0; tick < 1400 && times.Count < 6; tick++)
        {
            var before = transport.Requests.Count;
            await h.TickSettleAsync(0.1f);
            // Only a rise in the count is noted, so three requests sent within one tick give a
            // single time.
            if (transport.Requests.Count > before)
            {
                times.Add(h.Player.Time);
            }
        }
        Assert.Empty(serverdeneme.urunler);
        Assert.Empty(serverdeneme.icReklamlar);
        Assert.False(h.C.aramayapilabilir);
        Assert.False(h.C.uyaripaneli.ActiveSelf);
        Assert.Equal(3, h.Player.RunningRoutines);
        // The three lists go together; the gaps between rounds double: 2, 4, 8, 16 s.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Six times give five gaps, the last being 32 s. Rounding absorbs the error of up to a
        // tick in when a request is noticed.
        Assert.Equal([2, 4, 8, 16, 32], gaps.Select(g => (int)MathF.Round(g)));
    }

    [Fact]
    public async Task The_shared_helper_sends_fields_in_order_in_utf8_and_the_owner_variant_adds_the_bearer_key()
    {
        // The app is created but not started, so the start-up lists do not mix their requests with
        // the two sent here.
        await using var h = AppHarness.Create(settings: new AppSettings { OrderServerUrl = _server.CommandUrl, OwnerServerKey = "gizli-anahtar" });
        _server.Command("siparisekle", "1");
        _server.Command("siparissil", "1");
        var customer = sunucu.komut("siparisekle", ("tarih", "23.12.2026"), ("odemeSekli", "Kapıda Ödeme"), ("gonAdres", "Şişli & Beşiktaş"));
        var owner = sunucu.sahip_komut("siparissil", ("siparisID", "7"));
        customer.Send();
        owner.Send();
        await h.Host.RunUntilAsync(() => customer.IsDone && owner.IsDone);
        Assert.Equal("1", sunucu.cevap(customer));
        // Keyed by the leading command field, since either request may arrive first. ToDictionary
        // throws on a repeated key, so a command sent twice would fail here.
        var sent = _server.Requests.ToDictionary(r => r.Body.Split('&')[0]);
        // Spaces must be sent as %20, not "+", and the "&" inside the address as %26, or it would
        // read as the start of another field.
        Assert.Equal("komut=siparisekle&tarih=23.12.2026&odemeSekli=Kap%C4%B1da%20%C3%96deme&gonAdres=%C5%9Ei%C5%9Fli%20%26%20Be%C5%9Fikta%C5%9F", sent["komut=siparisekle"].Body);
        Assert.Equal("", sent["komut=siparisekle"].Authorization);
        Assert.Equal("Bearer gizli-anahtar", sent["komut=siparissil"].Authorization);
    }

    [Fact]
    public async Task A_list_answer_past_32_MB_changes_nothing_and_logs_one_line()
    {
        // Valid rows all the way, so only the size tells it from a real catalogue.
        var row = "4@1@11007@Gül Suyu Tonik@Ferah@99,90@79,90@Stokta@u11007\n";
        // The count is worked out from characters, 33 × 1024 × 1024 of them at least; "ü" takes
        // two bytes in UTF-8, so the body is larger still and surely over the limit.
        _server.Command("urunlistesinial", string.Concat(Enumerable.Repeat(row, (33 * 1024 * 1024 / row.Length) + 1)));
        _server.Command("kampanyalarial", "1@kampanya-bahar.jpg\n");
        await using var h = App().Start();
        h.Host.Advance(0.2f);
        // The campaign list fills as usual, which shows that the oversized answer stops only its
        // own list. InFlight at zero means the large request has ended too, so the empty product
        // list is not just a late one.
        await h.Host.RunUntilAsync(() => serverdeneme.kampanyalar.Count == 1 && h.Player.InFlight == 0);
        h.Host.Frame(2);
        Assert.Empty(serverdeneme.urunler);
        Assert.Single(h.Host.Platform.LogLines, l => l.StartsWith("Response larger than 32 MB", StringComparison.Ordinal));
    }
}
