using System.Buffers.Binary;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Lunetra.Engine.Raylib;

/// <summary>One glyph of a shaped run, in the font's own units; Cluster is the UTF-16 index in the line it came from.</summary>
public readonly record struct ShapedGlyph(ushort Id, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// A font file's vertical metrics as the window's atlases use them: raylib scales a face so that the ascent and
/// descent of its hhea table span the pixel size, and puts the baseline at the ascent.
/// </summary>
public sealed record FaceMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>Font units per pixel of the window's size (ascent plus descent).</summary>
    public float PixelHeightUnits => Math.Max(1, Ascent + Descent);
}

/// <summary>A run as drawn: plain runs carry no glyphs and are drawn character by character.</summary>
public sealed record ShapedRun(TextRun Run, ShapedGlyph[] Glyphs, FaceMetrics? Metrics)
{
    /// <summary>The run's width in font units (shaped runs only).</summary>
    public int Units => Glyphs.Sum(g => g.Advance);
}

/// <summary>
/// Shapes lines with HarfBuzz: each run with the font file that has its characters, in its direction, the runs in
/// visual order. Only text that needs it comes here, so a start with Turkish text alone never loads HarfBuzz.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private const int KeptLines = 1024;

    private readonly FallbackFonts _fonts;
    private readonly Dictionary<string, HbShapingFace?> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShapedRun[]> _lines = new(StringComparer.Ordinal);

    public TextShaper(FallbackFonts fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _fonts = fonts;
    }

    /// <summary>The runs of one line, left to right as shown; kept, since a line is drawn in every frame that shows it.</summary>
    public IReadOnlyList<ShapedRun> Shape(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (_lines.TryGetValue(line, out var known))
        {
            return known;
        }
        var runs = TextRuns.Split(line, _fonts.FileFor, _fonts.Covers);
        var shaped = new ShapedRun[runs.Count];
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            shaped[i] = run.Shaped && run.File is { } file && Face(file) is { } face
                ? new ShapedRun(run, face.Shape(line, run), face.Metrics)
                : new ShapedRun(run with { Shaped = false }, [], null);
        }
        if (_lines.Count >= KeptLines)
        {
            _lines.Clear();
        }
        _lines[line] = shaped;
        return shaped;
    }

    /// <summary>The metrics of a font file, or null when HarfBuzz cannot read it.</summary>
    public FaceMetrics? MetricsOf(string file) => Face(file)?.Metrics;

    private HbShapingFace? Face(string file)
    {
        if (!_faces.TryGetValue(file, out var face))
        {
            face = HbShapingFace.Open(file);
            _faces[file] = face;
        }
        return face;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
        {
            face?.Dispose();
        }
        _faces.Clear();
        _lines.Clear();
    }

    private sealed class HbShapingFace : IDisposable
    {
        private readonly Blob _blob;
        private readonly HbFace _face;
        private readonly HbFont _font;

        private HbShapingFace(Blob blob, HbFace face, HbFont font, FaceMetrics metrics)
        {
            _blob = blob;
            _face = face;
            _font = font;
            Metrics = metrics;
        }

        public FaceMetrics Metrics { get; }

        public static HbShapingFace? Open(string file)
        {
            if (!File.Exists(file))
            {
                return null;
            }
            var blob = Blob.FromFile(file);
            var face = new HbFace(blob, 0);
            var upem = face.UnitsPerEm;
            if (upem <= 0 || face.GlyphCount == 0)
            {
                face.Dispose();
                blob.Dispose();
                return null;
            }
            var font = new HbFont(face);
            font.SetFunctionsOpenType();
            font.SetScale(upem, upem);
            var (ascent, descent) = Hhea(face, upem);
            return new HbShapingFace(blob, face, font, new FaceMetrics(upem, ascent, descent));
        }

        // The ascender and descender as stb_truetype reads them for raylib (hhea), so both paths share a baseline.
        private static (int Ascent, int Descent) Hhea(HbFace face, int upem)
        {
            using var table = face.ReferenceTable(Tag.Parse("hhea"));
            var bytes = table.AsSpan();
            if (bytes.Length < 8)
            {
                return ((int)(upem * 0.8f), (int)(upem * 0.2f));
            }
            return (BinaryPrimitives.ReadInt16BigEndian(bytes[4..]), -BinaryPrimitives.ReadInt16BigEndian(bytes[6..]));
        }

        public ShapedGlyph[] Shape(string line, TextRun run)
        {
            using var buffer = new HbBuffer();
            // The whole line is the context, so a letter at a run's edge still takes its joining form.
            buffer.AddUtf16(line, run.Start, run.Length);
            buffer.Direction = run.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            _font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ShapedGlyph[infos.Length];
            for (var i = 0; i < infos.Length; i++)
            {
                glyphs[i] = new ShapedGlyph((ushort)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance,
                    positions[i].XOffset, positions[i].YOffset);
            }
            return glyphs;
        }

        public void Dispose()
        {
            _font.Dispose();
            _face.Dispose();
            _blob.Dispose();
        }
    }
}
