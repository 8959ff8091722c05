/*
 * Builds PNG bytes in memory for tests, without an image library. PngClaiming gives only a
 * signature and header, for checks on a claimed size, while Png assembles a whole file from rows
 * the caller writes, framing each part through Chunk and Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lunetra.Tests.Shared;

internal static class PictureBytes
{
    /// <summary>A PNG whose header claims the given size; the rest is not a picture.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        // 33 bytes are the signature (8), length (4), type (4), header data (13) and checksum (4).
        // The checksum is left at zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>An 8-bit PNG of the given colour type; <paramref name="writeRows"/> writes its filtered rows.</summary>
    public static byte[] Png(int w, int h, byte colour, Action<Stream> writeRows, CompressionLevel level = CompressionLevel.Fastest)
    {
        var z = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before z
        // is read.
        using (var zs = new ZLibStream(z, level, leaveOpen: true))
        {
            writeRows(zs);
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = colour;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Bitwise CRC-32, lowest bit first, using the reflected polynomial that PNG
                // requires.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
