/*
 * Checks RaylibTextureDecoder against StbTextureDecoder, using pictures that Skia encodes in
 * memory, so the expected pixels come from a second decoder and not from stored files. Encode
 * feeds nearly all the tests, either whole, cut short or with its header overwritten. Full
 * decoding, header-only size reading and decoding under a pixel budget are covered separately.
 * Most tests call a decoder instance directly; the oversized-header test goes through Texture2D
 * and so has to swap the static Texture2D.Decoder and put it back.
 */
using System.Buffers.Binary;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Raylib;
using SkiaSharp;

namespace Lunetra.Window.Tests.Raylib;

// The decoder is process-wide state of the engine; these tests swap it, so they run apart from others.
[Collection("texture decoder")]
public class RaylibTextureDecoderTests
{
    /// <summary>
    /// Draws a w by h gradient and returns it as encoded bytes. Different slopes in x and y make
    /// swapped axes or a shifted row show up as pixel differences.
    /// </summary>
    private static byte[] Encode(SKEncodedImageFormat format, int w, int h, int quality = 95, SKColorType colour = SKColorType.Rgba8888)
    {
        // Gray8 has no alpha channel, so it is declared opaque; the other colours stay
        // unpremultiplied so that alpha does not scale the stored values.
        using var bmp = new SKBitmap(new SKImageInfo(w, h, colour, colour == SKColorType.Gray8 ? SKAlphaType.Opaque : SKAlphaType.Unpremul));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Red and green stay below 255 because x < w and y < h: with w = 37 the last
                // column gives 36 * 255 / 37 = 248. Alpha runs from 200 to 255 and then repeats,
                // so a PNG also exercises partial transparency.
                bmp.SetPixel(x, y, new SKColor((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x + y) % 256), (byte)(200 + (x % 56))));
            }
        }
        using var data = bmp.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>
    /// PNG is lossless, so the two decoders must agree exactly; JPEG decoders may round
    /// differently, hence a tolerance of 3 per channel.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, SKColorType.Rgba8888, 0)]
    [InlineData(SKEncodedImageFormat.Png, SKColorType.Gray8, 0)]
    [InlineData(SKEncodedImageFormat.Jpeg, SKColorType.Rgba8888, 3)]
    [InlineData(SKEncodedImageFormat.Jpeg, SKColorType.Gray8, 3)]
    public void Native_decoding_gives_the_portable_decoders_pixels(SKEncodedImageFormat format, SKColorType colour, int tolerance)
    {
        var bytes = Encode(format, 37, 23, colour: colour);
        var native = new RaylibTextureDecoder().Decode(bytes);
        var portable = new StbTextureDecoder().Decode(bytes);

        Assert.NotNull(native);
        Assert.NotNull(portable);
        Assert.Equal((portable.Width, portable.Height), (native.Width, native.Height));
        // Equal lengths are established first, because the loop below indexes both arrays by the
        // native length.
        Assert.Equal(portable.Rgba.Length, native.Rgba.Length);
        var worst = 0;
        for (var i = 0; i < native.Rgba.Length; i++)
        {
            // Bytes are widened to int before the subtraction, so a negative difference does not
            // wrap. Keeping the maximum means one bad channel is enough to fail.
            worst = Math.Max(worst, Math.Abs(native.Rgba[i] - portable.Rgba[i]));
        }
        Assert.InRange(worst, 0, tolerance);
    }

    public static TheoryData<string, byte[]> BrokenHeaders => new()
    {
        { "empty", [] },
        { "text", "<html>404</html>"u8.ToArray() },
        { "png signature only", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
        { "jpeg cut in its first segment", Encode(SKEncodedImageFormat.Jpeg, 40, 40)[..30] },
        { "gif", "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray() },
    };

    /// <summary>
    /// Extends BrokenHeaders with pictures cut later on. The PNG's 60 bytes still hold the whole
    /// 8-byte signature and 25-byte IHDR chunk, so its size is readable although its pixels are
    /// not; that is why it cannot be in BrokenHeaders, whose rows must give no size.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures
    {
        get
        {
            var all = new TheoryData<string, byte[]>();
            foreach (var row in BrokenHeaders)
            {
                all.Add((string)row[0], (byte[])row[1]);
            }
            all.Add("truncated png", Encode(SKEncodedImageFormat.Png, 40, 40)[..60]);
            all.Add("truncated jpeg", Encode(SKEncodedImageFormat.Jpeg, 40, 40)[..400]);
            return all;
        }
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_whole_picture_decode_to_nothing_or_to_the_claimed_size(string what, byte[] bytes)
    {
        var result = new RaylibTextureDecoder().Decode(bytes);
        // A decoder may return null or a partly filled picture, but the buffer must match the
        // claimed size at four bytes per pixel.
        Assert.True(result is null || result.Rgba.Length == result.Width * result.Height * 4, what);
        if (result is null)
        {
            return;
        }
        // The cast to long comes before the multiplication, so a huge claimed size cannot overflow
        // int and slip into the range.
        Assert.InRange((long)result.Width * result.Height, 1, Texture2D.MaxPixels);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 600, 400)]
    [InlineData(SKEncodedImageFormat.Jpeg, 37, 1200)]
    public void The_header_gives_the_size_without_decoding(SKEncodedImageFormat format, int w, int h)
    {
        // Both sizes are non-square, so exchanging width and height would fail.
        Assert.Equal((w, h), new RaylibTextureDecoder().ReadSize(Encode(format, w, h)));
    }

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void Headers_of_broken_bytes_give_no_size(string what, byte[] bytes)
    {
        Assert.True(new RaylibTextureDecoder().ReadSize(bytes) is null, what);
    }

    [Fact]
    public void A_header_claiming_more_than_16_megapixels_is_refused_before_decoding()
    {
        var png = Encode(SKEncodedImageFormat.Png, 8, 8);
        // IHDR width and height sit at bytes 16..23; claim 5000×5000 (25 megapixels).
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 5000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 5000);
        // The finally block restores this even when an assertion throws; otherwise later tests
        // would run with the wrong decoder.
        var previous = Texture2D.Decoder;
        Texture2D.Decoder = new RaylibTextureDecoder();
        try
        {
            var tex = new Texture2D(1, 1);
            Assert.False(tex.LoadImage(png));
            Assert.Equal((1, 1), (tex.Width, tex.Height));
            // A valid picture loaded into the same texture shows that the refusal left both
            // texture and decoder usable.
            Assert.True(tex.LoadImage(Encode(SKEncodedImageFormat.Jpeg, 30, 20)));
            Assert.Equal((30, 20), (tex.Width, tex.Height));
        }
        finally
        {
            Texture2D.Decoder = previous;
        }
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, SKColorType.Rgba8888)]
    [InlineData(SKEncodedImageFormat.Png, SKColorType.Gray8)]
    [InlineData(SKEncodedImageFormat.Jpeg, SKColorType.Rgba8888)]
    public void Over_its_budget_a_picture_is_shrunk_natively_to_the_portable_decoders_size(SKEncodedImageFormat format, SKColorType colour)
    {
        var bytes = Encode(format, 300, 200, colour: colour);
        var native = ((ITextureDecoder)new RaylibTextureDecoder()).Decode(bytes, 6_000)!;
        var portable = ((ITextureDecoder)new StbTextureDecoder()).Decode(bytes, 6_000)!;
        // 300 * 200 is 60,000 pixels, ten times the budget, so each side shrinks by the square
        // root of 0.1, about 0.316: 94.9 becomes 94 and 63.2 becomes 63. Rounding down keeps 94 *
        // 63 = 5,922 within 6,000.
        Assert.Equal((94, 63), (native.Width, native.Height));
        Assert.Equal((portable.Width, portable.Height), (native.Width, native.Height));
        Assert.Equal(94 * 63 * 4, native.Rgba.Length);
        // Both average the same gradient: the middle pixel agrees closely.
        var middle = ((31 * 94) + 47) * 4;
        // The index is the first channel of row 31, column 47. The tolerance of 12 leaves room for
        // different averaging.
        Assert.InRange(Math.Abs(native.Rgba[middle] - portable.Rgba[middle]), 0, 12);
    }
}
