namespace Lunetra.Engine.Scene;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;

    public RectTransform Transform => GameObject.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                GameObject?.MarkRedraw(fromSelf: true);
            }
        }
    }

    private bool _enabled = true;

    /// <summary>Sets a field that changes how the object is drawn, and says so.</summary>
    protected void Redraw<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            GameObject?.MarkRedraw(fromSelf: true);
        }
    }

    /// <summary>Called once when the component is attached to its object (also for clones).</summary>
    protected internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Called on the fresh copy after a clone: give the copy its own mutable state (event lists, buffers).
    /// References to objects inside the cloned subtree have already been remapped.
    /// </summary>
    protected internal virtual void OnCloned()
    {
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
