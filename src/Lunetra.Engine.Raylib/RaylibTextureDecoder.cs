using Lunetra.Engine.Graphics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Decodes JPEG and PNG with raylib's native stb_image, faster than the portable decoder.
/// Only bytes whose headers read whole (bounded loops) reach the native decoder.
/// </summary>
public sealed unsafe class RaylibTextureDecoder : ITextureDecoder
{
    // Raylib reports every decoded picture at its default level; only its warnings are worth a line.
    public RaylibTextureDecoder() => Rl.SetTraceLogLevel(TraceLogLevel.Warning);

    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => PictureHeader.ReadSize(data);

    public DecodedImage? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return PictureHeader.LooksDecodable(data) ? DecodeNative(data, FileType(data)!, PictureScaling.Unlimited) : null;
    }

    /// <summary>
    /// A picture within its budget is decoded whole; a larger one is never held whole (scaled or row by row), and
    /// only where that decoder cannot is it decoded whole in native memory and shrunk there.
    /// </summary>
    public DecodedImage? Decode(byte[] data, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PictureHeader.LooksDecodable(data))
        {
            return null;
        }
        if (PictureHeader.ReadSize(data) is { } size && (long)size.Width * size.Height > maxPixels
            && ScaledPictureDecoder.Decode(data, maxPixels) is { } scaled)
        {
            return scaled;
        }
        return DecodeNative(data, FileType(data)!, maxPixels);
    }

    internal static string? FileType(ReadOnlySpan<byte> data) => PictureHeader.KindOf(data) switch
    {
        PictureHeader.Kind.Png => ".png",
        PictureHeader.Kind.Jpeg => ".jpg",
        _ => null,
    };

    private static DecodedImage? DecodeNative(byte[] data, string type, long maxPixels)
    {
        var image = Rl.LoadImageFromMemory(type, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        try
        {
            if ((long)image.Width * image.Height > Lunetra.Engine.Graphics.Texture2D.MaxPixels)
            {
                return null;
            }
            var (fitWidth, fitHeight) = PictureScaling.Fit(image.Width, image.Height, maxPixels);
            if (fitWidth < image.Width)
            {
                Rl.ImageResize(ref image, fitWidth, fitHeight);
                if (image.Data == null)
                {
                    return null;
                }
            }
            var pixels = image.Width * image.Height;
            var rgba = GC.AllocateUninitializedArray<byte>(pixels * 4);
            var src = (byte*)image.Data;
            switch (image.Format)
            {
                case PixelFormat.UncompressedR8G8B8A8:
                    new ReadOnlySpan<byte>(src, rgba.Length).CopyTo(rgba);
                    break;
                // Raylib's own format conversion goes through floats per channel; these loops are many times faster.
                case PixelFormat.UncompressedR8G8B8:
                    fixed (byte* d = rgba)
                    {
                        var dst = (uint*)d;
                        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
                        for (int i = 0, j = 0; i < pixels; i++, j += 3)
                        {
                            dst[i] = BitConverter.IsLittleEndian
                                ? src[j] | ((uint)src[j + 1] << 8) | ((uint)src[j + 2] << 16) | alpha
                                : ((uint)src[j] << 24) | ((uint)src[j + 1] << 16) | ((uint)src[j + 2] << 8) | alpha;
                        }
                    }
                    break;
                case PixelFormat.UncompressedGrayscale:
                    for (var i = 0; i < pixels; i++)
                    {
                        rgba[i * 4] = rgba[(i * 4) + 1] = rgba[(i * 4) + 2] = src[i];
                        rgba[(i * 4) + 3] = 255;
                    }
                    break;
                case PixelFormat.UncompressedGrayAlpha:
                    for (var i = 0; i < pixels; i++)
                    {
                        rgba[i * 4] = rgba[(i * 4) + 1] = rgba[(i * 4) + 2] = src[i * 2];
                        rgba[(i * 4) + 3] = src[(i * 2) + 1];
                    }
                    break;
                default:
                    Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                    {
                        return null;
                    }
                    new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                    break;
            }
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
