/*
 * Checks the box that holds an order's lines: its scrolling, the height it gets between the cards
 * and the paging row, and the viewer's state once no new order is left. Each test starts with an
 * owner's app and twelve products in the static catalogue. Order and Lines build the answers,
 * OpenAsync sets them, starts the fetch and waits for its end, and DrawnNames reads from the draw
 * list which lines are really inside the box. Product 100 + k is named "Ürün k", so the number in
 * a drawn name tells which line it is.
 */
using System.Numerics;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// The viewer at the default window size: every line of a long order can be read by scrolling its lines box,
/// whose header counts them; an empty queue shows one card and nothing else of the viewer.
/// </summary>
[Collection("app")]
public sealed class ViewerLinesTests : IAsyncLifetime
{
    private static readonly Vector2 Window = new(450, 800);
    private AnswerServer _server = null!;
    private AppHarness _app = null!;

    /// <summary>
    /// The server starts first because the app's settings need its address; DisposeAsync goes the
    /// other way round, so the app is gone before its server.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await AnswerServer.StartAsync(otherwise: "");
        _app = AppHarness.Create(settings: new AppSettings { OrderServerUrl = _server.CommandUrl, ImageHost = _server.Root, OwnerServerKey = "k" },
            quiet: true, seed: 7);
        _app.Host.WindowSize = Window;
        await _app.TickSettleAsync();
        for (var k = 1; k <= 12; k++)
        {
            // The product numbers run from 101 to 112 and match those that Lines writes, which is
            // why a test can use at most twelve named lines.
            serverdeneme.urunler.Add(new uruntablosu(k, 2, 100 + k, "Ürün " + k + " Gece Yasemini Eau de Parfum 50 ml", "", "99,90", "79,90", "1", "x.jpg"));
        }
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _server.DisposeAsync();
    }

    private serverdeneme C => _app.C;

    /// <summary>
    /// Can be called again within a test: the new answers replace the old ones, and the orders
    /// already in the app stay part of the test's state.
    /// </summary>
    private async Task OpenAsync(string orders, string lines)
    {
        _server.Command("siparissorgula", orders);
        _server.Command("siparisdetaysorgula", lines);
        C.menu_siparis_goster();
        await _app.TickUntilAsync(() => !C.siparis_ziyareti_suruyor);
        C.uyaripaneli.SetActive(false);
        C.yukleniyorpaneli.SetActive(false);
        _app.Tick(2);
    }

    /// <summary>
    /// The state is the last field; the default 0 marks a new order, the kind that the viewer
    /// queues.
    /// </summary>
    private static string Order(int id, string state = "0") =>
        $"{id}@2026-12-24 07:18@Kapıda Ödeme@ZE{id}@Zeynep Kaya@05321234567@Bağdat Caddesi No 12 Kadıköy İstanbul@447.80@{state}\n";

    /// <summary>
    /// Lines(7, 2) gives "7@101@1" and "7@102@2", each with its line break, so the quantity equals
    /// the line's number.
    /// </summary>
    private static string Lines(int id, int n) =>
        string.Concat(Enumerable.Range(1, n).Select(k => $"{id}@{100 + k}@{k}\n"));

    /// <summary>The product names drawn inside the lines box, top to bottom.</summary>
    private List<string> DrawnNames()
    {
        // Draws the state as it is now; callers tick first so that a scroll or a page change is
        // already laid out.
        var list = new DrawList();
        _app.Player.BuildDrawList(list, Window);
        var scale = CanvasScale.Fit(Window, 1080, 1920);
        var box = scale.ToWindow(_app.Object("siparis_urunleri").Transform.Rect);
        // Keeps only names that lie wholly inside the box, give or take one unit, and drops the
        // caption "Ürün No". The second word is the number: "Ürün 12 Gece..." gives "12".
        return list.Commands
            .Where(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("Ürün ", StringComparison.Ordinal) && c.Text != "Ürün No")
            .Where(c => c.Bounds.Y >= box.Y - 1 && c.Bounds.Y + c.Bounds.Height <= box.Y + box.Height + 1)
            .OrderBy(c => c.Bounds.Y)
            .Select(c => c.Text!.Split(' ')[1])
            .Distinct()
            .ToList();
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public async Task Every_line_of_a_long_order_is_counted_in_the_header_and_can_be_scrolled_into_view(int n)
    {
        await OpenAsync(Order(7), Lines(7, n));

        Assert.Equal(n + " ürün", _app.Host.TextOf("siparis_urun_sayisi"));
        // Counts the cards that are switched on, including those scrolled out of the box, whereas
        // DrawnNames sees only the ones inside it.
        Assert.Equal(n, _app.Visible("siparisurunkarti").Count);
        var first = DrawnNames();
        Assert.Equal("1", first[0]);
        Assert.True(first.Count >= 2, "the box shows " + first.Count + " line(s) at once");
        Assert.True(first.Count < n, "a box this size cannot hold " + n + " lines");

        // Dragged up until it stops: the last line comes into the box, and every line was drawn on the way.
        var seen = new HashSet<string>(first);
        // The limit of 3 * n drags, 12 for four lines and 36 for twelve, makes a box that does not
        // scroll fail at the comparison below instead of looping forever.
        for (var k = 0; k < 3 * n && !seen.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture)); k++)
        {
            // The step has to stay shorter than the box, or a line could pass by between two looks
            // and be missing from seen.
            _app.Host.Drag("siparis_urunleri", 0, -110);
            _app.Tick(3);
            seen.UnionWith(DrawnNames());
        }
        // Both sides are sorted as strings, so "10" comes before "2" in each and the comparison
        // holds.
        Assert.Equal(Enumerable.Range(1, n).Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), seen.Order());

        // The next order starts at its top again.
        await OpenAsync(Order(7) + Order(8), Lines(7, n) + Lines(8, 2));
        C.sonrakisiparisigoster();
        _app.Tick(2);
        Assert.Equal("2 ürün", _app.Host.TextOf("siparis_urun_sayisi"));
        C.oncekisiparisigoster();
        _app.Tick(2);
        Assert.Equal("1", DrawnNames()[0]);
    }

    [Fact]
    public async Task The_lines_box_reaches_from_under_the_cards_to_the_paging_row_whatever_their_texts()
    {
        // Both orders have three lines, so a difference in the box's height can only come from the
        // name.
        await OpenAsync(Order(7) + Order(8).Replace("Zeynep Kaya", "Ayşegül Nur Karaoğlu Çelikbilek Şahintürk Yıldırımoğlu Kocabıyık"),
            Lines(7, 3) + Lines(8, 3));
        // These are functions and not stored values because every page change lays the viewer out
        // again.
        RectF Box() => _app.Object("siparis_urunleri").Transform.Rect;
        float CardsBottom() => _app.Object("siparis_govdesi").Transform.Rect.Bottom;
        float PagingTop() => _app.Object("sonrakisiparisigoster").Transform.Rect.Y;

        // The first fetch shows the highest ID first: the order with the name that takes two lines.
        var heights = new List<float>();
        foreach (var step in new[] { "long name", "short name" })
        {
            // In canvas units; a negative gap would mean that the box overlaps the cards.
            Assert.InRange(Box().Y - CardsBottom(), 0, 20);
            Assert.InRange(PagingTop() - Box().Bottom, 0, 20);
            Assert.True(Box().Height > 300, step + ": the box is only " + Box().Height + " high");
            heights.Add(Box().Height);
            C.sonrakisiparisigoster();
            _app.Tick(2);
        }
        // heights[0] belongs to the long name and heights[1] to the short one, so the second must
        // be the larger.
        Assert.True(heights[1] - heights[0] > 30, "the box did not give way to the name's second line: " + string.Join(", ", heights));

        // A delivered order has no action left: the row goes and the box grows into its place.
        _server.Command("siparissorgula", Order(7, state: "3"));
        C.OrderList.Show();
        await _app.TickUntilAsync(() => !C.OrderList.Loading);
        C.OrderList.Open(0);
        _app.Tick(2);
        Assert.False(_app.Host.IsVisible("siparis_islemleri"));
        Assert.True(Box().Height > heights[1] + 60, "the box kept " + Box().Height + " without the actions");
    }

    [Fact]
    public async Task When_the_last_new_order_is_moved_on_the_viewer_shows_one_card_and_none_of_its_controls()
    {
        // Without the answer "1" the move would be refused and the order would stay in the queue.
        _server.Command("siparisdurum", "1");
        await OpenAsync(Order(7), Lines(7, 4));
        Assert.False(C.Moves.NothingLeft.ActiveSelf);

        _app.Press("siparis_hazirlaniyor");
        await _app.TickUntilAsync(() => !C.Moves.Busy);
        _app.Tick(2);

        Assert.True(C.Moves.NothingLeft.ActiveSelf);
        Assert.Equal("Bekleyen yeni sipariş kalmadı.", _app.Host.TextOf("bekleyen_siparis_yok_baslik"));
        foreach (var name in new[] { "siparis_sayaci", "siparis_karti", "musteri_karti", "siparis_urun_sayisi", "fatura_irsaliye_yaz",
                     "siparisurunkarti", "oncekisiparisigoster", "siparis_sil", "sonrakisiparisigoster", "siparis_iptal" })
        {
            Assert.False(_app.Host.IsVisible(name), name + " is still shown");
        }

        // Nothing else of the viewer is drawn: only the title and the card with its texts and button.
        var list = new DrawList();
        _app.Player.BuildDrawList(list, Window);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        // "0" and "/" are what an emptied counter would still draw; searching the drawn texts also
        // catches labels that the list of names above leaves out.
        Assert.DoesNotContain("0", texts);
        Assert.DoesNotContain("/", texts);
        Assert.Contains("Tüm siparişler", texts);

        // A new order brings the whole viewer back, its lines built.
        await OpenAsync(Order(7, state: "1") + Order(9), Lines(7, 4) + Lines(9, 3));
        Assert.False(C.Moves.NothingLeft.ActiveSelf);
        Assert.Equal("3 ürün", _app.Host.TextOf("siparis_urun_sayisi"));
        Assert.Equal(3, _app.Visible("siparisurunkarti").Count);
        Assert.Equal(["1", "2"], DrawnNames().Take(2));

        _app.Press("siparis_hazirlaniyor");
        await _app.TickUntilAsync(() => !C.Moves.Busy);
        _app.Tick(2);
        Assert.True(C.Moves.NothingLeft.ActiveSelf);
        // The card's button is the way out of the empty viewer, to the list of all orders.
        _app.Press("menu_tumsiparisler_goster_2");
        _app.Tick(2);
        Assert.True(C.OrderList.Panel.ActiveSelf);
    }
}
