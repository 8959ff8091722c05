using StbImageSharp;

namespace Lunetra.Engine.Graphics;

/// <summary>A portable decoder for the headless host.</summary>
public sealed class StbTextureDecoder : ITextureDecoder
{
    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream(data.ToArray(), writable: false);
        var info = ImageInfo.FromStream(ms);
        return info is { } i ? (i.Width, i.Height) : null;
    }

    public DecodedImage? Decode(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}
