using System.Buffers.Binary;

namespace Lunetra.Tests.Shared;

internal static class PictureBytes
{
    /// <summary>A PNG whose header claims the given size; the rest is not a picture.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
