namespace Tavren.LocalService.Tables;

/// <summary>
/// A timer of one table (see <see cref="GameTable{TSeat, TMessage}.StartTimer"/>). Its callback runs
/// as one of the table's inputs; once <see cref="Stop"/> was called from table code, or the table
/// closed, it never runs.
/// </summary>
public sealed class TableTimer
{
    internal ScheduledWork? Work { get; set; }

    internal bool Stopped { get; set; }

    /// <summary>Keeps the callback from running. Call it from table code.</summary>
    public void Stop()
    {
        Stopped = true;
        Work?.Cancel();
    }
}
