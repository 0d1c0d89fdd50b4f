using System.Diagnostics;
using System.Globalization;

namespace Tavren.Engine;

/// <summary>
/// Marks on the way to the first frame, for finding where start-up time goes: with the
/// environment variable TAVREN_STARTUP_TRACE=1 each mark is written to standard error as the
/// milliseconds since the process started, the thread and the mark's name. Off, a mark costs a
/// field read.
/// </summary>
public static class StartupTrace
{
    private static readonly bool s_on = Environment.GetEnvironmentVariable("TAVREN_STARTUP_TRACE") == "1";
    private static readonly DateTime s_processStart = s_on ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    static StartupTrace()
    {
        if (s_on)
        {
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Mark("loaded " + e.LoadedAssembly.GetName().Name);
        }
    }

    /// <summary>Whether marks are written.</summary>
    public static bool On => s_on;

    /// <summary>Writes the mark <paramref name="name"/> when tracing is on.</summary>
    public static void Mark(string name)
    {
        if (!s_on) return;
        double ms = (DateTime.UtcNow - s_processStart).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {ms,7:F1} ms  [{Environment.CurrentManagedThreadId,2}] {name}"));
    }
}
