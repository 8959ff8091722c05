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
    public Padding Padding { get; set; }

    public float Spacing { get; set; }
}

/// <summary>
/// Children side by side. With PageWidthFromParent each child is exactly as wide as the parent of this
/// object (the scroll view's viewport), so that one page is one child.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool PageWidthFromParent { get; set; }

    /// <summary>Children take the full inner height.</summary>
    public bool ExpandHeight { get; set; } = true;

    /// <summary>The object grows or shrinks to fit its children horizontally.</summary>
    public bool FitWidth { get; set; } = true;
}

/// <summary>Children in rows, each as wide as the inner width, each as high as its own height or preferred height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool ExpandWidth { get; set; } = true;

    /// <summary>The object grows or shrinks to fit its children vertically.</summary>
    public bool FitHeight { get; set; } = true;
}

/// <summary>Children in a grid of fixed cells, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(300, 300);

    public Vector2 CellSpacing { get; set; }

    /// <summary>0 means as many as fit the inner width.</summary>
    public int Columns { get; set; }

    public bool FitHeight { get; set; } = true;
}

/// <summary>A child's wishes to its layout group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative means "use the object's own size".</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>When set, the height follows the text of the label on this object.</summary>
    public bool HeightFromText { get; set; }

    public bool IgnoreLayout { get; set; }
}
