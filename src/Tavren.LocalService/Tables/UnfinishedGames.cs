using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService.Tables;

/// <summary>
/// Keeps the books whole across a stop: when the service starts, the games the store shows
/// unfinished from the last run are settled (<see cref="Store.SettleUnfinishedGames"/>) and the
/// stakes their tables held are let go, and when
/// it stops cleanly, the games it ends are settled the same way. It is made before the game
/// servers and their store writer, so it is disposed after them: by then the tables are closed and
/// every settlement they handed over is written.
/// </summary>
public sealed class UnfinishedGames : IDisposable
{
    private readonly Store m_store;
    private readonly ILogger m_log;
    private int m_disposed;

    public UnfinishedGames(Store store, ILogger<UnfinishedGames>? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        m_store = store;
        m_log = (ILogger?)log ?? NullLogger.Instance;
        Settle("left by the last run", UnfinishedOf.GoneNodes);
        ReleaseLeftOverStakes();
    }

    /// <summary>No game of the last run goes on: the stakes its tables held are free again.</summary>
    private void ReleaseLeftOverStakes()
    {
        try
        {
            int n = m_store.Holds.ReleaseLeftOver();
            if (n > 0) m_log.LogInformation("Released {Count} stakes held by games of the last run", n);
        }
        catch (System.Data.Common.DbException ex)
        {
            m_log.LogError(ex, "The stakes held by games of the last run could not be released");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        Settle("ended by the stop", UnfinishedOf.ThisNode);
    }

    private void Settle(string which, UnfinishedOf whose)
    {
        try
        {
            int n = m_store.SettleUnfinishedGames(whose);
            if (n > 0) m_log.LogInformation("Settled {Count} forfeits of games {Which}", n, which);
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException)
        {
            m_log.LogError(ex, "The games {Which} could not be settled", which);
        }
    }
}
