using System.Numerics;

namespace Lunetra.Engine.Scene;

/// <summary>An axis-aligned rectangle in canvas units (reference pixels, y grows downward).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// Anchors, pivot, anchored position and size, as in a game engine's UI, with y growing downward:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right corner.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _localScale = Vector2.One;

    internal RectTransform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    // Moving an object changes no size, so it leaves layout alone (a scrolled list is not laid out again).
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Move(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Scale about the pivot; used by animations (a pop-in) and drawn, not laid out.</summary>
    public Vector2 LocalScale { get => _localScale; set => Move(ref _localScale, value); }

    /// <summary>Stretches the object over its parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>The rectangle of the parent this one is laid out in; the canvas for a root.</summary>
    public RectF ParentRect => GameObject.Parent?.Transform.Rect ?? CanvasRect;

    /// <summary>The canvas rectangle roots are laid out in; set by the player from the canvas scaler.</summary>
    public static RectF CanvasRect { get; set; } = new(0, 0, 1080, 1920);

    /// <summary>The object's rectangle in canvas units, unscaled.</summary>
    public RectF Rect => RectIn(ParentRect);

    /// <summary>The rectangle this transform takes inside the given parent rectangle.</summary>
    internal RectF RectIn(in RectF p)
    {
        var minX = p.X + (p.Width * _anchorMin.X);
        var maxX = p.X + (p.Width * _anchorMax.X);
        var minY = p.Y + (p.Height * _anchorMin.Y);
        var maxY = p.Y + (p.Height * _anchorMax.Y);
        var w = maxX - minX + _sizeDelta.X;
        var h = maxY - minY + _sizeDelta.Y;
        var refX = minX + ((maxX - minX) * _pivot.X);
        var refY = minY + ((maxY - minY) * _pivot.Y);
        var pivotX = refX + _anchoredPosition.X;
        var pivotY = refY + _anchoredPosition.Y;
        return new RectF(pivotX - (w * _pivot.X), pivotY - (h * _pivot.Y), w, h);
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Position of the pivot in canvas units.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var r = Rect;
            return new Vector3(r.X + (r.Width * _pivot.X), r.Y + (r.Height * _pivot.Y), 0);
        }
        set
        {
            var now = WorldPosition;
            AnchoredPosition += new Vector2(value.X - now.X, value.Y - now.Y);
        }
    }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _localScale = o._localScale;
    }

    // Not a layout change, but the drawing of every ancestor's subtree is no longer what it was.
    private void Move(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            GameObject.MarkRedraw(fromSelf: false);
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            GameObject.MarkDirty();
        }
    }
}
