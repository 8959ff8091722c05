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
        Rgba = new byte[Width * Height * 4];
        Array.Fill(Rgba, (byte)255);
    }

    public static ITextureDecoder Decoder { get; set; } = new StbTextureDecoder();

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Rgba { get; private set; }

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
        SetPixels(decoded);
        return true;
    }

    public void SetPixels(DecodedImage image)
    {
        Width = image.Width;
        Height = image.Height;
        Rgba = image.Rgba;
        Version++;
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
                    t.SetPixels(decoded);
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
