/*
 * Routes logging through one shared logger factory, either supplied by the application or built on
 * first use around a file provider. Log keeps that factory, whether it owns it, and a version that
 * rises when the factory is set or dropped; EngineLog compares the version to renew its cached
 * logger. An entry goes from a FileLogger to its provider, which flattens it to one line and
 * appends it under a lock. If the file cannot be opened, logging becomes a no-op instead of
 * failing the caller.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.Engine;

/// <summary>The application log: Microsoft.Extensions.Logging, by default to a file in the user's data folder.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILoggerFactory? s_factory;
    /// <summary>
    /// True only for a factory made in the Factory getter; it decides whether a replacement may
    /// dispose the old one, since a configured factory belongs to its caller.
    /// </summary>
    private static bool s_ownFactory;
    private static string? s_folder;
    private static int s_version;

    /// <summary>Folder of the log file "tavren.log"; default $XDG_DATA_HOME/Tavren/logs or ~/.local/share/Tavren/logs.</summary>
    public static string Folder
    {
        get => s_folder ?? DefaultFolder();
        set
        {
            lock (s_lock)
            {
                s_folder = value;
                // Dropping the owned factory makes the next use open the file in the new folder. A
                // configured factory stays in place, and the folder then matters only after
                // UseFileLogger.
                if (s_ownFactory) { s_factory?.Dispose(); s_factory = null; s_ownFactory = false; s_version++; }
            }
        }
    }

    /// <summary>The logger factory in use; created on first use with the file logger.</summary>
    public static ILoggerFactory Factory
    {
        get
        {
            lock (s_lock)
            {
                if (s_factory == null)
                {
                    try
                    {
                        var provider = new FileLoggerProvider(Path.Combine(Folder, "tavren.log"));
                        s_factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(provider));
                    }
                    catch (Exception)
                    {
                        // The null factory is kept and marked as owned, so a failed open is not
                        // repeated on each call; setting Folder or calling UseFileLogger drops it
                        // and allows another attempt.
                        s_factory = NullLoggerFactory.Instance;
                    }
                    s_ownFactory = true;
                    s_version++;
                }
                return s_factory;
            }
        }
    }

    internal static int Version => s_version;

    /// <summary>Uses <paramref name="factory"/> from now on (the caller owns it).</summary>
    public static void Configure(ILoggerFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock)
        {
            if (s_ownFactory) s_factory?.Dispose();
            s_factory = factory;
            s_ownFactory = false;
            s_version++;
        }
    }

    /// <summary>Goes back to the default file logger in <see cref="Folder"/> (a configured factory is left to its owner).</summary>
    public static void UseFileLogger()
    {
        lock (s_lock)
        {
            if (s_ownFactory) s_factory?.Dispose();
            s_factory = null;
            s_ownFactory = false;
            s_version++;
        }
    }

    /// <summary>
    /// The logger belongs to the factory current at this moment, so code that holds on to one must
    /// ask again after the factory changes, as EngineLog does.
    /// </summary>
    public static ILogger<T> For<T>() => Factory.CreateLogger<T>();
    public static ILogger For(string category) => Factory.CreateLogger(category);

    private static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tavren", "logs");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A relative XDG_DATA_HOME counts as unset: "data" leads to ~/.local/share, while
        // "/srv/data" is used as given.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "Tavren", "logs");
    }
}

/// <summary>The engine's own log category.</summary>
internal static class EngineLog
{
    private static ILogger? s_logger;
    private static int s_version = -1;

    private static ILogger Logger
    {
        get
        {
            var l = s_logger;
            if (l == null || s_version != Log.Version)
            {
                l = Log.For("Tavren.Engine");
                s_logger = l;
                // Read after Log.For, because creating the factory raises the version. On first
                // use it goes from 0 to 1 inside that call, and a value read earlier would make
                // the next call renew the logger needlessly.
                s_version = Log.Version;
            }
            return l;
        }
    }

    public static void Error(Exception? ex, string message, params object?[] args) => Logger.LogError(ex, message, args);
    public static void Warning(string message, params object?[] args) => Logger.LogWarning(message, args);
    public static void Info(string message, params object?[] args) => Logger.LogInformation(message, args);
}

/// <summary>Writes one line per entry (UTC timestamp, level, category, message) to a file; safe from any thread.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object m_lock = new();
    private readonly ConcurrentDictionary<string, FileLogger> m_loggers = new();
    private StreamWriter? m_writer;

    public FileLoggerProvider(string filePath, LogLevel minimumLevel = LogLevel.Information)
    {
        FilePath = filePath;
        MinimumLevel = minimumLevel;
        // The full path is taken first because a bare file name has no directory part. The folder
        // has to exist before the stream below opens the file.
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        // Limits a newly created file to its owner. The property is not supported on Windows and
        // throws there, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Writes UTF-8 without a byte order mark, and AutoFlush passes each entry on at once
        // instead of holding it in the writer's buffer.
        m_writer = new StreamWriter(new FileStream(filePath, options), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }
    public LogLevel MinimumLevel { get; }

    public ILogger CreateLogger(string categoryName) => m_loggers.GetOrAdd(categoryName, c => new FileLogger(this, c));

    internal void Write(LogLevel level, string category, string message, Exception? ex)
    {
        var sb = new StringBuilder(64 + message.Length);
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(' ').Append(LevelName(level)).Append(' ').Append(category).Append(": ");
        AppendOneLine(sb, message);
        if (ex != null) { sb.Append(" | "); AppendOneLine(sb, ex.ToString()); }
        // The line is built outside the lock and written whole inside it, so entries from
        // different threads do not mix. After Dispose the writer is null and entries are dropped
        // silently.
        lock (m_lock) m_writer?.WriteLine(sb.ToString());
    }

    // Entries stay one line each: line breaks inside a message cannot start a forged entry.
    private static void AppendOneLine(StringBuilder sb, string text)
    {
        foreach (var ch in text)
        {
            // Dropping the carriage return lets a Windows line break yield one separator: "a\r\nb"
            // becomes "a | b".
            if (ch == '\r') continue;
            if (ch == '\n') sb.Append(" | ");
            else if (char.IsControl(ch) && ch != '\t') sb.Append(' ');
            else sb.Append(ch);
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => "NONE",
    };

    public void Dispose()
    {
        lock (m_lock)
        {
            m_writer?.Dispose();
            m_writer = null;
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// None needs its own test because it is the highest LogLevel value and would otherwise
        /// pass the minimum.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.MinimumLevel;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The exception goes along separately because the usual formatters leave it out of the
            // message text; Write appends it after the message.
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
