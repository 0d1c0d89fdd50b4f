using Microsoft.Extensions.Logging;

namespace Tavren.Testing;

/// <summary>One entry a <see cref="TestLog"/> kept.</summary>
public sealed class LogEntry
{
    internal LogEntry(LogLevel level, string category, string text, Exception? error, string values)
    {
        Level = level;
        Category = category;
        Text = text;
        Error = error;
        Values = values;
    }

    public LogLevel Level { get; }

    public string Category { get; }

    /// <summary>The formatted message.</summary>
    public string Text { get; }

    public Exception? Error { get; }

    /// <summary>The structured values of the entry as "Name=value" pairs.</summary>
    public string Values { get; }

    /// <summary>"Category: message", with the exception's message after " | " when there is one.</summary>
    public string Line => Category + ": " + Text + (Error != null ? " | " + Error.Message : "");

    /// <summary>True at Error level and above: the entries a test must expect.</summary>
    public bool IsError => Level is LogLevel.Error or LogLevel.Critical;

    /// <summary>Set once a test expected it.</summary>
    internal bool Expected { get; set; }

    public override string ToString() => Level + " " + Line;
}
