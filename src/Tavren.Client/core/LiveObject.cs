using Tavren.Engine;

namespace Tavren.Core;

/// <summary>
/// The chores of a component that must exist once: putting a second copy out of play and
/// keeping the one instance across scene changes. Both are safe from Awake, which may run in the
/// middle of the engine's activation of a whole subtree: neither moves a node in the tree then.
/// </summary>
internal static class LiveObject
{
    /// <summary>
    /// Takes a second copy out of play at once: a root node is destroyed there and then; a child
    /// (whose parent may be in the middle of being activated) is deactivated at once, so it never
    /// starts and is never found, and destroyed at the end of the frame.
    /// </summary>
    public static void Retire(GameObject node)
    {
        if (node.Parent == null)
        {
            Objects.DestroyImmediate(node);
            return;
        }
        node.SetActive(false);
        Objects.Destroy(node);
    }

    /// <summary>
    /// Marks <paramref name="node"/> to survive scene changes. A root is marked at once; a child
    /// must first leave its parent, which waits for <see cref="SurviveLater"/> (its Start).
    /// Returns whether it is marked.
    /// </summary>
    public static bool TrySurviveNow(GameObject node)
    {
        if (node.Parent != null) return false;
        Objects.DontDestroyOnLoad(node);
        return true;
    }

    /// <summary>Detaches from the parent and marks the node to survive scene changes.</summary>
    public static void SurviveLater(GameObject node)
    {
        if (!node.IsDestroyed) Objects.DontDestroyOnLoad(node);
    }
}
