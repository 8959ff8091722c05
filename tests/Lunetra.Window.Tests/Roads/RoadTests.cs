using System.Net.Http;
using System.Text.RegularExpressions;
using Lunetra.OrderServer.Hosting;
using Lunetra.Window.Tests.Support;
using nietras.SeparatedValues;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The two roads a person takes, in real windows against the embedded server: a customer picks products,
/// registers with the code from the mail page and orders twice; then, beside it, the owner registers with the
/// owner code on a second device and handles the orders.
/// </summary>
public sealed partial class RoadTests : IDisposable
{
    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    private string Shot(string name) => Path.Combine(_paths.Root, name);

    private string DocumentsDir => Path.Combine(_paths.Root, "home", "Belgeler");

    [WindowFact]
    public async Task A_customer_orders_and_the_owner_handles_the_orders_on_a_second_device()
    {
        await using var customer = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri"));
        await customer.StepsAsync(
            "wait 5",
            "expect-hidden yukleniyorpaneli",
            "shot " + Shot("start.png"),
            "click kampanyalar_goster",
            "wait 2",
            "expect-visible kampanyalarpaneli",
            "shot " + Shot("campaigns.png"),
            "key escape",
            "wait 0.3",
            "click kataloggoster",
            "wait 0.5",
            "click urun_dalvi_goster",
            "wait 2",
            "shot " + Shot("cards.png"),
            // Four section choices bring a full-screen ad once it has loaded.
            "click bolumbutonu[1]",
            "wait 0.3",
            "click bolumbutonu[2]",
            "wait 0.3",
            "click bolumbutonu[0]",
            "wait 0.3",
            "click bolumbutonu[1]",
            "wait 2.5",
            "expect-visible reklam_kapat",
            "shot " + Shot("interstitial.png"),
            "click reklam_kapat",
            "wait 0.5",
            "click bolumbutonu[0]",
            "wait 1",
            "click sepete_urun_ekle",
            "wait 0.3",
            "drag elemantablosu -700 0 150",
            "wait 1.5",
            "click adetartir",
            "click sepete_urun_ekle",
            "wait 0.3",
            "expect sepettekiurunsayisi 2",
            "type aranilanurun_input krem",
            "wait 0.5",
            "shot " + Shot("search.png"),
            "key escape",
            "click sepetgoster",
            "wait 0.5",
            "expect textKargoFiyati 9,90",
            "shot " + Shot("cart.png"),
            "click musterigiriskontrolu",
            "wait 0.3",
            "expect uyarimesaj Sipariş vermek için bilgilerinizi giriniz!",
            "click uyari_kapat",
            "type username Zeynep Kaya",
            "type email zeynep.kaya@example.com",
            "type telefon 05321234567",
            "type adres Bağdat Caddesi No 12 Kadıköy İstanbul",
            "shot " + Shot("form.png"),
            "click mail_dogrulama_butonu",
            "wait 2",
            "expect-visible maildogrulamapaneli");

        var code = await LiveProgram.CodeFromMailPageAsync(_paths.ServerPort, "zeynep.kaya@example.com");
        await customer.StepsAsync(
            // A person may type the code in lower case.
            "type inputno " + code.ToLowerInvariant(),
            "shot " + Shot("code.png"),
            "click kod_kontrol",
            "wait 3",
            "expect-visible sepetimpaneli",
            "click musterigiriskontrolu",
            "wait 0.3",
            "click kapidaodeme",
            "shot " + Shot("payment.png"),
            "click siparise_devam_buton",
            "wait 3",
            "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.",
            "shot " + Shot("success.png"));
        var firstOrderNumber = await LabelAsync(customer, "siparisNoMesaj");

        // A second order, paid by bank transfer.
        await customer.StepsAsync(
            [.. RoadSteps.OrderAgain("bankaodeme"), "click siparise_devam_buton", "wait 3", "expect siparisgondermesaji Siparişiniz başarıyla gönderildi."]);

        using (var http = new HttpClient())
        {
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/dev/mail"));
            Assert.Contains(firstOrderNumber + " nolu siparişiniz bize ulaşmıştır.", page, StringComparison.Ordinal);
        }

        var (ownerName, ownerCode) = RoadSteps.OwnerIdentity(customer.Output);
        // The owner's desktop names a documents folder of its own, as xdg-user-dirs keeps it.
        Directory.CreateDirectory(DocumentsDir);
        Directory.CreateDirectory(Path.Combine(_paths.Root, "home", ".config"));
        File.WriteAllText(Path.Combine(_paths.Root, "home", ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Belgeler\"\n");
        // The owner's device has a session bus with a notification daemon on it, the test's own.
        await using var bus = SessionBus.Unavailable() is null ? await SessionBus.StartAsync() : null;
        using var notifications = bus is null ? null : await NotificationListener.StartAsync(bus.Address);
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"), sessionBus: bus?.Address);
        await owner.StepAsync("wait 5");
        await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, ownerName, ownerCode);
        await owner.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "expect-visible menu_siparislerbuton",
            "expect-hidden menu_sepetimbuton",
            // The two orders placed before the owner's device knew of any: the count on the orders entry.
            "expect menu_siparis_sayisi 2",
            "shot " + Shot("owner-menu.png"),
            "click menu_siparislerbuton",
            "wait 2",
            "expect uyarimesaj 2 adet Yeni siparişiniz var.",
            "shot " + Shot("owner-new.png"),
            "click uyari_kapat",
            "expect toplamsiparissayisi 2",
            "expect gosterilensiparissayisi 1",
            "expect sprsgonadsoyad Zeynep Kaya",
            "shot " + Shot("owner-viewer.png"),
            "click sonrakisiparisigoster",
            "wait 0.3",
            "expect gosterilensiparissayisi 2",
            "click sonrakisiparisigoster",
            "expect gosterilensiparissayisi 2",
            "click siparis_sil",
            "wait 3",
            "expect uyarimesaj Yeni Siparişiniz yoktur.",
            "click uyari_kapat",
            "expect toplamsiparissayisi 1",
            "expect-hidden menu_siparis_rozeti");

        // A third order from the customer's device: the owner's device tells of it within a second of the commit.
        await customer.StepsAsync(RoadSteps.OrderAgain("kapidaodeme"));
        // The test waits for the order too, as the owner's device does: its answer marks the moment of the commit.
        var latest = await OwnerWaitAsync("0");
        var committed = CommitAfterAsync(latest);
        await Task.Delay(300);
        Assert.False(committed.IsCompleted, "the test's own wait answered before the order");
        // A script's device runs frames only inside its steps: both run while the order goes in, as open apps do.
        var ownerRunning = owner.StepAsync("wait 4");
        await Task.Delay(300);
        await customer.StepsAsync("click siparise_devam_buton", "wait 1.5");
        var commitAt = await committed;
        Assert.True(commitAt is not null, "no new order within the wait; the customer's device said:\n" + customer.Output[^Math.Min(4000, customer.Output.Length)..]);
        if (notifications is not null)
        {
            var alert = await notifications.WaitForAsync(n => n.At >= commitAt.Value.AddSeconds(-1) && n.Body.StartsWith("Zeynep Kaya — ", StringComparison.Ordinal),
                TimeSpan.FromSeconds(10));
            Assert.Equal("Yeni sipariş", alert.Summary);
            var late = alert.At - commitAt.Value;
            Console.WriteLine($"alert {late.TotalMilliseconds:0} ms after the commit");
            Assert.True(late < TimeSpan.FromSeconds(1), $"the notification came {late.TotalMilliseconds:0} ms after the commit");
        }
        await ownerRunning;
        await owner.StepsAsync(
            "wait 0.5",
            "click hareketebasla",
            "wait 0.6",
            "expect menu_siparis_sayisi 1",
            "click menu_siparislerbuton",
            "wait 2",
            "expect uyarimesaj 1 adet Yeni siparişiniz var.");
        using (var http = new HttpClient())
        {
            // The server mailed the owner at the sink for each order: she sees them on the mail page too.
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/dev/mail"));
            Assert.Contains("Yeni sipariş: " + firstOrderNumber, page, StringComparison.Ordinal);
        }

        // The slip of the order that is left, then the summary and the export, which must agree with it.
        var left = await LabelAsync(owner, "sprstutar");
        var total = left[..left.IndexOf(" TL --- ", StringComparison.Ordinal)];
        var payment = left[(left.IndexOf(" TL --- ", StringComparison.Ordinal) + 8)..];
        await owner.StepsAsync("click uyari_kapat", "click fatura_irsaliye_yaz", "wait 0.5");
        var slip = (await LabelAsync(owner, "uyarimesaj"))["Fatura/İrsaliye kaydedildi: ".Length..];
        Assert.StartsWith(Path.Combine(DocumentsDir, "lunetra-irsaliye-"), slip, StringComparison.Ordinal);
        Assert.Equal("%PDF"u8.ToArray(), File.ReadAllBytes(slip)[..4]);
        var slipShot = XDisplay.FindOnPath("pdftoppm") is { } pdftoppm && Pdf.Render(pdftoppm, slip, Shot("slip.png"));
        var today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        await owner.StepsAsync(
            "click uyari_kapat",
            "click hareketebasla",
            "wait 0.6",
            "expect-visible menu_ozetbuton",
            "expect-hidden kayitol_3",
            "click menu_ozetbuton",
            "wait 2",
            "expect-visible ozetpaneli",
            "shot " + Shot("owner-summary.png"),
            "drag ozet_listesi 0 -1400 300",
            "wait 1.5",
            "shot " + Shot("owner-summary-more.png"),
            "click siparisleri_disa_aktar",
            "wait 2");
        var export = (await LabelAsync(owner, "uyarimesaj"))["Siparişler kaydedildi: ".Length..];
        Assert.Equal(Path.Combine(DocumentsDir, $"lunetra-siparisler-{today}.csv"), export);
        List<(string Id, string Customer, string Payment, string Total, string State, string Product)> rows;
        using (var reader = Sep.Reader(o => o with { Unescape = true }).FromFile(export))
        {
            rows = reader.Enumerate(r => (r["Sipariş ID"].ToString(), r["Müşteri"].ToString(), r["Ödeme"].ToString(), r["Toplam (TL)"].ToString(),
                r["Durum"].ToString(), r["Ürün No"].ToString())).ToList();
        }
        // The orders left on the road: the one the owner kept and the third; the summary must agree with the export.
        var orders = rows.GroupBy(r => r.Id).Select(g => g.First()).ToList();
        Assert.Equal(2, orders.Count);
        Assert.All(orders, o => Assert.Equal(("Zeynep Kaya", "Yeni"), (o.Customer, o.State)));
        Assert.Contains(orders, o => o.Payment == payment && o.Total == total.Replace('.', ','));
        var sum = orders.Sum(o => decimal.Parse(o.Total.Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture));
        var products = rows.Select(r => r.Product).Distinct().Count();
        await owner.StepsAsync(
            $"expect ozet_son7 Son 7 gün: {orders.Count} sipariş · {sum.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} TL",
            $"expect ozet_gun_sayi_{today} {orders.Count}",
            $"expect-count ozet_urunler_{products - 1} 1",
            $"expect-count ozet_urunler_{products} 0");

        // The customer's next start reads the pictures from the device and tells how much data that saved.
        await using (var again = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri")))
        {
            await again.StepsAsync(
                "wait 4",
                "expect-visible verisiltext",
                "shot " + Shot("notice.png"));
        }

        string[] shots = ["start", "campaigns", "notice", "cards", "interstitial", "search", "cart", "form", "code", "payment", "success", "owner-menu", "owner-new",
            "owner-viewer", "owner-summary", "owner-summary-more", .. slipShot ? new[] { "slip" } : []];
        foreach (var s in shots)
        {
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        // Anyone refreshing the README's pictures points this at docs/screens.
        if (Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } target)
        {
            Directory.CreateDirectory(target);
            foreach (var s in shots)
            {
                File.Copy(Shot(s + ".png"), Path.Combine(target, s + ".png"), overwrite: true);
            }
        }
    }

    /// <summary>The owner's wait for an order above sonID, asked with the key from the server's folder.</summary>
    private async Task<string> OwnerWaitAsync(string sonId)
    {
        var secrets = OwnerSecrets.TryRead(_paths.ServerDir) ?? throw new InvalidOperationException("no owner secrets in " + _paths.ServerDir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(40) };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"))
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", "siparisbekle"), KeyValuePair.Create("sonID", sonId)]),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secrets.ServerKey);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Completes when the server answers that an order above the given ID is committed: the moment of the commit.</summary>
    private async Task<DateTime?> CommitAfterAsync(string latest)
    {
        var next = await OwnerWaitAsync(latest);
        var at = DateTime.UtcNow;
        return int.Parse(next, System.Globalization.CultureInfo.InvariantCulture) > int.Parse(latest, System.Globalization.CultureInfo.InvariantCulture) ? at : null;
    }

    private static async Task<string> LabelAsync(LiveProgram program, string name)
    {
        // The runner prints what it found when an expectation fails; an impossible text makes it tell.
        await program.StepAsync("expect-visible " + name);
        const string marker = "~~";
        try
        {
            await program.StepAsync($"expect {name} {marker}");
        }
        catch (Xunit.Sdk.FailException)
        {
        }
        // The last answer is this label's: the output holds every earlier one too.
        var m = Regex.Matches(program.Output, "expected \"~~\", found \"([^\"]*)\"").LastOrDefault();
        Assert.True(m is not null, "could not read " + name);
        return m.Groups[1].Value;
    }

}

/// <summary>A PDF's first page as a PNG, drawn by poppler.</summary>
internal static class Pdf
{
    public static bool Render(string pdftoppm, string pdf, string png)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(pdftoppm) { UseShellExecute = false };
        foreach (var a in new[] { "-r", "80", "-png", "-singlefile", pdf, png[..^4] })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0 && File.Exists(png);
    }
}
