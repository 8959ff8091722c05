/*
 * Runs the owner's catalogue commands against a started server and compares answers, public lists,
 * stored catalogue and change records. ShopAsync fills each server with the same three products,
 * one campaign, one ad and a closing row, so the expected rows can be written out in full.
 * OwnerAsync posts a command with the owner's key, and ProductFields gives a complete product form
 * of which a test alters a part. Bulk price changes go through a preview, an apply that may name
 * that preview by its digest, and an undo by change ID. An accepted change has to show in the
 * lists and the records, and a refused one in neither.
 */
using System.Net;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Commands;

[OnEachDatabase]
public sealed class CatalogueCommandTests
{
    /// <summary>
    /// Sent as a header with each owner command, and expected back in the third field of the change
    /// records.
    /// </summary>
    private const string Device = "sahibin-telefonu";

    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// This product and the next share category 3 and the third is in 5, so a bulk change on
    /// category 3 must leave one product alone. Only this one has a lifetime, which shows whether a
    /// save or an undo loses it.
    /// </summary>
    private static readonly Product Krem = new(1, 3, 11007, "Gül Kremi", "Nemlendirir", "60,00", "49,90", "Yeni", "yok", LifetimeDays: 45);
    private static readonly Product Sabun = new(2, 3, 11008, "Sıvı Sabun", "Ferah", "30,00", "24,90", "", "yok");
    private static readonly Product Parfum = new(3, 5, 12001, "İpek Parfüm", "Kalıcı", "300,00", "249,90", "", "yok");

    private static async Task<RunningServer> ShopAsync()
    {
        var server = await RunningServer.StartAsync(Backend);
        // Writes straight to the store and not by owner commands, so each test starts with an
        // empty change record.
        await server.Store.ReplaceCatalogueAsync(new Catalogue([Krem, Sabun, Parfum], [new Campaign("1", "yok")],
            [new Ad("101", "yok", "https://example.com/a")], new ClosingRow("yok", "9,90")), CancellationToken.None);
        return server;
    }

    private static async Task<string> OwnerAsync(RunningServer server, string command, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "lunetra.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("komut", command), .. fields.Select(f => KeyValuePair.Create(f.Name, f.Value))]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        request.Headers.Add("X-Lunetra-Cihaz", Device);
        using var response = await server.Client.SendAsync(request);
        // A refusal also comes with status 200. Success or failure is told by the body: "1", "0",
        // or a row with the field and the reason.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    // The form of a product save: Gül Kremi as it stands, with the given fields in place of its own.
    private static (string, string)[] ProductFields(string code = "11007", string price = "49,90", string picture = "yok", string id = "",
        params (string Name, string Value)[] with)
    {
        (string Name, string Value)[] fields =
        [
            ("id", id), ("kategoriID", "3"), ("urunID", code), ("urunisim", "Gül Kremi"), ("urunaciklama", "Nemlendirir"), ("urunilkfiyat", "60,00"),
            ("urunfiyat", price), ("urundurum", "Yeni"), ("resim", picture),
        ];
        // A given field takes the place of the default of the same name, so no name is sent twice.
        // Names the defaults lack, such as satista or omurGun, are added at the end. The texts
        // stay those of Gül Kremi even when only the code is changed, so saving another product
        // this way overwrites its description and prices unless they are given too.
        return [.. fields.Where(f => with.All(w => w.Name != f.Name)), .. with];
    }

    /// <summary>
    /// Splits an answer into rows and fields; an empty answer gives no rows. In a change record the
    /// fields are the change ID, the time, the device, the command, what it was applied to, the old
    /// and new values, and the ID of the change that undid it, if any.
    /// </summary>
    private static string[][] Records(string answer) => [.. answer.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('@'))];

    [BackendFact]
    public async Task Each_owner_change_reaches_the_lists_with_a_new_version_and_is_named_in_the_change_records()
    {
        await using var server = await ShopAsync();
        // Both lists are read before any change, so their tags can be compared with the later
        // ones.
        var products = await server.ListAsync("urunlistesinial");
        var ads = await server.ListAsync("reklamlarial");

        // A price changed, a product taken off sale, one added, one deleted.
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet", ProductFields(price: "44,90")));
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet",
            ProductFields(code: "11008", with: [("urunisim", "Sıvı Sabun"), ("satista", "0")])));
        // No product has the code 12002, so this save adds one. The form sends no id, and the new
        // product gets 4.
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet",
            [("kategoriID", "5"), ("urunID", "12002"), ("urunisim", "Misk"), ("urunaciklama", "Yeni koku"), ("urunilkfiyat", "120"),
             ("urunfiyat", "99,90"), ("urundurum", ""), ("resim", "yok"), ("omurGun", "90")]));
        Assert.Equal("1", await OwnerAsync(server, "urunsil", ("urunID", "12001")));

        // Asking with the old tag must give the full list again, and asking with the new one below
        // gives NotModified.
        var changed = await server.ListAsync("urunlistesinial", products.ETag);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.NotEqual(products.ETag, changed.ETag);
        // 11008 is missing because it is off sale and 12001 because it is deleted. Each row starts
        // with the product's id, then its category and code.
        Assert.Equal(
            "1@3@11007@Gül Kremi@Nemlendirir@60,00@44,90@Yeni@yok\n" +
            "4@5@12002@Misk@Yeni koku@120@99,90@@yok\n",
            changed.Body);
        Assert.Equal(HttpStatusCode.NotModified, (await server.ListAsync("urunlistesinial", changed.ETag)).Status);

        // The fields the form leaves out keep what is stored: the lifetime of 11007, the off-sale mark of 11008.
        var stored = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        // The cast gives the tuples a nullable lifetime, which the null of 11008 needs.
        Assert.Equal([(11007, true, (int?)45), (11008, false, null), (12002, true, 90)], stored.Select(p => (p.ProductCode, p.OnSale, p.LifetimeDays)));

        // Campaigns, an ad and the closing row.
        Assert.Equal("1", await OwnerAsync(server, "kampanyakaydet", ("id", "2"), ("resim", "yok")));
        Assert.Equal("1", await OwnerAsync(server, "kampanyasil", ("id", "1")));
        // The ad is saved as ID 1 but listed as 101. ID 0 is the closing row, whose hedeflink
        // field holds the shipping fee and not a link.
        Assert.Equal("1", await OwnerAsync(server, "reklamkaydet", ("ID", "1"), ("resim", "yok"), ("hedeflink", "https://example.com/yeni")));
        Assert.Equal("1", await OwnerAsync(server, "reklamkaydet", ("ID", "0"), ("resim", "yok"), ("hedeflink", "14,90")));
        Assert.Equal("2@yok\n", await server.CommandAsync("kampanyalarial"));
        var newAds = await server.ListAsync("reklamlarial", ads.ETag);
        Assert.Equal("101@yok@https://example.com/yeni\n0@yok@14,90\n", newAds.Body);
        Assert.NotEqual(ads.ETag, newAds.ETag);

        var records = Records(await OwnerAsync(server, "katalogdegisiklikleri"));
        // The records come newest first, so this is the reverse of the eight changes made above.
        Assert.Equal(
            ["reklamkaydet", "reklamkaydet", "kampanyasil", "kampanyakaydet", "urunsil", "urunkaydet", "urunkaydet", "urunkaydet"],
            records.Select(r => r[3]));
        Assert.All(records, r => Assert.Equal((7, Device), (r.Length, r[2])));
        // The fifth field names the row each change touched: the ad or campaign by its ID, a
        // product by its code and not its id.
        Assert.Equal(["0", "1", "1", "2", "12001", "12002", "11008", "11007"], records.Select(r => r[4]));
        // The last record is the first change, the new price. Only fields whose value changed are
        // listed, so the name that was sent along unchanged must not appear.
        Assert.Contains("urunfiyat: 49,90 → 44,90", records[^1][5], StringComparison.Ordinal);
        Assert.DoesNotContain("urunisim", records[^1][5], StringComparison.Ordinal);
        Assert.Contains("satista: 1 → 0", records[^2][5], StringComparison.Ordinal);
        // The new product had no lifetime before, so nothing stands between the colon and the
        // arrow.
        Assert.Contains("omurGun:  → 90", records[^3][5], StringComparison.Ordinal);
        Assert.Contains("silindi", records[4][5], StringComparison.Ordinal);
        Assert.Contains("hedeflink: https://example.com/a → https://example.com/yeni", records[1][5], StringComparison.Ordinal);
        Assert.Contains("shipping_fee değer: 9,90 → 14,90", records[0][5], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", records[0][1]);
    }

    /// <summary>
    /// Each case holds a command, its fields and the field the refusal must name. Some are wrong
    /// only against the stored rows: id 2 belongs to Sıvı Sabun while the form carries code 11007,
    /// and -30 would take the 24,90 of 11008 below zero. Others break a rule between fields, such
    /// as a category together with a search, or a percentage together with an amount.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> BadChanges => new()
    {
        { "urunkaydet", ProductFields(price: "49 TL"), "urunfiyat" },
        { "urunkaydet", ProductFields(with: [("urunilkfiyat", "1,999")]), "urunilkfiyat" },
        { "urunkaydet", ProductFields(code: "bir"), "urunID" },
        { "urunkaydet", ProductFields(with: [("kategoriID", "")]), "kategoriID" },
        { "urunkaydet", ProductFields(with: [("urunisim", "  ")]), "urunisim" },
        { "urunkaydet", ProductFields(with: [("urunisim", new string('ş', 201))]), "urunisim" },
        { "urunkaydet", ProductFields(with: [("urunaciklama", "kırmızı\u001b[31m")]), "urunaciklama" },
        { "urunkaydet", ProductFields(picture: "../gizli"), "resim" },
        { "urunkaydet", ProductFields(picture: "gul.jpg"), "resim" },
        { "urunkaydet", ProductFields(picture: "yuklenmemis-resim"), "resim" },
        { "urunkaydet", ProductFields(with: [("satista", "evet")]), "satista" },
        { "urunkaydet", ProductFields(with: [("omurGun", "0")]), "omurGun" },
        { "urunkaydet", ProductFields(with: [("omurGun", "3651")]), "omurGun" },
        { "urunkaydet", ProductFields(id: "2"), "id" },
        { "urunkaydet", ProductFields(id: "x"), "id" },
        { "urunkaydet", [("urunID", "11007")], "kategoriID" },
        { "urunsil", [("urunID", "99999")], "urunID" },
        { "urunsil", [("urunID", "")], "urunID" },
        { "kampanyakaydet", [("id", ""), ("resim", "yok")], "id" },
        { "kampanyakaydet", [("id", "3"), ("resim", "bahar.gif")], "resim" },
        { "kampanyakaydet", [("id", "3"), ("resim", "alt/bahar.png")], "resim" },
        { "kampanyasil", [("id", "9")], "id" },
        { "reklamkaydet", [("ID", "4"), ("resim", "yok"), ("hedeflink", "https://a")], "ID" },
        { "reklamkaydet", [("ID", "-1"), ("resim", "yok"), ("hedeflink", "https://a")], "ID" },
        { "reklamkaydet", [("ID", "0"), ("resim", "yok"), ("hedeflink", "ücretsiz")], "hedeflink" },
        { "reklamkaydet", [("ID", "1"), ("resim", "kayip.png"), ("hedeflink", "https://a")], "resim" },
        { "toplufiyat", [("kategoriID", "3"), ("arama", "gül"), ("yuzde", "10")], "kategoriID" },
        { "toplufiyat", [("kategoriID", "3"), ("yuzde", "10"), ("tutar", "5")], "yuzde" },
        { "toplufiyat", [("kategoriID", "3"), ("yuzde", "on")], "yuzde" },
        { "toplufiyat", [("kategoriID", "3"), ("tutar", "0")], "tutar" },
        { "toplufiyat", [("kategoriID", "3"), ("tutar", "-30")], "tutar" },
        { "toplufiyat", [("kategoriID", "8"), ("yuzde", "10")], "kategoriID" },
        { "toplufiyat", [("arama", "yok böyle"), ("yuzde", "10")], "arama" },
        { "kataloggerial", [("degisiklikID", "77")], "degisiklikID" },
        { "kataloggerial", [("degisiklikID", "bir")], "degisiklikID" },
    };

    [BackendTheory]
    [MemberData(nameof(BadChanges))]
    public async Task A_refused_change_names_its_field_and_changes_nothing(string command, (string, string)[] fields, string field)
    {
        await using var server = await ShopAsync();
        // The state is read before the command, so the checks below compare stored values and not
        // just the answer.
        var before = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        var lists = (await server.ListAsync("urunlistesinial")).ETag;

        var answer = await OwnerAsync(server, command, fields);

        var row = answer.Split('@');
        // A refusal is one row of three fields, "0@field@reason", ended by a line break. The whole
        // answer serves as the failure message.
        Assert.True(row.Length == 3 && row[0] == "0" && row[1] == field && row[2].EndsWith('\n'), answer);
        Assert.True(row[2].Trim().Length > 0, "no reason given");
        var after = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        // The parts are compared one by one, as Assert.Equal goes through the items of a list.
        Assert.Equal(before.Products, after.Products);
        Assert.Equal(before.Campaigns, after.Campaigns);
        Assert.Equal(before.Ads, after.Ads);
        Assert.Equal(before.Closing, after.Closing);
        Assert.Equal(lists, (await server.ListAsync("urunlistesinial")).ETag);
        // A refused change leaves no record either.
        Assert.Equal("", await OwnerAsync(server, "katalogdegisiklikleri"));
    }

    [BackendFact]
    public async Task The_owners_product_list_holds_the_products_off_sale_with_their_mark_and_lifetime()
    {
        await using var server = await ShopAsync();
        // The save turns 11008 into a product with Gül Kremi's description and prices, a new name
        // and the off-sale mark, which is the second row expected below.
        Assert.StartsWith("1", await OwnerAsync(server, "urunkaydet", ProductFields(code: "11008", with: [("urunisim", "Velmora'nın Sabunu"), ("satista", "0")])));

        // The last two fields are the sale mark and the lifetime, left empty when there is none.
        // The apostrophe in the name is sent as ^, and the closing SON row gives the number of
        // products.
        Assert.Equal(
            "1@3@11007@Gül Kremi@Nemlendirir@60,00@49,90@Yeni@yok@1@45\n" +
            "2@3@11008@Velmora^nın Sabunu@Nemlendirir@60,00@49,90@Yeni@yok@0@\n" +
            "3@5@12001@İpek Parfüm@Kalıcı@300,00@249,90@@yok@1@\n" +
            "SON@3\n",
            await OwnerAsync(server, "katalogurunleri"));
        Assert.DoesNotContain("@11008@", (await server.ListAsync("urunlistesinial")).Body);

        await server.Store.ReplaceCatalogueAsync(new Catalogue([], [], [], new ClosingRow("yok", "9,90")), CancellationToken.None);
        // An empty catalogue still answers with its SON row, so it can be told from an empty
        // answer.
        Assert.Equal("SON@0\n", await OwnerAsync(server, "katalogurunleri"));
    }

    [BackendFact]
    public async Task Without_the_owner_key_every_catalogue_command_answers_0_and_changes_nothing()
    {
        await using var server = await ShopAsync();
        foreach (var command in new[] { "urunkaydet", "urunsil", "kampanyakaydet", "kampanyasil", "reklamkaydet", "toplufiyat", "katalogdegisiklikleri",
                     "kataloggerial", "katalogurunleri" })
        {
            // One set of fields serves the several commands, each picking out what it needs. A
            // wrong key gets a bare "0", without the field and reason an owner would see.
            Assert.Equal("0", (await server.PostAsync("yanlis-anahtar", [("komut", command),
                .. ProductFields(price: "1,00", with: [("yuzde", "10"), ("ID", "1"), ("hedeflink", "https://a"), ("degisiklikID", "1")])])).Body);
            Assert.Equal("0", await server.CommandAsync(command, ("urunID", "11007")));
        }

        // Comparing the products with the starting ones shows that no price of 1,00 got through
        // and nothing was deleted.
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
    }

    [BackendFact]
    public async Task A_bulk_change_is_previewed_applied_in_one_go_and_undone_while_nothing_else_touched_its_products()
    {
        await using var server = await ShopAsync();
        var start = await server.ListAsync("urunlistesinial");

        // Ten per cent on 49,90 is 54,89, rounded to 54,90. On 24,90 it is 27,39, which is nearer
        // to 26,90 than to 27,90. The 0 in the SON row means no change was stored.
        var preview = await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizleme", "1"));
        Assert.Equal("11007@49,90@54,90\n11008@24,90@26,90\nSON@0\n", preview);
        // A preview must leave both the products and the change records as they were.
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
        Assert.Equal("", await OwnerAsync(server, "katalogdegisiklikleri"));

        var applied = await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"));
        Assert.StartsWith("11007@49,90@54,90\n11008@24,90@26,90\nSON@", applied, StringComparison.Ordinal);
        // The third line is the SON row, which after an apply carries the ID of the stored change.
        // The undo below needs it.
        var changeId = applied.Split('\n')[2].Split('@')[1];
        // The third product is in category 5 and keeps its price.
        Assert.Equal(["54,90", "26,90", "249,90"], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products.Select(p => p.Price));
        var raised = await server.ListAsync("urunlistesinial", start.ETag);
        Assert.NotEqual(start.ETag, raised.ETag);

        // A search by the app's Turkish casing: "ipek" finds "İpek Parfüm", "gül" finds "Gül Kremi".
        Assert.Equal("12001@249,90@239,90\nSON@0\n", await OwnerAsync(server, "toplufiyat", ("arama", "ipek"), ("tutar", "-10"), ("onizleme", "1")));
        // The amount is taken off the present price, 54,90 after the apply, not off the original
        // 49,90.
        Assert.Equal("11007@54,90@44,90\nSON@0\n", await OwnerAsync(server, "toplufiyat", ("arama", "GÜL"), ("tutar", "-10,00"), ("onizleme", "1")));

        // The bulk change is a single record for both products, with the selection and the
        // percentage where a product save has its code.
        var record = Records(await OwnerAsync(server, "katalogdegisiklikleri"))[0];
        Assert.Equal([changeId, "toplufiyat", "kategoriID 3; yuzde 10"], [record[0], record[3], record[4]]);
        Assert.Contains("2 ürün", record[5], StringComparison.Ordinal);
        Assert.Contains("urunfiyat: 49,90 → 54,90", record[5], StringComparison.Ordinal);

        Assert.Equal("1", await OwnerAsync(server, "kataloggerial", ("degisiklikID", changeId)));
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
        var undone = await server.ListAsync("urunlistesinial", raised.ETag);
        // With the old prices back, the list has its first tag again: the tag follows the content,
        // not the number of changes. The status is OK because the request named the raised list's
        // tag.
        Assert.Equal((HttpStatusCode.OK, start.ETag), (undone.Status, undone.ETag));
        // The undo is a record of its own that names the change it reversed, and the reversed
        // record now carries the undo's ID in its last field.
        var records = Records(await OwnerAsync(server, "katalogdegisiklikleri"));
        Assert.Equal(("kataloggerial", changeId), (records[0][3], records[0][4]));
        Assert.Equal(records[0][0], records[1][6]);

        // Undone once only.
        Assert.StartsWith("0@degisiklikID@", await OwnerAsync(server, "kataloggerial", ("degisiklikID", changeId)), StringComparison.Ordinal);
    }

    // What the device sends back with the apply: the SHA-256 of the preview's rows as answered, without its SON row.
    private static string Previewed(string preview) => Convert.ToHexStringLower(
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(preview[..preview.LastIndexOf("SON@", StringComparison.Ordinal)])));

    /// <summary>
    /// Each edit makes the preview's rows out of date in its own way: a different old price, a row
    /// too few in the preview, or a row too many.
    /// </summary>
    public static TheoryData<string, (string, string)[]> MovesAfterPreview => new()
    {
        { "a price of the category changed", ProductFields(price: "44,90") },
        { "a product joined the category", ProductFields(code: "11009", with: [("urunisim", "Gül Suyu")]) },
        { "a product left the category", ProductFields(code: "11008", with: [("urunisim", "Sıvı Sabun"), ("kategoriID", "5")]) },
    };

    [BackendTheory]
    [MemberData(nameof(MovesAfterPreview))]
    public async Task An_apply_is_refused_whole_when_its_products_moved_since_the_preview_it_names(string move, (string, string)[] edit)
    {
        await using var server = await ShopAsync();
        var preview = await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizleme", "1"));
        // The edit comes between the preview and the apply, as when a second device saves a
        // product meanwhile.
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet", edit));
        // Products and records are read after the edit, so the checks below show that the refused
        // apply added nothing to it.
        var products = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        var records = await OwnerAsync(server, "katalogdegisiklikleri");

        Assert.Equal("0@urunfiyat@fiyatlar bu arada değişti; önizlemeyi yenileyin\n",
            await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizlenen", Previewed(preview))));
        Assert.Equal(products, (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
        Assert.Equal(records, await OwnerAsync(server, "katalogdegisiklikleri"));

        // A fresh preview of the same change applies, and gives exactly what it showed.
        var again = await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizleme", "1"));
        // Makes sure the edit really altered the rows. With a price of 44,90, for example, 11007
        // now goes to 48,90 and not 54,90.
        Assert.NotEqual(preview, again);
        var applied = await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizlenen", Previewed(again)));
        // The rows are compared without the SON row, which differs by design: 0 in a preview, the
        // change ID after an apply.
        Assert.Equal(again[..again.LastIndexOf("SON@", StringComparison.Ordinal)], applied[..applied.LastIndexOf("SON@", StringComparison.Ordinal)]);
        Assert.NotEqual("SON@0\n", applied[applied.LastIndexOf("SON@", StringComparison.Ordinal)..]);
        _ = move; // names the case
    }

    [BackendFact]
    public async Task An_apply_that_names_an_unchanged_preview_applies_and_a_search_preview_is_checked_the_same_way()
    {
        await using var server = await ShopAsync();
        // This preview picks products by search and adds an amount, 49,90 + 5 = 54,90, where the
        // test above uses a category and a percentage.
        var preview = await OwnerAsync(server, "toplufiyat", ("arama", "gül"), ("tutar", "5"), ("onizleme", "1"));
        Assert.Equal("11007@49,90@54,90\nSON@0\n", preview);

        // Another product's price moving does not touch what she previewed.
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet", ProductFields(code: "12001", price: "199,90",
            with: [("kategoriID", "5"), ("urunisim", "İpek Parfüm"), ("urunaciklama", "Kalıcı"), ("urunilkfiyat", "300,00"), ("urundurum", "")])));
        Assert.StartsWith("11007@49,90@54,90\nSON@", await OwnerAsync(server, "toplufiyat", ("arama", "gül"), ("tutar", "5"), ("onizlenen", Previewed(preview))),
            StringComparison.Ordinal);
        // The third price is the one saved between preview and apply. The apply must not put back
        // the value from the time of the preview.
        Assert.Equal(["54,90", "24,90", "199,90"], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products.Select(p => p.Price));

        // The same digest once more: the prices it showed have moved (by its own apply), so it is refused.
        Assert.StartsWith("0@urunfiyat@", await OwnerAsync(server, "toplufiyat", ("arama", "gül"), ("tutar", "5"), ("onizlenen", Previewed(preview))),
            StringComparison.Ordinal);
        // Had the digest been accepted a second time, the price would now be 59,90.
        Assert.Equal("54,90", (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products[0].Price);
    }

    [BackendFact]
    public async Task Only_the_last_change_of_a_kind_is_undone_and_only_while_its_rows_hold_what_it_wrote()
    {
        await using var server = await ShopAsync();
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet", ProductFields(price: "44,90")));
        Assert.Equal("1", await OwnerAsync(server, "urunkaydet", ProductFields(code: "11008", price: "19,90", with: [("urunisim", "Sıvı Sabun")])));
        var records = Records(await OwnerAsync(server, "katalogdegisiklikleri"));
        // The newest record comes first, so the second save is at index 0.
        var (second, first) = (records[0][0], records[1][0]);

        // The first save cannot be undone because a later urunkaydet stands after it, even though
        // that one touched another product.
        Assert.StartsWith("0@degisiklikID@", await OwnerAsync(server, "kataloggerial", ("degisiklikID", first)), StringComparison.Ordinal);

        // The product the last save wrote is changed by a bulk change since: its undo would lose that change.
        Assert.StartsWith("11008@19,90@20,90", await OwnerAsync(server, "toplufiyat", ("arama", "sabun"), ("tutar", "1")), StringComparison.Ordinal);
        // This is still the latest urunkaydet, so the order of changes does not stand in its way.
        // It is refused because 11008 now costs 20,90 and not the 19,90 that save wrote.
        Assert.StartsWith("0@degisiklikID@", await OwnerAsync(server, "kataloggerial", ("degisiklikID", second)), StringComparison.Ordinal);
        Assert.Equal("20,90", (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products[1].Price);

        // A deletion comes back whole, in its place.
        Assert.Equal("1", await OwnerAsync(server, "urunsil", ("urunID", "11007")));
        // The ID is taken from the newest record, as urunsil itself answers only "1".
        var deletion = Records(await OwnerAsync(server, "katalogdegisiklikleri"))[0][0];
        Assert.Equal("1", await OwnerAsync(server, "kataloggerial", ("degisiklikID", deletion)));
        var products = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        // The product returns as it stood when deleted, with the later price 44,90 and not the
        // starting 49,90. It keeps its id, its lifetime of 45 days and its first place in the
        // list.
        Assert.Equal(Krem with { Price = "44,90" }, products[0]);
    }

    /// <summary>
    /// Ninety takes the nearest amount ending in ,90 and Whole the nearest full lira; a tie goes
    /// up. 54,40 lies 0,50 from both 53,90 and 54,90 and becomes 54,90, while 54,39 becomes 53,90.
    /// Rounding may also shorten a price, as 1000 becomes 999,90.
    /// </summary>
    [Theory]
    [InlineData("54,89", PriceRule.Ninety, "54,90")]
    [InlineData("54,39", PriceRule.Ninety, "53,90")]
    [InlineData("54,40", PriceRule.Ninety, "54,90")]
    [InlineData("55,40", PriceRule.Ninety, "55,90")]
    [InlineData("55,39", PriceRule.Ninety, "54,90")]
    [InlineData("0,95", PriceRule.Ninety, "0,90")]
    [InlineData("1000", PriceRule.Ninety, "999,90")]
    [InlineData("54,49", PriceRule.Whole, "54,00")]
    [InlineData("54,50", PriceRule.Whole, "55,00")]
    [InlineData("54,89", PriceRule.Whole, "55,00")]
    public void New_prices_are_rounded_by_the_shops_rule(string price, PriceRule rule, string rounded)
    {
        // TryRead takes a price with or without decimals, and Write gives two decimals after a
        // comma, so the expected values are compared as text.
        Assert.True(PriceRounding.TryRead(price, out var value));
        Assert.Equal(rounded, PriceRounding.Write(PriceRounding.Round(value, rule)));
    }

    [BackendFact]
    public async Task The_whole_lira_rule_comes_from_the_setting()
    {
        // This test starts its own server because ShopAsync passes no settings.
        await using var server = await RunningServer.StartAsync(Backend, extraArgs: ["--Catalogue:PriceRounding=whole"]);
        await server.Store.ReplaceCatalogueAsync(new Catalogue([Krem, Sabun], [], [], new ClosingRow("", "0")), CancellationToken.None);
        // The same ten per cent as in the preview test, rounded the other way: 54,89 becomes 55,00
        // and not 54,90, and 27,39 becomes 27,00 and not 26,90.
        Assert.Equal("11007@49,90@55,00\n11008@24,90@27,00\nSON@0\n",
            await OwnerAsync(server, "toplufiyat", ("kategoriID", "3"), ("yuzde", "10"), ("onizleme", "1")));
    }
}
