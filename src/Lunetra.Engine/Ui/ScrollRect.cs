using System.Numerics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

/// <summary>
/// A scroll view: the content moves inside the viewport (this object, clipped) by drag, wheel and inertia.
/// Normalized position 0 shows the content's start (left or top), 1 its end.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content moves back inside its bounds over about this many seconds after an overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    /// <summary>Content velocity in reference pixels per second (x positive moves the content right).</summary>
    public Vector2 Velocity { get; set; }

    public bool Dragging { get; internal set; }

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public UiEvent OnBeginDrag { get; private set; } = new();

    public UiEvent OnDrag { get; private set; } = new();

    public UiEvent OnEndDrag { get; private set; } = new();

    /// <summary>
    /// Wheel notches over the view (positive toward the start). With a listener the view leaves the wheel to it,
    /// as a pager that moves a whole page per notch does; without one the wheel scrolls the content.
    /// </summary>
    public UiEvent<float> OnScroll { get; private set; } = new();

    /// <summary>How far the content can move beyond the viewport on each axis (0 when it fits).</summary>
    public Vector2 HiddenLength
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }
            var view = Transform.Rect;
            var content = Content.Rect;
            return new Vector2(Math.Max(0, content.Width - view.Width), Math.Max(0, content.Height - view.Height));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(horizontal: true);
        set => SetNormalized(horizontal: true, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(horizontal: false);
        set => SetNormalized(horizontal: false, value);
    }

    // Content that fits the view reads only 0 or 1: whether it sits past the view's start.
    private float GetNormalized(bool horizontal)
    {
        if (Content is null)
        {
            return 0;
        }
        var (viewStart, contentStart, hidden) = Axis(horizontal);
        if (hidden <= 0)
        {
            return viewStart > contentStart ? 1 : 0;
        }
        return (viewStart - contentStart) / hidden;
    }

    private void SetNormalized(bool horizontal, float value)
    {
        if (Content is null)
        {
            return;
        }
        var (viewStart, contentStart, hidden) = Axis(horizontal);
        var move = viewStart - (value * Math.Max(0, hidden)) - contentStart;
        Content.AnchoredPosition += horizontal ? new Vector2(move, 0) : new Vector2(0, move);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private (float ViewStart, float ContentStart, float Hidden) Axis(bool horizontal)
    {
        var view = Transform.Rect;
        var content = Content!.Rect;
        return horizontal
            ? (view.X, content.X, content.Width - view.Width)
            : (view.Y, content.Y, content.Height - view.Height);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected internal override void OnAttached() => Runtime.Player.CurrentOrNull?.RegisterScrollRect(this);

    protected internal override void OnCloned()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnBeginDrag = OnBeginDrag.Copy();
        OnDrag = OnDrag.Copy();
        OnEndDrag = OnEndDrag.Copy();
        OnScroll = OnScroll.Copy();
    }
}

/// <summary>Clips the drawing and the presses of the descendants to this object's rectangle.</summary>
public sealed class RectMask : Component
{
}
