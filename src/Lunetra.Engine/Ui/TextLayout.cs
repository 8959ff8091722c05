/*
 * Turns a label's text into lines that fit a given width, with the width of each line and the
 * height of the block. For first asks the result stored on the label whether it still matches; if
 * not, it has Break split the text at line feeds and hand paragraphs that are too wide to
 * WrapParagraph. WithEllipsis then shortens the last kept line when a line limit cut the text. The
 * new result replaces the stored one, so a label remembers one width at a time.
 */
using System.Text;
using Lunetra.Engine.Graphics;

namespace Lunetra.Engine.Ui;

/// <summary>A label's text broken into lines for one width and font.</summary>
internal sealed class TextLines
{
    public required string Text { get; init; }

    public required float Width { get; init; }

    public required float FontSize { get; init; }

    public required bool Bold { get; init; }

    public required bool Wrap { get; init; }

    public required int MaxLines { get; init; }

    public required float LineSpacing { get; init; }

    /// <summary>Height of one line in the measurer's font.</summary>
    public required float LineHeight { get; init; }

    public required ITextMeasurer Measurer { get; init; }

    public required string[] Lines { get; init; }

    /// <summary>
    /// Runs parallel to Lines: entry i is the measured width of line i.
    /// </summary>
    public required float[] LineWidths { get; init; }

    /// <summary>Height of the whole block: one line height plus the baseline steps.</summary>
    public required float Height { get; init; }

    /// <summary>
    /// Must compare every input that Break or BlockHeight depends on; one left out would let a
    /// stale result be reused. Floats are compared exactly, so even a tiny change in width breaks
    /// the text anew.
    /// </summary>
    public bool Fits(Label l, float width, ITextMeasurer m) =>
        Text == l.Text && Width == width && FontSize == l.FontSize && Bold == l.Bold &&
        Wrap == l.Wrap && MaxLines == l.MaxLines && LineSpacing == l.LineSpacing && ReferenceEquals(Measurer, m);
}

/// <summary>Greedy word wrapping at the label's width; overlong words break between letters; MaxLines ends with an ellipsis.</summary>
internal static class TextLayout
{
    private const string Ellipsis = "…";

    /// <summary>The label's lines at this width, from its cache when nothing changed.</summary>
    public static TextLines For(Label label, float width, ITextMeasurer measurer)
    {
        if (label.Lines is { } cached && cached.Fits(label, width, measurer))
        {
            return cached;
        }
        var lines = Break(label.Text, width, label.FontSize, label.Bold, label.Wrap, label.MaxLines, measurer);
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            widths[i] = measurer.Measure(lines[i], label.FontSize, label.Bold);
        }
        var result = new TextLines
        {
            Text = label.Text,
            Width = width,
            FontSize = label.FontSize,
            Bold = label.Bold,
            Wrap = label.Wrap,
            MaxLines = label.MaxLines,
            LineSpacing = label.LineSpacing,
            LineHeight = measurer.LineHeight(label.FontSize),
            Measurer = measurer,
            Lines = [.. lines],
            LineWidths = widths,
            Height = BlockHeight(lines.Count, label.FontSize, label.LineSpacing, measurer),
        };
        label.Lines = result;
        return result;
    }

    /// <summary>
    /// Three lines at font size 40 and spacing 1.15 give one line height plus 2 * 40 * 1.15 = 92.
    /// </summary>
    public static float BlockHeight(int lines, float fontSize, float lineSpacing, ITextMeasurer m) =>
        lines == 0 ? 0 : m.LineHeight(fontSize) + ((lines - 1) * fontSize * lineSpacing);

    /// <summary>
    /// Empty text gives no lines and so height 0, while "a\n" gives two, the second one empty.
    /// </summary>
    public static List<string> Break(string text, float width, float fontSize, bool bold, bool wrap, int maxLines, ITextMeasurer m)
    {
        var lines = new List<string>();
        if (text.Length == 0)
        {
            return lines;
        }
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (!wrap || width <= 0 || m.Measure(p, fontSize, bold) <= width)
            {
                lines.Add(p);
            }
            else
            {
                WrapParagraph(p, width, fontSize, bold, m, lines);
            }
            // One line over the limit already proves that text will be cut, so later paragraphs
            // need no measuring. A wrapped paragraph can add several lines at once, hence the
            // range removed below.
            if (maxLines > 0 && lines.Count > maxLines)
            {
                break;
            }
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = WithEllipsis(lines[^1], width, fontSize, bold, m);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float width, float fontSize, bool bold, ITextMeasurer m, List<string> lines)
    {
        var line = new StringBuilder();
        // Double spaces yield empty words, which keep the extra space inside a line but vanish at
        // its start.
        foreach (var word in p.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (m.Measure(candidate, fontSize, bold) <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (m.Measure(word, fontSize, bold) <= width)
            {
                line.Append(word);
                continue;
            }
            // A word wider than the label is cut between letters (never inside a surrogate pair); a path is cut after
            // its last "/" that fits, so a folder or a file name stays whole where it can.
            var piece = new StringBuilder();
            var e = StringInfoEnumerator(word);
            foreach (var element in e)
            {
                // With "img/icons/ho" held and no room for the next letter, the cut falls after
                // index 9: "img/icons/" becomes a line and "ho" stays. If that is still too wide,
                // the second pass cuts the whole piece. An element wider than the label is still
                // appended once the piece is empty, so the loop ends.
                var slashCut = true;
                while (piece.Length > 0 && m.Measure(piece + element, fontSize, bold) > width)
                {
                    var slash = slashCut ? piece.ToString().LastIndexOf('/') : -1;
                    var cut = slash > 0 && slash < piece.Length - 1 ? slash + 1 : piece.Length;
                    lines.Add(piece.ToString(0, cut));
                    piece.Remove(0, cut);
                    slashCut = false;
                }
                piece.Append(element);
            }
            // The rest of the cut word opens the next line, so following words can join it.
            line.Append(piece);
        }
        lines.Add(line.ToString());
    }

    /// <summary>
    /// Yields whole text elements, so a letter stays together with its combining marks.
    /// </summary>
    private static IEnumerable<string> StringInfoEnumerator(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            yield return e.GetTextElement();
        }
    }

    private static string WithEllipsis(string line, float width, float fontSize, bool bold, ITextMeasurer m)
    {
        var s = line.TrimEnd();
        // Drops one UTF-16 unit per pass, plus a high surrogate left without its partner. If
        // nothing fits, the ellipsis alone remains, even when wider than the label.
        while (s.Length > 0 && m.Measure(s + Ellipsis, fontSize, bold) > width)
        {
            s = s[..^1].TrimEnd();
            if (s.Length > 0 && char.IsHighSurrogate(s[^1]))
            {
                s = s[..^1];
            }
        }
        return s + Ellipsis;
    }
}
