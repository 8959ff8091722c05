using Lunetra.Engine.Graphics;
using SkiaSharp;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Decodes a picture larger than its pixel budget without ever holding it whole: a JPEG is decoded scaled
/// (by eighths, inside its decoder), a PNG row by row into a shrinker (ShrinkingPngDecoder). So a
/// 53 KB PNG of 4000×4000 costs about what its slot shows, not 64 MB (and 128 MB inside a whole-picture decoder).
/// </summary>
internal static unsafe class ScaledPictureDecoder
{
    public static DecodedImage? Decode(byte[] data, long maxPixels)
    {
        // A PNG needs nothing of Skia's, so the native library is not loaded (megabytes) for it.
        if (PictureHeader.KindOf(data) == PictureHeader.Kind.Png)
        {
            return ShrinkingPngDecoder.Decode(data, maxPixels);
        }
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return null;
        }
        var (width, height) = PictureScaling.Fit(codec.Info.Width, codec.Info.Height, maxPixels);
        return codec.EncodedFormat == SKEncodedImageFormat.Jpeg
            ? DecodeScaled(codec, width, height)
            : ShrinkingPngDecoder.Decode(data, maxPixels);
    }

    private static DecodedImage? DecodeScaled(SKCodec codec, int width, int height)
    {
        // The smallest size the decoder offers that is still at least the target; the rest is shrunk here.
        var scaled = codec.GetScaledDimensions(Math.Min(1f, width / (float)codec.Info.Width));
        if (scaled.Width < width || scaled.Height < height)
        {
            scaled = codec.Info.Size;
        }
        var info = new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        fixed (byte* p = pixels)
        {
            var result = codec.GetPixels(info, (IntPtr)p);
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                return null;
            }
        }
        return PictureScaling.Downscale(new DecodedImage(scaled.Width, scaled.Height, pixels), width, height);
    }
}
