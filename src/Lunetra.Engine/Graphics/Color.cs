/*
 * Holds an 8-bit RGBA colour compared by value; parsing and the alpha changes return new values
 * and leave the instance alone.
 */
using System.Globalization;

namespace Lunetra.Engine.Graphics;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length switch
        {
            6 => new Color(P(0), P(2), P(4)),
            8 => new Color(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"Not a colour: {hex}"),
        };
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// The product is cut, not rounded, so alpha 255 times 0.5 gives 127; a negative factor gives
    /// 0.
    /// </summary>
    public Color MultiplyAlpha(float f) => f >= 1 ? this : this with { A = (byte)Math.Clamp(A * f, 0, 255) };
}
