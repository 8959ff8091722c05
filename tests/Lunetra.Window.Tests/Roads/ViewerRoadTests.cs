/*
 * Drives one order story end to end through a server process and two runs of the real program.
 * Plain HTTP posts first create a customer and two orders. The owner's run then empties the queue
 * and enters a shipment, and the customer's run looks for that shipment. The runs follow one
 * another and share data through the server, so each stage needs the one before it. The customer
 * id from the first post ties the orders to the customer's saved file. Screenshots taken on the
 * way are checked for blankness at the end.
 */
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The owner's viewer in real windows against a server of its own: a four-line order shows "4 ürün" and its last
/// line is reached by dragging the lines box; the queue worked through leaves one clean card; the shipment entered
/// at "Kargoya verildi" reaches the customer's "Siparişlerim".
/// </summary>
public sealed class ViewerRoadTests : IDisposable
{
    /// <summary>
    /// Given both to the server at start and to the owner's program as --Owner:ServerKey, so the
    /// two must stay equal. The customer's run is not given it.
    /// </summary>
    private const string ServerKey = "road-test-owner-key-viewer-0123456789";
    private readonly LunetraProgram _paths = new();

    /// <summary>
    /// xUnit calls this after the test method has ended, when the server and both programs have
    /// been disposed, so the folder is removed last.
    /// </summary>
    public void Dispose() => _paths.Dispose();

    /// <summary>
    /// Shots land in the temporary root that Dispose deletes, which is why the end of the test can
    /// copy them elsewhere.
    /// </summary>
    private string Shot(string name) => Path.Combine(_paths.Root, name);

    [WindowFact]
    public async Task A_long_order_is_read_to_its_last_line_the_empty_queue_says_so_and_the_shipment_reaches_the_customer()
    {
        var port = _paths.ServerPort;
        var root = "http://127.0.0.1:" + port + "/";
        // Both programs get these same settings, so what the owner changes is what the customer
        // later reads.
        string[] external = ["--OrderServer:Url=" + root + "lunetra.php", "--OrderServer:ImageHost=" + root, "--AdReport:Url=" + root + "reklam-rapor"];
        var serverLog = new StringBuilder();
        // Declared at method level, so the server outlives both program blocks below and keeps the
        // orders between them.
        await using var server = await ServerProcess.StartAsync(port, Path.Combine(_paths.Root, "sunucu"), ServerKey, serverLog);

        using var http = new HttpClient();
        // Returns the body whatever the HTTP status, so a refused request shows up in the caller's
        // assertion on the text. A null key sends no Authorization header.
        async Task<string> Post(string? key, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(root + "lunetra.php"))
            {
                Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
            };
            if (key is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            }
            using var answer = await http.SendAsync(request);
            return await answer.Content.ReadAsStringAsync();
        }
        var customerId = await Post(null, ("komut", "musteriekle"), ("musAdSoyad", "Ayşe Nur Karaoğlu"), ("musEmail", "ayse@example.com"),
            ("musTelefon", "05329876543"), ("musAdres", "Moda Caddesi 5 Kadıköy İstanbul"));
        // The whole body is the id. A short code or a message with spaces fails here, before it is
        // used in the orders and the saved file.
        Assert.Matches("^[A-Za-z0-9-]{16,}$", customerId);
        // Ids and quantities are parallel lists with an @ after each entry. The second order has
        // four ids and quantities 2, 1, 3 and 1: the viewer must say 4 for its lines, not 7 for
        // its pieces.
        foreach (var (no, ids, quantities, total) in new[]
        {
            ("ZK2412301", "11007@", "1@", "249.80"),
            ("AY2412302", "13007@13014@13021@13028@", "2@1@3@1@", "1249.60"),
        })
        {
            Assert.Equal("1", await Post(null, ("komut", "siparisekle"), ("tarih", "2026-12-30 10:15"), ("odemeSekli", "Kapıda Ödeme"), ("siparisNo", no),
                ("gonAdSoyad", "Ayşe Nur Karaoğlu"), ("toplamFiyat", total), ("gonTelefon", "05329876543"), ("gonAdres", "Moda Caddesi 5 Kadıköy İstanbul"),
                ("urunlerid", ids), ("urunleradet", quantities), ("siparisDurum", "0"), ("musteriID", customerId)));
        }

        var ownerDevice = Path.Combine(_paths.Root, "sahip");
        Directory.CreateDirectory(ownerDevice);
        // Must exist before the program starts. The name and 482913 repeat the --Owner values
        // below, and the encoding writes no byte order mark, so the file begins with the name
        // itself.
        await File.WriteAllTextAsync(Path.Combine(ownerDevice, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Moda Caddesi 5,", new UTF8Encoding(false));
        await using (var owner = await LiveProgram.StartAsync(_paths, ownerDevice,
            extraArgs: [.. external, "--Owner:Name=Derya Aksoy", "--Owner:Code=482913", "--Owner:ServerKey=" + ServerKey]))
        {
            await owner.UntilAsync("expect-hidden yukleniyorpaneli", 30);
            // AY2412302 comes up first although it was added second, and moving it on brings up
            // ZK2412301. With the queue empty, the order is reached again through the full list,
            // where the first row is AY2412302, and that one gets the shipment.
            await owner.StepsAsync(
                "click hareketebasla",
                "wait 0.6",
                "click menu_siparislerbuton",
                "wait 2",
                "click uyari_kapat",
                "wait 0.3",
                "expect sprstarih 2026-12-30  -- AY2412302",
                "expect siparis_urun_sayisi 4 ürün",
                "expect-count siparisurunkarti 4",
                "shot " + Shot("owner-viewer-lines.png"),
                "drag siparis_urunleri 0 -500 400",
                "wait 1",
                "shot " + Shot("owner-viewer-lines-end.png"),
                // Both orders moved on: the queue is empty and says so in one card.
                "click siparis_hazirlaniyor",
                "wait 1",
                "expect sprstarih 2026-12-30  -- ZK2412301",
                "expect siparis_urun_sayisi 1 ürün",
                "click siparis_hazirlaniyor",
                "wait 1",
                "expect-visible bekleyen_siparis_yok",
                "expect-hidden siparis_sil",
                "shot " + Shot("owner-viewer-empty.png"),
                "click menu_tumsiparisler_goster_2",
                "wait 2",
                "expect-visible tumsiparislerpaneli",
                "click siparissatiri",
                "wait 0.5",
                "expect sprstarih 2026-12-30  -- AY2412302",
                "click siparis_kargoya_verildi",
                "wait 0.3",
                "expect-visible kargobilgisipaneli",
                "click kargo_firmasi[1]",
                "expect kargo_firma_input Aras Kargo",
                "type takip_no_input 7012345678",
                "wait 0.3",
                "shot " + Shot("tracking-entry.png"),
                "click kargoya_ver",
                "wait 1",
                "expect sprsdurum Kargoda");
        }

        var customerDevice = Path.Combine(_paths.Root, "musteri");
        Directory.CreateDirectory(customerDevice);
        // The fifth field is the id the server returned, the same one sent as musteriID with both
        // orders.
        await File.WriteAllTextAsync(Path.Combine(customerDevice, "usery.sav"),
            $"Ayşe Nur Karaoğlu,ayse@example.com,05329876543,Moda Caddesi 5 Kadıköy İstanbul,{customerId},", new UTF8Encoding(false));
        await using (var customer = await LiveProgram.StartAsync(_paths, customerDevice, extraArgs: external))
        {
            await customer.UntilAsync("expect-hidden yukleniyorpaneli", 30);
            // The count covers both orders. The shipment text joins the firm picked and the number
            // typed in the owner's run, so it can only match if they went through the server.
            await customer.StepsAsync(
                "click hareketebasla",
                "wait 0.6",
                "click menu_siparislerim_goster",
                "wait 2",
                "expect siparislerim_durum 2 sipariş",
                "expect siparis_kargosu Aras Kargo · 7012345678",
                "expect-visible kargo_takip_ac",
                "shot " + Shot("my-orders-tracking.png"));
        }

        // These names must match the shots taken above, because loading a missing file fails the
        // test.
        var shots = new[] { "owner-viewer-lines", "owner-viewer-lines-end", "owner-viewer-empty", "tracking-entry", "my-orders-tracking" };
        foreach (var s in shots)
        {
            // DistinctColours samples every second pixel across and down, so the limit of 200
            // applies to that grid and not to the full image.
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        // Reached only when the assertions above have passed. An unset or empty variable skips the
        // copy, and shots from an earlier run are overwritten.
        if (Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } target)
        {
            Directory.CreateDirectory(target);
            foreach (var s in shots)
            {
                File.Copy(Shot(s + ".png"), Path.Combine(target, s + ".png"), overwrite: true);
            }
        }
    }
}
