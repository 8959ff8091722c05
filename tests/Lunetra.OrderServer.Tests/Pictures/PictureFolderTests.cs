using System.Net;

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
        await File.WriteAllTextAsync(Path.Combine(pictures, "urunler", "notlar.txt"), "gizli");

        using (var jpeg = await server.Client.GetAsync("velmora/img/urunler/u1.jpg"))
        {
            Assert.Equal(HttpStatusCode.OK, jpeg.StatusCode);
            Assert.Equal("image/jpeg", jpeg.Content.Headers.ContentType?.MediaType);
            Assert.Equal([0xFF, 0xD8, 0xFF, 1, 2], await jpeg.Content.ReadAsByteArrayAsync());
        }

        using (var png = await server.Client.GetAsync("velmora/img/reklamlar/r%201.png"))
        {
            Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        }

        foreach (var missing in new[] { "velmora/img/urunler/u2.jpg", "velmora/img/urunler/notlar.txt", "velmora/img/urunler/", "velmora/img/", "velmora/img/baska/u1.jpg" })
        {
            using var response = await server.Client.GetAsync(missing);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, missing);
        }
    }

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
        Directory.CreateDirectory(Path.Combine(pictures, "urunler", "alt"));
        await File.WriteAllBytesAsync(Path.Combine(pictures, "urunler", "alt", "u1.jpg"), [1]);
        await File.WriteAllBytesAsync(Path.Combine(server.DataDir, "gizli.jpg"), [1]);
        await File.WriteAllBytesAsync(Path.Combine(pictures, "gizli.jpg"), [1]);

        var status = await server.RawGetStatusAsync(target);
        Assert.True(status is 400 or 404, target + " answered " + status);
    }
}
