/*
 * Plays Big2 tables through simulated players connected to a running service, and compares the
 * events they receive with what the store and the HTTP replies say. A player is first seated, then
 * connected and joined, and either plays by itself when AutoPlay is on or is steered move by move
 * by the test. Tests wait for a named event before they check anything, because the game runs on
 * its own in the service. Where a test looks only at the effect of its own actions, it takes a
 * mark first and searches the events from there.
 */
using Dapper;
using Tavren.LocalService.Tests.Gateway;
using TavrenWeb.Model;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>Whole games through the real service: HTTP sign-in and seating, Socket.IO play, settlement in the store.</summary>
public class Big2TableTests
{
    /// <summary>
    /// Adds up the stored balances with one query per player, straight from the users table.
    /// Comparing the sum before and after the games shows whether money appeared or vanished.
    /// </summary>
    private static long TotalBalance(GatewayHost host, IEnumerable<Big2Player> players)
    {
        using var conn = host.Store.Open();
        return players.Sum(p => conn.ExecuteScalar<long>("SELECT balance FROM users WHERE username = @u", new { u = p.Username }));
    }

    [Fact]
    public async Task Four_players_play_whole_games_to_settlement_and_the_money_is_conserved()
    {
        await using var host = await Big2TestHost.StartAsync();
        var players = new List<Big2Player>();
        // Players are seated one after another, and the check below makes sure they all landed in
        // the first one's room; the later queries use only that room's id.
        for (int i = 0; i < 4; i++) players.Add(await Big2Player.SitDownAsync(host, "four" + i));
        Assert.All(players, p => Assert.Equal(players[0].RoomId, p.RoomId));
        long before = TotalBalance(host, players);
        foreach (var p in players)
        {
            // Switched on before the connection is made, so that no turn can reach the player
            // while nobody answers it.
            p.AutoPlay = true;
            await p.ConnectAsync(join: false);
        }
        // All four are already connected when they join, so none of them misses the start of the
        // first game.
        await Task.WhenAll(players.Select(p => p.JoinAsync()));

        // Two games: the second is led by the first one's winner.
        var firstWin = await players[0].WaitForAsync("win");
        // The search starts one past the first win. If that win is event 40, it begins at 41;
        // without the offset the first win would be found again.
        var secondWin = await players[0].WaitForAsync("win", since: players[0].Events.ToList().FindIndex(e => e.Name == "win") + 1);
        // A third game starts; with nobody answering it crawls on the turn timer while we look at the store.
        foreach (var p in players) p.AutoPlay = false;
        // The store is read only after this update, because the checks below need the balances and
        // rows of both finished games.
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
            // The rewards are signed, so a winner's 3000 against three losses of 1000 adds up to
            // 0.
            Assert.Equal(0, rows.Sum(r => r.reward));
            // Strictly below zero: a loser whose row shows a reward of 0 fails the test too.
            Assert.All(rows.Where(r => r.status == 0), r => Assert.True(r.reward < 0));
        }
        var wonFirst = firstWin[0].GetInt32();
        // The win event carries the winner's seat first and the amount second; the amount must
        // equal the reward in the stored winning row.
        Assert.Equal(firstWin[1].GetInt64(), conn.ExecuteScalar<long>(
            "SELECT reward FROM game_history WHERE game_id = @id AND round = 1 AND status = 1", new { id = players[0].RoomId }));
        Assert.True(secondWin[1].GetInt64() > 0);

        // Every move is in the card history, the game's first play holds the 3 of diamonds, and
        // the second game opens with the first game's winner.
        var moves = host.Store.CardHistory(players[0].RoomId, 1);
        Assert.Contains(WebCards.ThreeOfDiamonds, moves[0].Putcards);
        int plays = players[0].All("showHandJustPlayed").Count;
        int passes = players[0].All("pass").Count;
        // The events were collected over both games, so their count is compared with the moves of
        // rounds 1 and 2 together.
        Assert.Equal(plays + passes, moves.Count + host.Store.CardHistory(players[0].RoomId, 2).Count);
        var winnerName = players.Single(p => p.Seat == wonFirst).Username;
        Assert.Equal(winnerName, host.Store.CardHistory(players[0].RoomId, 2)[0].Username);
        // The game ends when a hand is empty, so the last move must leave no cards.
        Assert.Empty(moves.Last().Leftcards);

        // Balances the players were told are the stored ones.
        foreach (var p in players)
        {
            // The event names a seat and its balance, and a player also gets those of other seats,
            // so the last one for the player's own seat is taken.
            var last = p.All("updateBalance").Last(a => a[0].GetInt32() == p.Seat);
            Assert.Equal(host.Store.BalanceOf(p.UserId), last[1].GetInt64());
        }
        // The players go first; the host is disposed when the method ends, after its clients have
        // left.
        foreach (var p in players) await p.DisposeAsync();
    }
}

/// <summary>
/// Checks the table's rules one at a time: bots filling empty seats, the bid of each room type,
/// refused moves, and what the turn timer does. Each test picks countdown and turn times that
/// either let the game run quickly or hold it still.
/// </summary>
public class Big2TableRulesTests
{
    /// <summary>
    /// Compared with the room's JSON property names in order, so adding, renaming or moving a field
    /// in the update fails the test.
    /// </summary>
    private static readonly string[] s_roomFields =
    [
        "_id", "kind", "type", "title", "bid", "host", "gameTimer", "gameState", "usersSeated", "hands", "prevHand",
        "plyrsGo", "prevPlayer", "control", "passCounter", "round", "points", "roomCounter", "pot", "wave",
    ];

    [Fact]
    public async Task A_lone_player_gets_bots_after_the_countdown_and_plays_a_game_to_settlement()
    {
        // The short countdown brings the bots in soon after the only player has joined.
        await using var host = await Big2TestHost.StartAsync(countdown: 0.3);
        await using var p = await Big2Player.SitDownAsync(host, "alone");
        long before = host.Store.BalanceOf(p.UserId)!.Value;
        p.AutoPlay = true;
        await p.ConnectAsync();

        var seats = (await p.WaitForAsync("updateSeats"))[0];
        Assert.Equal(s_roomFields, seats.EnumerateObject().Select(f => f.Name));
        Assert.Equal(0, seats.GetProperty("gameState").GetInt32());
        Assert.Equal(1000, seats.GetProperty("bid").GetInt32());
        Assert.Equal("bronze", seats.GetProperty("type").GetString());
        // With a countdown of 0.3 the whole-number counter may read 0 or 1, so both are accepted.
        Assert.InRange(seats.GetProperty("roomCounter").GetInt32(), 0, 1);
        Assert.Equal(5, seats.GetProperty("gameTimer").GetInt32());
        Assert.Equal(p.Username, seats.GetProperty("usersSeated")[p.Seat].GetProperty("username").GetString());

        var deal = await p.WaitForAsync("clearPrev");
        Assert.Equal(1, deal[0].GetInt32());
        // One event for each of the three seats the bots take; the player's own seat is not among
        // them.
        Assert.Equal(3, p.All("seat").Count);
        Assert.All(p.All("seat"), s => Assert.StartsWith("Bot ", s[1].GetProperty("username").GetString()));
        var counts = await p.WaitForAsync("updateOppHands");
        Assert.Equal([13, 13, 13, 13], counts[0].EnumerateArray().Select(c => c.GetInt32()));
        Assert.Equal(13, p.All("card").Count(c => c[0].GetInt32() == p.Seat));
        // every card is seen going round the table to its seat; the others' cards stay hidden
        var dealt = p.All("card").Select(c => (Seat: c[0].GetInt32(), Code: c[1].GetInt32())).ToList();
        Assert.Equal(52, dealt.Count);
        // Cards go out one at a time to seats 0, 1, 2, 3, 0 and so on. Card 5 goes to seat 5 % 4 =
        // 1, and 52 cards make 13 for each seat.
        Assert.Equal(Enumerable.Range(0, 52).Select(k => k % 4), dealt.Select(c => c.Seat));
        // A hidden card is sent as code 0, which is also the code of a real card. Only codes dealt
        // to the own seat can therefore be read as cards.
        Assert.All(dealt.Where(c => c.Seat != p.Seat), c => Assert.Equal(0, c.Code));
        Assert.Equal(13, dealt.Where(c => c.Seat == p.Seat).Select(c => c.Code).Distinct().Count());

        var win = await p.WaitForAsync("win");
        await p.WaitForAsync("status", a => a[0].GetInt32() == 0);
        int winner = win[0].GetInt32();
        // A winner's gain comes from the win event. A loser's amount comes as a positive number in
        // the round event for its seat, so it is negated: 3000 there means a change of -3000.
        long delta = winner == p.Seat ? win[1].GetInt64() : -p.All("round").Single(r => r[0].GetInt32() == p.Seat)[1].GetInt64();
        Assert.Equal(before + delta, host.Store.BalanceOf(p.UserId));
        var points = p.All("point");
        Assert.Equal(4, points.Count);
        Assert.Equal(0, points.Single(a => a[0].GetInt32() == winner)[1].GetInt32());
        Assert.Empty(p.All("Error"));
        var history = Assert.Single(host.Store.History(p.UserId));
        Assert.Equal(delta, history.Reward);
        Assert.Equal("big2", history.Mode);

        // The move list carries the game's record: the seats, the four hands as dealt (the own one
        // as this player got it), every move of the one deal, the winner and the money it moved.
        var (_, reply) = await host.CallAsync($"cardhistory/{p.RoomId}/1", p.AccessToken);
        var record = reply.GetProperty("record");
        var names = record.GetProperty("seats").EnumerateArray().Select(n => n.GetString()).ToArray();
        Assert.Equal(p.Username, names[p.Seat]);
        var kept = Assert.Single(record.GetProperty("deals").EnumerateArray().ToList());
        var hands = kept.GetProperty("hands").EnumerateArray().Select(h => h.EnumerateArray().Select(c => c.GetInt32()).ToArray()).ToArray();
        // 52 distinct codes over the four hands mean that no card was recorded twice or left out.
        Assert.Equal(52, hands.SelectMany(h => h).Distinct().Count());
        // Both sides are sorted, because only the cards have to match and not the order in which
        // they were dealt.
        Assert.Equal(dealt.Where(c => c.Seat == p.Seat).Select(c => c.Code).Order(), hands[p.Seat].Order());
        // The record's "first" is a seat number that indexes the hands, and the seat that leads
        // must hold the 3 of diamonds.
        Assert.Contains(WebCards.ThreeOfDiamonds, hands[kept.GetProperty("first").GetInt32()]);
        var moves = reply.GetProperty("history").EnumerateArray().ToList();
        Assert.Equal(moves.Count, kept.GetProperty("moves").GetInt32());
        Assert.Equal(winner, record.GetProperty("winner").GetInt32());
        var money = record.GetProperty("money").EnumerateArray().Select(m => m.GetInt64()).ToArray();
        Assert.Equal(delta, money[p.Seat]);
        // The bots' losses and gains are in the record too, so the four amounts cancel out.
        Assert.Equal(0, money.Sum());
    }

    [Theory]
    [InlineData("free", 0)]
    [InlineData("bronze", 1000)]
    [InlineData("silver", 2000)]
    [InlineData("endless", 500)]
    public async Task Each_room_type_gets_a_table_with_its_bid(string type, int bid)
    {
        // The long countdown keeps bots away, so the room is still counted as waiting when the
        // room list is fetched.
        await using var host = await Big2TestHost.StartAsync(countdown: 30);
        await using var p = await Big2Player.SitDownAsync(host, "typed", type);
        await p.ConnectAsync();

        var room = (await p.WaitForAsync("updateSeats"))[0];

        Assert.Equal((type, bid, p.RoomId), (room.GetProperty("type").GetString(), room.GetProperty("bid").GetInt32(), room.GetProperty("_id").GetString()));
        var (_, rooms) = await host.CallAsync("big2rooms", p.AccessToken);
        Assert.Equal(1, rooms.GetProperty("waitings").GetProperty(type).GetInt32());
    }

    [Fact]
    public async Task Only_the_seat_to_play_may_act_and_an_invalid_play_keeps_the_turn()
    {
        // Four players and no bots: nothing moves unless a test player moves.
        await using var host = await Big2TestHost.StartAsync(turn: 60);
        var players = new List<Big2Player>();
        for (int i = 0; i < 4; i++) players.Add(await Big2Player.SitDownAsync(host, "judged" + i));
        foreach (var p in players) await p.ConnectAsync(join: false);
        await Task.WhenAll(players.Select(p => p.JoinAsync()));
        // The leader depends on the deal, so the seat to play is read from the first updateGo, and
        // the other roles are chosen from it.
        int turn = (await players[0].WaitForAsync("updateGo"))[0].GetInt32();
        var (_, rooms) = await host.CallAsync("big2rooms", players[0].AccessToken);
        Assert.Equal(4, rooms.GetProperty("playings").GetProperty("bronze").GetInt32());
        var onTurn = players.Single(p => p.Seat == turn);
        var waiting = players.First(p => p.Seat != turn);

        // Someone else's turn: a pass, a play and leaving another seat are refused.
        int mark = waiting.Mark;
        await waiting.PassAsync();
        await waiting.PlayAsync(waiting.Hand[0]);
        await waiting.EmitAsync("unseat", waiting.RoomId, onTurn.Seat);
        // The refused unseat is sent last, so once its error has come the two earlier refusals are
        // in the list as well. Checking sooner could see only some of them.
        await waiting.WaitForAsync("Error", a => a[0].GetString()!.StartsWith("You can only", StringComparison.Ordinal), since: mark);
        Assert.Equal(["It is not your turn.", "It is not your turn.", "You can only leave your own seat."],
            waiting.All("Error", mark).Select(a => a[0].GetString()));
        // Both players must still be seated: the refused request may remove neither its sender nor
        // the player whose seat it named.
        Assert.True(host.Rooms.IsSeated(waiting.RoomId, waiting.UserId));
        Assert.True(host.Rooms.IsSeated(onTurn.RoomId, onTurn.UserId));

        // Own turn: invalid plays are refused and the turn stays.
        mark = onTurn.Mark;
        int notHeld = Enumerable.Range(0, 52).First(c => !onTurn.Hand.Contains(c));
        // The leader holds the 3 of diamonds, so any other card from its hand is a held card that
        // still breaks the opening rule.
        int notThreeOfDiamonds = onTurn.Hand.First(c => c != WebCards.ThreeOfDiamonds);
        await onTurn.PlayAsync(notHeld);
        await onTurn.PlayAsync();
        await onTurn.EmitAsync("handPlayed", "not cards", onTurn.RoomId);
        await onTurn.PlayAsync(notThreeOfDiamonds);
        await onTurn.PassAsync();
        await onTurn.EmitAsync("pass", "another room");
        // The pass for another room is the last of six bad requests and has a text of its own, so
        // its error shows that all six were answered.
        await onTurn.WaitForAsync("Error", a => a[0].GetString() == "You are not seated in this room.", since: mark);
        Assert.Equal(
        [
            $"You don't hold {WebCards.Name(notHeld)}.", "Select the cards you want to play.", "Select the cards you want to play.",
            "The first play of the table must include the 3 of diamonds.", "You lead this round: play any hand.", "You are not seated in this room.",
        ], onTurn.All("Error", mark).Select(a => a[0].GetString()));
        // No updateGo since the mark means that none of the refused requests moved the turn.
        Assert.Empty(onTurn.All("updateGo", mark));

        // A valid move still goes through, and the turn moves on.
        mark = onTurn.Mark;
        await onTurn.PlayAsync(WebCards.ThreeOfDiamonds);
        var shown = await onTurn.WaitForAsync("showHandJustPlayed", since: mark);
        Assert.Equal([WebCards.ThreeOfDiamonds], shown[0].EnumerateArray().Select(c => c.GetInt32()));
        var next = await onTurn.WaitForAsync("updateGo", since: mark);
        // The turn goes to the next seat and wraps round: after seat 1 comes 2, and after seat 3
        // comes (3 + 1) % 4 = 0.
        Assert.Equal(((turn + 1) % 4, 0), (next[0].GetInt32(), next[1].GetInt32()));
        Assert.Empty(onTurn.All("Error", mark));
        Assert.Equal(12, (await onTurn.WaitForAsync("updateHand", since: mark))[0].GetArrayLength());
        foreach (var p in players) await p.DisposeAsync();
    }

    [Fact]
    public async Task The_turn_timer_passes_for_an_idle_player_or_plays_the_lowest_card_when_leading()
    {
        // The turn time is tiny, so a whole game ends soon although the player never acts.
        await using var host = await Big2TestHost.StartAsync(turn: 0.1, think: 0.01);
        await using var p = await Big2Player.SitDownAsync(host, "idle");
        await p.ConnectAsync();

        // The player never answers: each of its turns ends on the timer.
        await p.WaitForAsync("win");

        // The history holds the bots' moves too, so it is narrowed to the idle player's own.
        var moves = host.Store.CardHistory(p.RoomId, 1).Where(m => m.Username == p.Username).ToList();
        // Without this, an empty list would skip the loop and the test would pass with nothing
        // checked.
        Assert.NotEmpty(moves);
        foreach (var m in moves)
        {
            if (m.Deckcards.Length == 0)
            {
                // Leading: the lowest card held.
                Assert.Equal([m.Putcards.Concat(m.Leftcards).Min()], m.Putcards);
            }
            else
            {
                // With cards on the table the timer only passes, whether or not the hand could
                // have beaten them.
                Assert.Empty(m.Putcards);
            }
        }
        Assert.Empty(p.All("Error"));
    }
}
