using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Textures uploaded with their smaller levels made on the CPU (raylib's image mipmaps), for
/// trilinear drawing when scaled down. Making them on the GPU instead costs a software GL
/// (llvmpipe) a blit pipeline compiled at the first call, about 80-100 ms of start-up, while the
/// CPU makes a font atlas's levels in well under a millisecond.
/// </summary>
internal static unsafe class Mipmapped
{
    /// <summary>Padding around each glyph in a font atlas, as raylib's own loading leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Uploads <paramref name="image"/> with its mipmaps (added to the image) and trilinear filtering.</summary>
    public static Texture2D Upload(ref Image image)
    {
        Raylib.ImageMipmaps(ref image);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// The font file at <paramref name="size"/> for these characters, as raylib's LoadFontEx makes
    /// it, its atlas uploaded with mipmaps; a font with no glyphs when the file cannot be read.
    /// </summary>
    public static Font LoadFont(string path, int size, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        Font font = default;
        fixed (byte* data = file)
        fixed (int* chars = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, size, chars, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return font;
            }

            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            font.BaseSize = size;
            font.GlyphCount = codepoints.Length;
            font.GlyphPadding = GlyphPadding;
            font.Glyphs = glyphs;
            font.Recs = recs;
            font.Texture = Upload(ref atlas);
            Raylib.UnloadImage(atlas);
        }

        return font;
    }
}
