/*
 * Writes settled games, moves and tournament points straight into the store, then reads them back
 * through the gateway as a signed-in player would. This way no game has to be played to produce a
 * record. Settlement is checked from two sides, in the history list and in the balance and
 * counters of the session. The hint tests write nothing and read the seeded pages. Each test case
 * runs on a host of its own, so game ids such as "g1" can be reused.
 */
namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Game history, moves, standings and hints come back as the store holds them.</summary>
public sealed class RecordTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync();

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    [Fact]
    public async Task History_lists_the_players_settled_games_newest_first_and_settlement_moves_the_balance()
    {
        var (alice, aliceToken) = await m_gw.SignUpAsync();
        var (bob, bobToken) = await m_gw.SignUpAsync();
        var a = m_gw.Store.FindUserByName(alice)!.Id;
        var b = m_gw.Store.FindUserByName(bob)!.Id;
        // Alice's gain is Bob's loss in g1, while g2 has a share for Alice alone, so Bob's history
        // must hold exactly one game.
        m_gw.Store.SettleGame("g1", 1, "big2", [new GameShare(a, 1500, 1), new GameShare(b, -1500, 0)]);
        m_gw.Store.SettleGame("g2", 3, "mus", [new GameShare(a, -200, 0)]);

        var history = (await m_gw.OkAsync("history", aliceToken)).GetProperty("history").EnumerateArray().ToArray();
        // g2 was settled last and therefore comes first.
        Assert.Equal(["g2", "g1"], history.Select(h => h.GetProperty("game_id").GetString()));
        Assert.Equal(3, history[0].GetProperty("round").GetInt32());
        Assert.Equal("mus", history[0].GetProperty("mode").GetString());
        Assert.Equal(-200, history[0].GetProperty("reward").GetInt32());
        // The last argument of GameShare comes back as the status: 1 for the game Alice won, 0 for
        // a loss.
        Assert.Equal(1, history[1].GetProperty("status").GetInt32());
        Assert.Single((await m_gw.OkAsync("history", bobToken)).GetProperty("history").EnumerateArray());

        var user = (await m_gw.OkAsync("session", aliceToken)).GetProperty("user");
        // 100,000 + 1500 - 200 = 101,300, with two games played and one of them won.
        Assert.Equal(101_300, user.GetProperty("balance").GetInt32());
        Assert.Equal(2, user.GetProperty("nPlayed").GetInt32());
        Assert.Equal(1, user.GetProperty("nWon").GetInt32());
    }

    [Fact]
    public async Task A_loss_takes_at_most_the_balance()
    {
        var (name, token) = await m_gw.SignUpAsync();
        var id = m_gw.Store.FindUserByName(name)!.Id;
        // SettleGame returns what really moved per user id. A loss of 250,000 against 100,000
        // gives -100,000 and leaves 0, not -150,000.
        var moved = m_gw.Store.SettleGame("g9", 1, "big2", [new GameShare(id, -250_000, 0)]);
        Assert.Equal(-100_000, moved[id]);
        Assert.Equal(0, (await m_gw.OkAsync("session", token)).GetProperty("user").GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task Card_history_gives_the_moves_of_a_game_the_player_took_part_in()
    {
        var (alice, aliceToken) = await m_gw.SignUpAsync();
        var (_, strangerToken) = await m_gw.SignUpAsync();
        var a = m_gw.Store.FindUserByName(alice)!.Id;
        m_gw.Store.SettleGame("g1", 2, "big2", [new GameShare(a, 10, 1)]);
        // Two moves belong to round 2 and the third to round 1, so the reply must filter by round
        // as well as by game. "bot" is a name without an account.
        m_gw.Store.RecordMove(new CardHistoryRow("g1", "big2", 2, alice, [0, 13], [51], [], 5));
        m_gw.Store.RecordMove(new CardHistoryRow("g1", "big2", 2, "bot", [], [1, 2], [], 0));
        m_gw.Store.RecordMove(new CardHistoryRow("g1", "big2", 1, alice, [7], [], [], 0));

        var moves = (await m_gw.OkAsync("cardhistory/g1/2", aliceToken)).GetProperty("history").EnumerateArray().ToArray();
        // The two moves of round 2 come back in the order they were recorded, the bot's included.
        Assert.Equal(2, moves.Length);
        Assert.Equal([0, 13], moves[0].GetProperty("putcards").EnumerateArray().Select(c => c.GetInt32()));
        Assert.Equal([51], moves[0].GetProperty("leftcards").EnumerateArray().Select(c => c.GetInt32()));
        Assert.Equal(5, moves[0].GetProperty("userpoints").GetInt32());
        Assert.Equal("bot", moves[1].GetProperty("username").GetString());
        Assert.Equal(0, moves[1].GetProperty("putcards").GetArrayLength());

        // Refused in turn: a player without a share in the game, a round that is not a number, and
        // a game that does not exist.
        AccountTests.AssertRefused(await m_gw.CallAsync("cardhistory/g1/2", strangerToken), "fail");
        AccountTests.AssertRefused(await m_gw.CallAsync("cardhistory/g1/x", aliceToken), "fail");
        AccountTests.AssertRefused(await m_gw.CallAsync("cardhistory/nope/2", aliceToken), "fail");
    }

    [Fact]
    public async Task Tournament_standings_are_best_first_with_six_wave_entries()
    {
        var (alice, token) = await m_gw.SignUpAsync();
        var (bob, _) = await m_gw.SignUpAsync();
        // Alice collects 10 and 5 over two waves, 15 in all, and still ranks below Bob with 40
        // from a single wave.
        m_gw.Store.AddTournamentPoints(m_gw.Store.FindUserByName(alice)!.Id, 1, 10);
        m_gw.Store.AddTournamentPoints(m_gw.Store.FindUserByName(bob)!.Id, 1, 40);
        m_gw.Store.AddTournamentPoints(m_gw.Store.FindUserByName(alice)!.Id, 2, 5);

        var result = (await m_gw.OkAsync("tournament_result", token)).GetProperty("result").EnumerateArray().ToArray();
        Assert.Equal([bob, alice], result.Select(r => r.GetProperty("username").GetString()));
        Assert.Equal(15, result[1].GetProperty("points").GetInt32());
        // The wave shown is the later of the two in which Alice scored.
        Assert.Equal(2, result[1].GetProperty("wave").GetInt32());
        // The index is the wave number: 10 at index 1, 5 at index 2, and zero where nothing was
        // scored.
        Assert.Equal([0, 10, 5, 0, 0, 0], result[1].GetProperty("waves").EnumerateArray().Select(w => w.GetInt32()));
    }

    [Theory]
    [InlineData("1", "1")]
    [InlineData("1", "2")]
    [InlineData("1", "3")]
    public async Task Seeded_hints_echo_their_page_and_part(string page, string part)
    {
        var (_, token) = await m_gw.SignUpAsync();
        var hint = await m_gw.OkAsync($"hint/{page}/{part}", token);
        // Page and part must be JSON strings, as GetString throws on a number.
        Assert.Equal(page, hint.GetProperty("page").GetString());
        Assert.Equal(part, hint.GetProperty("part").GetString());
        // A capital letter followed by one or more printable ASCII characters, from space to
        // tilde, so line breaks and other scripts fail.
        Assert.Matches("^[A-Z][ -~]+$", hint.GetProperty("content").GetString());
        Assert.Equal("", hint.GetProperty("message").GetString());
    }

    /// <summary>
    /// The empty account must arrive as an empty string; a missing or null member would fail the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("", 5000)]
    [InlineData("Khan Bank 5000 123 456, Tavren LLC", 7500)]
    public async Task Every_hint_carries_the_deposit_account_and_the_ticket_price_of_the_settings(string account, int price)
    {
        // The settings are applied at start, so each row runs its own host.
        await using var gw = await GatewayHost.StartAsync(o =>
        {
            o.DepositAccount = account;
            o.TicketPrice = price;
        });
        var (_, token) = await gw.SignUpAsync();
        var hint = await gw.OkAsync("hint/1/2", token);
        Assert.Equal(account, hint.GetProperty("account").GetString());
        Assert.Equal(price, hint.GetProperty("ticketPrice").GetInt32());
    }

    [Fact]
    public async Task An_unknown_hint_is_refused_without_echoing_a_page()
    {
        var (_, token) = await m_gw.SignUpAsync();
        var (status, json) = await m_gw.CallAsync("hint/9/9", token);
        AccountTests.AssertRefused(status, json, "fail");
        // The refusal must leave the page member out altogether, so a client cannot take it for a
        // hint.
        Assert.False(json.TryGetProperty("page", out _));
    }
}
