using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>One mouse button going down or up, in the order the window system sent them.</summary>
internal readonly record struct ButtonEvent(int Button, bool Down);

/// <summary>
/// Every mouse-button press and release between two frames, in order. The window library only
/// keeps each button's state as of the last poll, so a press and release that arrive in the same
/// poll (a touchpad tap, a synthetic click, a quick click on a slow frame) cancel out and the
/// click is lost. This queue hooks the library's own button callback in the open window: it
/// records the event, then hands it on unchanged. Where the hook cannot be placed (a library
/// build without its symbol table), <see cref="Installed"/> stays false and the host samples
/// the button state per frame as before.
/// </summary>
internal static unsafe class ButtonEventQueue
{
    // The callbacks sit within the first kilobyte of the window record; scan a little further.
    private const int WindowScanBytes = 1536;
    private static readonly Queue<ButtonEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_original;
    private static nint* s_slot;

    public static bool Installed => s_slot != null;

    /// <summary>Places the hook in the current window; true when it is in place.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library))
        {
            return false;
        }

        string? path = LoadedPath("libraylib");
        if (path is null || !NativeLibrary.TryGetExport(library, "InitWindow", out nint initWindow))
        {
            return false;
        }

        Dictionary<string, ulong> symbols = ElfSymbols.Find(path, "InitWindow", "MouseButtonCallback");
        if (!symbols.TryGetValue("InitWindow", out ulong initAt) || !symbols.TryGetValue("MouseButtonCallback", out ulong callbackAt))
        {
            return false;
        }

        nint callback = (nint)((ulong)initWindow - initAt + callbackAt);
        nint* window = (nint*)Raylib.GetWindowHandle();
        if (window == null)
        {
            return false;
        }

        for (int i = 0; i < WindowScanBytes / sizeof(nint); i++)
        {
            if (window[i] == callback)
            {
                s_original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)callback;
                s_slot = &window[i];
                *s_slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts the library's callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (s_slot != null)
        {
            *s_slot = (nint)s_original;
            s_slot = null;
            s_original = null;
        }

        s_events.Clear();
    }

    /// <summary>Moves the events queued since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        while (s_events.TryDequeue(out ButtonEvent e))
        {
            into.Add(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: 1 press, 0 release; the queue is bounded in case frames stop being drawn.
        if (s_events.Count < 256 && action is 0 or 1)
        {
            s_events.Enqueue(new ButtonEvent(button, action == 1));
        }

        s_original(window, button, action, mods);
    }

    private static string? LoadedPath(string fileStem)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0 && line.AsSpan(slash).Contains(fileStem, StringComparison.Ordinal))
                {
                    return line[slash..];
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }
}
