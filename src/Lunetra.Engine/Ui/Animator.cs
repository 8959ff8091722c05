/*
 * Tweens an object's anchored position, scale and alpha toward the targets of a named clip. Play
 * selects the state and records the current values as fallback start points; Advance then moves
 * StateTime on, and both end in Apply, which computes the eased values and writes them out. A
 * finished state stays current but writes nothing more, so the object keeps its end values until
 * other code changes them.
 */
using System.Numerics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

public enum Easing
{
    Linear,
    EaseOut,
    EaseInOut,
}

/// <summary>A named state: tweens the anchored position, scale and/or alpha over its duration.</summary>
public sealed record AnimationClip(float Duration)
{
    /// <summary>
    /// Null starts from the position held when Play was called; without ToPosition this value is
    /// ignored.
    /// </summary>
    public Vector2? FromPosition { get; init; }

    public Vector2? ToPosition { get; init; }

    public Vector2? FromScale { get; init; }

    public Vector2? ToScale { get; init; }

    public float? FromAlpha { get; init; }

    public float? ToAlpha { get; init; }

    public Easing Easing { get; init; } = Easing.EaseOut;
}

/// <summary>
/// Plays named states on its object. While Enabled is false nothing moves, so the object stays where the
/// scene (or the code) put it.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _states = [];
    private Vector2 _startPosition;
    private Vector2 _startScale;
    private float _startAlpha;

    public string? CurrentState { get; private set; }

    public float StateTime { get; internal set; }

    /// <summary>Multiplies the alpha of everything drawn below this object.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>
    /// A clip of zero duration is already over when Play returns, so this is false for it.
    /// </summary>
    public bool IsPlaying => CurrentState is not null && StateTime < _states[CurrentState].Duration;

    public void AddState(string name, AnimationClip clip) => _states[name] = clip;

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimationClip? Clip(string name) => _states.GetValueOrDefault(name);

    public void Play(string state)
    {
        if (!_states.ContainsKey(state))
        {
            throw new ArgumentException($"'{GameObject.Name}' has no animation state '{state}'.", nameof(state));
        }
        CurrentState = state;
        StateTime = 0;
        // Taken before Apply overwrites them, so replaying in mid-tween goes on from where the
        // object is unless the clip gives its own start. While disabled, these are still recorded
        // but nothing moves.
        _startPosition = Transform.AnchoredPosition;
        _startScale = Transform.LocalScale;
        _startAlpha = Alpha;
        Apply();
    }

    /// <summary>Moves the current state on by dt seconds (called by the player each frame while enabled).</summary>
    internal void Advance(float dt)
    {
        if (!Enabled || CurrentState is null)
        {
            return;
        }
        var clip = _states[CurrentState];
        if (StateTime >= clip.Duration)
        {
            return;
        }
        // Clamped so the last step lands exactly on the target: at 0.19 of 0.2 seconds, a dt of
        // 0.016 gives 0.2, not 0.206.
        StateTime = Math.Min(clip.Duration, StateTime + dt);
        Apply();
    }

    private void Apply()
    {
        if (!Enabled || CurrentState is null)
        {
            return;
        }
        var clip = _states[CurrentState];
        // Zero duration jumps straight to the end and avoids dividing by zero.
        var t = clip.Duration <= 0 ? 1 : StateTime / clip.Duration;
        // Halfway, EaseOut is already at 0.75; EaseInOut gives 0.125 at a quarter and 0.875 at
        // three quarters.
        t = clip.Easing switch
        {
            Easing.EaseOut => 1 - ((1 - t) * (1 - t)),
            Easing.EaseInOut => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            _ => t,
        };
        if (clip.ToPosition is { } to)
        {
            var from = clip.FromPosition ?? _startPosition;
            Transform.AnchoredPosition = Vector2.Lerp(from, to, t);
        }
        if (clip.ToScale is { } ts)
        {
            Transform.LocalScale = Vector2.Lerp(clip.FromScale ?? _startScale, ts, t);
        }
        if (clip.ToAlpha is { } ta)
        {
            var fa = clip.FromAlpha ?? _startAlpha;
            Alpha = fa + ((ta - fa) * t);
        }
    }

    protected internal override void OnAttached() => Runtime.Player.CurrentOrNull?.RegisterAnimator(this);

    /// <summary>
    /// A separate dictionary keeps a later AddState on one object from reaching the other; the
    /// clips themselves stay shared.
    /// </summary>
    protected internal override void OnCloned() => _states = new Dictionary<string, AnimationClip>(_states);
}
