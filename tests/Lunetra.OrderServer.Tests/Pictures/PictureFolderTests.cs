/*
 * Tests the picture folder of a running order server over HTTP: which files are served, when the
 * demo pictures become available, and which paths and file kinds are refused. Each test starts its
 * own RunningServer and puts files straight into its PicturesDir, then asks for them under
 * velmora/img. The demo tests also wait on the DemoPictureDrawing service, because the drawing
 * goes on after the server has started.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Lunetra.OrderServer.Tests.Pictures;

public sealed class PictureFolderTests
{
    [Fact]
    public async Task Pictures_are_served_by_type_and_everything_else_is_not_found()
    {
        await using var server = await RunningServer.StartAsync();
        var pictures = server.Host.Settings.PicturesDir;
        Directory.CreateDirectory(Path.Combine(pictures, "urunler"));
        Directory.CreateDirectory(Path.Combine(pictures, "reklamlar"));
        await File.WriteAllBytesAsync(Path.Combine(pictures, "urunler", "u1.jpg"), [0xFF, 0xD8, 0xFF, 1, 2]);
        await File.WriteAllBytesAsync(Path.Combine(pictures, "reklamlar", "r 1.png"), [0x89, 0x50]);
        // This file exists but is not a picture, so its 404 below comes from its type and not from
        // its absence.
        await File.WriteAllTextAsync(Path.Combine(pictures, "urunler", "notlar.txt"), "gizli");

        using (var jpeg = await server.Client.GetAsync("velmora/img/urunler/u1.jpg"))
        {
            Assert.Equal(HttpStatusCode.OK, jpeg.StatusCode);
            Assert.Equal("image/jpeg", jpeg.Content.Headers.ContentType?.MediaType);
            Assert.Equal([0xFF, 0xD8, 0xFF, 1, 2], await jpeg.Content.ReadAsByteArrayAsync());
        }

        // The space in the file name is sent as %20 and must be decoded before the lookup.
        using (var png = await server.Client.GetAsync("velmora/img/reklamlar/r%201.png"))
        {
            Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        }

        // In order: an absent picture, an existing file of another type, a folder, the root, and
        // an unknown folder asked for a name that exists in urunler.
        foreach (var missing in new[] { "velmora/img/urunler/u2.jpg", "velmora/img/urunler/notlar.txt", "velmora/img/urunler/", "velmora/img/", "velmora/img/baska/u1.jpg" })
        {
            using var response = await server.Client.GetAsync(missing);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, missing);
        }
    }

    [Fact]
    public async Task A_first_start_answers_its_lists_before_the_demo_pictures_are_drawn_and_a_picture_asked_for_early_waits_for_them()
    {
        await using var server = await RunningServer.StartAsync(demo: true, pictures: true);
        var pictures = server.Host.Settings.PicturesDir;
        var (status, _, body) = await server.ListAsync("urunlistesinial");
        // Rows are separated by line feeds and fields by @; the ninth field is the picture's name
        // without extension.
        var first = body.Split('\n')[0].Split('@');
        var name = first[8] + ".jpg";

        // Whether or not it is drawn yet, the picture the list names comes whole.
        using var response = await server.Client.GetAsync("velmora/img/urunler/" + name);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Equality with the file on disk shows that the early request got the finished picture and
        // not a half-written one. FF D8 is how a JPEG starts.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(pictures, "urunler", name)), bytes);
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        // The advertisement picture may be drawn later than the product just fetched, so the whole
        // drawing must finish before this file is looked for.
        await server.Host.App.Services.GetRequiredService<Lunetra.OrderServer.Demo.DemoPictureDrawing>().WaitAsync(CancellationToken.None);
        Assert.True(File.Exists(Path.Combine(pictures, "reklamlar", "giris-ekrani.jpg")));
    }

    [Fact]
    public async Task A_first_start_stopped_before_its_pictures_were_drawn_finishes_them_at_the_next_start()
    {
        // Both servers share this directory, so the second start finds whatever the first one
        // left. The test deletes it at the end.
        var dir = RunningServer.NewTempDir();
        try
        {
            string pictures;
            await using (var first = await RunningServer.StartAsync(demo: true, pictures: true, dataDir: dir))
            {
                // Stopped at once: its drawing is cut off with it.
                pictures = first.Host.Settings.PicturesDir;
            }
            // The folder may not exist yet if the stop came before the first picture; that counts
            // as zero.
            var drawnFirst = Directory.Exists(Path.Combine(pictures, "urunler")) ? Directory.GetFiles(Path.Combine(pictures, "urunler")).Length : 0;

            await using var again = await RunningServer.StartAsync(demo: true, pictures: true, dataDir: dir);
            await again.Host.App.Services.GetRequiredService<Lunetra.OrderServer.Demo.DemoPictureDrawing>().WaitAsync(CancellationToken.None);

            var (_, _, body) = await again.ListAsync("urunlistesinial");
            // Rows whose ninth field has three characters or fewer are not counted as naming a
            // picture.
            var named = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(row => row.Split('@')[8]).Where(p => p.Length > 3).ToList();
            Assert.NotEmpty(named);
            Assert.All(named, p => Assert.True(File.Exists(Path.Combine(pictures, "urunler", p + ".jpg")), p));
            // How far the first run got depends on timing, so any number from zero up to all named
            // pictures is accepted.
            Assert.True(drawnFirst <= named.Count);
            // No file whose name starts with a dot may remain directly in the pictures folder once
            // drawing is done.
            Assert.Empty(Directory.GetFiles(pictures, ".*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows try to leave or go deeper than the folder with plain, encoded and backslashed dot
    /// segments, an encoded absolute path, a doubled slash, a subfolder and an encoded NUL.
    /// </summary>
    [Theory]
    [InlineData("/velmora/img/urunler/../../lunetra.db")]
    [InlineData("/velmora/img/urunler/..%2F..%2Fgizli.jpg")]
    [InlineData("/velmora/img/urunler/..%2f..%2fgizli.jpg")]
    [InlineData("/velmora/img/urunler/%2e%2e/%2e%2e/gizli.jpg")]
    [InlineData("/velmora/img/urunler/..%5C..%5Cgizli.jpg")]
    [InlineData("/velmora/img/urunler/..\\..\\gizli.jpg")]
    [InlineData("/velmora/img/urunler/%2Ftmp%2Fgizli.jpg")]
    [InlineData("/velmora/img/urunler//gizli.jpg")]
    [InlineData("/velmora/img/urunler/alt/u1.jpg")]
    [InlineData("/velmora/img/urunler/u1.jpg%00.png")]
    [InlineData("/velmora/img/../gizli.jpg")]
    public async Task Paths_that_leave_the_folder_are_refused(string target)
    {
        await using var server = await RunningServer.StartAsync();
        var pictures = server.Host.Settings.PicturesDir;
        // Real files are planted inside the subfolder, in the data directory and in the pictures
        // folder, so a path wrongly followed to one of them would find something to serve.
        Directory.CreateDirectory(Path.Combine(pictures, "urunler", "alt"));
        await File.WriteAllBytesAsync(Path.Combine(pictures, "urunler", "alt", "u1.jpg"), [1]);
        await File.WriteAllBytesAsync(Path.Combine(server.DataDir, "gizli.jpg"), [1]);
        await File.WriteAllBytesAsync(Path.Combine(pictures, "gizli.jpg"), [1]);

        // HttpClient would fold the dot segments away before sending, so the target goes out
        // through a raw request. Both 400 and 404 count as refusal, whichever layer answers first.
        var status = await server.RawGetStatusAsync(target);
        Assert.True(status is 400 or 404, target + " answered " + status);
    }

    /// <summary>
    /// Names ending in .jpg are not enough: links, directories and pipes must be refused, even
    /// where the link leads to a real picture inside the same folder.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Links_folders_and_fifos_named_like_pictures_answer_404_and_only_regular_files_are_served()
    {
        await using var server = await RunningServer.StartAsync();
        var pictures = server.Host.Settings.PicturesDir;
        var products = Path.Combine(pictures, "urunler");
        Directory.CreateDirectory(products);
        var secret = Path.Combine(server.DataDir, "gizli.txt");
        await File.WriteAllTextAsync(secret, "sunucu anahtarı ve posta parolası " + new string('x', 300));
        await File.WriteAllBytesAsync(Path.Combine(products, "gercek.jpg"), [0xFF, 0xD8, 0xFF, 7]);
        File.CreateSymbolicLink(Path.Combine(products, "p.jpg"), secret);
        // A link whose own length equals its target's: its size says nothing about what is read.
        var padded = "/" + new string('/', (int)new FileInfo(secret).Length - secret.Length - 1) + secret;
        // Extra leading slashes do not change where the path leads but lengthen the link. The file
        // has 336 bytes, so a 60-character ASCII path gets 1 + 275 slashes before it: 276 + 60 =
        // 336. The 300 x characters leave room for this, as a path too long would make the slash
        // count negative.
        File.CreateSymbolicLink(Path.Combine(products, "dolgulu.jpg"), padded);
        File.CreateSymbolicLink(Path.Combine(products, "ic.jpg"), Path.Combine(products, "gercek.jpg"));
        Directory.CreateDirectory(Path.Combine(products, "klasor.jpg"));
        // 0x180 is octal 600, read and write for the owner; mkfifo returns 0 on success.
        Assert.Equal(0, Mkfifo(Path.Combine(products, "boru.jpg"), 0x180));
        var outside = Path.Combine(server.DataDir, "baska");
        Directory.CreateDirectory(outside);
        await File.WriteAllBytesAsync(Path.Combine(outside, "k1.jpg"), [0xFF, 0xD8, 0xFF, 9]);
        // Here the file itself is regular and the folder above it is the link, so checking only
        // the last part of the path would not be enough.
        Directory.CreateSymbolicLink(Path.Combine(pictures, "kampanyalar"), outside);

        foreach (var name in new[] { "urunler/p.jpg", "urunler/dolgulu.jpg", "urunler/ic.jpg", "urunler/klasor.jpg", "urunler/boru.jpg", "kampanyalar/k1.jpg" })
        {
            // Opening a pipe for reading can block until a writer appears, so the ten-second limit
            // turns such a hang into a failure.
            using var response = await server.Client.GetAsync("velmora/img/" + name).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, name + " answered " + response.StatusCode);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        // The ordinary file beside the refused ones must still arrive whole, with its exact length
        // of 4 bytes.
        using var real = await server.Client.GetAsync("velmora/img/urunler/gercek.jpg");
        Assert.Equal((HttpStatusCode.OK, 4L), (real.StatusCode, real.Content.Headers.ContentLength));
        Assert.Equal([0xFF, 0xD8, 0xFF, 7], await real.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The path is passed as UTF-8, so non-ASCII directory names reach libc intact.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
