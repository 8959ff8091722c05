namespace Lunetra.Engine.Graphics;

/// <summary>Decodes JPEG or PNG bytes into RGBA pixels; the host may supply a faster one.</summary>
public interface ITextureDecoder
{
    /// <summary>Reads only the header: the picture's size, or null when it is not a picture.</summary>
    (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data);

    /// <summary>Decodes to 8-bit RGBA, rows top to bottom; null when the bytes do not decode.</summary>
    DecodedImage? Decode(byte[] data);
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
    public bool LoadImage(byte[] data)
    {
        var decoded = DecodeChecked(data);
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
    public static DecodedImage? DecodeChecked(byte[] data)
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
        return Decoder.Decode(data);
    }
}

/// <summary>A whole texture as a drawable picture.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;

    public static Sprite Create(Texture2D texture) => new(texture);
}
