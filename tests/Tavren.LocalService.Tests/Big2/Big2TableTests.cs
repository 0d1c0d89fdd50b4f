using System.Text.Json;
using Dapper;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>Whole games through the real service: HTTP sign-in and seating, Socket.IO play, settlement in the store.</summary>
public class Big2TableTests
{
    private static Big2Options Fast(double turn = 3, double think = 0.01, double countdown = 0.2) => new()
    {
        RoomCountdown = TimeSpan.FromSeconds(countdown),
        TurnTimer = TimeSpan.FromSeconds(turn),
        BotThink = TimeSpan.FromSeconds(think),
    };

    private static Task<GatewayHost> StartAsync(Big2Options options) =>
        GatewayHost.StartAsync(modules: [new Big2TimingModule(options)]);

    private static long TotalBalance(GatewayHost host, IEnumerable<Big2Player> players)
    {
        using var conn = host.Store.Open();
        return players.Sum(p => conn.ExecuteScalar<long>("SELECT balance FROM users WHERE username = @u", new { u = p.Username }));
    }

    [Fact]
    public async Task Four_players_play_whole_games_to_settlement_and_the_money_is_conserved()
    {
        await using var host = await StartAsync(Fast());
        var players = new List<Big2Player>();
        for (int i = 0; i < 4; i++) players.Add(await Big2Player.SitDownAsync(host, "four" + i));
        Assert.All(players, p => Assert.Equal(players[0].RoomId, p.RoomId));
        long before = TotalBalance(host, players);
        foreach (var p in players)
        {
            p.AutoPlay = true;
            await p.ConnectAsync();
        }

        // Two games: the second is led by the first one's winner.
        var firstWin = await players[0].WaitForAsync("win");
        var secondWin = await players[0].WaitForAsync("win", since: players[0].Events.ToList().FindIndex(e => e.Name == "win") + 1);
        // A third game starts; with nobody answering it crawls on the turn timer while we look at the store.
        foreach (var p in players) p.AutoPlay = false;
        await players[0].WaitForAsync("updateSeats", a => a[0].GetProperty("gameState").GetInt32() == 0 && a[0].GetProperty("round").GetInt32() == 2);

        Assert.Equal(before, TotalBalance(host, players));
        Assert.All(players, p => Assert.Empty(p.All("Error")));
        var seats = players.Select(p => p.Seat).Order().ToArray();
        Assert.Equal([0, 1, 2, 3], seats);

        // Each game: one history row per player, the winner's reward is what the others paid.
        using var conn = host.Store.Open();
        foreach (int round in new[] { 1, 2 })
        {
            var rows = conn.Query<(long status, long reward)>(
                "SELECT status, reward FROM game_history WHERE game_id = @id AND round = @round", new { id = players[0].RoomId, round }).ToList();
            Assert.Equal(4, rows.Count);
            Assert.Single(rows, r => r.status == 1);
            Assert.Equal(0, rows.Sum(r => r.reward));
            Assert.All(rows.Where(r => r.status == 0), r => Assert.True(r.reward < 0));
        }
        var wonFirst = firstWin[0].GetInt32();
        Assert.Equal(firstWin[1].GetInt64(), conn.ExecuteScalar<long>(
            "SELECT reward FROM game_history WHERE game_id = @id AND round = 1 AND status = 1", new { id = players[0].RoomId }));
        Assert.True(secondWin[1].GetInt64() > 0);

        // Every move is in the card history, the game's first play holds the 3 of diamonds, and
        // the second game opens with the first game's winner.
        var moves = host.Store.CardHistory(players[0].RoomId, 1);
        Assert.Contains(Big2Cards.ThreeOfDiamonds, moves[0].Putcards);
        int plays = players[0].All("showHandJustPlayed").Count;
        int passes = players[0].All("pass").Count;
        Assert.Equal(plays + passes, moves.Count + host.Store.CardHistory(players[0].RoomId, 2).Count);
        var winnerName = players.Single(p => p.Seat == wonFirst).Username;
        Assert.Equal(winnerName, host.Store.CardHistory(players[0].RoomId, 2)[0].Username);
        Assert.Empty(moves.Last().Leftcards);

        // Balances the players were told are the stored ones.
        foreach (var p in players)
        {
            var last = p.All("updateBalance").Last(a => a[0].GetInt32() == p.Seat);
            Assert.Equal(host.Store.BalanceOf(p.UserId), last[1].GetInt64());
        }
        foreach (var p in players) await p.DisposeAsync();
    }
}
