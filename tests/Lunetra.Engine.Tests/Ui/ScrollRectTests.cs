/*
 * Drives scroll views with simulated pointer and wheel input on a headless host and checks where
 * the content ends up. MakeStrip builds the paged card strip that several drag tests share; the
 * nested and wheel tests build their own trees. Either way a frame runs before any input, since
 * the layout groups set the content size that normalized positions are measured against. Input
 * arrives through Drag and Click, which play a whole gesture, or through single RunFrame calls
 * where each frame matters. Content moves to negative offsets as the view scrolls right or down.
 */
using System.Numerics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Ui;

public sealed class ScrollRectTests
{
    /// <summary>
    /// Events holds the drag events in order and Clicks the index of each clicked card; listeners
    /// fill both while frames run, so a test reads them after its input.
    /// </summary>
    private sealed record Strip(HeadlessHost Host, ScrollRect Scroll, List<string> Events, List<int> Clicks);

    /// <summary>A card strip as the catalogue has it: one card per page, each with a button.</summary>
    private static Strip MakeStrip(int cards)
    {
        var host = Kit.Host();
        var s = Kit.Scroller(host.Player.Root, 0, 400, 1080, 800, horizontal: true);
        var group = s.Content!.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.PageWidthFromParent = true;
        var clicks = new List<int>();
        for (var i = 0; i < cards; i++)
        {
            // Gives each listener its own copy: a for loop has one variable that all the lambdas
            // would share, and each card would then report the final count.
            var n = i;
            Kit.Button("kart", s.Content.GameObject, 0, 0).OnClick.AddListener(() => clicks.Add(n));
        }
        var events = new List<string>();
        s.OnBeginDrag.AddListener(() => events.Add("begin"));
        s.OnDrag.AddListener(() => events.Add("drag"));
        // The velocity is read inside the listener, so the text holds its value at the moment of
        // release, before any slowing down.
        s.OnEndDrag.AddListener(() => events.Add($"end {s.Velocity.X:0}"));
        host.Frame();
        return new Strip(host, s, events, clicks);
    }

    [Fact]
    public void Pages_are_as_wide_as_the_viewport_and_a_slow_drag_moves_the_content_with_the_finger()
    {
        var (host, s, events, clicks) = MakeStrip(3);
        Assert.Equal(3 * 1080, s.Content!.Rect.Width);
        host.Drag("kaydirma", -540, 0, 1000);
        // Three 1080 px pages leave 3240 - 1080 = 2160 px to scroll, and 540 / 2160 = 0.25.
        Assert.Equal(0.25f, s.HorizontalNormalizedPosition, 2);
        Assert.Equal("begin", events[0]);
        Assert.StartsWith("end", events[^1], StringComparison.Ordinal);
        Assert.True(events.Count(e => e == "drag") > 30);
        Assert.Empty(clicks);
        // Moving at an even pace, the release velocity is the finger's: 540 px/s leftwards.
        Assert.InRange(s.Velocity.X, -560, -400);

        // A vertical swipe over a card is still a drag of the strip: no click, no sideways jump.
        host.Drag("kart", 0, -400, 300);
        Assert.Empty(clicks);
        Assert.Equal(0.25f, s.HorizontalNormalizedPosition, 2);

        s.HorizontalNormalizedPosition = 1;
        Assert.Equal(-2 * 1080, s.Content.AnchoredPosition.X, 1);
        // Drops any velocity left from the drags, so that the third card stays in place while the
        // click is played.
        s.StopMovement();
        host.Click("kart", 2);
        Assert.Equal([2], clicks);
    }

    [Fact]
    public void A_flick_keeps_moving_after_release_and_slows_down_by_the_deceleration_rate()
    {
        // Six pages leave 5400 px to scroll. The flick, 300 px in 100 ms or about 3000 px/s,
        // cannot reach the end within the second measured below, where the end would disturb the
        // velocity.
        var (host, s, events, _) = MakeStrip(6);
        host.Drag("kaydirma", -300, 0, 100);
        var released = s.HorizontalNormalizedPosition;
        var v0 = s.Velocity.X;
        Assert.InRange(v0, -3300, -2700);
        Assert.Matches("^end -[0-9]+$", events[^1]);
        host.Advance(1);
        Assert.True(s.HorizontalNormalizedPosition > released + 0.1f);
        // DecelerationRate is the share of the velocity left after one second, so v0 times the
        // rate should remain; the tolerance is 5% of v0.
        Assert.Equal(v0 * s.DecelerationRate, s.Velocity.X, 0.05f * MathF.Abs(v0));

        // A finger put down on the moving strip stops it where it is.
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(540, 800), Pointer = PointerPhase.Down });
        var caught = s.Content!.AnchoredPosition;
        host.Frame(10);
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.Equal(caught, s.Content.AnchoredPosition);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(540, 800), Pointer = PointerPhase.Up });
    }

    /// <summary>
    /// Ten frames of 30 px build up speed, then ten frames in one place let it die away. The lift
    /// repeats that place, so it adds no movement of its own.
    /// </summary>
    [Fact]
    public void A_finger_that_stops_before_lifting_flicks_nothing()
    {
        var (host, s, _, _) = MakeStrip(4);
        var at = new Vector2(540, 800);
        host.RunFrame(new InputFrame { PointerPosition = at, Pointer = PointerPhase.Down });
        for (var i = 1; i <= 10; i++)
        {
            host.RunFrame(new InputFrame { PointerPosition = at - new Vector2(30 * i, 0), Pointer = PointerPhase.Held });
        }
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame(new InputFrame { PointerPosition = at - new Vector2(300, 0), Pointer = PointerPhase.Held });
        }
        host.RunFrame(new InputFrame { PointerPosition = at - new Vector2(300, 0), Pointer = PointerPhase.Up });
        Assert.Equal(0, s.Velocity.X, 1);
    }

    [Fact]
    public void Pulled_past_the_start_the_content_follows_less_and_springs_back()
    {
        var (host, s, _, _) = MakeStrip(3);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(540, 800), Pointer = PointerPhase.Down });
        // The finger moves 400 px to the right on the first page. The content must follow by less
        // than that, and the normalized position is not clamped, so it reads below 0 until the
        // content has sprung back.
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(940, 800), Pointer = PointerPhase.Held });
        var x = s.Content!.AnchoredPosition.X;
        Assert.InRange(x, 1, 399);
        Assert.True(s.HorizontalNormalizedPosition < 0);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(940, 800), Pointer = PointerPhase.Up });
        host.Advance(1);
        Assert.Equal(0, s.Content.AnchoredPosition.X, 1);
        Assert.Equal(0, s.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// One page as wide as the viewport leaves a scroll range of 0, so there is no fraction to work
    /// out, yet the position must read exactly 0 or 1 and not NaN or something beyond. It is
    /// sampled at each drag event, at the release and after a second of rest, for a pull each way.
    /// </summary>
    [Theory]
    [InlineData(-600)]
    [InlineData(600)]
    public void A_single_page_reads_only_0_or_1_however_it_is_dragged(float dx)
    {
        var (host, s, _, _) = MakeStrip(1);
        var seen = new HashSet<float>();
        s.OnDrag.AddListener(() => seen.Add(s.HorizontalNormalizedPosition));
        s.OnEndDrag.AddListener(() => seen.Add(s.HorizontalNormalizedPosition));
        host.Drag("kaydirma", dx, 0, 300);
        host.Advance(1);
        seen.Add(s.HorizontalNormalizedPosition);
        Assert.NotEmpty(seen);
        Assert.All(seen, v => Assert.True(v is 0 or 1, $"read {v}"));
        Assert.Equal(0, s.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_vertical_drag_passes_over_a_horizontal_strip_to_the_vertical_list_around_it()
    {
        var host = Kit.Host();
        var list = Kit.Scroller(host.Player.Root, 0, 0, 1080, 1000, horizontal: false);
        list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        var inner = Kit.Scroller(list.Content.GameObject, 0, 0, 1080, 400, horizontal: true);
        // Keeps the strip 400 px high inside the list. With ten rows of 200 the content is 2400
        // high, which leaves 1400 px to scroll.
        inner.GameObject.AddComponent<LayoutElement>().PreferredHeight = 400;
        inner.Content!.GameObject.AddComponent<HorizontalLayoutGroup>().PageWidthFromParent = true;
        Kit.Box("sayfa", inner.Content.GameObject, 0, 0, 100, 100);
        Kit.Box("sayfa", inner.Content.GameObject, 0, 0, 100, 100);
        for (var i = 0; i < 10; i++)
        {
            Kit.Box("satir", list.Content.GameObject, 0, 0, 1080, 200);
        }
        host.Frame();
        // The same page is dragged twice, and the direction of the movement decides who takes it:
        // the list for the upward drag, the strip for the sideways one.
        host.Drag("sayfa", 0, -300, 300);
        Assert.True(list.Content.AnchoredPosition.Y < -250);
        Assert.Equal(0, inner.Content.AnchoredPosition.X);
        host.Drag("sayfa", -300, 0, 300);
        Assert.True(inner.Content.AnchoredPosition.X < -250);

        // The wheel over the strip scrolls the list around it.
        inner.StopMovement();
        var listY = list.Content.AnchoredPosition.Y;
        var innerX = inner.Content.AnchoredPosition.X;
        // The list has moved up by more than 250 px, so part of the 400 px strip is out of view;
        // aiming at the centre of the visible part keeps the pointer on the strip.
        host.RunFrame(new InputFrame { PointerPosition = host.Player.ScreenRectOf(inner.GameObject).Visible.Center, Wheel = -1 });
        Assert.Equal(listY - 120, list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(innerX, inner.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_ends()
    {
        var host = Kit.Host();
        var list = Kit.Scroller(host.Player.Root, 0, 0, 1080, 500, horizontal: false);
        list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 20; i++)
        {
            Kit.Box("satir", list.Content.GameObject, 0, 0, 1080, 100);
        }
        host.Frame();
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 250), Wheel = -1 });
        // One notch is 120 px, and 20 rows of 100 in a 500 px view leave 1500 px, so this is 0.08.
        // Five notches back ask for 600 px but stop at 0 without the overshoot a drag has. The
        // last pointer position lies below the view, so nothing moves.
        Assert.Equal(120f / 1500, list.VerticalNormalizedPosition, 4);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 250), Wheel = 5 });
        Assert.Equal(0, list.VerticalNormalizedPosition);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 1250), Wheel = -1 });
        Assert.Equal(0, list.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_view_with_a_wheel_listener_hands_the_notches_to_it_and_does_not_move_by_itself()
    {
        var host = Kit.Host();
        var pager = Kit.Scroller(host.Player.Root, 0, 0, 1080, 500, horizontal: true);
        pager.Content!.GameObject.AddComponent<HorizontalLayoutGroup>().PageWidthFromParent = true;
        for (var i = 0; i < 3; i++)
        {
            Kit.Box("sayfa", pager.Content.GameObject, 0, 0, 1080, 500);
        }
        host.Frame();
        var heard = new List<float>();
        // The listener gets the raw notches, fractions included, and its presence replaces the
        // view's own scrolling.
        pager.OnScroll.AddListener(heard.Add);
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 250), Wheel = -1 });
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 250), Wheel = 0.25f });
        Assert.Equal([-1f, 0.25f], heard);
        Assert.Equal(0, pager.Content.AnchoredPosition.X);

        // With the listener gone, a notch moves the content sideways by 120 px: no vertical list
        // surrounds this view to take it, unlike the strip in the nested test.
        pager.OnScroll.RemoveAllListeners();
        host.RunFrame(new InputFrame { PointerPosition = new Vector2(500, 250), Wheel = -1 });
        Assert.Equal(-120, pager.Content.AnchoredPosition.X, 1);
    }
}
