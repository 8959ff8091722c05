using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;

namespace Lunetra.Engine.Tests.Graphics;

/// <summary>Decoded pixels let go once the renderer holds them, and decoded again from the picture's bytes.</summary>
public sealed class TexturePixelsTests
{
    // A picture whose every pixel differs, so pixels that come back wrong (or blank) show.
    private static byte[] Gradient(int w, int h)
    {
        var rows = new List<byte>();
        for (var y = 0; y < h; y++)
        {
            rows.Add(0);
            for (var x = 0; x < w; x++)
            {
                rows.AddRange([(byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x + y) % 256), 255]);
            }
        }
        return PictureBytes.Png(w, h, 6, s => s.Write([.. rows]));
    }

    [Fact]
    public void Released_pixels_of_a_picture_come_back_the_same_when_read()
    {
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Gradient(40, 30), 600));
        var before = texture.Rgba.ToArray();
        var (w, h, version) = (texture.Width, texture.Height, texture.Version);

        texture.ReleasePixels();
        Assert.Equal(0, texture.PixelBytesInMemory);
        Assert.Equal((w, h, version), (texture.Width, texture.Height, texture.Version));

        Assert.Equal(before, texture.Rgba);
        Assert.Equal(before.Length, texture.PixelBytesInMemory);
        // Decoded to its budget again, not to the whole picture.
        Assert.Equal(w * h * 4, before.Length);
        Assert.True(w * h <= 600);
    }

    [Fact]
    public async Task Released_pixels_are_decoded_again_between_frames_and_come_back_the_same()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Gradient(40, 30)));
        var before = texture.Rgba.ToArray();
        texture.ReleasePixels();

        texture.DecodeAgainInBackground(0);
        Assert.True(texture.PixelsReleased);
        await host.RunUntilAsync(() => !texture.IsDecoding);

        Assert.False(texture.PixelsReleased);
        Assert.Equal(before.Length, texture.PixelBytesInMemory);
        Assert.Equal(before, texture.Rgba);
    }

    [Fact]
    public void Pixels_set_directly_have_nothing_to_come_back_from_and_stay()
    {
        var drawn = new Texture2D(4, 4);
        drawn.Rgba[0] = 7;
        drawn.ReleasePixels();
        Assert.False(drawn.CanReleasePixels);
        Assert.Equal(7, drawn.Rgba[0]);

        // A picture replaced by pixels of the program's own is no longer tied to the picture.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(Gradient(8, 8)));
        picture.SetPixels(new DecodedImage(2, 2, new byte[16]));
        picture.ReleasePixels();
        Assert.Equal(16, picture.PixelBytesInMemory);
        Assert.False(picture.CouldGrowTo(1_000_000));
    }

    [Fact]
    public async Task A_picture_decoded_small_grows_when_drawn_larger_up_to_its_own_size_and_no_further()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Gradient(200, 100), 2_000));
        var small = (texture.Width, texture.Height, texture.Version);
        Assert.True(small.Width * small.Height <= 2_000);

        // Less than half as many pixels again is not worth a decode.
        Assert.False(texture.CouldGrowTo(2_500));
        texture.DecodeAgainInBackground(2_500);
        Assert.False(texture.IsDecoding);

        // The smaller pixels stay until the larger ones land.
        texture.ReleasePixels();
        texture.DecodeAgainInBackground(5_000);
        Assert.Equal(small, (texture.Width, texture.Height, texture.Version));
        await host.RunUntilAsync(() => !texture.IsDecoding);
        Assert.InRange(texture.Width * texture.Height, 2_500, 5_000);
        Assert.True(texture.Version > small.Version);
        Assert.Equal(texture.Width * texture.Height * 4, texture.Rgba.Length);

        texture.DecodeAgainInBackground(1_000_000);
        await host.RunUntilAsync(() => !texture.IsDecoding);
        Assert.Equal((200, 100), (texture.Width, texture.Height));
        Assert.False(texture.CouldGrowTo(4_000_000));

        // Released after growing, it comes back at the size it grew to.
        texture.ReleasePixels();
        Assert.Equal(200 * 100 * 4, texture.Rgba.Length);
    }
}
