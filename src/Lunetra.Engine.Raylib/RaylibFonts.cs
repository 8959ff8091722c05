using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Lunetra.Engine.Graphics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Font atlases in a few sizes for each face, each built the first time text of its size is drawn. Text is
/// measured and laid out with the largest atlas's metrics (read once at start) and drawn from the smallest
/// atlas at least as large as the drawn size, so small text stays crisp and a line is as wide on screen as
/// the layout measured it.
/// </summary>
public sealed unsafe partial class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Atlas sizes in pixels; the last one is the metric base.</summary>
    internal static readonly int[] TierSizes = [16, 24, 36, 54, 80, 120];

    // Where the glyph box sits in a line of LineHeight = 1.2 em, and where the strike goes within the box.
    internal const float LineGap = 0.1f;
    internal const float StrikeAt = 0.56f;

    private readonly Face _regular;
    private readonly Face _bold;

    public RaylibFonts(FontFiles files, FontMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        metrics = metrics is not null && metrics.Files == files ? metrics : null;
        _regular = new Face(files.Regular, Fallback(files.Regular, "sans-serif", metrics), metrics?.Regular);
        _bold = string.Equals(files.Regular, files.Bold, StringComparison.Ordinal)
            ? _regular
            : new Face(files.Bold, Fallback(files.Bold, "sans-serif:bold", metrics), metrics?.Bold);
    }

    // The face's own character set, when read beforehand, spares the first frame an fc-query per face.
    private static FallbackFonts Fallback(string file, string pattern, FontMetrics? metrics)
    {
        var fallback = new FallbackFonts(file, pattern);
        if (metrics is not null && metrics.Charsets.TryGetValue(file, out var charset))
        {
            fallback.KnowCharset(file, charset);
        }
        return fallback;
    }

    public float Measure(string text, float fontSize, bool bold) => (bold ? _bold : _regular).Measure(text, fontSize);

    /// <summary>
    /// Whether text that needs it is shaped (joined, reordered, its conjuncts formed); off, every text is drawn
    /// character by character as before, which the pixel comparison of the two paths uses.
    /// </summary>
    internal bool Shaping
    {
        get => _regular.Shaping;
        set
        {
            _regular.Shaping = value;
            _bold.Shaping = value;
        }
    }

    public float LineHeight(float fontSize) => fontSize * (1 + (2 * LineGap));

    public float CaretOffset(string text, int caret, float fontSize, bool bold) =>
        (bold ? _bold : _regular).CaretOffset(text, Math.Clamp(caret, 0, text.Length), fontSize);

    /// <summary>Bytes of the atlases built so far (gray and alpha, two bytes a texel).</summary>
    public long AtlasBytes => _regular.AtlasBytes + (ReferenceEquals(_bold, _regular) ? 0 : _bold.AtlasBytes);

    /// <summary>Draws one line with the top of its line box at (x, y).</summary>
    public void Draw(string text, float x, float y, float fontSize, bool bold, RlColor color)
    {
        if (fontSize <= 0.5f || string.IsNullOrEmpty(text))
        {
            return;
        }
        (bold ? _bold : _regular).Draw(text, new Vector2(x, y + (fontSize * LineGap)), fontSize, color);
    }

    /// <summary>The atlas whose metrics lay text out (raylib's own measuring of it is the reference).</summary>
    internal Font MetricFont(bool bold) => (bold ? _bold : _regular).Metric;

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold.Dispose();
        }
    }

    internal static int TierFor(float pixelSize)
    {
        for (var i = 0; i < TierSizes.Length; i++)
        {
            if (TierSizes[i] >= pixelSize)
            {
                return i;
            }
        }
        return TierSizes.Length - 1;
    }

    private sealed class Face : IDisposable
    {
        private readonly string _path;
        private readonly Font?[] _tiers = new Font?[TierSizes.Length];
        private readonly Dictionary<int, float> _advance;
        private readonly float _fallbackAdvance;
        private readonly ExtraGlyphs _extra;
        private readonly Dictionary<int, bool> _fromAtlas = [];
        private TextShaper? _shaper;
        private ShapedGlyphAtlas? _shapedAtlas;

        /// <summary>False draws every text character by character, as before shaping (for comparing the two).</summary>
        public bool Shaping { get; set; } = true;

        public Face(string path, FallbackFonts fallback, IReadOnlyDictionary<int, float>? advances)
        {
            _path = path;
            _extra = new ExtraGlyphs(fallback);
            // Only the largest size's metrics are needed now; its atlas, the biggest one, is built only when text is
            // drawn that large (a big window).
            _advance = new Dictionary<int, float>(advances ?? ReadAdvances(path));
            _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : 0.5f;
        }

        // The glyphs raylib makes for the largest atlas, without the atlas: their advances in em.
        internal static Dictionary<int, float> ReadAdvances(string path)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"The font file {path} could not be loaded.", e);
            }
            var codepoints = GlyphSet.CodePoints;
            var size = TierSizes[^1];
            var advances = new Dictionary<int, float>(codepoints.Length);
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = data.Length == 0 ? null : Rl.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    throw new InvalidOperationException($"The font file {path} could not be loaded.");
                }
                try
                {
                    for (var i = 0; i < codepoints.Length; i++)
                    {
                        var g = glyphs[i];
                        // Raylib's own rule (MeasureTextEx): the advance, or the glyph's width (its atlas
                        // rectangle's, which is its image's) when a font gives none.
                        var adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                        advances[g.Value] = adv / (float)size;
                    }
                }
                finally
                {
                    Rl.UnloadFontData(glyphs, codepoints.Length);
                }
            }
            return advances;
        }

        private void Release(int index)
        {
            if (_tiers[index] is { } f)
            {
                Rl.UnloadFont(f);
                _tiers[index] = null;
            }
        }

        public Font Metric => Tier(TierSizes.Length - 1);

        public long AtlasBytes =>
            _tiers.Sum(f => f is { } font ? (long)font.Texture.Width * font.Texture.Height * 2 : 0) + (_shapedAtlas?.Bytes ?? 0);

        public float Measure(string text, float fontSize) =>
            Shaping && TextRuns.NeedShaping(text) ? MeasureShaped(text, fontSize) : MeasurePlain(text, fontSize);

        private float MeasurePlain(ReadOnlySpan<char> text, float fontSize)
        {
            var width = 0f;
            foreach (var rune in text.EnumerateRunes())
            {
                width += Advance(PlainForms.Of(rune.Value));
            }
            return width * fontSize;
        }

        public void Draw(string text, Vector2 at, float fontSize, RlColor color)
        {
            if (Shaping && TextRuns.NeedShaping(text))
            {
                DrawShaped(text, at, fontSize, color);
                return;
            }
            DrawPlain(text, at, fontSize, color);
        }

        // Kept apart from the direct path, so that a start drawing Turkish alone loads no shaper.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private float MeasureShaped(string text, float fontSize)
        {
            var width = 0f;
            foreach (var run in Shaper.Shape(text))
            {
                width += run.Metrics is { } m
                    ? run.Units / m.PixelHeightUnits * fontSize
                    : MeasurePlain(text.AsSpan(run.Run.Start, run.Run.Length), fontSize);
            }
            return width;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void DrawShaped(string text, Vector2 at, float fontSize, RlColor color)
        {
            var shaper = Shaper;
            // One baseline for the line, the main face's, whichever font draws a run.
            var primary = shaper.MetricsOf(_path);
            var baseline = at.Y + (primary is { } p ? p.Ascent / p.PixelHeightUnits * fontSize : fontSize * 0.8f);
            var pen = at.X;
            foreach (var run in shaper.Shape(text))
            {
                if (run.Metrics is not { } m || run.Run.File is not { } file)
                {
                    pen = DrawPlain(text.AsSpan(run.Run.Start, run.Run.Length), new Vector2(pen, at.Y), fontSize, color);
                    continue;
                }
                var scale = fontSize / m.PixelHeightUnits;
                _shapedAtlas ??= new ShapedGlyphAtlas();
                foreach (var g in run.Glyphs)
                {
                    _shapedAtlas.Draw(file, m, g.Id, pen + (g.OffsetX * scale), baseline - (g.OffsetY * scale), fontSize, color);
                    pen += g.Advance * scale;
                }
            }
        }

        private TextShaper Shaper => _shaper ??= new TextShaper(_extra.Files);

        public float CaretOffset(string text, int caret, float fontSize) =>
            Shaping && TextRuns.NeedShaping(text) ? ShapedCaretOffset(text, caret, fontSize) : MeasurePlain(text.AsSpan(0, caret), fontSize);

        // The caret follows the character before it: on its right in left-to-right text, on its left in right-to-left
        // text; at the start of a right-to-left line it stands at the line's right end.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private float ShapedCaretOffset(string text, int caret, float fontSize)
        {
            var runs = Shaper.Shape(text);
            var x = 0f;
            var before = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1);
            foreach (var run in runs)
            {
                var r = run.Run;
                var width = run.Metrics is { } m ? run.Units / m.PixelHeightUnits * fontSize : MeasurePlain(text.AsSpan(r.Start, r.Length), fontSize);
                if (before >= r.Start && before < r.Start + r.Length)
                {
                    if (run.Metrics is not { } metrics)
                    {
                        return x + MeasurePlain(text.AsSpan(r.Start, caret - r.Start), fontSize);
                    }
                    var units = run.Glyphs.Where(g => r.RightToLeft ? g.Cluster >= caret : g.Cluster < caret).Sum(g => g.Advance);
                    return x + (units / metrics.PixelHeightUnits * fontSize);
                }
                x += width;
            }
            // Before every character the caret stands at the line's start: on the right when the line starts right to left.
            if (before < 0)
            {
                return runs.Any(r => r.Run.Start == 0 && r.Run.RightToLeft) ? x : 0;
            }
            return x;
        }

        /// <summary>Draws the text character by character from the atlases; answers where the pen ends.</summary>
        private float DrawPlain(ReadOnlySpan<char> text, Vector2 at, float fontSize, RlColor color)
        {
            var font = Tier(TierFor(fontSize));
            var pen = at.X;
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = PlainForms.Of(rune.Value);
                if (cp > ' ' && !Rune.IsControl(rune) && Extra(cp, out var extraFont, out var extraAdvance))
                {
                    Rl.DrawTextCodepoint(extraFont, cp, new Vector2(pen, at.Y), fontSize, color);
                    pen += extraAdvance * fontSize;
                    continue;
                }
                var adv = Advance(cp) * fontSize;
                if (cp > ' ' && !Rune.IsControl(rune))
                {
                    Rl.DrawTextCodepoint(font, cp, new Vector2(pen, at.Y), fontSize, color);
                }
                pen += adv;
            }
            return pen;
        }

        private float Advance(int cp)
        {
            if (cp < ' ' || cp == 0x7F)
            {
                return 0;
            }
            if (Extra(cp, out _, out var extra))
            {
                return extra;
            }
            return _advance.TryGetValue(cp, out var a) ? a : _fallbackAdvance;
        }

        // A character the atlases do not hold, or one the face's file lacks, comes from another installed font.
        // The choice is made once per code point; without fontconfig the atlas draws what it holds.
        private bool Extra(int cp, out Font font, out float advance)
        {
            font = default;
            advance = 0;
            if (cp <= ' ')
            {
                return false;
            }
            if (!_fromAtlas.TryGetValue(cp, out var fromAtlas))
            {
                var files = _extra.Files;
                fromAtlas = _advance.ContainsKey(cp) && (!files.Knows(_path) || files.Covers(_path, cp) || files.FileFor(cp) is null);
                _fromAtlas[cp] = fromAtlas;
            }
            return !fromAtlas && _extra.TryGet(cp, out font, out advance);
        }

        private Font Tier(int index)
        {
            if (_tiers[index] is { } loaded)
            {
                return loaded;
            }
            var codepoints = GlyphSet.CodePoints;
            // Raylib warns for every accented capital taller than the em box; that is expected, not news.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Rl.LoadFontEx(_path, TierSizes[index], codepoints, codepoints.Length);
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            // Raylib falls back to its built-in pixel font when the file does not parse.
            if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
            {
                throw new InvalidOperationException($"The font file {_path} could not be loaded.");
            }
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _tiers[index] = font;
            return font;
        }

        public void Dispose()
        {
            _shapedAtlas?.Dispose();
            _shaper?.Dispose();
            _extra.Dispose();
            for (var i = 0; i < _tiers.Length; i++)
            {
                Release(i);
            }
        }
    }
}

/// <summary>Both faces' advances at the largest atlas size, read before the window opened.</summary>
public sealed class FontMetrics
{
    internal FontMetrics(FontFiles files, IReadOnlyDictionary<int, float> regular, IReadOnlyDictionary<int, float> bold,
        IReadOnlyDictionary<string, string?> charsets)
    {
        Files = files;
        Regular = regular;
        Bold = bold;
        Charsets = charsets;
    }

    /// <summary>Each face file's character set as fontconfig printed it (null: unknown).</summary>
    internal IReadOnlyDictionary<string, string?> Charsets { get; }

    internal FontFiles Files { get; }

    internal IReadOnlyDictionary<int, float> Regular { get; }

    internal IReadOnlyDictionary<int, float> Bold { get; }
}
