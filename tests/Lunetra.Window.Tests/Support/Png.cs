using StbImageSharp;

namespace Lunetra.Window.Tests.Support;

/// <summary>A decoded screenshot with the questions the tests ask of it.</summary>
public sealed class Png(ImageResult image)
{
    public int Width => image.Width;

    public int Height => image.Height;

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Distinct colours, counted on a grid so a large shot stays quick.</summary>
    public int DistinctColours(int step = 2)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = At(x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        }
        return seen.Count;
    }
}
