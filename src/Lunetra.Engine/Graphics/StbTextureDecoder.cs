using StbImageSharp;

namespace Lunetra.Engine.Graphics;

/// <summary>A portable decoder for the headless host.</summary>
public sealed class StbTextureDecoder : ITextureDecoder
{
    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => PictureHeader.ReadSize(data);

    public DecodedImage? Decode(byte[] data)
    {
        // Only pictures whose headers are complete reach the decoder: it does not stop on some truncated files.
        if (!PictureHeader.LooksDecodable(data))
        {
            return null;
        }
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
