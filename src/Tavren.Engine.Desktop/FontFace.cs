using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// One font file at one size with a codepoint index, rasterized for the characters taken in so
/// far into an atlas of its own packing: shelves of glyphs as tall as the tallest on them, the
/// atlas as wide as the square root of their area and as tall as they need, so that every glyph
/// has its place (raylib's packer guesses a power-of-two size, which a small set can overflow)
/// and no more memory is taken than the glyphs use. Only the texture is kept.
/// </summary>
internal sealed unsafe class FontFace(string path, int size) : IDisposable
{
    /// <summary>The empty border around each glyph in the atlas, so bilinear filtering and the first mipmaps stay clear of the neighbours.</summary>
    public const int Padding = 4;

    private readonly SortedSet<int> m_wanted = [' ', '?'];
    private readonly Dictionary<int, int> m_index = [];
    private Glyph[] m_glyphs = [];
    private int m_fallback;
    private int m_rasterized;
    private Texture2D m_texture;

    /// <summary>Where a glyph sits in the atlas (empty when it has no ink) and how it stands on the line.</summary>
    private readonly record struct Glyph(Rectangle Rec, float OffsetX, float OffsetY, float Advance);

    public int BaseSize => size;

    /// <summary>The characters rasterized into the atlas.</summary>
    public int GlyphCount => m_rasterized;

    /// <summary>The atlas's memory, two bytes a texel with its mipmaps.</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            for (int level = 0; level < m_texture.Mipmaps; level++)
            {
                bytes += 2L * Math.Max(1, m_texture.Width >> level) * Math.Max(1, m_texture.Height >> level);
            }

            return bytes;
        }
    }

    /// <summary>
    /// Takes in the group of <paramref name="codepoint"/> (see <see cref="Codepoints.GroupOf"/>)
    /// or, for Hangul, the syllable alone; true when the face must be rasterized again.
    /// </summary>
    public bool Take(int codepoint)
    {
        if (!m_wanted.Contains(codepoint))
        {
            if (Codepoints.IsHangul(codepoint))
            {
                m_wanted.Add(codepoint);
            }
            else
            {
                foreach (int cp in Codepoints.GroupOf(codepoint))
                {
                    m_wanted.Add(cp);
                }
            }
        }

        return m_rasterized != m_wanted.Count;
    }

    /// <summary>Takes in <paramref name="codepoint"/> alone (no group); true when the face must be rasterized again.</summary>
    public bool TakeOnly(int codepoint)
    {
        m_wanted.Add(codepoint);
        return m_rasterized != m_wanted.Count;
    }

    /// <summary>
    /// Sampled without its smaller levels (drawn at its own size only, as generated pictures
    /// draw their glyphs): bilinear, set on each atlas rasterized.
    /// </summary>
    public bool Bilinear { get; init; }

    /// <summary>
    /// Where a glyph's ink sits from its pen position, its size, and the advance the font gives it
    /// (0 when none), in atlas pixels (as raylib's glyph offsets, atlas boxes and advances).
    /// </summary>
    public (float OffsetX, float OffsetY, float Width, float Height, float Advance) Ink(int codepoint)
    {
        Glyph g = m_glyphs[m_index.GetValueOrDefault(codepoint, m_fallback)];
        return (g.OffsetX, g.OffsetY, g.Rec.Width, g.Rec.Height, g.Advance);
    }

    /// <summary>Rasterizes the characters taken in so far; text already batched with the old atlas is drawn first.</summary>
    public void Rasterize()
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Bundled font missing", path);
        }

        byte[] file = File.ReadAllBytes(path);
        int[] codepoints = [.. m_wanted];
        GlyphInfo* infos;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            throw new InvalidOperationException($"Could not load font {path}");
        }

        Texture2D texture;
        var glyphs = new Glyph[codepoints.Length];
        try
        {
            texture = Pack(infos, glyphs);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }

        Unload();
        if (Bilinear)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        m_texture = texture;
        m_glyphs = glyphs;
        m_rasterized = codepoints.Length;
        m_index.Clear();
        for (int i = 0; i < codepoints.Length; i++)
        {
            m_index[codepoints[i]] = i;
        }

        m_fallback = m_index.GetValueOrDefault('?', 0);
    }

    private static bool Inked(in GlyphInfo g) => g.Value != ' ' && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;

    /// <summary>Places the glyphs' bitmaps (8-bit coverage) in a grey-alpha atlas and uploads it with its mipmaps.</summary>
    private static Texture2D Pack(GlyphInfo* infos, Glyph[] glyphs)
    {
        int count = glyphs.Length;
        var order = new List<int>(count);
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            if (Inked(infos[i]))
            {
                order.Add(i);
                area += (long)(infos[i].Image.Width + 2 * Padding) * (infos[i].Image.Height + 2 * Padding);
                widest = Math.Max(widest, infos[i].Image.Width + 2 * Padding);
            }
        }

        // tallest first, so each shelf wastes little above its shorter glyphs
        order.Sort((a, b) => infos[b].Image.Height.CompareTo(infos[a].Image.Height));
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1)));
        width = (width + 3) & ~3;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = infos[i].Image.Width + 2 * Padding, h = infos[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            glyphs[i] = glyphs[i] with { Rec = new Rectangle(x + Padding, y + Padding, infos[i].Image.Width, infos[i].Image.Height) };
            x += w;
            shelf = Math.Max(shelf, h);
        }

        int height = Math.Max(4, (y + shelf + 3) & ~3);
        for (int i = 0; i < count; i++)
        {
            glyphs[i] = glyphs[i] with { OffsetX = infos[i].OffsetX, OffsetY = infos[i].OffsetY, Advance = infos[i].AdvanceX };
        }

        // white everywhere, the coverage in alpha: filtering at a glyph's edge blends towards transparent white
        uint bytes = (uint)(width * height * 2);
        var image = new Image { Data = Raylib.MemAlloc(bytes), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        try
        {
            byte* atlas = (byte*)image.Data;
            for (uint k = 0; k < bytes; k += 2)
            {
                atlas[k] = 255;
            }

            foreach (int i in order)
            {
                Image src = infos[i].Image;
                byte* coverage = (byte*)src.Data;
                int x0 = (int)glyphs[i].Rec.X, y0 = (int)glyphs[i].Rec.Y;
                for (int row = 0; row < src.Height; row++)
                {
                    byte* line = atlas + ((y0 + row) * width + x0) * 2 + 1;
                    for (int col = 0; col < src.Width; col++)
                    {
                        line[col * 2] = coverage[row * src.Width + col];
                    }
                }
            }

            Texture2D texture = Mipmapped.Upload(ref image);
            if (texture.Id == 0)
            {
                throw new InvalidOperationException($"Could not upload a {width}x{height} font atlas");
            }

            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public bool HasGlyph(int codepoint) =>
        m_index.TryGetValue(codepoint, out int i) && (m_glyphs[i].Rec.Width > 0f || codepoint == ' ' || codepoint == 0xA0);

    public float Advance(int codepoint)
    {
        Glyph g = m_glyphs[m_index.GetValueOrDefault(codepoint, m_fallback)];
        return g.Advance != 0 ? g.Advance : g.Rec.Width;
    }

    public void Draw(int codepoint, Vector2 position, float scale, RColor tint)
    {
        if (codepoint is ' ' or '\t' or 0xA0)
        {
            return;
        }

        Glyph g = m_glyphs[m_index.GetValueOrDefault(codepoint, m_fallback)];
        if (g.Rec.Width <= 0f)
        {
            return;
        }

        const float pad = Padding;
        var src = new Rectangle(g.Rec.X - pad, g.Rec.Y - pad, g.Rec.Width + 2f * pad, g.Rec.Height + 2f * pad);
        var dst = new Rectangle(
            position.X + (g.OffsetX - pad) * scale,
            position.Y + (g.OffsetY - pad) * scale,
            src.Width * scale,
            src.Height * scale);
        Raylib.DrawTexturePro(m_texture, src, dst, Vector2.Zero, 0f, tint);
    }

    private void Unload()
    {
        if (m_texture.Id != 0)
        {
            // glyphs of this frame may still wait in the batch with the old atlas
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(m_texture);
            m_texture = default;
        }
    }

    public void Dispose() => Unload();
}
