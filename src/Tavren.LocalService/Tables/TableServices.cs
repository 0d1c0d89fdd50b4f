namespace Tavren.LocalService.Tables;

/// <summary>What every table of a game stands on: its timers and clock, the store's writer, the stake holds, the outbox and the log.</summary>
public sealed class TableServices<TMessage>
{
    public TableServices(GameScheduler scheduler, IWorkQueue writer, ITableOutbox<TMessage> outbox, IStakeHolds? holds, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(log);
        Scheduler = scheduler;
        Writer = writer;
        Outbox = outbox;
        Holds = holds;
        Log = log;
    }

    public GameScheduler Scheduler { get; }

    /// <summary>Where settlements are written, one after another, off the table.</summary>
    public IWorkQueue Writer { get; }

    public ITableOutbox<TMessage> Outbox { get; }

    /// <summary>Where the stakes of a starting game are held; null holds nothing (tables without money).</summary>
    public IStakeHolds? Holds { get; }

    public ILogger Log { get; }
}
