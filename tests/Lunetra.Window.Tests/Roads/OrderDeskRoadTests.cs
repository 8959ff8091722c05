/*
 * Follows one order through two program windows and the server's mail page. The customer's device
 * verifies her address with a mailed code and orders by bank transfer, then three more orders are
 * posted straight to the server. The owner's device searches for hers among the four, moves it to
 * cargo and marks it paid. Her device, running all the while, then has to show the new state, and
 * the mail page has to hold the message about it. The steps build on each other, so the expected
 * counts hold only in this order.
 */
using System.Net.Http;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The owner's order desk in real windows: a customer with a long address orders by bank transfer; the owner
/// finds the order in the order list by a search, opens it, moves it on twice; the customer's "Siparişlerim"
/// then shows it in the cargo and her mail about it has arrived.
/// </summary>
public sealed partial class OrderDeskRoadTests : IDisposable
{
    /// <summary>
    /// Typed into the form and later expected unchanged in the owner's viewer, so both sides use
    /// this one constant. It is also the only address here containing "Ankara", which the owner's
    /// last search relies on.
    /// </summary>
    private const string LongAddress =
        "Cumhuriyet Mahallesi Atatürk Bulvarı Güzelyalı Sitesi B Blok No 124 Daire 17 Kat 5 Çankaya Ankara 06690 Türkiye";

    private readonly LunetraProgram _paths = new();

    /// <summary>
    /// xUnit calls this once the test method is over, after its await using devices have been
    /// closed.
    /// </summary>
    public void Dispose() => _paths.Dispose();

    private string Shot(string name) => Path.Combine(_paths.Root, name);

    [WindowFact]
    public async Task An_order_is_found_moved_on_by_the_owner_and_followed_by_the_customer()
    {
        await using var customer = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri"));
        // The shared opening steps lead to the customer form, which is then filled in. The click
        // on the verification button has to come before the mail page is read, because it is what
        // asks for the code.
        await customer.StepsAsync([
            .. RoadSteps.FirstCartToCustomerForm,
            "type username Ayşe Nur Karaoğlu",
            "type email ayse.karaoglu@example.com",
            "type telefon 0532 987 65 43",
            "type adres " + LongAddress,
            "click mail_dogrulama_butonu",
            "wait 2",
            "expect-visible maildogrulamapaneli"]);
        // Polls the mail page for up to 20 seconds and takes the first code after her address, so
        // a slow mail doesn't fail the test at once.
        var code = await LiveProgram.CodeFromMailPageAsync(_paths.ServerPort, "ayse.karaoglu@example.com");
        // Confirms the code first, then chooses bank payment. The success message and the box with
        // the transfer details must both appear before the order counts as placed.
        await customer.StepsAsync(
            "type inputno " + code,
            "click kod_kontrol",
            "wait 3",
            "click musterigiriskontrolu",
            "wait 0.3",
            "click bankaodeme",
            "click siparise_devam_buton",
            "wait 3",
            "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.",
            "expect-visible havalebilgisi_kutusu",
            "shot " + Shot("success-bank.png"),
            "click siparismesajikapat");

        // Other customers' orders beside hers, so the search has something to leave out.
        using (var http = new HttpClient())
        {
            // None of these names, phones or addresses matches the searches used below for her
            // order. With hers they make four.
            foreach (var (no, name, phone, address, payment) in new[]
            {
                ("EL240001", "Elif Demir", "05321112233", "Alsancak Mahallesi Kıbrıs Şehitleri Caddesi 40 Konak İzmir", "Kapıda Ödeme"),
                ("ZK240002", "Zeynep Kaya", "05334445566", "Bağdat Caddesi No 12 Kadıköy İstanbul", "Banka"),
                ("IS240003", "İsmail Işık", "05447778899", "Nilüfer Bulvarı 8 Bursa", "Kapıda Ödeme"),
            })
            {
                // Uses the same command as a real order but without an e-mail field, so these
                // customers add no recipient of their own.
                using var form = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["komut"] = "siparisekle",
                    ["tarih"] = "2026-12-22 18:40",
                    ["odemeSekli"] = payment,
                    ["siparisNo"] = no,
                    ["gonAdSoyad"] = name,
                    ["toplamFiyat"] = "249.80",
                    ["gonTelefon"] = phone,
                    ["gonAdres"] = address,
                    ["urunlerid"] = "11007@",
                    ["urunleradet"] = "2@",
                    ["siparisDurum"] = "0",
                });
                using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"), form);
                // A refused order stops the test here, rather than as a wrong total in the owner's
                // list.
                Assert.Equal("1", await answer.Content.ReadAsStringAsync());
            }
        }

        // The owner's name and code are taken from the customer program's output, so that device
        // must have started already.
        var (ownerName, ownerCode) = RoadSteps.OwnerIdentity(customer.Output);
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepAsync("wait 5");
        await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, ownerName, ownerCode);
        // The phone was typed as "0532 987 65 43", yet the query 9876543 must find it, so spaces
        // may not matter in a phone search. After escape the "ankara" search is still in force,
        // which makes the Kargoda label that of her order. The type step without text empties the
        // search and brings back all 4. The filter for new orders then leaves 3, since hers has
        // moved on.
        await owner.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "expect-visible menu_tumsiparisler_goster",
            "expect-hidden menu_siparislerim_goster",
            "click menu_tumsiparisler_goster",
            "wait 2",
            "expect tumsiparis_sayisi 4 sipariş",
            "expect durum_yazisi Yeni",
            // Turkish casing: the lower-case query finds the name written with capitals.
            "type siparis_arama_input karaoğlu",
            "wait 0.3",
            "expect tumsiparis_sayisi 1 sipariş",
            "type siparis_arama_input 9876543",
            "wait 0.3",
            "expect tumsiparis_sayisi 1 sipariş",
            "type siparis_arama_input kimse",
            "wait 0.3",
            "expect tumsiparis_bos Aramaya uyan sipariş yok.",
            "type siparis_arama_input ankara",
            "wait 0.3",
            "click siparissatiri",
            "wait 0.5",
            "expect-visible danismanpaneli",
            "expect sprsgonadsoyad Ayşe Nur Karaoğlu",
            "expect sprsgonadres " + LongAddress,
            "expect sprsdurum Yeni",
            "shot " + Shot("owner-viewer-long.png"),
            "click siparis_hazirlaniyor",
            "wait 1",
            "expect sprsdurum Hazırlanıyor",
            "click siparis_kargoya_verildi",
            "wait 0.3",
            "expect-visible kargobilgisipaneli",
            "click kargoya_ver",
            "wait 1",
            "expect sprsdurum Kargoda",
            "click siparis_odendi",
            "wait 1",
            "expect-visible siparis_odenmedi",
            "key escape",
            "wait 0.3",
            "expect-visible tumsiparislerpaneli",
            "expect durum_yazisi Kargoda",
            "type siparis_arama_input",
            "wait 0.3",
            "expect tumsiparis_sayisi 4 sipariş",
            "shot " + Shot("order-list.png"),
            "click siparis_filtre_yeni",
            "wait 0.3",
            "expect tumsiparis_sayisi 3 sipariş");

        // This device has been open since before the owner's changes, so Kargoda here shows that
        // it picks up the new state without a restart. The count of 1 shows that the other three
        // customers' orders stay out of her list.
        await customer.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "click menu_siparislerim_goster",
            "wait 2",
            "expect-visible siparislerimpaneli",
            "expect siparislerim_durum 1 sipariş",
            "expect durum_yazisi Kargoda",
            "shot " + Shot("my-orders.png"));

        using (var http = new HttpClient())
        {
            // Her address also received the verification code, so it is the subject checked next
            // that shows the cargo mail was sent.
            var page = await http.GetStringAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/dev/mail"));
            // The page shows each subject above its recipient; she is the only customer here.
            Assert.Contains("nolu siparişinizin durumu: Kargoya verildi", page, StringComparison.Ordinal);
            Assert.Contains("ayse.karaoglu@example.com", page, StringComparison.Ordinal);
        }

        var shots = new[] { "success-bank", "order-list", "owner-viewer-long", "my-orders" };
        // The names must match the shot steps above. More than 200 distinct colours tells a drawn
        // window from a blank one.
        foreach (var s in shots)
        {
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        // Pictures are copied out only if the variable holds a folder name; unset or empty skips
        // this. An existing folder is accepted and older pictures of the same name are
        // overwritten.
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
