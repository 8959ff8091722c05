/*
 * Draws texts and whole app screens into a real window's back buffer, reads the pixels back and
 * checks what shaping changes and what it leaves alone. Render is the centre: it draws one command
 * list with shaping on or off and returns the bytes, so two calls with the same list differ only
 * in the text path. Line builds a single-line list whose position and size the pixel scans repeat
 * as plain numbers, so those must change together. The tests share one host through the window
 * fixture, so the shaping flag and the panels' active states are put back after use.
 */
using System.Numerics;
using Lunetra.App.scene;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Window.Tests.Raylib;
using Lunetra.Window.Tests.Support;
using Raylib_cs;
using Color = Lunetra.Engine.Graphics.Color;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Window.Tests.Window;

/// <summary>
/// Shaped text in the real window: Arabic joined and right to left, conjuncts formed; and every screen of the app,
/// whose texts need no shaping, drawn pixel for pixel as by the direct path.
/// </summary>
[Collection("window")]
public sealed unsafe class ShapedTextTests(WindowFixture window)
{
    private const float Size = 40;
    private static readonly Color White = new(255, 255, 255);
    private static readonly Color Ink = new(0, 0, 0);

    private RaylibWindowHost Host => window.Host!;

    /// <summary>The list rendered into the back buffer, as RGBA bytes, with shaping on or off.</summary>
    private byte[] Render(DrawList list, bool shaping, string? shot = null)
    {
        // The fonts belong to the shared host, so the flag is restored in the outer finally even
        // when drawing throws; otherwise later tests would run under this call's setting.
        var was = Host.Fonts.Shaping;
        Host.Fonts.Shaping = shaping;
        try
        {
            Rl.BeginDrawing();
            Host.Renderer.Render(list, Rl.GetScreenHeight());
            // raylib collects draw calls in a batch. Without this flush the last commands could be
            // missing from the image, and the read must come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            try
            {
                // Pictures are written only when the variable names a folder; an ordinary run
                // leaves no files behind.
                if (shot is not null && Environment.GetEnvironmentVariable("LUNETRA_TEXT_SHOT") is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                    Rl.ExportImage(image, Path.Combine(folder, shot + ".png"));
                }
                // The pixels are copied to a managed array, four bytes each, before the finally
                // below frees the native image.
                return new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            Host.Fonts.Shaping = was;
        }
    }

    private static DrawList Line(string text)
    {
        var list = new DrawList { Background = White };
        // Commands are drawn in order, so the white rectangle goes first; it covers the scanned
        // area and leaves the text as its only dark content.
        list.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 0, 450, 800), White));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(20, 300, 420, Size * 1.2f), Ink, Text: text, FontSize: Size));
        return list;
    }

    /// <summary>Groups of touching dark pixels (eight neighbours) in the line's band: one per unjoined letter.</summary>
    private static int InkBlobs(byte[] rgba)
    {
        // The band runs from y 300 to 348, as 40 * 1.2 is 48. The width is also the row stride of
        // the byte array, so the index below holds only for a back buffer 450 pixels wide.
        const int top = 300, bottom = 300 + (int)(Size * 1.2f), width = 450;
        // Red alone is enough for black ink on white; smoothed edge pixels count as ink once they
        // are darker than half.
        bool Dark(int x, int y) => rgba[((y * width) + x) * 4] < 128;
        var seen = new HashSet<(int, int)>();
        var blobs = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Add both tests and marks the pixel, so one already reached from an earlier blob
                // does not start another.
                if (!Dark(x, y) || !seen.Add((x, y)))
                {
                    continue;
                }
                blobs++;
                // Flood fill with an explicit stack. Pixels are marked when pushed, so none enters
                // twice, and the centre of the 3 by 3 block drops out because it is already seen.
                var stack = new Stack<(int X, int Y)>([(x, y)]);
                while (stack.TryPop(out var p))
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var (nx, ny) = (p.X + dx, p.Y + dy);
                            if (nx >= 0 && nx < width && ny >= top && ny < bottom && Dark(nx, ny) && seen.Add((nx, ny)))
                            {
                                stack.Push((nx, ny));
                            }
                        }
                    }
                }
            }
        }
        return blobs;
    }

    [WindowScriptFontFact("محمد", "fonts-kacst")]
    public void An_Arabic_name_is_drawn_joined_where_the_direct_path_drew_loose_letters()
    {
        // Four letters without dots: joined they are one stroke, drawn one by one they are four.
        const string name = "محمد";
        var shaped = Render(Line(name), shaping: true, shot: "arabic-shaped");
        var loose = Render(Line(name), shaping: false, shot: "arabic-loose");
        Assert.Equal(4, InkBlobs(loose));
        Assert.Equal(1, InkBlobs(shaped));
    }

    [WindowScriptFontFact("محمد", "fonts-kacst")]
    public void Text_after_a_right_to_left_run_starts_where_the_measure_says()
    {
        const string line = "Ali محمد Veli";
        var rgba = Render(Line(line), shaping: true, shot: "mixed");
        var measured = Host.Fonts.Measure(line, Size, false);
        // Stays 0 if no ink is found, which the final range rejects. The measure starts at the
        // text's own edge, hence the 20 added there for the line's left margin.
        var right = 0;
        for (var y = 300; y < 300 + (int)(Size * 1.2f); y++)
        {
            for (var x = 0; x < 450; x++)
            {
                if (rgba[((y * 450) + x) * 4] < 128)
                {
                    right = Math.Max(right, x);
                }
            }
        }
        // "Veli" ends the line: its last ink lies within a few pixels of the measured width.
        Assert.InRange(right, 20 + measured - 8, 20 + measured + 1);
    }

    /// <summary>
    /// The expected offset is the width of the given left part. In a right-to-left word the caret
    /// moves leftwards: at 0 it stands at the full width, at 4 at zero. In "Ali محمد", caret 8 is
    /// the logical end, yet it stands just after "Ali ".
    /// </summary>
    [WindowScriptFontTheory("محمد", "fonts-kacst")]
    [InlineData("Gül Şule", 4, "Gül ", false)]
    [InlineData("محمد", 4, "", false)]
    [InlineData("محمد", 0, "محمد", false)]
    [InlineData("محمد", 2, "مح", true)]
    [InlineData("Ali محمد", 3, "Ali", false)]
    [InlineData("Ali محمد", 8, "Ali ", false)]
    public void The_caret_stands_after_the_character_before_it_as_shown(string text, int caret, string left, bool inside)
    {
        var x = Host.Fonts.CaretOffset(text, caret, Size, false);
        var width = Host.Fonts.Measure(text, Size, false);
        if (inside)
        {
            // Inside a joined word: somewhere strictly between its ends.
            Assert.InRange(x, 1, width - 1);
            return;
        }
        Assert.Equal(Host.Fonts.Measure(left, Size, false), x, 0.5f);
    }

    [WindowFact]
    public void Every_screen_of_the_app_and_the_Turkish_alphabet_look_exactly_as_before()
    {
        var player = new Player(new TestPlatform(Path.Combine(Path.GetTempPath(), "lunetra-shaping-" + Guid.NewGuid().ToString("N"))) { EchoLog = false });
        Host.Attach(player);
        var ctx = SceneBuilder.Build(player);
        // The label hangs from the root and is not among the panels, so the loop never switches it
        // off.
        var alphabet = Label(player.Root, "ABCÇDEFGĞHIİJKLMNOÖPRSŞTUÜVYZ abcçdefgğhıijklmnoöprsştuüvyz 0123456789 ₺ ✓");
        Frame();
        var layers = new[] { ctx.Screens, ctx.Bars, ctx.Menu, ctx.Overlays, ctx.AdLayer };
        var panels = layers.SelectMany(l => l.Children).ToList();
        var before = panels.ToDictionary(p => p, p => p.ActiveSelf);
        // These totals guard against an empty pass: if panels were skipped for lack of text, no
        // comparison would fail.
        var texts = 0;
        var compared = 0;
        try
        {
            foreach (var panel in panels)
            {
                // Leaves exactly one panel active, so each screen is compared by itself.
                foreach (var p in panels)
                {
                    p.SetActive(ReferenceEquals(p, panel));
                }
                // Runs a frame so that the current list reflects the panel just activated; both
                // renderings then use that same list.
                Frame();
                var list = Host.CurrentList;
                var count = list.Commands.Count(c => c.Kind == DrawKind.Text);
                if (count == 0)
                {
                    continue;
                }
                texts += count;
                compared++;
                var shaped = Render(list, shaping: true, shot: "screen-" + panel.Name);
                var direct = Render(list, shaping: false);
                var differing = 0;
                for (var i = 0; i < shaped.Length; i++)
                {
                    // Counts bytes, not pixels: one differing pixel can add up to four.
                    differing += shaped[i] != direct[i] ? 1 : 0;
                }
                Assert.True(differing == 0, $"{panel.Name}: {differing} bytes differ from the direct path");
            }
        }
        finally
        {
            foreach (var (p, active) in before)
            {
                p.SetActive(active);
            }
            GameObject.Destroy(alphabet.GameObject);
        }
        // The comparison saw the screens' texts, not a blank window.
        Assert.True(compared >= 10 && texts >= 150, $"only {compared} screens with {texts} texts were compared");
    }

    /// <summary>
    /// The pointer lies outside the window, so no control is drawn as hovered.
    /// </summary>
    private void Frame() => Host.RunFrame(new InputFrame { WindowSize = Host.WindowSize, PointerPosition = new Vector2(-1, -1) });

    private static Label Label(GameObject parent, string text)
    {
        var o = new GameObject("alfabe", parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0, 0);
        t.AnchoredPosition = new Vector2(20, 1700);
        t.SizeDelta = new Vector2(1040, 200);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 40;
        label.Color = Ink;
        label.Wrap = true;
        return label;
    }
}
