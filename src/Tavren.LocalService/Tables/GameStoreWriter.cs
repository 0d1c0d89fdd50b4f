using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService.Tables;

/// <summary>
/// One thread that does the tables' database writes, one after another. A table hands over its
/// settlement and goes on when it is done, so no table lock and no pool thread waits on the disk
/// or on another table's transaction.
/// </summary>
public sealed class GameStoreWriter : IWorkQueue, IDisposable
{
    private readonly BlockingCollection<Action> m_work = new();
    private readonly Thread m_thread;
    private readonly ILogger m_log;

    public GameStoreWriter(ILogger<GameStoreWriter>? log = null)
    {
        m_log = (ILogger?)log ?? NullLogger.Instance;
        m_thread = new Thread(Run) { IsBackground = true, Name = "Game store writer" };
        m_thread.Start();
    }

    /// <summary>Queues work; false when the writer has stopped.</summary>
    public bool Post(Action work)
    {
        try
        {
            m_work.Add(work);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Run()
    {
        foreach (var work in m_work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                m_log.LogError(ex, "Game store work failed");
            }
        }
    }

    /// <summary>Finishes the queued work (a few seconds at most), then stops.</summary>
    public void Dispose()
    {
        m_work.CompleteAdding();
        m_thread.Join(TimeSpan.FromSeconds(5));
    }
}
