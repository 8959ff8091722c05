/*
 * Turns PNG bytes into an RGBA image, shrunk towards a pixel budget while it is being read. Decode
 * checks the header, lets Chunks find the palette and the compressed ranges, and inflates those
 * ranges through ChunkStream one row at a time. Each row goes through Unfilter, ToRgba and the
 * shrinker in that order, top to bottom, since undoing a filter needs the finished row above.
 * Unsupported formats and broken data both end in null, never in a partial image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lunetra.Engine.Graphics;

/// <summary>
/// Decodes a PNG row by row straight into a shrinker, holding two rows of the picture at a time: a small file of
/// a huge picture (4000×4000 in 53 KB) then costs what its slot shows instead of the whole picture twice over
/// (once inflated, once unfiltered) inside a whole-picture decoder. Handles the common PNGs (8-bit grey, grey
/// with alpha, RGB, RGBA and palette, not interlaced); for anything else it answers null and the caller decodes
/// whole.
/// </summary>
public static class ShrinkingPngDecoder
{
    public static DecodedImage? Decode(byte[] data, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(data);
        // 33 bytes are the 8-byte signature and the whole IHDR chunk (4 length, 4 type, 13 body, 4
        // checksum), so the fixed offsets up to 28 exist.
        if (PictureHeader.KindOf(data) != PictureHeader.Kind.Png || data.Length < 33)
        {
            return null;
        }
        var width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        int depth = data[24], colour = data[25], interlace = data[28];
        // Samples per pixel, which is also bytes per pixel because only depth 8 passes below; 0
        // marks an unknown colour type.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // Runs before any buffer is sized from the header. The product is taken as long because
        // 65536×65536 would wrap to 0 as an int and pass.
        if (width <= 0 || height <= 0 || depth != 8 || channels == 0 || interlace != 0 || (long)width * height > Texture2D.MaxPixels)
        {
            return null;
        }
        var (palette, idat) = Chunks(data);
        if (idat.Count == 0 || (colour == 3 && palette is null))
        {
            return null;
        }
        // 4000×4000 with a budget of 1,000,000 scales by 0.25 to 1000×1000; a budget of zero or
        // less keeps the full size.
        var (tw, th) = PictureScaling.Fit(width, height, maxPixels);
        var shrinker = new PictureScaling.RowShrinker(width, height, tw, th);
        var stride = width * channels;
        // Starts as zeros, which is what the PNG filters expect above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * 4];
        try
        {
            using var inflate = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
            Span<byte> filter = stackalloc byte[1];
            for (var y = 0; y < height; y++)
            {
                // Each row is one filter byte and then its samples. ReadExactly throws when the
                // data ends early, and the catch below turns that into null.
                inflate.ReadExactly(filter);
                inflate.ReadExactly(current);
                if (!Unfilter(filter[0], current, previous, channels))
                {
                    return null;
                }
                ToRgba(current, rgba, colour, palette);
                // The row is summed at once, so the same rgba buffer can serve the next one.
                shrinker.Add(rgba);
                (previous, current) = (current, previous);
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        return new DecodedImage(tw, th, shrinker.Result);
    }

    // The palette (with its transparency when given) and where the image data chunks lie.
    private static (byte[]? Palette, List<(int Start, int Length)> Idat) Chunks(byte[] data)
    {
        byte[]? palette = null;
        var idat = new List<(int, int)>();
        var i = 8;
        while (i + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i));
            // 12 counts the length, type and checksum fields; as a long it keeps a huge length
            // from overflowing the sum. A chunk that runs past the end stops the walk, and those
            // found before it are kept.
            if (length < 0 || i + 12L + length > data.Length)
            {
                break;
            }
            var type = data.AsSpan(i + 4, 4);
            var body = data.AsSpan(i + 8, length);
            if (type.SequenceEqual("PLTE"u8))
            {
                // Always 256 RGBA entries, so any index byte in a row stays inside; entries the
                // chunk doesn't supply remain opaque black.
                palette = new byte[256 * 4];
                for (var k = 0; k < 256; k++)
                {
                    palette[(k * 4) + 3] = 255;
                    if ((k * 3) + 2 < body.Length)
                    {
                        body.Slice(k * 3, 3).CopyTo(palette.AsSpan(k * 4));
                    }
                }
            }
            else if (type.SequenceEqual("tRNS"u8) && palette is not null)
            {
                // One alpha byte per palette entry; entries beyond a shorter chunk keep 255.
                for (var k = 0; k < body.Length && k < 256; k++)
                {
                    palette[(k * 4) + 3] = body[k];
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((i + 8, length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            i += 12 + length;
        }
        return (palette, idat);
    }

    /// <summary>
    /// Undoes one row's filter in place. bpp is the distance to the same channel of the pixel on
    /// the left, and sums wrap at 256, so 200 + 100 gives 44.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and stands as it is. Going left to right
                // matters, as each byte adds one already restored.
                for (var x = bpp; x < row.Length; x++)
                {
                    row[x] += row[x - bpp];
                }
                return true;
            case 2:
                for (var x = 0; x < row.Length; x++)
                {
                    row[x] += up[x];
                }
                return true;
            case 3:
                for (var x = 0; x < row.Length; x++)
                {
                    // The sum is an int, so nothing is lost before halving: 200 and 101 give 150.
                    row[x] += (byte)(((x >= bpp ? row[x - bpp] : 0) + up[x]) / 2);
                }
                return true;
            case 4:
                for (var x = 0; x < row.Length; x++)
                {
                    int a = x >= bpp ? row[x - bpp] : 0, b = up[x], c = x >= bpp ? up[x - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, ties going to a, then b. With a =
                    // 50, b = 80, c = 60, p is 70 and the distances are 20, 10, 10, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[x] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba, int colour, byte[]? palette)
    {
        var w = rgba.Length / 4;
        for (var x = 0; x < w; x++)
        {
            var o = x * 4;
            switch (colour)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x];
                    rgba[o + 3] = 255;
                    break;
                case 2:
                    rgba[o] = row[x * 3];
                    rgba[o + 1] = row[(x * 3) + 1];
                    rgba[o + 2] = row[(x * 3) + 2];
                    rgba[o + 3] = 255;
                    break;
                case 3:
                    palette.AsSpan(row[x] * 4, 4).CopyTo(rgba[o..]);
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x * 2];
                    rgba[o + 3] = row[(x * 2) + 1];
                    break;
                default:
                    // Colour type 6 already has four bytes per pixel, so the offset o fits both
                    // rows.
                    row.Slice(o, 4).CopyTo(rgba[o..]);
                    break;
            }
        }
    }

    /// <summary>The image data chunks read as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] data, List<(int Start, int Length)> chunks) : Stream
    {
        /// <summary>
        /// The read position: a chunk index and an offset inside that chunk, moving only forward.
        /// </summary>
        private int _chunk;
        private int _offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, so that empty chunks are passed over too; returning 0 for one would look
            // like the end of the stream.
            while (_chunk < chunks.Count && _offset == chunks[_chunk].Length)
            {
                _chunk++;
                _offset = 0;
            }
            if (_chunk == chunks.Count)
            {
                return 0;
            }
            var (start, length) = chunks[_chunk];
            // A read stops at the chunk's end even when the buffer has room, and the next call
            // goes on in the following chunk.
            var n = Math.Min(buffer.Length, length - _offset);
            data.AsSpan(start + _offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
