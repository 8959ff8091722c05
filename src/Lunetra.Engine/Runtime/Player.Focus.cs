using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// The keyboard: Tab and Shift+Tab move a visible focus through the controls a press could reach now, in reading
/// order (so an overlay or the side menu over a screen keeps the focus while it covers it), Enter and Space press
/// the focused control, the arrows move a card strip by one card and scroll lists. A press of the pointer hides
/// the focus again.
/// </summary>
public sealed partial class Player
{
    private Selectable? _keyboardFocus;

    // A control this much of the canvas is a backdrop (a scrim that closes a menu), not a place to stop.
    private const float BackdropShare = 0.9f;

    /// <summary>The control the keyboard moved to, shown with a ring; null while the pointer is used.</summary>
    public Selectable? KeyboardFocus => _keyboardFocus;

    /// <summary>The ring's colours: a dark outer line and a light inner one, so it shows on light and dark controls.</summary>
    public Color FocusRingColor { get; set; } = new(74, 35, 90);

    public Color FocusRingInnerColor { get; set; } = Color.White;

    private void HandleKey(Key key, bool shift)
    {
        if (_focused is { } f && EditKey(f, key))
        {
            if (key == Key.Enter && _keyboardFocus is null && !f.MultiLine)
            {
                // Submitting from the keyboard keeps the keyboard where it was.
                _keyboardFocus = f;
            }
            return;
        }
        switch (key)
        {
            case Key.Tab:
                MoveFocus(back: shift);
                break;
            case Key.Enter or Key.Space when _focused is null:
                PressFocused();
                break;
            case Key.Left or Key.Right when _focused is null:
                StepStrip(key == Key.Right ? -1 : 1);
                break;
            case Key.Up or Key.Down:
                ScrollList(key == Key.Up ? 1 : -1, page: false);
                break;
            case Key.PageUp or Key.PageDown:
                ScrollList(key == Key.PageUp ? 1 : -1, page: true);
                break;
        }
    }

    /// <summary>The controls Tab goes through now, in reading order: rows top to bottom, each left to right.</summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        var found = new List<(Selectable Control, RectF Rect)>();
        foreach (var o in ActiveObjects())
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Selectable { Enabled: true, Interactable: true } s && Reachable(s) is { } rect)
                {
                    found.Add((s, rect));
                }
            }
        }
        found.Sort((a, b) => CenterY(a.Rect).CompareTo(CenterY(b.Rect)));
        var order = new List<Selectable>(found.Count);
        var row = new List<(Selectable Control, RectF Rect)>();
        for (var i = 0; i < found.Count;)
        {
            // A row: what sits at the height of its first control's middle.
            var first = found[i].Rect;
            row.Clear();
            while (i < found.Count && CenterY(found[i].Rect) < first.Bottom)
            {
                row.Add(found[i]);
                i++;
            }
            row.Sort((a, b) => a.Rect.X.CompareTo(b.Rect.X));
            foreach (var (control, _) in row)
            {
                order.Add(control);
            }
        }
        return order;
    }

    private static float CenterY(in RectF r) => r.Y + (r.Height / 2);

    // Where a press on the control would land on it now, or null: hidden, clipped away, under another graphic, or a backdrop.
    private RectF? Reachable(Selectable s)
    {
        if (!s.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        var (_, visible) = ScreenRectOf(s.GameObject);
        if (visible.Width < 1 || visible.Height < 1
            || visible.Width * visible.Height >= BackdropShare * ReferenceWidth * ReferenceHeight)
        {
            return null;
        }
        ReadOnlySpan<Vector2> at = [new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f)];
        foreach (var f in at)
        {
            var p = new Vector2(visible.X + (visible.Width * f.X), visible.Y + (visible.Height * f.Y));
            if (HitTest(p) is { } hit && ControlOf(hit) == s)
            {
                return visible;
            }
        }
        return null;
    }

    private void MoveFocus(bool back)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            return;
        }
        // From the control the keyboard is on, else the input being typed in, else the control pressed last.
        var current = _keyboardFocus ?? _focused ?? SelectedObject?.GetComponent<Selectable>();
        var i = current is null ? -1 : IndexOf(order, current);
        var next = i < 0 ? (back ? order.Count - 1 : 0) : (i + (back ? -1 : 1) + order.Count) % order.Count;
        SetKeyboardFocus(order[next]);
    }

    private static int IndexOf(IReadOnlyList<Selectable> order, Selectable s)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] == s)
            {
                return i;
            }
        }
        return -1;
    }

    private void SetKeyboardFocus(Selectable s)
    {
        _keyboardFocus = s;
        if (s is InputField field)
        {
            // Ends the edit of the input left, as Tab did between inputs.
            Focus(field);
        }
        else
        {
            Deselect();
        }
    }

    private void PressFocused()
    {
        if (_keyboardFocus is { } s && s.Interactable && s.Enabled && Reachable(s) is not null)
        {
            Activate(s);
        }
    }

    // A focus on a control that went away (hidden, destroyed, switched off) goes; the next Tab starts afresh.
    private void DropLostKeyboardFocus()
    {
        if (_keyboardFocus is { } s && (s.GameObject.IsDestroyed || !s.GameObject.ActiveInHierarchy || !s.Interactable || !s.Enabled))
        {
            _keyboardFocus = null;
        }
    }

    // The card strip: one notch of its wheel is one card.
    private void StepStrip(int notches)
    {
        if (ScrollFor(vertical: false) is { } s)
        {
            ScrollBy(s, notches);
        }
    }

    private void ScrollList(int direction, bool page)
    {
        if (ScrollFor(vertical: true) is not { } s)
        {
            return;
        }
        var notches = page && s.ScrollSensitivity > 0
            ? MathF.Max(1, MathF.Floor(s.Transform.Rect.Height * 0.9f / s.ScrollSensitivity)) * direction
            : direction;
        ScrollBy(s, notches);
    }

    // The scroll view around the focused control; else the largest one a press could reach on the front screen.
    private ScrollRect? ScrollFor(bool vertical)
    {
        var from = _keyboardFocus?.GameObject ?? _focused?.GameObject;
        if (NearestScroll(from, vertical) is { } around)
        {
            return around;
        }
        ScrollRect? best = null;
        var bestArea = 0f;
        foreach (var s in _scrollRects)
        {
            if (s.GameObject.IsDestroyed || !s.Enabled || s.Content is null || !s.GameObject.ActiveInHierarchy
                || (vertical ? !s.Vertical : !s.Horizontal))
            {
                continue;
            }
            var (_, visible) = ScreenRectOf(s.GameObject);
            var area = visible.Width * visible.Height;
            if (area <= bestArea || HitTest(new Vector2(visible.X + (visible.Width / 2), visible.Y + (visible.Height / 2))) is not { } hit
                || !IsWithin(hit, s.GameObject))
            {
                continue;
            }
            best = s;
            bestArea = area;
        }
        return best;
    }

    private static RectF Grow(in RectF r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    private static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var a = o; a is not null; a = a.Parent)
        {
            if (a == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    // After the scene: a ring around the focused control, outside its edge, with the control's rounding.
    private void DrawFocusRing()
    {
        if (_keyboardFocus is not { } s || _drawing is null || Reachable(s) is not { } visible)
        {
            return;
        }
        var radius = (s.TargetGraphic as Image ?? s.GameObject.GetComponent<Image>())?.CornerRadius ?? 0;
        var scale = _drawScale.Scale;
        // At least two window pixels each, however small the window.
        var outer = MathF.Max(2, 8 * scale);
        var inner = MathF.Max(2, 3 * scale);
        var box = _drawScale.ToWindow(visible);
        // A control that reaches the canvas's edge (a menu row) gets its ring inside the canvas, over its own edge.
        var canvas = _drawScale.ToWindow(RectTransform.CanvasRect);
        var ring = Grow(box, outer + inner).Intersect(canvas);
        _drawing.Add(new DrawCommand(DrawKind.Rect, ring, Color.Transparent, (radius * scale) + outer + inner, outer, FocusRingColor));
        var light = Grow(box, inner).Intersect(Grow(ring, -outer));
        _drawing.Add(new DrawCommand(DrawKind.Rect, light, Color.Transparent, (radius * scale) + inner, inner, FocusRingInnerColor));
    }
}
