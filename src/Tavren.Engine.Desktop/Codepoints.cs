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

    public static bool IsHangul(int cp) =>
        cp is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    private static int[] BuildPrimary()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0xFF);
        AddRange(list, 0x400, 0x4FF);
        AddRange(list, 0x2660, 0x2667);
        list.AddRange([Bullet, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AE, 0x20AC, 0x2116, 0x2191, 0x2193, 0x2190, 0x2192, 0x2713, 0x25B6, 0x25C0, 0x2605, 0x2715, 0x26A0, 0x266A, 0x2139]);
        return [.. list.Distinct().Order()];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int cp = first; cp <= last; cp++)
        {
            list.Add(cp);
        }
    }
}
