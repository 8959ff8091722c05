using System.Numerics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Places the active children of its object; the children's own anchors are overridden.</summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;
    private float _spacing;

    public Padding Padding { get => _padding; set => Change(ref _padding, value); }

    public float Spacing { get => _spacing; set => Change(ref _spacing, value); }

    /// <summary>The children placed by the last layout, in order, with their extents along the main axis.</summary>
    internal List<GameObject> Placed { get; private set; } = [];

    internal List<float> PlacedStart { get; private set; } = [];

    internal List<float> PlacedEnd { get; private set; } = [];

    /// <summary>Set when an active child that the group does not place exists, so the placed list is not the whole picture.</summary>
    internal bool HasUnplacedChildren { get; set; }

    /// <summary>GameObject.Version right after the last placement; the placed list is trusted only while it holds.</summary>
    internal int PlacedVersion { get; set; } = -1;

    protected void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            GameObject?.MarkDirty();
        }
    }

    protected internal override void OnCloned()
    {
        Placed = [];
        PlacedStart = [];
        PlacedEnd = [];
        PlacedVersion = -1;
    }
}

/// <summary>
/// Children side by side. With PageWidthFromParent each child is exactly as wide as the parent of this
/// object (the scroll view's viewport), so that one page is one child.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool PageWidthFromParent { get => _pageWidthFromParent; set => Change(ref _pageWidthFromParent, value); }

    private bool _pageWidthFromParent;

    /// <summary>Children take the full inner height.</summary>
    public bool ExpandHeight { get => _expandHeight; set => Change(ref _expandHeight, value); }

    private bool _expandHeight = true;

    /// <summary>The object grows or shrinks to fit its children horizontally.</summary>
    public bool FitWidth { get => _fitWidth; set => Change(ref _fitWidth, value); }

    private bool _fitWidth = true;
}

/// <summary>Children in rows, each as wide as the inner width, each as high as its own height or preferred height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool ExpandWidth { get => _expandWidth; set => Change(ref _expandWidth, value); }

    private bool _expandWidth = true;

    /// <summary>The object grows or shrinks to fit its children vertically.</summary>
    public bool FitHeight { get => _fitHeight; set => Change(ref _fitHeight, value); }

    private bool _fitHeight = true;
}

/// <summary>Children in a grid of fixed cells, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get => _cellSize; set => Change(ref _cellSize, value); }

    private Vector2 _cellSize = new(300, 300);

    public Vector2 CellSpacing { get => _cellSpacing; set => Change(ref _cellSpacing, value); }

    private Vector2 _cellSpacing;

    /// <summary>0 means as many as fit the inner width.</summary>
    public int Columns { get => _columns; set => Change(ref _columns, value); }

    private int _columns;

    public bool FitHeight { get => _fitHeight; set => Change(ref _fitHeight, value); }

    private bool _fitHeight = true;
}

/// <summary>A child's wishes to its layout group.</summary>
public sealed class LayoutElement : Component
{
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private bool _heightFromText;
    private bool _ignoreLayout;

    /// <summary>Negative means "use the object's own size".</summary>
    public float PreferredWidth { get => _preferredWidth; set => Change(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => Change(ref _preferredHeight, value); }

    /// <summary>When set, the height follows the text of the label on this object.</summary>
    public bool HeightFromText { get => _heightFromText; set => Change(ref _heightFromText, value); }

    public bool IgnoreLayout { get => _ignoreLayout; set => Change(ref _ignoreLayout, value); }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            GameObject?.MarkDirty();
        }
    }
}
