using System.Numerics;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// What a window host needs to wait instead of ticking a still scene: how long nothing the player knows of
/// is due, and a wake-up for results posted from other threads.
/// </summary>
public sealed partial class Player
{
    private long _lastWorkFrame = -1;

    /// <summary>
    /// Seconds of game time until the player next needs a frame, at most <paramref name="limit"/>; 0 while
    /// anything moves or waits frame by frame (a held pointer, a drag, a playing animator, a scroll view in
    /// motion, a routine that yields a frame or an unknown wait, posted work or window input not yet run), or
    /// when this frame ran posted work, delayed calls or a press or key (their effects may only show in the next
    /// one). The due times it knows are delayed calls, routines waiting for seconds, the focused input's caret
    /// blink and the clocks given to <see cref="AddDueSource"/>; a request in flight posts its result, which
    /// <see cref="WaitForPosted"/> and the host's wake-up see.
    /// </summary>
    public float SecondsUntilNeeded(float limit)
    {
        if (limit <= 0 || !_posted.IsEmpty || RanWork || _queued.Count > 0
            || _pointerHeld || _pressed is not null || _dragging is not null)
        {
            return 0;
        }
        foreach (var a in _animators)
        {
            if (!a.GameObject.IsDestroyed && a.Enabled && a.IsPlaying && a.GameObject.ActiveInHierarchy)
            {
                return 0;
            }
        }
        foreach (var s in _scrollRects)
        {
            if (s.GameObject.IsDestroyed || !s.Enabled || s.Content is null || !s.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (s.Velocity != Vector2.Zero
                || Masked(s, OutOfBounds(s.Transform.Rect, s.Content.Rect, Vector2.Zero)) != Vector2.Zero)
            {
                return 0;
            }
        }
        var due = Math.Min(limit, Coroutines.SecondsUntilDue(Time));
        foreach (var source in _dueSources)
        {
            due = Math.Min(due, source());
        }
        due = Math.Min(due, Scheduler.SecondsUntilDue());
        if (_focused is not null)
        {
            // The caret blinks on every half second of game time.
            due = Math.Min(due, ((MathF.Floor(Time * 2) + 1) / 2) - Time);
        }
        return Math.Max(0, due);
    }

    /// <summary>
    /// Blocks the calling thread until work is posted (true, at once if some is queued) or the time is up.
    /// For a host that waits between frames; the work itself runs in the next tick.
    /// </summary>
    public bool WaitForPosted(TimeSpan timeout) =>
        // The semaphore's own Wait spins and yields some hundred times before it sleeps; its handle sleeps at
        // once, which is what a wait repeated thirty times a second wants. It stays set while work is queued.
        !_posted.IsEmpty || _postedSignal.AvailableWaitHandle.WaitOne(timeout);

    /// <summary>
    /// A clock the player cannot see: a behaviour that counts time down in its per-frame routine gives the seconds of
    /// game time left here, so a still window wakes for it. The count must go on in the frame it reaches 0, or the
    /// window ticks every frame.
    /// </summary>
    public void AddDueSource(Func<float> secondsLeft)
    {
        ArgumentNullException.ThrowIfNull(secondsLeft);
        _dueSources.Add(secondsLeft);
    }

    private readonly List<Func<float>> _dueSources = [];

    /// <summary>Work posted from another thread waits for the next frame.</summary>
    public bool HasPostedWork => !_posted.IsEmpty;

    /// <summary>True when this frame ran posted work or delayed calls, whose effects may only show in the next frame.</summary>
    public bool RanWork => _lastWorkFrame == FrameCount;

    // Posted work and delayed calls often only set a flag that a behaviour acts on in the next frame.
    internal void NoteWork() => _lastWorkFrame = FrameCount;
}
