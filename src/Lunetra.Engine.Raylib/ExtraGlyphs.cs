using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Glyphs outside a face's atlases (a name in another script, a sign the face's own file lacks): one atlas per
/// font file holding the extra code points met so far, made again when another one comes. Drawn at any size
/// from one resolution through mipmaps.
/// </summary>
internal sealed unsafe class ExtraGlyphs(FallbackFonts files) : IDisposable
{
    private const int AtlasPixels = 64;

    // Raylib sizes an atlas from the glyphs' widths and packs them in rows; for a handful of glyphs its guess is
    // too small to hold them, so every atlas also carries the printable ASCII range.
    private static readonly int[] Filler = [.. Enumerable.Range(0x21, 0x7E - 0x21 + 1)];

    private readonly Dictionary<string, (Font Font, List<int> CodePoints)> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (string File, float Advance)?> _glyphs = [];

    public FallbackFonts Files => files;

    /// <summary>The atlas and advance (in em) of a code point, or false when no installed font has it.</summary>
    public bool TryGet(int codePoint, out Font font, out float advance)
    {
        if (!_glyphs.TryGetValue(codePoint, out var glyph))
        {
            glyph = Add(codePoint);
        }
        if (glyph is { } g)
        {
            font = _atlases[g.File].Font;
            advance = g.Advance;
            return true;
        }
        font = default;
        advance = 0;
        return false;
    }

    private (string File, float Advance)? Add(int codePoint)
    {
        _glyphs[codePoint] = null;
        if (files.FileFor(codePoint) is not { } file)
        {
            return null;
        }
        var codePoints = _atlases.TryGetValue(file, out var old) ? old.CodePoints : [];
        codePoints.Add(codePoint);
        var cps = Filler.Union(codePoints).ToArray();
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Rl.LoadFontEx(file, AtlasPixels, cps, cps.Length);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            codePoints.Remove(codePoint);
            return null;
        }
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (old.CodePoints is not null)
        {
            // Text drawn from the old atlas earlier in this frame is still queued: draw it before the atlas goes.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(old.Font);
        }
        _atlases[file] = (font, codePoints);
        // Every glyph of this file now lives in the new atlas; read their advances from it.
        foreach (var cp in codePoints)
        {
            _glyphs[cp] = null;
        }
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            // A glyph raylib could not place in the atlas has no rectangle inside it; it is not drawn from there.
            var placed = rec.X >= 0 && rec.Y >= 0 && rec.Width >= 0 && rec.Height >= 0
                && rec.X + rec.Width <= font.Texture.Width && rec.Y + rec.Height <= font.Texture.Height;
            if (codePoints.Contains(g.Value) && placed)
            {
                var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                _glyphs[g.Value] = (file, adv / (float)font.BaseSize);
            }
        }
        return _glyphs[codePoint];
    }

    public void Dispose()
    {
        foreach (var (font, _) in _atlases.Values)
        {
            Rl.UnloadFont(font);
        }
        _atlases.Clear();
        _glyphs.Clear();
    }
}
