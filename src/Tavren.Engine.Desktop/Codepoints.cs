namespace Tavren.Engine.Desktop;

/// <summary>The characters the bundled fonts are rasterized for.</summary>
internal static class Codepoints
{
    public const int Bullet = 0x2022;

    /// <summary>
    /// ASCII, Latin-1, all of Cyrillic (Mongolian Ө ө Ү ү included), the card suits (black and
    /// white forms), the password bullet and the typographic marks texts use.
    /// </summary>
    public static int[] Primary { get; } = BuildPrimary();

    /// <summary>Printable ASCII.</summary>
    private static readonly int[] s_ascii = Range(0x20, 0x7E);

    /// <summary>The Cyrillic letters of Mongolian and Russian texts: А..я, Ё ё, Ө ө, Ү ү.</summary>
    private static readonly int[] s_cyrillic = [.. Range(0x410, 0x44F), 0x401, 0x451, 0x4E8, 0x4E9, 0x4AE, 0x4AF];

    /// <summary>The card suits, black and white forms.</summary>
    private static readonly int[] s_suits = Range(0x2660, 0x2667);

    public static bool IsHangul(int cp) =>
        cp is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    public static bool IsPrimary(int cp) => Array.BinarySearch(Primary, cp) >= 0;

    /// <summary>
    /// The characters a face takes in together when it first meets <paramref name="cp"/>: all of
    /// ASCII, the common Cyrillic letters or the four suits, so that a face rebuilds a few times
    /// at most; any other character of <see cref="Primary"/> alone; none for a character the
    /// fonts are not rasterized for (it is drawn as the stand-in mark).
    /// </summary>
    public static ReadOnlySpan<int> GroupOf(int cp)
    {
        if (cp is >= 0x20 and <= 0x7E)
        {
            return s_ascii;
        }

        if (Array.IndexOf(s_cyrillic, cp) >= 0)
        {
            return s_cyrillic;
        }

        if (cp is >= 0x2660 and <= 0x2667)
        {
            return s_suits;
        }

        return IsPrimary(cp) ? Primary.AsSpan(Array.BinarySearch(Primary, cp), 1) : [];
    }

    private static int[] BuildPrimary()
    {
        var list = new List<int>();
        list.AddRange(Range(0x20, 0x7E));
        list.AddRange(Range(0xA0, 0xFF));
        list.AddRange(Range(0x400, 0x4FF));
        list.AddRange(Range(0x2660, 0x2667));
        list.AddRange([Bullet, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AE, 0x20AC, 0x2116, 0x2191, 0x2193, 0x2190, 0x2192, 0x2713, 0x25B6, 0x25C0, 0x2605, 0x2715, 0x26A0, 0x266A, 0x2139]);
        return [.. list.Distinct().Order()];
    }

    private static int[] Range(int first, int last)
    {
        var list = new int[last - first + 1];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = first + i;
        }

        return list;
    }
}
