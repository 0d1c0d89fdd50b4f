using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Tavren.App;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.LocalService;
using Tavren.Net;
using Tavren.Scenes;
using Tavren.View;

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
        // by default it plays the cheapest channel with a stake, so the game moved money
        Assert.NotEqual(world.Service.Services.GetRequiredService<ServiceOptions>().StartingBalance, settled);
        // the server never sent the table anything outside the room's model, and the autoplayer's plays were taken
        Assert.DoesNotContain(world.World.Log.Lines, l => l.Contains("dropped the", StringComparison.Ordinal));
        Assert.Contains(world.World.Log.Lines, l => l.Contains("카드등록성공", StringComparison.Ordinal));
        // the autoplayer plays only what the rules allow: the server refused none of its plays
        Assert.DoesNotContain(world.World.Log.Lines, l => l.Contains("카드등록실패", StringComparison.Ordinal));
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

    [Fact]
    public async Task Leaving_the_table_goes_back_to_the_older_lobby_still_signed_in()
    {
        await using var world = await OlderStackWorld();
        var user = AtATable(world);

        var before = TcpLobbyScene.Current;
        PokerController.Instance!.GameObject.FindDeep("Btn Out")!.GetComponent<Button>()!.Click();

        // at a waiting table the leave is done at once; in a game it waits for the result
        Assert.True(world.Until(() => SceneManager.ActiveSceneName == ClientScenes.LOGIN && TcpLobbyScene.Current != before, 60), "the table stayed");
        // straight into the lobby: the sign-in's loading card is not shown on the way
        var r = TcpLobbyScene.Current!;
        var loadingShown = false;
        var shown = world.Until(() =>
        {
            loadingShown |= r.Loading!.GameObject.ActiveSelf;
            return r.Lobby is { } lobby && lobby.GameObject.ActiveInHierarchy && lobby.IsOpened() && lobby.NickName == user;
        }, 10);
        Assert.True(shown, "not back in the lobby");
        Assert.False(loadingShown, "the loading card was shown");
        Assert.False(PokerClient.Instance.IsConnected);
        Assert.True(Global.Instance.isLogin);
    }

    [Fact]
    public async Task A_room_change_seats_the_player_at_another_table_where_a_game_is_dealt()
    {
        await using var world = await OlderStackWorld();
        AtATable(world);
        var table = PokerController.Instance!;
        var room = GlobalPK.Instance.gameRoom!;

        table.GameObject.FindDeep("Btn Move")!.GetComponent<Button>()!.Click();

        // the change is carried out at once at a waiting table, after the result in a game: a second
        // room entry, and the new table deals a game with the player
        int Entries() => world.World.Log.Lines.Count(l => l.Contains("방입장성공", StringComparison.Ordinal));
        Assert.True(world.Until(() => Entries() == 2, 60), "no room change");
        Assert.True(world.Until(() => table.playerSeats[0].count == 0, 10), "the old hand stays");
        Assert.True(world.Until(() => table.playerSeats[0].count == 13, 60), "no game dealt at the new table");
        Assert.Same(room, GlobalPK.Instance.gameRoom);
        Assert.True(PokerClient.Instance.IsConnected);
    }

    /// <summary>Signs a new member in on the older form, picks Poker13 and the cheapest channel; returns the member.</summary>
    private static string AtATable(ClientWorld world)
    {
        var user = "p13" + Guid.NewGuid().ToString("N")[..8];
        world.Service.Services.GetRequiredService<Store>().CreateUser(
            new NewAccount(user, user, user + "@example.com", "99112233", "5000123", "pass-" + user), out _);
        ClientScenes.Register(ClientStack.Tcp);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        world.Host.Step();
        const string start = "Canvas/Panel_Login/Panel_Start/";
        world.Type(start + "Input UserName", user);
        world.Type(start + "Input Password", "pass-" + user);
        world.Click(start + "Btn Login");
        var r = TcpLobbyScene.Current!;
        Assert.True(world.Until(() => r.Home!.GameObject.ActiveInHierarchy && r.Home.IsOpened() && r.Lobby!.NickName == user), "no lobby");
        r.Home!.GameObject.Find("Btn Poker13")!.GetComponent<Button>()!.Click();
        Assert.True(world.Until(() => r.Rooms!.Entries.Count(e => e.roomid.Length > 0) == 4), "no channel list");
        r.Rooms!.Entries.MinBy(e => e.bet_money)!.GameObject.GetComponent<Button>()!.Click();
        Assert.True(world.Until(() => PokerController.Instance?.IsOpened() == true), "no table");
        return user;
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
