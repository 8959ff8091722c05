/*
 * Sets text in two passes so that each font can be cut down to the glyphs used. Text calls Layout,
 * which splits a line into pieces by font through AddShaped or AddPlain, then records the glyphs
 * and code points per font file in _used and the line in _placed. DrawAll makes the subsets from
 * _used and draws the placed lines with them, so texts must be placed before it runs. Measure
 * shares the layout but records nothing. SlipFace supplies the fallback fonts and the shaper.
 */
using System.Text;
using Lunetra.Engine.Raylib;
using SkiaSharp;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// Sets the packing slip's text as glyph runs: each run with the installed font that has its letters, shaped where it
/// needs it (Arabic joined and right to left, conjuncts formed), and every font embedded as the subset of the glyphs
/// the page uses. Texts are laid out first and drawn at the end, once the subsets are known.
/// </summary>
internal sealed class SlipTypesetter : IDisposable
{
    /// <summary>
    /// Complete fonts by file path. A null value remembers a file that could not be opened, so it
    /// is not tried again.
    /// </summary>
    private readonly Dictionary<string, SKTypeface?> _whole = new(StringComparer.Ordinal);
    /// <summary>
    /// The fonts DrawAll draws with. An entry may be the very object held in _whole when no subset
    /// could be made, which Dispose has to allow for.
    /// </summary>
    private readonly Dictionary<string, SKTypeface> _subsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (HashSet<ushort> Glyphs, HashSet<int> CodePoints)> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// X is the left end after alignment, Y the baseline.
    /// </summary>
    private readonly List<(SlipLine Line, float X, float Y, SKColor Color)> _placed = [];

    public SlipTypesetter(FontFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        Regular = new SlipFace(files.Regular, "sans-serif");
        // One file for both weights means one shared face, which Dispose must not release twice.
        Bold = string.Equals(files.Regular, files.Bold, StringComparison.Ordinal) ? Regular : new SlipFace(files.Bold, "sans-serif:bold");
        // Opening the regular font now makes a bad file fail at once; later, AddPlain would just
        // leave its text out.
        if (Whole(files.Regular) is null)
        {
            throw new IOException("Yazı tipi okunamadı: " + files.Regular);
        }
    }

    public SlipFace Regular { get; }

    public SlipFace Bold { get; }

    /// <summary>The text's width at the size, in points.</summary>
    public float Measure(string text, SlipFace face, float size) => Layout(text, face, size).Width;

    /// <summary>Places one line: its left end at x for left alignment, its right end or middle otherwise.</summary>
    public void Text(string text, float x, float y, SlipFace face, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        var line = Layout(text, face, size);
        // With x = 200 and a width of 40, the line starts at 160 for right alignment and at 180
        // for centre.
        var left = align switch
        {
            SKTextAlign.Right => x - line.Width,
            SKTextAlign.Center => x - (line.Width / 2),
            _ => x,
        };
        foreach (var piece in line.Pieces)
        {
            // Collected by file, not by face, so regular and bold text falling back on the same
            // font share one subset.
            var used = Used(piece.File);
            used.Glyphs.UnionWith(piece.Glyphs);
            foreach (var rune in piece.Text.EnumerateRunes())
            {
                used.CodePoints.Add(rune.Value);
            }
        }
        _placed.Add((line, left, y, color));
    }

    /// <summary>Draws every placed text from the subset fonts.</summary>
    public void DrawAll(SKCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        foreach (var (file, used) in _used)
        {
            // The pieces hold glyph ids from the whole font, so drawing relies on the subset
            // keeping those ids. If no subset can be made or opened, the whole font takes its
            // place.
            var bytes = FontSubset.Of(file, used.Glyphs, used.CodePoints);
            var typeface = bytes is null ? null : SKTypeface.FromData(SKData.CreateCopy(bytes));
            if ((typeface ?? Whole(file)) is { } t)
            {
                _subsets[file] = t;
            }
        }
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var (line, x, y, color) in _placed)
        {
            paint.Color = color;
            foreach (var piece in line.Pieces)
            {
                // A file with neither a subset nor a whole font has no entry; its pieces are
                // skipped.
                if (!_subsets.TryGetValue(piece.File, out var typeface) || piece.Glyphs.Length == 0)
                {
                    continue;
                }
                using var font = new SKFont(typeface, line.Size);
                using var builder = new SKTextBlobBuilder();
                var utf8 = Encoding.UTF8.GetBytes(piece.Text);
                // The run carries the UTF-8 text and clusters beside the glyphs, which lets a PDF
                // canvas map glyphs back to letters. Its buffers must be filled before Build.
                var run = builder.AllocatePositionedTextRun(font, piece.Glyphs.Length, utf8.Length);
                run.SetGlyphs(piece.Glyphs);
                run.SetPositions(piece.Positions);
                run.SetText(utf8);
                run.SetClusters(piece.Clusters);
                using var blob = builder.Build();
                if (blob is not null)
                {
                    canvas.DrawText(blob, x, y, paint);
                }
            }
        }
    }

    /// <summary>
    /// The returned tuple is a copy, but its sets are the stored ones, so what the caller adds is
    /// kept.
    /// </summary>
    private (HashSet<ushort> Glyphs, HashSet<int> CodePoints) Used(string file)
    {
        if (!_used.TryGetValue(file, out var used))
        {
            used = ([], []);
            _used[file] = used;
        }
        return used;
    }

    private SKTypeface? Whole(string file)
    {
        if (!_whole.TryGetValue(file, out var typeface))
        {
            typeface = SKTypeface.FromFile(file);
            _whole[file] = typeface;
        }
        return typeface;
    }

    /// <summary>The line's pieces left to right; glyph positions relative to the line's start on its baseline.</summary>
    private SlipLine Layout(string text, SlipFace face, float size)
    {
        var pieces = new List<SlipPiece>();
        // The running x in points, handed from piece to piece so that each starts where the last
        // ended; its final value is the line's width.
        var pen = 0f;
        if (TextRuns.NeedShaping(text))
        {
            foreach (var run in face.Shaper.Shape(text))
            {
                // A shaped run is in font units: at size 12 with 1000 units per em the scale is
                // 0.012, so an advance of 500 is 6 points. Runs without metrics or a file are set
                // plainly, if need be in the primary font.
                pen = run.Metrics is { } m && run.Run.File is { } file
                    ? AddShaped(pieces, text, run, file, size / m.UnitsPerEm, pen)
                    : AddPlain(pieces, text.Substring(run.Run.Start, run.Run.Length), run.Run.File ?? face.Primary, size, pen);
            }
        }
        else
        {
            foreach (var run in TextRuns.Split(text, face.Fallback.FileFor, face.Fallback.Covers))
            {
                pen = AddPlain(pieces, text.Substring(run.Start, run.Length), run.File ?? face.Primary, size, pen);
            }
        }
        return new SlipLine(pieces, pen, size);
    }

    /// <summary>
    /// Returns the pen after the text. If the font cannot be opened, no piece is added and the pen
    /// stays put.
    /// </summary>
    private float AddPlain(List<SlipPiece> pieces, string text, string file, float size, float pen)
    {
        if (Whole(file) is not { } typeface)
        {
            return pen;
        }
        using var font = new SKFont(typeface, size);
        var glyphs = font.GetGlyphs(text);
        var widths = font.GetGlyphWidths(glyphs);
        var positions = new SKPoint[glyphs.Length];
        var clusters = new uint[glyphs.Length];
        // One glyph per character here; its cluster is where the character starts in the UTF-8 text.
        var at = 0;
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (i == glyphs.Length)
            {
                break;
            }
            positions[i] = new SKPoint(pen, 0);
            clusters[i] = (uint)at;
            pen += widths[i];
            // For "aş1" the clusters are 0, 1 and 3, as "ş" takes two bytes.
            at += rune.Utf8SequenceLength;
            i++;
        }
        pieces.Add(new SlipPiece(file, glyphs, positions, clusters, text));
        return pen;
    }

    private static float AddShaped(List<SlipPiece> pieces, string line, ShapedRun run, string file, float scale, float pen)
    {
        var text = line.Substring(run.Run.Start, run.Run.Length);
        var glyphs = new ushort[run.Glyphs.Length];
        var positions = new SKPoint[glyphs.Length];
        var clusters = new uint[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = run.Glyphs[i];
            glyphs[i] = g.Id;
            // Offsets shift this glyph alone; only the advance moves the pen. The vertical one is
            // negated because fonts measure upwards and the canvas downwards.
            positions[i] = new SKPoint(pen + (g.OffsetX * scale), -g.OffsetY * scale);
            // The shaper's cluster counts characters from the start of the line, so the run's
            // start is taken off; the clamp keeps the slice below within the run's text.
            var within = Math.Clamp(g.Cluster - run.Run.Start, 0, text.Length);
            // Counted afresh for each glyph, since clusters in a right-to-left run can go down.
            // Three two-byte Arabic letters before the cluster give 6.
            clusters[i] = (uint)Encoding.UTF8.GetByteCount(text.AsSpan(0, within));
            pen += g.Advance * scale;
        }
        pieces.Add(new SlipPiece(file, glyphs, positions, clusters, text));
        return pen;
    }

    public void Dispose()
    {
        foreach (var t in _subsets.Values)
        {
            if (!_whole.ContainsValue(t))
            {
                t.Dispose();
            }
        }
        foreach (var t in _whole.Values)
        {
            t?.Dispose();
        }
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular))
        {
            Bold.Dispose();
        }
    }

    /// <summary>
    /// Glyphs, Positions and Clusters run in parallel, one entry per glyph; a cluster is a byte
    /// offset into Text as UTF-8.
    /// </summary>
    private sealed record SlipPiece(string File, ushort[] Glyphs, SKPoint[] Positions, uint[] Clusters, string Text);

    /// <summary>
    /// Size is kept because DrawAll makes its fonts long after the layout.
    /// </summary>
    private sealed record SlipLine(List<SlipPiece> Pieces, float Width, float Size);
}

/// <summary>One face of the slip (regular or bold) with the fonts that stand in for the letters it lacks.</summary>
internal sealed class SlipFace(string primary, string pattern) : IDisposable
{
    private TextShaper? _shaper;

    public string Primary => primary;

    public FallbackFonts Fallback { get; } = new(primary, pattern);

    /// <summary>
    /// Made when Layout first meets text that needs shaping; a face with only plain text has none
    /// to dispose.
    /// </summary>
    public TextShaper Shaper => _shaper ??= new TextShaper(Fallback);

    public void Dispose() => _shaper?.Dispose();
}
