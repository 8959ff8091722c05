using System.Net.Http;
using System.Text.RegularExpressions;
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
            "click siparismesajikapat",
            "click hareketebasla",
            "wait 0.6",
            "click menu_katalog_goster",
            "wait 0.5",
            "click urun_parfum_goster",
            "wait 2",
            "click sepete_urun_ekle",
            "wait 0.3",
            "click sepetgoster",
            "wait 0.5",
            "click musterigiriskontrolu",
            "wait 0.3",
            "click bankaodeme",
            "click siparise_devam_buton",
            "wait 3",
            "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.");

        using (var http = new HttpClient())
        {
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/dev/mail"));
            Assert.Contains(firstOrderNumber + " nolu siparişiniz bize ulaşmıştır.", page, StringComparison.Ordinal);
        }

        var (ownerName, ownerCode) = OwnerIdentity(customer.Output);
        // The owner's desktop names a documents folder of its own, as xdg-user-dirs keeps it.
        Directory.CreateDirectory(DocumentsDir);
        Directory.CreateDirectory(Path.Combine(_paths.Root, "home", ".config"));
        File.WriteAllText(Path.Combine(_paths.Root, "home", ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Belgeler\"\n");
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepsAsync(
            "wait 5",
            "click bilgilerimi_goster",
            "wait 0.3",
            "expect uyarimesaj Henüz bilgilerinizi girmediniz!",
            "click uyari_kapat",
            "type username " + ownerName,
            "type email sahip@example.com",
            "type telefon " + ownerCode,
            "type adres Moda Caddesi 5 Kadıköy",
            "click mail_dogrulama_butonu",
            "wait 2");
        var ownerMailCode = await LiveProgram.CodeFromMailPageAsync(_paths.ServerPort, "sahip@example.com");
        await owner.StepsAsync(
            "type inputno " + ownerMailCode,
            "click kod_kontrol",
            "wait 1",
            "click hareketebasla",
            "wait 0.6",
            "expect-visible menu_siparislerbuton",
            "expect-hidden menu_sepetimbuton",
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
            "expect toplamsiparissayisi 1");

        // The slip of the order that is left, then the summary and the export, which must agree with it.
        var left = await LabelAsync(owner, "sprstutar");
        var total = left[..left.IndexOf(" TL --- ", StringComparison.Ordinal)];
        var payment = left[(left.IndexOf(" TL --- ", StringComparison.Ordinal) + 8)..];
        await owner.StepsAsync("click fatura_irsaliye_yaz", "wait 0.5");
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
            $"expect ozet_son7 Son 7 gün: 1 sipariş · {total} TL",
            $"expect ozet_gun_sayi_{today} 1",
            "expect-count ozet_urunler_0 1",
            "expect-count ozet_urunler_1 0",
            "shot " + Shot("owner-summary.png"),
            "drag ozet_listesi 0 -1400 300",
            "wait 1.5",
            "shot " + Shot("owner-summary-more.png"),
            "click siparisleri_disa_aktar",
            "wait 2");
        var export = (await LabelAsync(owner, "uyarimesaj"))["Siparişler kaydedildi: ".Length..];
        Assert.Equal(Path.Combine(DocumentsDir, $"lunetra-siparisler-{today}.csv"), export);
        using (var reader = Sep.Reader(o => o with { Unescape = true }).FromFile(export))
        {
            var row = Assert.Single(reader.Enumerate(r => (r["Müşteri"].ToString(), r["Ödeme"].ToString(), r["Toplam (TL)"].ToString(), r["Durum"].ToString())));
            Assert.Equal(("Zeynep Kaya", payment, total.Replace('.', ','), "Yeni"), row);
        }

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

    /// <summary>The owner's name and code as the server prints them on its first start.</summary>
    private static (string Name, string Code) OwnerIdentity(string output)
    {
        var m = OwnerLine().Match(output);
        Assert.True(m.Success, "the server did not print how to become the owner:\n" + output);
        return (m.Groups[1].Value, m.Groups[2].Value);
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

    [GeneratedRegex("ad soyad \"([^\"]+)\", telefon \"([0-9]{6})\"")]
    private static partial Regex OwnerLine();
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
