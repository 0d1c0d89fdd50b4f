/*
 * Acts on the field in Input.FocusedInput and, for Tab, searches the fields of its form or scene
 * through one reused static list.
 */
namespace Tavren.Engine.UI;

/// <summary>Keyboard handling of the focused field: Enter submits, Tab moves to the next field.</summary>
internal static class InputRouting
{
    private static readonly List<InputField> s_fields = new();

    internal static void HandleKeys()
    {
        var f = Input.FocusedInput;
        if (f == null) return;
        // The focus is cleared directly, not through Blur, so OnEndEdit is not raised here.
        if (f.IsDestroyed || !f.IsActiveAndEnabled) { Input.FocusedInput = null; return; }
        if (Input.BackendRoutesFieldKeys) return;
        if (Input.GetKeyDown(Key.Enter)) f.Submit();
        else if (Input.GetKeyDown(Key.Tab)) FocusNext(f, Input.Shift ? -1 : 1);
    }

    internal static bool FocusNext(InputField from, int dir)
    {
        var scope = from.GameObject.GetComponentInParent<Form>()?.GameObject ?? from.GameObject.Root;
        s_fields.Clear();
        scope.GetComponentsInChildren(false, s_fields);
        int n = s_fields.Count;
        int at = s_fields.IndexOf(from);
        bool moved = false;
        for (int k = 1; k < n && !moved; k++)
        {
            // Adding n before the second % keeps the index in range: with three fields, at 0 and
            // dir -1, (-1 + 3) % 3 gives 2, the last field.
            moved = s_fields[((at + dir * k) % n + n) % n].Focus();
        }
        s_fields.Clear();
        return moved;
    }
}
