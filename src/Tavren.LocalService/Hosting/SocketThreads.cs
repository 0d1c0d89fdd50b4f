using System.Globalization;

namespace Tavren.LocalService.Hosting;

/// <summary>
/// Where socket work runs. By default the runtime hands every finished socket operation to the
/// thread pool, which wakes a pool thread for nearly every message a game sends. The standalone
/// service instead lets a few socket threads run the Socket.IO sessions themselves, as an event
/// loop does: a message is read, handled and answered on the thread that saw it arrive. Work that
/// may take long (password hashing, the database, the binary servers' frames) leaves those threads
/// first (<see cref="LeaveAsync"/>), so one slow request never holds up the sessions behind it.
/// </summary>
public static class SocketThreads
{
    private const string InlineVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    private const string CountVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>
    /// Socket threads of the standalone service: half the processors, two to eight. Two were
    /// enough for a few thousand messages a second (each thread sees several sockets per
    /// wake-up), but at 6,400 Big2 players two threads held the service near two cores and the
    /// moves queued behind them (5,500 moves a second answered, p99 96 ms); six answered 9,800 a
    /// second for the same CPU per move (p99 66 ms, on a machine loaded by other work). A handler
    /// that is slow for once holds up only the sessions of its own thread.
    /// </summary>
    public static int StandaloneCount => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>True when this process's socket operations finish on the socket threads.</summary>
    public static bool Inline => Environment.GetEnvironmentVariable(InlineVariable) == "1";

    /// <summary>
    /// Runs this process's sockets on <paramref name="count"/> socket threads, unless the
    /// environment already says how (an operator's own setting stands). The runtime reads it when
    /// the first socket opens: call it before anything does.
    /// </summary>
    public static void RunInline(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (Environment.GetEnvironmentVariable(InlineVariable) is null) Environment.SetEnvironmentVariable(InlineVariable, "1");
        if (Environment.GetEnvironmentVariable(CountVariable) is null)
            Environment.SetEnvironmentVariable(CountVariable, count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Continues on the thread pool when called on a socket thread (a thread outside the pool);
    /// completes at once on a pool thread.
    /// </summary>
    public static Task LeaveAsync() => Thread.CurrentThread.IsThreadPoolThread ? Task.CompletedTask : YieldAsync();

    private static async Task YieldAsync() => await Task.Yield();
}
