/*
 * Checks printed packing slips in two ways. The PDF tests write a real slip to a temporary folder
 * with Write, hand it to the poppler tools through Run, and compare the text, fonts and word boxes
 * that come back. The Arabic test also turns the page into a picture and counts connected strokes
 * with Blobs, because text alone cannot show whether letters are joined. The wrap tests start no
 * process: they call the line breaking directly, with a letter count in place of a font's width.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Lunetra.App.platform.Documents;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Raylib;
using Lunetra.Window.Tests.Raylib;
using Lunetra.Window.Tests.Support;
using StbImageSharp;

namespace Lunetra.Window.Tests.Desktop;

/// <summary>The slip's text read back from the PDF: subset fonts, an unbroken address inside the page, Arabic joined.</summary>
public sealed partial class PackingSlipTextTests : IDisposable
{
    /// <summary>
    /// In points, the unit of pdftotext's boxes. Text may run to 595 - 48 = 547.
    /// </summary>
    private const float PageWidth = 595;
    private const float Margin = 48;
    /// <summary>
    /// Used both for pdftoppm and for turning points into pixels, so a word's box lands on the
    /// right part of the picture.
    /// </summary>
    private const int Dpi = 150;

    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder, and Dispose
    /// removes the PDFs and the page picture with it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lunetra-slip-text-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static FontFiles Fonts => FontLocator.Locate(null) ?? throw new InvalidOperationException(FontLocator.MissingFontMessage);

    /// <summary>
    /// Arguments go through ArgumentList, so paths need no quoting. A non-zero exit code fails the
    /// test with the tool's own error text.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(XDisplay.FindOnPath(tool)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a tool that fills the output pipe would block on writing
        // and never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + p.StandardError.ReadToEnd());
        return output;
    }

    /// <summary>
    /// Only the name and address vary. The amounts agree with each other: 3 × 49.90 + 9.90 =
    /// 159.60.
    /// </summary>
    private string Write(string name, string address)
    {
        var lines = Enumerable.Range(1, 3)
            .Select(i => new PackingSlipLine((1000 + i).ToString(CultureInfo.InvariantCulture), "Gül Yağlı Şampuan " + i, "1", "49.90", "49.90"))
            .ToList();
        var slip = new PackingSlip("Lunetra · Velmora bağımsız girişimci Derya Aksoy", "VM-2412-0042", "2026-12-24 09:30", name, "05321112233", address,
            lines, "9.90", "159.60", "Kapıda Ödeme");
        var pdf = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".pdf");
        new DesktopDocuments(Fonts, () => _root).WritePackingSlip(pdf, slip);
        return pdf;
    }

    /// <summary>Every word poppler finds, with its box in points.</summary>
    private static List<(string Text, float X0, float Y0, float X1, float Y1)> Words(string pdf) =>
        [.. WordBox().Matches(Run("pdftotext", "-bbox", pdf, "-")).Select(m => (
            System.Net.WebUtility.HtmlDecode(m.Groups[5].Value),
            float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)))];

    /// <summary>
    /// Groups 1 to 4 are the box and group 5 the text. The text is still HTML-escaped, so it holds
    /// no bare "&lt;" to end the match early, and Words decodes it afterwards.
    /// </summary>
    [GeneratedRegex("<word xMin=\"([0-9.]+)\" yMin=\"([0-9.]+)\" xMax=\"([0-9.]+)\" yMax=\"([0-9.]+)\">([^<]*)</word>")]
    private static partial Regex WordBox();

    [PopplerFact]
    public void The_fonts_are_embedded_as_subsets_a_small_part_of_the_font_files()
    {
        var pdf = Write("Işıl Öztürk", "Çiçek Sokak No: 3 Daire 5, Kuzguncuk Mahallesi, Üsküdar / İstanbul");
        // pdffonts prints two heading lines before the rows. The three "yes" in the pattern below
        // are its emb, sub and uni columns.
        var fonts = Run("pdffonts", pdf).Split('\n').Skip(2).Where(l => l.Trim().Length > 0).ToList();
        // Assert.All passes on an empty list, so a slip without fonts has to be caught here.
        Assert.NotEmpty(fonts);
        // The subset names carry a tag ("AAAAAA+DejaVuSans"), and the "sub" column says yes.
        Assert.All(fonts, f => Assert.Matches(@"^[A-Z]{6}\+\S+\s.*\byes\s+yes\s+yes\b", f));
        // One file may serve as both regular and bold. Counting it twice would double the total
        // and loosen the limit below.
        var fontBytes = new FileInfo(Fonts.Regular).Length + (Fonts.Bold == Fonts.Regular ? 0 : new FileInfo(Fonts.Bold).Length);
        var size = new FileInfo(pdf).Length;
        Assert.True(size * 10 < fontBytes, $"the slip takes {size} bytes against {fontBytes} of font files");
        // Reading the names back shows that the subset glyphs still map to the right Turkish
        // letters.
        var text = Run("pdftotext", "-layout", pdf, "-");
        Assert.Contains("Işıl Öztürk", text, StringComparison.Ordinal);
        Assert.Contains("Üsküdar / İstanbul", text, StringComparison.Ordinal);
    }

    [PopplerFact]
    public void An_address_of_150_characters_without_a_space_wraps_inside_the_page_and_is_all_there()
    {
        // The piece has 13 letters, so 12 of them give 156, cut to exactly 150.
        var unbroken = string.Concat(Enumerable.Repeat("ÇiçekSokakNo3", 12))[..150];
        var address = "Kuzguncuk Mah. " + unbroken + " Üsküdar/İstanbul";
        var words = Words(Write("Işıl Öztürk", address));
        // The limit is 547.5 pt; the half point allows for rounding in the layout and in the
        // tool's output.
        Assert.All(words, w => Assert.True(w.X1 <= PageWidth - Margin + 0.5f, $"\"{w.Text}\" ends at {w.X1:0.0} pt, past the right margin"));
        // The unbroken part comes out on consecutive lines, whole and in order.
        var pieces = words.Where(w => unbroken.Contains(w.Text, StringComparison.Ordinal) && w.Text.Length > 3).ToList();
        Assert.True(pieces.Count >= 2, "the long word was not broken over lines");
        // Joining the pieces catches a lost, doubled or swapped letter. Pieces of three letters or
        // fewer were left out, since a short word elsewhere on the slip could match by chance, so
        // a break that left such a short tail would fail here.
        Assert.Equal(unbroken, string.Concat(pieces.Select(p => p.Text)));
        Assert.Contains(words, w => w.Text == "Üsküdar/İstanbul");
    }

    [PopplerScriptFontFact("محمد", "fonts-kacst")]
    public void An_Arabic_name_is_joined_on_the_slip_and_reads_back_as_typed()
    {
        // No dots: joined, the name is one stroke; letter by letter it would be four.
        const string name = "محمد";
        var pdf = Write(name, "شارع الملك فيصل 12, Fatih / İstanbul");
        var text = Run("pdftotext", "-layout", pdf, "-");
        // pdftotext may put invisible direction marks around right-to-left text, which would break
        // a plain comparison.
        Assert.Contains(name, StripBidiMarks(text), StringComparison.Ordinal);
        // The box output may hold the letters in reading order or in left-to-right page order, so
        // both count as the name.
        var box = Assert.Single(Words(pdf), w => w.Text == name || w.Text == new string([.. name.Reverse()]));

        // With -singlefile the picture is named page.png, without a page number, which the next
        // line relies on.
        Run("pdftoppm", "-r", Dpi.ToString(CultureInfo.InvariantCulture), "-gray", "-png", "-singlefile", pdf, Path.Combine(_root, "page"));
        var page = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, "page.png")), ColorComponents.Grey);
        // 72 points make an inch, so 48 pt becomes 48 × 150 / 72 = 100 pixels. Boxes and picture
        // both count from the top left, so y needs no flipping.
        int Px(float pt) => (int)MathF.Round(pt * Dpi / 72f);
        // The two extra pixels on each side keep strokes at the box's edge from being cut off.
        Assert.Equal(1, Blobs(page, Px(box.X0) - 2, Px(box.Y0) - 2, Px(box.X1) + 2, Px(box.Y1) + 2));
    }

    private static string StripBidiMarks(string s) => new([.. s.Where(c => c is not ('\u202A' or '\u202B' or '\u202C' or '\u200E' or '\u200F'))]);

    /// <summary>Groups of touching dark pixels inside the box.</summary>
    private static int Blobs(ImageResult page, int x0, int y0, int x1, int y1)
    {
        // The picture was loaded as grey, one byte a pixel, so the index is y × width + x. The box
        // is tested first, which keeps the fill from leaking into neighbouring words; the box
        // itself must lie inside the page.
        bool Dark(int x, int y) => x >= x0 && x < x1 && y >= y0 && y < y1 && page.Data[(y * page.Width) + x] < 128;
        var seen = new HashSet<(int, int)>();
        var blobs = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Add returns false for a pixel an earlier fill reached, so a blob is counted
                // once, at its first pixel in scan order.
                if (!Dark(x, y) || !seen.Add((x, y)))
                {
                    continue;
                }
                blobs++;
                var stack = new Stack<(int X, int Y)>([(x, y)]);
                while (stack.TryPop(out var p))
                {
                    // Diagonal neighbours count as touching; otherwise a thin slanting stroke
                    // could fall into several blobs.
                    foreach (var (dx, dy) in new[] { (-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1) })
                    {
                        // Marked as seen when pushed, not when popped, so no pixel enters the
                        // stack twice.
                        if (Dark(p.X + dx, p.Y + dy) && seen.Add((p.X + dx, p.Y + dy)))
                        {
                            stack.Push((p.X + dx, p.Y + dy));
                        }
                    }
                }
            }
        }
        return blobs;
    }
}

/// <summary>The slip's address breaking, measured in letters: spaces first, then anywhere, four lines at most.</summary>
public sealed class PackingSlipWrapTests
{
    /// <summary>
    /// Counts text elements, not chars: "e" followed by U+0301 is one letter wide, though it takes
    /// two chars.
    /// </summary>
    private static float Letters(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    /// <summary>
    /// A line may be exactly as wide as the limit: "Çiçek Sokak" has 11 letters. In the last case
    /// the long word starts a line of its own and splits after 10 letters; "bbbb Üsküdar" would
    /// need 12, so "Üsküdar" moves down.
    /// </summary>
    [Theory]
    [InlineData("Çiçek Sokak No 3", 11, new[] { "Çiçek Sokak", "No 3" })]
    [InlineData("Kuzguncuk", 20, new[] { "Kuzguncuk" })]
    [InlineData("aaaaaaaaaabbbbbbbbbbccccc", 10, new[] { "aaaaaaaaaa", "bbbbbbbbbb", "ccccc" })]
    [InlineData("No 5 aaaaaaaaaabbbb Üsküdar", 10, new[] { "No 5", "aaaaaaaaaa", "bbbb", "Üsküdar" })]
    public void An_address_breaks_at_spaces_and_a_word_too_wide_where_the_line_ends(string address, float width, string[] lines)
    {
        Assert.Equal(lines, DesktopDocuments.Wrap(address, Letters, width));
    }

    [Fact]
    public void The_longest_stored_address_fits_whole_and_a_longer_text_ends_with_an_ellipsis()
    {
        // 40 × 5 = 200 letters, which fill four lines of 50 exactly. Five more must be cut, and
        // the ellipsis has to fit within the 50 as well.
        var stored = string.Concat(Enumerable.Repeat("Çiçek", 40));
        var lines = DesktopDocuments.Wrap(stored, Letters, 50).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal(stored, string.Concat(lines));

        var longer = DesktopDocuments.Wrap(stored + "Fazla", Letters, 50).ToList();
        Assert.Equal(4, longer.Count);
        Assert.EndsWith("…", longer[^1], StringComparison.Ordinal);
        Assert.All(longer, l => Assert.True(Letters(l) <= 50, $"\"{l}\" is wider than the line"));
    }

    [Fact]
    public void A_letter_is_never_parted_from_its_mark()
    {
        // Thirty letters in 60 chars, each an "e" with a separate accent, so a break placed by
        // chars could fall between the two.
        var word = string.Concat(Enumerable.Repeat("e\u0301", 30));
        var lines = DesktopDocuments.Wrap(word, Letters, 8).ToList();
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.False(l.StartsWith('\u0301'), "a line starts with a lone mark"));
        Assert.Equal(word, string.Concat(lines));
    }
}
