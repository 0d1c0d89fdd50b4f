namespace Tavren.Engine;

/// <summary>The engine's object operations: destroy, survive scene loads, find active objects by type, the roots.</summary>
public static class Objects
{
    /// <summary>Destroys the node (and its subtree) at the end of the current frame.</summary>
    public static void Destroy(GameObject? node)
    {
        if (node != null) World.QueueDestroy(node);
    }

    /// <summary>Destroys the component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component != null) World.QueueDestroy(component);
    }

    /// <summary>Destroys the node at once: OnDisable on its enabled behaviours, then OnDestroy.</summary>
    public static void DestroyImmediate(GameObject? node)
    {
        if (node != null) World.DestroyNow(node);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component != null) World.DestroyNow(component);
    }

    /// <summary>Marks the node to survive scene loads; a child is first detached to become a root.</summary>
    public static void DontDestroyOnLoad(GameObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed) return;
        if (node.Parent != null) node.SetParent(null);
        node.Survives = true;
    }

    /// <summary>Same as <see cref="GameObject.FindInScene"/>.</summary>
    public static GameObject? Find(string nameOrPath) => GameObject.FindInScene(nameOrPath);

    /// <summary>The first active, enabled component of type T (or a subclass), or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        var b = World.BucketFor(typeof(T));
        if (b == null) return null;
        var items = b.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] is T t) return t;
        return null;
    }

    /// <summary>Every active, enabled component of type T (or a subclass), in the order they became active.</summary>
    public static T[] FindObjectsOfType<T>() where T : Component
    {
        var b = World.BucketFor(typeof(T));
        if (b == null) return Array.Empty<T>();
        World.Compact(b);
        var items = b.Items;
        var result = new T[items.Count];
        for (int i = 0; i < items.Count; i++) result[i] = (T)items[i]!;
        return result;
    }

    /// <summary>Non-allocating form: clears <paramref name="results"/> and fills it; returns the count.</summary>
    public static int FindObjectsOfType<T>(List<T> results) where T : Component
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var b = World.BucketFor(typeof(T));
        if (b == null) return 0;
        var items = b.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] is T t) results.Add(t);
        return results.Count;
    }

    /// <summary>The roots of the loaded scene and the survivors, in order.</summary>
    public static IReadOnlyList<GameObject> Roots => World.Roots;

    /// <summary>The 1280x720 design canvas size.</summary>
    public static System.Numerics.Vector2 CanvasSize => World.CanvasSize;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame => World.InFrame;
}
