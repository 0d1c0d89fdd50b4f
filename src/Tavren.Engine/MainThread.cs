using System.Collections.Concurrent;

namespace Tavren.Engine;

/// <summary>Hands work from any thread to the frame thread; it runs at the start of the next frame, in order.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Number of posted items not yet run.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>Queues <paramref name="work"/> to run at the start of the next frame on the frame thread.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        s_queue.Enqueue(work);
    }

    internal static void Bind() => s_threadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Only what was queued before this frame began; work posted while draining waits for the next frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { EngineLog.Error(ex, "Posted work failed"); }
        }
    }

    internal static void Reset()
    {
        s_queue.Clear();
        Bind();
    }
}
