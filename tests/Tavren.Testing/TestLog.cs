using System.Text;
using Microsoft.Extensions.Logging;

namespace Tavren.Testing;

/// <summary>
/// A log that keeps every entry in memory, as a logger factory (for the engine's log, a service
/// host) or as a provider of a factory built elsewhere. Every entry at Error level and above
/// must be expected by the test (<see cref="ExpectError(string)"/>, <see cref="AllowErrors(string)"/>):
/// <see cref="AssertNoUnexpectedErrors"/>, which the test worlds call when they end, fails the
/// test otherwise. The frame loop, the hubs and the servers catch and log what a callback throws,
/// so this is how a test sees those exceptions.
/// </summary>
public sealed class TestLog : ILoggerFactory, ILoggerProvider
{
    private readonly object m_lock = new();
    private readonly List<LogEntry> m_entries = new();
    private readonly List<Func<LogEntry, bool>> m_allowed = new();

    /// <summary>Every entry so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_lock) return m_entries.ToArray();
        }
    }

    /// <summary>Every entry as "Category: message" (see <see cref="LogEntry.Line"/>).</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Line).ToArray();

    /// <summary>Level and message of every entry, for exact comparisons.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Texts => Entries.Select(e => (e.Level, e.Text)).ToArray();

    /// <summary>Everything written: levels, categories, messages, structured values and whole exceptions.</summary>
    public string AllText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var e in Entries) sb.Append(e.Level).Append(' ').Append(e.Category).Append(": ").Append(e.Text).Append(' ').Append(e.Values).Append(' ').Append(e.Error).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>The entries at Error level and above.</summary>
    public IReadOnlyList<LogEntry> Errors => Entries.Where(e => e.IsError).ToArray();

    /// <summary>True when an entry of that level has <paramref name="fragment"/> in its line.</summary>
    public bool Has(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Line.Contains(fragment, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    /// <summary>
    /// Asserts that an error whose line contains <paramref name="fragment"/> was logged, and marks
    /// every such error as expected. Returns the first one.
    /// </summary>
    public LogEntry ExpectError(string fragment) =>
        ExpectError(e => e.Line.Contains(fragment, StringComparison.Ordinal), "an error with \"" + fragment + "\"");

    /// <summary>Asserts that an error matching <paramref name="match"/> was logged and marks every such error as expected.</summary>
    public LogEntry ExpectError(Func<LogEntry, bool> match, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        LogEntry? first = null;
        lock (m_lock)
        {
            foreach (var e in m_entries)
            {
                if (!e.IsError || !match(e)) continue;
                e.Expected = true;
                first ??= e;
            }
        }
        return first ?? throw new UnexpectedLogException("expected " + (what ?? "a matching error") + " in the log; it has:\n" + Describe(Entries));
    }

    /// <summary>Errors matching <paramref name="match"/>, logged before or after, do not fail the test (for errors that may or may not occur).</summary>
    public void AllowErrors(Func<LogEntry, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (m_lock) m_allowed.Add(match);
    }

    /// <summary>Errors whose line contains <paramref name="fragment"/> do not fail the test.</summary>
    public void AllowErrors(string fragment) => AllowErrors(e => e.Line.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The errors no test expected or allowed.</summary>
    public IReadOnlyList<LogEntry> UnexpectedErrors
    {
        get
        {
            lock (m_lock) return m_entries.Where(e => e.IsError && !e.Expected && !m_allowed.Any(a => a(e))).ToArray();
        }
    }

    /// <summary>Fails when an error was logged that the test neither expected nor allowed.</summary>
    public void AssertNoUnexpectedErrors()
    {
        var unexpected = UnexpectedErrors;
        if (unexpected.Count == 0) return;
        var message = "unexpected errors in the log:\n" + Describe(unexpected);
        var error = unexpected.Select(e => e.Error).FirstOrDefault(x => x != null);
        throw error != null ? new UnexpectedLogException(message, error) : new UnexpectedLogException(message);
    }

    /// <summary>Waits (in real time) until at least <paramref name="count"/> entries were written; returns them.</summary>
    public IReadOnlyList<LogEntry> WaitEntries(int count, double seconds = 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        lock (m_lock)
        {
            while (m_entries.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"waited for {count} log entries, have {m_entries.Count}");
                Monitor.Wait(m_lock, left);
            }
            return m_entries.ToArray();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    void ILoggerFactory.AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private void Add(LogEntry entry)
    {
        lock (m_lock)
        {
            m_entries.Add(entry);
            Monitor.PulseAll(m_lock);
        }
    }

    private static string Describe(IEnumerable<LogEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            var text = e.ToString();
            sb.Append("  ").Append(text.Length > 500 ? text[..500] + "..." : text).Append('\n');
            if (e.Error?.StackTrace is { } trace) sb.Append("    ").Append(trace.Replace("\n", "\n    ", StringComparison.Ordinal)).Append('\n');
        }
        return sb.ToString();
    }

    private sealed class Logger(TestLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Add(new LogEntry(logLevel, category, formatter(state, exception), exception, values));
        }
    }
}
