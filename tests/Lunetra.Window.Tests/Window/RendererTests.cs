/*
 * Tests the renderer by drawing small command lists into a real window and checking the colours of
 * single pixels. The collection fixture opens one hidden window, which the tests share through
 * Host. Each test builds a list with List and Rect, passes it to Render to get a screen image, and
 * probes that image with At and Near. The images hold native memory, so each test unloads its own
 * in a finally block, even when an assertion throws. Bounds in the lists and probe coordinates are
 * both screen pixels counted from the top left.
 */
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Scene;
using Lunetra.Window.Tests.Support;
using Raylib_cs;
using Color = Lunetra.Engine.Graphics.Color;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Window.Tests.Window;

/// <summary>One real window in this test process (raylib allows one), shared by the renderer tests.</summary>
public sealed class WindowFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null when XDisplay.Unavailable gives a reason, because InitializeAsync then returns
    /// before building a window.
    /// </summary>
    public RaylibWindowHost? Host { get; private set; }

    public async Task InitializeAsync()
    {
        if (XDisplay.Unavailable() is not null)
        {
            return;
        }
        // The display is exported to native code before the host is built. A missing font throws,
        // which fails the collection's tests instead of drawing with a substitute.
        XDisplay.ExportToNative(await XDisplay.AcquireAsync());
        var fonts = FontLocator.Locate(null) ?? throw new InvalidOperationException(FontLocator.MissingFontMessage);
        Host = new RaylibWindowHost(new WindowOptions { Fonts = fonts, Title = "Lunetra renderer test", Hidden = true });
    }

    public Task DisposeAsync()
    {
        Host?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Keeps this collection from running beside others, since raylib holds its window and drawing
/// state in process-wide globals.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

[Collection("window")]
public sealed unsafe class RendererTests(WindowFixture window)
{
    /// <summary>
    /// Bg differs from Ink by 10, 20 and 30, more than Near's default tolerance of 8 in each
    /// channel, so a probe can tell untouched background from black ink.
    /// </summary>
    private static readonly Color Bg = new(10, 20, 30);
    private static readonly Color Red = new(220, 30, 40);
    private static readonly Color Green = new(30, 200, 60);
    private static readonly Color Blue = new(40, 60, 230);
    private static readonly Color White = new(255, 255, 255);
    private static readonly Color Ink = new(0, 0, 0);

    private RaylibWindowHost Host => window.Host!;

    /// <summary>Renders the list into the back buffer and reads it back before the swap.</summary>
    private Image Render(DrawList list)
    {
        Rl.BeginDrawing();
        Host.Renderer.Render(list, Rl.GetScreenHeight());
        // raylib queues geometry in a batch. Without this flush the read-back could miss shapes
        // that are still queued.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        return image;
    }

    private static (int R, int G, int B) At(Image image, int x, int y)
    {
        var c = Rl.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// Compares channel by channel with an inclusive tolerance and ignores alpha: an expected red
    /// of 220 accepts 212 to 228.
    /// </summary>
    private static void Near(Color expected, (int R, int G, int B) actual, string where, int tolerance = 8) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{where}: expected {expected} but found {actual}");

    private static DrawList List(params DrawCommand[] commands)
    {
        var list = new DrawList { Background = Bg };
        foreach (var c in commands)
        {
            list.Add(c);
        }
        return list;
    }

    private static DrawCommand Rect(float x, float y, float w, float h, Color c, float radius = 0, float border = 0, Color borderColor = default) =>
        new(DrawKind.Rect, new RectF(x, y, w, h), c, radius, border, borderColor);

    [WindowFact]
    public void Rectangles_corners_and_borders_land_where_the_list_says()
    {
        var image = Render(List(
            Rect(50, 50, 100, 60, Red),
            Rect(200, 50, 120, 120, Green, radius: 30),
            Rect(50, 200, 100, 100, White, border: 8, borderColor: Blue),
            Rect(200, 200, 120, 120, White, radius: 20, border: 6, borderColor: Red),
            new DrawCommand(DrawKind.Ellipse, new RectF(50, 350, 120, 60), Green)));
        try
        {
            // Probes sit a few pixels either side of an edge. For the green rectangle, the
            // corner's arc is centred at (230, 80) with radius 30; (203, 53) lies about 38 away
            // and must show background, while (203, 110) is on the straight part of the edge and
            // must be green. The 8-pixel border spans x 50 to 58, so 53 is blue.
            var probes = new (int X, int Y, Color Expected, string What)[]
            {
                (5, 5, Bg, "letterbox background"),
                (100, 80, Red, "inside a plain rectangle"),
                (45, 80, Bg, "left of a plain rectangle"),
                (260, 110, Green, "centre of a rounded rectangle"),
                (203, 110, Green, "middle of its left edge"),
                (203, 53, Bg, "its rounded-off corner"),
                (53, 250, Blue, "inside the border"),
                (100, 250, White, "inside the bordered fill"),
                (46, 250, Bg, "outside the border"),
                (203, 260, Red, "inside a rounded border"),
                (260, 260, White, "inside the rounded bordered fill"),
                (202, 202, Bg, "outside a rounded border's corner"),
                (110, 380, Green, "centre of an ellipse"),
                (55, 355, Bg, "the ellipse's box corner"),
            };
            foreach (var (x, y, expected, what) in probes)
            {
                Near(expected, At(image, x, y), what);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Clips_nest_and_pop_back_to_the_outer_clip()
    {
        // The outer clip covers x 50 to 150 and y 300 to 350, the inner one only x 120 to 150.
        // Green is drawn under both, so it must be missing at x 100; red follows one pop, so it
        // shows there at y 345 but not at x 200.
        var image = Render(List(
            new DrawCommand(DrawKind.PushClip, new RectF(50, 300, 100, 50), default),
            new DrawCommand(DrawKind.PushClip, new RectF(120, 300, 30, 50), default),
            Rect(0, 280, 300, 120, Green),
            new DrawCommand(DrawKind.PopClip, default, default),
            Rect(0, 340, 300, 60, Red),
            new DrawCommand(DrawKind.PopClip, default, default),
            Rect(300, 300, 20, 20, White)));
        try
        {
            Near(Green, At(image, 135, 320), "inside the inner clip");
            Near(Bg, At(image, 100, 320), "outer clip, outside the inner one");
            Near(Red, At(image, 100, 345), "after popping to the outer clip");
            Near(Bg, At(image, 200, 345), "outside every clip");
            Near(White, At(image, 310, 310), "after the last pop nothing clips");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Textures_upload_once_per_version_and_round_their_corners()
    {
        var tex = new Lunetra.Engine.Graphics.Texture2D(2, 2);
        // Four RGBA texels in row order: red, green, then blue, white. Stretched to 100 by 100,
        // each covers 50 pixels, so the probes 25 pixels into each quarter hit texel centres,
        // where even smooth filtering gives the pure colour.
        tex.SetPixels(new DecodedImage(2, 2, [220, 30, 40, 255, 30, 200, 60, 255, 40, 60, 230, 255, 255, 255, 255, 255]));
        var plain = new DrawCommand(DrawKind.Texture, new RectF(50, 420, 100, 100), White, Texture: tex, Source: new RectF(0, 0, 2, 2));
        var rounded = plain with { Bounds = new RectF(200, 420, 100, 100), Radius = 40 };

        var first = Render(List(plain, rounded));
        // Replaces the pixels between the two renders, so the second image turns black only if the
        // renderer uploads the same texture again.
        tex.SetPixels(new DecodedImage(2, 2, [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255]));
        var second = Render(List(plain));
        try
        {
            Near(Red, At(first, 75, 445), "top-left texel");
            Near(Green, At(first, 125, 445), "top-right texel");
            Near(Blue, At(first, 75, 495), "bottom-left texel");
            Near(White, At(first, 125, 495), "bottom-right texel");
            Near(Bg, At(first, 203, 423), "rounded-off picture corner");
            Near(Red, At(first, 225, 445), "rounded picture's own pixels");
            Near(Ink, At(second, 75, 445), "new pixels after a version change");
            Assert.Equal(tex.Version, tex.BackendVersion);
        }
        finally
        {
            Rl.UnloadImage(first);
            Rl.UnloadImage(second);
        }
    }

    [WindowTheory]
    [InlineData(16f)]
    [InlineData(23f)]
    [InlineData(48f)]
    public void Text_is_drawn_as_wide_as_it_is_measured_with_turkish_letters(float size)
    {
        const string text = "İĞŞ çöü ığş ÇÖÜ";
        var measured = Host.Fonts.Measure(text, size, bold: false);
        var raylib = Rl.MeasureTextEx(Host.Fonts.MetricFont(false), text, size, 0).X;
        // Spacing is 0 in the raylib call, so both widths are plain sums of advances and may
        // differ by half a pixel at most.
        Assert.InRange(measured, raylib - 0.5f, raylib + 0.5f);

        var list = List(Rect(0, 0, 450, 800, White), new DrawCommand(DrawKind.Text, new RectF(20, 600, 400, size * 1.2f), Ink, Text: text, FontSize: size));
        var image = Render(list);
        try
        {
            // Scans the text box's rows, 19 of them at size 16, and counts pixels darker than
            // mid-grey. With 15 characters at size 16, more than 60 must be dark. The start value
            // of -1 means no ink was found.
            var rightmost = -1;
            var dark = 0;
            for (var y = 600; y < 600 + (int)(size * 1.2f); y++)
            {
                for (var x = 0; x < 450; x++)
                {
                    if (At(image, x, y).R < 128)
                    {
                        dark++;
                        rightmost = Math.Max(rightmost, x);
                    }
                }
            }
            // Each glyph draws ink (no '?' boxes are narrower than the letters they replace, so count ink, too).
            Assert.True(dark > text.Length * size / 4, $"only {dark} dark pixels");
            // Text starts at x 20. The last letter's ink may stop short of its advance, hence the
            // 90 percent lower bound, and 2 pixels are allowed for overshoot.
            Assert.InRange(rightmost, 20 + (measured * 0.9f), 20 + measured + 2);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Strikethrough_draws_one_unbroken_line_across_the_text()
    {
        const float size = 40;
        var list = List(Rect(0, 0, 450, 800, White),
            new DrawCommand(DrawKind.Text, new RectF(20, 700, 400, 48), Ink, Text: "125,90", FontSize: size, Strikethrough: true));
        var width = Host.Fonts.Measure("125,90", size, bold: false);
        var image = Render(list);
        try
        {
            // Longest dark run within one row; a light pixel or a new row resets the count. Gaps
            // between the characters break up runs made by glyphs alone, so reaching 95 percent of
            // the width takes a continuous line.
            var bestRun = 0;
            for (var y = 700; y < 748; y++)
            {
                var run = 0;
                for (var x = 20; x < 20 + (int)width; x++)
                {
                    run = At(image, x, y).R < 128 ? run + 1 : 0;
                    bestRun = Math.Max(bestRun, run);
                }
            }
            Assert.True(bestRun >= width * 0.95f, $"longest dark run {bestRun} of {width}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
