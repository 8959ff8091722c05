/*
 * Holds calls that behaviours want run after a delay in game time. Schedule adds a pending handle,
 * while cancelling only changes the handle's state and leaves it in the list. Step, which
 * Player.Tick calls after the routines, removes entries that are due or no longer pending and runs
 * the valid ones. Nothing here locks the list, so calls must come from the thread that runs Tick.
 */
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Runtime;

public enum InvokeState
{
    Pending,
    Done,
    Cancelled,
}

/// <summary>A delayed call; it can be cancelled while pending.</summary>
public sealed class InvokeHandle
{
    internal InvokeHandle(Behaviour owner, string name, Action action, float due, long sequence)
    {
        Owner = owner;
        Name = name;
        Action = action;
        Due = due;
        Sequence = sequence;
    }

    public Behaviour Owner { get; }

    public string Name { get; }

    public float Due { get; }

    public InvokeState State { get; internal set; }

    internal Action Action { get; }

    internal long Sequence { get; }

    public void Cancel()
    {
        if (State == InvokeState.Pending)
        {
            State = InvokeState.Cancelled;
        }
    }
}

/// <summary>Delayed calls by name, run in due order once their game time has come.</summary>
internal sealed class Scheduler(Player player)
{
    private readonly List<InvokeHandle> _pending = [];
    private long _sequence;

    /// <summary>
    /// Cancelled calls still count until the next Step removes them.
    /// </summary>
    public int Count => _pending.Count;

    public InvokeHandle Schedule(Behaviour owner, string name, Action action, float delay)
    {
        // A negative delay counts as zero: at time 3, a delay of 2 is due at 5 and a delay of -1
        // at 3.
        var h = new InvokeHandle(owner, name, action, player.Time + Math.Max(0, delay), _sequence++);
        _pending.Add(h);
        return h;
    }

    public void Cancel(Behaviour owner, string name)
    {
        foreach (var h in _pending.Where(h => h.Owner == owner && h.Name == name))
        {
            h.Cancel();
        }
    }

    public bool IsPending(Behaviour owner, string name) =>
        _pending.Any(h => h.Owner == owner && h.Name == name && h.State == InvokeState.Pending);

    // Checked without allocating, since a long delay stays pending for many frames.
    private bool AnyDue()
    {
        foreach (var h in _pending)
        {
            // A cancelled entry also counts, so that Step removes it without waiting for its due
            // time.
            if (h.State != InvokeState.Pending || h.Due <= player.Time)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Game seconds until the earliest pending call is due (infinite when none is).</summary>
    public float SecondsUntilDue()
    {
        var due = float.PositiveInfinity;
        foreach (var h in _pending)
        {
            if (h.State == InvokeState.Pending)
            {
                due = Math.Min(due, h.Due - player.Time);
            }
        }
        return due;
    }

    public void Step()
    {
        if (!AnyDue())
        {
            return;
        }
        player.NoteWork();
        // Copied to a list so that actions can schedule more calls; a zero-delay call made by one
        // waits for the next Step. Equal due times run in scheduling order.
        var due = _pending.Where(h => h.State != InvokeState.Pending || h.Due <= player.Time)
            .OrderBy(h => h.Due).ThenBy(h => h.Sequence).ToList();
        foreach (var h in due)
        {
            _pending.Remove(h);
            // Checked again here because an earlier action in this pass may have cancelled the
            // call.
            if (h.State != InvokeState.Pending || h.Owner.GameObject.IsDestroyed)
            {
                continue;
            }
            h.State = InvokeState.Done;
            try
            {
                h.Action();
            }
            catch (Exception e) when (!player.RethrowExceptions)
            {
                player.Log($"{h.Owner.GetType().Name}.{h.Name} failed: {e}");
            }
        }
    }
}
