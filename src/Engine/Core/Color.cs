/*
 * Holds an 8-bit RGBA colour as an immutable value; its methods parse one from text or combine two
 * and return a new colour, cutting fractions off instead of rounding.
 */
using System.Globalization;

namespace LudoTarang.Engine;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 50, 47);
    public static readonly Color Green = new(46, 160, 67);
    public static readonly Color Blue = new(40, 110, 220);
    public static readonly Color Yellow = new(245, 200, 30);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: {hex}");
        // Offsets count from after the '#', so "#DC322F" gives P(0) = DC = 220; a non-hex digit
        // throws FormatException.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(byte a) => this with { A = a };
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0, 255) };

    /// <summary>
    /// Treats 255 as one: white changes nothing, and 128 times 128 gives 16384 / 255 = 64.
    /// </summary>
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The difference is an int and may be negative: 200 to 100 at 0.25 gives 175.
        byte L(byte a, byte b) => (byte)(a + (b - a) * t);
        return new Color(L(R, to.R), L(G, to.G), L(B, to.B), L(A, to.A));
    }
}
