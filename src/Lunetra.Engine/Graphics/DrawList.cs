using System.Numerics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Graphics;

public enum DrawKind
{
    Rect,
    Ellipse,
    Texture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>
/// One drawing command in window pixels (after the canvas scaler). Rect: Bounds, Color, Radius, border.
/// Ellipse: Bounds, Color. Texture: Bounds (where it lands), Source (pixel rectangle of the texture), Color
/// (tint), Radius. Text: one laid-out line at Bounds.X, Bounds.Y (top of the line) with FontSize in pixels.
/// PushClip: Bounds is the new clip (already intersected with the outer one). PopClip: back to the outer clip.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Bounds,
    Color Color,
    float Radius = 0,
    float BorderWidth = 0,
    Color BorderColor = default,
    Texture2D? Texture = null,
    RectF Source = default,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    bool Strikethrough = false);

/// <summary>The frame's drawing, in back-to-front order; the host renders it as it stands.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The clear colour around the letterboxed canvas.</summary>
    public Color Background { get; set; } = Color.Black;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>
    /// Whether both lists draw the same picture: the same commands in the same order (texts compared by value,
    /// textures by identity; a texture whose pixels changed is the host's to notice) on the same background.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Background != other.Background || _commands.Count != other._commands.Count)
        {
            return false;
        }
        var mine = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        var theirs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other._commands);
        for (var i = 0; i < mine.Length; i++)
        {
            if (!mine[i].Equals(theirs[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The window area outside which this list draws the same pixels as the previous one, or null when that
    /// can be anywhere (another background, or a clip that opens or closes in the changed part). Empty when
    /// nothing changed. The commands both lists share at their start and their end draw alike; those between
    /// are bounded by where they draw in either list, as is every command whose texture has new pixels
    /// (<paramref name="pixelsChanged"/>).
    /// </summary>
    public RectF? ChangedArea(DrawList previous, Func<DrawCommand, bool> pixelsChanged)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(pixelsChanged);
        if (Background != previous.Background)
        {
            return null;
        }
        var mine = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        var theirs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(previous._commands);
        var shorter = Math.Min(mine.Length, theirs.Length);
        var head = 0;
        while (head < shorter && mine[head].Equals(theirs[head]))
        {
            head++;
        }
        var tail = 0;
        while (tail < shorter - head && mine[mine.Length - 1 - tail].Equals(theirs[theirs.Length - 1 - tail]))
        {
            tail++;
        }
        var area = default(RectF);
        // A changed part whose clips do not close within it would put the shared end under other clips.
        if (!AddReach(mine[head..^tail], ref area) || !AddReach(theirs[head..^tail], ref area))
        {
            return null;
        }
        foreach (var c in mine)
        {
            if (c.Texture is not null && pixelsChanged(c))
            {
                area = Union(area, Reach(c));
            }
        }
        return area;
    }

    private static bool AddReach(ReadOnlySpan<DrawCommand> part, ref RectF area)
    {
        var depth = 0;
        foreach (var c in part)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    depth++;
                    break;
                case DrawKind.PopClip:
                    if (--depth < 0)
                    {
                        return false;
                    }
                    break;
                default:
                    area = Union(area, Reach(c));
                    break;
            }
        }
        return depth == 0;
    }

    /// <summary>
    /// Where a command can leave pixels: its bounds and a pixel around them (soft edges); a line of text half
    /// its size around its line box (glyphs that reach past their advance or above the line).
    /// </summary>
    public static RectF Reach(in DrawCommand c)
    {
        var b = c.Bounds;
        if (!float.IsFinite(b.X) || !float.IsFinite(b.Y) || !float.IsFinite(b.Width) || !float.IsFinite(b.Height))
        {
            return default;
        }
        var m = c.Kind == DrawKind.Text ? Math.Max(1, c.FontSize / 2) : 1;
        return new RectF(b.X - m, b.Y - m, Math.Max(0, b.Width) + (2 * m), Math.Max(0, b.Height) + (2 * m));
    }

    private static RectF Union(in RectF a, in RectF b)
    {
        if (b.Width <= 0 || b.Height <= 0)
        {
            return a;
        }
        if (a.Width <= 0 || a.Height <= 0)
        {
            return b;
        }
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Makes this list a copy of the other.</summary>
    public void CopyFrom(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _commands.Clear();
        _commands.AddRange(other._commands);
        Background = other.Background;
    }
}

/// <summary>Measures text in the host's font; sizes in the same units as the font size.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text in one line at the given font size.</summary>
    float Measure(string text, float fontSize, bool bold);

    /// <summary>Height of one line at the given font size.</summary>
    float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>
    /// Where a caret after the first <paramref name="caret"/> UTF-16 units stands, from the line's left end; in
    /// right-to-left text that is not the width of what comes before it.
    /// </summary>
    float CaretOffset(string text, int caret, float fontSize, bool bold) => Measure(text[..caret], fontSize, bold);
}

/// <summary>A deterministic measurer for the headless host: every character is 0.55 em wide.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.55f);
}

/// <summary>Maps the reference canvas into a window: fits 1080×1920 by its smaller ratio and centres it.</summary>
public readonly record struct CanvasScale(float Scale, Vector2 Offset)
{
    public static CanvasScale Fit(Vector2 window, float referenceWidth, float referenceHeight)
    {
        var s = MathF.Min(window.X / referenceWidth, window.Y / referenceHeight);
        var offset = new Vector2((window.X - (referenceWidth * s)) / 2, (window.Y - (referenceHeight * s)) / 2);
        return new CanvasScale(s, offset);
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => (canvasPoint * Scale) + Offset;

    public RectF ToWindow(RectF r) => new((r.X * Scale) + Offset.X, (r.Y * Scale) + Offset.Y, r.Width * Scale, r.Height * Scale);
}
