using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The bundled TrueType fonts, rasterized at a few sizes (regular and bold) and drawn with
/// bilinear filtering from the nearest size at or above the one asked for. Each face holds only
/// the characters drawn or measured with it so far (taken in by groups, see
/// <see cref="Codepoints.GroupOf"/>) and is rasterized again when a text brings a new one: the
/// sign-in screen's big suit marks make a face of four glyphs, not one of every Cyrillic letter.
/// Hangul, which the main font lacks, comes from a second bundled font.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public static readonly int[] Sizes = [16, 24, 36, 56, 96];
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string HangulFile = "NanumSquareR.ttf";
    private const int HangulSize = 48;

    private readonly FontFace?[] m_regular = new FontFace?[Sizes.Length];
    private readonly FontFace?[] m_bold = new FontFace?[Sizes.Length];
    private readonly FontFace? m_hangul;
    private readonly List<FontFace> m_grown = [];

    public FontLibrary(string? folder = null)
    {
        Folder = folder ?? Path.Combine(AppContext.BaseDirectory, "fonts");
        if (!File.Exists(Path.Combine(Folder, RegularFile)) || !File.Exists(Path.Combine(Folder, BoldFile)))
        {
            throw new FileNotFoundException($"The fonts {RegularFile} and {BoldFile} are missing from {Folder}.");
        }

        string hangul = Path.Combine(Folder, HangulFile);
        m_hangul = File.Exists(hangul) ? new FontFace(hangul, HangulSize) : null;
    }

    private FontFace Face(bool bold, int i)
    {
        FontFace?[] faces = bold ? m_bold : m_regular;
        return faces[i] ??= new FontFace(Path.Combine(Folder, bold ? BoldFile : RegularFile), Sizes[i]);
    }

    public string Folder { get; }

    /// <summary>Counts the faces rasterized: text drawn before the last one may have lacked its glyphs.</summary>
    public int Version { get; private set; }

    public static float LineHeight(float size) => MathF.Ceiling(size * 1.2f);

    /// <summary>The memory the rasterized faces' atlases take (two bytes a texel, mipmaps included).</summary>
    public long TextureBytes => m_regular.Concat(m_bold).Append(m_hangul).Sum(f => f?.TextureBytes ?? 0);

    /// <summary>Whether the main font draws this character itself (not a fallback mark).</summary>
    public bool HasGlyph(int codepoint, bool bold = false)
    {
        FontFace face = Face(bold, 0);
        if (face.Take(codepoint))
        {
            Rebuild(face);
        }

        return face.HasGlyph(codepoint);
    }

    public float Measure(string text, float size, bool bold)
    {
        Prepare(text, size, bold);
        float width = 0f;
        foreach (Rune rune in text.EnumerateRunes())
        {
            (FontFace face, float scale) = Pick(rune.Value, size, bold);
            width += face.Advance(rune.Value) * scale;
        }

        return width;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string text, Vector2 position, float size, bool bold, RColor tint)
    {
        Prepare(text, size, bold);
        float x = position.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            (FontFace face, float scale) = Pick(rune.Value, size, bold);
            face.Draw(rune.Value, new Vector2(x, position.Y), scale, tint);
            x += face.Advance(rune.Value) * scale;
        }
    }

    /// <summary>Brings the characters of <paramref name="text"/> into the faces that draw them at this size.</summary>
    private void Prepare(string text, float size, bool bold)
    {
        FontFace? face = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            FontFace target = Codepoints.IsHangul(cp) && m_hangul is not null ? m_hangul : face ??= Face(bold, SizeIndex(size));
            if (target.Take(cp) && !m_grown.Contains(target))
            {
                m_grown.Add(target);
            }
        }

        foreach (FontFace grown in m_grown)
        {
            Rebuild(grown);
        }

        m_grown.Clear();
    }

    private void Rebuild(FontFace face)
    {
        // Combining marks overhang their cell; raylib warns about each one at every size.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        face.Rasterize();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Version++;
    }

    private static int SizeIndex(float size)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= size * 0.98f)
            {
                return i;
            }
        }

        return Sizes.Length - 1;
    }

    private (FontFace Face, float Scale) Pick(int codepoint, float size, bool bold)
    {
        FontFace face = Codepoints.IsHangul(codepoint) && m_hangul is not null ? m_hangul : Face(bold, SizeIndex(size));
        return (face, size / face.BaseSize);
    }

    public void Dispose()
    {
        foreach (FontFace? f in m_regular.Concat(m_bold))
        {
            f?.Dispose();
        }

        m_hangul?.Dispose();
    }
}
