using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The bundled TrueType fonts, rasterized at a few sizes (regular and bold) and drawn with
/// bilinear filtering from the nearest size at or above the one asked for. Hangul, which the main
/// font lacks, comes from a second bundled font whose glyph set grows with the texts seen.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public static readonly int[] Sizes = [16, 24, 36, 56, 96];
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string HangulFile = "NanumSquareR.ttf";

    // rasterized when a size is first measured or drawn: the sign-in screen needs a few of the ten
    private readonly FontFace?[] m_regular = new FontFace?[Sizes.Length];
    private readonly FontFace?[] m_bold = new FontFace?[Sizes.Length];
    private readonly SortedSet<int> m_hangulSeen = [];
    private FontFace? m_hangul;
    private bool m_hangulDirty;

    public FontLibrary(string? folder = null)
    {
        Folder = folder ?? Path.Combine(AppContext.BaseDirectory, "fonts");
        if (!File.Exists(Path.Combine(Folder, RegularFile)) || !File.Exists(Path.Combine(Folder, BoldFile)))
        {
            throw new FileNotFoundException($"The fonts {RegularFile} and {BoldFile} are missing from {Folder}.");
        }
    }

    private FontFace Face(bool bold, int i)
    {
        FontFace?[] faces = bold ? m_bold : m_regular;
        if (faces[i] is { } face)
        {
            return face;
        }

        // Combining marks overhang their cell; raylib warns about each one at every size.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        faces[i] = FontFace.Load(Path.Combine(Folder, bold ? BoldFile : RegularFile), Sizes[i], Codepoints.Primary);
        Version++;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return faces[i]!;
    }

    public string Folder { get; }

    /// <summary>Counts the faces rasterized: text drawn before the last one may have lacked its glyphs.</summary>
    public int Version { get; private set; }

    public static float LineHeight(float size) => MathF.Ceiling(size * 1.2f);

    /// <summary>Whether the main font draws this character itself (not a fallback mark).</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => Face(bold, 0).HasGlyph(codepoint);

    public float Measure(string text, float size, bool bold)
    {
        NoteText(text);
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
        NoteText(text);
        float x = position.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            (FontFace face, float scale) = Pick(rune.Value, size, bold);
            face.Draw(rune.Value, new Vector2(x, position.Y), scale, tint);
            x += face.Advance(rune.Value) * scale;
        }
    }

    /// <summary>Collects Hangul syllables so the Hangul face can be rebuilt with them.</summary>
    public void NoteText(string text)
    {
        foreach (char c in text)
        {
            if (Codepoints.IsHangul(c) && m_hangulSeen.Add(c))
            {
                m_hangulDirty = true;
            }
        }
    }

    private (FontFace Face, float Scale) Pick(int codepoint, float size, bool bold)
    {
        if (Codepoints.IsHangul(codepoint))
        {
            FontFace? hangul = HangulFace();
            if (hangul is not null)
            {
                return (hangul, size / hangul.BaseSize);
            }
        }

        int at = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= size * 0.98f)
            {
                at = i;
                break;
            }
        }

        FontFace face = Face(bold, at);
        return (face, size / face.BaseSize);
    }

    private FontFace? HangulFace()
    {
        if (m_hangulDirty)
        {
            m_hangulDirty = false;
            string path = Path.Combine(Folder, HangulFile);
            if (File.Exists(path))
            {
                m_hangul?.Dispose();
                m_hangul = FontFace.Load(path, 48, [' ', '?', .. m_hangulSeen]);
                Version++;
            }
        }

        return m_hangul;
    }

    public void Dispose()
    {
        foreach (FontFace? f in m_regular.Concat(m_bold))
        {
            f?.Dispose();
        }

        m_hangul?.Dispose();
    }

    /// <summary>One rasterized font with a codepoint index (raylib's own lookup is a linear scan).</summary>
    internal sealed class FontFace : IDisposable
    {
        private readonly Dictionary<int, int> m_index = [];
        private readonly int m_fallback;
        private Font m_font;

        private FontFace(Font font)
        {
            m_font = font;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                m_index[font.Glyphs[i].Value] = i;
            }

            m_fallback = m_index.GetValueOrDefault('?', 0);
        }

        public int BaseSize => m_font.BaseSize;

        public Font Font => m_font;

        public static FontFace Load(string path, int size, int[] codepoints)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("Bundled font missing", path);
            }

            Font font = Mipmapped.LoadFont(path, size, codepoints);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                throw new InvalidOperationException($"Could not load font {path}");
            }

            return new FontFace(font);
        }

        public bool HasGlyph(int codepoint) =>
            m_index.TryGetValue(codepoint, out int i) && (m_font.Recs[i].Width > 0f || codepoint == ' ' || codepoint == 0xA0);

        public float Advance(int codepoint)
        {
            int i = m_index.GetValueOrDefault(codepoint, m_fallback);
            GlyphInfo g = m_font.Glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : m_font.Recs[i].Width;
        }

        public void Draw(int codepoint, Vector2 position, float scale, RColor tint)
        {
            if (codepoint is ' ' or '\t' or 0xA0)
            {
                return;
            }

            int i = m_index.GetValueOrDefault(codepoint, m_fallback);
            GlyphInfo g = m_font.Glyphs[i];
            Rectangle rec = m_font.Recs[i];
            float pad = m_font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            var dst = new Rectangle(
                position.X + (g.OffsetX - pad) * scale,
                position.Y + (g.OffsetY - pad) * scale,
                src.Width * scale,
                src.Height * scale);
            Raylib.DrawTexturePro(m_font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }

        public void Dispose()
        {
            if (m_font.Texture.Id != 0)
            {
                Raylib.UnloadFont(m_font);
                m_font = default;
            }
        }
    }
}
