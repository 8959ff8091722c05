using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Scene;

/// <summary>
/// The first component of each kind that drawing, hit testing and layout need, so that the frame loop does not
/// search the component list of every object it visits.
/// </summary>
internal sealed class ObjectParts
{
    public Image? Image { get; private set; }

    public Label? Label { get; private set; }

    public RectMask? Mask { get; private set; }

    public LayoutGroup? Group { get; private set; }

    public Animator? Animator { get; private set; }

    public Selectable? Control { get; private set; }

    /// <summary>More than one graphic on the object: drawing walks the whole component list.</summary>
    public bool ManyGraphics { get; private set; }

    public void Add(Component c)
    {
        switch (c)
        {
            case Image i:
                ManyGraphics |= Image is not null || Label is not null;
                Image ??= i;
                break;
            case Label l:
                ManyGraphics |= Image is not null || Label is not null;
                Label ??= l;
                break;
            case Graphic:
                ManyGraphics = true;
                break;
            case RectMask m:
                Mask ??= m;
                break;
            case LayoutGroup g:
                Group ??= g;
                break;
            case Animator a:
                Animator ??= a;
                break;
            case Selectable s:
                Control ??= s;
                break;
        }
    }
}
