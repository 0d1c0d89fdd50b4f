using System.Runtime.InteropServices;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Keeps an X11 session from blanking while the application asks for it (Application.KeepScreenOn):
/// the screen saver's idle timer is reset every half minute. Elsewhere it does nothing.
/// </summary>
internal static partial class ScreenSaver
{
    private const double Interval = 30.0;
    private static double s_last = double.NegativeInfinity;
    private static bool s_unavailable;

    public static void Tick(double now)
    {
        if (!Application.KeepScreenOn || s_unavailable || now - s_last < Interval || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_last = now;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                s_unavailable = true;
                return;
            }

            _ = XResetScreenSaver(display);
            _ = XCloseDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
