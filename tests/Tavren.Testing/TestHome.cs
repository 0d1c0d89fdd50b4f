namespace Tavren.Testing;

/// <summary>
/// The user folders of a test process: every test assembly points the data and config folders
/// ($XDG_DATA_HOME, $XDG_CONFIG_HOME) at a temporary folder of its own before any test runs, so
/// the App's log file, stored preferences and embedded service data written by a test (or by an
/// App the test starts, which inherits them) never land in the user's real folders. The folder
/// is removed when the process ends.
/// </summary>
public static class TestHome
{
    private static readonly object s_lock = new();

    /// <summary>The temporary folder holding "data" and "config"; null before <see cref="Isolate"/>.</summary>
    public static string? Folder { get; private set; }

    /// <summary>Points the user folders of this process at a temporary folder; once per process.</summary>
    public static void Isolate()
    {
        lock (s_lock)
        {
            if (Folder != null) return;
            var folder = Path.Combine(Path.GetTempPath(), "tavren-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            var data = Path.Combine(folder, "data");
            var config = Path.Combine(folder, "config");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(config);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Folder = folder;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // a file still open; the system cleans its temporary folder
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
