/*
 * Sizes and positions the scene's objects by walking the tree from Root downwards. LayoutNode
 * resolves an object's rect from its parent's, lets an enabled layout group write its children's
 * transforms through Place, then visits the children. If a visit changed the group's version, the
 * group is placed a second time. The version and size stored on each object at the end of its
 * visit decide what the next run may skip, which relies on changes below an object raising its
 * Version too.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// Layout runs over active objects only and skips every subtree whose version and size are as they were at
/// the last visit, so hidden or unchanged parts of the scene cost nothing.
/// </summary>
public sealed partial class Player
{
    private ITextMeasurer _textMeasurer = new FixedWidthTextMeasurer();
    /// <summary>
    /// Starts true so that the first run visits every active object whatever its stored version
    /// says.
    /// </summary>
    private bool _relayoutAll = true;

    /// <summary>Measures text for wrapping and alignment; the window host sets its font's.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            _textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
            // Text heights depend on the measurer, but swapping it touches no object's Version, so
            // the skip test alone would keep the old heights.
            _relayoutAll = true;
        }
    }

    /// <summary>Number of layout groups placed in the last frame (a measure of layout work).</summary>
    public int LastLayoutPlacements { get; private set; }

    /// <summary>Lays out now (normally done at the end of each frame).</summary>
    public void Layout() => RunLayout();

    partial void RunLayout()
    {
        LastLayoutPlacements = 0;
        var force = _relayoutAll;
        // Cleared before the walk, so a measurer set while the walk runs still forces the next
        // one.
        _relayoutAll = false;
        LayoutNode(Root, RectTransform.CanvasRect, force);
    }

    private void LayoutNode(GameObject o, in RectF parentRect, bool force)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        var rect = o.Transform.RectIn(parentRect);
        // Only the size is compared: a rect that merely moved leaves the layout inside it valid.
        if (!force && o.Version == o.LaidVersion && rect.Size == o.LaidSize)
        {
            return;
        }
        var group = GroupOf(o);
        if (group is not null)
        {
            Place(group, rect, parentRect);
            // Place may have fitted the group to its content, so the rect is resolved again before
            // the children use it.
            rect = o.Transform.RectIn(parentRect);
        }
        // Once true this reaches the whole active subtree, because a forced child forces its own
        // children.
        var sizeChanged = force || rect.Size != o.LaidSize;
        // Read after Place, so the group's own writes don't count and only changes made during the
        // children's visits cause the second placement.
        var before = o.Version;
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], rect, sizeChanged);
        }
        // A child that fitted itself to its own content changed size: place the children again.
        if (group is not null && o.Version != before)
        {
            Place(group, rect, parentRect);
            rect = o.Transform.RectIn(parentRect);
            for (var i = 0; i < children.Count; i++)
            {
                // Not forced: only children whose version or size changed with the second
                // placement are laid out again. There is no third placement.
                LayoutNode(children[i], rect, false);
            }
        }
        // Stored last, so the writes layout itself made are not taken for changes in the next run.
        o.LaidVersion = o.Version;
        o.LaidSize = rect.Size;
        if (group is not null)
        {
            group.PlacedVersion = o.Version;
        }
    }

    /// <summary>
    /// A disabled group counts as none, and its children keep their own transforms.
    /// </summary>
    internal static LayoutGroup? GroupOf(GameObject o) => o.Parts.Group is { Enabled: true } g ? g : null;

    private void Place(LayoutGroup group, in RectF rect, in RectF parentRect)
    {
        LastLayoutPlacements++;
        // The three lists share one index: child, start and end along the group's axis, which is y
        // for vertical groups and grids and x for horizontal ones. They are rebuilt at each
        // placement.
        group.Placed.Clear();
        group.PlacedStart.Clear();
        group.PlacedEnd.Clear();
        group.HasUnplacedChildren = false;
        switch (group)
        {
            case VerticalLayoutGroup v:
                PlaceVertical(v, rect);
                break;
            case HorizontalLayoutGroup h:
                PlaceHorizontal(h, rect, parentRect);
                break;
            case GridLayoutGroup g:
                PlaceGrid(g, rect);
                break;
        }
    }

    /// <summary>
    /// Also flags the group when an active child opts out of layout; hidden or destroyed children
    /// leave the flag alone.
    /// </summary>
    private static bool Participates(GameObject c, LayoutGroup group)
    {
        if (!c.ActiveSelf || c.IsDestroyed)
        {
            return false;
        }
        if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true })
        {
            group.HasUnplacedChildren = true;
            return false;
        }
        return true;
    }

    // Children are placed from the group's top-left corner, keeping their own pivots (animations scale about them).
    private static void PlaceChild(GameObject c, float x, float y, float w, float h)
    {
        var t = c.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.SizeDelta = new Vector2(w, h);
        // With x 10, width 100 and pivot 0.5 the position is 60, which puts the left edge at 10.
        t.AnchoredPosition = new Vector2(x + (t.Pivot.X * w), y + (t.Pivot.Y * h));
    }

    /// <summary>
    /// Where the anchors coincide, SizeDelta is the size itself; on a stretched axis it is only a
    /// difference from the parent, so the resolved rect is read. PlaceChild makes the anchors
    /// coincide, so later passes read back the size it wrote.
    /// </summary>
    private static Vector2 OwnSize(GameObject c, in RectF groupRect)
    {
        var t = c.Transform;
        var r = t.RectIn(groupRect);
        return new Vector2(t.AnchorMin.X == t.AnchorMax.X ? t.SizeDelta.X : r.Width, t.AnchorMin.Y == t.AnchorMax.Y ? t.SizeDelta.Y : r.Height);
    }

    /// <summary>
    /// An explicit height wins (0 counts, negative means unset), then wrapped text, then the
    /// object's own size. The width must be settled first, because the wrapping depends on it.
    /// </summary>
    private float PreferredHeight(GameObject c, float width, in RectF groupRect)
    {
        if (c.GetComponent<LayoutElement>() is { } e)
        {
            if (e.PreferredHeight >= 0)
            {
                return e.PreferredHeight;
            }
            if (e.HeightFromText && c.GetComponent<Label>() is { } label)
            {
                return TextLayout.For(label, width, _textMeasurer).Height;
            }
        }
        return OwnSize(c, groupRect).Y;
    }

    private static float PreferredWidth(GameObject c, in RectF groupRect) =>
        c.GetComponent<LayoutElement>() is { PreferredWidth: >= 0 } e ? e.PreferredWidth : OwnSize(c, groupRect).X;

    private void PlaceVertical(VerticalLayoutGroup v, in RectF rect)
    {
        var pad = v.Padding;
        var innerW = rect.Width - pad.Horizontal;
        var y = pad.Top;
        var any = false;
        foreach (var c in v.GameObject.ChildList)
        {
            if (!Participates(c, v))
            {
                continue;
            }
            var w = v.ExpandWidth ? innerW : PreferredWidth(c, rect);
            var h = PreferredHeight(c, w, rect);
            PlaceChild(c, pad.Left, y, w, h);
            v.Placed.Add(c);
            v.PlacedStart.Add(y);
            v.PlacedEnd.Add(y + h);
            y += h + v.Spacing;
            any = true;
        }
        if (v.FitHeight)
        {
            // Takes back the spacing added after the last child. With padding 10 at both ends,
            // spacing 5 and two children 30 high, y ends at 80 and the total is 85; with no
            // children only the padding remains.
            var total = (any ? y - v.Spacing : y) + pad.Bottom;
            FitAxis(v.GameObject.Transform, rect, total, vertical: true);
        }
    }

    private void PlaceHorizontal(HorizontalLayoutGroup h, in RectF rect, in RectF parentRect)
    {
        var pad = h.Padding;
        var innerH = rect.Height - pad.Vertical;
        var x = pad.Left;
        var any = false;
        foreach (var c in h.GameObject.ChildList)
        {
            if (!Participates(c, h))
            {
                continue;
            }
            // Pages take the width of the group's parent, not of the group, which FitWidth may
            // stretch to hold all the pages.
            var w = h.PageWidthFromParent ? parentRect.Width : PreferredWidth(c, rect);
            // Unlike in a vertical group, a LayoutElement's preferred height and text height play
            // no part here.
            var ch = h.ExpandHeight ? innerH : OwnSize(c, rect).Y;
            PlaceChild(c, x, pad.Top, w, ch);
            h.Placed.Add(c);
            h.PlacedStart.Add(x);
            h.PlacedEnd.Add(x + w);
            x += w + h.Spacing;
            any = true;
        }
        if (h.FitWidth)
        {
            var total = (any ? x - h.Spacing : x) + pad.Right;
            FitAxis(h.GameObject.Transform, rect, total, vertical: false);
        }
    }

    private static void PlaceGrid(GridLayoutGroup g, in RectF rect)
    {
        var pad = g.Padding;
        var cell = g.CellSize;
        var gap = g.CellSpacing;
        var innerW = rect.Width - pad.Horizontal;
        // The extra gap makes up for the last column having none after it: inner width 320, cells
        // of 100 and gaps of 10 give 330 / 110 = 3 columns. At least one column keeps the
        // divisions below valid.
        var columns = g.Columns > 0 ? g.Columns : Math.Max(1, (int)MathF.Floor((innerW + gap.X) / (cell.X + gap.X)));
        var n = 0;
        foreach (var c in g.GameObject.ChildList)
        {
            if (!Participates(c, g))
            {
                continue;
            }
            var row = n / columns;
            var col = n % columns;
            var y = pad.Top + (row * (cell.Y + gap.Y));
            PlaceChild(c, pad.Left + (col * (cell.X + gap.X)), y, cell.X, cell.Y);
            g.Placed.Add(c);
            g.PlacedStart.Add(y);
            g.PlacedEnd.Add(y + cell.Y);
            // Counts placed children only, so a hidden one leaves no hole in the grid.
            n++;
        }
        if (g.FitHeight)
        {
            // Rounds up: 7 children in 3 columns give 9 / 3 = 3 rows, and no children give 0.
            var rows = (n + columns - 1) / columns;
            var total = pad.Vertical + (rows * cell.Y) + (Math.Max(0, rows - 1) * gap.Y);
            FitAxis(g.GameObject.Transform, rect, total, vertical: true);
        }
    }

    // Grows or shrinks the object along one axis to the given size, whatever its anchors.
    private static void FitAxis(RectTransform t, in RectF rect, float size, bool vertical)
    {
        // Adds the difference instead of setting the size, since SizeDelta is relative on
        // stretched axes: a rect 200 high that needs 260 takes a SizeDelta of -40 to 20. The rect
        // must therefore be the object's current one.
        var sd = t.SizeDelta;
        if (vertical)
        {
            t.SizeDelta = new Vector2(sd.X, sd.Y + (size - rect.Height));
        }
        else
        {
            t.SizeDelta = new Vector2(sd.X + (size - rect.Width), sd.Y);
        }
    }
}
