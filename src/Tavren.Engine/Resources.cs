namespace Tavren.Engine;

/// <summary>A picture by path; <see cref="Handle"/> is the backend's texture.</summary>
public sealed class Sprite(string path, int width, int height, object? handle = null)
{
    /// <summary>Exactly the path it was asked for by.</summary>
    public string Path { get; } = path;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? Handle { get; } = handle;
    /// <summary>True for the stand-in made when no provider has the picture.</summary>
    public bool IsPlaceholder { get; init; }
    public override string ToString() => Path;
}

/// <summary>Supplies sprites by path (the desktop backend registers its generated art).</summary>
public interface ISpriteProvider
{
    /// <summary>The sprite for <paramref name="path"/>, or null when there is none.</summary>
    Sprite? GetSprite(string path);
}

/// <summary>Sprites by path and text assets by name.</summary>
public static class Resources
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);
    private static ISpriteProvider? s_provider;

    /// <summary>The registered provider, or null (headless: placeholders).</summary>
    public static ISpriteProvider? SpriteProvider
    {
        get => s_provider;
        set { lock (s_lock) { s_provider = value; s_cache.Clear(); } }
    }

    public static void RegisterSpriteProvider(ISpriteProvider provider) => SpriteProvider = provider;

    /// <summary>Folder of text assets; default AppContext.BaseDirectory/assets.</summary>
    public static string AssetRoot { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The sprite for <paramref name="path"/>; a placeholder carrying the path when no provider has it.</summary>
    public static Sprite LoadSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (s_lock)
        {
            if (s_cache.TryGetValue(path, out var cached)) return cached;
            Sprite? s = null;
            try { s = s_provider?.GetSprite(path); }
            catch (Exception ex) { EngineLog.Error(ex, "Sprite provider failed for {Path}", path); }
            if (s == null) s = new Sprite(path, 0, 0) { IsPlaceholder = true };
            else if (s.Path != path) s = new Sprite(path, s.Width, s.Height, s.Handle);
            s_cache[path] = s;
            return s;
        }
    }

    /// <summary>
    /// Reads a text asset under <see cref="AssetRoot"/>: "Mn" reads "Mn.json" (or "Mn.txt", or the exact name).
    /// Throws FileNotFoundException when there is none; names leaving the asset folder are refused.
    /// </summary>
    public static string LoadText(string name)
    {
        if (TryLoadText(name, out var text)) return text;
        throw new FileNotFoundException($"Text asset \"{name}\" not found under {AssetRoot}");
    }

    public static bool TryLoadText(string name, out string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        text = "";
        var root = System.IO.Path.GetFullPath(AssetRoot);
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        foreach (var candidate in new[] { name + ".json", name + ".txt", name })
        {
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, candidate));
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            {
                EngineLog.Warning("Text asset name {Name} leaves the asset folder; refused", name);
                return false;
            }
            if (File.Exists(full)) { text = File.ReadAllText(full); return true; }
        }
        return false;
    }
}
