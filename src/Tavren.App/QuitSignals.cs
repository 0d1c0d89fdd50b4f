using System.Runtime.InteropServices;
using Tavren.Engine;

namespace Tavren.App;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the App the way closing the window does: the frame loop is
/// asked to quit on the main thread, so the window closes and the embedded service stops (and
/// settles) on the normal way out. A second signal, while the first is still being served, gets
/// the default handling and ends the process at once.
/// </summary>
internal sealed partial class QuitSignals : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly List<PosixSignalRegistration> m_registrations = [];
    private int m_received;

    public QuitSignals()
    {
        Unignore(SigInt);
        Unignore(SigTerm);
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                m_registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows every signal; the others still work.
            }
        }
    }

    /// <summary>True once a signal asked the App to quit.</summary>
    public bool Received => Volatile.Read(ref m_received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref m_received) > 1)
        {
            return;
        }

        context.Cancel = true;
        MainThread.Post(() => Application.Quit(0));
    }

    /// <summary>
    /// A shell without job control starts a background command with SIGINT ignored, and the
    /// runtime leaves an ignored signal alone, so "kill -INT" (or Ctrl+C reaching it) would do
    /// nothing. The App is meant to be stopped by these signals wherever it was started from:
    /// an inherited "ignore" goes back to the default before the handlers are installed.
    /// </summary>
    private static void Unignore(int signal)
    {
        if (!OperatingSystem.IsLinux() || !IgnoredSignals().Contains(signal))
        {
            return;
        }

        _ = SetSignal(signal, 0);
    }

    /// <summary>The signals this process ignores, from the SigIgn mask of /proc/self/status.</summary>
    internal static HashSet<int> IgnoredSignals()
    {
        var ignored = new HashSet<int>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)
                    || !ulong.TryParse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out ulong mask))
                {
                    continue;
                }

                for (int bit = 0; bit < 64; bit++)
                {
                    if ((mask & (1UL << bit)) != 0)
                    {
                        ignored.Add(bit + 1);
                    }
                }
            }
        }
        catch (IOException)
        {
            // no such file: nothing is known to be ignored
        }

        return ignored;
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint SetSignal(int signal, nint handler);

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in m_registrations)
        {
            r.Dispose();
        }

        m_registrations.Clear();
    }
}
