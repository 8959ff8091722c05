namespace Lunetra.Engine.Raylib;

/// <summary>The code points the atlases hold: what the Turkish UI and the catalogue texts use.</summary>
public static class GlyphSet
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 and Latin Extended-A: ç ğ ı İ ö ş ü and capitals, ×
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A),
        (0x20AC, 0x20AC), // €
        (0x20BA, 0x20BA), // ₺
        (0x2122, 0x2122),
        (0x2190, 0x2199), // arrows
        (0x2212, 0x2212), // minus
        (0x25B2, 0x25C0), // triangles
        (0x25CF, 0x25CF),
        (0x2605, 0x2606),
        (0x2630, 0x2630), // menu
        (0x2665, 0x2665),
        (0x2713, 0x2718), // ticks and crosses
    ];

    public static int[] CodePoints { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
            {
                list.Add(c);
            }
        }
        return [.. list];
    }
}
