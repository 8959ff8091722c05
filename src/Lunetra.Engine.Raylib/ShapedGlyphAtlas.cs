using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Glyphs of shaped runs by glyph index rather than by code point (a joined Arabic letter or a Devanagari conjunct
/// has no code point of its own), rasterized when first drawn, per font file and atlas size, into pages that fill up.
/// </summary>
internal sealed unsafe class ShapedGlyphAtlas : IDisposable
{
    private const int Padding = 1;

    private readonly Dictionary<(string File, int Tier), Sheet> _sheets = [];
    private readonly Dictionary<string, SKTypeface?> _typefaces = new(StringComparer.Ordinal);

    /// <summary>Bytes of the pages made so far (gray and alpha, two bytes a texel).</summary>
    public long Bytes => _sheets.Values.Sum(s => s.Bytes);

    /// <summary>Draws one glyph with its origin at (x, baseline), the size being the line's pixel size.</summary>
    public void Draw(string file, FaceMetrics metrics, ushort glyph, float x, float baseline, float fontSize, RlColor color)
    {
        var tier = RaylibFonts.TierFor(fontSize);
        var key = (file, tier);
        if (!_sheets.TryGetValue(key, out var sheet))
        {
            if (Typeface(file) is not { } typeface)
            {
                return;
            }
            sheet = new Sheet(typeface, metrics, RaylibFonts.TierSizes[tier]);
            _sheets[key] = sheet;
        }
        if (sheet.Get(glyph) is not { } g)
        {
            return;
        }
        var s = fontSize / sheet.Pixels;
        var dest = new Rectangle(x + (g.Left * s), baseline + (g.Top * s), g.Rect.Width * s, g.Rect.Height * s);
        Rl.DrawTexturePro(g.Page, g.Rect, dest, Vector2.Zero, 0, color);
    }

    private SKTypeface? Typeface(string file)
    {
        if (!_typefaces.TryGetValue(file, out var typeface))
        {
            typeface = SKTypeface.FromFile(file);
            _typefaces[file] = typeface;
        }
        return typeface;
    }

    public void Dispose()
    {
        foreach (var sheet in _sheets.Values)
        {
            sheet.Dispose();
        }
        _sheets.Clear();
        foreach (var t in _typefaces.Values)
        {
            t?.Dispose();
        }
        _typefaces.Clear();
    }

    private readonly record struct Placed(Texture2D Page, Rectangle Rect, float Left, float Top);

    /// <summary>One font file at one atlas size: glyphs packed in shelves, a new page when one is full.</summary>
    private sealed class Sheet : IDisposable
    {
        private readonly SKFont _font;
        private readonly int _side;
        private readonly List<Texture2D> _pages = [];
        private readonly Dictionary<ushort, Placed?> _glyphs = [];
        private int _x;
        private int _y;
        private int _shelf;

        public Sheet(SKTypeface typeface, FaceMetrics metrics, int pixels)
        {
            Pixels = pixels;
            // The same scale as raylib's atlases: ascent plus descent span the pixel size.
            _font = new SKFont(typeface, pixels * metrics.UnitsPerEm / metrics.PixelHeightUnits)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.None,
                Subpixel = true,
            };
            _side = pixels >= 54 ? 1024 : 512;
        }

        public int Pixels { get; }

        public long Bytes => (long)_pages.Count * _side * _side * 2;

        public Placed? Get(ushort glyph)
        {
            if (_glyphs.TryGetValue(glyph, out var known))
            {
                return known;
            }
            var placed = Rasterize(glyph);
            _glyphs[glyph] = placed;
            return placed;
        }

        private Placed? Rasterize(ushort glyph)
        {
            using var path = _font.GetGlyphPath(glyph);
            if (path is null || path.IsEmpty)
            {
                return null;
            }
            var bounds = path.Bounds;
            var left = (int)MathF.Floor(bounds.Left) - Padding;
            var top = (int)MathF.Floor(bounds.Top) - Padding;
            var width = (int)MathF.Ceiling(bounds.Right) + Padding - left;
            var height = (int)MathF.Ceiling(bounds.Bottom) + Padding - top;
            if (width <= 0 || height <= 0 || width > _side || height > _side)
            {
                return null;
            }
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
            bitmap.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
            {
                canvas.Translate(-left, -top);
                canvas.DrawPath(path, paint);
            }
            var (page, x, y) = Reserve(width, height);
            // Raylib's own atlases are white with the coverage as alpha; so are these.
            var texels = new byte[width * height * 2];
            var alpha = bitmap.GetPixelSpan();
            var stride = bitmap.RowBytes;
            for (var row = 0; row < height; row++)
            {
                for (var col = 0; col < width; col++)
                {
                    var i = ((row * width) + col) * 2;
                    texels[i] = 255;
                    texels[i + 1] = alpha[(row * stride) + col];
                }
            }
            var rect = new Rectangle(x, y, width, height);
            fixed (byte* data = texels)
            {
                Rl.UpdateTextureRec(page, rect, data);
            }
            return new Placed(page, rect, left, top);
        }

        private (Texture2D Page, int X, int Y) Reserve(int width, int height)
        {
            if (_pages.Count > 0 && _x + width > _side)
            {
                _x = 0;
                _y += _shelf;
                _shelf = 0;
            }
            if (_pages.Count == 0 || _y + height > _side)
            {
                _pages.Add(NewPage());
                _x = 0;
                _y = 0;
                _shelf = 0;
            }
            var at = (_pages[^1], _x, _y);
            _x += width;
            _shelf = Math.Max(_shelf, height);
            return at;
        }

        private Texture2D NewPage()
        {
            var image = Rl.GenImageColor(_side, _side, new RlColor(255, 255, 255, 0));
            Rl.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            var page = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(page, TextureFilter.Bilinear);
            return page;
        }

        public void Dispose()
        {
            foreach (var page in _pages)
            {
                Rl.UnloadTexture(page);
            }
            _pages.Clear();
            _font.Dispose();
        }
    }
}
