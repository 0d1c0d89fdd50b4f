using System.Runtime.InteropServices;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Shows a part of the back buffer in the window without swapping (GLX_MESA_copy_sub_buffer,
/// which Mesa offers on X11, the software rasterizer included). The back buffer is left as it
/// is, so a window that is only ever shown this way keeps the last picture in its back buffer
/// and a frame that changes a small part draws and copies that part only. Null from
/// <see cref="TryOpen"/> where the context is not GLX or the extension is missing: the window
/// then swaps whole frames.
/// </summary>
internal sealed unsafe partial class SubBufferCopy
{
    private const int GlxScreen = 0x800C;
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private readonly nint m_display;
    private readonly nuint m_drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> m_copy;

    private SubBufferCopy(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        m_display = display;
        m_drawable = drawable;
        m_copy = copy;
    }

    /// <summary>The copy for the window whose GL context is current on this thread, or null.</summary>
    public static SubBufferCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out nint _))
        {
            return null;
        }

        try
        {
            nint context = glXGetCurrentContext();
            nint display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (context == 0 || display == 0 || drawable == 0 || glXQueryContext(display, context, GlxScreen, out int screen) != 0)
            {
                return null;
            }

            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains(Extension))
            {
                return null;
            }

            nint copy = glXGetProcAddressARB("glXCopySubBufferMESA"u8);
            return copy == 0 ? null : new SubBufferCopy(display, drawable, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies the rectangle (window pixels, top-left origin, already clamped to the window of
    /// <paramref name="windowHeight"/> rows) from the back buffer to the window; GL flushes first.
    /// </summary>
    public void Copy(int x, int y, int width, int height, int windowHeight)
    {
        if (width > 0 && height > 0)
        {
            m_copy(m_display, m_drawable, x, windowHeight - (y + height), width, height);
        }
    }

    private static nint glXGetProcAddressARB(ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z)
        {
            return glXGetProcAddressARB(p);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint glXGetProcAddressARB(byte* name);
}
