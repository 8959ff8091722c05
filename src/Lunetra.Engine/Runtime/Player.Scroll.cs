using System.Numerics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

/// <summary>Scroll views: the content follows the finger, keeps moving after a flick and springs back at the ends.</summary>
public sealed partial class Player
{
    private Vector2 _dragPointerStart;

    private void BeginDrag(Vector2 p)
    {
        var delta = p - _pressPoint;
        var horizontal = MathF.Abs(delta.X) >= MathF.Abs(delta.Y);
        // A scroll view along the movement wins; else the nearest one takes the drag along its own axis, so the
        // press still turns into a drag and clicks nothing, as a finger on a list expects.
        var target = NearestScroll(_pressHit, vertical: !horizontal) ?? NearestScroll(_pressHit, vertical: horizontal);
        if (target is null)
        {
            return;
        }
        // Dragging takes the press away from the control under it: no click on release.
        CancelPress();
        _pressHit = target.GameObject;
        _dragging = target;
        target.Dragging = true;
        target.Velocity = Vector2.Zero;
        _dragContentStart = target.Content!.AnchoredPosition;
        _dragPointerStart = _pressPoint;
        _velocitySamples = 0;
        target.OnBeginDrag.Invoke();
    }

    private void DragTo(ScrollRect s, Vector2 p)
    {
        var content = s.Content!;
        var move = p - _dragPointerStart;
        if (!s.Horizontal)
        {
            move.X = 0;
        }
        if (!s.Vertical)
        {
            move.Y = 0;
        }
        var target = _dragContentStart + move;
        var view = s.Transform.Rect;
        var offset = Masked(s, OutOfBounds(view, content.Rect, target - content.AnchoredPosition));
        target += offset;
        if (offset.X != 0)
        {
            target.X -= RubberDelta(offset.X, view.Width);
        }
        if (offset.Y != 0)
        {
            target.Y -= RubberDelta(offset.Y, view.Height);
        }
        if (target != content.AnchoredPosition)
        {
            content.AnchoredPosition = target;
            s.OnValueChanged.Invoke(s.NormalizedPosition);
        }
    }

    // An axis the view does not scroll is never moved.
    private static Vector2 Masked(ScrollRect s, Vector2 v) => new(s.Horizontal ? v.X : 0, s.Vertical ? v.Y : 0);

    // The further the content is pulled past an end, the less it follows.
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>The move that brings the content (shifted by delta) back inside the viewport's bounds.</summary>
    internal static Vector2 OutOfBounds(in RectF view, in RectF content, Vector2 delta)
    {
        var x = content.X + delta.X;
        var y = content.Y + delta.Y;
        return new Vector2(AxisOffset(view.X, view.Width, x, content.Width), AxisOffset(view.Y, view.Height, y, content.Height));
    }

    private static float AxisOffset(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        // Content shorter than the viewport rests at the start.
        if (contentSize <= viewSize)
        {
            return viewMin - contentMin;
        }
        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }
        var viewMax = viewMin + viewSize;
        var contentMax = contentMin + contentSize;
        return contentMax < viewMax ? viewMax - contentMax : 0;
    }

    private void MoveScrollRects()
    {
        var removed = false;
        for (var i = 0; i < _scrollRects.Count; i++)
        {
            var s = _scrollRects[i];
            if (s.GameObject.IsDestroyed)
            {
                removed = true;
                continue;
            }
            if (!s.Enabled || s.Content is null || !s.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (s == _dragging)
            {
                SampleVelocity(s);
                continue;
            }
            FreeMove(s, DeltaTime);
        }
        if (removed)
        {
            _scrollRects.RemoveAll(s => s.GameObject.IsDestroyed);
        }
    }

    // Velocity is the content's movement over the last few frames, so a finger that stops before lifting flicks nothing.
    private void SampleVelocity(ScrollRect s)
    {
        var pos = s.Content!.AnchoredPosition;
        if (_velocitySamples == VelocityFrames)
        {
            Array.Copy(_velocityPositions, 1, _velocityPositions, 0, VelocityFrames - 1);
            Array.Copy(_velocityTimes, 1, _velocityTimes, 0, VelocityFrames - 1);
            _velocitySamples--;
        }
        _velocityPositions[_velocitySamples] = pos;
        _velocityTimes[_velocitySamples] = Time;
        _velocitySamples++;
        var span = _velocityTimes[_velocitySamples - 1] - _velocityTimes[0];
        s.Velocity = span > 0 ? (_velocityPositions[_velocitySamples - 1] - _velocityPositions[0]) / span : Vector2.Zero;
    }

    private static void FreeMove(ScrollRect s, float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        var content = s.Content!;
        var v = s.Velocity;
        var offset = Masked(s, OutOfBounds(s.Transform.Rect, content.Rect, Vector2.Zero));
        if (v == Vector2.Zero && offset == Vector2.Zero)
        {
            return;
        }
        var pos = content.AnchoredPosition;
        pos.X = MoveAxis(s.Horizontal, s, pos.X, offset.X, ref v.X, dt);
        pos.Y = MoveAxis(s.Vertical, s, pos.Y, offset.Y, ref v.Y, dt);
        s.Velocity = v;
        if (pos != content.AnchoredPosition)
        {
            content.AnchoredPosition = pos;
            s.OnValueChanged.Invoke(s.NormalizedPosition);
        }
    }

    private static float MoveAxis(bool enabled, ScrollRect s, float pos, float offset, ref float v, float dt)
    {
        if (!enabled)
        {
            v = 0;
            return pos;
        }
        if (offset != 0)
        {
            if (MathF.Abs(offset) < 0.01f)
            {
                v = 0;
                return pos + offset;
            }
            return SmoothDamp(pos, pos + offset, ref v, Math.Max(0.01f, s.Elasticity), dt);
        }
        if (!s.Inertia)
        {
            v = 0;
            return pos;
        }
        v *= MathF.Pow(s.DecelerationRate, dt);
        if (MathF.Abs(v) < 1)
        {
            v = 0;
        }
        return pos + (v * dt);
    }

    // A critically damped spring toward the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    // The wheel scrolls the nearest vertical list under the pointer, or else the nearest horizontal strip.
    private void Wheel(Vector2 p, float notches)
    {
        var hit = HitTest(p);
        var s = NearestScroll(hit, vertical: true) ?? NearestScroll(hit, vertical: false);
        if (s is not null)
        {
            ScrollBy(s, notches);
        }
    }

    private static void ScrollBy(ScrollRect s, float notches)
    {
        if (s.OnScroll.ListenerCount > 0)
        {
            s.OnScroll.Invoke(notches);
            return;
        }
        var content = s.Content!;
        var step = notches * s.ScrollSensitivity;
        var move = s.Vertical ? new Vector2(0, step) : new Vector2(step, 0);
        var offset = Masked(s, OutOfBounds(s.Transform.Rect, content.Rect, move));
        s.Velocity = Vector2.Zero;
        content.AnchoredPosition += move + offset;
        s.OnValueChanged.Invoke(s.NormalizedPosition);
    }

    private static ScrollRect? NearestScroll(GameObject? from, bool vertical)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is { Enabled: true, Content: not null } s && (vertical ? s.Vertical : s.Horizontal))
            {
                return s;
            }
        }
        return null;
    }
}
