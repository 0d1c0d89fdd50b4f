/*
 * Keeps callbacks in a queue ordered by due time, in Stopwatch ticks. Schedule adds an entry, Run
 * sleeps until the earliest is due and passes the due ones to RunOne on the pool. Callers and the
 * timer thread share the queue and the disposed flag, which are touched only under m_gate.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService.Tables;

/// <summary>
/// One timer thread for every table of the service: due callbacks are handed to the thread pool,
/// so a busy table never delays the others' timers.
/// </summary>
public sealed class GameScheduler : IDisposable
{
    private readonly PriorityQueue<ScheduledWork, long> m_queue = new();
    private readonly object m_gate = new();
    private readonly Thread m_thread;
    private readonly ILogger m_log;
    private bool m_disposed;

    public GameScheduler(ILogger<GameScheduler>? log = null)
    {
        m_log = (ILogger?)log ?? NullLogger.Instance;
        m_thread = new Thread(Run) { IsBackground = true, Name = "Game timers" };
        m_thread.Start();
    }

    /// <summary>Runs <paramref name="action"/> on the thread pool once <paramref name="delay"/> has passed.</summary>
    public ScheduledWork Schedule(TimeSpan delay, Action action)
    {
        var work = new ScheduledWork(action);
        // A negative delay counts as zero; at a frequency of 10,000,000, half a second adds
        // 5,000,000 ticks.
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delay.TotalSeconds) * Stopwatch.Frequency);
        lock (m_gate)
        {
            // After disposal the caller still gets a handle, but its action never runs.
            if (m_disposed) return work;
            m_queue.Enqueue(work, due);
            // Only a new earliest entry shortens the thread's current wait, so later ones need no
            // wake-up.
            if (m_queue.TryPeek(out var head, out _) && ReferenceEquals(head, work)) Monitor.Pulse(m_gate);
        }
        return work;
    }

    private void Run()
    {
        var due = new List<ScheduledWork>();
        while (true)
        {
            lock (m_gate)
            {
                while (true)
                {
                    if (m_disposed) return;
                    if (!m_queue.TryPeek(out _, out long at))
                    {
                        Monitor.Wait(m_gate);
                        continue;
                    }
                    long wait = at - Stopwatch.GetTimestamp();
                    if (wait <= 0) break;
                    // Waits at most 60 seconds, then the loop measures again: 150 seconds pass as
                    // 60, 60 and 30.
                    Monitor.Wait(m_gate, TimeSpan.FromSeconds(Math.Min((double)wait / Stopwatch.Frequency, 60)));
                }
                long now = Stopwatch.GetTimestamp();
                while (m_queue.TryPeek(out var w, out long at) && at <= now)
                {
                    m_queue.Dequeue();
                    if (!w.Cancelled) due.Add(w);
                }
            }
            foreach (var w in due) ThreadPool.UnsafeQueueUserWorkItem(RunOne, w, preferLocal: false);
            due.Clear();
        }
    }

    private void RunOne(ScheduledWork work)
    {
        // Cancel may have come after Run queued the work to the pool.
        if (work.Cancelled) return;
        try
        {
            work.Action();
        }
        catch (Exception ex)
        {
            // An exception escaping a pool thread would end the process.
            m_log.LogError(ex, "Scheduled game work failed");
        }
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            m_disposed = true;
            m_queue.Clear();
            // Wakes the thread so it sees m_disposed and returns; callbacks already taken off the
            // queue can still run.
            Monitor.Pulse(m_gate);
        }
    }
}
