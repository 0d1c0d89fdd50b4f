namespace Tavren.Engine;

/// <summary>Keys the engine knows.</summary>
public enum Key
{
    Enter, Escape, Space, Tab, Backspace, Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Delete, Home, End, PageUp, PageDown,
}

/// <summary>Keyboard state, fed by the backend (or by tests) and read by components.</summary>
public static class Input
{
    private static readonly int s_count = Enum.GetValues<Key>().Length;
    private static readonly bool[] s_held = new bool[s_count];       // backend's physical state
    private static readonly bool[] s_injected = new bool[s_count];   // presses queued for the next frame
    private static readonly bool[] s_down = new bool[s_count];       // pressed this frame
    private static readonly bool[] s_now = new bool[s_count];        // held this frame
    private static readonly bool[] s_prev = new bool[s_count];
    private static readonly object s_lock = new();

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => s_down[(int)key];

    /// <summary>True while the key is held (and in the frame of an injected press).</summary>
    public static bool GetKey(Key key) => s_now[(int)key];

    public static bool Shift { get; set; }
    public static bool Ctrl { get; set; }

    /// <summary>The focused input field, or null.</summary>
    public static UI.InputField? FocusedInput { get; internal set; }

    /// <summary>
    /// Set by a backend that hands Enter and Tab to the focused field itself (<see cref="UI.InputField.Submit"/>,
    /// <see cref="UI.InputField.FocusNext"/>) in the order they were typed among the clicks and text;
    /// the frame then leaves those keys of a focused field alone.
    /// </summary>
    public static bool BackendRoutesFieldKeys { get; set; }

    /// <summary>Queues a press of <paramref name="key"/>; it is seen as pressed in the next frame.</summary>
    public static void InjectKeyDown(Key key)
    {
        lock (s_lock) s_injected[(int)key] = true;
    }

    /// <summary>Backends: the physical held state of a key; edges become <see cref="GetKeyDown"/> in the next frame.</summary>
    public static void SetKeyState(Key key, bool held)
    {
        lock (s_lock) s_held[(int)key] = held;
    }

    internal static void BeginFrame()
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_count; i++)
            {
                bool now = s_held[i] || s_injected[i];
                s_down[i] = (now && !s_prev[i]) || s_injected[i];
                s_now[i] = now;
                s_prev[i] = s_held[i];
                s_injected[i] = false;
            }
        }
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            Array.Clear(s_held); Array.Clear(s_injected); Array.Clear(s_down);
            Array.Clear(s_now); Array.Clear(s_prev);
        }
        Shift = Ctrl = false;
        FocusedInput = null;
        BackendRoutesFieldKeys = false;
    }
}
