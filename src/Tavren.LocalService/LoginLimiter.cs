using System.Net;

namespace Tavren.LocalService;

/// <summary>
/// Sign-in attempts allowed per address and per account, shared by both gateways: a flood of
/// guesses is refused before any password is hashed, so it neither finds a password nor takes
/// the processor from other players. The account is counted by its name, whether or not it exists.
/// Each address and each account has its own window on the service's clock, from its first attempt.
/// </summary>
public sealed class LoginLimiter
{
    private readonly FixedWindows m_byAddress;
    private readonly FixedWindows m_byAccount;

    public LoginLimiter(ServiceOptions options, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var time = clock ?? TimeProvider.System;
        m_byAddress = new FixedWindows(options.LoginAttemptsPerAddress, options.LoginAttemptWindow, time);
        m_byAccount = new FixedWindows(options.LoginAttemptsPerAccount, options.LoginAttemptWindow, time);
    }

    /// <summary>Counts one sign-in attempt; false when the address or the account has used up its attempts for now.</summary>
    public bool TryAttempt(IPAddress? address, string username)
    {
        ArgumentNullException.ThrowIfNull(username);
        if (!m_byAddress.TryTake(address?.ToString() ?? "")) return false;
        return m_byAccount.TryTake(username.ToUpperInvariant());
    }

    /// <summary>A number of permits per key in each window; a key's window starts with its first permit after the last window ended.</summary>
    private sealed class FixedWindows
    {
        private readonly object m_gate = new();
        private readonly Dictionary<string, (long Start, int Used)> m_windows = new(StringComparer.Ordinal);
        private readonly int m_permits;
        private readonly long m_window;
        private readonly TimeProvider m_clock;
        private long m_lastSweep;

        public FixedWindows(int permits, TimeSpan window, TimeProvider clock)
        {
            m_permits = Math.Max(1, permits);
            m_clock = clock;
            m_window = Math.Max(1, (long)(window.TotalSeconds * clock.TimestampFrequency));
            m_lastSweep = clock.GetTimestamp();
        }

        public bool TryTake(string key)
        {
            long now = m_clock.GetTimestamp();
            lock (m_gate)
            {
                Sweep(now);
                if (!m_windows.TryGetValue(key, out var w) || now - w.Start >= m_window) w = (now, 0);
                if (w.Used >= m_permits)
                {
                    m_windows[key] = w;
                    return false;
                }
                m_windows[key] = (w.Start, w.Used + 1);
                return true;
            }
        }

        /// <summary>Once a window, forgets the keys whose window has ended, so they do not pile up.</summary>
        private void Sweep(long now)
        {
            if (now - m_lastSweep < m_window) return;
            m_lastSweep = now;
            foreach (var (key, w) in m_windows.ToArray())
                if (now - w.Start >= m_window) m_windows.Remove(key);
        }
    }
}
