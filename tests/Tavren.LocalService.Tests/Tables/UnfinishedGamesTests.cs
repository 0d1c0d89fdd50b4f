using Dapper;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>Games a run left unfinished are settled when the service starts again, and the stakes they held are free.</summary>
public sealed class UnfinishedGamesTests
{
    [Theory]
    // game, the forfeit owed, the leaver's balance, what it pays
    [InlineData(Games.Big2, 1000, 100_000, 1000)]
    [InlineData(Games.Mus, 2000, 500, 500)]
    public async Task Forfeits_left_open_by_a_run_that_died_are_paid_when_the_service_starts_and_only_once(string mode, long owed, long balance, int paid)
    {
        await using var first = await GatewayHost.StartAsync();
        var (user, _) = await first.SignUpAsync();
        long id = first.Store.FindUserByName(user)!.Id;
        await first.StopAsync();
        // what a run that died during the game had written
        var store = GatewayHost.OpenStore(first.DataDir);
        using (var conn = store.Open()) conn.Execute("UPDATE users SET balance = @balance WHERE id = @id", new { balance, id });
        store.OpenForfeit("room-7", mode, 3, id, owed);

        // a host started on the first run's folder leaves the folder to the first run
        await using (var second = await GatewayHost.StartAsync(dataDir: first.DataDir))
        {
            Assert.Equal(balance - paid, second.Store.BalanceOf(id));
            var row = Assert.Single(second.Store.History(id));
            Assert.Equal(("room-7", 3, 0, -paid, mode), (row.GameId, row.Round, row.Status, row.Reward, row.Mode));
        }

        await using var third = await GatewayHost.StartAsync(dataDir: first.DataDir);
        Assert.Equal(balance - paid, third.Store.BalanceOf(id));
        Assert.Single(third.Store.History(id));
        using var check = third.Store.Open();
        Assert.Equal(0, check.ExecuteScalar<long>("SELECT COUNT(*) FROM open_forfeits"));
    }

    [Fact]
    public async Task Stakes_are_rows_of_the_store_that_a_settlement_ends_in_its_transaction_and_a_new_run_lets_go_of_what_the_last_left()
    {
        await using var first = await GatewayHost.StartAsync();
        var (alice, _) = await first.SignUpAsync();
        var (bob, _) = await first.SignUpAsync();
        long a = first.Store.FindUserByName(alice)!.Id, b = first.Store.FindUserByName(bob)!.Id;
        Assert.True(first.Store.Holds.TryHold(a, "room-1", 1000));
        Assert.True(first.Store.Holds.TryHold(b, "room-1", 1000));
        Assert.True(first.Store.Holds.TryHold(a, "5-2", 2000));

        // Another reader of the store sees them, by table.
        var reader = GatewayHost.OpenStore(first.DataDir);
        Assert.Equal(3000, reader.Holds.HeldBy(a));
        Assert.Equal(1000, reader.Holds.HeldBy(b));

        // The settlement of room-1 ends room-1's holds in its own transaction, and only those.
        var big2 = new LocalService.Big2.Big2Store(first.Store);
        big2.SettleGame("room-1", 1, 1000,
            [new() { Seat = 0, UserId = a, Username = alice, Winner = true }, new() { Seat = 1, UserId = b, Username = bob, CardsLeft = 5 }], []);
        Assert.Equal(2000, first.Store.Holds.HeldBy(a));
        Assert.Equal(0, first.Store.Holds.HeldBy(b));

        // A run that stopped with a game in play left its hold; the next run finds it and lets go.
        await first.StopAsync();
        Assert.Equal(2000, GatewayHost.OpenStore(first.DataDir).Holds.HeldBy(a));
        await using var second = await GatewayHost.StartAsync(dataDir: first.DataDir);
        Assert.Equal(0, second.Store.Holds.HeldBy(a));
    }
}
