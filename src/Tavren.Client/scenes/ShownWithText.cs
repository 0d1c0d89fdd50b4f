using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>Shows <see cref="target"/> exactly while <see cref="label"/> has a text (a badge behind a status line).
/// Sits on a node that stays shown, since a hidden node runs nothing.</summary>
public sealed class ShownWithText : Behaviour
{
    public GameObject? target;
    public Label? label;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var shown = label != null && label.Text.Length > 0;
        if (target.ActiveSelf != shown) target.SetActive(shown);
    }
}
