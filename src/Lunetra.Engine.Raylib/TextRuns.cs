using System.Globalization;
using System.Text;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// A piece of one line drawn with one font in one direction. A plain run is Latin-like text at a left-to-right
/// level with no marks: it is drawn character by character as it always was. Any other run goes through the shaper.
/// </summary>
public sealed record TextRun(int Start, int Length, byte Level, string? File, bool Shaped)
{
    public bool RightToLeft => (Level & 1) == 1;
}

/// <summary>Splits a line into runs by direction, script and the font that has its characters, in visual order.</summary>
public static class TextRuns
{
    /// <summary>
    /// Whether any character of the text needs shaping or reordering; text that needs none (the Turkish alphabet,
    /// Latin, Greek, Cyrillic, signs) keeps the direct path.
    /// </summary>
    public static bool NeedShaping(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < 0x300)
            {
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            if (NeedsShaping(cp))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A mark, a joiner, a right-to-left character or a letter of a script whose letters change by context.</summary>
    public static bool NeedsShaping(int cp)
    {
        if (cp < 0x300)
        {
            return false;
        }
        if (cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F) || ComplexScript(cp) != 0)
        {
            return true;
        }
        var category = CategoryOf(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || Bidi.ClassOf(cp) is BidiClass.R or BidiClass.AL or BidiClass.AN;
    }

    // The scripts whose letters are shaped, each with a key of its own, so a run never mixes two of them.
    private static int ComplexScript(int cp) => cp switch
    {
        >= 0x590 and <= 0x5FF or >= 0xFB1D and <= 0xFB4F => 1,                                   // Hebrew
        >= 0x600 and <= 0x6FF or >= 0x750 and <= 0x77F or >= 0x870 and <= 0x8FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => 2,                          // Arabic
        >= 0x700 and <= 0x74F or >= 0x860 and <= 0x86F => 3,                                     // Syriac
        >= 0x780 and <= 0x7BF => 4,                                                              // Thaana
        >= 0x7C0 and <= 0x7FF => 5,                                                              // N'Ko
        >= 0x900 and <= 0x97F or >= 0xA8E0 and <= 0xA8FF => 6,                                   // Devanagari
        >= 0x980 and <= 0xDFF => 7 + ((cp - 0x980) >> 7),                                        // Bengali … Sinhala
        >= 0xE00 and <= 0xE7F => 20,                                                             // Thai
        >= 0xE80 and <= 0xEFF => 21,                                                             // Lao
        >= 0xF00 and <= 0xFFF => 22,                                                             // Tibetan
        >= 0x1000 and <= 0x109F => 23,                                                           // Myanmar
        >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7FF => 24,     // Hangul
        >= 0x1780 and <= 0x17FF => 25,                                                           // Khmer
        >= 0x1800 and <= 0x18AF => 26,                                                           // Mongolian
        _ => 0,
    };

    private static UnicodeCategory CategoryOf(int cp) =>
        cp < 0x10000 ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);

    private static bool IsLetter(UnicodeCategory c) => c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
        or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;

    private static bool IsMark(UnicodeCategory c) =>
        c is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// The line's runs in the order they are shown, left to right.
    /// </summary>
    /// <param name="line">One line, already broken.</param>
    /// <param name="fileFor">The font file that has a code point (null: none has it; the primary then draws its box).</param>
    /// <param name="covers">Whether a file has a code point, so spaces and signs stay in the run around them.</param>
    public static List<TextRun> Split(string line, Func<int, string?> fileFor, Func<string, int, bool> covers)
    {
        ArgumentNullException.ThrowIfNull(line);
        var runes = new List<(int Cp, int At)>(line.Length);
        for (var i = 0; i < line.Length;)
        {
            var status = Rune.DecodeFromUtf16(line.AsSpan(i), out var rune, out var used);
            runes.Add((status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD, i));
            i += Math.Max(1, used);
        }
        var cps = runes.Select(r => r.Cp).ToArray();
        var levels = Bidi.Levels(cps, Bidi.ParagraphLevel(cps));

        // Logical runs: one level, one script, one font file.
        var runs = new List<TextRun>();
        var start = 0;
        string? file = null;
        var script = -1;
        var shaped = false;
        for (var k = 0; k < cps.Length; k++)
        {
            var cp = cps[k];
            var category = CategoryOf(cp);
            var letter = IsLetter(category);
            var mark = IsMark(category);
            var ownScript = letter ? ComplexScript(cp) : -1;
            string? ownFile;
            if (k > start && (mark || (!letter && file is not null && covers(file, cp))))
            {
                // A mark stays on its letter, and a space or a sign stays in the run that can draw it.
                ownFile = file;
            }
            else
            {
                ownFile = fileFor(cp) ?? file;
            }
            var splits = k > start && (levels[k] != levels[start] || !string.Equals(ownFile, file, StringComparison.Ordinal)
                || (ownScript >= 0 && script >= 0 && ownScript != script));
            if (splits)
            {
                runs.Add(Run(runes, line.Length, start, k, levels[start], file, shaped));
                start = k;
                script = -1;
                shaped = false;
            }
            file = ownFile;
            if (ownScript >= 0)
            {
                script = ownScript;
            }
            shaped |= NeedsShaping(cp);
        }
        if (cps.Length > 0)
        {
            runs.Add(Run(runes, line.Length, start, cps.Length, levels[start], file, shaped));
        }

        // L2 over the runs: a run's own characters come out reversed exactly when its level is odd, which the
        // shaper does for a right-to-left run.
        var order = Bidi.VisualOrder(runs.Select(r => r.Level).ToArray());
        return [.. order.Select(i => runs[i])];
    }

    private static TextRun Run(List<(int Cp, int At)> runes, int textLength, int from, int to, byte level, string? file, bool shaped)
    {
        var begin = runes[from].At;
        var end = to < runes.Count ? runes[to].At : textLength;
        return new TextRun(begin, end - begin, level, file, shaped || (level & 1) == 1);
    }
}
