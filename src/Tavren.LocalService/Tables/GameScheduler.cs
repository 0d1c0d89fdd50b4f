using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService.Tables;

/// <summary>
/// The tables' timers, on the service's clock: each due callback is handed to the thread pool, so
/// a busy table never delays the others' timers. Tests give it a fake clock and a dispatcher of
/// their own and run the callbacks when they choose.
/// </summary>
public sealed class GameScheduler : IDisposable
{
    private readonly ILogger m_log;
    private readonly Action<Action> m_dispatch;
    private volatile bool m_disposed;

    public GameScheduler(TimeProvider? clock = null, ILogger<GameScheduler>? log = null)
        : this(clock ?? TimeProvider.System, static work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false), log)
    {
    }

    /// <param name="dispatch">runs a due callback (or posted work) where the tables' work runs</param>
    internal GameScheduler(TimeProvider clock, Action<Action> dispatch, ILogger? log)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(dispatch);
        Clock = clock;
        m_dispatch = dispatch;
        m_log = log ?? NullLogger.Instance;
    }

    /// <summary>The clock the timers run on; the tables read the time from it too.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Runs <paramref name="action"/> (on the thread pool) once <paramref name="delay"/> has passed.</summary>
    public ScheduledWork Schedule(TimeSpan delay, Action action)
    {
        var work = new ScheduledWork(action);
        if (m_disposed) return work;
        var due = delay < TimeSpan.Zero ? TimeSpan.Zero : delay;
        work.Timer = Clock.CreateTimer(static state =>
        {
            var (self, w) = ((GameScheduler, ScheduledWork))state!;
            self.Due(w);
        }, (this, work), due, Timeout.InfiniteTimeSpan);
        return work;
    }

    /// <summary>Runs <paramref name="action"/> where the tables' timed work runs, as soon as it can.</summary>
    public void Post(Action action) => m_dispatch(() => RunOne(action));

    private void Due(ScheduledWork work)
    {
        work.Timer?.Dispose();
        if (work.Cancelled || m_disposed) return;
        m_dispatch(() =>
        {
            if (!work.Cancelled && !m_disposed) RunOne(work.Action);
        });
    }

    private void RunOne(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            m_log.LogError(ex, "Scheduled game work failed");
        }
    }

    /// <summary>No callback runs after this.</summary>
    public void Dispose() => m_disposed = true;
}
