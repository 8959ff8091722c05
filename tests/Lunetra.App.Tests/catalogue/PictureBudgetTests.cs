/*
 * Checks the pixel budget for decoding a picture: before a frame it is twice the slot's own
 * pixels, afterwards the window pixels the slot covers.
 */
using System.Numerics;
using Lunetra.App.catalogue;
using Lunetra.App.scene;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;

namespace Lunetra.App.Tests.catalogue;

public sealed class PictureBudgetTests
{
    /// <summary>
    /// The rows fit a scale that is the smaller of width/1080 and height/1920: 450×800 gives
    /// 0.4167, so 900×600 becomes 375×250. The last row shows a floor of 64×64.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 900L * 600)]
    [InlineData(450, 800, 375L * 250)]
    [InlineData(2160, 1920, 900L * 600)]
    [InlineData(10, 10, 64L * 64)]
    public void With_a_window_a_picture_is_decoded_to_the_window_pixels_its_slot_covers(int width, int height, long pixels)
    {
        using var host = new HeadlessHost();
        var slot = Ui.Image(host.Player.Root, "slot", 0, 0, 900, 600);
        // Before the first frame the window's scale is not known yet.
        Assert.Equal(2L * 900 * 600, resimonbellegi.piksel_butcesi(slot));

        host.Player.BuildDrawList(new DrawList(), new Vector2(width, height));
        Assert.InRange(resimonbellegi.piksel_butcesi(slot), pixels * 99 / 100, pixels * 101 / 100);
    }
}
