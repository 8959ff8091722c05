/*
 * Checks the list of draw commands a player produces from its scene, and the comparison of two
 * such lists. Most tests build objects with Kit, run frames so that layout, input and animation
 * settle, call `Kit.Draw`, and inspect the commands by kind, order, bounds and colour. The list
 * test draws twice, once with the rows' kept commands and once after dropping them, and needs both
 * to agree. The last test skips the scene and feeds hand-made commands to `ChangedArea`.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Runtime;

public sealed class DrawListTests
{
    /// <summary>
    /// The scene is laid out for 1080 by 1920 and the window is 540 by 960, so lengths halve on
    /// their way into the commands: the view at (100, 200) sized 800 by 400 becomes (50, 100) sized
    /// 400 by 200, and its corner radius of 24 becomes 12.
    /// </summary>
    [Fact]
    public void The_scene_is_drawn_back_to_front_in_window_pixels_with_clips_around_masks()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var panel = Kit.Box("panel", root, 0, 0, 1080, 1920);
        panel.GetComponent<Image>()!.Color = Color.Hex("#F4EDE8");
        var view = Kit.Box("gorunum", panel, 100, 200, 800, 400);
        view.AddComponent<RectMask>();
        view.GetComponent<Image>()!.CornerRadius = 24;
        var title = Kit.Label("baslik", view, "Güneş kremi", 800, 100);
        title.Alignment = TextAlign.Center;
        // Reaches 300 units past the view's right and bottom edges. It still gets a command, and
        // the clip pushed for the mask does the cutting.
        Kit.Box("disari_tasan", view, 700, 300, 400, 400);
        // An inactive object adds no command, so it has no entry in the expected kinds.
        Kit.Box("gizli", panel, 0, 0, 100, 100).SetActive(false);
        Kit.Box("uyari", root, 0, 1800, 1080, 120).GetComponent<Image>()!.Color = Color.Hex("#B03A48");
        host.WindowSize = new Vector2(540, 960);
        host.Frame();
        var list = Kit.Draw(host);

        var kinds = list.Commands.Select(c => c.Kind).ToArray();
        // The outermost pair of clips encloses everything. The mask's own rectangle is drawn
        // before its clip is pushed, its children come between push and pop, and the later sibling
        // "uyari" follows the pop.
        Assert.Equal(
            [DrawKind.PushClip, DrawKind.Rect, DrawKind.Rect, DrawKind.PushClip, DrawKind.Text, DrawKind.Rect, DrawKind.PopClip, DrawKind.Rect, DrawKind.PopClip],
            kinds);
        var c = list.Commands;
        Assert.Equal(new RectF(50, 100, 400, 200), c[2].Bounds);
        Assert.Equal(12, c[2].Radius);
        Assert.Equal(c[2].Bounds, c[3].Bounds);
        Assert.Equal("Güneş kremi", c[4].Text);
        Assert.Equal(20, c[4].FontSize);
        // Centred: 11 letters at 0.55 em of 20 px is 121 px of a 400 px line.
        Assert.Equal(50 + ((400 - 121) / 2f), c[4].Bounds.X, 2);
        Assert.Equal(Color.Hex("#B03A48"), c[7].Color);
    }

    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque", true },
        { "translucent", false },
        { "rounded", false },
        { "picture", false },
    };

    /// <summary>
    /// The panel spans y 200 to 1700 across the full width and is drawn after its sibling
    /// "katalog". Only a plain opaque rectangle lets the drawing beneath it be left out;
    /// transparency, rounded corners or a sprite each keep that drawing in the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void What_a_later_opaque_rectangle_hides_entirely_is_not_drawn(string cover, bool hides)
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var below = Kit.Box("katalog", root, 0, 0, 1080, 1920, image: false);
        var strip = Kit.Box("serit", below, 0, 300, 1080, 600);
        strip.AddComponent<RectMask>();
        Kit.Box("kart", strip, 40, 40, 400, 500).GetComponent<Image>()!.Color = Color.Hex("#112233");
        var name = Kit.Label("urunisim", below, "Göz kremi");
        name.Transform.AnchoredPosition = new Vector2(100, 1000);
        // Starts at y 150, 50 units above the panel's top edge. Being partly visible, it has to
        // stay in all four cases.
        Kit.Box("tasan", below, 0, 150, 300, 300).GetComponent<Image>()!.Color = Color.Hex("#445566");
        var panel = Kit.Box("aramapaneli", root, 0, 200, 1080, 1500).GetComponent<Image>()!;
        panel.Color = cover == "translucent" ? new Color(255, 255, 255, 200) : Color.White;
        panel.CornerRadius = cover == "rounded" ? 30 : 0;
        if (cover == "picture")
        {
            panel.Sprite = Sprite.Create(new Texture2D(2, 2));
        }
        host.Frame();
        // One PushClip is the outer clip; the second belongs to the strip and appears only when
        // the strip is drawn.
        var list = Kit.Draw(host);

        Assert.Equal(!hides, list.Commands.Any(c => c.Color == Color.Hex("#112233")));
        Assert.Equal(!hides, list.Commands.Any(c => c.Text == "Göz kremi"));
        // The masked strip is left out whole, clip and all.
        Assert.Equal(hides ? 1 : 2, list.Commands.Count(c => c.Kind == DrawKind.PushClip));
        // Reaching past the panel's edge, it shows.
        Assert.Contains(list.Commands, c => c.Color == Color.Hex("#445566"));
        // The cover itself must remain. With a sprite it is looked for as a Texture command,
        // otherwise by its colour.
        Assert.Contains(list.Commands, c => c.Color == panel.Color || c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void Animator_alpha_fades_everything_below_it_and_scale_works_about_the_pivot()
    {
        var host = Kit.Host();
        var popup = Kit.Box("pencere", host.Player.Root, 340, 760, 400, 400);
        // With the pivot moved to the centre, the position (540, 960) keeps the 400 by 400 box at
        // its old corner (340, 760), so the later numbers change through the animation alone.
        popup.Transform.Pivot = new Vector2(0.5f, 0.5f);
        popup.Transform.AnchoredPosition = new Vector2(540, 960);
        var inner = Kit.Box("ic", popup, 0, 0, 400, 100);
        inner.GetComponent<Image>()!.Color = new Color(10, 20, 30, 200);
        var anim = popup.AddComponent<Animator>();
        anim.AddState("acilis", new AnimationClip(0.2f) { FromScale = new Vector2(0.5f, 0.5f), ToScale = Vector2.One, FromAlpha = 0, ToAlpha = 1, Easing = Easing.Linear });
        anim.Play("acilis");
        // Six frames cover 0.1 s of the 0.2 s clip. The scale is then 0.5 + 0.5 × 0.5 = 0.75,
        // which makes the box 300 wide with its left edge at 540 - 150 = 390. The child's alpha of
        // 200 is halved to 100.
        host.Frame(6);
        var list = Kit.Draw(host);
        var rects = list.Commands.Where(c => c.Kind == DrawKind.Rect).ToArray();
        // Half way: scale 0.75 about the centre (540, 960), alpha 0.5.
        Assert.Equal(new RectF(390, 810, 300, 300), rects[0].Bounds);
        Assert.Equal(new RectF(390, 810, 300, 75), rects[1].Bounds);
        Assert.Equal(100, rects[1].Color.A);
        // Presses land where the object is drawn, not where it is laid out.
        Assert.Null(host.Player.HitTest(new Vector2(350, 800)));
        // (350, 800) lies inside the laid-out box but outside the scaled one, which starts at
        // (390, 810). (400, 820) lies within the scaled child, 300 by 75 from that same corner.
        Assert.Same(inner, host.Player.HitTest(new Vector2(400, 820)));
        // Sixteen frames in all pass the clip's 0.2 s, so the animator has stopped and the box is
        // back at full size.
        host.Frame(10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new RectF(340, 760, 400, 400), Kit.Draw(host).Commands.First(c => c.Kind == DrawKind.Rect).Bounds);

        // A disabled animator must not apply the clip: had it done so, three frames in, the scale
        // would be below one.
        anim.Enabled = false;
        anim.Play("acilis");
        host.Frame(3);
        Assert.Equal(Vector2.One, popup.Transform.LocalScale);
    }

    /// <summary>
    /// Columns are the fit, the picture's width and height, the expected destination inside a 100
    /// by 100 box, and the expected source area in picture pixels.
    /// </summary>
    public static TheoryData<ImageFit, int, int, RectF, RectF> Fits => new()
    {
        { ImageFit.Stretch, 200, 100, new RectF(0, 0, 100, 100), new RectF(0, 0, 200, 100) },
        { ImageFit.Contain, 200, 100, new RectF(0, 25, 100, 50), new RectF(0, 0, 200, 100) },
        { ImageFit.Contain, 100, 200, new RectF(25, 0, 50, 100), new RectF(0, 0, 100, 200) },
        { ImageFit.Cover, 200, 100, new RectF(0, 0, 100, 100), new RectF(50, 0, 100, 100) },
        { ImageFit.Cover, 100, 400, new RectF(0, 0, 100, 100), new RectF(0, 150, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Pictures_are_fitted_keeping_their_aspect_ratio(ImageFit fit, int w, int h, RectF dest, RectF source)
    {
        // Contain shrinks the destination and keeps the whole source: 200 by 100 is scaled by 0.5
        // to 100 by 50 and centred with 25 above. Cover fills the destination and crops the source
        // about its middle: from 100 by 400 it takes 100 rows starting at (400 - 100) / 2 = 150.
        var (d, s) = Player.Fit(fit, new RectF(0, 0, 100, 100), w, h);
        Assert.Equal((dest, source), (d, s));
    }

    [Fact]
    public void A_focused_input_shows_a_blinking_caret_at_the_caret_position()
    {
        var host = Kit.Host();
        var field = Kit.Input("isim", host.Player.Root, 100, 200);
        field.TextComponent!.Alignment = TextAlign.Left;
        // Finds the caret by its width of 4, which sets it apart from the field's own rectangle.
        // The cast to a nullable makes FirstOrDefault give null, not an empty rectangle, when
        // there is no caret.
        static RectF? Caret(DrawList l) => l.Commands.Where(c => c.Kind == DrawKind.Rect && c.Bounds.Width == 4).Select(c => (RectF?)c.Bounds).FirstOrDefault();
        Assert.Null(Caret(Kit.Draw(host)));
        host.Click("isim");
        host.RunFrame(new InputFrame { Typed = "Ayşe" });
        // Four letters at 22 px (0.55 of 40), the line centred in the 120 px field.
        Assert.Equal(new RectF(100 + 88, 200 + 36, 4, 48), Caret(Kit.Draw(host)));
        // Two steps left put the caret after two letters, 2 × 22 = 44 from the field's left edge.
        host.RunFrame(new InputFrame { KeysDown = [Key.Left, Key.Left] });
        Assert.Equal(100 + 44, Caret(Kit.Draw(host))!.Value.X);
        // Half a second later the blink is in its hidden phase, so the field keeps its focus but
        // draws no caret.
        host.Advance(0.5f);
        Assert.Null(Caret(Kit.Draw(host)));
    }

    [Fact]
    public void A_pressed_control_is_tinted_until_released()
    {
        var host = Kit.Host();
        var button = Kit.Button("dugme", host.Player.Root, 0, 0);
        button.PressedTint = new Color(128, 128, 128);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(10, 10), Pointer = PointerPhase.Down });
        // Command 0 is the outer clip, so the button's rectangle is command 1.
        Assert.Equal(new Color(128, 128, 128), Kit.Draw(host).Commands[1].Color);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(10, 10), Pointer = PointerPhase.Up });
        Assert.Equal(Color.White, Kit.Draw(host).Commands[1].Color);
    }

    // Rows of a long list are drawn from their kept commands, shifted; after every kind of change the kept
    // drawing must match a walk of the objects themselves.
    [Fact]
    public void A_scrolled_list_draws_its_kept_rows_exactly_as_a_fresh_walk_after_every_kind_of_change()
    {
        var host = Kit.Host();
        var scroller = Kit.Scroller(host.Player.Root, 0, 200, 1080, 1200, horizontal: false);
        var content = scroller.Content!.GameObject;
        content.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        var rows = Enumerable.Range(0, 40).Select(i =>
        {
            var row = Kit.Box("satir", content, 0, 0, 1080, 110);
            row.AddComponent<Button>();
            Kit.Label("urunisim", row, "Ürün " + i, 900, 90).MaxLines = 2;
            return row;
        }).ToArray();
        host.Frame();
        // This first draw fills the rows' caches. Without it the first change would be compared
        // with rows that had nothing kept.
        Kit.Draw(host);
        var texture = new Texture2D(2, 2);

        // The changes add up and their order matters: the sprite given to row 5 uses `texture`,
        // and the next entry resizes that texture without touching the row, so a kept row also has
        // to notice changes in what it refers to. The two scrolls add up to 337 units, on which
        // the checks after the loop rely.
        Action[] changes =
        [
            () => content.Transform.AnchoredPosition += new Vector2(0, -37),
            () => rows[3].GetComponent<Image>()!.Color = Color.Hex("#B03A48"),
            () => rows[4].Find("urunisim")!.Transform.AnchoredPosition += new Vector2(12, 5),
            () => rows[5].GetComponent<Image>()!.Sprite = Sprite.Create(texture),
            () => texture.SetPixels(new DecodedImage(4, 2, new byte[32])),
            () => rows[6].Find("urunisim")!.GetComponent<Label>()!.Text = "Yeni ad",
            () => rows[7].Find("urunisim")!.GetComponent<Label>()!.Enabled = false,
            () => rows[8].Find("urunisim")!.SetActive(false),
            () => rows[2].GetComponent<Image>()!.CornerRadius = 20,
            () => content.Transform.AnchoredPosition += new Vector2(0, -300),
        ];
        foreach (var change in changes)
        {
            change();
            host.Frame();
            var kept = Kit.Draw(host);
            // Read before the second draw, which overwrites the count.
            var keptVisits = host.Player.LastDrawVisits;
            foreach (var row in rows)
            {
                // Dropping the cache forces the next draw to walk the row's objects. That draw
                // fills the caches again, so the following change starts from up-to-date rows.
                row.DrawCache = null;
            }
            var fresh = Kit.Draw(host);
            // Most rows came from what was kept, not from a walk of their objects.
            Assert.True(keptVisits < host.Player.LastDrawVisits, $"{keptVisits} visits with kept rows, {host.Player.LastDrawVisits} without ");
            Assert.Equal(fresh.Commands.Count, kept.Commands.Count);
            for (var i = 0; i < fresh.Commands.Count; i++)
            {
                var (a, b) = (kept.Commands[i], fresh.Commands[i]);
                // Everything except the bounds must match exactly. Positions and width are
                // compared to three decimals, since shifting kept commands can round differently
                // from computing them afresh.
                Assert.Equal(b with { Bounds = default }, a with { Bounds = default });
                Assert.Equal(b.Bounds.X, a.Bounds.X, 3);
                Assert.Equal(b.Bounds.Y, a.Bounds.Y, 3);
                Assert.Equal(b.Bounds.Width, a.Bounds.Width, 3);
            }
        }

        // Scrolled out of sight, a row lets go of what it kept; a row in sight keeps it for the next frame.
        Kit.Draw(host);
        // At 110 high and 4 apart, rows start every 114 units. Rows 0 and 1 end at 110 and 224,
        // above the 337 scrolled away; row 10 starts at 1140, 803 below the top of the 1200 high
        // view; row 39 starts at 4446, far below it.
        Assert.Null(rows[0].DrawCache);
        Assert.Null(rows[1].DrawCache);
        Assert.Null(rows[39].DrawCache);
        Assert.NotNull(rows[10].DrawCache);
    }

    /// <summary>
    /// Shared by the test data and the test body, because the texture with new pixels is recognised
    /// by reference.
    /// </summary>
    private static readonly Texture2D Picture = new(2, 2);

    private static DrawCommand Box(float x, float y, float w = 10, float h = 10) => new(DrawKind.Rect, new RectF(x, y, w, h), Color.White);

    /// <summary>
    /// The clip spans y 100 to 150, so a box at (20, 110) lies inside it.
    /// </summary>
    private static readonly DrawCommand Push = new(DrawKind.PushClip, new RectF(0, 100, 200, 50), Color.Transparent);

    private static readonly DrawCommand Pop = new(DrawKind.PopClip, default, Color.Transparent);

    // Previous list, next list, the texture with new pixels (if any), and the changed area (null: anywhere;
    // reaches are a pixel wider than the bounds).
    public static TheoryData<string, DrawCommand[], DrawCommand[], bool, RectF?> Changes => new()
    {
        { "nothing", [Box(0, 0), Box(50, 50)], [Box(0, 0), Box(50, 50)], false, default(RectF) },
        { "one moved", [Box(0, 0), Box(50, 50), Box(90, 90)], [Box(0, 0), Box(50, 40), Box(90, 90)], false, new RectF(49, 39, 12, 22) },
        { "a clipped part hidden", [Box(0, 0), Push, Box(20, 110), Pop, Box(90, 90)], [Box(0, 0), Box(90, 90)], false, new RectF(19, 109, 12, 12) },
        { "a clip opened and left open", [Box(0, 0), Box(20, 110), Pop], [Box(0, 0), Push, Box(20, 110), Pop], false, null },
        { "a clip's bounds changed", [Push, Box(20, 110), Pop], [Push with { Bounds = new RectF(0, 100, 100, 50) }, Box(20, 110), Pop], false, null },
        { "new pixels", [Box(0, 0), new(DrawKind.Texture, new RectF(30, 30, 5, 5), Color.White, Texture: Picture)],
            [Box(0, 0), new(DrawKind.Texture, new RectF(30, 30, 5, 5), Color.White, Texture: Picture)], true, new RectF(29, 29, 7, 7) },
        { "text", [new(DrawKind.Text, new RectF(10, 10, 40, 24), Color.White, Text: "Kış", FontSize: 20)],
            [new(DrawKind.Text, new RectF(10, 10, 40, 24), Color.White, Text: "Yaz", FontSize: 20)], false, new RectF(0, 0, 60, 44) },
    };

    /// <summary>
    /// In "one moved", the old box at (50, 50) and the new one at (50, 40) join to (50, 40, 10,
    /// 20); one more pixel on each side gives (49, 39, 12, 22). Text reaches further, here 10
    /// pixels beyond its bounds on each side. An empty rectangle means nothing changed, while null
    /// means the change can be anywhere, as when a clip's bounds differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_changed_area_holds_every_pixel_two_lists_can_draw_differently(string what, DrawCommand[] before, DrawCommand[] after, bool newPixels, RectF? expected)
    {
        var previous = new DrawList();
        var next = new DrawList();
        foreach (var c in before)
        {
            previous.Add(c);
        }
        foreach (var c in after)
        {
            next.Add(c);
        }
        // Comparing nullables with == lets an expected null match a null result, and `what` names
        // the failing case.
        Assert.True(expected == next.ChangedArea(previous, c => newPixels && ReferenceEquals(c.Texture, Picture)), what);
        next.Background = Color.Hex("#102030");
        // A different background affects the whole window, so the answer is null even for lists
        // with equal commands.
        Assert.Null(next.ChangedArea(previous, _ => false));
    }
}
