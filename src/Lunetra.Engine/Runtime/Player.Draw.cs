using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

/// <summary>
/// Builds the frame's drawing back to front. Hidden subtrees are skipped whole; in a long laid-out list only
/// the children whose slots reach into the current clip are visited, so a scrolled list costs what its
/// viewport shows.
/// </summary>
public sealed partial class Player
{
    // Below this many children a plain walk is as cheap as the search.
    private const int CullAfterChildren = 8;

    // Slots this close to the clip are still visited, for children that reach a little out of their slot.
    private const float CullMargin = 24;

    private DrawList? _drawing;
    private CanvasScale _drawScale;

    /// <summary>Window pixels per reference pixel in the last frame drawn; 0 before the first (or without a window).</summary>
    public float DrawScale => _drawScale.Scale;

    /// <summary>Objects looked at by the last BuildDrawList, hidden ones included (a measure of drawing work).</summary>
    public int LastDrawVisits { get; private set; }

    public void BuildDrawList(DrawList list, Vector2 windowSize)
    {
        list.Clear();
        if (windowSize.X <= 0 || windowSize.Y <= 0)
        {
            return;
        }
        _drawing = list;
        _drawScale = CanvasScale.Fit(windowSize, ReferenceWidth, ReferenceHeight);
        LastDrawVisits = 0;
        _drawStamp++;
        var canvas = RectTransform.CanvasRect;
        list.Add(new DrawCommand(DrawKind.PushClip, _drawScale.ToWindow(canvas), Color.Transparent));
        DrawNode(Root, canvas, Xform.Identity, canvas, 1);
        DrawFocusRing();
        list.Add(new DrawCommand(DrawKind.PopClip, default, Color.Transparent));
        _drawing = null;
        ForgetUndrawnRows();
    }

    private void DrawNode(GameObject o, in RectF parentRect, in Xform x, RectF clip, float alpha)
    {
        LastDrawVisits++;
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        var t = o.Transform;
        var rect = t.RectIn(parentRect);
        var xf = t.LocalScale == Vector2.One ? x : x.ScaledAbout(PivotPoint(rect, t.Pivot), t.LocalScale);
        var world = xf.Apply(rect);
        var parts = o.Parts;
        if (parts.Animator is { Enabled: true } anim)
        {
            // An animation changes what is drawn frame by frame without telling anyone.
            SpoilRecording();
            alpha *= anim.Alpha;
            if (alpha <= 0.001f)
            {
                return;
            }
        }
        var control = parts.Control;
        if (_recording > 0 && control is not null)
        {
            _recordControls.Add(control);
        }
        if (!world.Overlaps(clip))
        {
            SpoilRecording();
        }
        else
        {
            var firstOwned = _drawing!.Commands.Count;
            var tinted = control is { Pressed: true } ? control.TargetGraphic ?? parts.Image : null;
            if (parts.ManyGraphics)
            {
                foreach (var c in o.ComponentList)
                {
                    DrawGraphic(c, rect, world, xf, clip, alpha, tinted, control);
                }
            }
            else
            {
                if (parts.Image is { } image)
                {
                    DrawGraphic(image, rect, world, xf, clip, alpha, tinted, control);
                }
                if (parts.Label is { } label)
                {
                    DrawGraphic(label, rect, world, xf, clip, alpha, tinted, control);
                }
            }
            if (_recording > 0)
            {
                var owner = _drawScale.ToWindow(world);
                for (var k = _drawing.Commands.Count - firstOwned; k > 0; k--)
                {
                    _recordOwners.Add(owner);
                }
            }
            if (control is InputField { IsFocused: true } field)
            {
                SpoilRecording();
                DrawCaret(field, alpha);
            }
        }
        var mask = parts.Mask is { Enabled: true };
        var group = parts.Group is { Enabled: true } g ? g : null;
        if (mask)
        {
            // A kept clip would not follow the outer one when shifted.
            SpoilRecording();
            clip = clip.Intersect(world);
            if (clip.Width <= 0 || clip.Height <= 0 || Covered(_drawScale.ToWindow(clip)))
            {
                return;
            }
            _drawing!.Add(new DrawCommand(DrawKind.PushClip, _drawScale.ToWindow(clip), Color.Transparent));
        }
        var children = o.ChildList;
        // A laid-out group knows its active children and their slots: inactive ones (a search showing five
        // rows of twenty thousand) and those outside the clip are not even looked at.
        if (group is not null && group.PlacedVersion == o.Version && !group.HasUnplacedChildren && children.Count > CullAfterChildren)
        {
            DrawPlaced(group, rect, xf, clip, alpha);
        }
        else
        {
            // What an opaque later sibling hides entirely is not drawn (a panel over the catalogue).
            var outer = _cover;
            var coverAt = _recording == 0 ? LastCover(children, rect, xf, clip, alpha) : -1;
            for (var i = 0; i < children.Count; i++)
            {
                if (i == coverAt)
                {
                    _cover = outer;
                }
                DrawNode(children[i], rect, xf, clip, alpha);
            }
            _cover = outer;
        }
        if (mask)
        {
            _drawing!.Add(new DrawCommand(DrawKind.PopClip, default, Color.Transparent));
        }
    }

    // Window pixels that a later opaque rectangle paints over, shrunk by a pixel for its soft edges; empty if none.
    private RectF _cover;

    // A kept drawing is complete: nothing is left out while recording.
    private bool Covered(in RectF r) =>
        _cover.Width > 0 && _recording == 0 && r.X >= _cover.X && r.Y >= _cover.Y && r.Right <= _cover.Right && r.Bottom <= _cover.Bottom;

    /// <summary>
    /// The last child drawn as a plain opaque rectangle (one colour, square corners, not scaled or animated), which
    /// becomes the cover of the children before it; -1 when there is none.
    /// </summary>
    private int LastCover(List<GameObject> children, in RectF rect, in Xform xf, in RectF clip, float alpha)
    {
        if (alpha < 1 || children.Count < 2)
        {
            return -1;
        }
        for (var i = children.Count - 1; i > 0; i--)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c.Parts.Image is not { Enabled: true, Sprite: null, Ellipse: false } img
                || img.CornerRadius > 0 || img.Color.A != 255 || c.Parts.Animator is { Enabled: true } || c.Transform.LocalScale != Vector2.One)
            {
                continue;
            }
            // Edges inside the clip are shrunk; at a clip's edge nothing beyond is drawn anyway.
            var win = _drawScale.ToWindow(xf.Apply(c.Transform.RectIn(rect)));
            var cw = _drawScale.ToWindow(clip);
            var left = win.X <= cw.X ? cw.X : win.X + 1;
            var top = win.Y <= cw.Y ? cw.Y : win.Y + 1;
            var right = win.Right >= cw.Right ? cw.Right : win.Right - 1;
            var bottom = win.Bottom >= cw.Bottom ? cw.Bottom : win.Bottom - 1;
            var shrunk = new RectF(left, top, right - left, bottom - top);
            if (shrunk.Width <= 0 || shrunk.Height <= 0)
            {
                continue;
            }
            if (_cover.Width <= 0 || (shrunk.Width * shrunk.Height) > (_cover.Width * _cover.Height))
            {
                _cover = shrunk;
            }
            return i;
        }
        return -1;
    }

    private void DrawGraphic(Component c, in RectF rect, in RectF world, in Xform xf, in RectF clip, float alpha, Graphic? tinted, Selectable? control)
    {
        switch (c)
        {
            case Image { Enabled: true } img:
                DrawImage(img, world, alpha, ReferenceEquals(img, tinted) ? control!.PressedTint : Color.White);
                break;
            case Label { Enabled: true } label:
                DrawLabel(label, rect, xf, clip, alpha);
                break;
        }
    }

    private void DrawPlaced(LayoutGroup group, in RectF rect, in Xform xf, in RectF clip, float alpha)
    {
        var horizontal = group is HorizontalLayoutGroup;
        // The clip in the group's own unscaled coordinates, along its main axis.
        float from, to;
        if (horizontal)
        {
            from = ((clip.X - xf.Offset.X) / xf.Scale.X) - rect.X - CullMargin;
            to = ((clip.Right - xf.Offset.X) / xf.Scale.X) - rect.X + CullMargin;
        }
        else
        {
            from = ((clip.Y - xf.Offset.Y) / xf.Scale.Y) - rect.Y - CullMargin;
            to = ((clip.Bottom - xf.Offset.Y) / xf.Scale.Y) - rect.Y + CullMargin;
        }
        var lo = FirstEndingAfter(group.PlacedEnd, from);
        var starts = group.PlacedStart;
        var placed = group.Placed;
        if (_recording > 0)
        {
            // A list inside a kept subtree leaves out what is outside the clip.
            SpoilRecording();
            for (var i = lo; i < placed.Count && starts[i] < to; i++)
            {
                DrawNode(placed[i], rect, xf, clip, alpha);
            }
            return;
        }
        for (var i = lo; i < placed.Count && starts[i] < to; i++)
        {
            DrawKept(placed[i], rect, xf, clip, alpha);
        }
    }

    /// <summary>
    /// A row of a long list: when nothing in it changed since it was last drawn whole, its commands are added
    /// again, shifted to where the row is now, instead of visiting its objects (a scrolled list moves, it does
    /// not change). Otherwise it is drawn and, when nothing in it was left out or can change unseen, kept.
    /// </summary>
    private void DrawKept(GameObject row, in RectF parentRect, in Xform xf, in RectF clip, float alpha)
    {
        var t = row.Transform;
        if (!row.ActiveSelf || row.IsDestroyed || t.LocalScale != Vector2.One)
        {
            DrawNode(row, parentRect, xf, clip, alpha);
            return;
        }
        var local = t.RectIn(parentRect);
        var world = xf.Apply(local);
        var origin = new Vector2(world.X * _drawScale.Scale, world.Y * _drawScale.Scale) + _drawScale.Offset;
        var drawing = _drawing!;
        if (row.DrawCache is KeptDrawing kept && kept.StillFor(row, local.Size, xf.Scale, alpha, _drawScale.Scale))
        {
            kept.Stamp = _drawStamp;
            var windowClip = _drawScale.ToWindow(clip);
            LastDrawVisits++;
            var dx = origin.X - kept.Origin.X;
            var dy = origin.Y - kept.Origin.Y;
            if (!kept.InsideAt(origin, windowClip))
            {
                // Across the clip's edge a walk leaves out what it would leave out; the rest is kept.
                kept.AddWithin(drawing, dx, dy, windowClip, this);
                return;
            }
            if (Covered(kept.ExtentAt(dx, dy)))
            {
                return;
            }
            foreach (var c in kept.Commands)
            {
                drawing.Add(c with { Bounds = new RectF(c.Bounds.X + dx, c.Bounds.Y + dy, c.Bounds.Width, c.Bounds.Height) });
            }
            return;
        }
        var first = drawing.Commands.Count;
        _recording++;
        _recordSpoiled = false;
        _recordControls.Clear();
        _recordOwners.Clear();
        DrawNode(row, parentRect, xf, clip, alpha);
        _recording--;
        var had = row.DrawCache is not null;
        row.DrawCache = _recordSpoiled || _recordOwners.Count != drawing.Commands.Count - first ? null
            : new KeptDrawing(row, local.Size, xf.Scale, alpha, _drawScale.Scale, origin, drawing.Commands.Skip(first).ToArray(),
                [.. _recordOwners], [.. _recordControls])
            { Stamp = _drawStamp };
        if (!had && row.DrawCache is not null)
        {
            _keptRows.Add(row);
        }
    }

    // Rows scrolled out of sight let go of what they kept, so a long list scrolled end to end keeps only its
    // visible rows' drawing.
    private void ForgetUndrawnRows()
    {
        var kept = 0;
        for (var i = 0; i < _keptRows.Count; i++)
        {
            var row = _keptRows[i];
            if (row.DrawCache is KeptDrawing { Stamp: var stamp } && stamp == _drawStamp && !row.IsDestroyed)
            {
                _keptRows[kept++] = row;
            }
            else
            {
                row.DrawCache = null;
            }
        }
        _keptRows.RemoveRange(kept, _keptRows.Count - kept);
    }

    private readonly List<GameObject> _keptRows = [];
    private int _drawStamp;

    private void SpoilRecording()
    {
        if (_recording > 0)
        {
            _recordSpoiled = true;
        }
    }

    private int _recording;
    private bool _recordSpoiled;
    private readonly List<Selectable> _recordControls = [];

    // Per kept command, the window rectangle of the object that drew it.
    private readonly List<RectF> _recordOwners = [];

    private sealed class KeptDrawing
    {
        private readonly int _version;
        private readonly int _drawVersion;
        private readonly Vector2 _size;
        private readonly Vector2 _scale;
        private readonly float _alpha;
        private readonly float _drawScale;
        private readonly Selectable[] _controls;
        private readonly bool[] _pressed;
        private readonly int[] _textureVersions;

        private readonly RectF[] _owners;

        public KeptDrawing(GameObject row, Vector2 size, Vector2 scale, float alpha, float drawScale, Vector2 origin, DrawCommand[] commands,
            RectF[] owners, Selectable[] controls)
        {
            _owners = owners;
            _version = row.Version;
            _drawVersion = row.DrawVersion;
            _size = size;
            _scale = scale;
            _alpha = alpha;
            _drawScale = drawScale;
            Origin = origin;
            Commands = commands;
            _controls = controls;
            _pressed = [.. controls.Select(c => c.Pressed)];
            _textureVersions = [.. commands.Select(c => c.Texture?.Version ?? 0)];
            foreach (var c in commands)
            {
                if (c.Kind is not (DrawKind.PushClip or DrawKind.PopClip))
                {
                    _extent = _extent.Width <= 0 ? c.Bounds : Union(_extent, c.Bounds);
                }
            }
        }

        private readonly RectF _extent;

        private static RectF Union(in RectF a, in RectF b)
        {
            var x = MathF.Min(a.X, b.X);
            var y = MathF.Min(a.Y, b.Y);
            return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
        }

        /// <summary>
        /// Whether everything kept, moved to the row's new place, lies inside the clip: then a walk of the objects
        /// would leave nothing out either. Rows across the clip's edges are walked.
        /// </summary>
        public bool InsideAt(Vector2 origin, in RectF clip)
        {
            // Shifted coordinates may differ from freshly computed ones in the last bits.
            const float Slack = 0.01f;
            var x = _extent.X + origin.X - Origin.X;
            var y = _extent.Y + origin.Y - Origin.Y;
            return x >= clip.X - Slack && y >= clip.Y - Slack && x + _extent.Width <= clip.Right + Slack && y + _extent.Height <= clip.Bottom + Slack;
        }

        public Vector2 Origin { get; }

        public RectF ExtentAt(float dx, float dy) => new(_extent.X + dx, _extent.Y + dy, _extent.Width, _extent.Height);

        /// <summary>
        /// Adds, moved, the commands a walk would add with this clip: those of objects that reach into it, text
        /// lines not wholly above or below it, nothing a cover hides.
        /// </summary>
        public void AddWithin(DrawList drawing, float dx, float dy, in RectF clip, Player player)
        {
            for (var i = 0; i < Commands.Length; i++)
            {
                var c = Commands[i];
                var o = _owners[i];
                var b = new RectF(c.Bounds.X + dx, c.Bounds.Y + dy, c.Bounds.Width, c.Bounds.Height);
                var owner = new RectF(o.X + dx, o.Y + dy, o.Width, o.Height);
                var text = c.Kind == DrawKind.Text;
                if (!owner.Overlaps(clip) || (text && (b.Bottom < clip.Y || b.Y > clip.Bottom)) || player.Covered(text ? b : owner))
                {
                    continue;
                }
                drawing.Add(c with { Bounds = b });
            }
        }

        /// <summary>The last drawing that used it.</summary>
        public int Stamp { get; set; }

        public DrawCommand[] Commands { get; }

        public bool StillFor(GameObject row, Vector2 size, Vector2 scale, float alpha, float drawScale)
        {
            if (row.Version != _version || row.DrawVersion != _drawVersion || size != _size || scale != _scale || alpha != _alpha
                || drawScale != _drawScale)
            {
                return false;
            }
            for (var i = 0; i < _controls.Length; i++)
            {
                if (_controls[i].Pressed != _pressed[i])
                {
                    return false;
                }
            }
            for (var i = 0; i < Commands.Length; i++)
            {
                if (Commands[i].Texture is { } tex && tex.Version != _textureVersions[i])
                {
                    return false;
                }
            }
            return true;
        }
    }

    private void DrawImage(Image img, in RectF world, float alpha, Color tint)
    {
        var s = _drawScale.Scale;
        var bounds = _drawScale.ToWindow(world);
        var color = Tint(img.Color, tint).MultiplyAlpha(alpha);
        var radius = img.CornerRadius * s;
        var border = img.BorderWidth * s;
        var borderColor = img.BorderColor.MultiplyAlpha(alpha);
        var hasBorder = border > 0 && borderColor.A > 0;
        if (Covered(bounds))
        {
            return;
        }
        if (img.Sprite?.Texture is { } tex)
        {
            if (color.A > 0)
            {
                var (dest, source) = Fit(img.Fit, bounds, tex.Width, tex.Height);
                _drawing!.Add(new DrawCommand(DrawKind.Texture, dest, color, radius, Texture: tex, Source: source));
            }
            if (hasBorder)
            {
                _drawing!.Add(new DrawCommand(DrawKind.Rect, bounds, Color.Transparent, radius, border, borderColor));
            }
            return;
        }
        if (color.A == 0 && !hasBorder)
        {
            return;
        }
        _drawing!.Add(img.Ellipse
            ? new DrawCommand(DrawKind.Ellipse, bounds, color, 0, border, borderColor)
            : new DrawCommand(DrawKind.Rect, bounds, color, radius, border, borderColor));
    }

    private static Color Tint(Color c, Color tint) =>
        tint == Color.White ? c : new Color((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), c.A);

    /// <summary>Where a picture of the given size lands in the bounds, and which part of it is shown.</summary>
    internal static (RectF Dest, RectF Source) Fit(ImageFit fit, in RectF bounds, int width, int height)
    {
        var full = new RectF(0, 0, width, height);
        if (fit == ImageFit.Stretch || width <= 0 || height <= 0 || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return (bounds, full);
        }
        var picture = width / (float)height;
        var box = bounds.Width / bounds.Height;
        if (fit == ImageFit.Contain)
        {
            var w = picture > box ? bounds.Width : bounds.Height * picture;
            var h = picture > box ? bounds.Width / picture : bounds.Height;
            return (new RectF(bounds.X + ((bounds.Width - w) / 2), bounds.Y + ((bounds.Height - h) / 2), w, h), full);
        }
        if (picture > box)
        {
            var sw = height * box;
            return (bounds, new RectF((width - sw) / 2, 0, sw, height));
        }
        var sh = width / box;
        return (bounds, new RectF(0, (height - sh) / 2, width, sh));
    }

    private static (float H, float V) AlignFactors(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0),
        TextAlign.Top => (0.5f, 0),
        TextAlign.TopRight => (1, 0),
        TextAlign.Left => (0, 0.5f),
        TextAlign.Center => (0.5f, 0.5f),
        TextAlign.Right => (1, 0.5f),
        TextAlign.BottomLeft => (0, 1),
        TextAlign.Bottom => (0.5f, 1),
        _ => (1, 1),
    };

    private void DrawLabel(Label label, in RectF rect, in Xform xf, in RectF clip, float alpha)
    {
        var color = label.Color.MultiplyAlpha(alpha);
        if (color.A == 0 || label.Text.Length == 0)
        {
            return;
        }
        var lines = TextLayout.For(label, rect.Width, _textMeasurer);
        var (hf, vf) = AlignFactors(label.Alignment);
        var step = label.FontSize * label.LineSpacing;
        var lineHeight = lines.LineHeight;
        var top = rect.Y + ((rect.Height - lines.Height) * vf);
        var fontPx = label.FontSize * xf.Scale.Y * _drawScale.Scale;
        for (var i = 0; i < lines.Lines.Length; i++)
        {
            var y = top + (i * step);
            var box = xf.Apply(new RectF(rect.X + ((rect.Width - lines.LineWidths[i]) * hf), y, lines.LineWidths[i], lineHeight));
            if (box.Bottom < clip.Y || box.Y > clip.Bottom)
            {
                SpoilRecording();
                continue;
            }
            var window = _drawScale.ToWindow(box);
            if (Covered(window))
            {
                continue;
            }
            _drawing!.Add(new DrawCommand(DrawKind.Text, window, color, Text: lines.Lines[i], FontSize: fontPx,
                Bold: label.Bold, Strikethrough: label.Strikethrough));
        }
    }

    // A blinking caret after the typed text (at the end of the last line for wrapped text).
    private void DrawCaret(InputField field, float alpha)
    {
        if (field.TextComponent is not { } label || ((int)(Time * 2) % 2) == 1 || !label.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var local = label.Transform.Rect;
        var (drawn, _) = ScreenRectOf(label.GameObject);
        var scale = local.Width > 0 ? drawn.Width / local.Width : 1;
        var lines = TextLayout.For(label, local.Width, _textMeasurer);
        var (hf, vf) = AlignFactors(label.Alignment);
        var last = Math.Max(0, lines.Lines.Length - 1);
        var lineWidth = lines.LineWidths.Length > 0 ? lines.LineWidths[last] : 0;
        var beforeCaret = lineWidth;
        if (lines.Lines.Length <= 1)
        {
            var caret = Math.Clamp(field.CaretPosition, 0, label.Text.Length);
            beforeCaret = _textMeasurer.CaretOffset(label.Text, caret, label.FontSize, label.Bold);
        }
        var blockHeight = lines.Lines.Length == 0 ? lines.LineHeight : lines.Height;
        var x = ((local.Width - lineWidth) * hf) + beforeCaret;
        var y = ((local.Height - blockHeight) * vf) + (last * label.FontSize * label.LineSpacing);
        var caretRect = new RectF(drawn.X + (x * scale), drawn.Y + (y * scale), 4 * scale, lines.LineHeight * scale);
        _drawing!.Add(new DrawCommand(DrawKind.Rect, _drawScale.ToWindow(caretRect), label.Color.MultiplyAlpha(alpha)));
    }
}
