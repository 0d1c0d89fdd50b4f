using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>The sign-in limits on the service's clock: each address and each account has its own window.</summary>
public sealed class LoginLimiterTests
{
    [Fact]
    public void Attempts_past_the_limit_are_refused_until_the_window_of_that_address_or_account_ends()
    {
        var clock = new FakeTimeProvider();
        var limiter = new LoginLimiter(new ServiceOptions { LoginAttemptsPerAccount = 3, LoginAttemptsPerAddress = 5, LoginAttemptWindow = TimeSpan.FromMinutes(1) }, clock);
        var one = IPAddress.Parse("10.0.0.1");
        var two = IPAddress.Parse("10.0.0.2");

        // An account: three attempts, whatever the address and however its name is written.
        Assert.True(limiter.TryAttempt(one, "bat"));
        Assert.True(limiter.TryAttempt(two, "BAT"));
        Assert.True(limiter.TryAttempt(one, "Bat"));
        Assert.False(limiter.TryAttempt(two, "bat"));
        // An address: five, whatever the accounts (a refused account's attempt counts for its address too).
        Assert.True(limiter.TryAttempt(one, "saraa"));
        Assert.True(limiter.TryAttempt(one, "tuya"));
        Assert.True(limiter.TryAttempt(one, "dorj"));
        Assert.False(limiter.TryAttempt(one, "nomin"));
        Assert.True(limiter.TryAttempt(two, "nomin"));

        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limiter.TryAttempt(two, "bat"));
        Assert.False(limiter.TryAttempt(one, "nomin"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limiter.TryAttempt(one, "bat"));
        Assert.True(limiter.TryAttempt(one, "nomin"));
    }
}
