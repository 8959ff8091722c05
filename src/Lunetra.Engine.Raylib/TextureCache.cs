using Raylib_cs;
using EngineTexture = Lunetra.Engine.Graphics.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures: uploaded when first drawn and again when the pixels' version
/// changes, unloaded once a texture has gone undrawn for a while (a destroyed card's picture). Once a decoded
/// picture is uploaded its pixels in main memory are let go; should it be uploaded again, the texture decodes
/// them again from the picture's bytes.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>About two seconds at 60 frames a second.</summary>
    internal const int UnusedFrames = 120;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>RGBA bytes of the uploaded copies (in main memory too under a software renderer).</summary>
    public long GpuBytes => _entries.Values.Sum(e => (long)e.Gpu.Width * e.Gpu.Height * 4);

    /// <summary>The engine's own pixel arrays behind the uploaded copies, where still held.</summary>
    public long SourceBytes => _entries.Keys.Sum(t => t.PixelBytesInMemory);

    /// <summary>
    /// The GPU texture for this frame, or null when it cannot be uploaded (or its pixels are being decoded again).
    /// Drawn with more texels across than it has (wanted: the whole texture's width at the drawn scale), a
    /// picture decoded for a smaller window is decoded again larger, in the background; until then the smaller
    /// one is drawn.
    /// </summary>
    public RlTexture? Get(EngineTexture texture, float wanted = 0)
    {
        if (float.IsFinite(wanted) && wanted > texture.Width)
        {
            var scale = wanted / texture.Width;
            var pixels = (long)(texture.Width * scale * texture.Height * scale);
            if (texture.CouldGrowTo(pixels))
            {
                texture.DecodeAgainInBackground(pixels);
            }
        }
        if (texture.BackendHandle is Entry entry && _entries.ContainsKey(texture))
        {
            if (texture.BackendVersion != texture.Version)
            {
                Refresh(texture, entry);
            }
            entry.LastUsed = _frame;
            return entry.Gpu.Id == 0 ? null : entry.Gpu;
        }
        if (texture.PixelsReleased)
        {
            // Let go after an earlier upload: no frame waits for the decode; the picture is back in a later one.
            texture.DecodeAgainInBackground(0);
            return null;
        }
        var gpu = Upload(texture);
        if (gpu.Id != 0)
        {
            texture.ReleasePixels();
        }
        var fresh = new Entry { Gpu = gpu, LastUsed = _frame };
        _entries[texture] = fresh;
        texture.BackendHandle = fresh;
        texture.BackendVersion = texture.Version;
        return gpu.Id == 0 ? null : gpu;
    }

    /// <summary>Counts an uploaded texture as drawn this frame (it is on the screen, outside the part redrawn).</summary>
    public void Touch(EngineTexture texture)
    {
        if (texture.BackendHandle is Entry entry && _entries.ContainsKey(texture))
        {
            entry.LastUsed = _frame;
        }
    }

    /// <summary>Called once per rendered frame; unloads what has not been drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }
        List<EngineTexture>? stale = null;
        foreach (var (tex, entry) in _entries)
        {
            if (_frame - entry.LastUsed > UnusedFrames)
            {
                (stale ??= []).Add(tex);
            }
        }
        if (stale is null)
        {
            return;
        }
        foreach (var tex in stale)
        {
            Release(tex);
        }
    }

    public void Dispose()
    {
        foreach (var tex in _entries.Keys.ToArray())
        {
            Release(tex);
        }
    }

    private void Release(EngineTexture tex)
    {
        if (_entries.Remove(tex, out var entry) && entry.Gpu.Id != 0)
        {
            Rl.UnloadTexture(entry.Gpu);
        }
        tex.BackendHandle = null;
        tex.BackendVersion = -1;
    }

    private static void Refresh(EngineTexture texture, Entry entry)
    {
        if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Mipmaps <= 1)
        {
            fixed (byte* p = texture.Rgba)
            {
                Rl.UpdateTexture(entry.Gpu, p);
            }
        }
        else
        {
            if (entry.Gpu.Id != 0)
            {
                Rl.UnloadTexture(entry.Gpu);
            }
            entry.Gpu = Upload(texture);
        }
        if (entry.Gpu.Id != 0)
        {
            texture.ReleasePixels();
        }
        texture.BackendVersion = texture.Version;
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        if (texture.Rgba.Length < texture.Width * texture.Height * 4)
        {
            return default;
        }
        fixed (byte* p = texture.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Rl.LoadTextureFromImage(image);
            if (gpu.Id != 0)
            {
                Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            }
            return gpu;
        }
    }

    private sealed class Entry
    {
        public RlTexture Gpu;
        public long LastUsed;
    }
}
