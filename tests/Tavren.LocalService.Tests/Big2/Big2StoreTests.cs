/*
 * Runs the Big2 settlement against a real service started afresh for each test, then reads the
 * results back through the shared store. One test settles a finished game through the Big2 store
 * and checks balances, history and moves together. The other throws inside a transaction and
 * checks that the result added before the throw has left no trace.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>The Big2 rows through their own store, on top of the shared one.</summary>
public sealed class Big2StoreTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync();

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    [Fact]
    public async Task A_settled_game_moves_the_balances_and_writes_the_history_and_moves_in_one_go()
    {
        var (alice, _) = await m_gw.SignUpAsync();
        var (bob, _) = await m_gw.SignUpAsync();
        long a = m_gw.Store.FindUserByName(alice)!.Id, b = m_gw.Store.FindUserByName(bob)!.Id;
        var store = m_gw.Host.Services.GetRequiredService<Big2Store>();
        // Both stores are one instance underneath, so what the Big2 store settles can be read back
        // through the gateway's store.
        Assert.Same(m_gw.Store, store.Shared);
        ClimbingParty[] parties =
        [
            new() { Seat = 0, UserId = a, Username = alice, CardsLeft = 0, Winner = true },
            new() { Seat = 1, UserId = b, Username = bob, CardsLeft = 13 },
            new() { Seat = 2, UserId = null, Username = "Bot Bat", CardsLeft = 1, Balance = 50 },
        ];

        // Seat 1 loses 1000 and the bot loses 50, which is its whole Balance, so the winner gets
        // 1000 + 50 = 1050. The bot has no UserId, so its loss shows only in its party's Delta.
        store.SettleGame("room1", 1, 1000, parties, [new CardHistoryRow("room1", Games.Big2, 1, alice, [0], [1, 2], [], 0)]);

        Assert.Equal(100_000 + 1000 + 50, m_gw.Store.BalanceOf(a));
        Assert.Equal(100_000 - 1000, m_gw.Store.BalanceOf(b));
        Assert.Equal(-50, parties[2].Delta);
        Assert.Equal([1050, -1000], m_gw.Store.History(a).Concat(m_gw.Store.History(b)).Select(h => h.Reward));
        Assert.Single(m_gw.Store.CardHistory("room1", 1));
    }

    [Fact]
    public async Task A_transaction_that_throws_writes_nothing()
    {
        var (alice, _) = await m_gw.SignUpAsync();
        long a = m_gw.Store.FindUserByName(alice)!.Id;

        // The result is added before the throw, so an unchanged balance and an empty history prove
        // a rollback rather than a write that was never tried.
        Assert.Throws<InvalidOperationException>(() => m_gw.Store.InTransaction(tx =>
        {
            tx.AddResult(a, "room2", 1, Games.Big2, 500, status: 1, won: true);
            throw new InvalidOperationException("stop");
        }));

        Assert.Equal(100_000, m_gw.Store.BalanceOf(a));
        Assert.Empty(m_gw.Store.History(a));
    }
}
