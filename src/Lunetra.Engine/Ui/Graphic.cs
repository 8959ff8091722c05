using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

/// <summary>Something drawn in the object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get => _color; set => Redraw(ref _color, value); }

    private Color _color = Color.White;

    /// <summary>Whether presses land on this graphic (and so on the controls of its object and parents).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageFit
{
    /// <summary>The picture fills the rectangle exactly.</summary>
    Stretch,

    /// <summary>The whole picture is shown, keeping its aspect ratio.</summary>
    Contain,

    /// <summary>The rectangle is covered, keeping the aspect ratio and cropping the rest.</summary>
    Cover,
}

/// <summary>A colour or a picture, optionally with rounded corners and a border.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get => _sprite; set => Redraw(ref _sprite, value); }

    public float CornerRadius { get => _cornerRadius; set => Redraw(ref _cornerRadius, value); }

    public ImageFit Fit { get => _fit; set => Redraw(ref _fit, value); }

    public Color BorderColor { get => _borderColor; set => Redraw(ref _borderColor, value); }

    public float BorderWidth { get => _borderWidth; set => Redraw(ref _borderWidth, value); }

    /// <summary>A circle-ish shape drawn instead of the rectangle (badges, dots).</summary>
    public bool Ellipse { get => _ellipse; set => Redraw(ref _ellipse, value); }

    private Sprite? _sprite;
    private float _cornerRadius;
    private ImageFit _fit = ImageFit.Stretch;
    private Color _borderColor = Color.Transparent;
    private float _borderWidth;
    private bool _ellipse;
}

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text label: size, colour, alignment, wrapping; any Unicode letters the font has.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (_text != v)
            {
                _text = v;
                GameObject?.MarkDirty();
            }
        }
    }

    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value); }

    public TextAlign Alignment { get => _alignment; set => Redraw(ref _alignment, value); }

    private TextAlign _alignment = TextAlign.Left;

    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }

    public bool Bold { get => _bold; set => Change(ref _bold, value); }

    public bool Strikethrough { get => _strikethrough; set => Redraw(ref _strikethrough, value); }

    private bool _strikethrough;

    /// <summary>Lines beyond this are cut with an ellipsis; 0 means no limit.</summary>
    public int MaxLines { get => _maxLines; set => Change(ref _maxLines, value); }

    /// <summary>Distance between baselines in font sizes.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>The last wrapping, kept until the text, the width or the font changes.</summary>
    internal TextLines? Lines { get; set; }

    private float _fontSize = 40;
    private bool _wrap = true;
    private bool _bold;
    private int _maxLines;
    private float _lineSpacing = 1.15f;

    // What changes the wrapped height of the text changes the layout.
    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            GameObject?.MarkDirty();
        }
    }
}
