/*
 * Checks, with real game hosts and a real store, that the stake is reserved at the deal and
 * released by the settlement. Each test moves money directly in the store while a player sits at a
 * table, then compares the balance, the hold and the messages the player received. The amounts sit
 * right at the limit: balance - Bid may be withdrawn, one unit more may not.
 */
using Tavren.LocalService.Tests.Big2;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.Tests.Muushig;
using Tavren.LocalService.Tests.Poker13;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// A game holds each player's stake from the deal to the settlement: a player who cannot cover it
/// is not dealt in, and nobody can withdraw the money at stake while the game runs.
/// </summary>
public class StakeHoldTests
{
    private const int Bid = 1000; // bronze; gold at Poker13

    private static Task<GatewayHost> HostFor(string game) =>
        game == Games.Mus ? MusTestHost.StartAsync(countdown: 0.3) : Big2TestHost.StartAsync(countdown: 0.3, turn: 1);

    [Theory]
    [InlineData(Games.Big2)]
    [InlineData(Games.Mus)]
    public async Task A_player_who_withdrew_the_stake_after_sitting_down_is_sent_away_before_the_deal(string game)
    {
        await using var host = await HostFor(game);
        await using var p = await Big2Player.SitDownAsync(host, "cheat" + game, game: game);
        long balance = host.Store.BalanceOf(p.UserId)!.Value;
        // One short of the bid is left once the table starts.
        Assert.Equal(MoneyOutcome.Done, host.Store.Withdraw(p.UserId, (int)balance - Bid + 1));

        await p.ConnectAsync();
        await p.WaitForAsync("updateSeats");
        int seat = p.Seat;
        await p.WaitForAsync("kick", a => a[0].GetInt32() == seat && a[1].GetInt32() == 0);

        Assert.Empty(p.All("card"));
        // The balance is untouched, no game is recorded and no hold is left behind, so being sent
        // away costs nothing.
        Assert.Equal(Bid - 1, host.Store.BalanceOf(p.UserId));
        Assert.Empty(host.Store.History(p.UserId));
        Assert.Equal(0, host.Store.Holds.HeldBy(p.UserId));
    }

    [Fact]
    public async Task The_stake_cannot_be_withdrawn_during_a_game_and_is_free_again_after_its_settlement()
    {
        await using var host = await Big2TestHost.StartAsync(countdown: 1, turn: 1);
        await using var p = await Big2Player.SitDownAsync(host, "holder");
        await p.ConnectAsync();
        // Waits until the game has started; before the deal there would be no hold to test.
        await p.WaitForAsync("clearPrev");
        long balance = host.Store.BalanceOf(p.UserId)!.Value;

        Assert.Equal(Bid, host.Store.Holds.HeldBy(p.UserId));
        Assert.Equal(MoneyOutcome.NotEnoughBalance, host.Store.Withdraw(p.UserId, (int)balance - Bid + 1));
        Assert.Equal(MoneyOutcome.NotEnoughBalance, host.Store.BuyTicket(p.UserId, (int)balance - Bid + 1));
        // Takes everything except the stake, so exactly 1000 remains. The balance check after the
        // game builds on that.
        Assert.Equal(MoneyOutcome.Done, host.Store.Withdraw(p.UserId, (int)balance - Bid));
        p.AutoPlay = true;

        await p.WaitForAsync("status", a => a[0].GetInt32() == 0);
        var history = Assert.Single(host.Store.History(p.UserId));
        Assert.Equal(Bid + history.Reward, host.Store.BalanceOf(p.UserId));
        // With 1000 left, the final balance lies between 0 and 4000, so a loss cannot push it
        // below zero.
        Assert.InRange(history.Reward, -Bid, 3 * Bid);
        Assert.Equal(0, host.Store.Holds.HeldBy(p.UserId));
    }

    [Fact]
    public async Task A_poker13_player_who_cannot_cover_the_stake_is_not_dealt_in_and_a_dealt_one_cannot_withdraw_it()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 30);
        using var cheat = await host.SitDownAsync(ready: false);
        long balance = host.Store.BalanceOf(cheat.UserId)!.Value;
        Assert.Equal(MoneyOutcome.Done, host.Store.Withdraw(cheat.UserId, (int)balance - Bid + 1));
        // Readiness is held back until the money is gone, so the deal finds only 999.
        cheat.SendMessage(new ReqGameReady());

        await cheat.WaitFor<ResRoomOut>(m => m.seat == 0 && m.flag == 0);
        Assert.Empty(cheat.All<ResGameStart>());
        Assert.Equal(Bid - 1, host.Store.BalanceOf(cheat.UserId));

        using var player = await host.SitDownAsync();
        await player.WaitFor<ResGameStart>();
        // Read again because this is another player with an own account.
        balance = host.Store.BalanceOf(player.UserId)!.Value;
        Assert.Equal(MoneyOutcome.NotEnoughBalance, host.Store.Withdraw(player.UserId, (int)balance - Bid + 1));
        Assert.Equal(MoneyOutcome.Done, host.Store.Withdraw(player.UserId, (int)balance - Bid));
    }
}
