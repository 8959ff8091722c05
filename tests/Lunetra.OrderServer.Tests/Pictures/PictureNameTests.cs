/*
 * Holds three separate name checks to one answer for each sample name, then has a running server
 * serve a file with two dots inside its name. A change to the rule in one check has to be made in
 * the others too, or the first test fails.
 */
using System.Net;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Pictures;
using Lunetra.Protocol;

namespace Lunetra.OrderServer.Tests.Pictures;

// The app caches a picture under the name its list gives; the server must serve and import the same names.
public sealed class PictureNameTests
{
    /// <summary>
    /// Dots inside a name are harmless, so "krem..jpg" passes, while "." and ".." alone, separators
    /// of either kind and control characters are refused.
    /// </summary>
    [Theory]
    [InlineData("krem..jpg", true)]
    [InlineData("gül suyu.jpg", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../gul.jpg", false)]
    [InlineData("alt/gul.jpg", false)]
    [InlineData("alt\\gul.jpg", false)]
    [InlineData("/tmp/gul.jpg", false)]
    [InlineData("gul.jpg\r", false)]
    [InlineData("gul\0.jpg", false)]
    public void Server_and_app_read_a_picture_name_alike(string name, bool plain)
    {
        Assert.Equal(plain, PictureNames.IsPlain(name));
        Assert.Equal(plain, PictureFolders.IsPlainPictureName(name));
        Assert.Equal(plain, CatalogueRules.IsPlainFileName(name));
    }

    [Fact]
    public async Task A_picture_whose_name_has_two_dots_inside_is_served()
    {
        await using var server = await RunningServer.StartAsync();
        var products = Directory.CreateDirectory(Path.Combine(server.Host.Settings.PicturesDir, "urunler")).FullName;
        // Written after the server has started, so the picture must be found without a restart.
        await File.WriteAllBytesAsync(Path.Combine(products, "krem..jpg"), [0xFF, 0xD8, 0xFF, 3]);

        using var response = await server.Client.GetAsync("velmora/img/urunler/krem..jpg");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([0xFF, 0xD8, 0xFF, 3], await response.Content.ReadAsByteArrayAsync());
    }
}
