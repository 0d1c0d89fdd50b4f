using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>The pointer as the backend saw it this frame, in design pixels.</summary>
internal readonly record struct PointerFrame(Vector2 Position, bool Down, bool Pressed, bool Released, float Wheel = 0f);

/// <summary>Keyboard text the backend collected this frame.</summary>
internal readonly record struct TextFrame(string Typed, int Backspaces, string? Pasted);

/// <summary>
/// Turns pointer and keyboard text into the same calls a test makes: a click reaches the
/// top-most control under the pointer (Button.Click, Toggle.Click, InputField.Focus); pictures
/// over a control catch the click like a panel does; typed and pasted text and Backspace go to
/// the focused input field; the wheel scrolls the list under the pointer.
/// </summary>
internal sealed class InputRouter
{
    private Behaviour? m_hovered;
    private Behaviour? m_pressed;

    /// <summary>The control a press started on, while the button is held.</summary>
    public Behaviour? PressedControl => m_pressed;

    public Behaviour? HoveredControl => m_hovered;

    public void Route(TreeSnapshot snapshot, PointerFrame pointer, TextFrame text)
    {
        RoutePointer(snapshot, pointer);
        RouteText(text);
    }

    public void RoutePointer(TreeSnapshot snapshot, PointerFrame pointer)
    {
        GameObject? hit = HitTest(snapshot, pointer.Position);
        Behaviour? control = hit is null ? null : ControlOf(hit);

        SetHovered(control);

        if (pointer.Wheel != 0f && ScrollListAt(snapshot, pointer.Position) is { } list)
        {
            list.ScrollBy(-pointer.Wheel * list.WheelStep);
        }

        if (pointer.Pressed)
        {
            SetPressed(control);
            if (control is InputField field)
            {
                field.Focus();
            }
            else if (Input.FocusedInput is { } focused)
            {
                // A press anywhere else ends the edit, as it does on any desktop form.
                focused.Blur();
            }
        }

        if (pointer.Released)
        {
            Behaviour? pressed = m_pressed;
            SetPressed(null);
            if (pressed is not null && pressed == control)
            {
                switch (pressed)
                {
                    case Button b:
                        b.Click();
                        break;
                    case Toggle t:
                        t.Click();
                        break;
                }
            }
        }
        else if (!pointer.Down && m_pressed is not null)
        {
            SetPressed(null);
        }
    }

    public static void RouteText(TextFrame text)
    {
        InputField? field = Input.FocusedInput;
        if (field is { IsDestroyed: false, IsActiveAndEnabled: true })
        {
            for (int i = 0; i < text.Backspaces; i++)
            {
                field.Backspace();
            }

            if (text.Typed.Length > 0)
            {
                field.TypeText(text.Typed);
            }

            if (!string.IsNullOrEmpty(text.Pasted))
            {
                // One line: the breaks of a pasted block become spaces.
                field.TypeText(text.Pasted.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' '));
            }
        }
    }

    /// <summary>
    /// Tab as the window sent it, in order among the clicks and text: the focused field hands the
    /// focus on (Shift+Tab: back); with none focused, the first (last) field on screen takes it.
    /// </summary>
    public static void RouteTab(TreeSnapshot snapshot, bool backwards)
    {
        if (FocusedLiveField() is { } field)
        {
            field.FocusNext(backwards);
        }
        else
        {
            FocusFirstField(snapshot, backwards);
        }
    }

    /// <summary>Ctrl+A: the focused field selects its whole text.</summary>
    public static void RouteSelectAll() => FocusedLiveField()?.SelectAll();

    /// <summary>Enter as the window sent it: the focused field ends the edit and submits its form.</summary>
    public static void RouteEnter() => FocusedLiveField()?.Submit();

    private static InputField? FocusedLiveField() =>
        Input.FocusedInput is { IsDestroyed: false, IsActiveAndEnabled: true } field ? field : null;

    /// <summary>
    /// Tab with no field focused starts at the first (Shift+Tab: the last) field on screen. The
    /// engine moves the focus on from a focused field itself, so the host calls this after the
    /// frame, and only when the frame left nothing focused.
    /// </summary>
    public static bool FocusFirstField(TreeSnapshot snapshot, bool last) => FirstField(snapshot, last)?.Focus() ?? false;

    /// <summary>The top-most node under the point that catches the pointer, or null.</summary>
    public static GameObject? HitTest(TreeSnapshot snapshot, Vector2 point)
    {
        var nodes = snapshot.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            DrawnNode n = nodes[i];
            if (!n.Rect.Contains(point) || (n.ClipDepth > 0 && !n.Clip.Contains(point)))
            {
                continue;
            }

            if (CatchesPointer(n.Node) && !n.Node.IsDestroyed && n.Node.ActiveInHierarchy && RaycastsAllowed(n.Node))
            {
                return n.Node;
            }
        }

        return null;
    }

    /// <summary>The control that handles a press on <paramref name="node"/>: the nearest one on it or above it.</summary>
    public static Behaviour? ControlOf(GameObject node)
    {
        for (GameObject? n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Button { Enabled: true } b:
                        return b.CanClick ? b : null;
                    case Toggle { Enabled: true } t:
                        return t.CanClick ? t : null;
                    case InputField { Enabled: true } f:
                        return UIInteraction.CanInteract(f, f.Interactable) ? f : null;
                }
            }
        }

        return null;
    }

    private static bool CatchesPointer(GameObject node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Enabled: true, IsDestroyed: false } and (Image or Button or Toggle or InputField))
            {
                return true;
            }
        }

        return false;
    }

    private static bool RaycastsAllowed(GameObject node)
    {
        for (GameObject? n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false, BlocksRaycasts: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static ScrollList? ScrollListAt(TreeSnapshot snapshot, Vector2 point)
    {
        var nodes = snapshot.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            DrawnNode n = nodes[i];
            if (n.Rect.Contains(point) && (n.ClipDepth == 0 || n.Clip.Contains(point))
                && n.Node.GetComponent<ScrollList>() is { Enabled: true, IsDestroyed: false } list && RaycastsAllowed(n.Node))
            {
                return list;
            }
        }

        return null;
    }

    private static InputField? FirstField(TreeSnapshot snapshot, bool last)
    {
        InputField? found = null;
        foreach (DrawnNode n in snapshot.Nodes)
        {
            if (n.Node.GetComponent<InputField>() is { } f && UIInteraction.CanInteract(f, f.Interactable))
            {
                found = f;
                if (!last)
                {
                    break;
                }
            }
        }

        return found;
    }

    private void SetHovered(Behaviour? control)
    {
        if (m_hovered == control)
        {
            return;
        }

        SetFlag(m_hovered, on: false);
        m_hovered = control;
        SetFlag(m_hovered, on: true);
    }

    private void SetPressed(Behaviour? control)
    {
        if (m_pressed == control)
        {
            return;
        }

        SetFlag(m_pressed, on: false, pressed: true);
        m_pressed = control;
        SetFlag(m_pressed, on: true, pressed: true);
    }

    private static void SetFlag(Behaviour? control, bool on, bool pressed = false)
    {
        switch (control, pressed)
        {
            case (Button b, false):
                b.IsHovered = on;
                break;
            case (Button b, true):
                b.IsPressed = on;
                break;
            case (Toggle t, false):
                t.IsHovered = on;
                break;
            case (Toggle t, true):
                t.IsPressed = on;
                break;
            case (InputField f, false):
                f.IsHovered = on;
                break;
        }
    }
}
