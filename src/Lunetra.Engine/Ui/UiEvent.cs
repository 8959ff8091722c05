/*
 * Keeps callbacks in the order added and calls them in turn, without a value or with one;
 * ScrollRect replaces its events with Copy when cloned, so the two objects' lists then change
 * independently.
 */
namespace Lunetra.Engine.Ui;

/// <summary>A list of listeners, like a scene editor's event slot. Each clone gets its own copy.</summary>
public sealed class UiEvent
{
    private List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates over a snapshot, so a listener may add or remove listeners during the call;
        // such changes take effect from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            l();
        }
    }

    internal UiEvent Copy() => new() { _listeners = [.. _listeners] };
}

public sealed class UiEvent<T>
{
    private List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            l(value);
        }
    }

    internal UiEvent<T> Copy() => new() { _listeners = [.. _listeners] };
}
