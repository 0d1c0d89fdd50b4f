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
    /// <summary>Uploads <paramref name="image"/> with its mipmaps (added to the image) and trilinear filtering.</summary>
    public static Texture2D Upload(ref Image image)
    {
        Raylib.ImageMipmaps(ref image);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
