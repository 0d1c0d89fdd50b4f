using Tavren.Engine;

namespace Tavren.Scenes;

/// <summary>
/// Shows its label while the list's content has no visible rows, so an empty history, ledger or
/// standings table says so instead of showing a bare box.
/// </summary>
public sealed class ListEmptyHint : Behaviour
{
    public GameObject? content;
    public GameObject? hint;

    protected override void Update()
    {
        if (content == null || hint == null) return;
        var empty = true;
        foreach (var row in content.Children)
        {
            if (row.ActiveSelf && !row.IsDestroyed) { empty = false; break; }
        }
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
