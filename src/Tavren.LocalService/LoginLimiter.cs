using System.Net;

namespace Tavren.LocalService;

/// <summary>
/// Sign-in and registration attempts allowed, shared by both gateways: a flood of guesses or of
/// new accounts is refused before any password is hashed, so it neither finds a password nor
/// takes the processor from other players. Guesses are counted per account and address, so that
/// nobody can lock an account's owner out by guessing from somewhere else; per address, over
/// every account; and per account over every address, which slows a guesser with many addresses
/// but still leaves each address that has not tried the account yet its first few attempts, so
/// the owner signing in from a new place is never refused at once. The account is counted by its
/// name, whether or not it exists. Each key has its own window on the service's clock, from its
/// first attempt.
/// </summary>
public sealed class LoginLimiter
{
    /// <summary>Attempts an address that has not tried an account in the window always gets on it, whatever other addresses did.</summary>
    public const int FreshAddressAttempts = 3;

    private readonly FixedWindows m_byAddress;
    private readonly FixedWindows m_byAccountAndAddress;
    private readonly FixedWindows m_byAccount;
    private readonly FixedWindows m_freshAddress;
    private readonly FixedWindows m_registrationsAMinute;
    private readonly FixedWindows m_registrationsADay;

    public LoginLimiter(ServiceOptions options, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var time = clock ?? TimeProvider.System;
        m_byAddress = new FixedWindows(options.LoginAttemptsPerAddress, options.LoginAttemptWindow, time);
        m_byAccountAndAddress = new FixedWindows(options.LoginAttemptsPerAccount, options.LoginAttemptWindow, time);
        m_byAccount = new FixedWindows(options.LoginAttemptsPerAccountAllAddresses, options.LoginAttemptWindow, time);
        m_freshAddress = new FixedWindows(FreshAddressAttempts, options.LoginAttemptWindow, time);
        m_registrationsAMinute = new FixedWindows(options.RegistrationsPerAddressAMinute, TimeSpan.FromMinutes(1), time);
        m_registrationsADay = new FixedWindows(options.RegistrationsPerAddressADay, TimeSpan.FromDays(1), time);
    }

    private static string Key(IPAddress? address)
    {
        if (address is null) return "";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    /// <summary>
    /// Counts one sign-in attempt from <paramref name="address"/> on <paramref name="username"/>;
    /// false when it is past a limit (the attempt is refused unheard, and says so).
    /// </summary>
    public bool TryAttempt(IPAddress? address, string username)
    {
        ArgumentNullException.ThrowIfNull(username);
        var from = Key(address);
        var account = username.ToUpperInvariant();
        if (!m_byAddress.TryTake(from)) return false;
        if (!m_byAccountAndAddress.TryTake(account + "\n" + from)) return false;
        bool fresh = m_freshAddress.TryTake(account + "\n" + from);
        // the account is under attack from many addresses: an address new to it still gets its first attempts
        return m_byAccount.TryTake(account) || fresh;
    }

    /// <summary>Counts one registration from <paramref name="address"/>; false when the address has registered enough for now.</summary>
    public bool TryRegister(IPAddress? address)
    {
        var from = Key(address);
        if (!m_registrationsADay.TryTake(from)) return false;
        return m_registrationsAMinute.TryTake(from);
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
