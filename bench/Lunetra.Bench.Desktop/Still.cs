using System.Globalization;
using System.Net.Http;
using System.Text.RegularExpressions;

/// <summary>
/// The program brought to a screen by script steps and then left in its own loop (the script's idle step), as a
/// person leaves a window: its CPU is read from outside while nothing happens.
/// </summary>
internal sealed partial class Runs
{
    public static readonly string[] StillScreens = ["category", "inbox"];

    /// <summary>
    /// Seconds before a still screen is read: the start's work is done by then and the in-house banner has slid in
    /// the first time (7 s after the start; it rotates every 60 s after that).
    /// </summary>
    public const int StillSettleSeconds = 10;

    private int _stillRuns;

    public async Task<(double Average, double MedianPart, Dictionary<string, double> Threads)> StillOnAsync(string screen, int seconds)
    {
        // Fresh folders each time: the owner's identity is printed at the server's first start only.
        var key = "still-" + screen + "-" + (++_stillRuns).ToString(CultureInfo.InvariantCulture);
        await using var child = await StartAppAsync(key, script: true);
        await child.StepAsync("wait 3");
        switch (screen)
        {
            case "category":
                await child.StepAsync("click kataloggoster");
                await child.StepAsync("wait 0.5");
                await child.StepAsync("click urun_dalvi_goster");
                await child.StepAsync("wait 2");
                break;
            case "inbox":
                await OwnerInboxAsync(child, ServerPorts[key]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, "no such screen");
        }
        // Longer than the read below and the settling before it.
        var loop = child.StepAsync("idle " + (seconds + StillSettleSeconds + 2).ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(seconds + 70));
        var cores = await child.CoresOverAsync(seconds, StillSettleSeconds);
        await loop;
        await child.QuitAsync();
        return cores;
    }

    // One customer order on the server, then the owner registers on this device (her name and, as phone, her code,
    // the mail proven with the code from the mail page) and opens the orders: the viewer shows that order.
    private static async Task OwnerInboxAsync(Child child, int port)
    {
        var owner = OwnerLine().Match(child.Output);
        if (!owner.Success)
        {
            throw new InvalidOperationException("the embedded server did not print how to become the owner");
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var endpoint = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/lunetra.php");
        using (var order = new FormUrlEncodedContent(
        [
            new("komut", "siparisekle"), new("tarih", DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)),
            new("odemeSekli", "Kapıda Ödeme"), new("siparisNo", "ZK0501"), new("gonAdSoyad", "Zeynep Kaya"), new("toplamFiyat", "59.90"),
            new("gonTelefon", "05321234567"), new("gonAdres", "Bağdat Caddesi No 12 Kadıköy İstanbul"), new("urunlerid", "1@"),
            new("urunleradet", "2@"),
        ]))
        {
            using var answer = await http.PostAsync(endpoint, order);
            if ((await answer.Content.ReadAsStringAsync()).Trim() != "1")
            {
                throw new InvalidOperationException("the server refused the bench's order");
            }
        }
        foreach (var step in new[]
        {
            "click bilgilerimi_goster", "wait 0.3", "click uyari_kapat", "type username " + owner.Groups[1].Value,
            "type email sahip@example.com", "type telefon " + owner.Groups[2].Value, "type adres Moda Caddesi 5 Kadıköy",
            "click mail_dogrulama_butonu", "wait 2",
        })
        {
            await child.StepAsync(step);
        }
        var code = "";
        for (var i = 0; i < 50 && code.Length == 0; i++)
        {
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/dev/mail"));
            var at = page.IndexOf("sahip@example.com", StringComparison.Ordinal);
            var m = at < 0 ? Match.Empty : MailCode().Match(page, at);
            code = m.Success ? m.Groups[1].Value : "";
            if (code.Length == 0)
            {
                await Task.Delay(200);
            }
        }
        foreach (var step in new[]
        {
            "type inputno " + code, "click kod_kontrol", "wait 2", "click hareketebasla", "wait 0.6", "click menu_siparislerbuton",
            "wait 2", "click uyari_kapat", "wait 1", "expect-visible sprsgonadsoyad",
        })
        {
            await child.StepAsync(step);
        }
    }

    [GeneratedRegex("ad soyad \"([^\"]+)\", telefon \"([0-9]{6})\"")]
    private static partial Regex OwnerLine();

    [GeneratedRegex("güvenlik kodunuz : ([A-Z0-9]{6})")]
    private static partial Regex MailCode();
}
