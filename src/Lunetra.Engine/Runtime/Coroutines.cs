using System.Collections;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Runtime;

/// <summary>Something a routine can yield: it resumes in the first frame in which KeepWaiting is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes the routine once the given game time has passed.</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction
{
    private float? _until;

    public float Seconds { get; } = seconds;

    public bool KeepWaiting
    {
        get
        {
            var now = Player.Current.Time;
            _until ??= now + Seconds;
            return now < _until;
        }
    }

    /// <summary>The wait counts from the moment it is yielded, not from the next frame's check.</summary>
    internal void Begin(float now) => _until ??= now + Seconds;

    internal float? Until => _until;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal object? Waiting { get; private set; }

    internal long LastStepFrame { get; set; } = -1;

    internal void Stop() => IsDone = true;

    internal bool ReadyToResume()
    {
        return Waiting switch
        {
            null => true,
            IYieldInstruction y => !y.KeepWaiting,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next yield; nested routines run in place.</summary>
    internal void Step()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = top.Current;
            if (Waiting is WaitForSeconds wait)
            {
                wait.Begin(Player.Current.Time);
            }
            return;
        }
        Waiting = null;
        IsDone = true;
    }
}

internal sealed class CoroutineRunner(Player player)
{
    private readonly List<Coroutine> _running = [];

    // Routines started while stepping wait for the next frame.
    private readonly List<Coroutine> _snapshot = [];

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { LastStepFrame = player.FrameCount };
        _running.Add(c);
        c.Step();
        if (c.IsDone)
        {
            _running.Remove(c);
        }
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.Stop();
        _running.Remove(c);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running.Where(c => c.Owner == owner).ToList())
        {
            Stop(c);
        }
    }

    /// <summary>
    /// Game seconds until some routine may resume: 0 for one that resumes every frame or waits on something
    /// unknown; a wait for seconds counts down; a request or another routine ends through posted work or a
    /// frame of its own, so it sets no time (infinite when nothing constrains).
    /// </summary>
    public float SecondsUntilDue(float now)
    {
        var due = float.PositiveInfinity;
        foreach (var c in _running)
        {
            if (c.IsDone)
            {
                continue;
            }
            switch (c.Waiting)
            {
                case WaitForSeconds w:
                    due = Math.Min(due, (w.Until ?? (now + w.Seconds)) - now);
                    break;
                case Web.WebRequest { IsDone: false }:
                case Graphics.TextureLoad { IsDone: false }:
                case Coroutine { IsDone: false }:
                    break;
                default:
                    return 0;
            }
        }
        return due;
    }

    /// <summary>Resumes every routine whose wait is over; a routine resumes at most once per frame.</summary>
    public void Step()
    {
        if (_running.Count == 0)
        {
            return;
        }
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var c in _snapshot)
        {
            if (c.IsDone || c.LastStepFrame == player.FrameCount)
            {
                continue;
            }
            if (c.Owner.GameObject.IsDestroyed)
            {
                c.Stop();
                continue;
            }
            if (!c.ReadyToResume())
            {
                continue;
            }
            c.LastStepFrame = player.FrameCount;
            player.NoteWork();
            try
            {
                c.Step();
            }
            catch (Exception e) when (!player.RethrowExceptions)
            {
                player.Log($"routine of {c.Owner.GetType().Name} failed: {e}");
                c.Stop();
            }
        }
        _snapshot.Clear();
        _running.RemoveAll(c => c.IsDone);
    }
}
