/*
 * Keeps string and integer settings in one dictionary that is loaded from a JSON file on first use
 * and shared by the callers in the process. Getters look in the dictionary only, while a setter or
 * delete changes it and then rewrites the whole file under the same lock. Changing the folder or
 * reloading drops the dictionary, so the next lookup reads from disk again. Read and write
 * failures of the file are logged, and callers carry on with what is in memory.
 */
using System.Text.Json;

namespace Tavren.Engine;

/// <summary>
/// Stored preferences (strings and integers by key), kept in "prefs.json" in <see cref="Folder"/>.
/// Every change is written at once, atomically (temp file + rename), readable by the user only.
/// </summary>
public static class PlayerPrefs
{
    private const string FileName = "prefs.json";
    private static readonly object s_lock = new();
    /// <summary>
    /// Null means not loaded yet. Values are boxed int or string only; WriteLocked casts whatever
    /// is not an int to string, so a new value type needs a branch there and in Load.
    /// </summary>
    private static Dictionary<string, object>? s_values;
    private static string? s_folder;

    /// <summary>The folder of the file; default $XDG_CONFIG_HOME/Tavren or ~/.config/Tavren. Setting it reloads.</summary>
    public static string Folder
    {
        get => s_folder ?? DefaultFolder();
        set { lock (s_lock) { s_folder = value; s_values = null; } }
    }

    public static string FilePath => Path.Combine(Folder, FileName);

    public static string GetString(string key, string defaultValue = "")
    {
        // A key holding the other type counts as missing: after SetInt("a", 5), GetString("a")
        // gives the default.
        lock (s_lock) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_lock) { Values[key] = value; WriteLocked(); }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Integers and strings share one set of keys, so this replaces a string stored under the
        // same key.
        lock (s_lock) { Values[key] = value; WriteLocked(); }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // Deleting an absent key leaves the file untouched.
        lock (s_lock) { if (Values.Remove(key)) WriteLocked(); }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values.Clear(); WriteLocked(); }
    }

    /// <summary>Writes the file (changes are already written as they happen).</summary>
    public static void Save()
    {
        lock (s_lock) WriteLocked();
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file again.</summary>
    public static void Reload()
    {
        lock (s_lock) s_values = null;
    }

    /// <summary>
    /// Use only while holding s_lock, since the lazy load assigns shared state.
    /// </summary>
    private static Dictionary<string, object> Values => s_values ??= Load();

    private static Dictionary<string, object> Load()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Other kinds are skipped: true, null, 1.5 or 3000000000 (beyond int) never reach
                // the dictionary.
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) result[p.Name] = i;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(ex, "Preferences file {Path} unreadable; starting empty", path);
            result.Clear();
        }
        return result;
    }

    /// <summary>
    /// The caller must hold s_lock. An I/O or access failure is logged, not thrown, so the change
    /// then lives in memory only.
    /// </summary>
    private static void WriteLocked()
    {
        var folder = Folder;
        var path = Path.Combine(folder, FileName);
        // Placed in the target folder so that the final move is a rename within one volume; the
        // GUID keeps names from colliding.
        var tmp = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                // This inner using must close before the flush below, because disposing the writer
                // pushes its buffered bytes into the stream.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in s_values!)
                    {
                        if (v is int i) w.WriteNumber(k, i);
                        else w.WriteString(k, (string)v);
                    }
                    w.WriteEndObject();
                }
                // Forces the bytes to disk before the rename, so the new name does not point at
                // unwritten content after a crash.
                fs.Flush(flushToDisk: true);
            }
            // The umask can strip bits from the mode given at creation; this sets it exactly.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(ex, "Writing preferences to {Path} failed", path);
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    private static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tavren");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A relative XDG_CONFIG_HOME is ignored like an empty one: "cfg" gives ~/.config,
        // "/data/cfg" is used as is.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(root, "Tavren");
    }
}
