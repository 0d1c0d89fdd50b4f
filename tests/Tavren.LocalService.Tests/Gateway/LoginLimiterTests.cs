using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>
/// The sign-in and registration limits on the service's clock: each account and address, each
/// address, and each account over every address has its own window, and an address new to an
/// account gets its first attempts however the others used theirs.
/// </summary>
public sealed class LoginLimiterTests
{
    private static readonly IPAddress s_one = IPAddress.Parse("10.0.0.1");
    private static readonly IPAddress s_two = IPAddress.Parse("10.0.0.2");
    private static readonly IPAddress s_three = IPAddress.Parse("10.0.0.3");

    [Fact]
    public void Attempts_past_the_limit_are_refused_until_the_window_of_that_address_or_account_ends()
    {
        var clock = new FakeTimeProvider();
        var limiter = new LoginLimiter(new ServiceOptions
        {
            LoginAttemptsPerAccount = 3, LoginAttemptsPerAddress = 5, LoginAttemptsPerAccountAllAddresses = 100, LoginAttemptWindow = TimeSpan.FromMinutes(1),
        }, clock);

        // An account from one address: three attempts, however its name is written ...
        Assert.True(limiter.TryAttempt(s_one, "bat"));
        Assert.True(limiter.TryAttempt(s_one, "BAT"));
        Assert.True(limiter.TryAttempt(s_one, "Bat"));
        Assert.False(limiter.TryAttempt(s_one, "bat"));
        // ... which leaves the account's attempts from another address alone
        Assert.True(limiter.TryAttempt(s_two, "bat"));
        // An address: five, whatever the accounts (a refused account's attempt counts for its address too).
        Assert.True(limiter.TryAttempt(s_one, "saraa"));
        Assert.False(limiter.TryAttempt(s_one, "tuya"));
        Assert.True(limiter.TryAttempt(s_two, "nomin"));

        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limiter.TryAttempt(s_one, "bat"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limiter.TryAttempt(s_one, "bat"));
        Assert.True(limiter.TryAttempt(s_one, "nomin"));
    }

    [Fact]
    public void Past_the_accounts_attempts_over_every_address_an_address_new_to_it_still_gets_its_first_ones()
    {
        var clock = new FakeTimeProvider();
        var limiter = new LoginLimiter(new ServiceOptions { LoginAttemptsPerAccount = 10, LoginAttemptsPerAccountAllAddresses = 4 }, clock);

        for (int i = 0; i < 4; i++) Assert.True(limiter.TryAttempt(i % 2 == 0 ? s_one : s_two, "bat"));
        // the account's attempts are used up: each address that used them has its first three, no more
        Assert.True(limiter.TryAttempt(s_one, "bat"));
        Assert.False(limiter.TryAttempt(s_one, "bat"));
        Assert.True(limiter.TryAttempt(s_two, "bat"));
        Assert.False(limiter.TryAttempt(s_two, "bat"));
        // the owner from a new address is heard three times
        for (int i = 0; i < LoginLimiter.FreshAddressAttempts; i++) Assert.True(limiter.TryAttempt(s_three, "bat"));
        Assert.False(limiter.TryAttempt(s_three, "bat"));
    }

    [Fact]
    public void Registrations_are_counted_per_address_a_minute_and_a_day()
    {
        var clock = new FakeTimeProvider();
        var limiter = new LoginLimiter(new ServiceOptions { RegistrationsPerAddressAMinute = 2, RegistrationsPerAddressADay = 3 }, clock);

        Assert.True(limiter.TryRegister(s_one));
        Assert.True(limiter.TryRegister(s_one));
        Assert.False(limiter.TryRegister(s_one));
        Assert.True(limiter.TryRegister(s_two));
        clock.Advance(TimeSpan.FromMinutes(1));
        // the minute is new, the day is not: the day's third is left (the refused one counted for the day)
        Assert.False(limiter.TryRegister(s_one));
        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(limiter.TryRegister(s_one));
    }
}
