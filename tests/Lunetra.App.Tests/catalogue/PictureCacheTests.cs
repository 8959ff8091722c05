/*
 * Exercises the picture cache through the app: a case puts products or campaigns in the static
 * lists, has the cards built, and checks sprites, the files in folder u, the server's requests and
 * the byte total. A picture is read from disk if it is there, otherwise downloaded, shown and
 * stored, with its length added to serverdeneme.toplamboyut. Other cases cover odd names, links,
 * broken or oversized pictures, and downloads that outlive their card. A refused name or link
 * leaves a null sprite, a failed picture a 1×1 one.
 */
using System.Buffers.Binary;
using Lunetra.App.app;
using Lunetra.App.catalogue;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Ui;
using SkiaSharp;

namespace Lunetra.App.Tests.catalogue;

/// <summary>The picture cache on a real temp data folder against a loopback picture host.</summary>
[Collection("app")]
public sealed class PictureCacheTests : IAsyncLifetime
{
    private const string Folder = "/velmora/img/urunler/";
    private AnswerServer _server = null!;
    private readonly TempFolder _data = new("lunetra-test-cache-");

    public async Task InitializeAsync() => _server = await AnswerServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Apps started in one test share the data folder, so a second call acts as a restart with the
    /// cache still in place.
    /// </summary>
    private AppHarness App() => AppHarness.Create(dataDir: _data.Path, settings: _server.AppSettingsFor()).Start();

    /// <summary>
    /// Encodes a bitmap of a single colour, so the tests tell pictures apart by width and height,
    /// not by content. CampaignTests uses it too.
    /// </summary>
    internal static byte[] Picture(int w, int h, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(new SKColor(200, 120, 140));
        using var data = bitmap.Encode(format, 85);
        return data.ToArray();
    }

    /// <summary>
    /// Product k gets id k + 1 in category 4, the one urun_aktifyasam_goster lists, so card k shows
    /// pictures[k].
    /// </summary>
    private static void Products(params string[] pictures)
    {
        for (var k = 0; k < pictures.Length; k++)
        {
            serverdeneme.urunler.Add(TestCatalogue.Product(k + 1, 4, resim: pictures[k]));
        }
    }

    /// <summary>
    /// Reads the current strip on each call; after a rebuild the same index gives the new card's
    /// image.
    /// </summary>
    private static Image Slot(int card) => urunListeleme.urunler[card].Find("urunresim")!.GetComponent<Image>()!;

    /// <summary>
    /// b.sys holds the byte total as plain digits; reading it throws if the file was not written.
    /// </summary>
    private string Counter() => File.ReadAllText(Path.Combine(_data.Path, "u", "b.sys"));

    [Fact]
    public async Task The_first_run_downloads_shows_stores_and_counts_and_the_second_run_sends_no_request()
    {
        var pictures = new[] { Picture(40, 30), Picture(20, 10), Picture(8, 8, SKEncodedImageFormat.Png) };
        _server.File(Folder + "resim1.jpg", pictures[0]);
        _server.File(Folder + "resim2.jpg", pictures[1]);
        _server.File(Folder + "abcd.jpg", pictures[2]);
        await using (var h = App())
        {
            // Names of three and four characters sit on either side of the limit: "abc" counts as
            // no picture, while "abcd" is fetched, here as PNG bytes under a .jpg name.
            Products("resim1", "abc", "resim2", "abcd");
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            // The counter is saved when the last card missed, before any store finished.
            Assert.Equal("0", Counter());
            Assert.False(h.C.verisiltext.ActiveSelf);
            // The total rises as pictures are stored, so reaching the sum of the three lengths
            // means all three were counted, each once.
            await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == pictures.Sum(p => p.Length));
            await h.Host.SettleAsync();

            Assert.Equal((40, 30), (Slot(0).Sprite!.Texture.Width, Slot(0).Sprite!.Texture.Height));
            Assert.Null(Slot(1).Sprite);
            Assert.Equal((8, 8), (Slot(3).Sprite!.Texture.Width, Slot(3).Sprite!.Texture.Height));
            Assert.Equal(pictures[0], File.ReadAllBytes(Path.Combine(_data.Path, "u", "resim1.jpg")));
            Assert.Equal(pictures[2], File.ReadAllBytes(Path.Combine(_data.Path, "u", "abcd.jpg")));
            // One request both shows and stores the picture; none for a name of three characters.
            Assert.Equal(1, _server.Count("GET", Folder + "resim1.jpg"));
            Assert.Equal(0, _server.Count("GET", Folder + "abc.jpg"));
            Assert.Empty(Directory.GetFiles(Path.Combine(_data.Path, "u"), "*.tmp"));

            // A rebuild reads from disk and leaves the counter file alone.
            var before = _server.Requests.Count;
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            await h.Host.SettleAsync();
            Assert.Equal(before, _server.Requests.Count);
            Assert.Equal("0", Counter());
            Assert.Equal(40, Slot(0).Sprite!.Texture.Width);
        }

        // Counting only the picture paths leaves any other request of the second start out of the
        // comparison.
        var picturesBefore = _server.Requests.Count(r => r.Path.StartsWith("/velmora", StringComparison.Ordinal));
        await using (var h = App())
        {
            Products("resim1", "abc", "resim2", "abcd");
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            await h.Host.SettleAsync();
            Assert.Equal(picturesBefore, _server.Requests.Count(r => r.Path.StartsWith("/velmora", StringComparison.Ordinal)));
            Assert.Equal(20, Slot(2).Sprite!.Texture.Width);
        }
    }

    /// <summary>
    /// The notice divides by 1024 and drops the rest: 1023 gives 0 KB and 2048 gives 2 KB. Whether
    /// it shows depends on the byte total, not on the rounded figure, so 1023 still shows it and 0
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1023, true, "0 KB İnternet tasarrrufu sağlandı.")]
    [InlineData(2048, true, "2 KB İnternet tasarrrufu sağlandı.")]
    public void A_missed_last_picture_saves_the_counter_and_shows_the_notice_only_above_zero(long counter, bool shown, string notice)
    {
        // Declared first, so it runs after the finally block and puts the static total back to 0
        // for later tests.
        using var _ = new TempCounterReset();
        var h = App();
        try
        {
            // resim9 is neither served nor on disk, so the last card misses, which is what saves
            // the counter.
            Products("resim9");
            serverdeneme.toplamboyut = counter;
            // Blanked, so that the zero row proves the text is not written.
            h.C.toplamboyuttext.Text = "";
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            Assert.Equal(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), Counter());
            Assert.Equal(shown, h.C.verisiltext.ActiveSelf);
            Assert.Equal(notice, h.C.toplamboyuttext.Text);
        }
        finally
        {
            h.Player.RunQuit();
        }
    }

    [Fact]
    public async Task Clearing_removes_the_folder_and_counter_hides_the_notice_and_the_next_choice_downloads_again()
    {
        _server.File(Folder + "resim1.jpg", Picture(16, 16));
        await using var h = App();
        Products("resim1");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut > 0);
        // A made-up total, far from the real length, so the 0 after clearing cannot come from
        // subtracting file sizes.
        serverdeneme.toplamboyut = 4096;
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.SettleAsync();
        Assert.True(File.Exists(Path.Combine(_data.Path, "u", "resim1.jpg")));

        // Shown by hand, so that the hiding can be seen.
        h.C.verisiltext.SetActive(true);
        h.C.verisil_buton();
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "u")));
        Assert.Equal(0, serverdeneme.toplamboyut);
        Assert.False(h.C.verisiltext.ActiveSelf);
        Assert.Equal("", h.C.toplamboyuttext.Text);
        Assert.True(h.C.uyaripaneli.ActiveSelf);
        Assert.Equal("Veriler silindi!", h.C.uyarimesaj.Text);
        // The texture is already in memory, so deleting the files does not blank the card.
        Assert.Equal(16, Slot(0).Sprite!.Texture.Width);

        var before = _server.Count("GET", Folder + "resim1.jpg");
        // Choosing a category makes the folder again, so this download is stored as well.
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.SettleAsync();
        Assert.Equal(before + 1, _server.Count("GET", Folder + "resim1.jpg"));
        Assert.True(File.Exists(Path.Combine(_data.Path, "u", "resim1.jpg")));
    }

    [Theory]
    [InlineData("../../kotu")]
    [InlineData("alt/klasor")]
    [InlineData("..\\kotu")]
    [InlineData("/etc/passwd")]
    [InlineData("ad\u0001x")]
    [InlineData("krem\r")]
    public async Task A_picture_name_that_is_not_a_plain_file_name_gets_no_picture_no_request_and_one_log_line(string name)
    {
        await using var h = App();
        Products(name);
        // The same bad name goes through both paths: products get .jpg added, campaigns use their
        // name as it is. Hence the two log lines expected below, one for each path.
        serverdeneme.kampanyalar.Add(new kampanyalartablosu("1", name + ".png"));
        var logs = h.Host.Platform.LogLines.Count;
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        h.C.kampanyalar_goster();
        h.Host.Advance(0.2f);
        await h.Host.SettleAsync();
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/velmora", StringComparison.Ordinal));
        Assert.Null(Slot(0).Sprite);
        Assert.Equal(2, h.Host.Platform.LogLines.Skip(logs).Count(l => l.Contains(name, StringComparison.Ordinal)));
        // GetFiles throws on a missing folder, so this also shows that u was made and stayed
        // empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(_data.Path, "u")));
        // Taken from u, ../../kotu would climb out of the data folder and land beside it.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "kotu.jpg")));
    }

    [Fact]
    public async Task Names_with_dots_inside_them_are_plain_names_that_load_and_are_stored()
    {
        // "krem." gives "krem..jpg": two dots inside a name lead nowhere outside the folder.
        byte[][] pictures = [Picture(10, 5), Picture(11, 5), Picture(12, 5)];
        _server.File(Folder + "krem..jpg", pictures[0]);
        _server.File(Folder + "ruj..v2.jpg", pictures[1]);
        _server.File("/velmora/img/kampanyalar/bahar..png", pictures[2]);
        await using var h = App();
        Products("krem.", "ruj..v2");
        serverdeneme.kampanyalar.Add(new kampanyalartablosu("1", "bahar..png"));
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        h.C.kampanyalar_goster();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == pictures.Sum(p => p.Length));

        // The widths 10 and 11 differ, so a swap of the two cards would show.
        Assert.Equal(10, Slot(0).Sprite!.Texture.Width);
        Assert.Equal(11, Slot(1).Sprite!.Texture.Width);
        Assert.Equal(pictures[0], File.ReadAllBytes(Path.Combine(_data.Path, "u", "krem..jpg")));
        Assert.Equal(pictures[1], File.ReadAllBytes(Path.Combine(_data.Path, "u", "ruj..v2.jpg")));
        Assert.Equal(pictures[2], File.ReadAllBytes(Path.Combine(_data.Path, "u", "bahar..png")));
    }

    /// <summary>
    /// Left bare in an address, # would start the fragment and ? the query, so the path would be
    /// cut short there. On disk the name keeps both marks.
    /// </summary>
    [Fact]
    public async Task A_name_with_spaces_and_marks_is_percent_encoded_in_the_address_and_stored_under_its_own_name()
    {
        var picture = Picture(12, 6);
        _server.File(Folder + "gül suyu #1?.jpg", picture);
        await using var h = App();
        Products("gül suyu #1?");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == picture.Length);
        Assert.Equal(12, Slot(0).Sprite!.Texture.Width);
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(_data.Path, "u", "gül suyu #1?.jpg")));
    }

    [Fact]
    public async Task Broken_huge_and_missing_pictures_leave_a_blank_picture_and_log_without_failing()
    {
        // Three ways to fail: bytes that are no picture, a PNG that claims 5000×5000, and a name
        // the server has no file for.
        _server.File(Folder + "bozuk.jpg", [1, 2, 3, 4, 5]);
        _server.File(Folder + "devasa.jpg", PictureBytes.PngClaiming(5000, 5000));
        await using var h = App();
        Products("bozuk", "devasa", "yok1");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        // The two bad bodies are stored and counted, 5 and 33 bytes. The missing picture adds
        // nothing to the total, so InFlight is what waits for its request to end.
        await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == 5 + 33 && h.Player.InFlight == 0);
        h.Host.Frame(2);
        foreach (var card in new[] { 0, 1, 2 })
        {
            // 1×1 is the blank shown after a failure, as opposed to null, where no picture was
            // tried or none has arrived yet.
            Assert.Equal((1, 1), (Slot(card).Sprite!.Texture.Width, Slot(card).Sprite!.Texture.Height));
        }
        Assert.Contains(h.Host.Platform.LogLines, l => l == "yok1.jpg dosyası indirilemedi!");
        Assert.False(File.Exists(Path.Combine(_data.Path, "u", "yok1.jpg")));

        // Stored as received; read back from disk they still give a blank picture and one line each.
        var logs = h.Host.Platform.LogLines.Count;
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.SettleAsync();
        h.Host.Frame();
        Assert.Equal((1, 1), (Slot(0).Sprite!.Texture.Width, Slot(1).Sprite!.Texture.Width));
        // yok1 was not stored, so it is no disk read; the filter leaves its line out of the count.
        Assert.Equal(2, h.Host.Platform.LogLines.Skip(logs).Count(l => l.Contains("bozuk.jpg", StringComparison.Ordinal) || l.Contains("devasa.jpg", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_single_card_after_clearing_does_not_create_the_folder_so_its_picture_is_not_cached()
    {
        _server.File(Folder + "resim1.jpg", Picture(10, 10));
        await using var h = App();
        Products("resim1");
        TestCatalogue.Arrive(h);
        h.C.verisil_buton();
        h.C.urunpaneli.SetActive(true);
        // Opening a product by id takes a path that does not make the folder, and without the
        // folder nothing is stored. The download still fills the card, but the byte total stays at
        // 0.
        h.C.aranan_urun_goster(1);
        h.Host.Frame(2);
        await h.Host.SettleAsync();
        h.Host.Frame(2);
        Assert.Equal(10, Slot(0).Sprite!.Texture.Width);
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "u")));
        Assert.Equal(0, serverdeneme.toplamboyut);
    }

    [Fact]
    public async Task A_download_that_finishes_after_a_rebuild_fills_no_card_of_the_new_section()
    {
        // The server holds back the answer for gec1.jpg until this task completes, so the test
        // decides when the late download ends.
        var late = new TaskCompletionSource();
        _server.File(Folder + "gec1.jpg", Picture(50, 50), gate: late.Task);
        _server.File(Folder + "yeni.jpg", Picture(20, 20));
        await using var h = App();
        Products("gec1");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        var oldCard = urunListeleme.urunler[0];

        // The category now holds another product; the rebuilt card 0 must not get the late picture.
        serverdeneme.urunler.Clear();
        Products("yeni");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        // Width 20 belongs to yeni.jpg and 50 to the late picture, so a wrong fill would show in
        // the last width check.
        await h.Host.RunUntilAsync(() => Slot(0).Sprite is { Texture.Width: 20 });
        late.SetResult();
        await h.Host.SettleAsync();
        h.Host.Frame(2);
        Assert.True(oldCard.IsDestroyed);
        Assert.Equal(20, Slot(0).Sprite!.Texture.Width);
        // The late picture is still stored for the next time.
        Assert.True(File.Exists(Path.Combine(_data.Path, "u", "gec1.jpg")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_cache_folder_or_picture_that_is_a_link_is_refused_with_one_line_and_no_picture()
    {
        _server.File(Folder + "resim1.jpg", Picture(10, 10));
        _server.File(Folder + "resim2.jpg", Picture(12, 12));
        using var outside = new TempFolder("lunetra-test-outside-");
        // The outside folder starts with resim2.jpg alone, 30×30. Reading through the link would
        // show that picture, and writing through it would add resim1.jpg to the folder.
        File.WriteAllBytes(Path.Combine(outside.Path, "resim2.jpg"), Picture(30, 30));
        Directory.CreateSymbolicLink(Path.Combine(_data.Path, "u"), outside.Path);
        await using (var h = App())
        {
            Products("resim1", "resim2");
            var logs = h.Host.Platform.LogLines.Count;
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            await h.Host.SettleAsync();
            h.Host.Frame(2);
            // Null, not 1×1: the link is refused before a download or a decode begins.
            Assert.Equal([null, null], new[] { Slot(0).Sprite, Slot(1).Sprite });
            Assert.Equal(["resim2.jpg"], Directory.GetFiles(outside.Path).Select(Path.GetFileName));
            Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/velmora", StringComparison.Ordinal));
            Assert.Equal(1, h.Host.Platform.LogLines.Skip(logs).Count(l => l.Contains("resim1.jpg", StringComparison.Ordinal)));
        }

        // A plain folder holding a linked picture: that picture alone is refused.
        Directory.Delete(Path.Combine(_data.Path, "u"));
        // Deleting the link left its target alone, so the outside folder still has the picture
        // that the new link points to.
        Directory.CreateDirectory(Path.Combine(_data.Path, "u"));
        File.CreateSymbolicLink(Path.Combine(_data.Path, "u", "resim2.jpg"), Path.Combine(outside.Path, "resim2.jpg"));
        await using (var h = App())
        {
            Products("resim1", "resim2");
            h.C.urun_aktifyasam_goster();
            h.Host.Advance(0.2f);
            await h.Host.RunUntilAsync(() => Slot(0).Sprite is not null && h.Player.InFlight == 0);
            h.Host.Frame(2);
            Assert.Equal(10, Slot(0).Sprite!.Texture.Width);
            Assert.Null(Slot(1).Sprite);
            // A linked picture is not treated as a miss: it is neither downloaded nor, as the next
            // check shows, replaced by a plain file.
            Assert.Equal(0, _server.Count("GET", Folder + "resim2.jpg"));
            Assert.NotNull(File.ResolveLinkTarget(Path.Combine(_data.Path, "u", "resim2.jpg"), returnFinalTarget: false));
        }
    }

    [Fact]
    public async Task Pictures_past_the_picture_limit_are_neither_stored_nor_read_from_disk()
    {
        // A valid picture padded past 8 MB: decoders ignore the tail, so only the limit refuses it.
        var padded = Picture(10, 10);
        // One byte past the limit: 8 × 1024 × 1024 + 1 = 8,388,609.
        Array.Resize(ref padded, (8 * 1024 * 1024) + 1);
        _server.File(Folder + "iriresim.jpg", padded);
        Directory.CreateDirectory(Path.Combine(_data.Path, "u"));
        // Put on disk by hand, because a download of this size would not be stored.
        File.WriteAllBytes(Path.Combine(_data.Path, "u", "diskte.jpg"), padded);
        await using var h = App();
        Products("iriresim", "diskte");
        var logs = h.Host.Platform.LogLines.Count;
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => Slot(0).Sprite is not null && h.Player.InFlight == 0);
        h.Host.Frame(2);
        Assert.Equal((1, 1), (Slot(0).Sprite!.Texture.Width, Slot(1).Sprite!.Texture.Width));
        Assert.False(File.Exists(Path.Combine(_data.Path, "u", "iriresim.jpg")));
        Assert.Equal(0, serverdeneme.toplamboyut);
        // One line for the refusal, and the cache's own line for a failed download.
        Assert.Equal(1, h.Host.Platform.LogLines.Skip(logs).Count(l => l.StartsWith("Response larger than 8 MB", StringComparison.Ordinal)));
        Assert.Contains("iriresim.jpg dosyası indirilemedi!", h.Host.Platform.LogLines.Skip(logs));
        Assert.Contains(h.Host.Platform.LogLines.Skip(logs), l => l.Contains("diskte.jpg", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_picture_far_larger_than_its_slot_is_decoded_to_at_most_twice_its_pixels_and_never_inside_a_frame()
    {
        // 2400×1600 in a few kilobytes: what a hostile or careless catalogue serves.
        var picture = Picture(2400, 1600, SKEncodedImageFormat.Png);
        _server.File(Folder + "buyuk1.jpg", picture);
        await using var h = App();
        Products("buyuk1");
        h.C.urun_aktifyasam_goster();
        h.Host.Advance(0.2f);
        await h.Host.RunUntilAsync(() => serverdeneme.toplamboyut == picture.Length && h.Player.InFlight == 0);
        h.Host.Frame();
        var budget = resimonbellegi.piksel_butcesi(Slot(0));
        // The source has 3,840,000 pixels, so a budget of at most half of that forces a smaller
        // decode.
        Assert.InRange(budget, 100_000, 2400L * 1600 / 2);
        AssertWithin(Slot(0).Sprite!.Texture, budget);
        // The cache keeps the picture as it came.
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(_data.Path, "u", "buyuk1.jpg")));

        // From disk: the frame that builds the card only starts the decode; the slot fills in a later one.
        var old = urunListeleme.urunler[0];
        h.C.urun_aktifyasam_goster();
        // The strip has one card before and after, so only a different card object shows that the
        // rebuild has happened.
        await h.Host.RunUntilAsync(() => urunListeleme.urunler.Length == 1 && urunListeleme.urunler[0] != old);
        Assert.Null(Slot(0).Sprite);
        await h.Host.RunUntilAsync(() => Slot(0).Sprite is not null);
        AssertWithin(Slot(0).Sprite!.Texture, budget);
    }

    /// <summary>
    /// The lower bound, half the budget, catches a decode that shrinks too far. The ratio must stay
    /// near 2400/1600 = 1.5, with a little room for rounding to whole pixels.
    /// </summary>
    private static void AssertWithin(Lunetra.Engine.Graphics.Texture2D texture, long budget)
    {
        Assert.InRange((long)texture.Width * texture.Height, budget / 2, budget);
        Assert.InRange(texture.Width / (double)texture.Height, 1.49, 1.51);
    }

    private sealed class TempCounterReset : IDisposable
    {
        public void Dispose() => serverdeneme.toplamboyut = 0;
    }
}
