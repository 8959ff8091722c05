/*
 * Drives the owner's catalogue screen through scripted steps in a live program, then checks the
 * results on screen and in the product list the server gives out. The first test walks through the
 * pages and stops at a refused price and an export. The second takes the product list before and
 * after the owner's changes, compares the two row by row, and then starts a customer's program to
 * search for what changed. In both, the owner's identity is read from her program's output and
 * registered before her menu is used. The programs of a test share one set of paths and one server
 * port, with a separate folder for each person.
 */
using System.Globalization;
using System.Net.Http;
using Lunetra.Window.Tests.Support;
using SkiaSharp;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// The owner's catalogue screen in a real window: the entry in her menu, the product list and its search, the
/// editor refusing a price by name and keeping what she typed, the bulk change's page and the campaigns and ads;
/// each page photographed.
/// </summary>
public sealed partial class CatalogueDeskRoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own root folder and
    /// port, given up in Dispose.
    /// </summary>
    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    // LUNETRA_SCREENSHOTS keeps the pictures (docs/screens refreshes the README's); otherwise they go with the test's folder.
    private string Shot(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } kept ? kept : _paths.Root, name);

    [WindowFact]
    public async Task The_owner_opens_her_catalogue_searches_it_and_the_editor_names_a_refused_price()
    {
        // The exported workbook goes to the documents folder, here the home folder of the test's own.
        Directory.CreateDirectory(Path.Combine(_paths.Root, "home"));
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepAsync("wait 5");
        // The name and code are taken from what the program has printed so far, hence the wait
        // before it and the registration after it.
        var identity = RoadSteps.OwnerIdentity(owner.Output);
        await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, identity.Name, identity.Code);
        // Steps run in order, and each wait gives the window time to settle before the next check.
        // The price 12,3,4 has two commas and is no number: the message must name the field, and
        // the field must still hold 12,3,4 after the save was refused. The export at the end is
        // expected under today's date, in the home folder created above.
        await owner.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "expect-visible katalog_yonetimi_goster",
            "shot " + Shot("owner-menu-catalogue.png"),
            "click katalog_yonetimi_goster",
            "wait 2",
            "expect-visible katalogyonetimipaneli",
            "shot " + Shot("catalogue-desk-list.png"),
            "type katalog_arama ruj",
            "wait 1",
            "shot " + Shot("catalogue-desk-search.png"),
            "click katalog_urun_duzenle",
            "wait 1",
            "expect-visible katalog_duzenleyici",
            "shot " + Shot("catalogue-desk-editor.png"),
            "drag urun_alanlari 0 -700",
            "wait 0.5",
            "type katalog_urunfiyat 12,3,4",
            "click urunu_kaydet",
            "wait 0.2",
            "expect katalog_mesaj Satış fiyatı: fiyat değil (örnek: 49,90)",
            "expect katalog_urunfiyat 12,3,4",
            "shot " + Shot("catalogue-desk-refused.png"),
            "click toplu_fiyat_goster",
            "wait 0.3",
            "type toplu_kategori 3",
            "type toplu_deger 10",
            "shot " + Shot("catalogue-desk-bulk.png"),
            "click vitrin_goster",
            "wait 0.5",
            "expect-visible kampanya_ekle",
            "shot " + Shot("catalogue-desk-shop.png"),
            "drag vitrin_alanlari 0 -900",
            "wait 0.5",
            "shot " + Shot("catalogue-desk-shop-ads.png"),
            "click tablo_goster",
            "wait 0.3",
            "click katalogu_disa_aktar",
            "wait 2",
            "expect katalog_mesaj Katalog kaydedildi: " + Path.Combine(_paths.Root, "home", "lunetra-katalog-" + DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".xlsx"),
            "shot " + Shot("catalogue-desk-sheet.png"),
            "click katalog_yonetimi_kapat",
            "wait 0.3",
            "expect-hidden katalogyonetimipaneli");
    }

    // The customers' product list as the server answers it: code → the row's fields.
    private async Task<Dictionary<string, string[]>> ListAsync()
    {
        // The request carries no key, so the answer is what any customer would get.
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["komut"] = "urunlistesinial" });
        var body = await (await http.PostAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"), form)).Content.ReadAsStringAsync();
        // One product per line, its fields parted by @ and known by position: 1 is the category, 2
        // the code, 3 the name, 5 the first price, 6 the selling price and 8 the picture. The code
        // is the key, so two rows with the same code would throw here and fail the test.
        return body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('@')).ToDictionary(f => f[2], StringComparer.Ordinal);
    }

    [WindowFact]
    public async Task The_owners_changes_are_what_a_customer_started_afterwards_gets()
    {
        // A real JPEG is drawn and written before the program starts, because the editor is later
        // given its path to open.
        var picture = Path.Combine(_paths.Root, "seftali-allik.jpg");
        using (var bitmap = new SKBitmap(600, 600))
        {
            bitmap.Erase(new SKColor(240, 160, 140));
            using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
            await File.WriteAllBytesAsync(picture, data.ToArray());
        }
        // The owner's program is closed at the end of this block, before the customer's starts, so
        // what the customer finds has to have outlasted it.
        await using (var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip")))
        {
            await owner.StepAsync("wait 5");
            var identity = RoadSteps.OwnerIdentity(owner.Output);
            // The baseline has to be read once the server answers and before the first change;
            // every later comparison rests on it.
            var before = await ListAsync();
            await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, identity.Name, identity.Code);
            // Four changes are made, each confirmed by its message before the next begins: a new
            // price, a product taken off sale, a new product, and a bulk rise that is undone. The
            // undo comes last, so the list read afterwards should show only the first three.
            await owner.StepsAsync(
                "click hareketebasla",
                "wait 0.6",
                "click katalog_yonetimi_goster",
                "wait 2",
                // A new price for one lipstick.
                "type katalog_arama Kiraz Kırmızısı",
                "wait 0.5",
                "click katalog_urun_duzenle",
                "wait 0.5",
                "drag urun_alanlari 0 -700",
                "wait 0.5",
                "type katalog_urunfiyat 149,90",
                "click urunu_kaydet",
                "wait 1",
                "expect katalog_mesaj Kiraz Kırmızısı Ruj kaydedildi",
                // Another off sale from its row.
                "type katalog_arama Nude Pembe",
                "wait 0.5",
                "click katalog_satista",
                "wait 1",
                "expect katalog_mesaj Nude Pembe Ruj satıştan kaldırıldı",
                // A new product with its picture.
                "click yeni_urun",
                "wait 0.5",
                "type urun_resim_yolu " + picture,
                "click resim_yolunu_ac",
                "wait 0.3",
                "shot " + Shot("catalogue-desk-new-picture.png"),
                "type katalog_kategoriID 4",
                "drag urun_alanlari 0 -700",
                "wait 0.5",
                "type katalog_urunisim Şeftali Allık Deneme",
                "type katalog_urunilkfiyat 159,90",
                "type katalog_urunfiyat 139,90",
                "click urunu_kaydet",
                "wait 2",
                "expect katalog_mesaj Şeftali Allık Deneme kaydedildi",
                // Category 1 up by 10 %, then undone.
                "click toplu_fiyat_goster",
                "type toplu_kategori 1",
                "type toplu_deger 10",
                "click toplu_onizle",
                "wait 1",
                "expect-visible toplu_satir",
                "shot " + Shot("catalogue-desk-bulk-preview.png"),
                "click toplu_uygula",
                "wait 1",
                "expect katalog_mesaj Fiyatlar değişti",
                "click toplu_geri_al",
                "wait 1",
                "expect katalog_mesaj Son toplu değişiklik geri alındı");

            // Read while the owner's program is still running, straight after the undo was
            // confirmed.
            var after = await ListAsync();
            // The products were picked by name on screen, but rows are matched by code, so the
            // names are turned into codes from the baseline. Single also fails the test if a name
            // is missing or occurs twice.
            var lipstick = before.Single(p => p.Value[3] == "Kiraz Kırmızısı Ruj").Key;
            var nude = before.Single(p => p.Value[3] == "Nude Pembe Ruj").Key;
            // The new product's code was not typed in the steps, so it is found as the one code
            // the baseline lacks.
            var added = Assert.Single(after, p => !before.ContainsKey(p.Key));
            Assert.Equal(["4", "Şeftali Allık Deneme", "159,90", "139,90"], new[] { added.Value[1], added.Value[3], added.Value[5], added.Value[6] });
            // The stored picture is not named after the chosen file: its name starts with urun,
            // the product's code and a hyphen.
            Assert.StartsWith("urun" + added.Key + "-", added.Value[8], StringComparison.Ordinal);
            Assert.Equal("149,90", after[lipstick][6]);
            // A product off sale is left out of the customers' list altogether, rather than listed
            // with a mark.
            Assert.DoesNotContain(nude, after.Keys);
            // Everything else, the undone bulk change included, is as it was.
            foreach (var (code, row) in before.Where(p => p.Key != lipstick && p.Key != nude))
            {
                // Whole rows are compared, so a price left raised by the bulk change fails here:
                // 100,00 in category 1 would still read 110,00. A product that vanished fails too,
                // as its code is no longer found.
                Assert.Equal(row, after[code]);
            }
        }

        await using var customer = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri"));
        // The two searches support each other: the notice stays hidden for the new product and
        // appears for the one off sale, which shows that its absence the first time means
        // something was found.
        await customer.StepsAsync(
            "wait 5",
            "type aranilanurun_input Şeftali Allık Deneme",
            "wait 1",
            "expect-hidden arama_sonuc_yok",
            "type aranilanurun_input Nude Pembe Ruj",
            "wait 1",
            "expect arama_sonuc_yok Aramanıza uyan ürün bulunamadı.");
    }

}
