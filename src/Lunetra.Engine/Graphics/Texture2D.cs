namespace Lunetra.Engine.Graphics;

/// <summary>Decodes JPEG or PNG bytes into RGBA pixels; the host may supply a faster one.</summary>
public interface ITextureDecoder
{
    /// <summary>Reads only the header: the picture's size, or null when it is not a picture.</summary>
    (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data);

    /// <summary>Decodes to 8-bit RGBA, rows top to bottom; null when the bytes do not decode.</summary>
    DecodedImage? Decode(byte[] data);

    /// <summary>
    /// Decodes to at most the given number of pixels, keeping the shape. A decoder that can decode scaled (or
    /// shrink outside the managed heap) does so; this default decodes whole and then shrinks.
    /// </summary>
    DecodedImage? Decode(byte[] data, long maxPixels)
    {
        if (PictureHeader.ReadSize(data) is { } size && (long)size.Width * size.Height > maxPixels
            && ShrinkingPngDecoder.Decode(data, maxPixels) is { } shrunk)
        {
            return shrunk;
        }
        if (Decode(data) is not { } full)
        {
            return null;
        }
        var (w, h) = PictureScaling.Fit(full.Width, full.Height, maxPixels);
        return PictureScaling.Downscale(full, w, h);
    }
}

public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Pixels in memory; the renderer uploads them when Version changes.</summary>
public sealed class Texture2D
{
    /// <summary>Pictures above this many pixels are refused before decoding, so a crafted file cannot exhaust memory.</summary>
    public const long MaxPixels = 16_000_000;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _rgba = new byte[Width * Height * 4];
        Array.Fill(_rgba, (byte)255);
    }

    public static ITextureDecoder Decoder { get; set; } = new StbTextureDecoder();

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels; after ReleasePixels they are decoded again from the kept picture bytes when read.</summary>
    public byte[] Rgba
    {
        get
        {
            if (_released)
            {
                RestorePixels();
            }
            return _rgba;
        }
        private set => _rgba = value;
    }

    private byte[] _rgba;

    // The picture as it arrived (a few tens of kilobytes) and the budget it was decoded to: enough to decode the
    // same pixels again, so the decoded copy (megabytes) need not stay in memory once the renderer has it.
    private byte[]? _source;
    private long _sourceBudget;
    private long _sourcePixels;
    private bool _released;

    /// <summary>Bytes of decoded pixels held in memory now (0 while released).</summary>
    public long PixelBytesInMemory => _released ? 0 : _rgba.Length;

    /// <summary>True when the pixels can be let go and decoded again from the picture they came from.</summary>
    public bool CanReleasePixels => _source is not null;

    /// <summary>Changes whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    public int BackendVersion { get; set; } = -1;

    /// <summary>Replaces the pixels with the decoded picture (taking its size); false leaves the texture as it was.</summary>
    public bool LoadImage(byte[] data, long maxPixels = PictureScaling.Unlimited)
    {
        var decoded = DecodeChecked(data, maxPixels);
        if (decoded is null)
        {
            return false;
        }
        SetPixels(decoded, data, maxPixels);
        return true;
    }

    public void SetPixels(DecodedImage image)
    {
        Width = image.Width;
        Height = image.Height;
        _rgba = image.Rgba;
        _source = null;
        _released = false;
        Version++;
    }

    /// <summary>Pixels decoded from a picture; the picture's bytes are kept so the pixels can be released.</summary>
    public void SetPixels(DecodedImage image, byte[] source, long maxPixels)
    {
        SetPixels(image);
        _source = source;
        _sourceBudget = maxPixels;
        _sourcePixels = Decoder.ReadSize(source) is { } s ? (long)s.Width * s.Height : 0;
    }

    /// <summary>True while the pixels are let go (ReleasePixels) and not yet decoded again.</summary>
    public bool PixelsReleased => _released;

    /// <summary>True while a decode of the kept picture runs in the background (DecodeAgainInBackground).</summary>
    public bool IsDecoding { get; private set; }

    /// <summary>
    /// True when the kept picture would give well above the pixels decoded now within maxPixels (it was decoded
    /// for a smaller window).
    /// </summary>
    public bool CouldGrowTo(long maxPixels)
    {
        var now = (long)Width * Height;
        return _source is not null && maxPixels > _sourceBudget && maxPixels > now * 3 / 2 && now < _sourcePixels;
    }

    /// <summary>
    /// Decodes the kept picture again off the main thread, as other picture decodes run: released pixels come back,
    /// or, with a budget the picture can fill better (CouldGrowTo), larger pixels replace the ones drawn now. The
    /// result lands between frames; released pixels that no longer decode come back blank at their size.
    /// </summary>
    public void DecodeAgainInBackground(long maxPixels)
    {
        if (_source is not { } source || IsDecoding || (!_released && !CouldGrowTo(maxPixels)))
        {
            return;
        }
        var budget = Math.Max(maxPixels, _sourceBudget);
        if (Lunetra.Engine.Runtime.Player.CurrentOrNull is not { } player)
        {
            Landed(source, budget, DecodeChecked(source, budget));
            return;
        }
        IsDecoding = true;
        player.BeginBackground();
        _ = Task.Run(async () =>
        {
            DecodedImage? decoded = null;
            await DecodeGate.WaitAsync().ConfigureAwait(false);
            try
            {
                decoded = DecodeChecked(source, budget);
            }
            finally
            {
                DecodeGate.Release();
                player.EndBackground(() =>
                {
                    IsDecoding = false;
                    Landed(source, budget, decoded);
                });
            }
        });
    }

    private void Landed(byte[] source, long budget, DecodedImage? decoded)
    {
        // Pixels set meanwhile from elsewhere win.
        if (!ReferenceEquals(source, _source))
        {
            return;
        }
        _sourceBudget = Math.Max(_sourceBudget, budget);
        if (decoded is not null && (long)decoded.Width * decoded.Height > (long)Width * Height)
        {
            SetPixels(decoded, source, _sourceBudget);
        }
        else if (_released)
        {
            _released = false;
            _rgba = decoded is not null && decoded.Width == Width && decoded.Height == Height ? decoded.Rgba : new Texture2D(Width, Height)._rgba;
        }
    }

    /// <summary>
    /// Lets the decoded pixels go (the renderer calls it once it holds its own copy); reading Rgba decodes them
    /// again from the kept picture. A texture whose pixels were set directly keeps them.
    /// </summary>
    public void ReleasePixels()
    {
        if (_source is not null)
        {
            _released = true;
            _rgba = [];
        }
    }

    private void RestorePixels()
    {
        _released = false;
        // The same bytes and budget decode to the same size; should they ever not, the texture stays blank at its size.
        _rgba = DecodeChecked(_source!, _sourceBudget) is { } again && again.Width == Width && again.Height == Height
            ? again.Rgba
            : new Texture2D(Width, Height)._rgba;
    }

    /// <summary>Decodes after checking the header's size claim; safe to call off the main thread.</summary>
    public static DecodedImage? DecodeChecked(byte[] data, long maxPixels = PictureScaling.Unlimited)
    {
        if (data.Length == 0)
        {
            return null;
        }
        var size = Decoder.ReadSize(data);
        if (size is not { } s || s.Width <= 0 || s.Height <= 0 || (long)s.Width * s.Height > MaxPixels)
        {
            return null;
        }
        return maxPixels == PictureScaling.Unlimited ? Decoder.Decode(data) : Decoder.Decode(data, maxPixels);
    }

    /// <summary>
    /// Background decodes, one at a time: a decode of a large picture needs its full size for a moment, and a
    /// dozen at once would need a dozen times that.
    /// </summary>
    internal static readonly SemaphoreSlim DecodeGate = new(1, 1);

    /// <summary>
    /// Decodes off the main thread; yield the result from a routine, which resumes in the first frame after the
    /// decode finished. Its Texture is null when the bytes did not decode.
    /// </summary>
    public static TextureLoad LoadInBackground(byte[] data, long maxPixels = PictureScaling.Unlimited) => new(data, maxPixels);
}

/// <summary>A picture being decoded in the background (Texture2D.LoadInBackground).</summary>
public sealed class TextureLoad : Lunetra.Engine.Runtime.IYieldInstruction
{
    internal TextureLoad(byte[] data, long maxPixels)
    {
        var player = Lunetra.Engine.Runtime.Player.Current;
        player.BeginBackground();
        _ = RunAsync(player, data, maxPixels);
    }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    public Texture2D? Texture { get; private set; }

    private async Task RunAsync(Lunetra.Engine.Runtime.Player player, byte[] data, long maxPixels)
    {
        DecodedImage? decoded = null;
        await Texture2D.DecodeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            decoded = await Task.Run(() => Texture2D.DecodeChecked(data, maxPixels)).ConfigureAwait(false);
        }
        finally
        {
            Texture2D.DecodeGate.Release();
            player.EndBackground(() =>
            {
                if (decoded is not null)
                {
                    var t = new Texture2D(1, 1);
                    t.SetPixels(decoded, data, maxPixels);
                    Texture = t;
                }
                IsDone = true;
            });
        }
    }
}

/// <summary>A whole texture as a drawable picture.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;

    public static Sprite Create(Texture2D texture) => new(texture);
}
