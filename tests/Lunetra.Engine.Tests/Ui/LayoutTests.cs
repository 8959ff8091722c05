/*
 * Builds small scenes with Kit, runs frames on a headless host and checks where the layout groups
 * put their children. host.Frame() is the step that lays out: sizes set on objects take effect on
 * Transform.Rect only after it, so each change is followed by a frame before it is read. The
 * expected numbers are worked out by hand from padding, spacing and letter widths. The tests on
 * hidden rows also count text measurements, layout placements and draw visits, to show that idle
 * frames do no layout work. The last test calls TextLayout.Break directly, with no scene.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Ui;

public sealed class LayoutTests
{
    [Fact]
    public void Vertical_rows_take_their_preferred_or_text_height_and_the_group_fits_them()
    {
        var host = Kit.Host();
        var list = Kit.Box("liste", host.Player.Root, 0, 100, 1000, 10, image: false);
        var v = list.AddComponent<VerticalLayoutGroup>();
        // The order is left, top, right, bottom. The rows start at x 20 and at y 110 (the list's
        // 100 plus 10), and are 1000 - 20 - 30 = 950 wide.
        v.Padding = new Padding(20, 10, 30, 40);
        v.Spacing = 5;
        Kit.Box("sabit", list, 0, 0, 100, 80);
        // The preferred height wins over the 80 the box was made with, while the row before it,
        // with no LayoutElement, keeps its own 80.
        Kit.Box("tercih", list, 0, 0, 100, 80).AddComponent<LayoutElement>().PreferredHeight = 150;
        var text = Kit.Label("aciklama", list, "kelime kelime kelime kelime kelime kelime kelime kelime kelime");
        text.GameObject.AddComponent<LayoutElement>().HeightFromText = true;
        Kit.Box("gizli", list, 0, 0, 100, 500).SetActive(false);
        var ignored = Kit.Box("serbest", list, 7, 8, 100, 500);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        host.Frame();

        // 950 wide inner, 40 px text at 22 px a letter wraps "kelime …" (62 letters) into lines of 6 words.
        var rows = list.Children.Take(3).Select(c => c.Transform.Rect).ToArray();
        Assert.Equal(new RectF(20, 110, 950, 80), rows[0]);
        // Each row starts where the last one ended plus the spacing: 110 + 80 + 5 = 195, then 195
        // + 150 + 5 = 350.
        Assert.Equal(new RectF(20, 195, 950, 150), rows[1]);
        // Two lines: one line height (48) and one baseline step (40 × 1.15).
        var textHeight = 48 + 46;
        Assert.Equal(new RectF(20, 350, 950, textHeight), rows[2]);
        // Three rows make two gaps, 384 in all. Neither the hidden row nor the ignored one adds
        // its 500 or a gap, and the list's own starting height of 10 is replaced.
        Assert.Equal(10 + 80 + 5 + 150 + 5 + textHeight + 40, list.Transform.Rect.Height);
        Assert.Equal(new Vector2(7, 8), ignored.Transform.AnchoredPosition);

        // Changing the text alone must bring on a new layout: the short word needs one line, so
        // the row shrinks from 94 to 48.
        text.Text = "kısa";
        host.Frame();
        Assert.Equal(48, text.Transform.Rect.Height);
    }

    [Fact]
    public void Horizontal_pages_follow_the_viewport_width_and_a_grid_fills_rows()
    {
        var host = Kit.Host();
        var view = Kit.Box("gorunum", host.Player.Root, 0, 0, 900, 600);
        var strip = Kit.Box("serit", view, 0, 0, 10, 600, image: false);
        // Each page takes the width of the strip's parent, so three pages in a 900 wide view make
        // a strip of 2700, whatever width the pages or the strip were given.
        strip.AddComponent<HorizontalLayoutGroup>().PageWidthFromParent = true;
        for (var i = 0; i < 3; i++)
        {
            Kit.Box("sayfa", strip, 0, 0, 10, 10);
        }
        var grid = Kit.Box("izgara", host.Player.Root, 0, 700, 1000, 10, image: false);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(300, 200);
        g.CellSpacing = new Vector2(20, 10);
        for (var i = 0; i < 7; i++)
        {
            Kit.Box("hucre", grid, 0, 0, 1, 1);
        }
        host.Frame();
        Assert.Equal(2700, strip.Transform.Rect.Width);
        Assert.Equal([0f, 900, 1800], strip.Children.Select(c => c.Transform.Rect.X));
        Assert.All(strip.Children, c => Assert.Equal(600, c.Transform.Rect.Height));
        // Three columns fit, as 3 × 300 + 2 × 20 = 940, and a fourth would need 1260. Child 4 is
        // therefore the second cell of the second row: x = 300 + 20, y = 700 + 200 + 10.
        Assert.Equal(new RectF(320, 910, 300, 200), grid.Children[4].Transform.Rect);
        Assert.Equal(3 * 200 + 2 * 10, grid.Transform.Rect.Height);

        // Only the viewport is resized here. The strip has to notice its parent's new width by
        // itself.
        view.Transform.SizeDelta = new Vector2(1000, 600);
        host.Frame();
        Assert.Equal(3000, strip.Transform.Rect.Width);
    }

    [Fact]
    public void Hidden_rows_are_neither_laid_out_nor_measured_nor_drawn_and_are_laid_out_once_shown()
    {
        var host = Kit.Host();
        var measurer = new CountingMeasurer();
        // The counter is set before the rows exist and the panel is hidden before the first frame,
        // so a single measurement of a hidden row would show in Calls.
        host.Player.TextMeasurer = measurer;
        var panel = Kit.Box("arama", host.Player.Root, 0, 0, 1080, 1920);
        var s = Kit.Scroller(panel, 0, 0, 1080, 1920, horizontal: false);
        s.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 2000; i++)
        {
            var row = Kit.Label("satir", s.Content.GameObject, $"Ürün {i} nemlendirici krem");
            row.GameObject.AddComponent<LayoutElement>().HeightFromText = true;
        }
        panel.SetActive(false);
        host.Frame(3);
        Kit.Draw(host);
        Assert.Equal(0, measurer.Calls);
        Assert.Equal(0, host.Player.LastLayoutPlacements);
        Assert.True(host.Player.LastDrawVisits < 5);

        panel.SetActive(true);
        host.Frame();
        Assert.True(measurer.Calls >= 2000);
        // A one-line row at font size 40 is 48 high, so 2000 rows come to about 96000, well over
        // this bound.
        Assert.True(s.Content.Rect.Height > 2000 * 40);
        var measured = measurer.Calls;
        host.Frame(3);
        var list = Kit.Draw(host);
        // Nothing changed: no layout; drawing visits only the rows in the viewport.
        Assert.Equal(0, host.Player.LastLayoutPlacements);
        // The viewport shows about 1920 / 48 = 40 rows. The range leaves room for partly visible
        // rows and for the containers that are visited on the way down.
        Assert.InRange(host.Player.LastDrawVisits, 30, 80);
        Assert.InRange(list.Commands.Count(c => c.Kind == DrawKind.Text), 30, 50);
        Assert.Equal(measured, measurer.Calls);

        // Half of the scrollable 96000 - 1920 is 47040, which puts row 980 at the top and row 1000
        // in the middle of the view. Scrolling moves the content without a new layout.
        s.VerticalNormalizedPosition = 0.5f;
        host.Frame();
        list = Kit.Draw(host);
        Assert.Equal(0, host.Player.LastLayoutPlacements);
        Assert.Contains(list.Commands, c => c.Text == "Ürün 1000 nemlendirici krem");
        Assert.DoesNotContain(list.Commands, c => c.Text == "Ürün 0 nemlendirici krem");

        // A search showing three rows: the hidden ones are not visited, frame after frame.
        var rows = s.Content.GameObject.Children;
        for (var i = 3; i < rows.Count; i++)
        {
            rows[i].SetActive(false);
        }
        s.VerticalNormalizedPosition = 0;
        host.Frame(2);
        list = Kit.Draw(host);
        Assert.True(host.Player.LastDrawVisits < 15, $"{host.Player.LastDrawVisits} visits");
        Assert.Equal(["Ürün 0 nemlendirici krem", "Ürün 1 nemlendirici krem", "Ürün 2 nemlendirici krem"],
            list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void A_row_that_fits_its_own_rows_pushes_the_rows_after_it_down_in_the_same_frame()
    {
        var host = Kit.Host();
        var outer = Kit.Box("siparisler", host.Player.Root, 0, 0, 1000, 10, image: false);
        outer.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        var order = Kit.Box("siparis", outer, 0, 0, 1000, 10, image: false);
        order.AddComponent<VerticalLayoutGroup>();
        var after = Kit.Box("sonraki", outer, 0, 0, 1000, 50);
        for (var i = 0; i < 3; i++)
        {
            Kit.Box("satir", order, 0, 0, 1000, 100);
        }
        // One frame has to be enough: the inner group grows from 10 to 300 first, and only then
        // can the outer group place the row after it at 300 + 10.
        host.Frame();
        Assert.Equal(300, order.Transform.Rect.Height);
        Assert.Equal(310, after.Transform.Rect.Y);
        Assert.Equal(360, outer.Transform.Rect.Height);

        order.Children[0].SetActive(false);
        host.Frame();
        Assert.Equal(210, after.Transform.Rect.Y);
        host.Frame();
        // The frame after a change places nothing, so nested groups settle and do not keep marking
        // each other as changed.
        Assert.Equal(0, host.Player.LastLayoutPlacements);
    }

    /// <summary>
    /// Each case holds the text, the width, the line limit (0 for none) and the expected lines. A
    /// line may fill the width exactly: "bir iki üç" is 10 letters, 200 px, and fits in 200 but not
    /// in 180. The ellipsis counts as a letter, so at 140 px the last line keeps six letters before
    /// it.
    /// </summary>
    public static TheoryData<string, float, int, string[]> Wrapping => new()
    {
        { "tek satır", 1000, 0, ["tek satır"] },
        { "bir iki üç dört", 180, 0, ["bir iki", "üç dört"] },
        { "bir iki üç dört", 200, 0, ["bir iki üç", "dört"] },
        { "çokuzunbirkelime", 200, 0, ["çokuzunbir", "kelime"] },
        { "/ev/ayse/siparisler.csv", 200, 0, ["/ev/ayse/", "siparisler", ".csv"] },
        { "Kaydedildi: /ev/ayse/belgeler/liste.csv", 300, 0, ["Kaydedildi:", "/ev/ayse/", "belgeler/", "liste.csv"] },
        { "satır\nsatır", 1000, 0, ["satır", "satır"] },
        { "bir iki üç dört beş altı", 180, 2, ["bir iki", "üç dört…"] },
        { "bir iki üç dört beş altı", 140, 2, ["bir iki", "üç dör…"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Text_wraps_at_words_breaks_long_words_and_ends_cut_text_with_an_ellipsis(string text, float width, int maxLines, string[] lines)
    {
        // 20 px a letter at font size 40.
        var got = TextLayout.Break(text, width, 40, bold: false, wrap: true, maxLines, new CountingMeasurer());
        Assert.Equal(lines, got);
    }
}
