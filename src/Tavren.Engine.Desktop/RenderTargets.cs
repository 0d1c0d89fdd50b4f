using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>Render textures for 2D drawing.</summary>
internal static unsafe class RenderTargets
{
    /// <summary>
    /// A render texture with a colour buffer only: everything here is drawn in 2D without the
    /// depth test, so raylib's depth buffer (as large as the colour buffer) would sit unused.
    /// Unloaded with <see cref="Raylib.UnloadRenderTexture"/>.
    /// </summary>
    public static RenderTexture2D LoadColorOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            throw new InvalidOperationException("The graphics driver could not make a framebuffer.");
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"The graphics driver could not make a {width}x{height} framebuffer.");
        }

        return target;
    }
}
