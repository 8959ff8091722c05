/*
 * Compares the window's partly repainted picture with two references, a repaint of the whole kept
 * picture and a drawing straight into the window's buffer. The test builds one scene through the
 * Box, Text and Picture helpers, changes one thing at a time, runs a frame and calls Same. Frame
 * must run between a change and its check, because the comparison is of what that frame left
 * behind. Same takes its shots in a fixed order: the partly repainted picture first, since each
 * later step draws over it. Host is the window shared by the collection, so its state carries from
 * one step to the next.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Window.Tests.Support;
using Raylib_cs;
using Color = Lunetra.Engine.Graphics.Color;
using Image = Lunetra.Engine.Ui.Image;
using Rl = Raylib_cs.Raylib;
using Texture2D = Lunetra.Engine.Graphics.Texture2D;

namespace Lunetra.Window.Tests.Window;

/// <summary>
/// A frame that repaints only where its picture changed (a banner sliding in, a panel hidden, new pixels, a new
/// text) leaves on the screen exactly what drawing the whole frame would.
/// </summary>
[Collection("window")]
public sealed unsafe class ChangedAreaTests(WindowFixture window)
{
    private RaylibWindowHost Host => window.Host!;

    [WindowFact]
    public void Each_partly_repainted_frame_shows_the_pixels_of_a_whole_one()
    {
        // The comparison below is exact to the pixel, so the test first makes sure the window does
        // not smooth edges by multisampling.
        Assert.False(Host.Multisampled);
        Host.RepaintsChangedArea = true;
        var player = new Player(new TestPlatform(Path.Combine(Path.GetTempPath(), "lunetra-area-" + Guid.NewGuid().ToString("N"))) { EchoLog = false });
        Host.Attach(player);

        // This opaque background covers the whole reference area, so whatever moves away or is
        // hidden bares known pixels.
        Box(player.Root, "zemin", 0, 0, Player.ReferenceWidth, Player.ReferenceHeight, new Color(250, 243, 238));
        var title = Text(player.Root, "baslik", "Hoş geldiniz, İğdır'dan Şule", 60, 80, 64, new Color(90, 40, 80));
        var picture = Box(player.Root, "resim", 60, 200, 960, 500, Color.White, radius: 40);
        // The texture stays in a variable because its pixels are replaced later while the sprite
        // and the draw geometry remain the same.
        var texture = Picture(Pixels(16, 8, 0));
        picture.Sprite = Sprite.Create(texture);
        picture.BorderColor = new Color(200, 150, 170);
        picture.BorderWidth = 6;
        // Half-transparent over both the picture and the banner's path: blending must come out alike.
        Box(player.Root, "perde", 0, 600, Player.ReferenceWidth, 1000, new Color(40, 20, 60, 90));

        // The panel is transparent itself and only carries the mask; what shows at the bottom of
        // the screen comes from its children.
        var panel = Box(player.Root, "bant", 0, Player.ReferenceHeight - 240, Player.ReferenceWidth, 240, Color.Transparent);
        panel.GameObject.AddComponent<RectMask>();
        // Frame, advert and text all hang under this one transparent box, so moving it moves the
        // whole card in one step.
        var banner = Box(panel.GameObject, "kart", 0, 0, Player.ReferenceWidth, 240, Color.Transparent);
        var card = Box(banner.GameObject, "cerceve", 200, 14, 680, 204, new Color(255, 255, 255, 235), radius: 28);
        card.BorderColor = new Color(220, 200, 210);
        card.BorderWidth = 2;
        var ad = Box(card.GameObject, "reklam", 0, 0, 680, 204, Color.White, radius: 28);
        ad.Sprite = Sprite.Create(Picture(Pixels(20, 6, 1)));
        Text(card.GameObject, "yazi", "Yeni sezon: %30 indirim", 40, 60, 44, new Color(30, 30, 30));

        // An offset of 240 equals the panel's height, which puts the banner wholly outside the
        // mask: the first frame has no banner in it.
        banner.Transform.AnchoredPosition = new Vector2(0, 240);
        Frame();
        Same("the first frame");

        // The banner slides up through the mask frame by frame, and back down, baring where it was.
        foreach (var y in new[] { 203f, 166, 129, 92, 55, 18, 0, 60, 120, 180 })
        {
            // At 203 the top 37 units of the banner are inside the 240-unit mask, and as the card
            // starts 14 units down, 23 units of it already show. So even the first step changes
            // pixels.
            banner.Transform.AnchoredPosition = new Vector2(0, y);
            Frame();
            // The pattern fails on a null repaint too, so this demands both that something was
            // repainted and that it was less than a third of the window's height. Without it a
            // host that repainted everything would pass the pixel checks.
            Assert.True(Host.LastRepaint is { } area && area.H < Host.WindowSize.Y / 3, $"at {y} the repaint was {Host.LastRepaint}");
            Same($"the banner at {y}");
        }

        // Nothing moves or changes size here; only the texture's content differs, and the repaint
        // has to notice that.
        texture.SetPixels(Pixels(16, 8, 2));
        Frame();
        Same("the picture with new pixels");

        // The new text is shorter, so the repainted area must also cover where the end of the old
        // one stood, or its letters would remain.
        title.Text = "Güle güle";
        Frame();
        Same("a shorter title");

        // A hidden object no longer draws anything, so the area to repaint can come only from
        // where it was before.
        panel.GameObject.SetActive(false);
        Frame();
        Assert.True(Host.LastRepaint is { } hidden && hidden.H < Host.WindowSize.Y / 3, $"hiding repainted {Host.LastRepaint}");
        Same("the banner hidden");
    }

    /// <summary>
    /// The window size is passed unchanged and the pointer lies outside the window, so a frame
    /// differs from the last only by what the test altered.
    /// </summary>
    private void Frame() => Host.RunFrame(new InputFrame { WindowSize = Host.WindowSize, PointerPosition = new Vector2(-1, -1) });

    /// <summary>
    /// The window's picture as a screenshot reads it: the same, pixel for pixel, as the kept picture repainted
    /// whole; and as drawing the list straight into the window's buffer, but for texture filtering, which the
    /// software rasterizer rounds a level apart at a few spots (it lays a texture's rows out the other way up).
    /// </summary>
    private void Same(string when)
    {
        // This must come first: it captures the result of the partial repaint before the steps
        // below replace it.
        var shown = Shot();
        // The property is already true; assigning it again is the only thing done between the two
        // shots, and the second shot serves as the whole repaint.
        Host.RepaintsChangedArea = true;
        var whole = Shot();
        var (differing, first) = Compare(shown, whole.At);
        Assert.True(differing == 0, $"{when}: {differing} pixels differ from a whole repaint, first {first}");

        // The same draw list is now drawn without the kept picture in between.
        Rl.BeginDrawing();
        Host.Renderer.Render(Host.CurrentList, Rl.GetScreenHeight());
        // Raylib collects draw calls in a batch, so the batch is flushed before the screen is
        // read; otherwise the last shapes could be missing from the image.
        Rlgl.DrawRenderBatchActive();
        var direct = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        try
        {
            // The pointer refers to memory owned by the image, so it is read only inside this
            // block, before the image is unloaded.
            var pixels = (byte*)direct.Data;
            var width = direct.Width;
            (byte, byte, byte) Direct(int x, int y)
            {
                // Four bytes per pixel, rows from the top: in an image 450 wide, pixel (2, 1)
                // starts at (450 + 2) * 4 = 1808. The fourth byte, alpha, is not compared.
                var i = ((y * width) + x) * 4;
                return (pixels[i], pixels[i + 1], pixels[i + 2]);
            }
            (differing, first) = Compare(shown, Direct, tolerance: 1);
            Assert.True(differing == 0, $"{when}: {differing} pixels differ from drawing straight into the window, first {first}");
            // The check above has bounded each difference to one level; this second pass, with no
            // tolerance, counts how many pixels differ at all.
            var shaded = Compare(shown, Direct).Count;
            // At most one pixel in a thousand may be a level off, which for a 450 by 800 shot is
            // 360.
            Assert.True(shaded <= shown.Width * shown.Height / 1000, $"{when}: {shaded} pixels a level apart from drawing straight into the window");
        }
        finally
        {
            Rl.UnloadImage(direct);
        }
    }

    /// <summary>
    /// Goes through a uniquely named temporary file, which is deleted whether or not the screenshot
    /// or the loading succeeds.
    /// </summary>
    private Png Shot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lunetra-area-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Host.TryScreenshot(path));
            return Png.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Pixels further apart than the tolerance in any channel, and the first of them.
    private static (int Count, string First) Compare(Png shown, Func<int, int, (byte, byte, byte)> expected, int tolerance = 0)
    {
        var count = 0;
        var first = "";
        for (var y = 0; y < shown.Height; y++)
        {
            for (var x = 0; x < shown.Width; x++)
            {
                var (r, g, b) = expected(x, y);
                var (sr, sg, sb) = shown.At(x, y);
                // The count goes up only when a channel is out of tolerance, because && skips the
                // right side otherwise. The old value is 0 just once, so the text keeps the first
                // such pixel in row order.
                if ((Math.Abs(r - sr) > tolerance || Math.Abs(g - sg) > tolerance || Math.Abs(b - sb) > tolerance) && count++ == 0)
                {
                    first = $"({x}, {y}) is {(sr, sg, sb)} instead of {(r, g, b)}";
                }
            }
        }
        return (count, first);
    }

    /// <summary>
    /// Anchors and pivot share the parent's origin corner, so x and y are plain offsets from it and
    /// the size delta is the size itself.
    /// </summary>
    private static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0, 0);
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    private static Label Text(GameObject parent, string name, string text, float x, float y, float size, Color color)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0, 0);
        t.AnchoredPosition = new Vector2(x, y);
        // The box is 1.4 times the font size high, 89.6 units for size 64, and with wrapping off
        // the text stays on one line.
        t.SizeDelta = new Vector2(900, size * 1.4f);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// Builds an opaque pattern whose colours vary from pixel to pixel, so a shifted or stale
    /// picture shows up in the comparison. The seed changes red and green: between seeds 0 and 2
    /// green moves by 120.
    /// </summary>
    private static DecodedImage Pixels(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // Values past a byte wrap round: with seed 0, pixel 7 gives 7 * 37 = 259, which
            // becomes 3. Blue falls below zero from pixel 52 on and wraps the same way.
            rgba[(i * 4) + 0] = (byte)(i * 37 * (seed + 1) % 256);
            rgba[(i * 4) + 1] = (byte)((i * 11) + (seed * 60));
            rgba[(i * 4) + 2] = (byte)(255 - (i * 5));
            rgba[(i * 4) + 3] = 255;
        }
        return new DecodedImage(w, h, rgba);
    }

    private static Texture2D Picture(DecodedImage pixels)
    {
        var texture = new Texture2D(pixels.Width, pixels.Height);
        texture.SetPixels(pixels);
        return texture;
    }
}
