using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// A customer comes back, in real windows: she orders a lipstick that lasts a few days; the owner gives it that
/// lifetime and a new price, sees her on Özet among those due and reminds her, once however often she presses; the
/// customer, opening the app again, finds the card "Bitmek üzere olabilir" and orders again at today's price.
/// </summary>
public sealed partial class ComebackRoadTests : IDisposable
{
    private const string Customer = "Ayşe Nur Karaoğlu";
    private const string Email = "ayse.karaoglu@example.com";

    // Ordered today, it runs out within the week the owner's list and the customer's card look ahead.
    private const string Lifetime = "5";

    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    // LUNETRA_SCREENSHOTS keeps the pictures (docs/screens refreshes the README's); otherwise they go with the test's folder.
    private string Shot(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } kept ? kept : _paths.Root, name);

    [WindowFact]
    public async Task The_owner_reminds_her_once_and_she_orders_again_at_todays_price()
    {
        // The owner's device runs throughout: the embedded server it starts serves the customer's two visits.
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepAsync("wait 5");
        var (ownerName, ownerCode) = OwnerIdentity(owner.Output);

        var customerDir = Path.Combine(_paths.Root, "musteri");
        await using (var customer = await LiveProgram.StartAsync(_paths, customerDir))
        {
            await customer.StepsAsync([
                .. RoadSteps.FirstCartToCustomerForm,
                "type username " + Customer,
                "type email " + Email,
                "type telefon 0532 987 65 43",
                "type adres Moda Caddesi 12 Kadıköy İstanbul",
                "click mail_dogrulama_butonu",
                "wait 2",
                "expect-visible maildogrulamapaneli"]);
            var code = await LiveProgram.CodeFromMailPageAsync(_paths.ServerPort, Email);
            await customer.StepsAsync(
                "type inputno " + code,
                "click kod_kontrol",
                "wait 3",
                "click musterigiriskontrolu",
                "wait 0.3",
                "click kapidaodeme",
                "click siparise_devam_buton",
                "wait 3",
                "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.");
        }

        // What she ordered, as the owner's order lines give it, and that product as the catalogue lists it.
        using var secrets = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(_paths.ServerDir, "owner-secrets.json")));
        var key = secrets.RootElement.EnumerateObject().Single(p => p.Name.Equals("ServerKey", StringComparison.OrdinalIgnoreCase)).Value.GetString()!;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var lines = (await CommandAsync(http, key, ("komut", "siparisdetaysorgula"))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var ordered = Assert.Single(lines).Split('@');
        Assert.Equal("1", ordered[2]);
        var product = (await CommandAsync(http, null, ("komut", "urunlistesinial"))).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(row => row.Split('@')).Single(f => f[2] == ordered[1]);
        var name = product[3].Replace('^', '\'');

        // The owner gives the lipstick a lifetime and a new price after the order: the reorder must take the new one.
        var oldPrice = decimal.Parse(product[6].Replace(',', '.'), CultureInfo.InvariantCulture);
        var newPrice = oldPrice + 10.25m;
        Assert.Equal("1", await CommandAsync(http, key, ("komut", "urunkaydet"), ("id", product[0]), ("kategoriID", product[1]), ("urunID", product[2]),
            ("urunisim", product[3]), ("urunaciklama", product[4]), ("urunilkfiyat", product[5]),
            ("urunfiyat", newPrice.ToString("0.00", CultureInfo.InvariantCulture).Replace('.', ',')), ("urundurum", product[7]), ("resim", product[8]),
            ("omurGun", Lifetime)));

        var runsOut = DateTime.Now.AddDays(int.Parse(Lifetime, CultureInfo.InvariantCulture)).ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);
        var subject = name + " bitmek üzere olabilir";
        {
            await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, ownerName, ownerCode);
            await owner.StepsAsync(
                "click hareketebasla",
                "wait 0.6",
                "click menu_ozetbuton",
                "wait 3",
                "expect-visible yenileme_karti",
                "expect yenileme_baslik Yenileme zamanı gelenler",
                "expect yenileme_durum 1 müşteri, en yakını önce",
                "expect-count yenileme_satiri 1",
                "expect yenileme_musteri " + Customer,
                $"expect yenileme_urun {name} × 1",
                $"expect yenileme_tarihleri Son sipariş {DateTime.Now:dd.MM.yyyy} · bitiş {runsOut}",
                "shot " + Shot("owner-refills.png"),
                "click hatirlat",
                "wait 1",
                $"expect uyarimesaj Hatırlatma gönderildi: {Customer}, {name}.",
                "shot " + Shot("owner-refill-sent.png"));
            var page = await MailPageUntilAsync(http, p => Reminders(p, subject) == 1);
            Assert.Contains(Email, page[page.IndexOf(Heading(subject), StringComparison.Ordinal)..], StringComparison.Ordinal);

            // A second press: the server has sent this one, and no second mail follows, however long one waits.
            await owner.StepsAsync(
                "click uyari_kapat",
                "wait 0.3",
                "expect hatirlat Gönderildi",
                "click hatirlat",
                "wait 1",
                "expect uyarimesaj Bu hatırlatma daha önce gönderildi, yeniden gönderilmedi.",
                "wait 3");
            Assert.Equal(1, Reminders(await MailPageAsync(http), subject));
        }

        // She opens the app again another day: her saved record, today's catalogue.
        await using (var customer = await LiveProgram.StartAsync(_paths, customerDir))
        {
            var price = newPrice.ToString("0.00", CultureInfo.InvariantCulture);
            await customer.StepsAsync(
                "wait 5",
                "click hareketebasla",
                "wait 0.6",
                "click menu_siparislerim_goster",
                "wait 3",
                "expect-visible siparislerimpaneli",
                "expect-visible bitmekuzerekarti",
                "expect bitmek_uzere_baslik Bitmek üzere olabilir",
                "shot " + Shot("my-orders-reorder.png"),
                "click tekrar_siparis_ver_2",
                "wait 0.6",
                "expect-visible sepetimpaneli",
                "expect-count sepeturunkarti 1",
                "expect siparisurunad " + name,
                "expect siparisurunadet 1",
                "expect siparisurunfiyat " + price,
                "shot " + Shot("reorder-cart.png"));
        }

        foreach (var s in new[] { "owner-refills", "owner-refill-sent", "my-orders-reorder", "reorder-cart" })
        {
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
    }

    private async Task<string> CommandAsync(HttpClient http, string? key, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }

        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    private Task<string> MailPageAsync(HttpClient http) => http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/dev/mail"));

    // The mail goes out through the server's outbox, a moment after the press.
    private async Task<string> MailPageUntilAsync(HttpClient http, Func<string, bool> holds)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var page = await MailPageAsync(http);
            if (holds(page))
            {
                return page;
            }
            Assert.True(DateTime.UtcNow < deadline, "the reminder did not reach the mail page:\n" + page);
            await Task.Delay(250);
        }
    }

    // The page shows each message's subject as its heading.
    private static string Heading(string subject) => "<h2>" + System.Text.Encodings.Web.HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All).Encode(subject) + "</h2>";

    private static int Reminders(string page, string subject) => Regex.Matches(page, Regex.Escape(Heading(subject))).Count;

    private static (string Name, string Code) OwnerIdentity(string output)
    {
        var m = OwnerLine().Match(output);
        Assert.True(m.Success, "the server did not print how to become the owner:\n" + output);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    [GeneratedRegex("ad soyad \"([^\"]+)\", telefon \"([0-9]{6})\"")]
    private static partial Regex OwnerLine();
}
