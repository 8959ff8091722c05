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
        var shrinker = new RowShrinker(sourceWidth, sourceHeight, width, height);
        for (var y = 0; y < sourceHeight; y++)
        {
            shrinker.Add(rgba.Slice(y * sourceWidth * 4, sourceWidth * 4));
        }
        return shrinker.Result;
    }

    /// <summary>
    /// Shrinks a picture that arrives one RGBA row at a time, top to bottom, holding only one target row of sums:
    /// a decoder that hands out rows never needs the whole picture in memory.
    /// </summary>
    public sealed class RowShrinker
    {
        private readonly int _sourceHeight;
        private readonly int _width;
        private readonly int _height;
        private readonly int[] _columnStart;
        private readonly long[] _sums;
        private readonly int[] _counts;
        private int _sourceRow;
        private int _targetRow;

        public RowShrinker(int sourceWidth, int sourceHeight, int width, int height)
        {
            (_sourceHeight, _width, _height) = (sourceHeight, width, height);
            Result = GC.AllocateUninitializedArray<byte>(width * height * 4);
            _sums = new long[width * 4];
            _counts = new int[width];
            _columnStart = new int[width + 1];
            for (var x = 0; x <= width; x++)
            {
                _columnStart[x] = (int)((long)x * sourceWidth / width);
            }
        }

        /// <summary>The shrunk picture; whole once every source row has been added.</summary>
        public byte[] Result { get; }

        public void Add(ReadOnlySpan<byte> row)
        {
            if (_targetRow >= _height)
            {
                return;
            }
            for (var x = 0; x < _width; x++)
            {
                var end = Math.Max(_columnStart[x] + 1, _columnStart[x + 1]);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sx = _columnStart[x]; sx < end; sx++)
                {
                    var i = sx * 4;
                    r += row[i];
                    g += row[i + 1];
                    b += row[i + 2];
                    a += row[i + 3];
                }
                _sums[x * 4] += r;
                _sums[(x * 4) + 1] += g;
                _sums[(x * 4) + 2] += b;
                _sums[(x * 4) + 3] += a;
                _counts[x] += end - _columnStart[x];
            }
            _sourceRow++;
            // The target row is done when the source rows it covers have all been added.
            var bottom = Math.Max((int)((long)_targetRow * _sourceHeight / _height) + 1, (int)((long)(_targetRow + 1) * _sourceHeight / _height));
            if (_sourceRow >= bottom)
            {
                var o = _targetRow * _width * 4;
                for (var x = 0; x < _width; x++)
                {
                    var n = _counts[x];
                    Result[o + (x * 4)] = (byte)(_sums[x * 4] / n);
                    Result[o + (x * 4) + 1] = (byte)(_sums[(x * 4) + 1] / n);
                    Result[o + (x * 4) + 2] = (byte)(_sums[(x * 4) + 2] / n);
                    Result[o + (x * 4) + 3] = (byte)(_sums[(x * 4) + 3] / n);
                }
                Array.Clear(_sums);
                Array.Clear(_counts);
                _targetRow++;
            }
        }
    }
}
