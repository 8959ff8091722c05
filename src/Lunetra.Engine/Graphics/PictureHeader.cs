using System.Buffers.Binary;

namespace Lunetra.Engine.Graphics;

/// <summary>
/// Reads a PNG or JPEG header with bounded loops, so that a truncated or crafted file is refused before any
/// decoder sees it (the portable decoder spins forever on some truncated JPEGs).
/// </summary>
public static class PictureHeader
{
    public enum Kind
    {
        None,
        Png,
        Jpeg,
    }

    public static Kind KindOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return Kind.Png;
        }
        return data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? Kind.Jpeg : Kind.None;
    }

    /// <summary>The picture's size from its header, or null when the bytes are not a whole enough picture.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data) => KindOf(data) switch
    {
        Kind.Png => PngSize(data),
        Kind.Jpeg => JpegSize(data, requireScan: false),
        _ => null,
    };

    /// <summary>
    /// True when the bytes hold a picture whose headers are complete: for a JPEG, a frame header followed by a
    /// start of scan inside the data.
    /// </summary>
    public static bool LooksDecodable(ReadOnlySpan<byte> data) => KindOf(data) switch
    {
        Kind.Png => PngSize(data) is not null,
        Kind.Jpeg => JpegSize(data, requireScan: true) is not null,
        _ => false,
    };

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

    // Walks the marker segments to the frame header (SOF0..SOF15 without DHT, JPG and DAC), and on to the scan.
    private static (int, int)? JpegSize(ReadOnlySpan<byte> data, bool requireScan)
    {
        (int, int)? size = null;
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
            if (marker == 0xD9)
            {
                return null;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2 || i + 2 + length > data.Length)
            {
                return null;
            }
            if (marker == 0xDA)
            {
                return size;
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7)
                {
                    return null;
                }
                var h = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                var w = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                if (w == 0 || h == 0)
                {
                    return null;
                }
                size = (w, h);
                if (!requireScan)
                {
                    return size;
                }
            }
            i += 2 + length;
        }
        return null;
    }
}
