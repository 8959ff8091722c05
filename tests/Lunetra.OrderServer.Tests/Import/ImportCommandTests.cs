/*
 * Runs the import command on a database of its own and checks what a server started afterwards
 * serves. Each test makes a Workspace, which owns the database, a folder of sample pictures and
 * the data folder. Its ImportAsync runs the command in this process, and its StartServerAsync
 * starts a server on the same database and folders, so the lists returned show what was really
 * stored. Refused imports are checked by exit code and message, and several also by the catalogue
 * or the pictures left behind.
 */
using System.Net;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Tests.Postgres;

namespace Lunetra.OrderServer.Tests.Import;

[OnEachDatabase]
public sealed class ImportCommandTests
{
    private const string Header = "id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urunfiyat,urundurum,resim\n";

    // Ids out of order on purpose: the lists must keep the file's order, not the ids'.
    private const string GoodProducts = Header +
        "30,1,11007,Gül Suyu Krem,\"Yumuşak, ferah; \"\"yeni\"\" formül\",\"125,90\",\"95,90\",Yeni,gulsuyu\n" +
        "5,2,12035,Sıvı Sabun,Velmora'nın sabunu,\"54,90\",\"44,90\",Stokta,sabun.jpg\r\n" +
        "12,0,10001,Hediye Kartı,Resimsiz,\"100,00\",\"100,00\",Stokta,yok\n";

    private static readonly byte[] Jpeg = Picture(SkiaSharp.SKEncodedImageFormat.Jpeg, 0);
    private static readonly byte[] Png = Picture(SkiaSharp.SKEncodedImageFormat.Png, 0);

    /// <summary>
    /// Makes an 8 by 6 picture in one flat colour. Another shade gives other bytes, which is how a
    /// replaced picture is told from the old one.
    /// </summary>
    private static byte[] Picture(SkiaSharp.SKEncodedImageFormat format, byte shade)
    {
        using var bitmap = new SkiaSharp.SKBitmap(8, 6);
        bitmap.Erase(new SkiaSharp.SKColor(200, shade, 140));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    // A real JPEG whose frame header is made to claim 5000×4000 pixels.
    private static byte[] JpegClaiming5000By4000()
    {
        // Works on a copy, since the shared Jpeg array is also written out as the good pictures.
        var bytes = (byte[])Jpeg.Clone();
        // FF C0 marks a baseline frame header. Two bytes of length and one of precision follow the
        // marker, so the height lies at offset 5 and the width at 7, both big-endian.
        var sof = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 5), 4000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 7), 5000);
        return bytes;
    }

    private static TestBackend Backend => SuiteBackend.Current;

    /// <summary>
    /// Holds what one test works on and removes it on disposal. A server started from it has to
    /// stop first, which await using ensures by disposing in reverse order of declaration.
    /// </summary>
    private sealed class Workspace : IAsyncDisposable
    {
        /// <summary>
        /// Private because creating the database is asynchronous: CreateAsync awaits it and then
        /// calls this. The CSV texts in the tests refer to these file names, so renaming a picture
        /// here breaks rows far below.
        /// </summary>
        private Workspace(TestDatabase database, string root)
        {
            Database = database;
            Root = root;
            DataDir = Path.Combine(root, "data");
            Pictures = Directory.CreateDirectory(Path.Combine(root, "resimler")).FullName;
            File.WriteAllBytes(Path.Combine(Pictures, "gul.jpg"), Jpeg);
            File.WriteAllBytes(Path.Combine(Pictures, "gulsuyu.jpg"), Jpeg);
            File.WriteAllBytes(Path.Combine(Pictures, "sabun.jpg"), Jpeg);
            File.WriteAllBytes(Path.Combine(Pictures, "bahar.png"), Png);
            File.WriteAllBytes(Path.Combine(Pictures, "giris.jpg"), Jpeg);
            File.WriteAllBytes(Path.Combine(Pictures, "sahte.jpg"), Png);
            // Right first bytes, nothing the app could show.
            File.WriteAllBytes(Path.Combine(Pictures, "bozuk.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0, 0xFF, 0xD9]);
            File.WriteAllBytes(Path.Combine(Pictures, "devasa.jpg"), JpegClaiming5000By4000());
            // The limit is 8 MB, 8388608 bytes, and this file is one byte longer. Resize adds
            // zeros after the picture, so its header still reads as a good JPEG and only the size
            // is wrong.
            var padded = (byte[])Jpeg.Clone();
            Array.Resize(ref padded, (8 * 1024 * 1024) + 1);
            File.WriteAllBytes(Path.Combine(Pictures, "agir.jpg"), padded);
        }

        public TestDatabase Database { get; }

        public string Root { get; }

        public string DataDir { get; }

        public string Pictures { get; }

        public string PicturesServed => Path.Combine(DataDir, "pictures");

        public static async Task<Workspace> CreateAsync(TestBackend backend) =>
            new(await TestDatabase.CreateAsync(backend), RunningServer.NewTempDir());

        public string Write(string name, string text)
        {
            var path = Path.Combine(Root, name);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// The command runs in this process, so its messages land in the two writers and its exit
        /// code is the return value. ServerArgs and the data folder are the same that
        /// StartServerAsync uses, so the import and the server work on one catalogue.
        /// </summary>
        public async Task<(int Code, string Output, string Errors)> ImportAsync(params string[] args)
        {
            using var output = new StringWriter();
            using var errors = new StringWriter();
            var code = await ImportCommand.RunAsync([.. args, "--data-dir", DataDir, .. ServerArgs], output, errors, interactive: false);
            return (code, output.ToString(), errors.ToString());
        }

        /// <summary>
        /// With demo on, a database without a catalogue shows the demo products, while an imported
        /// catalogue stays. Tests use this to see whether an import left anything behind.
        /// </summary>
        public Task<RunningServer> StartServerAsync() => RunningServer.StartAsync(demo: true, dataDir: DataDir, extraArgs: ServerArgs);

        // Pictures in the folder the tests look into, on either database.
        private string[] ServerArgs => [.. Database.ServerArgs, "--Pictures:Dir=" + PicturesServed];

        public async ValueTask DisposeAsync()
        {
            // The database is let go before the folder, which holds lunetra.db when the backend is
            // SQLite.
            await Database.DisposeAsync();
            Directory.Delete(Root, recursive: true);
        }
    }

    [BackendFact]
    public async Task A_good_file_is_imported_with_its_pictures_and_listed_in_file_order()
    {
        await using var work = await Workspace.CreateAsync(Backend);
        var (code, output, errors) = await work.ImportAsync("--products", work.Write("urunler.csv", GoodProducts),
            "--campaigns", work.Write("kampanyalar.csv", "id,resim\n1,bahar.png\n"),
            "--ads", work.Write("reklamlar.csv", "id,resim,hedeflink\n101,gul.jpg,https://example.com/a\n0,giris.jpg,\"9,90\"\n"),
            "--pictures", work.Pictures);
        Assert.True(code == 0, errors);
        Assert.Contains("3 ürün", output, StringComparison.Ordinal);

        await using var server = await work.StartServerAsync();
        // Fields are joined with @ and each row ends in a newline. The apostrophe in Velmora'nın
        // comes out as ^, sabun.jpg loses its extension, and yok, the mark for no picture, is
        // passed on as it is.
        Assert.Equal(
            "30@1@11007@Gül Suyu Krem@Yumuşak, ferah; \"yeni\" formül@125,90@95,90@Yeni@gulsuyu\n" +
            "5@2@12035@Sıvı Sabun@Velmora^nın sabunu@54,90@44,90@Stokta@sabun\n" +
            "12@0@10001@Hediye Kartı@Resimsiz@100,00@100,00@Stokta@yok\n",
            await server.CommandAsync("urunlistesinial"));
        Assert.Equal("1@bahar.png\n", await server.CommandAsync("kampanyalarial"));
        // Row 0 of the ads carries the shipping fee in the link column, here 9,90, where the other
        // row has an address.
        Assert.Equal("101@gul.jpg@https://example.com/a\n0@giris.jpg@9,90\n", await server.CommandAsync("reklamlarial"));
        foreach (var picture in new[] { "urunler/gulsuyu.jpg", "urunler/sabun.jpg", "kampanyalar/bahar.png", "reklamlar/giris.jpg" })
        {
            using var response = await server.Client.GetAsync("velmora/img/" + picture);
            Assert.True(response.StatusCode == HttpStatusCode.OK, picture);
        }
    }

    public static TheoryData<string, string, int, string> BadFiles => new()
    {
        { "missing column", "id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urundurum,resim\n1,1,1,A,B,\"1,00\",x,yok\n", 1, "'urunfiyat' sütunu yok" },
        { "id not a number", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok\n1x,1,2,A,B,\"1,00\",\"1,00\",x,yok\n", 3, "'id' tam sayı değil" },
        { "category not a number", Header + "1,bir,1,A,B,\"1,00\",\"1,00\",x,yok\n", 2, "'kategoriID' tam sayı değil" },
        { "id beyond 32 bits", Header + "4294967296,1,1,A,B,\"1,00\",\"1,00\",x,yok\n", 2, "'id' tam sayı değil" },
        { "duplicate id", Header + "7,1,1,A,B,\"1,00\",\"1,00\",x,yok\n8,1,2,A,B,\"1,00\",\"1,00\",x,yok\n7,1,3,A,B,\"1,00\",\"1,00\",x,yok\n", 4, "ilk kez satır 2" },
        { "picture outside the folder", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,../gul\n", 2, "düz bir dosya adı değil" },
        { "picture with a separator", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,alt/gul.jpg\n", 2, "düz bir dosya adı değil" },
        { "missing picture file", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,gulsuyu\n2,1,2,A,B,\"1,00\",\"1,00\",x,kayip-resim\n", 3, "resim dosyası yok" },
        { "picture name the app takes for none", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,gul.jpg\n", 2, "çok kısa" },
        { "picture that is no JPEG", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,sahte\n", 2, "JPEG değil" },
        { "unquoted decimal comma", Header + "1,1,1,A,B,1,00,\"1,00\",x,yok\n", 2, "tırnak içinde" },
        { "price not a price", Header + "1,1,1,A,B,\"1,00\",49 TL,x,yok\n", 2, "'urunfiyat' fiyat değil" },
        { "unclosed quote", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok\n2,1,2,\"A,B,\"1,00\",\"1,00\",x,yok\n", 3, "tırnak" },
        { "empty name", Header + "1,1,1, ,B,\"1,00\",\"1,00\",x,yok\n", 2, "'urunisim' boş" },
        { "NUL in a name", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok\n2,1,2,Gül\0Suyu,B,\"1,00\",\"1,00\",x,yok\n", 3, "'urunisim' bir denetim karakteri içeriyor (U+0000)" },
        { "control character in a description", Header + "1,1,1,A,B\u001b[31m,\"1,00\",\"1,00\",x,yok\n", 2, "'urunaciklama' bir denetim karakteri" },
        { "name longer than the lists take", Header + "1,1,1," + new string('ş', 201) + ",B,\"1,00\",\"1,00\",x,yok\n", 2, "'urunisim' 200 karakterden uzun" },
        { "picture whose header does not decode", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,bozuk\n", 2, "resim açılamıyor" },
        { "picture of more pixels than the app shows", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,devasa\n", 2, "5000×4000 piksel" },
        { "picture larger than the app downloads", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,agir\n", 2, "8 MB'tan büyük" },
        { "lifetime of no days", LifetimeHeader + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok,0\n", 2, "'omurGun' 1–3650" },
        { "lifetime beyond ten years", LifetimeHeader + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok,30\n2,1,2,A,B,\"1,00\",\"1,00\",x,yok,3651\n", 3, "'omurGun' 1–3650" },
        { "lifetime not a number", LifetimeHeader + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok,bir ay\n", 2, "\"bir ay\"" },
        { "negative lifetime", LifetimeHeader + "1,1,1,A,B,\"1,00\",\"1,00\",x,yok,-30\n", 2, "'omurGun'" },
    };

    private const string LifetimeHeader = "id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urunfiyat,urundurum,resim,omurGun\n";

    [BackendFact]
    public async Task A_lifetime_column_is_optional_per_row_and_kept_with_the_product_but_not_in_its_list_row()
    {
        await using var work = await Workspace.CreateAsync(Backend);
        // Three cases in order: a plain number, a blank that must become null, and a value with
        // spaces around it that sits on the upper limit of 3650.
        var file = work.Write("urunler.csv", LifetimeHeader +
            "1,1,11007,Krem,B,\"1,00\",\"1,00\",x,yok,60\n2,1,11008,Sabun,B,\"1,00\",\"1,00\",x,yok,\n3,1,11009,Tonik,B,\"1,00\",\"1,00\",x,yok, 3650 \n");
        var (code, _, errors) = await work.ImportAsync("--products", file, "--pictures", work.Pictures);
        Assert.True(code == 0, errors);

        await using var server = await work.StartServerAsync();
        var products = (await server.Store.ReadCatalogueAsync(CancellationToken.None)).Products;
        Assert.Equal([60, null, 3650], products.Select(p => p.LifetimeDays));
        Assert.Equal("1@1@11007@Krem@B@1,00@1,00@x@yok", (await server.CommandAsync("urunlistesinial")).Split('\n')[0]);
    }

    [BackendTheory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_is_refused_at_its_line_and_nothing_is_imported(string why, string products, int line, string message)
    {
        await using var work = await Workspace.CreateAsync(Backend);
        // A good catalogue goes in first, so that the last check can show it survived.
        Assert.Equal(0, (await work.ImportAsync("--products", work.Write("ilk.csv", GoodProducts), "--pictures", work.Pictures)).Code);
        // With the served folder gone, a picture copied by the refused import would bring it back.
        Directory.Delete(work.PicturesServed, recursive: true);

        // --replace is given so that the refusal comes from the file and not from the catalogue
        // already there.
        var (code, _, errors) = await work.ImportAsync("--products", work.Write("urunler.csv", products), "--pictures", work.Pictures, "--replace");

        Assert.True(code == 1, why);
        Assert.Contains($"urunler.csv, satır {line}: ", errors, StringComparison.Ordinal);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // Looked at before the server starts, so that a folder found here can only come from the
        // import.
        Assert.False(Directory.Exists(work.PicturesServed), why + ": pictures were copied");
        await using var server = await work.StartServerAsync();
        Assert.StartsWith("30@1@11007@", await server.CommandAsync("urunlistesinial"), StringComparison.Ordinal);
    }

    [BackendTheory]
    [InlineData("id,resim,hedeflink\n1,gul.jpg,https://a\n2,gul.jpg,https://b\n3,gul.jpg,https://c\n4,gul.jpg,https://d\n0,giris.jpg,\"9,90\"\n", 5, "en çok 3 reklam")]
    [InlineData("id,resim,hedeflink\n1,gul.jpg,https://a\n0,giris.jpg,ücretsiz\n", 3, "kargo ücreti")]
    [InlineData("id,resim,hedeflink\n1,gul.gif,https://a\n0,giris.jpg,\"9,90\"\n", 2, "resim adı .jpg, .jpeg ya da .png ile bitmeli")]
    public async Task A_bad_ad_file_stops_the_whole_import(string ads, int line, string message)
    {
        await using var work = await Workspace.CreateAsync(Backend);
        var (code, _, errors) = await work.ImportAsync("--products", work.Write("urunler.csv", GoodProducts),
            "--ads", work.Write("reklamlar.csv", ads), "--pictures", work.Pictures);

        Assert.Equal(1, code);
        Assert.Contains($"reklamlar.csv, satır {line}: {message}", errors, StringComparison.Ordinal);
        await using var server = await work.StartServerAsync();
        // Nothing was imported before, so the list must be the demo one, with one newline for each
        // product. This shows that the valid products file didn't go in without the ads.
        Assert.Equal(Demo.DemoCatalogue.Build().Products.Count, (await server.CommandAsync("urunlistesinial")).Count(c => c == '\n'));
    }

    [BackendFact]
    public async Task An_existing_catalogue_is_replaced_only_when_asked_and_lists_not_given_are_kept()
    {
        await using var work = await Workspace.CreateAsync(Backend);
        Assert.Equal(0, (await work.ImportAsync("--products", work.Write("a.csv", GoodProducts),
            "--campaigns", work.Write("k.csv", "id,resim\n1,bahar.png\n"), "--pictures", work.Pictures)).Code);

        // A spreadsheet set to Turkish writes ";" between fields and leaves "49,90" unquoted.
        var semicolons = work.Write("b.csv", "id;kategoriID;urunID;urunisim;urunaciklama;urunilkfiyat;urunfiyat;resim\n9;3;13119;Yasemin Sprey;Hafif, kalıcı;59,90;49,90;yok\n");
        var refused = await work.ImportAsync("--products", semicolons, "--pictures", work.Pictures);
        Assert.Equal(1, refused.Code);
        Assert.Contains("--replace", refused.Errors, StringComparison.Ordinal);

        string productsVersion, campaignsVersion;
        // This server stops at the end of the block, before the next import changes the same
        // database.
        await using (var before = await work.StartServerAsync())
        {
            productsVersion = (await before.ListAsync("urunlistesinial")).ETag!;
            campaignsVersion = (await before.ListAsync("kampanyalarial")).ETag!;
        }

        Assert.Equal(0, (await work.ImportAsync("--products", semicolons, "--pictures", work.Pictures, "--replace")).Code);
        await using var server = await work.StartServerAsync();
        // The file has no urundurum column, so the status comes out empty, seen as @@. The three
        // earlier products are gone, not merged with the new one.
        Assert.Equal("9@3@13119@Yasemin Sprey@Hafif, kalıcı@59,90@49,90@@yok\n", await server.CommandAsync("urunlistesinial"));
        Assert.Equal("1@bahar.png\n", await server.CommandAsync("kampanyalarial"));
        // The import changed the products, so their version; the campaigns it kept answer 304 to theirs.
        var products = await server.ListAsync("urunlistesinial", productsVersion);
        Assert.Equal(System.Net.HttpStatusCode.OK, products.Status);
        Assert.NotEqual(productsVersion, products.ETag);
        Assert.Equal(System.Net.HttpStatusCode.NotModified, (await server.ListAsync("kampanyalarial", campaignsVersion)).Status);
    }

    [BackendFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_fifo_named_like_a_picture_is_refused_without_waiting_on_it()
    {
        await using var work = await Workspace.CreateAsync(Backend);
        // 0x180 is octal 600, read and write for the owner. A fifo normally blocks whoever opens
        // it for reading until a writer comes, and none does here.
        Assert.Equal(0, Mkfifo(Path.Combine(work.Pictures, "boru.jpg"), 0x180));
        var (code, _, errors) = await work.ImportAsync("--products", work.Write("urunler.csv", Header + "1,1,1,A,B,\"1,00\",\"1,00\",x,boru\n"),
            "--pictures", work.Pictures).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, code);
        Assert.Contains("urunler.csv, satır 2: resim düz bir dosya değil", errors, StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task An_import_that_the_database_refuses_leaves_the_live_pictures_and_no_temporary_file()
    {
        await using var work = await Workspace.CreateAsync(Backend);
        Assert.Equal(0, (await work.ImportAsync("--products", work.Write("ilk.csv", GoodProducts), "--pictures", work.Pictures)).Code);
        var live = Path.Combine(work.PicturesServed, "urunler", "gulsuyu.jpg");
        var before = await File.ReadAllBytesAsync(live);
        // The same name in another shade, so the bytes tell whether the live copy was overwritten.
        File.WriteAllBytes(Path.Combine(work.Pictures, "gulsuyu.jpg"), Picture(SkiaSharp.SKEncodedImageFormat.Jpeg, 250));

        (int Code, string Output, string Errors) result;
        // The files themselves are good, so the failure has to come from the database while
        // products is locked. The lock ends with the block, which the second import below relies
        // on to succeed.
        await using (await work.Database.LockAsync(Path.Combine(work.DataDir, "lunetra.db"), "products"))
        {
            result = await work.ImportAsync("--products", work.Write("yeni.csv", GoodProducts), "--pictures", work.Pictures, "--replace");
        }

        Assert.Equal(1, result.Code);
        Assert.Contains("İçe aktarma başarısız, katalog değişmedi", result.Errors, StringComparison.Ordinal);
        Assert.Equal(before, await File.ReadAllBytesAsync(live));
        // Subfolders are searched too, so a temporary file left anywhere below would show up. The
        // names are sorted because the order of GetFiles isn't guaranteed.
        Assert.Equal(["gulsuyu.jpg", "sabun.jpg"], Directory.GetFiles(Path.Combine(work.PicturesServed, "urunler"), "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The same import once the database is free: now the new picture replaces the old one.
        Assert.Equal(0, (await work.ImportAsync("--products", work.Write("yeni.csv", GoodProducts), "--pictures", work.Pictures, "--replace")).Code);
        Assert.NotEqual(before, await File.ReadAllBytesAsync(live));
    }

    /// <summary>
    /// Returns 0 on success, which the calling test checks. The path is passed as UTF-8 bytes, and
    /// the need for libc is why that test is marked as unsupported on Windows.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
