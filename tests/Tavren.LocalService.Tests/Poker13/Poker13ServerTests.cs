using Molvane.Net;
using Tavren.LocalService.Poker13;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.Tests.TcpGateway;
using Tavren.Net.Message.Poker13;
using Gw = Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.Poker13;

/// <summary>The Poker13 server over real sockets: login, room entry, a whole game, refusals, timers, leaving and drops.</summary>
public class Poker13ServerTests
{
    [Fact]
    public async Task Four_players_play_a_game_to_its_settlement_and_the_money_at_the_table_is_unchanged()
    {
        await using var host = await Poker13TestHost.StartAsync();
        var players = new List<Poker13TestClient>();
        for (int i = 0; i < 4; i++) players.Add(await host.SitDownAsync(autoPlay: true, ready: false));
        try
        {
            Poker13TestHost.Ready([.. players]);
            Assert.Equal([0, 1, 2, 3], players.Select(p => p.Seat));
            var results = await Task.WhenAll(players.Select(p => p.WaitFor<ResGameResult>()));

            foreach (var p in players)
            {
                var start = p.All<ResGameStart>()[0];
                Assert.Equal(1, start.round);
                Assert.Equal(new byte[] { 0, 1, 2, 3 }, start.seats);
                // The deal shows only the seat's own cards; the others are card backs.
                var deal = p.All<ResDealingCards>()[0].cards;
                Assert.Equal(52, deal.Length);
                for (int k = 0; k < 52; k++) Assert.Equal(k % 4 == p.Seat, deal[k] != 0);
                foreach (var update in p.All<ResUpdateCards>())
                {
                    int offset = 0;
                    for (int s = 0; s < 4; s++)
                    {
                        var cards = update.cards.Skip(offset).Take(update.counts[s]);
                        Assert.True(s == p.Seat ? cards.All(c => c != 0) : cards.All(c => c == 0));
                        offset += update.counts[s];
                    }
                }
                Assert.DoesNotContain(p.All<ResRegisterCards>(), r => r.result != Poker13Rules.Accepted);
            }
            // The holder of the three of clubs opened with it.
            var first = players[0].All<ResRegisterCards>()[0];
            Assert.Equal(players[0].All<ResGameStart>()[0].boss, first.seatno);
            Assert.Contains((byte)Poker13CardOrder.ThreeOfClubs, first.cards);

            var result = results[0];
            Assert.All(results, r => Assert.Equal(result.winmoney, r.winmoney));
            int winner = Array.IndexOf(result.iswinner, (byte)1);
            Assert.Equal(1, result.iswinner.Count(w => w == 1));
            var left = players[0].All<ResUpdateCards>()[^1].counts;
            for (int s = 0; s < 4; s++)
            {
                if (s != winner) Assert.Equal((1000L * left[s] + 12) / 13, result.winmoney[s]);
            }
            Assert.Equal(result.winmoney.Where((_, s) => s != winner).Sum(), result.winmoney[winner]);

            long[] balances = players.Select(p => (long)host.Store.GetUser(p.UserId)!.Balance).ToArray();
            Assert.Equal(4 * 100_000L, balances.Sum());
            Assert.Equal(balances.Select(b => b.ToString(System.Globalization.CultureInfo.InvariantCulture)), result.gamemoney);
            for (int s = 0; s < 4; s++) Assert.Equal(s == winner ? result.winmoney[s] : -result.winmoney[s], result.score[s]);

            var history = players.Select(p => host.Store.History(p.UserId).Single()).ToArray();
            Assert.All(history, h => Assert.Equal(Games.Poker13, h.Mode));
            Assert.Equal(0, history.Sum(h => h.Reward));
            var moves = host.Store.CardHistory(history[0].GameId, 1);
            Assert.Equal(52 - left.Sum(c => c), moves.Sum(m => m.Putcards.Length));

            // The game's record: each seat's dealt hand is what that player saw dealt, every move
            // is the one deal's, the winner and the money are the result's.
            var record = GameRecords.Read(host.Store, Games.Poker13, history[0].GameId, 1)!;
            var kept = Assert.Single(record.deals!);
            foreach (var p in players)
            {
                Assert.Equal(host.Store.GetUser(p.UserId)!.Username, record.seats![p.Seat]);
                Assert.Equal(p.All<ResDealingCards>()[0].cards.Where(c => c != 0).Select(c => (int)c).Order(), kept.hands![p.Seat].Order());
            }
            Assert.Equal(moves.Count, kept.moves);
            Assert.Equal(winner, record.winner);
            Assert.Equal(result.score.Select(v => (long)v), record.money!);

            // The room is reset and the next game of the match follows.
            await Task.WhenAll(players.Select(p => p.WaitFor<ResRoomReset>()));
            Assert.Equal(2, (await players[0].WaitFor<ResGameStart>(skip: 1)).round);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task A_lone_player_is_joined_by_bots_once_ready_and_the_seat_list_stays_compact()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var p = await host.SitDownAsync(channel: 1001, bid: 0, autoPlay: true);
        var start = await p.WaitFor<ResGameStart>();
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, start.seats);
        var data = p.All<ResPlayerData>();
        Assert.Contains(data, d => d.seat == 0 && d.ready == 1);
        // Repeats are kept in this comparison, so a bot announced twice would fail it just as a
        // missing or misplaced one would.
        Assert.Equal([1, 2, 3], data.Where(d => d.name.StartsWith("Bot ", StringComparison.Ordinal)).Select(d => (int)d.seat).Order());
        await p.WaitFor<ResGameResult>();
        // Money at a free table does not move.
        Assert.Equal(100_000, host.Store.GetUser(p.UserId)!.Balance);
    }

    [Fact]
    public async Task The_first_turn_waits_for_the_deal_to_be_laid_out()
    {
        // The hold after the deal is set to 1.5 seconds and checked against 1.2, which leaves 0.3
        // seconds for uneven delivery of the two messages.
        await using var host = await Poker13TestHost.StartAsync(deal: 1.5);
        using var p = await host.SitDownAsync(channel: 1001, bid: 0, autoPlay: true);
        var turn = await p.WaitFor<ResRegisterTurn>();
        var deal = p.All<ResDealingCards>()[0];
        // Socket delays can only shorten the gap seen here, never lengthen it past the hold.
        Assert.True(p.Between(deal, turn) >= TimeSpan.FromSeconds(1.2), $"the first turn came {p.Between(deal, turn)} after the deal");
        // Position in the received list stands for order of arrival, which shows that no card was
        // played before the first turn was announced.
        var messages = p.Messages;
        Assert.DoesNotContain(p.All<ResRegisterCards>(), r => Array.IndexOf(messages, r) < Array.IndexOf(messages, turn));
    }

    [Fact]
    public async Task A_match_is_four_games_dawn_to_evening_then_the_next_match_starts_from_dawn_led_by_the_last_winner()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var p = await host.SitDownAsync(channel: 1001, bid: 0, autoPlay: true);
        // The fifth start lies beyond four complete games, hence the longer wait than for a single
        // message.
        var fifth = await p.WaitFor<ResGameStart>(skip: 4, wait: TimeSpan.FromSeconds(60));
        var starts = p.All<ResGameStart>().Take(5).ToArray();
        Assert.Equal([1, 2, 3, 4, 1], starts.Select(s => s.round));
        var results = p.All<ResGameResult>();
        // The loop runs to g = 4, the first game of the second match, so the lead has to pass to
        // the last winner across the match boundary too.
        for (int g = 1; g < 5; g++)
        {
            Assert.Equal(Array.IndexOf(results[g - 1].iswinner, (byte)1), starts[g].boss);
        }
        Assert.Equal(4, p.All<ResRoomReset>().Length);
        Assert.Same(starts[4], fifth);
    }

    /// <summary>
    /// UsedTicket is a real ticket redeemed before the login, and NoSuchUser is a real ticket for
    /// an id that has no account.
    /// </summary>
    public enum LoginCase { UnknownTicket, UsedTicket, NoSuchUser, AlreadyIn }

    [Theory]
    [InlineData(LoginCase.UnknownTicket, 1)]
    [InlineData(LoginCase.UsedTicket, 1)]
    [InlineData(LoginCase.NoSuchUser, 2)]
    [InlineData(LoginCase.AlreadyIn, 3)]
    public async Task A_login_is_answered_by_what_its_ticket_is_worth(LoginCase which, byte expected)
    {
        await using var host = await Poker13TestHost.StartAsync();
        long user = host.NewUser();
        // This connection keeps the user logged in during all four cases. A spent ticket still
        // yields 1 and not 3, so the ticket is judged before the question of who is already in.
        using var first = await host.LoginAsync(user);
        // UsedTicket and AlreadyIn both take the default arm; only the redemption below tells them
        // apart.
        string ticket = which switch
        {
            LoginCase.UnknownTicket => "not-a-ticket",
            LoginCase.NoSuchUser => host.Tickets.Issue(987_654),
            _ => host.Tickets.Issue(user),
        };
        if (which == LoginCase.UsedTicket) Assert.True(host.Tickets.TryRedeem(ticket, out _));

        using var second = new Poker13TestClient(user);
        await second.ConnectAsync(host.Port);
        second.SendMessage(new ReqClientLogin { sessionid = ticket });
        Assert.Equal(expected, (await second.WaitFor<ResClientLogin>()).result);

        // A connection that logged in cannot log in again as anyone.
        first.SendMessage(new ReqClientLogin { sessionid = host.Tickets.Issue(host.NewUser()) });
        // The ticket belongs to a brand new user, so the 3 comes from the connection being logged
        // in already, not from the user. skip: 1 passes over the answer to its first login.
        Assert.Equal(3, (await first.WaitFor<ResClientLogin>(skip: 1)).result);
    }

    /// <summary>
    /// Channel and stake must match as a pair: 1002 with 500 is refused with the same code as an
    /// unknown channel, and an id that is not a number gets an answer instead of a dropped
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("1002", 1000, 0)]
    [InlineData("9999", 1000, 1)]
    [InlineData("1002", 500, 1)]
    [InlineData("gold", 1000, 1)]
    [InlineData("", 0, 1)]
    public async Task A_room_entry_names_a_channel_and_its_stake(string roomId, int betting, byte code)
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var p = await host.LoginAsync();
        p.SendMessage(new ReqRoomEnter { roomid = roomId, betting = betting });
        var enter = await p.WaitFor<ResRoomEnter>();
        Assert.Equal(code, enter.code);
        if (code == 0)
        {
            // The host is fresh and has no other player, so the first entry gets seat 0.
            Assert.Equal((1002L, 0, 1000L), (enter.roomid, enter.seatno, enter.betting));
            Assert.Equal(0, (await p.WaitFor<ResPlayerData>()).seat);
        }
    }

    [Fact]
    public async Task A_channel_whose_tables_are_all_taken_refuses_as_full_and_entry_before_login_closes_the_connection()
    {
        // With a single table the channel has four seats, which the loop below fills; ready: false
        // keeps a game from starting meanwhile.
        await using var host = await Poker13TestHost.StartAsync(tables: 1);
        var seated = new List<Poker13TestClient>();
        for (int i = 0; i < 4; i++) seated.Add(await host.SitDownAsync(ready: false));
        using var fifth = await host.LoginAsync();
        fifth.SendMessage(new ReqRoomEnter { roomid = "1002", betting = 1000 });
        // Code 2 means full, distinct from the 1 given for a wrong channel or stake; this request
        // names a valid pair.
        Assert.Equal(2, (await fifth.WaitFor<ResRoomEnter>()).code);

        using var stranger = new Poker13TestClient(0);
        await stranger.ConnectAsync(host.Port);
        stranger.SendMessage(new ReqRoomEnter { roomid = "1002", betting = 1000 });
        // Here the closed connection is the answer. WaitAsync throws when the time runs out, so a
        // server that kept the stranger connected would fail the test.
        await stranger.Gone.Task.WaitAsync(Poker13TestClient.Wait);
        foreach (var p in seated) p.Dispose();
    }

    [Fact]
    public async Task Refused_plays_are_answered_to_the_sender_only_with_their_codes_and_change_nothing()
    {
        // One deterministic deal: the tester is seat 0 and a second player answers its turns.
        await using var host = await Poker13TestHost.StartAsync(turn: 30, seed: 5);
        using var tester = await host.SitDownAsync(ready: false);
        using var other = await host.SitDownAsync(autoPlay: true, ready: false);
        Poker13TestHost.Ready(tester, other);
        var seen = new HashSet<byte>();
        int turnsSeen = 0;
        while (seen.Count < 3 || !seen.Contains(0))
        {
            var turn = await tester.WaitFor<ResRegisterTurn>(t => t.seat == tester.Seat, skip: turnsSeen++);
            int[] hand = tester.Hand;
            int[] table = tester.TableCards;
            int answers = tester.All<ResRegisterCards>().Length;
            async Task<byte> Try(int[] cards)
            {
                tester.SendMessage(new ReqRegisterCards { cards = cards.Select(c => (byte)c).ToArray() });
                var answer = await tester.WaitFor<ResRegisterCards>(skip: answers++);
                Assert.Equal(tester.Seat, answer.seatno);
                return answer.result;
            }

            int notHeld = Enumerable.Range(1, 52).First(v => !hand.Contains(v) && !table.Contains(v));
            Assert.Equal(3, await Try([notHeld]));
            seen.Add(3);
            int[] ranks = hand.Select(v => (v - 1) % 13).ToArray();
            int odd = Array.FindIndex(hand, v => (v - 1) % 13 != ranks[0]);
            if (odd > 0) Assert.Equal(3, await Try([hand[0], hand[odd]]));
            if (turn.bundleInfo == 0)
            {
                Assert.Equal(2, await Try(table));
                seen.Add(2);
                Big2Hand onTable = Poker13Rules.Classify(table)!.Value;
                int[] lower = hand.Where(v => table.Length != 1 || !Poker13Rules.Classify([v])!.Value.Beats(onTable)).Take(1).ToArray();
                if (lower.Length == 1)
                {
                    Assert.Equal(0, await Try(lower));
                    seen.Add(0);
                }
                Assert.Equal(hand, tester.Hand);
                tester.SendMessage(new ReqPassCard());
            }
            else
            {
                // Leading: play the lowest card (it holds the three of clubs when it opens the game).
                tester.SendMessage(new ReqRegisterCards { cards = [(byte)hand.OrderBy(Poker13CardOrder.Instance.Place).First()] });
            }
            Assert.True(turnsSeen < 40, "no turn showed every refusal");
        }
        Assert.DoesNotContain(other.All<ResRegisterCards>(), r => r.result != Poker13Rules.Accepted);
    }

    [Fact]
    public async Task Out_of_turn_plays_and_passes_are_ignored()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 30, think: 0.5);
        using var a = await host.SitDownAsync(ready: false);
        using var b = await host.SitDownAsync(ready: false);
        Poker13TestHost.Ready(a, b);
        // The bots play on until one of the two players is to move; that player does nothing, so the turn stays.
        var turn = await a.WaitFor<ResRegisterTurn>(t => t.seat == a.Seat || t.seat == b.Seat);
        var idle = turn.seat == a.Seat ? b : a;
        int[] hand = idle.Hand;
        idle.SendMessage(new ReqRegisterCards { cards = [(byte)hand[0]] });
        idle.SendMessage(new ReqPassCard());
        idle.SendMessage(new ReqRoomData());
        var room = await idle.WaitFor<ResRoomData>();
        Assert.Equal((1002L, 1000L, (byte)4, (byte)4), (room.roomid, room.betting, room.players, room.seats));
        Assert.DoesNotContain(idle.All<ResRegisterCards>(), r => r.seatno == idle.Seat);
        Assert.DoesNotContain(idle.All<ResPassCard>(), r => r.seat == idle.Seat);
        Assert.Equal(hand, idle.Hand);
    }

    [Fact]
    public async Task A_turn_that_times_out_leads_the_lowest_card_or_passes()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 0.3);
        using var p = await host.SitDownAsync(channel: 1001, bid: 0);
        for (int n = 0; n < 3; n++)
        {
            var turn = await p.WaitFor<ResRegisterTurn>(t => t.seat == p.Seat, skip: n);
            // The limit of 0.3 is announced as 1, not cut down to 0.
            Assert.Equal(1, turn.timeout);
            // The hand has to be read before the timer acts, since the card it plays is then
            // removed.
            int[] hand = p.Hand;
            int before = p.Messages.Length;
            if (turn.bundleInfo == 1)
            {
                // skip is the number of this seat's plays so far, so the wait ends only with the
                // play made for the current turn.
                var play = await p.WaitFor<ResRegisterCards>(r => r.seatno == p.Seat, skip: p.All<ResRegisterCards>().Count(r => r.seatno == p.Seat));
                // Lowest goes by climbing place and not by value: 3S has value 42 but place 3,
                // while 2C has value 2 but place 48.
                Assert.Equal([(byte)hand.OrderBy(Poker13CardOrder.Instance.Place).First()], play.cards);
                Assert.Equal("Single", play.bundleString);
                Assert.Equal("play", play.soundString);
            }
            else
            {
                await p.WaitFor<ResPassCard>(r => r.seat == p.Seat, skip: p.All<ResPassCard>().Count(r => r.seat == p.Seat));
            }
            Assert.True(p.Messages.Length > before);
        }
    }

    [Fact]
    public async Task Leaving_during_a_game_is_reserved_can_be_cancelled_and_is_carried_out_after_the_game()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var leaver = await host.SitDownAsync(autoPlay: true, ready: false);
        using var stayer = await host.SitDownAsync(autoPlay: true, ready: false);
        Poker13TestHost.Ready(leaver, stayer);
        await leaver.WaitFor<ResGameStart>();
        leaver.SendMessage(new ReqRoomOut());
        leaver.SendMessage(new ReqRoomOut());
        leaver.SendMessage(new ReqRoomOut());
        var notices = new List<byte>();
        for (int i = 0; i < 3; i++) notices.Add((await stayer.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat, skip: i)).flag);
        Assert.Equal([1, 2, 1], notices);

        await leaver.WaitFor<ResGameResult>();
        var gone = await stayer.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat && r.flag == 0);
        await leaver.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat && r.flag == 0);
        // The reset came first, then the seat was given up, then the next game with a bot in it.
        var order = stayer.Messages.ToList();
        Assert.True(order.IndexOf(stayer.All<ResRoomReset>()[0]) < order.IndexOf(gone));
        await stayer.WaitFor<ResGameStart>(skip: 1);
        Assert.Contains(stayer.All<ResPlayerData>(), d => d.seat == leaver.Seat && d.name.StartsWith("Bot ", StringComparison.Ordinal));
        Assert.Single(leaver.All<ResGameStart>());
    }

    [Fact]
    public async Task A_leave_reserved_after_a_move_cancels_the_move_and_the_player_leaves_after_the_game()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var leaver = await host.SitDownAsync(autoPlay: true, ready: false);
        using var stayer = await host.SitDownAsync(autoPlay: true, ready: false);
        Poker13TestHost.Ready(leaver, stayer);
        await leaver.WaitFor<ResGameStart>();
        leaver.SendMessage(new ReqRoomMove());
        Assert.Equal(1, (await stayer.WaitFor<ResRoomMove>(r => r.seat == leaver.Seat)).flag);
        leaver.SendMessage(new ReqRoomOut());
        // the move is called off before the leave is reserved, and a move asked for now is not taken
        Assert.Equal(2, (await stayer.WaitFor<ResRoomMove>(r => r.seat == leaver.Seat, skip: 1)).flag);
        Assert.Equal(1, (await stayer.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat)).flag);
        leaver.SendMessage(new ReqRoomMove());
        Assert.Equal(2, (await leaver.WaitFor<ResRoomMove>(r => r.seat == leaver.Seat, skip: 2)).flag);

        await leaver.WaitFor<ResGameResult>();
        await leaver.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat && r.flag == 0);
        await stayer.WaitFor<ResGameStart>(skip: 1);
        Assert.DoesNotContain(leaver.All<ResRoomMove>(), m => m.flag == 0);
        Assert.Single(leaver.All<ResRoomEnter>());
        Assert.Single(leaver.All<ResGameStart>());
    }

    [Fact]
    public async Task Leaving_a_waiting_table_is_done_at_once_and_moving_seats_the_player_at_another_table()
    {
        await using var host = await Poker13TestHost.StartAsync();
        // With ready: false no game is running, which is the condition for a leave to take effect
        // at once instead of being reserved.
        using var mover = await host.SitDownAsync(ready: false);
        using var leaver = await host.SitDownAsync(ready: false);
        leaver.SendMessage(new ReqRoomOut());
        Assert.Equal(0, (await mover.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat)).flag);
        Assert.Equal(0, (await leaver.WaitFor<ResRoomOut>(r => r.seat == leaver.Seat)).flag);

        mover.SendMessage(new ReqRoomMove());
        // A move is answered twice, first by ResRoomMove and then by a new ResRoomEnter; skip: 1
        // passes over the entry made when the player first sat down.
        Assert.Equal(0, (await mover.WaitFor<ResRoomMove>()).flag);
        var again = await mover.WaitFor<ResRoomEnter>(skip: 1);
        Assert.Equal((0, 1002L), (again.code, again.roomid));
    }

    [Fact]
    public async Task A_room_entry_sent_right_behind_a_move_never_seats_the_player_at_two_tables()
    {
        await using var host = await Poker13TestHost.StartAsync();
        var channels = (Tavren.LocalService.Poker13Channels)host.Gateway.Host.Services.GetService(typeof(Tavren.LocalService.Poker13Channels))!;
        using var stayer = await host.SitDownAsync(ready: false);
        using var hopper = await host.SitDownAsync(ready: false);
        // No answer is awaited between the requests, so an entry can arrive while the move before
        // it is still being carried out.
        for (int i = 0; i < 10; i++)
        {
            hopper.SendMessage(new ReqRoomMove());
            hopper.SendMessage(new ReqRoomEnter { roomid = "1002", betting = 1000 });
        }
        // Once the moves and entries are through, the two players hold two seats, and leaving
        // frees the hopper's only one.
        await Until(() => channels.PlayingUsers(1002) == 2 && hopper.Seat >= 0 && hopper.All<ResRoomEnter>().Length >= 2);
        // A count of two can also be true for a moment between two moves. The pause and second
        // check make sure that it holds.
        await Task.Delay(300);
        await Until(() => channels.PlayingUsers(1002) == 2);
        hopper.SendMessage(new ReqRoomOut());
        // If the hopper still held a seat at a second table, one leave would not bring the count
        // down to one.
        await Until(() => channels.PlayingUsers(1002) == 1);
    }

    /// <summary>
    /// Polls every 10 ms, because the seat count is read from the server object and no message
    /// announces that it has settled. The condition is tested before the clock, so one that already
    /// holds never fails.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(until.Elapsed < Poker13TestClient.Wait, "the table never settled");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_dropped_player_is_played_by_the_timer_to_the_end_of_the_game_and_may_come_back_after()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 0.2);
        var dropper = await host.SitDownAsync(autoPlay: true, ready: false);
        using var stayer = await host.SitDownAsync(autoPlay: true, ready: false);
        Poker13TestHost.Ready(dropper, stayer);
        await dropper.WaitFor<ResDealingCards>();
        int seat = dropper.Seat;
        dropper.Dispose();

        // While its game runs the seat is still the player's: logging in again is refused.
        using (await host.LoginAsync(dropper.UserId, expect: 3))
        {
        }
        int movesBefore = stayer.All<ResRegisterCards>().Length + stayer.All<ResPassCard>().Length;
        await stayer.WaitFor<ResGameResult>();
        Assert.True(stayer.All<ResRegisterCards>().Count(r => r.seatno == seat) + stayer.All<ResPassCard>().Count(r => r.seat == seat) > 0);
        Assert.True(stayer.All<ResRegisterCards>().Length + stayer.All<ResPassCard>().Length > movesBefore);
        await stayer.WaitFor<ResRoomOut>(r => r.seat == seat && r.flag == 0);
        using var back = await host.LoginAsync(dropper.UserId);
        Assert.Single(host.Store.History(dropper.UserId));
    }

    [Fact]
    public async Task A_frame_that_does_not_decode_closes_that_connection_only()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 0.2);
        using var player = await host.SitDownAsync(autoPlay: true, ready: false);
        using var broken = await host.SitDownAsync(autoPlay: true, ready: false);
        Poker13TestHost.Ready(player, broken);
        await broken.WaitFor<ResGameStart>();
        // A card list that says it holds 1000 cards in a frame of ten bytes.
        broken.SendRaw(Convert.FromHexString("0A0000000D00E8030000"));
        await broken.Gone.Task.WaitAsync(Poker13TestClient.Wait);
        await player.WaitFor<ResGameResult>();
        Assert.Equal(NetState.Connected, player.ConnectStatus());
    }

    [Fact]
    public async Task Emotion_sounds_reach_every_seat()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var a = await host.SitDownAsync(ready: false);
        using var b = await host.SitDownAsync(ready: false);
        a.SendMessage(new ReqEmotionSound { avatar = 4, number = 7 });
        // The sender is checked as well, because it receives its own emotion back.
        foreach (var p in new[] { a, b })
        {
            var sound = await p.WaitFor<ResEmotionSound>();
            Assert.Equal((4, 7), (sound.avatar, sound.number));
        }
    }

    [Fact]
    public async Task An_emotion_flood_reaches_the_other_seats_only_at_the_emotion_rate_and_the_table_goes_on()
    {
        await using var host = await Poker13TestHost.StartAsync();
        using var flooder = await host.SitDownAsync(ready: false);
        using var other = await host.SitDownAsync(ready: false);
        // Started before the first message, so the measured time covers the entire flood and the
        // allowance computed from it is not too small.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 2000; i++) flooder.SendMessage(new ReqEmotionSound { avatar = 1, number = (byte)i });
        // The flood is over when the server answers a request sent after it.
        flooder.SendMessage(new ReqRoomData());
        await flooder.WaitFor<ResRoomData>();
        // Avatar 2 tells this emotion from the flood. That it gets through shows the limit is kept
        // per player, so one sender cannot use up another's allowance.
        other.SendMessage(new ReqEmotionSound { avatar = 2, number = 9 });
        await flooder.WaitFor<ResEmotionSound>(s => s.avatar == 2);
        double seconds = clock.Elapsed.TotalSeconds;

        var passed = other.All<ResEmotionSound>().Count(s => s.avatar == 1);
        // The lower bound is the full burst. The upper one adds what the rate permits in the
        // elapsed time, rounded up, plus one to spare at the edge.
        Assert.InRange(passed, Poker13Player.EmotionBurst, Poker13Player.EmotionBurst + (int)Math.Ceiling(seconds * Poker13Player.EmotionRate) + 1);
        Assert.Equal(NetState.Connected, flooder.ConnectStatus());
        Assert.Equal(NetState.Connected, other.ConnectStatus());
    }

    [Fact]
    public async Task The_gateways_hoola_selection_sends_the_player_here_with_a_ticket_this_server_takes()
    {
        await using var host = await Poker13TestHost.StartAsync();
        await host.Gateway.RegisterAsync("tcpplayer", "tcpplayer@example.com");
        using var gateway = TcpGatewayTestClient.Open(host.Gateway.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port);
        gateway.Send(new Gw.ReqClientLogin { loginid = "tcpplayer", loginpwd = PasswordHasher.Digest(GatewayHost.Password) });
        Assert.Equal(0, gateway.Next<Gw.ResClientLogin>().result);
        // The two user updates that follow a login are taken off the connection before the game is
        // selected.
        gateway.Next<Gw.ResUpdateUserData>();
        gateway.Next<Gw.ResUpdateUserMoney>();
        gateway.Send(new Gw.ReqSelectGame { gameid = "hoola" });
        var selected = gateway.Next<Gw.ResSelectGame>();
        Assert.Equal(("127.0.0.1", host.Port), (selected.serverip, selected.serverport));
        // Four channel rows follow the selection; Single fails if the gold one is missing or
        // appears twice.
        var gold = Enumerable.Range(0, 4).Select(_ => gateway.Next<Gw.ResChannelData>()).Single(c => c.type == "gold");
        Assert.Equal(0, gold.num_playing_users);

        using var player = new Poker13TestClient(0);
        await player.ConnectAsync(selected.serverport);
        player.SendMessage(new ReqClientLogin { sessionid = selected.sessionid });
        Assert.Equal(0, (await player.WaitFor<ResClientLogin>()).result);
        // The channel row supplies both halves of the room entry, so the gateway's uuid and bid
        // have to agree with the channel and stake this server accepts.
        player.SendMessage(new ReqRoomEnter { roomid = gold.uuid, betting = gold.bid });
        var enter = await player.WaitFor<ResRoomEnter>();
        Assert.Equal((0, gold.bid), (enter.code, (int)enter.betting));

        // The gateway's channel list counts the player seated here.
        gateway.Send(new Gw.ReqSelectGame { gameid = "hoola" });
        gateway.Next<Gw.ResSelectGame>();
        // The same row showed 0 before the entry, so 1 proves that the gateway reads the live seat
        // count.
        Assert.Equal(1, Enumerable.Range(0, 4).Select(_ => gateway.Next<Gw.ResChannelData>()).Single(c => c.type == "gold").num_playing_users);
    }
}
