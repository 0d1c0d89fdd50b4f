using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>Render textures for 2D drawing.</summary>
internal static unsafe partial class RenderTargets
{
    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> inside a rectangle (canvas pixels, top-left
    /// origin, inside both targets) into the same place of <paramref name="target"/>, pixel for
    /// pixel, and leaves <paramref name="target"/> bound. The batch is drawn first; a scissor set
    /// would cut the copy.
    /// </summary>
    public static void Copy(RenderTexture2D source, RenderTexture2D target, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target.Id);
        // GL counts rows bottom up; the targets hold their pictures the way up they are drawn
        int y0 = target.Texture.Height - (y + height);
        rlBlitFramebuffer(x, y0, x + width, y0 + height, x, y0, x + width, y0 + height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, target.Id);
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> inside a rectangle (top-left origin) into
    /// the same place of the window's back buffer, <paramref name="windowHeight"/> pixels high,
    /// pixel for pixel, and leaves the window bound. The batch is drawn first; a scissor set
    /// would cut the copy.
    /// </summary>
    public static void CopyToWindow(RenderTexture2D source, int x, int y, int width, int height, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        int from = source.Texture.Height - (y + height);
        int to = windowHeight - (y + height);
        rlBlitFramebuffer(x, from, x + width, from + height, x, to, x + width, to + height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // raylib's own (it passes the corners on to glBlitFramebuffer as they are, nearest filter);
    // the binding's wrapper takes no arguments.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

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
