using System.Buffers.Binary;
using Lunetra.Engine.Graphics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Engine.Raylib;

/// <summary>
/// Decodes JPEG and PNG with raylib's native stb_image, faster than the portable decoder.
/// The header is read here with bounded loops: the portable reader spins forever on some truncated JPEGs.
/// </summary>
public sealed unsafe class RaylibTextureDecoder : ITextureDecoder
{
    // Raylib reports every decoded picture at its default level; only its warnings are worth a line.
    public RaylibTextureDecoder() => Rl.SetTraceLogLevel(TraceLogLevel.Warning);

    public (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => FileType(data) switch
    {
        ".png" => PngSize(data),
        ".jpg" => JpegSize(data),
        _ => null,
    };

    public DecodedImage? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FileType(data) is { } type ? DecodeNative(data, type) : null;
    }

    internal static string? FileType(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return ".png";
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ".jpg";
        }
        return null;
    }

    // The IHDR chunk comes first: width and height as big-endian 32-bit numbers.
    private static (int, int)? PngSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        return w is 0 or > int.MaxValue || h is 0 or > int.MaxValue ? null : ((int)w, (int)h);
    }

    // Walks the marker segments to the first frame header (SOF0..SOF15 without DHT, JPG and DAC).
    private static (int, int)? JpegSize(ReadOnlySpan<byte> data)
    {
        var i = 2;
        while (i + 3 < data.Length)
        {
            if (data[i] != 0xFF)
            {
                return null;
            }
            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                i += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA)
            {
                return null;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2)
            {
                return null;
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > data.Length)
                {
                    return null;
                }
                var h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                var w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return w == 0 || h == 0 ? null : (w, h);
            }
            i += 2 + length;
        }
        return null;
    }

    private static DecodedImage? DecodeNative(byte[] data, string type)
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
