using Microsoft.Extensions.Logging;

namespace Tavren.Core;

/// <summary>
/// A logger for an object that lives for the whole process: every line goes to the application
/// log configured at the time it is written, not to the one configured when the object was made.
/// </summary>
internal sealed class AppLogger(string category) : ILogger
{
    private ILogger Current => Tavren.Engine.Log.For(category);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Current.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => Current.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Current.Log(logLevel, eventId, state, exception, formatter);
}
