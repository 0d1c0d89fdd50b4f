using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Paints generated pictures: the drawing runs at twice the final size into a render texture,
/// is read back, turned the right way up and filtered down to the final size (which smooths the
/// edges of raylib's primitives), then uploaded with mipmaps (made on the CPU) for clean scaling.
/// </summary>
internal sealed unsafe class ArtPainter : IDisposable
{
    private const int Supersample = 2;
    private static readonly int[] s_artCodepoints = BuildArtCodepoints();
    private readonly Dictionary<(int Size, bool Bold), Font> m_fonts = [];
    private readonly string m_folder;

    public ArtPainter(string fontFolder) => m_folder = fontFolder;

    /// <summary>Renders <paramref name="draw"/> (in final-size units) into a new texture.</summary>
    public Texture2D Paint(int width, int height, Action draw)
    {
        RenderTexture2D rt = RenderTargets.LoadColorOnly(width * Supersample, height * Supersample);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.PushMatrix();
        Rlgl.Scalef(Supersample, Supersample, 1f);
        draw();
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();

        Image image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResize(ref image, width, height);
        Texture2D texture = Mipmapped.Upload(ref image);
        Raylib.UnloadImage(image);
        return texture;
    }

    public Font Font(int size, bool bold = true)
    {
        // Glyphs are drawn at twice the size, so rasterize them at that size.
        if (!m_fonts.TryGetValue((size, bold), out Font font))
        {
            string file = Path.Combine(m_folder, bold ? FontLibrary.BoldFile : FontLibrary.RegularFile);
            font = Raylib.LoadFontEx(file, size * Supersample, s_artCodepoints, s_artCodepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                // raylib keeps a copy of each glyph's picture beside the atlas; measuring and
                // drawing read the boxes and offsets only
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }

            m_fonts[(size, bold)] = font;
        }

        return font;
    }

    /// <summary>Draws one glyph so that its inked box is centred on (cx, cy).</summary>
    public void Glyph(int codepoint, int size, float cx, float cy, RColor color, bool bold = true, bool upsideDown = false)
    {
        Font font = Font(size, bold);
        float scale = 1f / Supersample;
        GlyphInfo info = Raylib.GetGlyphInfo(font, codepoint);
        Rectangle rec = Raylib.GetGlyphAtlasRec(font, codepoint);
        float w = rec.Width * scale;
        float h = rec.Height * scale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(cx, cy, 0f);
        if (upsideDown)
        {
            Rlgl.Rotatef(180f, 0f, 0f, 1f);
        }

        var pos = new Vector2(-w / 2f - info.OffsetX * scale, -h / 2f - info.OffsetY * scale);
        Raylib.DrawTextCodepoint(font, codepoint, pos, size, color);
        Rlgl.PopMatrix();
    }

    /// <summary>Draws a short text so that its inked box is centred on (cx, cy).</summary>
    public void Text(string text, int size, float cx, float cy, RColor color, bool bold = true, float spacing = 0f)
    {
        Font font = Font(size, bold);
        float scale = 1f / Supersample;
        Vector2 extent = Raylib.MeasureTextEx(font, text, size, spacing);
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (char ch in text)
        {
            GlyphInfo info = Raylib.GetGlyphInfo(font, ch);
            Rectangle rec = Raylib.GetGlyphAtlasRec(font, ch);
            top = MathF.Min(top, info.OffsetY * scale);
            bottom = MathF.Max(bottom, (info.OffsetY + rec.Height) * scale);
        }

        var pos = new Vector2(cx - extent.X / 2f, cy - (top + bottom) / 2f);
        Raylib.DrawTextEx(font, text, pos, size, spacing, color);
    }

    public void Dispose()
    {
        foreach (Font f in m_fonts.Values)
        {
            Raylib.UnloadFont(f);
        }

        m_fonts.Clear();
    }

    private static int[] BuildArtCodepoints()
    {
        var list = new List<int>();
        for (int cp = 0x20; cp <= 0x7E; cp++)
        {
            list.Add(cp);
        }

        list.AddRange([0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667, 0x2605]);
        return [.. list];
    }
}
