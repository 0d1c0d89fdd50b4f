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
    private readonly Dictionary<(int Size, bool Bold), FontFace> m_faces = [];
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

    /// <summary>
    /// The face of <paramref name="size"/>, rasterized at twice the size (the glyphs are drawn
    /// into the doubled picture), holding at least <paramref name="codepoints"/>: each face holds
    /// only the characters drawn with it (a card's rank, its suit), packed by <see cref="FontFace"/>,
    /// where a whole character set at the size of an ace's suit would hold megabytes of atlas.
    /// </summary>
    private FontFace Face(int size, bool bold, ReadOnlySpan<int> codepoints)
    {
        if (!m_faces.TryGetValue((size, bold), out FontFace? face))
        {
            string file = Path.Combine(m_folder, bold ? FontLibrary.BoldFile : FontLibrary.RegularFile);
            face = new FontFace(file, size * Supersample) { Bilinear = true };
            m_faces[(size, bold)] = face;
        }

        bool grown = false;
        foreach (int cp in codepoints)
        {
            grown |= face.TakeOnly(cp);
        }

        if (grown)
        {
            face.Rasterize();
        }

        return face;
    }

    /// <summary>Draws one glyph so that its inked box is centred on (cx, cy).</summary>
    public void Glyph(int codepoint, int size, float cx, float cy, RColor color, bool bold = true, bool upsideDown = false)
    {
        FontFace face = Face(size, bold, [codepoint]);
        const float scale = 1f / Supersample;
        var ink = face.Ink(codepoint);
        float w = ink.Width * scale;
        float h = ink.Height * scale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(cx, cy, 0f);
        if (upsideDown)
        {
            Rlgl.Rotatef(180f, 0f, 0f, 1f);
        }

        var pos = new Vector2(-w / 2f - ink.OffsetX * scale, -h / 2f - ink.OffsetY * scale);
        face.Draw(codepoint, pos, scale, color);
        Rlgl.PopMatrix();
    }

    /// <summary>Draws a short text so that its inked box is centred on (cx, cy).</summary>
    public void Text(string text, int size, float cx, float cy, RColor color, bool bold = true, float spacing = 0f)
    {
        int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value)];
        FontFace face = Face(size, bold, codepoints);
        const float scale = 1f / Supersample;
        // measured as raylib measures a line: advances (or ink widths), a spacing between characters
        float width = 0f, top = float.MaxValue, bottom = float.MinValue;
        foreach (int cp in codepoints)
        {
            var ink = face.Ink(cp);
            width += ink.Advance > 0f ? ink.Advance : ink.Width + ink.OffsetX;
            top = MathF.Min(top, ink.OffsetY * scale);
            bottom = MathF.Max(bottom, (ink.OffsetY + ink.Height) * scale);
        }

        float extent = width * scale + (codepoints.Length - 1) * spacing;
        var pen = new Vector2(cx - extent / 2f, cy - (top + bottom) / 2f);
        foreach (int cp in codepoints)
        {
            face.Draw(cp, pen, scale, color);
            pen.X += face.Advance(cp) * scale + spacing;
        }
    }

    /// <summary>The faces made so far: size, weight, characters held and atlas bytes.</summary>
    internal IEnumerable<(int Size, bool Bold, int Glyphs, long Bytes)> Faces =>
        m_faces.Select(f => (f.Key.Size, f.Key.Bold, f.Value.GlyphCount, f.Value.TextureBytes));

    public void Dispose()
    {
        foreach (FontFace f in m_faces.Values)
        {
            f.Dispose();
        }

        m_faces.Clear();
    }
}
