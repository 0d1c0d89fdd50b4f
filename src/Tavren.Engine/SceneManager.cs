namespace Tavren.Engine;

/// <summary>Scenes registered by name as builder functions; loading takes effect at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static string? s_pending;

    /// <summary>Name of the scene built last ("" before any).</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's builder has run, with the scene's name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder that creates a scene's nodes.</summary>
    public static void Register(string name, Action builder)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(builder);
        s_builders[name] = builder;
    }

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Name of the scene that will load at the end of this frame, or null.</summary>
    public static string? PendingSceneName => s_pending;

    /// <summary>Loads the scene at the end of the current frame (the last request in a frame wins).</summary>
    public static void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_builders.ContainsKey(name))
        {
            EngineLog.Error(null, "Scene {Scene} is not registered", name);
            return;
        }
        s_pending = name;
    }

    /// <summary>Loads the scene at once (for hosts at start-up).</summary>
    public static void LoadSceneNow(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_builders.ContainsKey(name)) throw new InvalidOperationException($"Scene \"{name}\" is not registered");
        s_pending = null;
        Load(name);
    }

    internal static void RunPendingLoad()
    {
        if (s_pending == null) return;
        var name = s_pending;
        s_pending = null;
        Load(name);
    }

    private static void Load(string name)
    {
        // Everything not marked to survive is first disabled, then destroyed.
        var doomed = new List<GameObject>();
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].Survives) doomed.Add(roots[i]);
        foreach (var r in doomed) r.SetActive(false);
        for (int i = doomed.Count - 1; i >= 0; i--) World.DestroyNow(doomed[i]);
        World.RunDeferredDestroys();

        ActiveSceneName = name;
        try { s_builders[name](); }
        catch (Exception ex) { EngineLog.Error(ex, "Building scene {Scene} failed", name); }
        try { SceneLoaded?.Invoke(name); }
        catch (Exception ex) { EngineLog.Error(ex, "SceneLoaded listener failed for {Scene}", name); }
    }

    internal static void ResetState()
    {
        s_pending = null;
        ActiveSceneName = "";
    }
}
