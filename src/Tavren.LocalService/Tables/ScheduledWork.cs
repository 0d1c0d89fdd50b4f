namespace Tavren.LocalService.Tables;

/// <summary>A scheduled callback; <see cref="Cancel"/> keeps it from running if it has not started.</summary>
public sealed class ScheduledWork
{
    private volatile bool m_cancelled;

    internal ScheduledWork(Action action) => Action = action;

    internal Action Action { get; }

    internal ITimer? Timer { get; set; }

    public bool Cancelled => m_cancelled;

    public void Cancel()
    {
        m_cancelled = true;
        Timer?.Dispose();
    }
}
