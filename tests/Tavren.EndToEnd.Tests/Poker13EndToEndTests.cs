using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Tavren.App;
using Tavren.LocalService;

namespace Tavren.EndToEnd.Tests;

/// <summary>The older stack end to end: sign-in over the TCP gateway, the channel list, and a Poker13 game over TCP against the bots.</summary>
[Collection(Poker13EndToEnd.NAME)]
public sealed class Poker13EndToEndTests
{
    [Fact]
    public async Task TheHeadlessClient_PlaysAPoker13GameOverTcpAgainstTheBots_AndShowsTheSettledBalance()
    {
        await using var world = await OlderStackWorld();
        var user = "p13" + Guid.NewGuid().ToString("N")[..8];
        var settings = new AutoplaySettings { Game = AutoplaySettings.POKER13, Games = 1, User = user, Password = "pass-" + user, TimeoutSeconds = 120 };

        var result = Autoplay.Play(world.Host, settings);

        Assert.True(result.Failure is null, result.Failure);
        Assert.Equal(1, result.Games);
        Assert.Equal(1, result.Won + result.Lost);
        var settled = world.Service.Services.GetRequiredService<Store>().FindUserByName(user)?.Balance;
        Assert.Equal(settled?.ToString(CultureInfo.InvariantCulture), result.Balance);
        // the server never sent the table anything outside the room's model, and the autoplayer's plays were taken
        Assert.DoesNotContain(world.World.Log.Lines, l => l.Contains("dropped the", StringComparison.Ordinal));
        Assert.Contains(world.World.Log.Lines, l => l.Contains("카드등록성공", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AWrongPasswordForAnExistingAccount_EndsTheRunWithTheGatewaysAnswer()
    {
        await using var world = await OlderStackWorld();
        var user = "p13" + Guid.NewGuid().ToString("N")[..8];
        world.Service.Services.GetRequiredService<Store>().CreateUser(
            new NewAccount(user, user, user + "@example.com", "99112233", "5000123", "the-right-one"), out _);
        var settings = new AutoplaySettings { Game = AutoplaySettings.POKER13, Games = 1, User = user, Password = "a-wrong-one", TimeoutSeconds = 60 };

        var result = Autoplay.Play(world.Host, settings);

        Assert.NotNull(result.Failure);
        Assert.Contains(user, result.Failure);
        Assert.DoesNotContain("timed out", result.Failure);
        Assert.Equal(0, result.Games);
    }

    /// <summary>A client world whose older stack signs in on the world's own TCP gateway.</summary>
    private static async Task<ClientWorld> OlderStackWorld()
    {
        var world = await ClientWorld.StartAsync();
        var gateway = world.Service.Endpoints.Find(ServiceEndpoints.TcpGateway) ?? throw new InvalidOperationException("no TCP gateway");
        Global.Instance.GatewayIPAddress = gateway.Host;
        Global.Instance.GatewayPort = gateway.Port;
        return world;
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class Poker13EndToEnd
{
    public const string NAME = "Poker13 end to end";
}
