/*
 * Drives the owner's catalogue desk in a harnessed app against an order server started for the
 * test, then checks the outcome by asking that server over HTTP. OwnerAsync opens the desk and
 * waits for it to load; the tests click and type, tick the app until a visible condition holds,
 * and compare the desk with what CustomerListAsync or OwnerCommandAsync reads back. The waits
 * matter because a click returns before the server's answer has been handled. Some tests read or
 * change the static serverdeneme lists, and the shared "app" collection keeps such tests from
 * running in parallel.
 */
using System.Globalization;
using Lunetra.App.app;
using Lunetra.App.catalogue.Management;
using Lunetra.App.platform.Documents;
using Lunetra.App.platform.Files;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;
using Lunetra.OrderServer.Export;
using Lunetra.Protocol;

namespace Lunetra.App.Tests.catalogue.Management;

/// <summary>A test that has LibreOffice Calc edit a workbook through its Python bridge; skipped, with the reason, where either is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CalcFactAttribute : FactAttribute
{
    /// <summary>
    /// Checked in the constructor and used again to start the edit script, so the interpreter that
    /// is tested for is the one that runs.
    /// </summary>
    public const string Python = "/usr/bin/python3";

    /// <summary>
    /// Setting Skip while the attribute is constructed makes xUnit report the test as skipped with
    /// this text instead of running it. All three parts are needed: soffice on the PATH, the
    /// interpreter, and the uno module that the script imports.
    /// </summary>
    public CalcFactAttribute()
    {
        if (Soffice is null || !File.Exists(Python) || !File.Exists("/usr/lib/python3/dist-packages/uno.py"))
        {
            Skip = "LibreOffice Calc or its Python bridge is not installed (apt-get install -y libreoffice-calc-nogui python3-uno)";
        }
    }

    /// <summary>
    /// Gives the first PATH entry that holds a file named soffice, so with
    /// "/usr/local/bin:/usr/bin" the copy in /usr/local/bin wins. It is null when none does or PATH
    /// is unset; the Calc test may use it with "!" because a null here has already skipped that
    /// test.
    /// </summary>
    public static string? Soffice => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(dir => Path.Combine(dir, "soffice")).FirstOrDefault(File.Exists);
}

/// <summary>The owner's catalogue screen against the real order server: what she changes is what customers get.</summary>
[Collection("app")]
public sealed class CatalogueDeskServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so files written by one test are not
    /// seen by the next, and Dispose ends the folder with the test.
    /// </summary>
    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Holds at most one dropped path. A second path set before the first is taken replaces it.
    /// </summary>
    private sealed class DropQueue : IDroppedFiles
    {
        public string? Next { get; set; }

        /// <summary>
        /// Clears Next before handing it out, so one drop is delivered once even though the app
        /// asks again on later frames. With nothing waiting it gives an empty list, not null.
        /// </summary>
        public IReadOnlyList<string> Take()
        {
            var next = Next;
            Next = null;
            return next is null ? [] : [next];
        }
    }

    // The customer's product list as the server gives it: code → (price, picture).
    private static async Task<Dictionary<string, (string Price, string Picture)>> CustomerListAsync(OrderServerFixture server)
    {
        // Asks as a customer, with no owner key. Rows are split on "@": in
        // "1@3@11007@Krem@A@60,00@49,90@Yeni@yok" field 2 is the code 11007, field 6 the price
        // 49,90 and field 8 the picture "yok". A row with fewer than nine fields or a repeated
        // code throws, so a malformed answer fails the test here.
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { [FormFields.Command] = ServerCommands.Products });
        var body = await (await http.PostAsync(new Uri(server.CommandUrl), form)).Content.ReadAsStringAsync();
        return body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('@'))
            .ToDictionary(f => f[2], f => (f[6], f[8]), StringComparer.Ordinal);
    }

    /// <summary>
    /// Sends a bare command without the owner key and returns the body as it came. The HTTP status
    /// is not looked at, so callers assert on the text.
    /// </summary>
    private static async Task<string> CustomerCommandAsync(OrderServerFixture server, string command)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { [FormFields.Command] = command });
        return await (await http.PostAsync(new Uri(server.CommandUrl), form)).Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Sends the form with the server's own key as a bearer token, which is how a test acts as the
    /// owner without going through the screen. The header is set on a request message because
    /// PostAsync takes no headers of its own. Callers that save compare the body with "1".
    /// </summary>
    private static async Task<string> OwnerCommandAsync(OrderServerFixture server, Dictionary<string, string> fields)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.CommandUrl)) { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Authorization = new("Bearer", server.ServerKey);
        return await (await http.SendAsync(request)).Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Points the export at a folder the test can search for the written workbook. Packing slips
    /// play no part in these tests, so writing one throws.
    /// </summary>
    private sealed class FolderDocuments(string folder) : IDocuments
    {
        public string Folder() => folder;

        public void WritePackingSlip(string path, PackingSlip slip) => throw new NotSupportedException();
    }

    /// <summary>
    /// Starts the app as the owner, opens the catalogue desk and returns once it is idle, so that
    /// desk.Products can be read straight away. A drop queue or documents service is registered
    /// only when given. The caller owns the returned app and must dispose it.
    /// </summary>
    private static async Task<(AppHarness App, CatalogueDesk Desk)> OwnerAsync(OrderServerFixture server, DropQueue? drop = null, IDocuments? documents = null)
    {
        var services = new Dictionary<Type, object>();
        if (drop is not null)
        {
            services[typeof(IDroppedFiles)] = drop;
        }
        if (documents is not null)
        {
            services[typeof(IDocuments)] = documents;
        }
        var app = AppHarness.Create(server, owner: true, quiet: true, services: services);
        await app.WaitForStartAsync();
        var desk = app.Object("katalogyonetimipaneli").GetComponent<CatalogueDesk>()!;
        // Must follow the start: showing the desk begins a load, and Busy stays true until that
        // load is over. Reading Products before the wait could give a list that is still to be
        // replaced.
        desk.katalog_yonetimi_goster();
        await app.TickUntilAsync(() => !desk.Busy);
        return (app, desk);
    }

    /// <summary>
    /// Switches the first product off and on from its row and follows it in the customer's list and
    /// the change log. The owner save in between gives the product a 90-day lifetime that the desk
    /// has not loaded, to show that the switch does not touch fields it does not know.
    /// </summary>
    [Fact]
    public async Task A_product_switched_off_sale_from_its_row_leaves_the_customers_list_and_comes_back()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server);
        // The tuple cannot itself be declared with using, so the app is bound a second time for
        // disposal. Locals are disposed in reverse order, which closes the app before the server
        // it talks to.
        using var _ = app;
        // Taken before any change; its price is what the customer must see again at the end.
        var first = desk.Products[0];
        var code = first.Code.ToString(CultureInfo.InvariantCulture);
        Assert.Contains(code, (await CustomerListAsync(server)).Keys);
        // A lifetime the device's list does not show must survive the switch.
        Assert.Equal("1", await OwnerCommandAsync(server, new()
        {
            [FormFields.Command] = ServerCommands.SaveProduct,
            [FormFields.ProductCode] = code,
            [FormFields.CategoryId] = first.Category.ToString(CultureInfo.InvariantCulture),
            [FormFields.ProductName] = first.Name,
            [FormFields.ProductDescription] = first.Description,
            [FormFields.ListPrice] = first.ListPrice,
            [FormFields.Price] = first.Price,
            [FormFields.ProductState] = first.State,
            [FormFields.Picture] = first.Picture,
            [FormFields.LifetimeDays] = "90",
        }));

        // The rows' switches share one name, so the index picks the row: 0 is the first product.
        app.Host.Click("katalog_satista", 0);
        await app.TickUntilAsync(() => !desk.Products[0].OnSale);
        var list = await CustomerListAsync(server);
        Assert.DoesNotContain(code, list.Keys);
        // The static list still counts the product that went off sale, so the customer's list must
        // be exactly one shorter. A larger gap would mean the switch hid other products too.
        Assert.Equal(serverdeneme.urunler.Count - 1, list.Count);
        var record = (await OwnerCommandAsync(server, new() { [FormFields.Command] = ServerCommands.CatalogueChanges })).Split('\n')[0].Split('@');
        Assert.Equal(ServerCommands.SaveProduct, record[3]);
        Assert.Equal(code, record[4]);
        // The whole field is compared, so a second difference listed beside the switch, such as a
        // cleared lifetime, would fail the test.
        Assert.Equal("satista: 1 → 0", record[5]);

        app.Host.Click("katalog_satista", 0);
        await app.TickUntilAsync(() => desk.Products[0].OnSale);
        Assert.Equal(first.Price, (await CustomerListAsync(server))[code].Price);
    }

    /// <summary>
    /// Covers a product that the device's own list lacks: the desk has to learn of it from the
    /// server, show it in its usual place with the switch off, and be able to put it back on sale.
    /// </summary>
    [Fact]
    public async Task A_product_taken_off_sale_before_the_screen_opened_is_listed_and_put_back_on_sale_from_its_row()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        // OwnerAsync is not used here, because it would open the desk at once. The product has to
        // go off sale after the app has started but before the screen is shown.
        var app = AppHarness.Create(server, owner: true, quiet: true);
        using var _ = app;
        await app.WaitForStartAsync();
        // Read after the start has finished, when the list is filled. The second product is used
        // so that its place in the list, index 1, can be told from a fallback to the top.
        var off = serverdeneme.urunler[1];
        var code = off.urunID.ToString(CultureInfo.InvariantCulture);
        Assert.Equal("1", await OwnerCommandAsync(server, new()
        {
            [FormFields.Command] = ServerCommands.SaveProduct,
            [FormFields.ProductCode] = code,
            [FormFields.CategoryId] = off.kategoriID.ToString(CultureInfo.InvariantCulture),
            [FormFields.ProductName] = off.urunisim,
            [FormFields.ProductDescription] = off.urunaciklama,
            [FormFields.ListPrice] = off.urunilkfiyat,
            [FormFields.Price] = off.urunfiyat,
            [FormFields.ProductState] = off.urundurum,
            [FormFields.Picture] = off.resim,
            [FormFields.OnSale] = "0",
            [FormFields.LifetimeDays] = "30",
        }));
        // A device started afterwards: its list no longer has the product.
        serverdeneme.urunler.RemoveAll(p => p.urunID == off.urunID);

        // Opened only now, with the product off sale on the server and gone from the device's
        // list.
        var desk = app.Object("katalogyonetimipaneli").GetComponent<CatalogueDesk>()!;
        desk.katalog_yonetimi_goster();
        await app.TickUntilAsync(() => !desk.Busy);
        var row = app.Object("katalog_urun_" + code);
        // The row stands second among its siblings, where the product was before, and is not
        // appended at the end.
        Assert.Equal(1, row.Parent!.Children.ToList().IndexOf(row));
        var toggle = row.FindRequired("katalog_satista").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        // The 30 days were sent straight to the server and never typed on the device, so finding
        // them here shows that the desk read this product from the server.
        Assert.Equal("30", desk.Products.Single(p => p.Code == off.urunID).LifetimeDays);

        // Index 1 again means the second row, the one just checked.
        app.Host.Click("katalog_satista", 1);
        await app.TickUntilAsync(() => desk.Products.Single(p => p.Code == off.urunID).OnSale);
        Assert.Equal(off.urunfiyat, (await CustomerListAsync(server))[code].Price);
        var record = (await OwnerCommandAsync(server, new() { [FormFields.Command] = ServerCommands.CatalogueChanges })).Split('\n')[0].Split('@');
        // The newest log line names the switch alone, now in the other direction.
        Assert.Equal("satista: 0 → 1", record[5]);
    }

    /// <summary>
    /// Takes a new product from the empty editor to the customer's list, including the upload of a
    /// picture dropped on the window.
    /// </summary>
    [Fact]
    public async Task A_new_product_with_a_dropped_picture_is_uploaded_and_listed_with_it()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var drop = new DropQueue();
        var (app, desk) = await OwnerAsync(server, drop);
        using var _ = app;
        // The Turkish letters and the space make the file name one that must be escaped in the
        // upload and in the picture's address.
        var path = Path.Combine(_files.Path, "şeftali allık.jpg");
        var bytes = catalogue.PictureCacheTests.Picture(300, 300);
        File.WriteAllBytes(path, bytes);

        desk.yeni_urun();
        app.Host.Frame();
        // The editor proposes the code itself; it is read here, after a frame, because the
        // customer's list is looked up by it below.
        var code = desk.Field(FormFields.ProductCode).Text;
        desk.Field(FormFields.CategoryId).Text = "4";
        desk.Field(FormFields.ProductName).Text = "Şeftali Allık";
        desk.Field(FormFields.ListPrice).Text = "149,90";
        desk.Field(FormFields.Price).Text = "129,90";
        // The path is set first and a frame run next, since the drop is picked up during a frame.
        // Clicking save without that frame would send the product without its picture.
        drop.Next = path;
        app.Host.Frame();
        app.Host.Click("urunu_kaydet");
        // Ends on either outcome: the editor closes after a save, while a refusal shows a message
        // with a colon, such as "Resim: ...". A refused save thus fails at the message comparison
        // with its reason, not by running out of time.
        await app.TickUntilAsync(() => !app.Object("katalog_duzenleyici").ActiveSelf || app.Host.TextOf("katalog_mesaj").Contains(':', StringComparison.Ordinal));

        Assert.Equal("Şeftali Allık kaydedildi", app.Host.TextOf("katalog_mesaj"));
        var listed = (await CustomerListAsync(server))[code];
        Assert.Equal("129,90", listed.Price);
        using var http = new HttpClient();
        // The listed picture is a name without extension, so ".jpg" is added. Equal bytes show
        // that the server serves the file exactly as it was dropped.
        Assert.Equal(bytes, await http.GetByteArrayAsync(new Uri(server.Root + "velmora/img/urunler/" + Uri.EscapeDataString(listed.Picture) + ".jpg")));
    }

    /// <summary>
    /// Follows a bulk price change through its three steps, comparing the customer's list after
    /// each: a preview changes nothing, applying moves one category, and undoing brings back the
    /// earlier prices.
    /// </summary>
    [Fact]
    public async Task A_category_raised_by_ten_percent_is_previewed_applied_and_undone_on_the_server()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server);
        using var _ = app;
        var category = desk.Products[0].Category;
        // The full list from before the change is the yardstick for the preview, the raise and the
        // undo.
        var before = await CustomerListAsync(server);

        desk.toplu_fiyat_goster();
        app.Host.Frame();
        app.Host.Type("toplu_kategori", category.ToString(CultureInfo.InvariantCulture));
        app.Host.Type("toplu_deger", "10");
        app.Host.Click("toplu_onizle");
        await app.TickUntilAsync(() => app.Visible("toplu_satir").Count > 0);
        // Dictionaries are compared by content, so this fails if the preview altered a price or a
        // picture.
        Assert.Equal(before, await CustomerListAsync(server));
        var rows = desk.Products.Count(p => p.Category == category);
        // The preview draws at most MaxRows rows, so a large category shows fewer rows than it has
        // products.
        Assert.Equal(Math.Min(rows, CatalogueDesk.MaxRows), app.Visible("toplu_satir").Count);

        app.Host.Click("toplu_uygula");
        // The undo button becomes usable once the apply has been answered, which makes it the
        // signal that the new prices can be read.
        await app.TickUntilAsync(() => app.Object("toplu_geri_al").GetComponent<Lunetra.Engine.Ui.Button>()!.Interactable);
        var raised = await CustomerListAsync(server);
        foreach (var p in desk.Products)
        {
            var code = p.Code.ToString(CultureInfo.InvariantCulture);
            // The screen shows what the server now holds; only that category moved, and up.
            Assert.Equal(raised[code].Price, p.Price);
            // Prices come with a decimal comma: "129,90" becomes "129.90" and parses as 129.90
            // whatever the machine's culture. A price with a thousands dot would not parse.
            var old = decimal.Parse(before[code].Price.Replace(',', '.'), CultureInfo.InvariantCulture);
            var now = decimal.Parse(raised[code].Price.Replace(',', '.'), CultureInfo.InvariantCulture);
            // The check is strict in both directions: in the category the price must be higher,
            // and elsewhere it must be the same. The message names the product and both prices,
            // because the loop covers many.
            Assert.True(p.Category == category ? now > old : now == old, code + ": " + before[code].Price + " → " + raised[code].Price);
        }

        app.Host.Click("toplu_geri_al");
        // The button goes dead again after the undo, so its state tells when that answer has
        // arrived.
        await app.TickUntilAsync(() => !app.Object("toplu_geri_al").GetComponent<Lunetra.Engine.Ui.Button>()!.Interactable);
        Assert.Equal("Son toplu değişiklik geri alındı", app.Host.TextOf("katalog_mesaj"));
        Assert.Equal(before, await CustomerListAsync(server));
        // The desk must show the restored prices as well, not just the server.
        Assert.All(desk.Products, p => Assert.Equal(before[p.Code.ToString(CultureInfo.InvariantCulture)].Price, p.Price));
    }

    /// <summary>
    /// Adds and removes a campaign, edits an ad's link and changes the shipping fee on the device,
    /// reading each result back with the customer's commands.
    /// </summary>
    [Fact]
    public async Task Campaigns_ads_and_the_closing_row_are_kept_from_the_device()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server);
        using var _ = app;
        var png = Path.Combine(_files.Path, "yaz.png");
        File.WriteAllBytes(png, catalogue.PictureCacheTests.Picture(400, 200, SkiaSharp.SKEncodedImageFormat.Png));
        desk.vitrin_goster();
        app.Host.Frame();
        var shop = desk.CampaignAds;
        // The last entry of the list is the closing row with the shipping fee, not an ad, so it is
        // left out of the count.
        var ads = serverdeneme.icReklamlar.Count - 1;
        // The test edits the second ad, so there must be at least two.
        Assert.True(ads >= 2, "the demo data has in-house ads");

        shop.NewCampaignId.Text = "yaz-indirimi";
        shop.NewCampaignPicture.Text = png;
        app.Host.Click("kampanya_ekle");
        await app.TickUntilAsync(() => shop.Campaigns.Any(c => c.Id == "yaz-indirimi"));
        // The stored name comes from the desk after the upload, since it need not be the file's
        // own name. The customer's row is then expected as id, "@", that name and a line end.
        var picture = shop.Campaigns.Single(c => c.Id == "yaz-indirimi").Picture;
        Assert.EndsWith(".png", picture, StringComparison.Ordinal);
        Assert.Contains("yaz-indirimi@" + picture + "\n", await CustomerCommandAsync(server, ServerCommands.Campaigns), StringComparison.Ordinal);

        // The new campaign is the last in the list, so its remove button has the highest index.
        app.Press("kampanya_kaldir", shop.Campaigns.Count - 1);
        await app.TickUntilAsync(() => shop.Campaigns.All(c => c.Id != "yaz-indirimi"));
        Assert.DoesNotContain("yaz-indirimi@", await CustomerCommandAsync(server, ServerCommands.Campaigns), StringComparison.Ordinal);

        // A link that is no address is refused on the device, named by its ad.
        shop.AdLinks[1].Text = "velmora kampanya";
        // SaveAd counts ads from 1, while AdLinks and Ads count from 0: ad 2 is index 1. The
        // message uses the number from 1 as well.
        shop.SaveAd(2);
        Assert.StartsWith("Reklam 2 bağlantısı:", app.Host.TextOf("katalog_mesaj"), StringComparison.Ordinal);

        shop.AdLinks[1].Text = "https://www.velmora.com.tr/yeni-sezon";
        shop.SaveAd(2);
        // The link in Ads changes when the save has gone through, unlike the text box, which held
        // the new value before it was sent.
        await app.TickUntilAsync(() => shop.Ads[1].Link == "https://www.velmora.com.tr/yeni-sezon");
        shop.ShippingFee.Text = "34,90";
        app.Press("kapanis_kaydet");
        await app.TickUntilAsync(() => shop.Closing.Fee == "34,90");

        var rows = (await CustomerCommandAsync(server, ServerCommands.Ads)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One row for each ad plus the closing row, which comes last; ad 2 is therefore rows[1]
        // and the fee is found in rows[^1].
        Assert.Equal(ads + 1, rows.Length);
        Assert.EndsWith("@https://www.velmora.com.tr/yeni-sezon", rows[1], StringComparison.Ordinal);
        Assert.EndsWith("@34,90", rows[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the catalogue as the two import files with one price changed and one campaign added,
    /// and checks that the preview finds exactly those two differences before applying them.
    /// </summary>
    [Fact]
    public async Task The_import_csv_files_chosen_on_the_device_are_previewed_then_applied()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server);
        using var _ = app;
        desk.tablo_goster();
        app.Host.Frame();
        var sheets = desk.Sheets;

        // The products as the import's file, ";" between fields as a Turkish spreadsheet writes it, one price changed;
        // the campaigns' file beside it gains a row.
        var stored = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        // Wraps a text in quotes and doubles those inside it, so a"b becomes "a""b". A name or
        // description holding ";" then stays one field.
        static string Quoted(string text) => "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
        // Rebuilds the stored products in the column order of the header below, with just the
        // first price replaced by 1,90. A missing lifetime is written as an empty field, not as 0.
        var lines = stored.Products.Select((p, i) => string.Join(';', p.Id, p.CategoryId, p.ProductCode, Quoted(p.Name), Quoted(p.Description), p.ListPrice,
            i == 0 ? "1,90" : p.Price, Quoted(p.State), p.Picture, p.LifetimeDays?.ToString(CultureInfo.InvariantCulture) ?? "", p.OnSale ? "1" : "0"));
        var folder = Directory.CreateDirectory(Path.Combine(_files.Path, "csv")).FullName;
        await File.WriteAllTextAsync(Path.Combine(folder, "urunler.csv"),
            "id;kategoriID;urunID;urunisim;urunaciklama;urunilkfiyat;urunfiyat;urundurum;resim;omurGun;satista\r\n" + string.Join("\r\n", lines) + "\r\n");
        // This file uses commas and bare line feeds where the products' file uses semicolons and
        // CRLF, so one import has to cope with both forms.
        await File.WriteAllTextAsync(Path.Combine(folder, "kampanyalar.csv"),
            "id,resim\n" + string.Concat(stored.Campaigns.Select(c => c.Id + "," + c.Picture + "\n")) + "yeni,yok\n");

        // Only the campaigns' file is named, yet the preview must also hold the product change:
        // the file beside it in the folder is read too.
        sheets.WorkbookPath.Text = Path.Combine(folder, "kampanyalar.csv");
        app.Host.Click("katalog_onizle");
        await app.TickUntilAsync(() => sheets.Preview.Count > 0);
        // D marks a changed row and E an added one. Comparing the full list shows that the
        // unchanged rows, with their quoting and empty lifetimes, raise no differences.
        Assert.Equal([("D", "urunler", stored.Products[0].ProductCode.ToString(CultureInfo.InvariantCulture)), ("E", "kampanyalar", "yeni")],
            sheets.Preview.Select(c => (c.Kind, c.Sheet, c.Key)));

        app.Host.Click("katalog_uygula");
        await app.TickUntilAsync(() => app.Host.TextOf("katalog_mesaj").StartsWith("Katalog yüklendi", StringComparison.Ordinal));
        Assert.Equal("1,90", (await CustomerListAsync(server))[stored.Products[0].ProductCode.ToString(CultureInfo.InvariantCulture)].Price);
        // The added campaign is stored last, in the order the file gave.
        Assert.Equal("yeni", (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Campaigns[^1].Id);
    }

    /// <summary>
    /// Exports the catalogue, has Calc itself edit and save the workbook, and checks that the
    /// preview lists those edits and nothing that re-saving alone might have altered.
    /// </summary>
    [CalcFact]
    public async Task A_workbook_edited_in_calc_itself_previews_exactly_those_changes_on_the_device()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server, documents: new FolderDocuments(_files.Path));
        using var _ = app;
        desk.tablo_goster();
        app.Host.Frame();
        app.Host.Click("katalogu_disa_aktar");
        await app.TickUntilAsync(() => app.Host.TextOf("katalog_mesaj").StartsWith("Katalog kaydedildi", StringComparison.Ordinal));
        var exported = Assert.Single(Directory.GetFiles(_files.Path, "lunetra-katalog-*.xlsx"));

        // Three cells and a new row, typed by Calc into the exported workbook and saved by it as .xlsx.
        var stored = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        var (first, second, campaign) = (stored.Products[0], stored.Products[1], stored.Campaigns[0]);
        string Code(Lunetra.OrderServer.Storage.Product p) => p.ProductCode.ToString(CultureInfo.InvariantCulture);
        // One above the highest stored id, so the new row cannot be taken for an existing product.
        var id = (stored.Products.Max(p => p.Id) + 1).ToString(CultureInfo.InvariantCulture);
        // The property names become the JSON keys that the Python script reads, such as keyColumn
        // and value. Renaming one here without changing the script makes its lookup fail.
        var edits = new
        {
            cells = new[]
            {
                new { sheet = "urunler", keyColumn = "urunID", key = Code(first), column = "urunfiyat", value = "1,90" },
                new { sheet = "urunler", keyColumn = "urunID", key = Code(second), column = "urundurum", value = "Tükendi" },
                new { sheet = "kampanyalar", keyColumn = "id", key = campaign.Id, column = "resim", value = "" },
            },
            rows = new[]
            {
                new
                {
                    // Columns not named here, urundurum for one, are left empty in the new row.
                    sheet = "urunler",
                    values = new Dictionary<string, string>
                    {
                        ["id"] = id, ["kategoriID"] = "1", ["urunID"] = "99001", ["urunisim"] = "Calc Kremi", ["urunaciklama"] = "Tablodan",
                        ["urunilkfiyat"] = "120,00", ["urunfiyat"] = "99,90", ["resim"] = "yok", ["satista"] = "1",
                    },
                },
            },
        };
        var work = Directory.CreateDirectory(Path.Combine(_files.Path, "calc")).FullName;
        // The script finds a column by its header in the top row and a row by its key, stopping at
        // the first empty key cell. A name it cannot find raises KeyError, which ends the script
        // with a nonzero code. It writes values as strings, so "1,90" is not turned into a number
        // by Calc's locale.
        await File.WriteAllTextAsync(Path.Combine(work, "edit.py"), CalcScript);
        await File.WriteAllTextAsync(Path.Combine(work, "edits.json"), System.Text.Json.JsonSerializer.Serialize(edits));
        var saved = Path.Combine(work, "katalog-calc.xlsx");
        // The arguments follow the order in which the script unpacks them: soffice, profile,
        // source, target, edits file. ArgumentList passes each one whole, with no shell quoting.
        // The profile is a file URI in the test's folder, so Calc does not share settings or a
        // running instance with the user's own.
        var psi = new System.Diagnostics.ProcessStartInfo(CalcFactAttribute.Python)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { Path.Combine(work, "edit.py"), CalcFactAttribute.Soffice!, new Uri(Path.Combine(work, "profile")).AbsoluteUri, exported, saved,
                Path.Combine(work, "edits.json") },
        };
        using (var calc = System.Diagnostics.Process.Start(psi)!)
        {
            // The script itself waits up to 240 × 0.25 s = 60 s for Calc to answer and 30 s for it
            // to close, so three minutes leaves room for the editing between.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            // Reading starts before the wait for exit; otherwise a long error text could fill the
            // pipe and leave both sides waiting. The text becomes the assertion's message if the
            // script fails.
            var said = calc.StandardError.ReadToEndAsync(limit.Token);
            await calc.WaitForExitAsync(limit.Token);
            Assert.True(calc.ExitCode == 0, await said);
        }

        desk.Sheets.WorkbookPath.Text = saved;
        app.Host.Click("katalog_onizle");
        await app.TickUntilAsync(() => desk.Sheets.Preview.Count > 0);
        var preview = desk.Sheets.Preview;
        // Changes come in sheet order, products before campaigns. The emptied picture cell is a
        // change to nothing, so its text ends right after the arrow and space.
        Assert.Equal(
            [
                ("D", "urunler", Code(first), "urunfiyat: " + first.Price + " → 1,90"),
                ("D", "urunler", Code(second), "urundurum: " + second.State + " → Tükendi"),
                ("D", "kampanyalar", campaign.Id, "resim: " + campaign.Picture + " → "),
            ],
            preview.Where(c => c.Kind == "D").Select(c => (c.Kind, c.Sheet, c.Key, c.What)));
        var added = Assert.Single(preview, c => c.Kind == "E");
        Assert.Equal(("urunler", "99001"), (added.Sheet, added.Key));
        Assert.Contains("urunisim: Calc Kremi", added.What, StringComparison.Ordinal);
        // Three changed rows and one added row make four; a fifth would be a difference that
        // Calc's saving brought in.
        Assert.Equal(4, preview.Count);
    }

    // Drives Calc through its UNO bridge on a private pipe: the cells named in a JSON file are changed and rows added.
    private const string CalcScript = """
# Opens a workbook in LibreOffice Calc (headless, through its UNO bridge on a private pipe), changes the cells
# named on the command line, adds a row, and saves it again as .xlsx.
import json, subprocess, sys, time, uno
from com.sun.star.beans import PropertyValue

soffice, profile, source, target, edits_file = sys.argv[1:6]
edits = json.load(open(edits_file, encoding="utf-8"))
pipe = "lunetra" + str(time.time_ns())
office = subprocess.Popen([soffice, "-env:UserInstallation=" + profile, "--headless", "--invisible", "--norestore",
                           "--accept=pipe,name=" + pipe + ";urp;"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
try:
    resolver = uno.getComponentContext().ServiceManager.createInstanceWithContext("com.sun.star.bridge.UnoUrlResolver", uno.getComponentContext())
    for _ in range(240):
        try:
            context = resolver.resolve("uno:pipe,name=" + pipe + ";urp;StarOffice.ComponentContext")
            break
        except Exception:
            time.sleep(0.25)
    else:
        sys.exit("Calc did not answer on its pipe")
    desktop = context.ServiceManager.createInstanceWithContext("com.sun.star.frame.Desktop", context)
    hidden = PropertyValue(); hidden.Name = "Hidden"; hidden.Value = True
    doc = desktop.loadComponentFromURL(uno.systemPathToFileUrl(source), "_blank", 0, (hidden,))

    def column(sheet, name):
        for c in range(64):
            if sheet.getCellByPosition(c, 0).getString() == name:
                return c
        raise KeyError(name)

    def row_of(sheet, key_column, key):
        for r in range(1, 100000):
            text = sheet.getCellByPosition(key_column, r).getString()
            if text == key:
                return r
            if text == "":
                break
        raise KeyError(key)

    for e in edits["cells"]:
        sheet = doc.Sheets.getByName(e["sheet"])
        r = row_of(sheet, column(sheet, e["keyColumn"]), e["key"])
        sheet.getCellByPosition(column(sheet, e["column"]), r).setString(e["value"])
    for e in edits["rows"]:
        sheet = doc.Sheets.getByName(e["sheet"])
        cursor = sheet.createCursor(); cursor.gotoEndOfUsedArea(False)
        r = cursor.RangeAddress.EndRow + 1
        for name, value in e["values"].items():
            sheet.getCellByPosition(column(sheet, name), r).setString(value)
    xlsx = PropertyValue(); xlsx.Name = "FilterName"; xlsx.Value = "Calc MS Excel 2007 XML"
    doc.storeToURL(uno.systemPathToFileUrl(target), (xlsx,))
    doc.close(True)
    try:
        desktop.terminate()
    except Exception:
        pass  # the bridge goes with the office
finally:
    try:
        office.wait(timeout=30)
    except subprocess.TimeoutExpired:
        office.kill()
""";

    /// <summary>
    /// Checks first that an untouched export previews as no change at all, then that an edited
    /// workbook with one new price and one missing product previews and applies as just that.
    /// </summary>
    [Fact]
    public async Task The_exported_workbook_loads_back_unchanged_and_a_changed_one_is_previewed_then_applied()
    {
        await using var server = await OrderServerFixture.StartAsync(mailSink: false);
        var (app, desk) = await OwnerAsync(server, documents: new FolderDocuments(_files.Path));
        using var _ = app;
        desk.tablo_goster();
        app.Host.Frame();
        var sheets = desk.Sheets;

        app.Host.Click("katalogu_disa_aktar");
        await app.TickUntilAsync(() => app.Host.TextOf("katalog_mesaj").StartsWith("Katalog kaydedildi", StringComparison.Ordinal));
        var exported = Assert.Single(Directory.GetFiles(_files.Path, "lunetra-katalog-*.xlsx"));
        // A failed read gives null and puts the reason in the out value, so both are checked.
        Assert.NotNull(CatalogueWorkbook.Read(await File.ReadAllBytesAsync(exported), out var unreadable));
        Assert.Null(unreadable);

        sheets.WorkbookPath.Text = exported;
        app.Host.Click("katalog_onizle");
        // The summary text is the sign that the preview has finished. The preview list cannot be
        // waited on, because here it is right for it to stay empty.
        await app.TickUntilAsync(() => app.Host.TextOf("katalog_tablo_ozet").Length > 0);
        Assert.Empty(sheets.Preview);
        Assert.Equal("Tablo katalogla aynı; değişiklik yok", app.Host.TextOf("katalog_mesaj"));
        Assert.False(app.Object("katalog_uygula").GetComponent<Lunetra.Engine.Ui.Button>()!.Interactable);

        // One price changed and one product left out, as she would in a spreadsheet program.
        var stored = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        var changed = stored.Products[0] with { Price = "1,90" };
        var removed = stored.Products[1];
        var edited = Path.Combine(_files.Path, "duzenlenmis.xlsx");
        // The edited product is put first and Skip(2) drops the first two originals, so the second
        // product is missing from the workbook while the rest are as stored.
        await File.WriteAllBytesAsync(edited, CatalogueWorkbook.Write(stored with { Products = [changed, .. stored.Products.Skip(2)] }));
        sheets.WorkbookPath.Text = edited;
        app.Host.Click("katalog_onizle");
        await app.TickUntilAsync(() => sheets.Preview.Count > 0);
        // S stands for the product left out of the workbook. The kinds are sorted so that the
        // order of the preview does not matter.
        Assert.Equal(["D", "S"], sheets.Preview.Select(c => c.Kind).Order());
        // Nothing has been applied yet: the customer still gets as many products as were on sale
        // in the stored catalogue.
        Assert.Equal((await CustomerListAsync(server)).Count, stored.Products.Count(p => p.OnSale));

        app.Host.Click("katalog_uygula");
        await app.TickUntilAsync(() => app.Host.TextOf("katalog_mesaj").StartsWith("Katalog yüklendi", StringComparison.Ordinal));
        var list = await CustomerListAsync(server);
        Assert.Equal("1,90", list[changed.ProductCode.ToString(CultureInfo.InvariantCulture)].Price);
        // Leaving a product out of the workbook takes it from the customer's list once the
        // workbook is applied.
        Assert.DoesNotContain(removed.ProductCode.ToString(CultureInfo.InvariantCulture), list.Keys);
    }
}
