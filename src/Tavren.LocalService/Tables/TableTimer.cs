namespace Tavren.LocalService.Tables;

/// <summary>
/// A timer of one table (see <see cref="SeatedTable.StartTimer"/>). Its callback runs under the
/// table's lock; once <see cref="Stop"/> was called under that lock, or the table closed, it never runs.
/// </summary>
public sealed class TableTimer
{
    internal ScheduledWork? Work { get; set; }

    internal bool Stopped { get; set; }

    /// <summary>Keeps the callback from running. Call it under the table's lock (from table code).</summary>
    public void Stop()
    {
        Stopped = true;
        Work?.Cancel();
    }
}
