/*
 * Checks the export of the catalogue as a workbook and its loading from a workbook or from CSV
 * files. Each test fills a fresh shop with the same three products, one campaign and one ad, posts
 * an edited catalogue and compares both the answer and the stored catalogue. A load without
 * uygula=1 only previews; with it the changes are applied, unless a row or file is refused. In the
 * answers D marks a changed cell, E an added row, S a deleted row and R a refused one, and the
 * closing SON line carries 0 when nothing was applied.
 */
using System.Data;
using System.Net;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using MiniExcelLibs;

namespace Lunetra.OrderServer.Tests.Export;

[OnEachDatabase]
public sealed class CatalogueWorkbookTests
{
    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// The three products differ where the format needs care: this one has a lifetime in days, the
    /// next is not on sale and has an apostrophe in its text, and the third leaves both optional
    /// values at their defaults.
    /// </summary>
    private static readonly Product Krem = new(1, 3, 11007, "Gül Kremi", "Nemlendirir", "60,00", "49,90", "Yeni", "yok", LifetimeDays: 45);
    private static readonly Product Sabun = new(2, 3, 11008, "Sıvı Sabun", "Velmora'nın sabunu", "30,00", "24,90", "", "yok", OnSale: false);
    private static readonly Product Parfum = new(3, 5, 12001, "İpek Parfüm", "Kalıcı", "300,00", "249,90", "", "yok");

    /// <summary>
    /// The caller owns the returned server and has to dispose of it.
    /// </summary>
    private static async Task<RunningServer> ShopAsync()
    {
        var server = await RunningServer.StartAsync(Backend);
        await server.Store.ReplaceCatalogueAsync(new Catalogue([Krem, Sabun, Parfum], [new Campaign("1", "yok")],
            [new Ad("101", "yok", "https://example.com/a")], new ClosingRow("yok", "9,90")), CancellationToken.None);
        return server;
    }

    /// <summary>
    /// Posts with the owner key; a null body is sent as an empty one, which is enough for the
    /// export. The body is read in full before the response is disposed of, so the result stays
    /// usable.
    /// </summary>
    private static async Task<(HttpStatusCode Status, byte[] Body, string? Type)> PostAsync(RunningServer server, string path, byte[]? body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body ?? []) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        using var response = await server.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    private static string Text(byte[] body) => System.Text.Encoding.UTF8.GetString(body);

    // The workbook as a person edits it: every sheet read with its header, cells changed, saved again.
    private static byte[] Edit(byte[] workbook, Action<Dictionary<string, DataTable>> change)
    {
        using var input = new MemoryStream(workbook);
        var sheets = new Dictionary<string, DataTable>();
        foreach (var name in input.GetSheetNames())
        {
            sheets[name] = input.QueryAsDataTable(useHeaderRow: true, sheetName: name);
        }

        // The callback changes the tables in place, and whatever it leaves in the dictionary is
        // written back, one sheet per key.
        change(sheets);
        using var output = new MemoryStream();
        // The values are cast to object because MiniExcel writes a dictionary of string and object
        // as several named sheets.
        output.SaveAs(sheets.ToDictionary(s => s.Key, s => (object)s.Value), excelType: ExcelType.XLSX);
        return output.ToArray();
    }

    [BackendFact]
    public async Task An_exported_workbook_edited_in_three_cells_and_one_new_row_previews_exactly_those_changes_and_applies_them()
    {
        await using var server = await ShopAsync();
        var (status, exported, type) = await PostAsync(server, "katalog-disa-aktar", null);
        Assert.Equal((HttpStatusCode.OK, "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet"), (status, type));

        // Loaded back unchanged, it changes nothing.
        Assert.Equal("SON@0\n", Text((await PostAsync(server, "katalog-yukle", exported)).Body));

        var edited = Edit(exported, sheets =>
        {
            var products = sheets["urunler"];
            products.Rows[0]["urunfiyat"] = "44,90";
            products.Rows[1]["satista"] = "1";
            products.Rows[2]["urunisim"] = "İpek Parfüm 50 ml";
            products.Rows.Add("4", "5", "12002", "Misk", "Yeni koku", "120,00", "99,90", "", "yok", "90", "1");
        });
        // Posted without uygula=1, so the comparison with the store below must still find the
        // three products untouched.
        var preview = Text((await PostAsync(server, "katalog-yukle", edited)).Body);
        Assert.Equal(
            "D@urunler@11007@urunfiyat: 49,90 → 44,90\n" +
            "D@urunler@11008@satista: 0 → 1\n" +
            "D@urunler@12001@urunisim: İpek Parfüm → İpek Parfüm 50 ml\n" +
            "E@urunler@12002@id: 4; kategoriID: 5; urunisim: Misk; urunaciklama: Yeni koku; urunilkfiyat: 120,00; urunfiyat: 99,90; urundurum: ; resim: yok; omurGun: 90; satista: 1\n" +
            "SON@0\n",
            preview);
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);

        var before = await server.ListAsync("urunlistesinial");
        // The same bytes are posted again, so the applied list can be held against the preview.
        var applied = Text((await PostAsync(server, "katalog-yukle?uygula=1", edited)).Body);
        // Cuts the closing line off the preview and expects the same changes in the same order,
        // followed by a closing line whose number is checked separately.
        Assert.StartsWith(preview[..^"SON@0\n".Length] + "SON@", applied, StringComparison.Ordinal);
        // "SON@0\n" is six characters long, so the last six are compared; an applied load must end
        // in a number other than 0.
        Assert.NotEqual("SON@0\n", applied[^6..]);
        var products = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        Assert.Equal([Krem with { Price = "44,90" }, Sabun with { OnSale = true }, Parfum with { Name = "İpek Parfüm 50 ml" },
            new Product(4, 5, 12002, "Misk", "Yeni koku", "120,00", "99,90", "", "yok", true, 90)], products);
        // The product list needs a new ETag, or a client holding the old one would go on showing
        // the old prices.
        Assert.NotEqual(before.ETag, (await server.ListAsync("urunlistesinial")).ETag);
        Assert.Equal("1@yok\n", await server.CommandAsync("kampanyalarial"));
        // The first line of the change record is the load itself. Its counts are per row and match
        // the preview: one E line and three products with a D line.
        var record = (await server.OwnerCommandAsync("katalogdegisiklikleri")).Split('\n')[0].Split('@');
        Assert.Equal(("katalogyukle", "1 eklendi, 3 değişti, 0 silindi"), (record[3], record[4]));
    }

    [BackendFact]
    public async Task A_workbook_with_refused_rows_lists_them_with_their_reasons_and_applies_nothing()
    {
        await using var server = await ShopAsync();
        var exported = (await PostAsync(server, "katalog-disa-aktar", null)).Body;
        var edited = Edit(exported, sheets =>
        {
            // Row numbers in the answer count the header as row 1, so the first product is row 2
            // and the second row 3. Removing the third product is a valid deletion, listed as S,
            // but it must not be applied while other rows are refused.
            sheets["urunler"].Rows[0]["urunfiyat"] = "49 TL";
            sheets["urunler"].Rows[1]["resim"] = "yuklenmemis";
            sheets["urunler"].Rows.RemoveAt(2);
        });

        var answer = Text((await PostAsync(server, "katalog-yukle?uygula=1", edited)).Body);
        Assert.Contains("S@urunler@12001@", answer, StringComparison.Ordinal);
        Assert.Contains("R@urunler@2@'urunfiyat' fiyat değil: \"49 TL\"", answer, StringComparison.Ordinal);
        // The cell holds only a bare name; the answer shows the path under which the server looked
        // for the picture.
        Assert.Contains("R@urunler@3@resim sunucuda yok: urunler/yuklenmemis.jpg", answer, StringComparison.Ordinal);
        Assert.EndsWith("SON@0\n", answer, StringComparison.Ordinal);
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
    }

    /// <summary>
    /// Each file becomes one form part named after its table. As in the workbook tests, the path
    /// decides between preview and apply.
    /// </summary>
    private static async Task<string> LoadCsvAsync(RunningServer server, string path, params (string Name, string Text)[] files)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, text) in files)
        {
            form.Add(new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(text)), name, name + ".csv");
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.ServerKey);
        using var response = await server.Client.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Written the way a spreadsheet program may save it: byte order mark, semicolons and CRLF line
    /// ends. Prices need no quotes because the comma is not the separator here. The second
    /// product's text holds a semicolon and doubled quotes, so it reads as: Velmora'nın sabunu;
    /// "ferah".
    /// </summary>
    private const string ProductsCsv =
        "\uFEFFid;kategoriID;urunID;urunisim;urunaciklama;urunilkfiyat;urunfiyat;urundurum;resim;omurGun;satista\r\n" +
        "1;3;11007;Gül Kremi;Nemlendirir;60,00;44,90;Yeni;yok;45;1\r\n" +
        "2;3;11008;Sıvı Sabun;\"Velmora'nın sabunu; \"\"ferah\"\"\";30,00;24,90;;yok;;0\r\n" +
        "3;5;12001;İpek Parfüm;Kalıcı;300,00;249,90;;yok;;1\r\n";

    [BackendFact]
    public async Task The_import_csv_files_load_through_the_same_preview_and_apply()
    {
        await using var server = await ShopAsync();
        // The campaigns file uses commas and plain line feeds next to a products file with
        // semicolons, so the separator has to be found for each file by itself.
        var preview = await LoadCsvAsync(server, "katalog-yukle", ("urunler", ProductsCsv), ("kampanyalar", "id,resim\n1,yok\n2,yok\n"));
        Assert.Equal(
            "D@urunler@11007@urunfiyat: 49,90 → 44,90\n" +
            "D@urunler@11008@urunaciklama: Velmora'nın sabunu → Velmora'nın sabunu; \"ferah\"\n" +
            "E@kampanyalar@2@resim: yok\n" +
            "SON@0\n",
            preview);

        var applied = await LoadCsvAsync(server, "katalog-yukle?uygula=1", ("urunler", ProductsCsv), ("kampanyalar", "id,resim\n1,yok\n2,yok\n"));
        // The closing number must not start with 0, which tells an applied load from a preview.
        Assert.Matches("SON@[1-9][0-9]*\n$", applied);
        var stored = await server.Store.ReadCatalogueAsync(CancellationToken.None);
        Assert.Equal("44,90", stored.Products[0].Price);
        Assert.Equal(["1", "2"], stored.Campaigns.Select(c => c.Id));
        // No file was sent for the ads, and the stored ad is still there: a missing table is left
        // alone, whereas a row missing from a table that was sent counts as deleted.
        Assert.Equal("101", Assert.Single(stored.Ads).Id);
    }

    [BackendTheory]
    [InlineData("id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urunfiyat\n1,3,11007,\"Gül,60,00,49,90\n", "R@urunler@2@tırnak kapanmamış\n")]
    [InlineData("id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urunfiyat,resim\n1,3,11007,Gül,x,60,00,49,90,yok\n", "R@urunler@2@8 alan bekleniyordu, 10 var; virgüllü bir fiyat ya da metin tırnak içinde yazılmalı (\"49,90\")\n")]
    public async Task A_csv_file_that_does_not_read_is_named_with_its_line_and_nothing_changes(string products, string refusal)
    {
        await using var server = await ShopAsync();
        var answer = await LoadCsvAsync(server, "katalog-yukle?uygula=1", ("urunler", products));
        Assert.Contains(refusal, answer, StringComparison.Ordinal);
        Assert.EndsWith("SON@0\n", answer, StringComparison.Ordinal);
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
    }

    /// <summary>
    /// The second body begins like a zip file, as a real workbook does, but breaks off. A look at
    /// the first bytes would let it pass, so the refusal must also cover a failure while the file
    /// is being opened.
    /// </summary>
    [BackendTheory]
    [InlineData("not a workbook at all")]
    [InlineData("PK\u0003\u0004 a zip that ends here")]
    public async Task A_file_that_is_no_workbook_is_refused_plainly(string body)
    {
        await using var server = await ShopAsync();
        var (status, answer, _) = await PostAsync(server, "katalog-yukle?uygula=1", System.Text.Encoding.UTF8.GetBytes(body));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The refusal names the file as a whole (dosya) and not a sheet or a row, since none could
        // be read.
        Assert.StartsWith("0@dosya@", Text(answer), StringComparison.Ordinal);
        Assert.Equal([Krem, Sabun, Parfum], (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products);
    }

    [BackendFact]
    public async Task Without_the_owner_key_there_is_no_export_and_no_load()
    {
        await using var server = await ShopAsync();
        foreach (var path in new[] { "katalog-disa-aktar", "katalog-yukle?uygula=1" })
        {
            // Posts through the client directly, because the helper above would add the owner key.
            // The body is empty, so the 401 has to come before any complaint about the file.
            using var response = await server.Client.PostAsync(path, new ByteArrayContent([]));
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
    }
}
