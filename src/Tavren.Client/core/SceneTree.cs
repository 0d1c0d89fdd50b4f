using Tavren.Engine;

/// <summary>Scene-tree chores shared by both stacks.</summary>
internal static class SceneTree
{
    /// <summary>
    /// Destroys at once every node below <paramref name="root"/> that is active in the scene,
    /// never <paramref name="root"/> itself. Inactive nodes, and whatever lies below them, stay.
    /// </summary>
    public static void DestroyActiveDescendants(GameObject? root)
    {
        if (root == null || root.Children.Count == 0) return;
        var found = new List<GameObject>();
        Collect(root, found);
        foreach (var node in found)
        {
            // a node destroyed together with an ancestor earlier in the walk is gone already
            if (!node.IsDestroyed) Objects.DestroyImmediate(node);
        }
    }

    private static void Collect(GameObject node, List<GameObject> found)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            found.Add(child);
            Collect(child, found);
        }
    }

    /// <summary>Sets the text of the label on the child at <paramref name="path"/>, if there is one.</summary>
    public static void SetText(this GameObject node, string path, string text)
    {
        var label = node.Find(path)?.GetComponent<Tavren.Engine.UI.Label>();
        if (label != null) label.Text = text;
    }
}
