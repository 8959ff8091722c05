namespace Lunetra.Engine.Graphics;

/// <summary>
/// Pictures are decoded to no more pixels than their slot can show (the caller's pixel budget), so a small file
/// of a huge picture costs what a picture of the slot's size costs.
/// </summary>
public static class PictureScaling
{
    /// <summary>No budget: the picture at its own size.</summary>
    public const long Unlimited = long.MaxValue;

    /// <summary>The largest size of the same shape within the budget (the picture's own size when it fits).</summary>
    public static (int Width, int Height) Fit(int width, int height, long maxPixels)
    {
        if (maxPixels <= 0 || (long)width * height <= maxPixels)
        {
            return (width, height);
        }
        var scale = Math.Sqrt(maxPixels / ((double)width * height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>Averages each target pixel over the source pixels it covers (a box filter); the source is left as it is.</summary>
    public static DecodedImage Downscale(DecodedImage source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width >= source.Width && height >= source.Height)
        {
            return source;
        }
        return new DecodedImage(width, height, Downscale(source.Rgba, source.Width, source.Height, width, height));
    }

    /// <summary>The same for raw 8-bit RGBA rows, top to bottom.</summary>
    public static byte[] Downscale(ReadOnlySpan<byte> rgba, int sourceWidth, int sourceHeight, int width, int height)
    {
        var target = GC.AllocateUninitializedArray<byte>(width * height * 4);
        var sums = new long[width * 4];
        var counts = new int[width];
        // The first source column of each target column, and one past the last.
        var columnStart = new int[width + 1];
        for (var x = 0; x <= width; x++)
        {
            columnStart[x] = (int)((long)x * sourceWidth / width);
        }
        for (var y = 0; y < height; y++)
        {
            var top = (int)((long)y * sourceHeight / height);
            var bottom = Math.Max(top + 1, (int)((long)(y + 1) * sourceHeight / height));
            Array.Clear(sums);
            Array.Clear(counts);
            for (var sy = top; sy < bottom; sy++)
            {
                var row = rgba.Slice(sy * sourceWidth * 4, sourceWidth * 4);
                for (var x = 0; x < width; x++)
                {
                    var end = Math.Max(columnStart[x] + 1, columnStart[x + 1]);
                    long r = 0, g = 0, b = 0, a = 0;
                    for (var sx = columnStart[x]; sx < end; sx++)
                    {
                        var i = sx * 4;
                        r += row[i];
                        g += row[i + 1];
                        b += row[i + 2];
                        a += row[i + 3];
                    }
                    sums[x * 4] += r;
                    sums[(x * 4) + 1] += g;
                    sums[(x * 4) + 2] += b;
                    sums[(x * 4) + 3] += a;
                    counts[x] += end - columnStart[x];
                }
            }
            var o = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                var n = counts[x];
                target[o + (x * 4)] = (byte)(sums[x * 4] / n);
                target[o + (x * 4) + 1] = (byte)(sums[(x * 4) + 1] / n);
                target[o + (x * 4) + 2] = (byte)(sums[(x * 4) + 2] / n);
                target[o + (x * 4) + 3] = (byte)(sums[(x * 4) + 3] / n);
            }
        }
        return target;
    }
}
