/*
 * Holds a colour as four bytes and converts it to and from hex text and 0..1 alpha. Every
 * operation returns a new value, since the struct is immutable. Alpha changes go through one
 * clamping, rounding helper, and the text written by the formatter parses back to the same colour.
 */
using System.Globalization;

namespace Tavren.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 50, 50);
    public static readonly Color Green = new(60, 180, 75);
    public static readonly Color Blue = new(50, 100, 230);
    public static readonly Color Yellow = new(250, 215, 50);
    public static readonly Color Orange = new(245, 140, 30);
    public static readonly Color Gray = new(128, 128, 128);
    /// <summary>
    /// Must stay below Gray: static fields initialise in textual order, so placed earlier it would
    /// copy an all-zero colour.
    /// </summary>
    public static readonly Color Grey = Gray;
    public static readonly Color DarkGray = new(60, 60, 60);
    public static readonly Color LightGray = new(200, 200, 200);
    public static readonly Color Cyan = new(0, 200, 220);
    public static readonly Color Magenta = new(220, 0, 220);
    public static readonly Color Gold = new(255, 200, 60);

    /// <summary>Alpha as 0..1.</summary>
    public float Alpha01 => A / 255f;

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: \"{hex}\"");
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Not a colour: \"{hex}\"");
        // Six digits carry no alpha, so shift them up and append an opaque one: FF8000 becomes
        // FF8000FF, matching the eight-digit layout unpacked below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The same colour with alpha set from 0..1.</summary>
    public Color WithAlpha(float a01) => this with { A = ToByte(a01) };

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Color MultiplyAlpha(float factor) => this with { A = ToByte(A / 255f * factor) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
        // The bytes widen to int before subtracting, so a falling channel works: 200 to 100 at
        // 0.25 gives 175.
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
    }

    /// <summary>
    /// Clamping first keeps the cast within 0..255; ties round to even, so 0.5 gives 127.5 and then
    /// 128.
    /// </summary>
    internal static byte ToByte(float a01) => (byte)MathF.Round(Math.Clamp(a01, 0f, 1f) * 255f);

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
