using System.Globalization;
using System.Text;

namespace Lunetra.Engine.Raylib;

/// <summary>The bidirectional character types the line reordering tells apart.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
}

/// <summary>
/// The Unicode bidirectional algorithm for one line of plain text, as names and addresses need it: the paragraph
/// direction from its first strong letter, the weak and neutral rules, the implicit levels and the reordering of
/// the line. Explicit embeddings, overrides and isolates are not followed (their controls are ignored), since
/// typed names and addresses do not carry them.
/// </summary>
public static class Bidi
{
    /// <summary>The class of a code point, from the Unicode data's ranges for the scripts that change it.</summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029:
                return BidiClass.B;
            case '\t' or 0x0B or 0x1F:
                return BidiClass.S;
            case ' ' or 0x0C or 0x1680 or (>= 0x2000 and <= 0x200A) or 0x2028 or 0x205F or 0x3000:
                return BidiClass.WS;
            case (>= '0' and <= '9') or 0xB2 or 0xB3 or 0xB9 or (>= 0x6F0 and <= 0x6F9) or 0x2070 or (>= 0x2074 and <= 0x2079)
                or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19):
                return BidiClass.EN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 or 0x609 or 0x60A or 0x66A or (>= 0x2030 and <= 0x2034)
                or (>= 0x20A0 and <= 0x20CF) or 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A or (>= 0xFF03 and <= 0xFF05):
                return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x60C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E
                or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case (>= 0x600 and <= 0x605) or (>= 0x660 and <= 0x669) or 0x66B or 0x66C or 0x6DD or 0x890 or 0x891 or 0x8E2:
                return BidiClass.AN;
            case 0x200E:
                return BidiClass.L;
            case 0x200F:
                return BidiClass.R;
            case 0x61C:
                return BidiClass.AL;
            case (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or (>= 0x200B and <= 0x200D) or (>= 0x2060 and <= 0x2064)
                or 0xAD or 0xFEFF:
                return BidiClass.BN;
        }
        var category = cp < 0x10000 ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (category)
        {
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeCategory.Control or UnicodeCategory.Format:
                return BidiClass.BN;
        }
        if (IsArabicLetterRange(cp))
        {
            return BidiClass.AL;
        }
        if (cp is (>= 0x590 and <= 0x5FF) or (>= 0x7C0 and <= 0x85F) or (>= 0xFB1D and <= 0xFB4F) or (>= 0x10800 and <= 0x10FFF)
            or (>= 0x1E800 and <= 0x1EFFF))
        {
            return BidiClass.R;
        }
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse => BidiClass.L,
            _ => BidiClass.ON,
        };
    }

    // Arabic, Syriac, Thaana and their supplements and presentation forms (unassigned places there default to AL too).
    private static bool IsArabicLetterRange(int cp) => cp is (>= 0x600 and <= 0x7BF) or (>= 0x860 and <= 0x8FF)
        or (>= 0xFB50 and <= 0xFDCF) or (>= 0xFDF0 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or (>= 0x10D00 and <= 0x10D3F)
        or (>= 0x10EC0 and <= 0x10EFF) or (>= 0x10F30 and <= 0x10F6F) or (>= 0x1EC70 and <= 0x1ECBF) or (>= 0x1ED00 and <= 0x1ED4F)
        or (>= 0x1EE00 and <= 0x1EEFF);

    /// <summary>0 for a left-to-right paragraph, 1 when its first strong letter is right to left.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<int> codePoints)
    {
        foreach (var cp in codePoints)
        {
            switch (ClassOf(cp))
            {
                case BidiClass.L:
                    return 0;
                case BidiClass.R or BidiClass.AL:
                    return 1;
            }
        }
        return 0;
    }

    /// <summary>The embedding level of every code point of one line, after the rules up to the line's own (L1).</summary>
    public static byte[] Levels(ReadOnlySpan<int> codePoints, byte paragraphLevel)
    {
        var n = codePoints.Length;
        var original = new BidiClass[n];
        for (var i = 0; i < n; i++)
        {
            original[i] = ClassOf(codePoints[i]);
        }
        // Boundary neutrals drop out of the weak and neutral rules (X9) and take a neighbour's level at the end.
        var kept = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            if (original[i] != BidiClass.BN)
            {
                kept.Add(i);
            }
        }
        var m = kept.Count;
        var t = new BidiClass[m];
        for (var k = 0; k < m; k++)
        {
            t[k] = original[kept[k]];
        }
        var embedding = (paragraphLevel & 1) == 0 ? BidiClass.L : BidiClass.R;
        Weak(t, embedding);
        Neutral(t, embedding);

        var levels = new byte[n];
        for (var k = 0; k < m; k++)
        {
            levels[kept[k]] = Implicit(paragraphLevel, t[k]);
        }
        for (var i = 0; i < n; i++)
        {
            if (original[i] == BidiClass.BN)
            {
                levels[i] = i > 0 ? levels[i - 1] : paragraphLevel;
            }
        }
        // L1: separators, and whitespace before them or at the line's end, return to the paragraph level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            var c = original[i];
            if (c is BidiClass.B or BidiClass.S)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (c is BidiClass.WS or BidiClass.BN)
            {
                if (trailing)
                {
                    levels[i] = paragraphLevel;
                }
            }
            else
            {
                trailing = false;
            }
        }
        return levels;
    }

    private static void Weak(BidiClass[] t, BidiClass sos)
    {
        var m = t.Length;
        // W1: a mark takes the class of what it marks.
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.NSM)
            {
                t[k] = k == 0 ? sos : t[k - 1];
            }
        }
        // W2, W3: European digits after Arabic letters are Arabic digits; Arabic letters are then right to left.
        var lastStrong = sos;
        for (var k = 0; k < m; k++)
        {
            switch (t[k])
            {
                case BidiClass.L or BidiClass.R or BidiClass.AL:
                    lastStrong = t[k];
                    break;
                case BidiClass.EN when lastStrong == BidiClass.AL:
                    t[k] = BidiClass.AN;
                    break;
            }
        }
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.AL)
            {
                t[k] = BidiClass.R;
            }
        }
        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k < m - 1; k++)
        {
            if (t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN && t[k] is BidiClass.ES or BidiClass.CS)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k - 1] == BidiClass.AN && t[k + 1] == BidiClass.AN && t[k] == BidiClass.CS)
            {
                t[k] = BidiClass.AN;
            }
        }
        // W5: terminators beside European digits belong to the number.
        for (var k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET)
            {
                continue;
            }
            var end = k;
            while (end < m && t[end] == BidiClass.ET)
            {
                end++;
            }
            var number = (k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN);
            for (var j = k; j < end; j++)
            {
                t[j] = number ? BidiClass.EN : BidiClass.ON;
            }
            k = end - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (var k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                t[k] = BidiClass.ON;
            }
        }
        // W7: European digits in left-to-right text are left to right.
        lastStrong = sos;
        for (var k = 0; k < m; k++)
        {
            switch (t[k])
            {
                case BidiClass.L or BidiClass.R:
                    lastStrong = t[k];
                    break;
                case BidiClass.EN when lastStrong == BidiClass.L:
                    t[k] = BidiClass.L;
                    break;
            }
        }
    }

    private static void Neutral(BidiClass[] t, BidiClass embedding)
    {
        var m = t.Length;
        for (var k = 0; k < m; k++)
        {
            if (!IsNeutral(t[k]))
            {
                continue;
            }
            var end = k;
            while (end < m && IsNeutral(t[end]))
            {
                end++;
            }
            // N1: neutrals between two strong sides of one direction take it (numbers count as right to left);
            // N2: the others take the embedding direction. The line's ends stand for the paragraph's direction.
            var before = k == 0 ? embedding : Strong(t[k - 1]);
            var after = end == m ? embedding : Strong(t[end]);
            var resolved = before == after ? before : embedding;
            for (var j = k; j < end; j++)
            {
                t[j] = resolved;
            }
            k = end - 1;
        }
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass Strong(BidiClass c) => c is BidiClass.L ? BidiClass.L : BidiClass.R;

    private static byte Implicit(byte level, BidiClass c)
    {
        if ((level & 1) == 0)
        {
            return c switch
            {
                BidiClass.R => (byte)(level + 1),
                BidiClass.AN or BidiClass.EN => (byte)(level + 2),
                _ => level,
            };
        }
        return c is BidiClass.L or BidiClass.EN or BidiClass.AN ? (byte)(level + 1) : level;
    }

    /// <summary>
    /// L2: the logical indices in the order they are shown, left to right: from the highest level down to the lowest
    /// odd one, every run at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(ReadOnlySpan<byte> levels)
    {
        var order = new int[levels.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        if (levels.Length == 0)
        {
            return order;
        }
        byte highest = 0;
        var lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, l);
            }
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level)
                {
                    continue;
                }
                var end = i;
                while (end < order.Length && levels[order[end]] >= level)
                {
                    end++;
                }
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>The line's code points as shown, left to right (without mirroring): for tests and logs.</summary>
    public static string Visual(string line)
    {
        var cps = line.EnumerateRunes().Select(r => r.Value).ToArray();
        var levels = Levels(cps, ParagraphLevel(cps));
        var sb = new StringBuilder();
        foreach (var i in VisualOrder(levels))
        {
            sb.Append(char.ConvertFromUtf32(cps[i]));
        }
        return sb.ToString();
    }
}
