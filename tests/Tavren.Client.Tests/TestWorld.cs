using Microsoft.Extensions.Logging;
using Tavren.Engine;

namespace Tavren.Client.Tests;

/// <summary>
/// A clean process for one test: a fresh headless host (which wipes the engine's world), the
/// client's class-level state back to its first-use values (hub tables and live objects, the
/// translation table, both session states), and stored preferences, the log and the working
/// directory in a temporary folder of their own. Dispose puts the working directory back and
/// deletes the folder.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public readonly HeadlessHost Host;

    /// <summary>A temporary folder for this test's files; also the working directory.</summary>
    public readonly string Folder;

    /// <summary>Whatever the client logged during the test, as "Category: message".</summary>
    public readonly LogCapture Logs = new();

    private readonly string m_cwd;

    public TestWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavren-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        m_cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Folder;
        PlayerPrefs.Folder = Path.Combine(Folder, "prefs");
        Log.Configure(Logs);
        Host = new HeadlessHost();
        Tavren.Core.StaticState.ResetAll();
        Localization.ResetForTests();
        TavrenWeb.Global.ResetForTests();
        Global.ResetForTests();
    }

    /// <summary>Engine seconds, for timing assertions.</summary>
    public static double Now => Tavren.Engine.Time.Now;

    public void Dispose()
    {
        Environment.CurrentDirectory = m_cwd;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // a file still open elsewhere; the temp folder is cleaned by the system
        }
    }
}

/// <summary>A logger factory that keeps every message in memory.</summary>
internal sealed class LogCapture : ILoggerFactory
{
    private readonly List<string> m_lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_lines) return m_lines.ToArray();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = category + ": " + formatter(state, exception) + (exception != null ? " | " + exception.Message : "");
            lock (owner.m_lines) owner.m_lines.Add(line);
        }
    }
}
