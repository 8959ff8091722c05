/*
 * Answers which object lies under a canvas point and where an object appears on the canvas.
 * HitTest descends from Root through HitIn, trying later children first and an object's own
 * graphics last, the reverse of drawing order. ScreenRectOf instead climbs the parents, then
 * replays their layout from the root down. Both repeat DrawNode's rectangle, scale and clip steps,
 * so a change to one must be matched in the others.
 */
using System.Numerics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

public sealed partial class Player
{
    /// <summary>The top-most raycast-target graphic under the point (canvas units), respecting clipping; null for none.</summary>
    public GameObject? HitTest(Vector2 canvasPoint) =>
        HitIn(Root, RectTransform.CanvasRect, Xform.Identity, RectTransform.CanvasRect, canvasPoint);

    private static GameObject? HitIn(GameObject o, in RectF parentRect, in Xform x, RectF clip, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        var t = o.Transform;
        var rect = t.RectIn(parentRect);
        var xf = t.LocalScale == Vector2.One ? x : x.ScaledAbout(PivotPoint(rect, t.Pivot), t.LocalScale);
        var world = xf.Apply(rect);
        if (o.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = clip.Intersect(world);
        }
        // Only the clip ends the search here, not the object's own rectangle, because children may
        // reach outside it.
        if (!clip.Contains(p))
        {
            return null;
        }
        var children = o.ChildList;
        var group = GroupOf(o);
        var from = children.Count - 1;
        var to = 0;
        if (group is not null && group.PlacedVersion == o.Version && !group.HasUnplacedChildren && children.Count > CullAfterChildren)
        {
            // Only the slots around the point can hold it.
            children = group.Placed;
            // Undoes offset and scale to get the distance from the group's start: p.Y 300, offset
            // 100, scale 2 and rect.Y 40 give 60, so slots between 36 and 84 are tried.
            var along = group is HorizontalLayoutGroup ? ((p.X - xf.Offset.X) / xf.Scale.X) - rect.X : ((p.Y - xf.Offset.Y) / xf.Scale.Y) - rect.Y;
            to = FirstEndingAfter(group.PlacedEnd, along - CullMargin);
            from = to;
            while (from + 1 < children.Count && group.PlacedStart[from + 1] < along + CullMargin)
            {
                from++;
            }
        }
        // When no slot ends late enough, to equals the count and the loop ends at once.
        for (var i = from; i >= to && i < children.Count; i--)
        {
            if (HitIn(children[i], rect, xf, clip, p) is { } hit)
            {
                return hit;
            }
        }
        foreach (var c in o.ComponentList)
        {
            if (c is Graphic { Enabled: true, RaycastTarget: true } && world.Contains(p))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Index of the first slot ending after the position (slots are in order along the axis).</summary>
    internal static int FirstEndingAfter(List<float> ends, float position)
    {
        // Binary search, so ends must ascend. For ends 10, 20, 30 and position 20 it returns 2;
        // past the last end it returns the count.
        var lo = 0;
        var hi = ends.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (ends[mid] <= position)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    internal static Vector2 PivotPoint(in RectF r, Vector2 pivot) => new(r.X + (r.Width * pivot.X), r.Y + (r.Height * pivot.Y));

    /// <summary>
    /// Where the object is drawn, in canvas units (after the local scales of it and its parents), and the part of
    /// that left visible by the clipping masks above it.
    /// </summary>
    public (RectF Drawn, RectF Visible) ScreenRectOf(GameObject o)
    {
        var chain = new List<GameObject>();
        for (var a = o; a is not null; a = a.Parent)
        {
            chain.Add(a);
        }
        var parentRect = RectTransform.CanvasRect;
        var clip = RectTransform.CanvasRect;
        var xf = Xform.Identity;
        var world = parentRect;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var t = chain[i].Transform;
            var rect = t.RectIn(parentRect);
            if (t.LocalScale != Vector2.One)
            {
                xf = xf.ScaledAbout(PivotPoint(rect, t.Pivot), t.LocalScale);
            }
            world = xf.Apply(rect);
            // The object's own mask is left out; only its ancestors' masks narrow the visible
            // part.
            if (i > 0 && chain[i].GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip.Intersect(world);
            }
            // Passes down the unscaled rectangle, since xf already carries the scales and world
            // would apply them twice.
            parentRect = rect;
        }
        return (world, world.Intersect(clip));
    }
}
