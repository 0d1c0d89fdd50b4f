using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>Which raylib keys stand for which engine keys.</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, KeyboardKey[] Raylib)> Pairs = Build();

    private static List<(Key, KeyboardKey[])> Build()
    {
        var list = new List<(Key, KeyboardKey[])>
        {
            (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
            (Key.Escape, [KeyboardKey.Escape]),
            (Key.Space, [KeyboardKey.Space]),
            (Key.Tab, [KeyboardKey.Tab]),
            (Key.Backspace, [KeyboardKey.Backspace]),
            (Key.Up, [KeyboardKey.Up]),
            (Key.Down, [KeyboardKey.Down]),
            (Key.Left, [KeyboardKey.Left]),
            (Key.Right, [KeyboardKey.Right]),
            (Key.Delete, [KeyboardKey.Delete]),
            (Key.Home, [KeyboardKey.Home]),
            (Key.End, [KeyboardKey.End]),
            (Key.PageUp, [KeyboardKey.PageUp]),
            (Key.PageDown, [KeyboardKey.PageDown]),
        };
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, [KeyboardKey.A + i]));
        }

        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.D0 + i, [KeyboardKey.Zero + i, KeyboardKey.Kp0 + i]));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, [KeyboardKey.F1 + i]));
        }

        return list;
    }

    /// <summary>
    /// Copies the held state of every mapped key, and the modifiers, into the engine's input;
    /// a key in <paramref name="pressed"/> (the library's queue of presses since the last frame)
    /// counts as pressed this frame even when it was already let go, so a quick tap is not lost.
    /// </summary>
    public static void Feed(IReadOnlyList<KeyboardKey> pressed)
    {
        foreach ((Key key, KeyboardKey[] keys) in Pairs)
        {
            bool held = false;
            foreach (KeyboardKey k in keys)
            {
                held |= Raylib.IsKeyDown(k);
            }

            Input.SetKeyState(key, held);
            foreach (KeyboardKey k in keys)
            {
                if (Contains(pressed, k))
                {
                    Input.InjectKeyDown(key);
                    break;
                }
            }
        }

        Input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        Input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    }

    /// <summary>Empties the library's queue of key presses since the last frame into <paramref name="into"/>.</summary>
    public static void DrainPressed(List<KeyboardKey> into)
    {
        into.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            into.Add((KeyboardKey)k);
        }
    }

    public static int Count(IReadOnlyList<KeyboardKey> pressed, KeyboardKey key)
    {
        int n = 0;
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] == key)
            {
                n++;
            }
        }

        return n;
    }

    public static bool Contains(IReadOnlyList<KeyboardKey> pressed, KeyboardKey key) => Count(pressed, key) > 0;
}
