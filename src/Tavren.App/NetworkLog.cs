using Microsoft.Extensions.Logging;
using Molvane.Net;

namespace Tavren.App;

/// <summary>
/// The binary network layer's log factory, pointed at the application log at start-up. Its loggers
/// write through whatever factory the application log uses at the moment they write, so a log
/// configured or moved after a client was made still receives that client's lines.
/// </summary>
internal sealed class NetworkLog : ILoggerFactory
{
    /// <summary>Points the network layer at the application log.</summary>
    public static void Wire()
    {
        if (NetLog.Factory is not NetworkLog) NetLog.Factory = new NetworkLog();
    }

    public ILogger CreateLogger(string categoryName) => new Forwarder(categoryName);

    public void AddProvider(ILoggerProvider provider) => Tavren.Engine.Log.Factory.AddProvider(provider);

    public void Dispose()
    {
        // the application log belongs to the engine
    }

    private sealed class Forwarder(string category) : ILogger
    {
        private readonly object m_lock = new();
        private ILoggerFactory? m_factory;
        private ILogger m_logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        private ILogger Current
        {
            get
            {
                var factory = Tavren.Engine.Log.Factory;
                lock (m_lock)
                {
                    if (!ReferenceEquals(factory, m_factory))
                    {
                        m_logger = factory.CreateLogger(category);
                        m_factory = factory;
                    }
                    return m_logger;
                }
            }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Current.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Current.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Current.Log(logLevel, eventId, state, exception, formatter);
    }
}
