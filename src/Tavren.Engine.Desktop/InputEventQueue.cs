using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>What one window-system input event was.</summary>
internal enum InputEventKind
{
    /// <summary>A mouse button went down or up: <see cref="InputEvent.Code"/> the button.</summary>
    Button,

    /// <summary>A key went down, repeated or came up: <see cref="InputEvent.Code"/> the key (raylib's numbering).</summary>
    Key,

    /// <summary>A character was typed (after the input method): <see cref="InputEvent.Code"/> its code point.</summary>
    Char,
}

/// <summary>One window-system input event, in the order the window system sent them.</summary>
/// <param name="Action">Buttons and keys: 0 up, 1 down, 2 repeat; characters: 1.</param>
/// <param name="Mods">Buttons and keys: the modifiers held (1 Shift, 2 Control, 4 Alt, 8 Super).</param>
internal readonly record struct InputEvent(InputEventKind Kind, int Code, int Action, int Mods = 0)
{
    public const int Up = 0;
    public const int Down = 1;
    public const int Repeat = 2;
    public const int ShiftMod = 1;
    public const int ControlMod = 2;

    public bool IsDown => Action == Down;

    public bool IsDownOrRepeat => Action is Down or Repeat;
}

/// <summary>
/// Every mouse-button press and release, key press, repeat and release and typed character
/// between two frames, in the one order they arrived. The window library only keeps each
/// button's state as of the last poll, so a press and release that arrive in the same poll (a
/// touchpad tap, a synthetic click, a quick click on a slow frame) cancel out and the click is
/// lost; and it keeps keys, characters and buttons apart, so text typed just before a click
/// cannot be told from text typed just after it. This queue hooks the library's own button, key
/// and character callbacks in the open window: each records the event, then hands it on
/// unchanged, so the library's own state stays as it was. Where the hooks cannot be placed (a
/// library build without its symbol table), <see cref="Installed"/> stays false and the host
/// samples the state per frame as before.
/// </summary>
internal static unsafe class InputEventQueue
{
    // The callbacks sit within the first kilobyte of the window record; scan a little further.
    private const int WindowScanBytes = 1536;

    // Bounded in case frames stop being drawn; a paste arrives whole, not as typed characters.
    private const int Capacity = 1024;
    private static readonly Queue<InputEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_button;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_char;
    private static nint* s_buttonSlot;
    private static nint* s_keySlot;
    private static nint* s_charSlot;

    public static bool Installed => s_buttonSlot != null;

    /// <summary>Places the hooks in the current window; true when all of them are in place (else none is).</summary>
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

        Dictionary<string, ulong> symbols = ElfSymbols.Find(path, "InitWindow", "MouseButtonCallback", "KeyCallback", "CharCallback");
        if (!symbols.TryGetValue("InitWindow", out ulong initAt)
            || !symbols.TryGetValue("MouseButtonCallback", out ulong buttonAt)
            || !symbols.TryGetValue("KeyCallback", out ulong keyAt)
            || !symbols.TryGetValue("CharCallback", out ulong charAt))
        {
            return false;
        }

        nint* window = (nint*)Raylib.GetWindowHandle();
        if (window == null)
        {
            return false;
        }

        nint Loaded(ulong at) => (nint)((ulong)initWindow - initAt + at);
        nint* buttonSlot = Find(window, Loaded(buttonAt));
        nint* keySlot = Find(window, Loaded(keyAt));
        nint* charSlot = Find(window, Loaded(charAt));
        if (buttonSlot == null || keySlot == null || charSlot == null)
        {
            return false;
        }

        s_button = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*buttonSlot;
        s_key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)*keySlot;
        s_char = (delegate* unmanaged[Cdecl]<nint, uint, void>)*charSlot;
        s_buttonSlot = buttonSlot;
        s_keySlot = keySlot;
        s_charSlot = charSlot;
        *s_buttonSlot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        *s_keySlot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        *s_charSlot = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        return true;
    }

    /// <summary>Puts the library's callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (s_buttonSlot != null)
        {
            *s_buttonSlot = (nint)s_button;
            *s_keySlot = (nint)s_key;
            *s_charSlot = (nint)s_char;
            s_buttonSlot = s_keySlot = s_charSlot = null;
            s_button = null;
            s_key = null;
            s_char = null;
        }

        s_events.Clear();
    }

    /// <summary>Moves the events queued since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<InputEvent> into)
    {
        while (s_events.TryDequeue(out InputEvent e))
        {
            into.Add(e);
        }
    }

    private static nint* Find(nint* window, nint callback)
    {
        for (int i = 0; i < WindowScanBytes / sizeof(nint); i++)
        {
            if (window[i] == callback)
            {
                return &window[i];
            }
        }

        return null;
    }

    private static void Add(InputEvent e)
    {
        if (s_events.Count < Capacity)
        {
            s_events.Enqueue(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: 1 press, 0 release
        if (action is InputEvent.Up or InputEvent.Down)
        {
            Add(new InputEvent(InputEventKind.Button, button, action, mods));
        }

        s_button(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // GLFW: 1 press, 2 repeat, 0 release; a key the library cannot name comes as -1
        if (key >= 0 && action is InputEvent.Up or InputEvent.Down or InputEvent.Repeat)
        {
            Add(new InputEvent(InputEventKind.Key, key, action, mods));
        }

        s_key(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Add(new InputEvent(InputEventKind.Char, (int)codepoint, InputEvent.Down));
        s_char(window, codepoint);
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
