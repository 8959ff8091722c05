/*
 * Checks decoding of JPEG and PNG bytes: whole pictures give their size, damaged or foreign bytes
 * are refused, and pictures over a pixel budget come out smaller in the same shape. Shrinking is
 * tested at three levels: the size chosen, the averaging in PictureScaling, and
 * ShrinkingPngDecoder, whose result must equal decoding the whole picture and then downscaling it.
 * FilteredPng writes the PNG rows for that last comparison, encoding the filters by hand.
 */
using Lunetra.Engine.Graphics;

namespace Lunetra.Engine.Tests.Graphics;

public sealed class PictureDecodingTests
{
    // An 8×8 JPEG and a 1×1 PNG, both whole.
    private static readonly byte[] Jpeg = Convert.FromBase64String("/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAIAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwDQooor58+wP//Z");
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    [Fact]
    public void Whole_pictures_decode_at_their_size()
    {
        var decoder = new StbTextureDecoder();
        Assert.Equal((8, 8), decoder.ReadSize(Jpeg));
        Assert.Equal((8, 8), (decoder.Decode(Jpeg)!.Width, decoder.Decode(Jpeg)!.Height));
        Assert.Equal((1, 1), decoder.ReadSize(Png));
        Assert.NotNull(decoder.Decode(Png));
    }

    /// <summary>
    /// The cuts fall where a reader still expects data. Four bytes from 0xC0 hold the marker, the
    /// two-byte length and the precision, so height and width are missing. Twenty bytes of a PNG
    /// reach through the width but not the height.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "six bytes of a JPEG start", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10] },
        { "a JPEG cut before its scan", Jpeg[..(Array.IndexOf(Jpeg, (byte)0xDA) - 1)] },
        { "a JPEG cut inside its frame header", Jpeg[..(Array.IndexOf(Jpeg, (byte)0xC0) + 4)] },
        { "a PNG cut before its size", Png[..20] },
        { "not a picture", "<html>404</html>"u8.ToArray() },
        { "nothing", [] },
    };

    // These bytes made the portable decoder spin forever; each must be refused at once.
    [Theory]
    [MemberData(nameof(Broken))]
    public async Task Truncated_or_foreign_bytes_are_refused_without_hanging(string what, byte[] data)
    {
        // Decoding runs on another thread under a time limit, so an endless loop fails this test
        // instead of blocking the whole run.
        var decoded = await Task.Run(() => Texture2D.DecodeChecked(data)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(decoded is null, what);
        Assert.False(new Texture2D(1, 1).LoadImage(data), what);
    }

    /// <summary>
    /// Both sides shrink by the square root of budget over pixels and are rounded down. 3000×10 is
    /// 30,000 pixels; for 3,000 the factor is about 0.316, giving 948×3. 400×200 is exactly 80,000
    /// and stays whole, and no side falls below 1.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 20_000, 200, 100)]
    [InlineData(400, 200, 80_000, 400, 200)]
    [InlineData(3000, 10, 3_000, 948, 3)]
    [InlineData(10, 10, 1, 1, 1)]
    public void A_picture_over_its_pixel_budget_is_decoded_to_the_largest_size_of_its_shape_within_it(int w, int h, long budget, int fitW, int fitH)
    {
        var decoded = Texture2D.DecodeChecked(Web.WebRequestTests.TinyPng(w, h), budget)!;
        Assert.Equal((fitW, fitH), (decoded.Width, decoded.Height));
        Assert.Equal(fitW * fitH * 4, decoded.Rgba.Length);
    }

    [Fact]
    public void Shrinking_averages_the_pixels_each_target_pixel_covers()
    {
        // Two 2×2 blocks: black and white on the left, all grey on the right.
        byte[] rgba =
        [
            0, 0, 0, 255, 255, 255, 255, 255, 100, 100, 100, 255, 100, 100, 100, 255,
            255, 255, 255, 255, 0, 0, 0, 255, 100, 100, 100, 255, 100, 100, 100, 255,
        ];
        // The left block holds two black and two white pixels: 510 / 4 = 127.5, cut to 127.
        var small = PictureScaling.Downscale(new DecodedImage(4, 2, rgba), 2, 1);
        Assert.Equal([127, 127, 127, 255, 100, 100, 100, 255], small.Rgba);
    }

    [Theory]
    [InlineData(6, 37, 23, 200)]
    [InlineData(2, 64, 40, 500)]
    [InlineData(0, 50, 30, 300)]
    [InlineData(4, 41, 17, 100)]
    public void A_png_shrunk_row_by_row_has_the_pixels_of_the_whole_picture_shrunk(int colour, int w, int h, long budget)
    {
        // The sizes all exceed their budgets, so shrinking does take place: 37×23 is 851 pixels
        // against 200. Both routes aim at the size from Fit and must agree byte for byte, rounding
        // included.
        var png = FilteredPng(w, h, colour);
        var whole = new StbTextureDecoder().Decode(png)!;
        var (fw, fh) = PictureScaling.Fit(w, h, budget);
        var expected = PictureScaling.Downscale(whole, fw, fh);
        var shrunk = ShrinkingPngDecoder.Decode(png, budget)!;
        Assert.Equal((fw, fh), (shrunk.Width, shrunk.Height));
        Assert.Equal(expected.Rgba, shrunk.Rgba);
    }

    // Every row uses the next of the five filters, so that each unfiltering step is exercised.
    private static byte[] FilteredPng(int w, int h, int colour)
    {
        // Bytes per pixel for the PNG colour type at 8 bits: 0 is grey, 2 is RGB, 4 is grey with
        // alpha, 6 is RGBA.
        var channels = colour switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var stride = w * channels;
        var raw = new MemoryStream();
        // Starts as zeros because PNG filters treat the row above the first one as zero.
        var previous = new byte[stride];
        var random = new Random(w * h);
        for (var y = 0; y < h; y++)
        {
            var row = new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                row[x] = (byte)((x * 7) + (y * 13) + random.Next(40));
            }
            var filter = (byte)(y % 5);
            raw.WriteByte(filter);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left neighbours, one whole pixel back and not one byte;
                // left of the first pixel they count as 0.
                int a = x >= channels ? row[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 is Paeth, and its ties must go to left, then above, then above-left;
                // another order would make a decoder rebuild different bytes.
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The difference wraps modulo 256, and a decoder's addition wraps back to the same
                // byte.
                raw.WriteByte((byte)(row[x] - predicted));
            }
            // Keeps the unfiltered row, since prediction works on real pixel bytes, not on the
            // differences written out.
            previous = row;
        }
        return PictureBytes.Png(w, h, (byte)colour, s => s.Write(raw.ToArray()));
    }
}
