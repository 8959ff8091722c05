/*
 * Checks through the host's counter of drawn frames that an unchanged scene costs no drawing, and
 * through a screenshot that skipping leaves no stale picture. Each test attaches a fresh player to
 * the shared window, builds its scene with Box and advances it with Run. Run returns only the
 * frames drawn during that call, so counts left by earlier tests in the same window do not matter.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Window;

/// <summary>The window draws a frame only when its picture changed, and a screenshot still shows the current one.</summary>
[Collection("window")]
public sealed class FrameSkipTests(WindowFixture window)
{
    [WindowFact]
    public void Unchanged_frames_are_not_drawn_and_every_visible_change_is()
    {
        var host = window.Host!;
        var player = new Player(Platform());
        host.Attach(player);
        var label = Box(player.Root, "yazi", new Color(200, 40, 40)).GameObject.AddComponent<Label>();
        label.Text = "Merhaba";
        label.FontSize = 60;
        var picture = Box(player.Root, "resim", Color.White);
        var texture = new Texture2D(4, 4);
        picture.Sprite = Sprite.Create(texture);

        // The first frame settles the new scene; only after it can the next five be expected to
        // draw nothing.
        var drawn = Run(host, 1);
        Assert.True(drawn >= 1);
        Assert.Equal(0, Run(host, 5));

        label.Text = "Güle güle";
        // One drawn out of five means the change was seen and the remaining frames were skipped
        // again. The same count is expected after each later change.
        Assert.Equal(1, Run(host, 5));

        // The picture moves by ten units while its size, colour and texture stay the same, so
        // position alone must count as a change.
        picture.GameObject.Transform.AnchoredPosition += new Vector2(0, 10);
        Assert.Equal(1, Run(host, 5));

        // Same command, new pixels.
        texture.SetPixels(new DecodedImage(4, 4, Enumerable.Repeat((byte)7, 64).ToArray()));
        Assert.Equal(1, Run(host, 5));

        // Hiding removes a drawing instead of altering one, and that has to trigger a frame as
        // well.
        picture.GameObject.SetActive(false);
        Assert.Equal(1, Run(host, 5));
    }

    [WindowFact]
    public void A_screenshot_after_skipped_frames_shows_the_current_picture()
    {
        var host = window.Host!;
        var player = new Player(Platform());
        host.Attach(player);
        // The box is enlarged to the whole reference area, so the middle pixel read below is
        // certain to lie inside it, away from any edge.
        var box = Box(player.Root, "kutu", new Color(30, 200, 60));
        box.GameObject.Transform.SizeDelta = new Vector2(Player.ReferenceWidth, Player.ReferenceHeight);
        // Several frames of a still scene run first, so the screenshot is asked for when the
        // latest frames had nothing new to draw.
        Run(host, 3);
        var path = Path.Combine(Path.GetTempPath(), $"lunetra-skip-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(host.TryScreenshot(path));
            var png = Png.Load(path);
            Assert.Equal(((byte)30, (byte)200, (byte)60), png.At(png.Width / 2, png.Height / 2));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static TestPlatform Platform() =>
        new(Path.Combine(Path.GetTempPath(), "lunetra-skip-" + Guid.NewGuid().ToString("N"))) { EchoLog = false };

    /// <summary>
    /// Measures a difference, not the total, since the counter belongs to the shared host. The
    /// pointer is kept outside the window so it cannot cause a change.
    /// </summary>
    private static long Run(Lunetra.Engine.Raylib.RaylibWindowHost host, int frames)
    {
        var before = host.DrawnFrames;
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(new InputFrame { WindowSize = host.WindowSize, PointerPosition = new Vector2(-1, -1) });
        }
        return host.DrawnFrames - before;
    }

    private static Image Box(GameObject parent, string name, Color color)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(400, 300);
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
