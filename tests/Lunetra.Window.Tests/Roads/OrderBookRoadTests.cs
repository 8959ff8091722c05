/*
 * Drives program windows through LiveProgram scripts and checks the results against a second view
 * of the same data, the server's own answers over HTTP. PostAsync is the base for that side:
 * OrderAsync uses it to place orders without a key, and StoredAsync uses it with the owner's key
 * to read back an order's id and state. Announced turns the desktop notifications collected on the
 * test's bus into a number of orders. The one test is a single long sequence in which later counts
 * depend on earlier steps: 3 orders, then 13, then a filtered 10 that shrinks to 7. The devices
 * share one server but have their own data folders, and only the restarted owner reuses one.
 */
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The owner's order book in real windows against the real server: two owner devices and a customer's. Ten
/// orders at once are announced as ten, a restart announces nothing again, the filtered walk goes on after each
/// move, "Sil" comes back to the filtered list, and a stale device's "İptal" of a delivered order is refused.
/// </summary>
public sealed partial class OrderBookRoadTests : IDisposable
{
    private readonly LunetraProgram _paths = new();

    /// <summary>
    /// xUnit calls this after the test method has ended, so the devices held by await using inside
    /// the method have already stopped when their folders and ports are given up.
    /// </summary>
    public void Dispose() => _paths.Dispose();

    private string Shot(string name) => Path.Combine(_paths.Root, name);

    private Uri CommandUri => new($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php");

    /// <summary>
    /// Sends one form-encoded command and returns the body whatever the HTTP status was, so callers
    /// judge success by the text, such as "1". The field named komut selects the command.
    /// </summary>
    private async Task<string> PostAsync(string? key, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, CommandUri)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        // A null key leaves the header out altogether, which is how a customer's order is sent;
        // the list and state commands below pass the owner's key.
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Places an order as a customer would, in state "0" and with one piece of one product. Only
    /// number, name and date vary, because these are what the test searches, sorts and looks up by.
    /// </summary>
    private async Task OrderAsync(string no, string name, string date)
    {
        var answer = await PostAsync(null, ("komut", "siparisekle"), ("tarih", date), ("odemeSekli", "Kapıda Ödeme"), ("siparisNo", no),
            ("gonAdSoyad", name), ("toplamFiyat", "120.00"), ("gonTelefon", "05321112233"), ("gonAdres", "Moda Caddesi 5 Kadıköy"),
            ("urunlerid", "11007@"), ("urunleradet", "1@"), ("siparisDurum", "0"));
        // Stops here if the server refused the order; otherwise a missing order would only show
        // later as a wrong count.
        Assert.Equal("1", answer);
    }

    /// <summary>The state of the order with that number, as the server's own list has it.</summary>
    private async Task<(string Id, string State)> StoredAsync(string key, string no)
    {
        // The answer has one order per line with fields parted by "@". Lines with fewer than nine
        // fields, such as an empty last one, are dropped so that index 8 can be read below.
        var rows = (await PostAsync(key, ("komut", "siparissorgula"))).Split('\n').Select(r => r.Split('@')).Where(f => f.Length > 8);
        // Field 3 is the order number, field 0 the server's id and field 8 the state. Single
        // throws when the number is missing or occurs twice, so a deleted order can't be looked up
        // this way.
        var row = rows.Single(f => f[3] == no);
        return (row[0], row[8]);
    }

    // "Name — total" is one order; "\nve N sipariş daha" adds N.
    private static int Announced(NotificationListener? n) => n is null ? -1 : n.Notifications.Where(x => x.Summary == "Yeni sipariş").Sum(x => x.Body.Contains("\nve ", StringComparison.Ordinal)
            ? 1 + int.Parse(x.Body.Split("\nve ")[1].Split(' ')[0], CultureInfo.InvariantCulture)
            : 1);

    [WindowFact]
    public async Task Two_owner_devices_and_a_customer_work_through_the_orders_from_the_book()
    {
        await using var customer = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri"));
        await customer.StepsAsync("wait 5", "click kataloggoster", "wait 0.5");
        // The owner's name and code come from what the customer's program has printed so far, so
        // that device has to run first.
        var (ownerName, ownerCode) = RoadSteps.OwnerIdentity(customer.Output);
        using var secrets = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(_paths.ServerDir, "owner-secrets.json")));
        var key = secrets.RootElement.EnumerateObject().Single(p => p.Name.Equals("ServerKey", StringComparison.OrdinalIgnoreCase)).Value.GetString()!;
        // These three exist before any owner device starts, so the first owner run has exactly
        // three to announce. B-BIR is also the order the stale device opens near the end.
        await OrderAsync("B-BIR", "Birinci Müşteri", "2026-12-20 10:00");
        await OrderAsync("B-IKI", "İkinci Müşteri", "2026-12-20 11:00");
        await OrderAsync("B-UC", "Üçüncü Müşteri", "2026-12-20 12:00");

        // The owner's device has a notification daemon of the test's own where dbus-daemon is installed; the badge is checked either way.
        await using var bus = SessionBus.Unavailable() is null ? await SessionBus.StartAsync() : null;
        // Listening starts before the owner's program, so its first notifications are not missed.
        // The listener outlives both owner runs, so its count adds up across the restart. Without
        // a bus it is null, and the announcement checks pass without counting.
        using var notifications = bus is null ? null : await NotificationListener.StartAsync(bus.Address);
        // Both owner runs use this folder. The second one goes straight to the order menu without
        // registering, so it relies on what the first run stored here.
        var ownerDir = Path.Combine(_paths.Root, "sahip");
        // Leaving this block closes the program's input and waits for it to exit, so the restart
        // below doesn't share the folder with a running copy.
        await using (var owner = await LiveProgram.StartAsync(_paths, ownerDir, sessionBus: bus?.Address))
        {
            await owner.StepAsync("wait 5");
            await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, ownerName, ownerCode);
            await owner.StepAsync("wait 2");
            // Announced sums orders, not notifications: three single ones give 3, and so does one
            // whose body ends in "ve 2 sipariş daha" (1 + 2).
            Assert.True(notifications is null || Announced(notifications) == 3, "announced " + Announced(notifications));

            // Ten orders committed together while the device runs.
            var running = owner.StepAsync("wait 6");
            // The posts overlap while the owner's wait step is still unanswered. Numbers T-00 to
            // T-09 get times 10:00 to 10:09, so T-09 is the latest, which fixes the walking order
            // expected later.
            await Task.WhenAll(Enumerable.Range(0, 10).Select(k =>
                OrderAsync("T-" + k.ToString("00", CultureInfo.InvariantCulture), "Toplu Müşteri " + k.ToString(CultureInfo.InvariantCulture),
                    "2026-12-21 10:" + k.ToString("00", CultureInfo.InvariantCulture))));
            // Lets the six seconds run out before counting, and keeps a second step from being
            // sent while the first is pending.
            await running;
            Assert.True(notifications is null || Announced(notifications) == 13, "announced " + Announced(notifications));
            await owner.StepsAsync("click hareketebasla", "wait 0.6", "expect menu_siparis_sayisi 13");
        }

        await using (var owner = await LiveProgram.StartAsync(_paths, ownerDir, sessionBus: bus?.Address))
        {
            await owner.StepAsync("wait 6");
            // Nothing already announced is announced again after the restart.
            Assert.True(notifications is null || Announced(notifications) == 13, "announced " + Announced(notifications));
            // Of 13 orders, the filter and the search leave the ten "Toplu" ones, opened latest
            // first: 9, 8, 7. Orders 9 and 8 are moved on and 7 is deleted, so the list ends at 10
            // - 2 - 1 = 7. The position still counts 1, 2, 3 because the walk keeps the list as it
            // was when opened.
            await owner.StepsAsync(
                "click hareketebasla",
                "wait 0.6",
                "click menu_tumsiparisler_goster",
                "wait 1.5",
                "expect tumsiparis_sayisi 13 sipariş",
                "click siparis_filtre_yeni",
                "wait 0.3",
                "type siparis_arama_input toplu",
                "wait 0.3",
                "expect tumsiparis_sayisi 10 sipariş",
                "shot " + Shot("book-list.png"),
                "click siparissatiri",
                "wait 0.5",
                "expect gosterilensiparissayisi 1",
                "expect toplamsiparissayisi 10",
                "expect sprsgonadsoyad Toplu Müşteri 9",
                "click siparis_hazirlaniyor",
                "wait 1",
                "expect sprsdurum Hazırlanıyor",
                // The moved order left the filter; the walk goes on through the list as it was opened.
                "click sonrakisiparisigoster",
                "wait 0.3",
                "expect gosterilensiparissayisi 2",
                "expect sprsgonadsoyad Toplu Müşteri 8",
                "click siparis_hazirlaniyor",
                "wait 1",
                "click sonrakisiparisigoster",
                "wait 0.3",
                "expect gosterilensiparissayisi 3",
                "expect sprsgonadsoyad Toplu Müşteri 7",
                "expect sprsdurum Yeni",
                "shot " + Shot("book-walk.png"),
                "click siparis_sil",
                "wait 1.5",
                // Back on the list with its search and filter, without the deleted order or the two moved on.
                "expect-visible tumsiparislerpaneli",
                "expect siparis_arama_input toplu",
                "expect tumsiparis_sayisi 7 sipariş",
                "shot " + Shot("book-after-delete.png"));
        }
        // Confirms on the server what the window showed: "1" is the stored form of Hazırlanıyor.
        Assert.Equal("1", (await StoredAsync(key, "T-09")).State);
        // The separators on both sides make this match the whole number field only.
        Assert.DoesNotContain("@T-07@", await PostAsync(key, ("komut", "siparissorgula")), StringComparison.Ordinal);

        // A second owner device, without the wait, shows an order that another device then delivers.
        await using var stale = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip2"), extraArgs: ["--Owner:Alerts=false"]);
        await stale.StepAsync("wait 5");
        await RoadSteps.RegisterOwnerAsync(stale, _paths.ServerPort, ownerName, ownerCode);
        // Opens the order while it is still Yeni. Nothing may change B-BIR before this point, or
        // the device would not be holding an outdated state.
        await stale.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "click menu_tumsiparisler_goster",
            "wait 1.5",
            "type siparis_arama_input birinci",
            "wait 0.3",
            "expect tumsiparis_sayisi 1 sipariş",
            "click siparissatiri",
            "wait 0.5",
            "expect sprsdurum Yeni");
        var (id, _) = await StoredAsync(key, "B-BIR");
        // Plays the other device, moving the order one state at a time from 0 to 3. Each request
        // also names the state it expects to leave, and "1" confirms the move.
        foreach (var (from, to) in new[] { ("0", "1"), ("1", "2"), ("2", "3") })
        {
            Assert.Equal("1", await PostAsync(key, ("komut", "siparisdurum"), ("siparisID", id), ("siparisDurum", to), ("eskiDurum", from)));
        }
        // The window still shows Yeni when İptal is clicked. The refusal also brings the displayed
        // state up to date, to Teslim edildi.
        await stale.StepsAsync(
            "click siparis_iptal",
            "click siparis_iptal",
            "wait 1.5",
            "expect uyarimesaj Bu sipariş başka bir cihazda değiştirildi.",
            "expect sprsdurum Teslim edildi",
            "shot " + Shot("book-stale.png"));
        // The message alone would not prove it: the stored state must still be 3, untouched by the
        // attempt.
        Assert.Equal("3", (await StoredAsync(key, "B-BIR")).State);
        // An answer to this step shows that the customer's program is still running at the end.
        await customer.StepAsync("wait 0.3");

        var shots = new[] { "book-list", "book-walk", "book-after-delete", "book-stale" };
        foreach (var s in shots)
        {
            // A window that failed to draw gives few colours, so more than 200 counts as real
            // content.
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        // Copies the pictures out only when the variable is set and not empty; earlier ones of the
        // same name are replaced.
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
