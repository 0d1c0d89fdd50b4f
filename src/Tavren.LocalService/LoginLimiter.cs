using System.Net;
using System.Threading.RateLimiting;

namespace Tavren.LocalService;

/// <summary>
/// Sign-in and registration attempts allowed, shared by both gateways: a flood of guesses or of
/// new accounts is refused before any password is hashed, so it neither finds a password nor
/// takes the processor from other players. Guesses are counted per account and address, so that
/// nobody can lock an account's owner out by guessing from somewhere else; per address, over
/// every account; and per account over every address, which slows a guesser with many addresses
/// but still leaves each address that has not tried the account yet its first few attempts, so
/// the owner signing in from a new place is never refused at once. The account is counted by its
/// name, whether or not it exists.
/// </summary>
public sealed class LoginLimiter : IDisposable
{
    /// <summary>Attempts an address that has not tried an account in the window always gets on it, whatever other addresses did.</summary>
    public const int FreshAddressAttempts = 3;

    private readonly PartitionedRateLimiter<string> m_byAddress;
    private readonly PartitionedRateLimiter<string> m_byAccountAndAddress;
    private readonly PartitionedRateLimiter<string> m_byAccount;
    private readonly PartitionedRateLimiter<string> m_freshAddress;
    private readonly PartitionedRateLimiter<string> m_registrationsAMinute;
    private readonly PartitionedRateLimiter<string> m_registrationsADay;

    public LoginLimiter(ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_byAddress = Limiter(options.LoginAttemptsPerAddress, options.LoginAttemptWindow);
        m_byAccountAndAddress = Limiter(options.LoginAttemptsPerAccount, options.LoginAttemptWindow);
        m_byAccount = Limiter(options.LoginAttemptsPerAccountAllAddresses, options.LoginAttemptWindow);
        m_freshAddress = Limiter(FreshAddressAttempts, options.LoginAttemptWindow);
        m_registrationsAMinute = Limiter(options.RegistrationsPerAddressAMinute, TimeSpan.FromMinutes(1));
        m_registrationsADay = Limiter(options.RegistrationsPerAddressADay, TimeSpan.FromDays(1));
    }

    private static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }), StringComparer.Ordinal);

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
        using var byAddress = m_byAddress.AttemptAcquire(from);
        if (!byAddress.IsAcquired) return false;
        using var pair = m_byAccountAndAddress.AttemptAcquire(account + "\n" + from);
        if (!pair.IsAcquired) return false;
        using var fresh = m_freshAddress.AttemptAcquire(account + "\n" + from);
        using var byAccount = m_byAccount.AttemptAcquire(account);
        // the account is under attack from many addresses: an address new to it still gets its first attempts
        return byAccount.IsAcquired || fresh.IsAcquired;
    }

    /// <summary>Counts one registration from <paramref name="address"/>; false when the address has registered enough for now.</summary>
    public bool TryRegister(IPAddress? address)
    {
        var from = Key(address);
        using var aDay = m_registrationsADay.AttemptAcquire(from);
        if (!aDay.IsAcquired) return false;
        using var aMinute = m_registrationsAMinute.AttemptAcquire(from);
        return aMinute.IsAcquired;
    }

    public void Dispose()
    {
        m_byAddress.Dispose();
        m_byAccountAndAddress.Dispose();
        m_byAccount.Dispose();
        m_freshAddress.Dispose();
        m_registrationsAMinute.Dispose();
        m_registrationsADay.Dispose();
    }
}
