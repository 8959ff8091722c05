/*
 * Pins down two pure calculations of RaylibRenderer, corner roundness and clip rectangles, without
 * opening a window.
 */
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Scene;

namespace Lunetra.Window.Tests.Raylib;

public class RendererGeometryTests
{
    /// <summary>
    /// Radius 10 on a shorter side of 40 gives 10 / 20 = 0.5; radius 50 would give 2.5 and is
    /// capped at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 40, 0.5f)]
    [InlineData(10, 40, 100, 0.5f)]
    [InlineData(50, 100, 40, 1f)]
    [InlineData(0, 100, 40, 0f)]
    [InlineData(5, 0, 40, 0f)]
    [InlineData(-3, 100, 40, 0f)]
    public void Roundness_is_the_radius_over_half_the_shorter_side(float radius, float w, float h, float expected)
    {
        Assert.Equal(expected, RaylibRenderer.Roundness(radius, w, h), 4);
    }

    /// <summary>
    /// Edges round outwards: x runs from 10.2 to 40.3, so pixels 10 to 41, width 31. A negative
    /// width becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 20.7f, 30.1f, 5.5f, 10, 20, 31, 7)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(5, 5, -10, 3, 5, 5, 0, 3)]
    public void Clips_cover_whole_pixels_and_an_empty_clip_stays_empty(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), RaylibRenderer.ScissorPixels(new RectF(x, y, w, h)));
    }
}
