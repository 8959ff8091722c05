using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Scene;

/// <summary>A named node of the scene: active flag, parent, children, rect transform and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        if (parent is not null)
        {
            SetParent(parent);
        }
    }

    public string Name { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the frame loop: walking them through the interfaces would allocate.
    internal List<Component> ComponentList => _components;

    internal List<GameObject> ChildList => _children;

    /// <summary>The components the frame loop looks for, found once when they are attached.</summary>
    internal ObjectParts Parts { get; } = new();

    public RectTransform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it has not been destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf || o.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Bumped whenever something that affects layout changes; the player uses it to skip clean subtrees.</summary>
    internal int Version { get; private set; }

    /// <summary>Version and size at the last layout visit; a subtree whose both still hold is skipped.</summary>
    internal int LaidVersion { get; set; } = -1;

    internal System.Numerics.Vector2 LaidSize { get; set; } = new(-1, -1);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        MarkDirty();
    }

    /// <summary>Re-parents the object. With worldPositionStays false the local layout values are kept as they are.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of itself.");
        }
        var world = Transform.WorldPosition;
        Parent?._children.Remove(this);
        Parent?.MarkDirty();
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Transform.WorldPosition = world;
        }
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsDescendantOf(GameObject ancestor)
    {
        for (var o = Parent; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        Parts.Add(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            Player.CurrentOrNull?.Register(b);
        }
        MarkDirty();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first descendant (depth first, in child order) with the given name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
            if (child.Find(name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    public GameObject FindRequired(string name) =>
        Find(name) ?? throw new InvalidOperationException($"'{Name}' has no descendant '{name}'.");

    /// <summary>This object and every descendant, depth first, in scene order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o._children.Count - 1; i >= 0; i--)
            {
                stack.Push(o._children[i]);
            }
        }
    }

    /// <summary>Clones the template with all its descendants and components at the origin with no rotation.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null) =>
        Cloning.Clone(template, parent);

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (Player.CurrentOrNull is { } p)
        {
            p.DestroyDeferred(obj);
        }
        else
        {
            DestroyImmediate(obj);
        }
    }

    /// <summary>Destroys the object now: it leaves its parent and its behaviours stop.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroyed = true;
            foreach (var c in o._components)
            {
                c.OnDestroyed();
            }
        }
        obj.Parent?._children.Remove(obj);
        obj.Parent?.MarkDirty();
        obj.Parent = null;
    }

    /// <summary>
    /// Changes when something in the subtree is drawn differently without its layout changing (a colour, a
    /// picture, a descendant moved or scaled), which <see cref="Version"/> leaves alone.
    /// </summary>
    internal int DrawVersion { get; private set; }

    /// <summary>The drawing kept for this subtree by the player (a row of a long list).</summary>
    internal object? DrawCache { get; set; }

    /// <summary>A change to how this object is drawn (fromSelf) or to where it sits in its parent (not fromSelf).</summary>
    internal void MarkRedraw(bool fromSelf)
    {
        for (var o = fromSelf ? this : Parent; o is not null; o = o.Parent)
        {
            o.DrawVersion++;
        }
    }

    internal void MarkDirty()
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            o.Version++;
        }
    }

    internal void CopyActiveFrom(GameObject template) => _activeSelf = template._activeSelf;

    public override string ToString() => Name;

}
