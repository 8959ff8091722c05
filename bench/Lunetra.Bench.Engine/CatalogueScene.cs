/*
 * Builds a fixed user interface tree on a headless host and measures what its frames cost, with
 * the update step and the building of the draw list timed apart. The constructor assembles the
 * whole scene and runs one untimed frame. Run then plays further frames with synthetic pointer
 * input and adds each one's cost to two running totals. The static helpers create the boxes,
 * labels and scroll areas from explicit coordinates, and a small behaviour adds per-frame script
 * work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

/// <summary>A scene shaped like the catalogue screen: bars, a strip of 12 product cards, and optionally a long search list.</summary>
internal sealed class Bench
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Handed to BuildDrawList on every frame, so the timed loop does not allocate a new list
    /// object each time.
    /// </summary>
    private readonly DrawList _list = new();
    /// <summary>
    /// Stays null when the constructor gets zero or fewer rows; the drift in Run is then skipped.
    /// </summary>
    private readonly ScrollRect? _rows;
    /// <summary>
    /// Has the same 9:16 shape as the 1080 by 1920 layout (450/1080 = 800/1920). The host, the
    /// input frames and the draw list must all see this one size.
    /// </summary>
    private readonly Vector2 _window = new(450, 800);
    private int _frame;

    /// <summary>
    /// With rows at zero, the other two arguments have no effect. Rows at or past shownRows are
    /// still created but set inactive: 200 rows with shownRows 10 leaves 190 inactive objects in
    /// the tree.
    /// </summary>
    public Bench(int rows, bool visibleList, int shownRows = int.MaxValue)
    {
        _host.Platform.EchoLog = false;
        _host.RethrowExceptions = false;
        _host.WindowSize = _window;
        var root = _host.Player.Root;
        var screen = Box("urunpaneli", root, 0, 0, 1080, 1920, Color.Hex("#FBF7F4"));
        var header = Box("ustbar", screen, 0, 0, 1080, 180, Color.Hex("#7A4E6B"));
        Text("baslik", header, "Velmora Katalog", 0, 40, 1080, 100, 56, TextAlign.Center);
        var strip = Scroller(screen, 0, 220, 1080, 1100, horizontal: true);
        var pages = strip.Content!.GameObject.AddComponent<HorizontalLayoutGroup>();
        pages.PageWidthFromParent = true;
        for (var i = 0; i < 12; i++)
        {
            Card(strip.Content.GameObject, i);
        }
        var bar = Box("bolumbar", screen, 0, 1360, 1080, 140, Color.Hex("#EFE3EA"));
        var sections = bar.AddComponent<HorizontalLayoutGroup>();
        sections.Spacing = 20;
        sections.FitWidth = false;
        for (var i = 0; i < 5; i++)
        {
            var b = Box("bolum", bar, 0, 0, 120, 120, Color.Hex("#FFFFFF"));
            b.AddComponent<Button>();
            Text("sirano", b, (i + 1).ToString(CultureInfo.InvariantCulture), 0, 0, 120, 120, 44, TextAlign.Center);
        }
        new GameObject("denetleyici", root).AddComponent<Controller>();
        if (rows > 0)
        {
            var panel = Box("aramapaneli", root, 0, 200, 1080, 1500, Color.Hex("#FFFFFF"));
            _rows = Scroller(panel, 0, 0, 1080, 1500, horizontal: false);
            _rows.Content!.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
            for (var i = 0; i < rows; i++)
            {
                var row = Box("aramasatiri", _rows.Content.GameObject, 0, 0, 1080, 110, Color.Hex("#F6F0F3"));
                row.AddComponent<Button>();
                var name = Text("urunisim", row, $"Velmora Nemlendirici Krem {i} 50 ml", 24, 10, 1032, 90, 40, TextAlign.Left);
                name.MaxLines = 2;
                row.SetActive(i < shownRows);
            }
            panel.SetActive(visibleList);
        }
        // Runs after the tree is complete and before the list is scrolled, and adds nothing to the
        // tick totals.
        _host.Frame();
        // The comparison is strict, so the list jumps to its middle with the default shownRows,
        // but keeps its starting position when shownRows equals rows.
        if (_rows is not null && visibleList && shownRows > rows)
        {
            _rows.VerticalNormalizedPosition = 0.5f;
        }
    }

    /// <summary>
    /// Reflects only the latest draw, whereas the tick totals grow over all frames.
    /// </summary>
    public int Visits => _host.Player.LastDrawVisits;

    public int Placements => _host.Player.LastLayoutPlacements;

    /// <summary>
    /// Sum in Stopwatch ticks over every Run call, never reset. Divide by Stopwatch.Frequency for
    /// seconds, and subtract an earlier reading to isolate one batch.
    /// </summary>
    public double TickTicks { get; private set; }

    public double DrawTicks { get; private set; }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // A finger hovering, and a list that drifts by a pixel, as in a slow scroll.
            _frame++;
            if (_rows is not null && _rows.GameObject.ActiveInHierarchy)
            {
                // Odd frames move by -1 and even frames by +1, so the offset returns to its start
                // after every two frames and long runs do not wander off.
                _rows.Content!.AnchoredPosition += new Vector2(0, (_frame & 1) == 0 ? 1 : -1);
            }
            // The pointer's x runs from 200 to 249 and then jumps back to 200, while y stays at
            // 400.
            _host.RunFrame(new InputFrame { WindowSize = _window, PointerPosition = new Vector2(200 + (_frame % 50), 400) });
            // Ends the update interval and starts the draw interval, so no time falls between the
            // two.
            var t1 = Stopwatch.GetTimestamp();
            _host.Player.BuildDrawList(_list, _window);
            TickTicks += t1 - t0;
            DrawTicks += Stopwatch.GetTimestamp() - t1;
        }
    }

    private static void Card(GameObject parent, int i)
    {
        var card = Box("kart", parent, 0, 0, 1080, 1100, Color.Hex("#FFFFFF"));
        var pic = Box("urunresmi", card, 140, 40, 800, 600, Color.Hex("#EEE6EA"));
        pic.GetComponent<Image>()!.CornerRadius = 32;
        Text("urunisim", card, $"Velmora Göz Kremi {i}", 60, 670, 960, 80, 48, TextAlign.Center);
        Text("urunaciklama", card, "Göz çevresi için yoğun nemlendirici, hassas ciltler için uygundur.", 60, 760, 960, 120, 36, TextAlign.Center).MaxLines = 2;
        var price = Text("urunfiyat", card, "349.90 TL", 60, 890, 960, 70, 52, TextAlign.Center);
        price.Bold = true;
        // The count label spans x 380 to 700, which leaves a gap of 20 to each 120-wide button:
        // one ends at 360, the other starts at 720.
        foreach (var (name, x) in new[] { ("azalt", 240f), ("arttir", 720f) })
        {
            var b = Box(name, card, x, 980, 120, 100, Color.Hex("#7A4E6B"));
            b.AddComponent<Button>();
            Text("isaret", b, name == "azalt" ? "-" : "+", 0, 0, 120, 100, 56, TextAlign.Center);
        }
        Text("adet", card, "1", 380, 980, 320, 100, 52, TextAlign.Center);
    }

    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h, Color color)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        // With both anchors and the pivot at zero, x and y are plain offsets from the parent's
        // zero corner and SizeDelta is the full size.
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    private static Label Text(string name, GameObject parent, string text, float x, float y, float w, float h, float size, TextAlign align)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        return l;
    }

    /// <summary>
    /// Exactly one axis scrolls. Content is assigned before returning, which is what lets callers
    /// use it with the null-forgiving operator.
    /// </summary>
    private static ScrollRect Scroller(GameObject parent, float x, float y, float w, float h, bool horizontal)
    {
        var view = Box("kaydirma", parent, x, y, w, h, Color.Transparent);
        view.AddComponent<RectMask>();
        var s = view.AddComponent<ScrollRect>();
        s.Horizontal = horizontal;
        s.Vertical = !horizontal;
        var content = new GameObject("icerik", view);
        var t = content.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(w, h);
        s.Content = t;
        return s;
    }

    /// <summary>The app's controller checks its command flags every frame.</summary>
    private sealed class Controller : Behaviour
    {
        /// <summary>
        /// Static, so all instances share it, across benches too. The first Update to see 1 resets
        /// it to 0, and one request is therefore counted once.
        /// </summary>
        public static int Flag;
        public int Served;

        public override void Update()
        {
            if (Flag == 1)
            {
                Served++;
                Flag = 0;
            }
            // Checked independently of the flag, so a frame with both adds two to Served.
            if (Input.GetKeyDown(Key.Escape))
            {
                Served++;
            }
        }
    }
}
