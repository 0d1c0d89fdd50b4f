/*
 * Plays Muushig over Socket.IO against a service started inside the test, and compares what the
 * clients were sent with what the service stored. A test starts a host with chosen timings, seats
 * one or more MusPlayer clients, then alternates between sending actions and waiting for events by
 * name. Clients with AutoPlay answer on their own, the others only when the test tells them to,
 * and seats without a client may be filled by bots. Where an event name can occur more than once,
 * the test reads the client's Mark before it acts and searches from there, so an earlier event
 * cannot satisfy the wait. Money and history are read from the host's store, in one test reopened
 * after the service has stopped.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Muushig;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tests.Gateway;
using TavrenWeb.Model;

namespace Tavren.LocalService.Tests.Muushig;

/// <summary>Muushig tables on the real service, played over Socket.IO.</summary>
public class MusTableTests
{
    /// <summary>
    /// Limit for waits on "win", which comes only after all the deals of a match; waits within one
    /// deal use 30 seconds or the default of WaitForAsync.
    /// </summary>
    private static readonly TimeSpan s_matchWait = TimeSpan.FromSeconds(90);

    private static int Int(JsonElement e) => e.GetInt32();

    /// <summary>
    /// Needs a JSON array of integers and throws on any other kind. A hidden hand arrives as a
    /// plain number, so the rejoin test checks the value's kind before it calls this.
    /// </summary>
    private static int[] Ints(JsonElement e) => [.. e.EnumerateArray().Select(Int)];

    /// <summary>Several players who sit down at one table at the same moment.</summary>
    private static async Task<List<MusPlayer>> SeatTogetherAsync(GatewayHost host, string name, int count, string type = "bronze")
    {
        // Sits the players down one after another as name0, name1 and so on, then connects them
        // without joining and sends the joins together. The list is in order of sitting down,
        // which need not be seat order, so callers go by each player's Seat and not by its index.
        var players = new List<MusPlayer>();
        for (int i = 0; i < count; i++) players.Add(await MusPlayer.SitDownAsync(host, name + i, type));
        // The tests that follow make sense only at a shared table, so the helper stops here if the
        // lobby spread the players over several rooms.
        Assert.Single(players.Select(p => p.RoomId).Distinct());
        foreach (var p in players) await p.ConnectAsync(join: false);
        await Task.WhenAll(players.Select(p => p.JoinAsync()));
        // Waiting for each player's "updateSeats" means that every join has been answered before
        // the test goes on.
        foreach (var p in players) await p.WaitForAsync("updateSeats");
        return players;
    }

    private static async Task DisposeAllAsync(IEnumerable<MusPlayer> players)
    {
        foreach (var p in players) await p.DisposeAsync();
    }

    [Fact]
    public async Task A_match_of_bots_and_one_client_runs_to_settlement_with_the_money_conserved()
    {
        // The default fill of five gives the single client four bots. The tiny think and pause
        // times let a match of many deals end well within the match wait.
        await using var host = await MusTestHost.StartAsync(think: 0.001, pause: 0.01);
        await using var p = await MusPlayer.SitDownAsync(host, "matcher");
        p.AutoPlay = true;
        // Read after sitting down and before joining the table. The later balance minus this one
        // must equal both the history row's reward and the record's money, so a charge made in
        // between that is missing from those two would fail the test.
        long before = host.Store.BalanceOf(p.UserId)!.Value;
        await p.ConnectAsync();

        // The table as the client reads it: a MusRoom with five seats, the player in the first.
        var table = (await p.WaitForAsync("updateSeats"))[0];
        // System.Text.Json skips public fields unless IncludeFields is set. The tuple below shows
        // the room before the match: bronze with a bid of 1000, state 0, and a game timer of 5,
        // which is the host's default turn time in seconds.
        var room = table.Deserialize<MusRoom>(new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal((p.RoomId, "bronze", 1000, 0, 5), (room._id, room.type, room.bid, room.gameState, room.gameTimer));
        Assert.Equal(5, room.usersSeated!.Length);
        Assert.Equal("matcher", room.usersSeated[0]!.username);
        Assert.Equal(5, room.hands!.Count);
        Assert.Equal(5, room.points!.Count);
        var (_, rooms) = await host.CallAsync("musrooms", p.AccessToken);
        Assert.Equal(1, rooms.GetProperty("waitings").GetProperty("bronze").GetInt32());

        // "clearPrev" comes with each deal, so the first one shows that the match has begun and
        // that the room must have moved from "waitings" to "playings" in the lobby's reply.
        await p.WaitForAsync("clearPrev");
        (_, rooms) = await host.CallAsync("musrooms", p.AccessToken);
        Assert.Equal(1, rooms.GetProperty("playings").GetProperty("bronze").GetInt32());
        var win = await p.WaitForAsync("win", timeout: s_matchWait);
        // The store is read only after the table has gone back to status 0, not straight after
        // "win".
        await p.WaitForAsync("status", a => Int(a[0]) == 0);
        int winner = Int(win[0]);

        // Four seats pay the bid to the winner: the money at the table stays what it was.
        Assert.Equal(4 * 1000, win[1].GetInt64());
        var row = Assert.Single(host.Store.History(p.UserId));
        Assert.Equal("mus", row.Mode);
        long after = host.Store.BalanceOf(p.UserId)!.Value;
        Assert.Equal(after - before, row.Reward);
        // Reward is the net change of the player's balance: a winner has status 1 and gains 4 x
        // 1000 = 4000, a loser has status 0 and loses its own bid of 1000.
        Assert.Equal(winner == p.Seat ? (1, 4000) : (0, -1000), (row.Status, row.Reward));

        // Every card played is a move of the match, with the cards it was played on.
        var played = p.All("showHandJustPlayed");
        var moves = host.Store.CardHistory(p.RoomId, 1);
        Assert.Equal(played.Count, moves.Count);
        // Compares the order as well as the cards: the n-th card shown on the table must be the
        // n-th stored move, and each move must hold exactly one card.
        Assert.Equal(played.Select(a => Int(a[1])), moves.Select(m => Assert.Single(m.Putcards)));
        Assert.All(moves, m => Assert.Equal("mus", m.Mode));

        // The winner is down to 0; hidden cards were hidden, own cards real Muushig cards.
        Assert.Equal(0, Int(p.All("point").Last(a => Int(a[0]) == winner)[1]));
        var cards = p.All("card");
        Assert.All(cards.Where(a => Int(a[0]) != p.Seat), a => Assert.Equal(0, Int(a[1])));
        Assert.All(cards.Where(a => Int(a[0]) == p.Seat), a => Assert.True(MusCards.IsCard(Int(a[1]))));
        // A deal sends one "card" event for each of five cards to each of five seats, so two deals
        // give 50 events. The split of the own cards into fives below depends on this.
        Assert.Equal(5 * 5 * p.All("clearPrev").Count, cards.Count);

        // The match's record: one deal a "clearPrev", each with the own hand as dealt and its
        // trump card, the plays of each deal adding up to the move list, the replacements drawing
        // only cards nobody held, the winner and the money.
        var (_, reply) = await host.CallAsync($"cardhistory/{p.RoomId}/1", p.AccessToken);
        var record = reply.GetProperty("record");
        var deals = record.GetProperty("deals").EnumerateArray().ToList();
        Assert.Equal(p.All("clearPrev").Count, deals.Count);
        Assert.Equal(moves.Count, deals.Sum(d => Int(d.GetProperty("moves"))));
        // Own cards in order of arrival, cut into fives: chunk k is the hand dealt in deal k,
        // before any replacement.
        var own = cards.Where(a => Int(a[0]) == p.Seat).Select(a => Int(a[1])).Chunk(5).ToList();
        // "trump" is sent again within a deal when the stock changes, so its events do not line up
        // one to one with the deals. The loop therefore checks only that a deal's trump card is
        // among those shown.
        var trumps = p.All("trump").Select(a => Int(a[0])).Distinct().ToList();
        for (int k = 0; k < deals.Count; k++)
        {
            var hands = deals[k].GetProperty("hands").EnumerateArray().Select(Ints).ToArray();
            Assert.Equal(own[k], hands[p.Seat]);
            Assert.Contains(Int(deals[k].GetProperty("trump")), trumps);
            // The 25 dealt cards and the trump card. Exchanges flagged "trump" are left out of the
            // check below, because the card taken there is the trump card itself and so is in this
            // set.
            var held = hands.SelectMany(h => h).Append(Int(deals[k].GetProperty("trump"))).ToHashSet();
            foreach (var x in deals[k].GetProperty("exchanges").EnumerateArray().Where(x => !x.GetProperty("trump").GetBoolean()))
                Assert.All(Ints(x.GetProperty("drawn")), c => Assert.DoesNotContain(c, held));
        }
        Assert.Equal(winner, Int(record.GetProperty("winner")));
        Assert.Equal(after - before, record.GetProperty("money")[p.Seat].GetInt64());
        Assert.Empty(p.All("Error"));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Error ", StringComparison.Ordinal));
    }

    /// <summary>
    /// One client and one bot are the smallest table that can play, so a refusal by either would
    /// leave fewer than two. The bot thinks for 2 seconds and a turn lasts 10, which leaves the
    /// test time to send its own answers first.
    /// </summary>
    [Fact]
    public async Task With_two_players_a_refusal_is_refused_and_the_seat_plays()
    {
        await using var host = await MusTestHost.StartAsync(fill: 2, think: 2, turn: 10);
        await using var p = await MusPlayer.SitDownAsync(host, "pair");
        await p.ConnectAsync();
        await p.WaitForAsync("askround");

        await p.AcceptAsync(false);
        Assert.Equal("At least two players must play this deal.", (await p.WaitForAsync("Error"))[0].GetString());
        // Names a neighbouring seat, wrapping from 4 to 0. The refusal depends on the seat not
        // being the sender's own, so it makes no difference whether a bot sits there.
        await p.EmitAsync("accept", p.RoomId, (p.Seat + 1) % 5, false);
        // The match on the text is needed because the first "Error" is already among the received
        // events and would end a plain wait at once.
        await p.WaitForAsync("Error", a => a[0].GetString() == "You can only answer for your own seat.");
        await p.AcceptAsync(true);

        var accepted = await p.WaitForAsync("accept", a => Int(a[0]) == p.Seat);
        Assert.True(accepted[1].GetBoolean());
        // The third value counts the seats that still play the deal. It is 2 here because the
        // refused refusal took nobody out; in the test with three players it falls from 3 to 2
        // when one sits out.
        Assert.Equal(2, Int(accepted[2]));
        await p.WaitForAsync("askreplace");
        // The table told nobody of a refusal: each "accept" it sent carries true.
        Assert.All(p.All("accept"), a => Assert.True(a[1].GetBoolean()));
    }

    [Fact]
    public async Task With_three_players_one_may_sit_out_and_then_nobody_else()
    {
        // Three players and no bots: the answers come in the order the test sends them.
        await using var host = await MusTestHost.StartAsync(fill: 3, countdown: 1, turn: 10);
        var players = await SeatTogetherAsync(host, "trio", 3);
        try
        {
            await Task.WhenAll(players.Select(p => p.WaitForAsync("askround")));
            var (leaver, stayer, third) = (players[0], players[1], players[2]);

            await leaver.AcceptAsync(false);
            var answer = await stayer.WaitForAsync("accept");
            Assert.Equal((leaver.Seat, false, 2), (Int(answer[0]), answer[1].GetBoolean(), Int(answer[2])));
            // One seat is already out, so a second refusal would leave one player. The stayer gets
            // an error, but its question stays open and it can still accept below.
            await stayer.AcceptAsync(false);
            Assert.Equal("At least two players must play this deal.", (await stayer.WaitForAsync("Error"))[0].GetString());
            // An accepted answer is final: the seat that sat out cannot come back into the deal by
            // answering again with true.
            await leaver.AcceptAsync(true);
            Assert.Equal("You have already answered.", (await leaver.WaitForAsync("Error"))[0].GetString());
            // The ask round has already reached these two, so their accepts are still sent by hand
            // below. AutoPlay takes over for the replacement questions and turns that follow,
            // while the leaver stays without it and would stall the deal if it were asked
            // anything.
            stayer.AutoPlay = third.AutoPlay = true;
            await third.AcceptAsync(false);
            Assert.Equal("At least two players must play this deal.", (await third.WaitForAsync("Error"))[0].GetString());
            await third.AcceptAsync(true);
            await stayer.AcceptAsync(true);

            // The seat that sat out is asked nothing more, plays no card and keeps its points.
            var ask = await stayer.WaitForAsync("askreplace");
            Assert.NotEqual(leaver.Seat, Int(ask[0]));
            // Three events for six attempts: the two refused refusals and the leaver's second
            // answer were not sent on to the table.
            Assert.Equal([false, true, true], stayer.All("accept").Select(a => a[1].GetBoolean()));
            Assert.All(stayer.All("accept"), a => Assert.Equal(2, Int(a[2])));
            await stayer.WaitForAsync("finish", timeout: TimeSpan.FromSeconds(30));
            Assert.DoesNotContain(stayer.All("askreplace"), a => Int(a[0]) == leaver.Seat);
            Assert.DoesNotContain(stayer.All("showHandJustPlayed"), a => Int(a[0]) == leaver.Seat);
            Assert.All(stayer.All("showHighHands"), a => Assert.Empty(a[0][leaver.Seat].EnumerateArray()));
            // A seat starts the match with 15 points, and sitting out must leave that number as it
            // was at the end of the deal.
            Assert.Equal(15, Int(stayer.All("point").Last(a => Int(a[0]) == leaver.Seat)[1]));
        }
        finally
        {
            await DisposeAllAsync(players);
        }
    }

    [Fact]
    public async Task Replacement_draws_from_the_stock_until_it_runs_out_then_the_dealer_takes_the_trump_card()
    {
        // Five players and no bots: nothing moves unless a test player moves.
        await using var host = await MusTestHost.StartAsync(countdown: 1, turn: 60);
        var players = await SeatTogetherAsync(host, "stock", 5);
        try
        {
            await Task.WhenAll(players.Select(p => p.WaitForAsync("askround")));
            // Events name seats, not players, so this finds the client that has to act next.
            var bySeat = players.ToDictionary(p => p.Seat);
            // The event's first value is the seat that replaces and leads first, its second the
            // dealer, which is read further down to find who may take the trump card.
            var first = (await players[0].WaitForAsync("first"))[0];
            var trump = await players[0].WaitForAsync("trump");
            Assert.Equal(6, Int(trump[1]));        // 32 cards - 25 dealt - the trump card
            // Each player saw its own five cards and 0 for the twenty others; nobody holds another's card.
            foreach (var p in players)
            {
                Assert.Equal(25, p.All("card").Count);
                Assert.All(p.All("card").Where(a => Int(a[0]) != p.Seat), a => Assert.Equal(0, Int(a[1])));
                Assert.Equal(5, p.Hand.Length);
            }
            // The five hands and the trump card together must be 5 x 5 + 1 = 26 different cards,
            // so no card was dealt twice.
            Assert.Equal(26, players.SelectMany(p => p.Hand).Append(Int(trump[0])).Distinct().Count());
            foreach (var p in players) await p.AcceptAsync(true);

            // The seat after the dealer replaces first: five cards from a stock of six.
            var ask = await players[0].WaitForAsync("askreplace");
            Assert.Equal((Int(first), 6), (Int(ask[0]), Int(ask[1])));
            var replacer = bySeat[Int(ask[0])];
            var old = replacer.Hand;
            // Taken before the replacement is sent, so the waits below see only the "updateHand"
            // and "trump" that it causes. Taken afterwards, it could already lie past them.
            int mark = replacer.Mark;
            await replacer.ReplaceAsync(old);
            var hand = Ints((await replacer.WaitForAsync("updateHand", since: mark))[0]);
            Assert.Equal(5, hand.Length);
            // None of the cards given away comes back in the same draw. The stock goes from 6 to 6
            // - 5 = 1, which the second value of the next "trump" event reports.
            Assert.Empty(hand.Intersect(old));
            Assert.DoesNotContain(Int(trump[0]), hand);
            Assert.Equal(1, Int((await replacer.WaitForAsync("trump", since: mark))[1]));

            // The next seat may change one card only; then the stock is empty and nobody else is asked.
            ask = await players[0].WaitForAsync("askreplace", a => Int(a[0]) != replacer.Seat);
            Assert.Equal(1, Int(ask[1]));
            var second = bySeat[Int(ask[0])];
            mark = second.Mark;
            // Two cards are more than the one left, so nothing is exchanged and the question stays
            // open; the single card sent next is accepted and brings the stock to 0.
            await second.ReplaceAsync(second.Hand.Take(2).ToArray());
            Assert.Equal("Only 1 card is left in the stock.", (await second.WaitForAsync("Error", since: mark))[0].GetString());
            await second.ReplaceAsync(second.Hand[0]);
            await second.WaitForAsync("updateHand", since: mark);

            // The dealer may take the trump card for one card of its own.
            var dealer = bySeat[Int(players[0].All("first")[0][1])];
            var askTrump = await dealer.WaitForAsync("asktrump");
            Assert.Equal(dealer.Seat, Int(askTrump[0]));
            // The total for the deal is two: with the stock empty the remaining three seats are
            // skipped and the dealer is asked about the trump card.
            Assert.Equal(2, players[0].All("askreplace").Count);
            mark = dealer.Mark;
            int given = dealer.Hand[0];
            // An exchange takes one card or none, so two are refused and the dealer keeps its turn
            // to answer. The hand stays at five because the trump card replaces the one given.
            await dealer.ReplaceTrumpAsync(given, dealer.Hand[1]);
            Assert.Equal("Give one card for the trump card, or none.", (await dealer.WaitForAsync("Error", since: mark))[0].GetString());
            await dealer.ReplaceTrumpAsync(given);
            var dealerHand = Ints((await dealer.WaitForAsync("updateHand", since: mark))[0]);
            Assert.Contains(Int(trump[0]), dealerHand);
            Assert.DoesNotContain(given, dealerHand);
            Assert.Equal(5, dealerHand.Length);
            var go = await players[0].WaitForAsync("updateGo");
            // the turn, the lead, and the seconds the turn is given
            Assert.Equal((Int(first), 1, 60), (Int(go[0]), Int(go[1]), Int(go[2])));
        }
        finally
        {
            await DisposeAllAsync(players);
        }
    }

    [Fact]
    public async Task Only_the_seat_asked_may_act_and_an_illegal_card_keeps_the_turn()
    {
        await using var host = await MusTestHost.StartAsync(fill: 2, turn: 60);
        var players = await SeatTogetherAsync(host, "judge", 2);
        try
        {
            foreach (var p in players) await p.WaitForAsync("askround");
            foreach (var p in players) await p.AcceptAsync(true);
            var ask = await players[0].WaitForAsync("askreplace");
            var asked = players.Single(p => p.Seat == Int(ask[0]));
            var other = players.Single(p => p != asked);

            // Four actions at the wrong time, from the seat that was not asked. The lists of cards
            // are empty because that is a valid answer from the right seat, as the asked player's
            // own empty replacement below shows, so the timing alone is wrong. The fourth action
            // names another room, and its error is waited for because it is the last of the four.
            int mark = other.Mark;
            await other.ReplaceAsync();
            await other.ReplaceTrumpAsync();
            await other.PlayAsync(other.Hand[0]);
            await other.Socket.EmitAsync("handPlayed", other.Hand[0], "another-room");
            await other.WaitForAsync("Error", a => a[0].GetString() == "You are not seated in this room.", since: mark);
            Assert.Equal(["It is not your turn to replace cards.", "The trump card cannot be taken now.", "Cards cannot be played yet.", "You are not seated in this room."],
                other.All("Error", mark).Select(a => a[0].GetString()));

            // From here one seat plays its own cards: each turn it tries a card it does not hold, and an
            // illegal card when it holds one; the table refuses both and the turn stays.
            var judged = players[0];
            // Set before AutoPlay is switched on, so that no turn of the judged seat can be played
            // by the bot strategy in between.
            judged.ManualTurns = true;
            foreach (var p in players) p.AutoPlay = true;
            // This question arrived before AutoPlay was on, so it must be answered by hand or the
            // deal would stand still.
            await asked.ReplaceAsync();
            bool triedIllegal = false;
            int from = judged.Mark;
            // Whether a hand holds an illegal card depends on the deal, so the loop plays turn
            // after turn until one does. After 100 turns without one it gives up, and the
            // assertion below the loop reports it.
            for (int turn = 0; turn < 100 && !triedIllegal; turn++)
            {
                await judged.WaitForAsync("updateGo", a => Int(a[0]) == judged.Seat, since: from, timeout: TimeSpan.FromSeconds(30));
                var hand = judged.Hand;
                var legal = judged.LegalCards();
                mark = judged.Mark;
                // A hand has at most five of the deck's 32 cards, so a card that is not held can
                // be found.
                int notHeld = MusCards.Deck().First(c => !hand.Contains(c));
                await judged.PlayAsync(notHeld);
                Assert.Equal($"You don't hold {MusCards.Name(notHeld)}.", (await judged.WaitForAsync("Error", since: mark))[0].GetString());
                if (hand.Except(legal).ToArray() is [var illegal, ..])
                {
                    await judged.PlayAsync(illegal);
                    // The "You don't hold" error for the first attempt also lies after the mark,
                    // so the filter passes over it and waits for the one about the rules of play.
                    var refused = await judged.WaitForAsync("Error", a => a[0].GetString()!.StartsWith("You ", StringComparison.Ordinal)
                        && !a[0].GetString()!.StartsWith("You don't", StringComparison.Ordinal), since: mark);
                    Assert.Matches("^(You must follow suit: play a|You must beat the best|You have no) ", refused[0].GetString());
                    triedIllegal = true;
                }
                // Nobody's card has been shown since the mark, so both attempts left the table
                // unchanged and the legal cards worked out before them still hold.
                Assert.Empty(judged.All("showHandJustPlayed", mark));
                // Moved on just before the legal card is sent: the wait for the shown card and the
                // next round's wait for the own turn both start here and cannot pick up the turn
                // just used.
                from = judged.Mark;
                await judged.PlayAsync(legal[0]);
                var shown = await judged.WaitForAsync("showHandJustPlayed", since: from);
                Assert.Equal((judged.Seat, legal[0]), (Int(shown[0]), Int(shown[1])));
            }
            Assert.True(triedIllegal, "no turn came with an illegal card in hand");
        }
        finally
        {
            await DisposeAllAsync(players);
        }
    }

    /// <summary>
    /// AutoPlay stays off and the test sends no answer, so the one-second turn timer decides for
    /// the seat each time: it accepts, replaces nothing and plays a card.
    /// </summary>
    [Fact]
    public async Task A_seat_that_does_not_answer_plays_replaces_nothing_and_its_turn_plays_its_weakest_legal_card()
    {
        await using var host = await MusTestHost.StartAsync(fill: 2, turn: 1, think: 0.01);
        await using var p = await MusPlayer.SitDownAsync(host, "sleeper");
        await p.ConnectAsync();
        await p.WaitForAsync("askround");
        int mark = p.Mark;

        var accepted = await p.WaitForAsync("accept", a => Int(a[0]) == p.Seat, since: mark);
        Assert.True(accepted[1].GetBoolean());
        var go = await p.WaitForAsync("updateGo", a => Int(a[0]) == p.Seat, timeout: TimeSpan.FromSeconds(30));
        Assert.Contains(p.All("askreplace"), a => Int(a[0]) == p.Seat);
        // The hand and the legal cards must be read within the second that the turn lasts. Once
        // the timer plays the card, the client removes it from its hand and the expected card
        // could no longer be worked out.
        var hand = p.Hand;
        var legal = p.LegalCards();
        int weakest = legal.MinBy(c => MusRules.Strength(c, MusCards.Suit(p.TrumpCard)));

        var shown = await p.WaitForAsync("showHandJustPlayed", a => Int(a[0]) == p.Seat);
        Assert.Equal(weakest, Int(shown[1]));
        Assert.Contains(weakest, hand);
        Assert.Empty(p.All("Error"));
        Assert.Equal(p.Seat, Int(go[0]));
    }

    [Fact]
    public async Task A_player_who_drops_mid_deal_gets_the_seat_and_hand_back_on_rejoin_and_plays_on()
    {
        await using var host = await MusTestHost.StartAsync(fill: 3, think: 0.05);
        await using var p = await MusPlayer.SitDownAsync(host, "dropper");
        p.AutoPlay = true;
        await p.ConnectAsync();
        // By now the seat has played at least one card, so the connection drops in the middle of a
        // deal and the hand must come back as it stands, not as it was dealt.
        await p.WaitForAsync("showHandJustPlayed", a => Int(a[0]) == p.Seat);
        var hand = p.Hand;
        int mark = p.Mark;
        // Cuts the connections from the server's side. The test sends no new connect or join; it
        // waits for the client to come back by itself.
        host.Host.Services.GetRequiredService<SocketIoServer>().DropAll();

        await p.WaitForAsync("connect", since: mark);
        var back = (await p.WaitForAsync("updateSeats", since: mark))[0];
        Assert.Equal(1, back.GetProperty("gameState").GetInt32());
        var own = back.GetProperty("hands")[p.Seat];
        Assert.Equal(JsonValueKind.Array, own.ValueKind);
        // The first argument is the larger set: the hand sent back may be smaller than the one
        // noted before the drop, but must hold no card that was not in it.
        Assert.Subset(hand.ToHashSet(), Ints(own).ToHashSet());
        foreach (int other in Enumerable.Range(0, 5).Where(s => s != p.Seat))
            Assert.Equal(JsonValueKind.Number, back.GetProperty("hands")[other].ValueKind);
        Assert.Equal(p.TrumpCard, Int((await p.WaitForAsync("trump", since: mark))[0]));
        // the seats that sat the deal out are told again, so the returning table dims them
        var satOut = p.All("accept").Take(p.All("accept").Count - p.All("accept", mark).Count)
            .Where(a => a[1].ValueKind == JsonValueKind.False).Select(a => Int(a[0])).Order().ToArray();
        // The turn is sent after the other table state on a rejoin, so once it is in, the repeated
        // "accept" events can be compared. Both lists are sorted, since only the seats count and
        // not their order.
        await p.WaitForAsync("updateGo", since: mark);
        Assert.Equal(satOut, p.All("accept", mark).Where(a => a[1].ValueKind == JsonValueKind.False).Select(a => Int(a[0])).Order().ToArray());

        await p.WaitForAsync("finish", since: mark, timeout: TimeSpan.FromSeconds(30));
        // With an empty hand at the drop there was nothing left to play in that deal, so a further
        // card is demanded only if some were held.
        if (hand.Length > 0) Assert.Contains(p.All("showHandJustPlayed", mark), a => Int(a[0]) == p.Seat);
        Assert.Empty(p.All("Error"));
        Assert.Equal(2, p.All("connect").Count);
    }

    /// <summary>
    /// The bid of a player who leaves is lost at once as far as the match goes, yet it still ends
    /// in the winner's hands: the bot that takes the seat pays too if it loses, which is why five
    /// bids are paid here and four in a match nobody leaves.
    /// </summary>
    [Fact]
    public async Task Leaving_during_a_match_forfeits_the_bid_and_a_bot_plays_the_seat_on()
    {
        await using var host = await MusTestHost.StartAsync(countdown: 0.5, think: 0.001, pause: 0.01);
        var players = await SeatTogetherAsync(host, "forfeit", 2);
        try
        {
            var (leaver, stayer) = (players[0], players[1]);
            stayer.AutoPlay = true;
            long before = host.Store.BalanceOf(leaver.UserId)!.Value;
            await leaver.WaitForAsync("askround");
            int mark = stayer.Mark;

            await leaver.EmitAsync("unseat", leaver.RoomId, leaver.Seat);
            Assert.Equal([leaver.Seat, 1], (await leaver.WaitForAsync("kick")).Select(Int));
            // The stayer is told of the new occupant through "seat", searched from a mark set
            // before the leaver went, so the events of the first seating do not match.
            var bot = await stayer.WaitForAsync("seat", a => Int(a[0]) == leaver.Seat, since: mark);
            Assert.StartsWith("Bot ", bot[1].GetProperty("username").GetString());
            Assert.False(host.Rooms.IsSeated(leaver.RoomId, leaver.UserId));

            var win = await stayer.WaitForAsync("win", timeout: s_matchWait);
            await stayer.WaitForAsync("status", a => Int(a[0]) == 0);
            Assert.Equal(before - 1000, host.Store.BalanceOf(leaver.UserId));
            var row = Assert.Single(host.Store.History(leaver.UserId));
            Assert.Equal((0, -1000, "mus"), (row.Status, row.Reward, row.Mode));
            // The five seats and the leaver: five pay the winner.
            Assert.Equal(5 * 1000, win[1].GetInt64());
            Assert.Empty(stayer.All("Error"));
        }
        finally
        {
            await DisposeAllAsync(players);
        }
    }

    [Fact]
    public async Task A_forfeit_is_settled_when_the_service_stops_before_the_match_ends()
    {
        // a long turn: the match waits for the stayer when the service stops
        await using var host = await MusTestHost.StartAsync(countdown: 0.5, turn: 60, think: 0.001, pause: 0.01);
        var players = await SeatTogetherAsync(host, "stopped", 2);
        try
        {
            var (leaver, stayer) = (players[0], players[1]);
            // The ids and balances are noted while the service runs, since the checks after the
            // stop go to a newly opened store.
            long leaverId = leaver.UserId, stayerId = stayer.UserId;
            long before = host.Store.BalanceOf(leaverId)!.Value, stayerBefore = host.Store.BalanceOf(stayerId)!.Value;
            await leaver.WaitForAsync("askround");
            await leaver.EmitAsync("unseat", leaver.RoomId, leaver.Seat);
            await leaver.WaitForAsync("kick");

            await host.StopAsync();

            // Opens the data folder again instead of asking the stopped host, so the test sees
            // what was written to disk.
            var store = GatewayHost.OpenStore(host.DataDir);
            Assert.Equal(before - 1000, store.BalanceOf(leaverId));
            var row = Assert.Single(store.History(leaverId));
            Assert.Equal((0, -1000, "mus"), (row.Status, row.Reward, row.Mode));
            // The unfinished match costs the stayer nothing and leaves it no history row; of the
            // two, only the player who left is settled.
            Assert.Equal(stayerBefore, store.BalanceOf(stayerId));
            Assert.Empty(store.History(stayerId));
        }
        finally
        {
            await DisposeAllAsync(players);
        }
    }

    /// <summary>
    /// Three ways for a join to fail: a string that is no token, a token for the intruder's own
    /// silver room used at the owner's table, and the owner's token used with the id of a Big2
    /// room. The long countdown keeps the match from starting, so bots taking seats cannot disturb
    /// the checks on seats.
    /// </summary>
    [Theory]
    [InlineData("token", false, "Your game session is not valid. Please sign in again.")]
    [InlineData("other", false, "You have no seat in this room. Please choose a room in the lobby.")]
    [InlineData("own", true, "This room does not exist. Please choose a room in the lobby.")]
    public async Task A_join_without_a_valid_token_and_a_muushig_seat_answers_error_and_seats_no_one(string token, bool big2Room, string message)
    {
        await using var host = await MusTestHost.StartAsync(countdown: 30);
        await using var owner = await MusPlayer.SitDownAsync(host, "owner");
        await owner.ConnectAsync();
        await owner.WaitForAsync("updateSeats");
        await using var intruder = await MusPlayer.SitDownAsync(host, "intruder", "silver");
        var big2 = host.Rooms.PickOrOpen(Games.Big2, "bronze", 1000);
        intruder.GameToken = token switch
        {
            "token" => "token",
            "other" => intruder.GameToken,
            _ => owner.GameToken,
        };

        await intruder.ConnectAsync(big2Room ? big2.Id : owner.RoomId);

        // The code 1 takes the client back from the table.
        var error = await intruder.WaitForAsync("Error");
        Assert.Equal((message, 1), (error[0].GetString(), Int(error[1])));
        // Sent after the refused join to show that the connection belongs to no table: the answer
        // is about joining, not about the turn or the card.
        await intruder.PlayAsync(20);
        await intruder.WaitForAsync("Error", a => a[0].GetString() == "Join a room first.");
        Assert.Empty(intruder.All("updateSeats"));
        Assert.Empty(owner.All("seat"));
        var seats = JsonSerializer.SerializeToElement(host.Rooms.Describe(host.Rooms.Find(owner.RoomId)!), TavrenWeb.Model.WebJson.Options).GetProperty("usersSeated");
        // An occupied seat is a JSON object, so exactly one object means that the owner is still
        // alone at the table.
        Assert.Single(seats.EnumerateArray(), s => s.ValueKind == JsonValueKind.Object);
    }
    [Fact]
    public async Task A_join_that_lands_as_the_table_closes_answers_error_with_code_1()
    {
        await using var host = await MusTestHost.StartAsync(countdown: 30);
        await using var p = await MusPlayer.SitDownAsync(host, "late");
        // The room is still in the lobby's registry and seats the player, but its table has closed.
        var server = host.Host.Services.GetRequiredService<MusServer>();
        // Connecting and joining are separate here so that the table can be closed between them,
        // which gives the late join a fixed order instead of a race.
        await p.ConnectAsync(join: false);
        server.OpenTable(p.RoomId)!.Close();

        await p.JoinAsync();

        // The code 1 takes the client back from the table it cannot sit at.
        var error = await p.WaitForAsync("Error", a => a[0].GetString() == "This room is closed. Please choose a room again.");
        Assert.Equal(2, error.Length);
        Assert.Equal(1, Int(error[1]));
        Assert.Empty(p.All("updateSeats"));
    }
    [Fact]
    public async Task A_match_begins_with_the_whole_table_sent_so_the_first_ask_round_counts_the_bots_that_sat_down()
    {
        await using var host = await MusTestHost.StartAsync(countdown: 0.5, turn: 30);
        await using var p = await MusPlayer.SitDownAsync(host, "counted");
        await p.ConnectAsync();
        Assert.Equal(1, Seated((await p.WaitForAsync("updateSeats"))[0]));

        // The client offers "Leave" from the seats of its last full refresh: that one must hold the bots.
        await p.WaitForAsync("askround");
        // A copy of the events so far, because more may arrive while the indexes below are worked
        // out.
        var events = p.Events.ToList();
        int ask = events.FindIndex(e => e.Name == "askround");
        // Searches backwards from the ask round: with "updateSeats" at 0 and 7 and "askround" at
        // 12 it gives 7, the last refresh the client had when it was asked.
        int refresh = events.FindLastIndex(ask, e => e.Name == "updateSeats");
        var room = events[refresh].Args[0];
        Assert.Equal((5, 1), (Seated(room), room.GetProperty("gameState").GetInt32()));
        Assert.All(room.GetProperty("points").EnumerateArray(), pt => Assert.Equal(15, pt.GetInt32()));
    }

    /// <summary>
    /// Counts a seat only if it is an object with a username that is not empty, so null seats and
    /// blank entries are left out.
    /// </summary>
    private static int Seated(JsonElement room) =>
        room.GetProperty("usersSeated").EnumerateArray().Count(s => s.ValueKind == JsonValueKind.Object && s.GetProperty("username").GetString() is { Length: > 0 });
}
