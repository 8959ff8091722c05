/*
 * Runs servers and the import command against a PostgreSQL database and checks that pictures
 * stored there reach every server, carry matching tags, and vanish with an import that is killed.
 * Each database test builds a small catalogue in a temporary folder, imports it, and asks the
 * servers over HTTP. The import runs inside the test process, except where it has to be killed and
 * is started as a process of its own. The cache tests at the end need neither server nor database:
 * they check the byte budget and the generation number that keeps stale pictures out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Tests.Postgres;
using Npgsql;

namespace Lunetra.OrderServer.Tests.Pictures;

// Pictures kept in PostgreSQL beside the catalogue: every server on the database serves them.
[OnPostgres]
public sealed class DatabasePictureTests : IAsyncLifetime
{
    private const string Header = "id,kategoriID,urunID,urunisim,urunaciklama,urunilkfiyat,urunfiyat,urundurum,resim\n";

    private readonly string root = RunningServer.NewTempDir();
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test; a new instance of the class is
    /// made for each test.
    /// </summary>
    private TestDatabase database = null!;

    public async Task InitializeAsync() => database = await TestDatabase.CreateAsync(TestBackend.Postgres);

    public async Task DisposeAsync()
    {
        await database.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    /// <summary>
    /// The shade is the green channel, so pictures of one size can still differ in content.
    /// </summary>
    private static byte[] Jpeg(byte shade)
    {
        using var bitmap = new SkiaSharp.SKBitmap(8, 6);
        bitmap.Erase(new SkiaSharp.SKColor(200, shade, 140));
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    // A products file of count products, each with its own picture, written with the given shade.
    private (string Products, string Pictures) Catalogue(string name, int count, byte shade)
    {
        var pictures = Dir(name);
        var rows = new System.Text.StringBuilder(Header);
        for (var i = 1; i <= count; i++)
        {
            // With shade 10, urun2.jpg is drawn with 12, and with shade 120 it is drawn with 122,
            // so two catalogues hold different bytes under the same name. A sum above 255 would
            // wrap round in the cast.
            File.WriteAllBytes(Path.Combine(pictures, $"urun{i}.jpg"), Jpeg((byte)(shade + i)));
            // The prices are quoted because their decimal comma is also the field separator. The
            // last column names the picture without the extension its file has: urun1 for
            // urun1.jpg.
            rows.Append(CultureInfo.InvariantCulture, $"{i},1,{1000 + i},Ürün {i},Açıklama,\"10,00\",\"9,00\",Yeni,urun{i}\n");
        }

        var products = Path.Combine(root, name + ".csv");
        File.WriteAllText(products, rows.ToString());
        return (products, pictures);
    }

    /// <summary>
    /// Runs the command in this process and fails the test with the command's own error output when
    /// the exit code is not 0. The extra arguments go last, after those of the database.
    /// </summary>
    private async Task<int> ImportAsync(string dataDir, string products, string pictures, params string[] more)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await ImportCommand.RunAsync(["--products", products, "--pictures", pictures, "--data-dir", dataDir, .. database.ServerArgs, .. more],
            output, errors, interactive: false);
        Assert.True(code == 0, errors.ToString());
        return code;
    }

    /// <summary>
    /// Each server gets a fresh data folder with a random name, so two servers in one test have
    /// only the database in common.
    /// </summary>
    private Task<RunningServer> StartAsync(bool demo = false) =>
        RunningServer.StartAsync(demo: demo, pictures: demo, dataDir: Dir("server-" + Guid.NewGuid().ToString("N")), extraArgs: database.ServerArgs);

    [BackendFact]
    public async Task A_second_server_serves_the_demo_pictures_the_first_drew_and_neither_writes_a_picture_file()
    {
        await using var first = await StartAsync(demo: true);
        await using var second = await StartAsync(demo: true);
        var catalogue = await first.Store.ReadCatalogueAsync(CancellationToken.None);
        // Product names are listed without an extension, so .jpg is added here; the start and
        // campaign pictures are asked for by the name as it stands.
        string[] addresses =
        [
            "velmora/img/reklamlar/" + catalogue.Closing.StartPicture,
            "velmora/img/kampanyalar/" + catalogue.Campaigns[0].Picture,
            .. catalogue.Products.Where(p => p.Picture.Length > 3).Take(5).Select(p => "velmora/img/urunler/" + p.Picture + ".jpg"),
        ];
        foreach (var address in addresses)
        {
            var fromFirst = await first.Client.GetByteArrayAsync(address);
            using var response = await second.Client.GetAsync(address);
            Assert.True(response.StatusCode == HttpStatusCode.OK, address);
            // Equal bytes from both servers show that the second serves the stored picture and not
            // a different drawing of its own.
            Assert.Equal(fromFirst, await response.Content.ReadAsByteArrayAsync());
        }

        // With no pictures folder on either side, the bytes compared above cannot have come from
        // one.
        Assert.False(Directory.Exists(first.Host.Settings.PicturesDir));
        Assert.False(Directory.Exists(second.Host.Settings.PicturesDir));
    }

    [BackendFact]
    public async Task Imported_pictures_come_with_an_etag_that_answers_304_until_a_new_import_changes_them_on_every_server()
    {
        await using var first = await StartAsync();
        await using var second = await StartAsync();
        var (products, pictures) = Catalogue("ilk", 3, 10);
        await ImportAsync(Dir("import"), products, pictures);

        // The import ran outside both servers, so this answer shows that a running server finds
        // new pictures through the database.
        using var fresh = await second.Client.GetAsync("velmora/img/urunler/urun2.jpg");
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Equal("image/jpeg", fresh.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(pictures, "urun2.jpg")), await fresh.Content.ReadAsByteArrayAsync());
        var tag = fresh.Headers.ETag!;
        // The tag has to be the same on every server, or a client that is sent to another one
        // would download an unchanged picture again.
        Assert.Equal((await first.Client.GetAsync("velmora/img/urunler/urun2.jpg")).Headers.ETag, tag);

        // A 304 carries no body, hence the length 0. The tag belongs to this one picture, so
        // asking for urun1.jpg with it gives a full 200.
        Assert.Equal((HttpStatusCode.NotModified, 0), await AskAsync(second, "velmora/img/urunler/urun2.jpg", tag));
        Assert.Equal(HttpStatusCode.OK, (await AskAsync(second, "velmora/img/urunler/urun1.jpg", tag)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await AskAsync(second, "velmora/img/urunler/urun9.jpg", null)).Status);
        // The escaped slash reaches the server as part of the name and must not lead it out of the
        // folder and back to an existing picture.
        Assert.Equal(HttpStatusCode.NotFound, (await AskAsync(second, "velmora/img/urunler/..%2furun2.jpg", null)).Status);

        // New bytes under the same name: both servers drop what they kept and answer the new picture with a new tag.
        var (again, newer) = Catalogue("yeni", 3, 120);
        await ImportAsync(Dir("import"), again, newer, "--replace");
        var expected = await File.ReadAllBytesAsync(Path.Combine(newer, "urun2.jpg"));
        foreach (var server in new[] { first, second })
        {
            // A server may go on answering with the old picture for a while after the import, so
            // the test asks every 50 ms until the tag changes and gives up after ten seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            HttpResponseMessage answer;
            while ((answer = await server.Client.GetAsync("velmora/img/urunler/urun2.jpg")).Headers.ETag == tag)
            {
                Assert.True(DateTime.UtcNow < deadline, "the server kept the old picture");
                await Task.Delay(50);
            }

            Assert.Equal(expected, await answer.Content.ReadAsByteArrayAsync());
            // The old tag must no longer earn a 304, or clients would keep the replaced picture.
            Assert.Equal(HttpStatusCode.OK, (await AskAsync(server, "velmora/img/urunler/urun2.jpg", tag)).Status);
        }
    }

    /// <summary>
    /// Sends If-None-Match only when a tag is given; null asks for the picture unconditionally. The
    /// length returned is that of the body received.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int Length)> AskAsync(RunningServer server, string address, EntityTagHeaderValue? tag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (tag is not null)
        {
            request.Headers.IfNoneMatch.Add(tag);
        }

        using var response = await server.Client.SendAsync(request);
        return (response.StatusCode, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    // The import is held by a session that keeps the catalogue from being written, after its pictures have gone out,
    // and killed there. In the database nothing of it stays; in folder mode its copies stay only in its own staging
    // folder, never among the served pictures, and the next import deletes them.
    [BackendTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_import_killed_midway_leaves_nothing_behind(bool folderMode)
    {
        var dataDir = Dir("data");
        var served = Path.Combine(dataDir, "pictures");
        // Without this setting the pictures go into the database; with it they go into the served
        // folder.
        string[] mode = folderMode ? ["--Pictures:Dir=" + served] : [];
        var (products, pictures) = Catalogue("buyuk", 40, 0);
        // The tables must exist before the lock is taken, since LOCK TABLE fails on a missing
        // table.
        await using (var migrated = new Lunetra.OrderServer.Storage.Postgres.PostgresOrderStore(database.ConnectionString!))
        {
            await migrated.MigrateAsync(CancellationToken.None);
        }

        await using (var holder = new NpgsqlConnection(database.ConnectionString))
        {
            await holder.OpenAsync();
            // SHARE mode lets others read products but blocks every insert, update and delete. The
            // transaction is never committed, so the lock lasts until the holder's connection
            // closes.
            await using (var hold = new NpgsqlCommand("BEGIN; LOCK TABLE products IN SHARE MODE", holder))
            {
                await hold.ExecuteNonQueryAsync();
            }

            var (import, errors) = StartImport(dataDir, products, pictures, mode);
            using var _ = import;
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                // Waits until the import is blocked on the lock, the point at which its pictures
                // have been sent but the catalogue is unwritten. An import that ends early fails
                // the test at once with its error text.
                while (await WaitingOnProductsAsync() == 0)
                {
                    if (import.HasExited)
                    {
                        Assert.Fail("the import ended: " + await errors);
                    }

                    Assert.True(DateTime.UtcNow < deadline, "the import never reached the catalogue");
                    await Task.Delay(50);
                }
            }
            finally
            {
                import.Kill(entireProcessTree: true);
                // The import must be dead before the holder's connection closes; were the lock
                // released first, the import could write the catalogue and finish.
                await import.WaitForExitAsync();
            }
        }

        await using (var store = new Lunetra.OrderServer.Storage.Postgres.PostgresOrderStore(database.ConnectionString!))
        {
            Assert.Equal(0, await store.CountPicturesAsync(CancellationToken.None));
            Assert.True(await store.IsCatalogueEmptyAsync(CancellationToken.None));
        }

        var left = Directory.Exists(served) ? Directory.GetFiles(served, "*", SearchOption.AllDirectories) : [];
        if (!folderMode)
        {
            Assert.Empty(left);
            return;
        }

        // The slash after the folder name keeps a sibling folder whose name merely starts the same
        // from passing.
        Assert.All(left, f => Assert.StartsWith(Path.Combine(served, ImportStaging.FolderName) + "/", f, StringComparison.Ordinal));
        // GetFiles throws when the folder is missing, so this also requires that the killed import
        // had already created it.
        Assert.Empty(Directory.GetFiles(Path.Combine(served, "urunler")));
        // The same import must succeed over the remains, emptying the staging folder and bringing
        // all 40 pictures into place.
        await ImportAsync(dataDir, products, pictures, mode);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(served, ImportStaging.FolderName)));
        Assert.Equal(40, Directory.GetFiles(Path.Combine(served, "urunler")).Length);
    }

    /// <summary>
    /// Starts the import as a separate process, so that it can be killed without ending the test
    /// run.
    /// </summary>
    private (Process Import, Task<string> Errors) StartImport(string dataDir, string products, string pictures, string[] mode)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Lunetra.OrderServer.dll"), "import", "--products", products, "--pictures", pictures,
            "--data-dir", dataDir, .. database.ServerArgs, .. mode];
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // Settings inherited from the environment are removed so they cannot steer the import
        // beside the arguments given here. The keys are copied to a list first, as the loop
        // removes from the collection they come from.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LUNETRA__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(key);
        }

        var process = Process.Start(psi)!;
        // Standard output is drained though nobody reads it, because a full pipe would block the
        // import. The error task completes only when that stream closes, so await it after the
        // process has ended.
        _ = process.StandardOutput.ReadToEndAsync();
        return (process, process.StandardError.ReadToEndAsync());
    }

    private async Task<long> WaitingOnProductsAsync()
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        // Finds the blocked import by the start of its statement. If the import stops opening its
        // catalogue write with DELETE FROM products, this count stays 0 and the wait runs into its
        // deadline.
        await using var command = new NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND query LIKE 'DELETE FROM products%'", connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}

public sealed class PictureCacheTests
{
    private static StoredPicture Picture(int size) => new("h" + size.ToString(CultureInfo.InvariantCulture), new byte[size]);

    [Fact]
    public void The_cache_stays_within_its_budget_and_lets_the_least_recently_asked_go_first()
    {
        var cache = new Lunetra.OrderServer.Pictures.PictureCache(10_000);
        var generation = cache.Generation;
        cache.Add("a", Picture(4000), generation);
        cache.Add("b", Picture(4000), generation);
        // Two pictures take 8000 of the 10,000 bytes, and a third would make 12,000. Asking for
        // "a" here leaves "b" as the one unused longest, so "b" goes and 8000 bytes remain.
        Assert.True(cache.TryGet("a", out _));
        cache.Add("c", Picture(4000), generation);

        Assert.True(cache.UsedBytes <= 10_000);
        Assert.True(cache.TryGet("a", out var a) && a!.Content.Length == 4000);
        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("c", out _));

        // Larger than the whole budget: served, never kept.
        cache.Add("huge", Picture(20_000), generation);
        Assert.False(cache.TryGet("huge", out _));
    }

    [Fact]
    public void A_picture_read_before_the_catalogue_changed_is_not_kept_after_it()
    {
        var cache = new Lunetra.OrderServer.Pictures.PictureCache(10_000);
        var before = cache.Generation;
        cache.Add("a", Picture(10), before);
        cache.Clear();
        // Clear moves the generation on, so an Add that carries the earlier number is ignored.
        // Otherwise a slow read begun before the change could put an old picture back.
        cache.Add("b", Picture(10), before);
        Assert.False(cache.TryGet("a", out _));
        Assert.False(cache.TryGet("b", out _));
        // A null is kept as an entry of its own: TryGet returns true with a null picture, which
        // tells a name known to be missing from one not looked up yet.
        cache.Add("missing", null, cache.Generation);
        Assert.True(cache.TryGet("missing", out var none));
        Assert.Null(none);
    }
}
