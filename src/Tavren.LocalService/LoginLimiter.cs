using System.Net;
using System.Threading.RateLimiting;

namespace Tavren.LocalService;

/// <summary>
/// Sign-in attempts allowed per address and per account, shared by both gateways: a flood of
/// guesses is refused before any password is hashed, so it neither finds a password nor takes
/// the processor from other players. The account is counted by its name, whether or not it exists.
/// </summary>
public sealed class LoginLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> m_byAddress;
    private readonly PartitionedRateLimiter<string> m_byAccount;

    public LoginLimiter(ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_byAddress = Limiter(options.LoginAttemptsPerAddress, options.LoginAttemptWindow);
        m_byAccount = Limiter(options.LoginAttemptsPerAccount, options.LoginAttemptWindow);
    }

    private static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }), StringComparer.Ordinal);

    /// <summary>Counts one sign-in attempt; false when the address or the account has used up its attempts for now.</summary>
    public bool TryAttempt(IPAddress? address, string username)
    {
        ArgumentNullException.ThrowIfNull(username);
        using var byAddress = m_byAddress.AttemptAcquire(address?.ToString() ?? "");
        if (!byAddress.IsAcquired) return false;
        using var byAccount = m_byAccount.AttemptAcquire(username.ToUpperInvariant());
        return byAccount.IsAcquired;
    }

    public void Dispose()
    {
        m_byAddress.Dispose();
        m_byAccount.Dispose();
    }
}
