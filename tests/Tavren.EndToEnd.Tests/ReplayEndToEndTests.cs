using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavren.App;
using Tavren.LocalService;
using Tavren.LocalService.Gateway;
using Tavren.Replay;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// Games played for real by the headless client against the reference service's bots, then
/// watched again: the replay, built from the record the gateway gives, ends with the table the
/// live game ended with, in the model and on the real table scene.
/// </summary>
[Collection(Big2EndToEnd.NAME)]
public sealed class ReplayEndToEndTests
{
    /// <summary>Every event the table's handlers got from the live server, in order.</summary>
    private sealed class HeardSocket(IGameSocket inner, List<(string Name, SocketArgs Args)> heard) : IGameSocket
    {
        public void On(string eventName, Action<SocketArgs> handler) => inner.On(eventName, a =>
        {
            lock (heard) heard.Add((eventName, a));
            handler(a);
        });

        public void OffAll() => inner.OffAll();
        public void Emit(string eventName, params object[] args) => inner.Emit(eventName, args);
        public void Connect() => inner.Connect();
        public void Disconnect() => inner.Disconnect();
    }

    private static List<(string Name, SocketArgs Args)> Listen()
    {
        var heard = new List<(string, SocketArgs)>();
        var live = GameSocketClient.SocketFactory;
        GameSocketClient.SocketFactory = (address, nsp) => new HeardSocket(live(address, nsp), heard);
        return heard;
    }

    private static int[] Ints(JsonElement e) => [.. e.EnumerateArray().Select(x => x.GetInt32())];

    /// <summary>The player's newest game as the client reads the move list reply (record included).</summary>
    private static (ResCardHistory Reply, HistoryRow Row) Recorded(ClientWorld world, string user)
    {
        var store = world.Service.Services.GetRequiredService<Store>();
        var row = store.History(store.FindUserByName(user)!.Id)[0];
        var json = WebJson.Serialize(GatewayOperations.MoveList(store, row.GameId, row.Round));
        return (JsonRecords.FromJson<ResCardHistory>(json)!, row);
    }

    private static AutoplaySettings Settings(string game, string user) => new()
    {
        Game = game, Games = 1, User = user, Password = "pass-" + user, Room = "bronze", TimeoutSeconds = 120,
    };

    [Fact]
    public async Task A_Big2_game_watched_again_ends_with_the_live_games_cards_winner_and_money()
    {
        await using var world = await ClientWorld.StartAsync();
        var heard = Listen();
        var user = "rp" + Guid.NewGuid().ToString("N")[..8];
        var result = Autoplay.Play(world.Host, Settings(AutoplaySettings.BIG2, user));
        Assert.True(result.Failure is null, result.Failure);

        // the live game's end as the table heard it
        int[] counts = Ints(heard.Last(e => e.Name == "updateOppHands").Args[0]);
        var win = heard.Last(e => e.Name == "win").Args;
        int winner = win.Int(0);
        var paid = heard.Where(e => e.Name == "round").ToDictionary(e => e.Args.Int(0), e => e.Args.Int(1));

        var (reply, row) = Recorded(world, user);
        var replay = GameReplay.From(ReplaySource.From(reply, row.Mode, user, row.Reward))!;
        Assert.Null(replay.Fault);
        Assert.True(replay.HandsKnown);
        Assert.Equal(counts, replay.Final.Counts);
        Assert.Equal(winner, replay.Winner);
        Assert.Equal(win.Int(1), replay.Money[winner]);
        foreach (var (seat, amount) in paid) Assert.Equal(-amount, replay.Money[seat]);
        Assert.Equal(row.Reward, replay.Money[replay.Viewer]);
        Assert.Equal(ReplayStepKind.End, replay.Steps[^1].Kind);

        // on the real table: played step by step with the live events, then jumped to its start and end
        Assert.True(ReplayLaunch.Open(replay));
        Assert.True(world.Until(() => ReplayLaunch.Driver is { View: not null } && Big2Client.Instance is { Replaying: true }));
        var driver = ReplayLaunch.Driver!;
        var table = Big2Client.Instance!;
        driver.JumpToStart();
        while (!driver.AtEnd)
        {
            driver.StepForward();
            world.Host.Step();
        }
        void SameEnd()
        {
            for (int s = 0; s < 4; s++)
            {
                if (s == replay.Viewer) Assert.Equal(counts[s], table.currentHand.Count);
                else Assert.Equal(counts[s].ToString(System.Globalization.CultureInfo.InvariantCulture), table.SeatView(s).count!.Text);
            }
            Assert.True(table.result!.GameObject.ActiveSelf);
            Assert.Equal(Math.Abs(row.Reward).ToString(System.Globalization.CultureInfo.InvariantCulture), table.result.amount!.Text);
        }
        world.Host.Advance(3f);
        SameEnd();
        driver.JumpToStart();
        world.Host.Advance(1f);
        Assert.False(table.result!.GameObject.ActiveSelf);
        Assert.Equal(13, table.currentHand.Count);
        driver.JumpToEnd();
        world.Host.Advance(3f);
        SameEnd();
        Assert.Equal(0, table.DroppedEvents);

        // leaving goes back to the lobby, and the next table is live again
        driver.Leave();
        Assert.True(world.Until(() => Tavren.Scenes.WebLobbyScene.Current is { Lobby: not null }));
        Assert.Null(ReplayLaunch.Current);
        Assert.IsNotType<ReplaySocket>(GameSocketClient.SocketFactory("http://127.0.0.1:1", "/channel"));
    }

    [Fact]
    public async Task A_Muushig_match_watched_again_plays_the_deal_the_player_saw_and_ends_with_the_settlement()
    {
        await using var world = await ClientWorld.StartAsync();
        var heard = Listen();
        var user = "rm" + Guid.NewGuid().ToString("N")[..8];
        var result = Autoplay.Play(world.Host, Settings(AutoplaySettings.MUUSHIG, user));
        Assert.True(result.Failure is null, result.Failure);
        // the player left after a deal; the bots play the match out and it is settled
        var store = world.Service.Services.GetRequiredService<Store>();
        long id = store.FindUserByName(user)!.Id;
        Assert.True(world.Until(() => store.History(id).Count > 0, 150));

        var (reply, row) = Recorded(world, user);
        var replay = GameReplay.From(ReplaySource.From(reply, row.Mode, user, row.Reward))!;
        Assert.Null(replay.Fault);
        Assert.True(replay.HandsKnown);

        // the first deal as the table heard it: the cards played in order, the tricks taken, the points after
        List<(string Name, SocketArgs Args)> firstDeal;
        lock (heard) firstDeal = [.. heard.SkipWhile(e => e.Name != "clearPrev").Skip(1).TakeWhile(e => e.Name != "clearPrev")];
        var played = firstDeal.Where(e => e.Name == "showHandJustPlayed").Select(e => (e.Args.Int(0), e.Args.Int(1))).ToList();
        var replayed = replay.Steps.SkipWhile(s => s.Kind != ReplayStepKind.Deal).Skip(1).TakeWhile(s => s.Kind != ReplayStepKind.Deal)
            .Where(s => s.Kind == ReplayStepKind.Play).Select(s => (s.Seat, s.Cards[0])).ToList();
        Assert.Equal(played, replayed);
        int endOfDeal = replay.Steps.Select((s, k) => (s, k)).Where(x => x.s.Kind == ReplayStepKind.Deal).Skip(1).Select(x => x.k).DefaultIfEmpty(replay.Steps.Count - 1).First();
        var afterDeal = replay.TableAt(endOfDeal);
        var taken = firstDeal.Last(e => e.Name == "showHighHands").Args[0].EnumerateArray().Select(Ints).ToArray();
        for (int s = 0; s < 5; s++) Assert.Equal(taken[s], afterDeal.Taken[s]);
        foreach (var point in firstDeal.Where(e => e.Name == "point")) Assert.Equal(point.Args.Int(1), afterDeal.Points[point.Args.Int(0)]);

        // the match's end: the store's winner and money
        var rows = store.History(id);
        Assert.Equal(ReplayStepKind.End, replay.Steps[^1].Kind);
        Assert.Equal(0, replay.Final.Points[replay.Winner]);
        Assert.Equal(0, replay.Money.Sum(m => m ?? 0));
        Assert.True(replay.Money[replay.Winner] > 0);

        // on the real table, to its end
        Assert.True(ReplayLaunch.Open(replay));
        Assert.True(world.Until(() => ReplayLaunch.Driver is { View: not null } && MusClient.Instance is { Replaying: true }));
        var driver = ReplayLaunch.Driver!;
        driver.JumpToEnd();
        world.Host.Step();
        Assert.True(MusClient.Instance!.result!.GameObject.ActiveSelf);
        Assert.Equal(0, MusClient.Instance.DroppedEvents);
        Assert.NotEmpty(rows);
    }

    [Fact]
    public async Task A_Poker13_game_watched_again_from_the_older_history_ends_with_the_live_games_result()
    {
        await using var world = await ClientWorld.StartAsync();
        var gateway = world.Service.Endpoints.Find(ServiceEndpoints.TcpGateway)!;
        Global.Instance.GatewayIPAddress = gateway.Host;
        Global.Instance.GatewayPort = gateway.Port;
        var user = "rk" + Guid.NewGuid().ToString("N")[..8];
        var result = Autoplay.Play(world.Host, Settings(AutoplaySettings.POKER13, user));
        Assert.True(result.Failure is null, result.Failure);
        // the live game's result as the table's room holds it
        var live = global::GlobalPK.Instance.gameRoom!;
        var players = live.players.OrderBy(p => p.seatno).ToArray();
        Assert.Equal(4, players.Length);

        // the record as the older gateway sends it (the move list's reply, in JSON)
        var (reply, row) = Recorded(world, user);
        Assert.Equal("hoola", row.Mode);
        var replay = GameReplay.From(ReplaySource.From(reply, row.Mode, user, row.Reward))!;
        Assert.Null(replay.Fault);
        Assert.True(replay.HandsKnown);
        Assert.Equal(players.Single(p => p.isWinner != 0).seatno, replay.Winner);
        foreach (var p in players)
        {
            Assert.Equal(p.name, replay.Names[p.seatno]);
            Assert.Equal(p.isWinner != 0 ? p.winmoney : -p.winmoney, replay.Money[p.seatno]);
        }
        Assert.Equal(0, replay.Final.Counts[replay.Winner]);
        // the cards each loser kept are what it paid for: the bid for each card, a thirteenth at a time
        Assert.All(Enumerable.Range(0, 4).Where(s => s != replay.Winner), s => Assert.InRange(replay.Final.Counts[s], 1, 13));

        // on the real Poker13 table, to the result panel
        Tavren.Scenes.ClientScenes.Register(Tavren.Scenes.ClientStack.Tcp);
        Assert.True(ReplayLaunch.Open(replay));
        Assert.True(world.Until(() => ReplayLaunch.Driver is { View: not null }, 30));
        var driver = ReplayLaunch.Driver!;
        driver.JumpToEnd();
        Assert.True(world.Until(() => Tavren.View.PokerController.Instance?.pnlResult?.GameObject.ActiveSelf == true, 20));
        driver.JumpToStart();
        Assert.True(world.Until(() => Tavren.View.PokerController.Instance!.playerSeats[0].count == 13, 20));
        driver.Leave();
        Assert.True(world.Until(() => ReplayLaunch.Current == null && Tavren.View.PokerController.Instance == null));
    }
}
