using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Waits for the next frame's time without spinning. Thread.Sleep counts whole milliseconds
/// (cutting off the rest), which runs the loop a little faster than its rate; on Linux the wait
/// is to the timestamp itself, on the monotonic clock the stopwatch reads.
/// </summary>
internal static partial class FrameClock
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4;
    private static readonly bool s_monotonic = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && SameClock();

    /// <summary>Returns at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp), at once when it has passed.</summary>
    public static void SleepUntil(long timestamp)
    {
        if (s_monotonic)
        {
            var at = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            while (clock_nanosleep(ClockMonotonic, TimerAbsolute, in at, 0) == Interrupted)
            {
            }

            return;
        }

        long left = timestamp - Stopwatch.GetTimestamp();
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000.0 / Stopwatch.Frequency)));
        }
    }

    /// <summary>Whether the stopwatch counts nanoseconds of the monotonic clock (it does on Linux).</summary>
    private static bool SameClock()
    {
        try
        {
            long before = Stopwatch.GetTimestamp();
            if (clock_gettime(ClockMonotonic, out TimeSpec now) != 0)
            {
                return false;
            }

            long after = Stopwatch.GetTimestamp();
            long read = now.Seconds * 1_000_000_000 + now.Nanoseconds;
            return read >= before && read <= after;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, nint remain);
}
