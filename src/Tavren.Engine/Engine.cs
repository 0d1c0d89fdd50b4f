namespace Tavren.Engine;

/// <summary>World-level operations: destroy, survive scene loads, find active objects by type, reset.</summary>
public static class Engine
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

    /// <summary>Wipes the world: nodes, routines, queues, clock and input. No callbacks run.</summary>
    public static void Reset()
    {
        World.Reset();
        Time.Reset();
        MainThread.Reset();
        Input.Reset();
        SceneManager.ResetState();
    }

    /// <summary>Runs one frame of the given length (seconds); hosts call this.</summary>
    internal static void RunFrame(double dt, double realNow, double? snapUnscaled = null, double? snapNow = null)
    {
        if (World.InFrame) throw new InvalidOperationException("A frame is already running");
        World.InFrame = true;
        try
        {
            MainThread.Bind();
            Time.BeginFrame(dt, realNow, snapUnscaled);
            if (snapNow is { } sn) Time.SnapNow(sn);
            MainThread.Drain();
            Input.BeginFrame();
            UI.InputRouting.HandleKeys();
            RunStarts();
            World.CompactActive();
            RunUpdates(late: false);
            RunRoutines();
            RunUpdates(late: true);
            RunTweens();
            World.RunDeferredDestroys();
            SceneManager.RunPendingLoad();
            World.CompactActive();
            World.CompactRoutines();
            World.CompactTweens();
        }
        finally
        {
            World.InFrame = false;
        }
    }

    private static void RunStarts()
    {
        var q = World.StartQueue;
        int n = q.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = q[i];
            b.InStartQueue = false;
            if (!b.Live || b.Started) continue;
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception ex) { EngineLog.Error(ex, "Start of {Component} failed", b.ToString()); }
        }
        q.RemoveRange(0, n);
    }

    private static void RunUpdates(bool late)
    {
        var list = World.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.Live) continue;
            try
            {
                if (late) b.CallLateUpdate(); else b.CallUpdate();
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex, late ? "LateUpdate of {Component} failed" : "Update of {Component} failed", b.ToString());
            }
        }
    }

    private static void RunRoutines()
    {
        var list = World.Routines;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }

    private static void RunTweens()
    {
        var list = World.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            try { t.Tick(); }
            catch (Exception ex) { EngineLog.Error(ex, "Tween {Component} failed", t.ToString()); }
        }
    }
}
