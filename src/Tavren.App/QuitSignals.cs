using System.Runtime.InteropServices;
using Tavren.Engine;

namespace Tavren.App;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the App the way closing the window does: the frame loop is
/// asked to quit on the main thread, so the window closes and the embedded service stops (and
/// settles) on the normal way out. A second signal, while the first is still being served, gets
/// the default handling and ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_registrations = [];
    private int m_received;

    public QuitSignals()
    {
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

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in m_registrations)
        {
            r.Dispose();
        }

        m_registrations.Clear();
    }
}
