using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// A customer on a poor connection, in a real window against a server in a process of its own: the app starts
/// while the server is stopped and recovers when it comes, a second start takes its lists from the device with
/// 304s, and an order confirmed while the server is stopped reaches the owner's inbox once it is back, once.
/// </summary>
public sealed class ReconnectRoadTests : IDisposable
{
    private const string ServerKey = "road-test-owner-key-0123456789";
    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    private string Shot(string name) => Path.Combine(_paths.Root, name);

    [WindowFact]
    public async Task The_app_waits_for_a_stopped_server_keeps_its_catalogue_and_sends_an_order_made_while_it_was_away()
    {
        var port = _paths.ServerPort;
        var serverDir = Path.Combine(_paths.Root, "ayri-sunucu");
        var device = Path.Combine(_paths.Root, "musteri");
        Directory.CreateDirectory(device);
        // A registered customer: the road is about the connection, not the registration.
        await File.WriteAllTextAsync(Path.Combine(device, "usery.sav"), "Zeynep Kaya,zeynep.kaya@example.com,05321234567,Bağdat Caddesi No 12 Kadıköy,,",
            new UTF8Encoding(false));
        var root = "http://127.0.0.1:" + port + "/";
        string[] external = ["--OrderServer:Url=" + root + "lunetra.php", "--OrderServer:ImageHost=" + root, "--AdReport:Url=" + root + "reklam-rapor"];
        var serverLog = new StringBuilder();

        // Server stopped, app started: the overlay says why it waits.
        await using (var app = await LiveProgram.StartAsync(_paths, device, extraArgs: external))
        {
            await app.StepsAsync("wait 2.5", "expect-visible yukleniyorpaneli", "expect-visible sunucuyaulasilamiyor",
                "expect sunucuyaulasilamiyor Sunucuya ulaşılamıyor, yeniden deneniyor…", "shot " + Shot("unreachable.png"));
            await using (await ServerProcess.StartAsync(port, serverDir, ServerKey, serverLog))
            {
                await app.UntilAsync("expect-hidden yukleniyorpaneli", 90);
                await app.StepsAsync("expect-hidden sunucuyaulasilamiyor", "click kataloggoster", "wait 0.5", "expect-visible urunpaneliAnaekran",
                    "click urun_dalvi_goster", "wait 2", "expect-visible sepete_urun_ekle", "shot " + Shot("recovered.png"));
            }
        }
        Assert.True(Png.Load(Shot("unreachable.png")).DistinctColours() > 50, "unreachable.png looks blank");

        // A second start with the server up: the kept lists, asked with their versions, answered 304.
        await using (var server = await ServerProcess.StartAsync(port, serverDir, ServerKey, serverLog))
        await using (var app = await LiveProgram.StartAsync(_paths, device, extraArgs: external))
        {
            await app.StepAsync("wait 2");
            await app.UntilAsync("expect-hidden yukleniyorpaneli", 30);
            await app.StepsAsync("wait 1", "expect-hidden cevrimdisi", "click kataloggoster", "wait 0.5", "click urun_dalvi_goster", "wait 2",
                "expect-visible sepete_urun_ekle", "shot " + Shot("second-start.png"));
            foreach (var list in new[] { "urunlistesinial", "kampanyalarial", "reklamlarial" })
            {
                Assert.Matches(new Regex(list + @" -> 304 \(unchanged"), server.Output);
            }
        }

        // Server stopped again: the app starts from its kept lists, marked offline, and an order waits in the outbox.
        string number;
        await using (var app = await LiveProgram.StartAsync(_paths, device, extraArgs: external))
        {
            await app.StepAsync("wait 3");
            await app.UntilAsync("expect-hidden yukleniyorpaneli", 30);
            await app.StepsAsync("wait 1", "expect-visible cevrimdisi", "click kataloggoster", "wait 0.5", "click urun_dalvi_goster", "wait 2",
                "shot " + Shot("offline.png"),
                "click sepete_urun_ekle", "wait 0.3", "click sepetgoster", "wait 0.5", "click musterigiriskontrolu", "wait 0.3",
                "click kapidaodeme", "click siparise_devam_buton", "wait 2",
                "expect uyarimesaj Siparişiniz kaydedildi; bağlantı kurulunca gönderilecek.", "shot " + Shot("outbox.png"));
            var outbox = await File.ReadAllTextAsync(Path.Combine(device, "giden.json"));
            number = Regex.Match(outbox, "\"siparisNo\":\"([^\"]+)\"").Groups[1].Value;
            Assert.NotEqual("", number);

            await app.StepAsync("click uyari_kapat");
            await using var server = await ServerProcess.StartAsync(port, serverDir, ServerKey, serverLog);
            await app.UntilAsync("expect siparisgondermesaji Siparişiniz başarıyla gönderildi.", 90);
            await app.StepsAsync("expect siparisNoMesaj " + number, "expect-hidden cevrimdisi", "shot " + Shot("outbox-sent.png"));
            Assert.False(File.Exists(Path.Combine(device, "giden.json")));

            // The owner's inbox holds it once.
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(root + "lunetra.php"))
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparissorgula")]),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerKey);
            using var response = await http.SendAsync(request);
            var inbox = await response.Content.ReadAsStringAsync();
            Assert.Single(inbox.Split('\n'), row => row.Contains("@" + number + "@", StringComparison.Ordinal));

            // And the owner, on a device of her own, finds it in her inbox: one new order.
            var ownerDevice = Path.Combine(_paths.Root, "sahip");
            Directory.CreateDirectory(ownerDevice);
            await File.WriteAllTextAsync(Path.Combine(ownerDevice, "usery.sav"), "Derya Aksoy,sahip@example.com,482913,Moda Caddesi 5,",
                new UTF8Encoding(false));
            await using var owner = await LiveProgram.StartAsync(_paths, ownerDevice,
                extraArgs: [.. external, "--Owner:Name=Derya Aksoy", "--Owner:Code=482913", "--Owner:ServerKey=" + ServerKey]);
            await owner.StepAsync("wait 2");
            await owner.UntilAsync("expect-hidden yukleniyorpaneli", 30);
            await owner.StepsAsync("click hareketebasla", "wait 0.6", "click menu_siparislerbuton", "wait 2",
                "expect uyarimesaj 1 adet Yeni siparişiniz var.", "click uyari_kapat", "expect toplamsiparissayisi 1",
                "expect sprsgonadsoyad Zeynep Kaya", "shot " + Shot("owner-inbox.png"));
        }

        foreach (var s in new[] { "recovered", "second-start", "offline", "outbox", "outbox-sent", "owner-inbox" })
        {
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        if (Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } target)
        {
            Directory.CreateDirectory(target);
            foreach (var s in new[] { "unreachable", "offline", "outbox" })
            {
                File.Copy(Shot(s + ".png"), Path.Combine(target, s + ".png"), overwrite: true);
            }
        }
    }
}
