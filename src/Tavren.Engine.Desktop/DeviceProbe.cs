using System.Runtime.InteropServices;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Looks for the display and the sound device before the window library reaches for them: on
/// Linux the library crashes the process when no X display answers, and the sound library
/// prints a page of errors when there is no sound card.
/// </summary>
internal static partial class DeviceProbe
{
    /// <summary>
    /// Why no window can open here, or null when the display answers (or the platform is not
    /// Linux). <paramref name="probe"/> is the connection the answer came on: keep it open until the
    /// window has its own, for an X server that loses its last client resets itself (as Xvfb does
    /// unless told not to) and turns away whoever connects meanwhile, and the window library
    /// crashes the process when it is turned away.
    /// </summary>
    public static string? DisplayProblem(out IDisposable? probe)
    {
        probe = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        XConnection? opened = null;
        string? problem = DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), d => TryOpenX(d, out opened), OpenGlPresent);
        if (problem is not null)
        {
            opened?.Dispose();
            opened = null;
        }

        probe = opened;
        return problem;
    }

    /// <summary>What to install on Debian for the window's OpenGL (Mesa, software rendering included).</summary>
    public const string GlPackages = "libgl1 libglx-mesa0 libgl1-mesa-dri";

    /// <summary>What to install on Debian for the window's X libraries.</summary>
    public const string XPackages = "libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1";

    internal static string? DisplayProblem(string? display, Func<string, bool?> open, Func<bool> openGlPresent)
    {
        const string hint = " Start Tavren in a desktop session, under xvfb-run (Debian: sudo apt-get install xvfb xauth), or with --headless.";
        if (string.IsNullOrEmpty(display))
        {
            return "no display to open the window on: DISPLAY is not set." + hint;
        }

        string? problem = open(display) switch
        {
            null => $"no display to open the window on: the X11 library (libX11.so.6) is not installed (Debian: sudo apt-get install {XPackages}); --headless runs without a window.",
            false => $"no display to open the window on: the X display \"{display}\" does not answer." + hint,
            true => null,
        };
        if (problem is null && !openGlPresent())
        {
            problem = $"no OpenGL for the window: the OpenGL library (libGLX.so.0 or libGL.so.1) is not installed (Debian: sudo apt-get install {GlPackages}); --headless runs without a window.";
        }

        return problem;
    }

    /// <summary>True when the GLX library the window library loads is there (it tries libGLX.so.0, then libGL.so.1).</summary>
    private static bool OpenGlPresent()
    {
        foreach (string name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(name, out nint lib))
            {
                NativeLibrary.Free(lib);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when a sound device may be there. On Linux: a sound card in /dev/snd, or a sound
    /// server's socket (PulseAudio, PipeWire) for this user; elsewhere the library decides.
    /// </summary>
    public static bool SoundDevicePresent() =>
        !OperatingSystem.IsLinux() || SoundDevicePresent("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    internal static bool SoundDevicePresent(string soundFolder, string? runtimeDir, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists(soundFolder) && Directory.EnumerateFileSystemEntries(soundFolder, "pcm*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool? TryOpenX(string display, out XConnection? connection)
    {
        connection = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib))
        {
            return null;
        }

        NativeLibrary.Free(lib);
        nint handle = XOpenDisplay(display);
        if (handle == 0)
        {
            return false;
        }

        connection = new XConnection(handle);
        return true;
    }

    /// <summary>An open connection to the X display, closed on dispose.</summary>
    private sealed class XConnection(nint handle) : IDisposable
    {
        private nint m_handle = handle;

        public void Dispose()
        {
            if (m_handle != 0)
            {
                _ = XCloseDisplay(m_handle);
                m_handle = 0;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
