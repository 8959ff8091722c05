using System.Numerics;

namespace Lunetra.App.scene;

/// <summary>Small factories the screen files use to build the scene in code.</summary>
public static class Ui
{
    /// <summary>An empty object placed at (x, y) with size (w, h), measured from the parent's top-left corner.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = new GameObject(name, parent);
        Place(o, x, y, w, h);
        return o;
    }

    /// <summary>An empty object stretched over its parent with insets.</summary>
    public static GameObject Fill(GameObject parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = new GameObject(name, parent);
        o.Transform.Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>
    /// With both anchors and the pivot at zero, the position is the object's own top-left corner
    /// and SizeDelta is its full size, whatever the parent's size.
    /// </summary>
    public static void Place(GameObject o, float x, float y, float w, float h)
    {
        var t = o.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Anchors the object to the horizontal middle of its parent at height y.</summary>
    public static void CenterX(GameObject o, float y, float w, float h)
    {
        // Anchor and pivot share the middle, so no parent width is needed: in a parent 1080 wide,
        // an object 400 wide runs from 340 to 740.
        var t = o.Transform;
        t.AnchorMin = new Vector2(0.5f, 0);
        t.AnchorMax = new Vector2(0.5f, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.AnchoredPosition = new Vector2(0, y);
        t.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Reuses an Image already on the object, so a second call recolours it instead of adding
    /// another. It also overwrites the corner radius, back to 0 if none is passed, but leaves any
    /// border as it was.
    /// </summary>
    public static Image Background(GameObject o, Color color, float radius = 0)
    {
        var img = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A full-size panel with a background colour.</summary>
    public static GameObject Panel(GameObject parent, string name, Color color, float radius = 0)
    {
        var o = Fill(parent, name);
        Background(o, color, radius);
        return o;
    }

    /// <summary>
    /// Makes a new child for the picture, where Background paints the given object itself. Without
    /// a colour it is white.
    /// </summary>
    public static Image Image(GameObject parent, string name, float x, float y, float w, float h, Color? color = null, float radius = 0)
    {
        var o = Box(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.CornerRadius = radius;
        return img;
    }

    public static Label Text(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.BodySize, Color? color = null, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var o = Box(parent, name, x, y, w, h);
        return AddText(o, text, size, color, align, bold);
    }

    /// <summary>
    /// Puts the label on an existing object, which lets Button and Input stretch their texts with
    /// Fill while Text uses a fixed box. The colour is nullable because a default argument must be
    /// a constant, which Theme.Ink is not; null selects it here.
    /// </summary>
    public static Label AddText(GameObject o, string text, float size = Theme.BodySize, Color? color = null, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Theme.Ink;
        l.Alignment = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>A rounded button with a centred caption (a child named "yazi").</summary>
    public static Button Button(GameObject parent, string name, string caption, float x, float y, float w, float h,
        Color? background = null, Color? textColor = null, float size = Theme.BodySize, float radius = Theme.Radius)
    {
        var o = Box(parent, name, x, y, w, h);
        var img = Background(o, background ?? Theme.Plum, radius);
        var b = o.AddComponent<Button>();
        // The background image becomes the target graphic, which lets callers test it as an Image
        // and add a border.
        b.TargetGraphic = img;
        // An empty caption creates no child, and size and textColor then have no effect; callers
        // that want their own labels pass "" and add them. A null caption would throw here.
        if (caption.Length > 0)
        {
            var t = Fill(o, "yazi", 16, 0, 16, 0);
            AddText(t, caption, size, textColor ?? Color.White, TextAlign.Center, bold: true);
        }
        return b;
    }

    /// <summary>An input with a rounded frame, a text label and a placeholder.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, float x, float y, float w, float h,
        InputContentType type = InputContentType.Standard)
    {
        var o = Box(parent, name, x, y, w, h);
        var frame = Background(o, Color.White, 28);
        frame.BorderColor = Theme.Line;
        frame.BorderWidth = 3;
        var input = o.AddComponent<InputField>();
        input.TargetGraphic = frame;
        input.ContentType = type;
        var ph = Fill(o, "Placeholder", 36, 0, 36, 0);
        input.Placeholder = AddText(ph, placeholder, Theme.BodySize, Theme.Muted);
        // A long address stays inside the field's border (the mask clips what lies inside it), and its end is shown
        // while it is typed.
        var area = Fill(o, "Alan", 36, 0, 36, 0);
        area.AddComponent<RectMask>();
        var tx = Fill(area, "Text", 0, 0, 0, 0);
        input.TextComponent = AddText(tx, "", Theme.BodySize, Theme.Ink);
        input.TextComponent.Wrap = false;
        o.AddComponent<InputTextFit>();
        return input;
    }

    /// <summary>A toggle drawn as a round check box with a caption to its right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string caption, float x, float y, float w, float h)
    {
        var o = Box(parent, name, x, y, w, h);
        Background(o, Color.Transparent);
        var t = o.AddComponent<Toggle>();
        // Centred in the row's height: with h = 100 it starts at 14. The mark's offset of 14 is
        // likewise (72 − 44) / 2, and the caption at 100 begins 28 past the box.
        var box = Image(o, "kutu", 0, (h - 72) / 2, 72, 72, Color.White, 18);
        box.BorderColor = Theme.Plum;
        box.BorderWidth = 5;
        var mark = Image(box.GameObject, "isaret", 14, 14, 44, 44, Theme.Plum, 10);
        t.Checkmark = mark.GameObject;
        // Starts hidden; the toggle holds the mark as its Checkmark.
        mark.GameObject.SetActive(false);
        Text(o, "yazi", caption, 100, 0, w - 100, h, Theme.BodySize, Theme.Ink, TextAlign.Left);
        return t;
    }

    /// <summary>A vertically scrolling list: returns the content object that rows go into.</summary>
    public static GameObject VerticalList(GameObject parent, string name, float x, float y, float w, float h, float spacing = 24)
    {
        var view = Box(parent, name, x, y, w, h);
        view.AddComponent<RectMask>();
        Background(view, Color.Transparent);
        // Has the view's width but no height yet, as the caller adds the rows after this returns.
        var content = Box(view, "icerik", 0, 0, w, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Content = content.Transform;
        // The caller gets the content, not the masked view. The view with its background is the
        // content's Parent, which is how SearchPanel reaches that Image.
        return content;
    }
}
