/*
 * Runs TurboJpegDecoder with StbTextureDecoder as its fallback and compares it with
 * StbTextureDecoder alone. Gradient supplies valid JPEG and PNG input, which is also cut short for
 * the torn case. The size limit is tested through Texture2D, whose static decoder is replaced for
 * that test and restored afterwards.
 */
using System.Buffers.Binary;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Raylib;
using SkiaSharp;

namespace Lunetra.Window.Tests.Raylib;

/// <summary>The libjpeg-turbo path gives the pictures the player's own decoder gives, and hands everything else on.</summary>
[Collection("texture decoder")]
public sealed class TurboJpegDecoderTests
{
    /// <summary>
    /// Colours are given without alpha and are therefore opaque, which the alpha check on the
    /// decoded pixels relies on.
    /// </summary>
    private static byte[] Gradient(int w, int h, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / w), (byte)(y * 255 / h), 128));
            }
        }
        using var data = bitmap.Encode(format, 92);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    public void A_picture_decodes_to_the_same_size_and_nearly_the_same_pixels_as_the_portable_decoder(SKEncodedImageFormat format)
    {
        var bytes = Gradient(97, 61, format);
        var portable = new StbTextureDecoder().Decode(bytes)!;
        var fast = new TurboJpegDecoder(new StbTextureDecoder()).Decode(bytes)!;
        Assert.Equal((portable.Width, portable.Height), (fast.Width, fast.Height));
        Assert.Equal(97 * 61 * 4, fast.Rgba.Length);
        // The mean covers all four channels, so isolated JPEG rounding differences are tolerated
        // while a shifted or channel-swapped picture is not.
        var diff = portable.Rgba.Zip(fast.Rgba, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(diff < 3, $"mean difference {diff}");
        // The fourth byte of each pixel is alpha; a decoder that filled only three channels would
        // fail here.
        Assert.All(Enumerable.Range(0, 97 * 61), i => Assert.Equal(255, fast.Rgba[(i * 4) + 3]));
    }

    [Fact]
    public void Bytes_that_are_no_picture_or_a_torn_jpeg_never_fail_and_give_no_picture_or_the_fallback_result()
    {
        var decoder = new TurboJpegDecoder(new StbTextureDecoder());
        Assert.Null(decoder.Decode([1, 2, 3, 4]));
        // These are the opening bytes of a JPEG with nothing after them, so the input looks like a
        // JPEG but has no header to read.
        Assert.Null(decoder.Decode([0xFF, 0xD8, 0xFF]));
        var jpeg = Gradient(64, 64, SKEncodedImageFormat.Jpeg);
        var torn = jpeg[..(jpeg.Length / 3)];
        var result = decoder.Decode(torn);
        // Either outcome is accepted for a torn file, but a returned picture must keep the full 64
        // by 64 size.
        Assert.True(result is null || (result.Width == 64 && result.Height == 64));
    }

    [Fact]
    public void A_header_claiming_more_than_sixteen_megapixels_is_refused_before_decoding()
    {
        var previous = Texture2D.Decoder;
        try
        {
            Texture2D.Decoder = new TurboJpegDecoder(new StbTextureDecoder());
            // 5000 * 5000 is 25 megapixels, above the limit, so LoadImage must return false.
            Assert.False(new Texture2D(1, 1).LoadImage(PictureBytes.PngClaiming(5000, 5000)));
            var texture = new Texture2D(1, 1);
            // An ordinary JPEG must still load through the same decoder, so the refusal above is
            // not a blanket one.
            Assert.True(texture.LoadImage(Gradient(40, 20, SKEncodedImageFormat.Jpeg)));
            Assert.Equal((40, 20), (texture.Width, texture.Height));
        }
        finally
        {
            Texture2D.Decoder = previous;
        }
    }
}
