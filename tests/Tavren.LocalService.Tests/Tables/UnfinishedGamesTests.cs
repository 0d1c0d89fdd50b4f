using Dapper;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>Games a run left unfinished are settled when the service starts again.</summary>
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
}
