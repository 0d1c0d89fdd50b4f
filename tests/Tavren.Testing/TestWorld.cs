using Tavren.Engine;

namespace Tavren.Testing;

/// <summary>
/// A clean process for one test: a fresh headless host (which wipes the engine's world), every
/// class-level table and live-object slot of the client back to its first-use value, the log in
/// memory (<see cref="Log"/>), and stored preferences and the working directory in a temporary
/// folder of its own. Dispose puts the working directory back, deletes the folder and fails the
/// test when something logged an error the test did not expect.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly string m_cwd;
    private bool m_disposed;

    public TestWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavren-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        m_cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Folder;
        Log = new TestLog();
        Tavren.Engine.Log.Configure(Log);
        Host = new HeadlessHost();
        Tavren.Core.StaticState.ResetAll();
        PlayerPrefs.Folder = Path.Combine(Folder, "prefs");
    }

    public HeadlessHost Host { get; }

    /// <summary>What the engine and the client logged during the test.</summary>
    public TestLog Log { get; }

    /// <summary>A temporary folder for this test's files; also the working directory.</summary>
    public string Folder { get; }

    /// <summary>Engine seconds, for timing assertions.</summary>
    public static double Now => Time.Now;

    /// <summary>One frame of <paramref name="dt"/> seconds of the virtual clock.</summary>
    public void Step(float dt = 1 / 60f) => Host.Step(dt);

    public void Steps(int frames, float dt = 1 / 60f) => Host.Steps(frames, dt);

    /// <summary>Frames until exactly <paramref name="seconds"/> of virtual time passed.</summary>
    public void Advance(float seconds, float dt = 1 / 60f) => Host.Advance(seconds, dt);

    /// <summary>Seconds added to the virtual real clock.</summary>
    public double RealTimeOffset
    {
        get => Host.RealTimeOffset;
        set => Host.RealTimeOffset = value;
    }

    /// <summary>Pumps frames in real time until the condition holds; false after the time-out.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout, float dt = 1 / 60f) => Host.RunUntil(condition, timeout, dt);

    /// <summary>Pumps frames in real time until the condition holds (false after <paramref name="seconds"/>).</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs frames for a while in real time (to show that something does NOT happen).</summary>
    public void Idle(double seconds) => Host.RunUntil(() => false, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Environment.CurrentDirectory = m_cwd;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // a file still open elsewhere; the temp folder is cleaned by the system
        }
        catch (UnauthorizedAccessException)
        {
        }
        // what runs after this world logs to the default file again (the process's own folder), not to this test's log
        Tavren.Engine.Log.UseFileLogger();
        Log.AssertNoUnexpectedErrors();
    }
}
