namespace Lunetra.App.scene;

/// <summary>
/// Keeps the owner's viewer in shape from frame to frame. With no order to show only the empty card is drawn
/// (the lines box folded to no height). Otherwise the lines' header counts the lines, the actions' row goes
/// when no action is left, the lines box reaches from under the cards (as tall as their texts made them) down
/// to the paging row, and it starts at the top for every new order.
/// </summary>
internal sealed class OrderViewerLayout : Behaviour
{
    private const float Gap = 12;

    public GameObject Content = null!;
    public GameObject Body = null!;
    public GameObject Lines = null!;
    public GameObject Empty = null!;
    public GameObject Actions = null!;
    public Label Count = null!;

    /// <summary>The order on the viewer, or null.</summary>
    public Func<siparislertablosu?> Shown = () => null;

    /// <summary>Where the lines box ends, in the panel's reference pixels.</summary>
    public float LinesBottom;

    private string _shownId = "";
    private int _shownLines = -1;

    public override void Update()
    {
        var empty = Empty.ActiveSelf;
        Content.SetActive(!empty);
        var t = Lines.Transform;
        if (empty)
        {
            _shownId = "";
            if (t.SizeDelta.Y != 0)
            {
                Ui.Place(Lines, t.AnchoredPosition.X, t.AnchoredPosition.Y, t.SizeDelta.X, 0);
            }
            return;
        }
        // A delivered or cancelled order has nothing left to do: its row of actions gives its room to the lines.
        var anyAction = false;
        foreach (var b in Actions.Children)
        {
            anyAction |= b.ActiveSelf;
        }
        Actions.SetActive(anyAction);
        var o = Shown();
        var n = o?.productlist.Count ?? 0;
        if (n != _shownLines)
        {
            _shownLines = n;
            Count.Text = n.ToString(CultureInfo.InvariantCulture) + " ürün";
        }
        var id = o?.siparisID ?? "";
        if (id != _shownId)
        {
            _shownId = id;
            if (Lines.GetComponent<ScrollRect>() is { } scroll)
            {
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = 0;
            }
        }
        // The cards were laid out at the end of the last frame; a change since then is followed a frame later.
        var top = Body.Transform.Rect.Bottom - GameObject.Transform.Rect.Y + Gap;
        if (t.AnchoredPosition.Y != top || t.SizeDelta.Y != LinesBottom - top)
        {
            Ui.Place(Lines, t.AnchoredPosition.X, top, t.SizeDelta.X, Math.Max(0, LinesBottom - top));
        }
    }
}
