/*
 * Drives a PokerRoom through direct calls and checks two outcomes: the state left in the model and
 * the events put on the Poker13 hub. The constructor builds the headless world, hooks a recorder
 * onto the hub and makes the room the current one; the recorder needs the world's host, so the
 * world comes first. Dispatched events wait in a queue, so tests read them with Take, which runs
 * frames until the queue is empty and then clears the record. Seat and StartWith prepare the
 * table, and a test that wants just the events of its own later calls discards the earlier ones
 * first.
 */
using Tavren.Event;
using Tavren.Module.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// The room model: seat rotation, seating, the game start and the deal, card updates, results,
/// leave and room-change notices, errors, and the messages that do not fit the model.
/// </summary>
public class PokerRoomTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly PokerEvents m_events;
    /// <summary>
    /// The local player sits at seat 1 unless a test overwrites iMySeatNo. Notices for this seat
    /// take a different path from those for other seats, so the seat numbers used in the tests
    /// depend on it.
    /// </summary>
    private readonly PokerRoom m_room = new(1000, "room-7") { iMySeatNo = 1 };

    public PokerRoomTests()
    {
        // Subscribing comes before any call on the room, so that the record holds the events of a
        // test from its first call on.
        m_events = new PokerEvents(m_world.Host);
        GlobalPK.Instance.gameRoom = m_room;
    }

    public void Dispose() => m_world.Dispose();

    private void Seat(params int[] seats)
    {
        // Values derive from the seat number so that mixed-up seats show: seat 3 becomes "p3" with
        // avatar 4, money 5003 and score 30. The last argument, 0, leaves the player not ready.
        // Each call also queues a seat-data event.
        foreach (var s in seats) m_room.setPlayerSeat(s, "p" + s, s + 1, 5000 + s, 10 * s, 0);
    }

    private void StartWith(params int[] seats)
    {
        Seat(seats);
        // The game starts as round 2 with the first listed seat as boss. The order of the seats
        // given here is the order in which cards are dealt later.
        m_room.startGame(2, seats.Select(s => (byte)s).ToArray(), seats[0]);
        // Drops the seating and start events, so a test's next Take holds what its own calls
        // published.
        m_events.Take();
    }

    /// <summary>
    /// The view is the distance from the local seat counted around four seats: with the local seat
    /// at 3, seat 0 is at (0 - 3 + 4) % 4 = 1. A negative local seat counts as seat 0. The -3 case
    /// tells this from plain wrapping, which would put seat 0 at view 3.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 0 })]
    [InlineData(2, new[] { 2, 3, 0, 1 })]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(-1, new[] { 0, 1, 2, 3 })]
    [InlineData(-3, new[] { 0, 1, 2, 3 })]
    public void View_positions_put_the_local_seat_at_the_bottom_and_follow_the_seats(int mySeat, int[] viewOfSeat)
    {
        m_room.iMySeatNo = mySeat;
        Assert.Equal(viewOfSeat, Enumerable.Range(0, 4).Select(m_room.getViewSeatNo));
    }

    [Fact]
    public void Init_and_seating_publish_the_ready_then_waiting_states_with_the_signed_in_player()
    {
        var me = Global.Instance;
        me.Nickname = "Bold";
        me.AvataNo = 6;
        me.GameMoney = 4_294_967_296L + 7000; // truncated to its low 32 bits
        // A score other than zero makes the reset visible that the assertion on iMyScore below
        // expects.
        m_room.iMyScore = 40;
        m_room.init(null);
        m_room.seatOnTable();

        var events = m_events.Take();
        // init publishes the first state; seatOnTable publishes the seat data before the seated
        // state, so a listener to the latter finds the seat already filled.
        Assert.Equal([GameEvent.ROOM_STATE_READY, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_STATE_SEAT], events.Select(e => e.EVENT));
        // DataArr holds boxed values and unboxing needs the exact type, so the type is part of
        // what listeners rely on.
        Assert.Equal(1, Assert.IsType<int>(events[1].DataArr["seatno"]));
        var seat = m_room.getSeatData(1)!;
        Assert.Equal(("Bold", 6, 7000, 0, false, 1), (seat.name, seat.avatar, seat.money, seat.score, seat.isReadayPlay, seat.seatno));
        Assert.Equal(0, m_room.iMyScore);
        Assert.True(m_room.bIsInited);
    }

    [Fact]
    public void Player_data_replaces_the_seat_and_a_negative_seat_is_ignored()
    {
        m_room.setPlayerSeat(2, "Saraa", 3, 12000, 5, 1);
        // A seat of -1 returns without an event, which is why a single event is expected for the
        // two calls. Seat numbers past the table are handled differently: they are logged as
        // dropped.
        m_room.setPlayerSeat(-1, "nobody", 0, 0, 0, 1);
        var events = m_events.Take();
        Assert.Single(events);
        var seat = m_room.getSeatData(2)!;
        Assert.Equal(("Saraa", 3, 12000, 5, true, 0, null), (seat.name, seat.avatar, seat.money, seat.score, seat.isReadayPlay, seat.winmoney, seat.hand));
        Assert.Null(m_room.getSeatData(0));
    }

    /// <summary>
    /// Card i goes to player i % players, so with three players the first gets cards 0, 3, 6 and so
    /// on. The deck has exactly 13 cards per player, which fills every hand.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    public void Dealing_gives_every_player_every_nth_card_and_sorts_each_full_hand(int players)
    {
        var seats = Enumerable.Range(0, players).ToArray();
        StartWith(seats);
        // A fixed seed per player count keeps the shuffle repeatable between runs.
        var rng = new Random(players);
        var deck = Enumerable.Range(1, 52).OrderBy(_ => rng.Next()).Take(13 * players).Select(v => (byte)v).ToArray();

        m_room.setDealerCards(deck);

        Assert.Equal(players, m_room.players.Count);
        for (var p = 0; p < players; p++)
        {
            var hand = m_room.players[p].hand!.cards;
            // Both sides are sorted by value here, so this checks which cards a player got; the
            // next line checks the order they are held in.
            Assert.Equal(deck.Where((_, i) => i % players == p).Select(v => (int)v).Order(), hand.Select(c => c.value).Order());
            Assert.Equal(hand.OrderBy(c => c.RealSize).ThenBy(c => c.kind), hand);
        }
        var dealt = Assert.Single(m_events.Take());
        Assert.Equal(GameEvent.ROOM_EVENTS_CARD_DEALING, dealt.EVENT);
        // The event carries the very array that was passed in, still in dealing order, although
        // the hands in the model are sorted. The table needs that order to lay the cards out.
        Assert.Same(deck, dealt.DataArr["cards"]);
    }

    [Fact]
    public void Game_start_clears_reservations_and_winnings_and_stops_at_an_empty_seat()
    {
        Seat(0, 1, 3);
        m_room.getSeatData(0)!.isOutReserved = true;
        m_room.getSeatData(0)!.winmoney = 300;
        // Seat 2 is empty, so the list of players ends there: seat 3 is left out of the game
        // although somebody sits at it.
        m_room.startGame(3, [0, 1, 2, 3], 1);

        Assert.Equal([0, 1], m_room.players.Select(p => p.seatno));
        // The game shares the seat's record instead of copying it, so at this point a change
        // through either is seen in both.
        Assert.Same(m_room.getSeatData(0), m_room.players[0]);
        Assert.Equal((false, 0, 0), (m_room.players[0].isOutReserved, m_room.players[0].winmoney, m_room.players[0].hand!.cards.Count));
        Assert.Equal((3, 1, 1), (m_room.round, m_room.nCurrentRound, m_room.iBossSeatNo));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(PokerRoom.ERROR_ON_START, StringComparison.Ordinal));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(PokerRoom.BOSS_LOG + "1", StringComparison.Ordinal));
        // The seating events are still in the queue ahead of it, hence the look at the last name
        // alone.
        Assert.Equal(GameEvent.ROOM_STATE_START_GAME, m_events.TakeNames()[^1]);
    }

    [Fact]
    public void Player_data_during_a_game_replaces_the_seat_record_while_the_game_keeps_the_old_one_with_its_hand()
    {
        StartWith(0, 1, 2, 3);
        m_room.setDealerCards(Enumerable.Range(1, 52).Select(v => (byte)v).ToArray());
        var old = m_room.players[2];
        old.isOutReserved = true;

        // This builds a new record for the seat. The running game holds on to the earlier one,
        // because the hand lives there and the new record has none.
        m_room.setPlayerSeat(2, "p2", 3, 9999, 20, 1);

        var fresh = m_room.getSeatData(2)!;
        Assert.NotSame(old, fresh);
        Assert.Equal((9999, null, false), (fresh.money, fresh.hand, fresh.isOutReserved));
        Assert.Same(old, m_room.players[2]);
        Assert.Equal(13, old.hand!.cards.Count);
    }

    [Fact]
    public void Card_updates_replace_the_listed_hands_from_one_running_offset()
    {
        StartWith(0, 1, 2, 3);
        m_room.setDealerCards(Enumerable.Range(1, 52).Select(v => (byte)v).ToArray());
        m_events.Take();

        // The cards come as one flat array cut up by the counts: seat 1 takes the first 2, seat 3
        // the next 3. Seat 0 is not listed and keeps its 13 cards.
        m_room.updatePlayerCards([1, 3], [2, 3], [40, 7, 8, 9, 10]);

        Assert.Equal([40, 7], m_room.getPlayer(1)!.hand!.cards.Select(c => c.value));
        Assert.Equal([8, 9, 10], m_room.getPlayer(3)!.hand!.cards.Select(c => c.value));
        Assert.Equal(13, m_room.getPlayer(0)!.hand!.cards.Count);
        var update = Assert.Single(m_events.Take());
        Assert.Equal(GameEvent.ROOM_EVENTS_UPDATE_CARDS, update.EVENT);
        Assert.Equal(new byte[] { 2, 3 }, Assert.IsType<byte[]>(update.DataArr["counts"]));
    }

    [Fact]
    public void Card_updates_and_results_find_players_by_seat_when_the_game_skips_a_seat()
    {
        // With seats 0, 2 and 3 playing, seat 3 is at index 2 of the players, so code that used a
        // seat number as an index would miss it.
        StartWith(0, 2, 3);
        m_room.iMySeatNo = 3;
        m_room.updatePlayerCards([3], [1], [44]);
        Assert.Equal([44], m_room.getPlayer(3)!.hand!.cards.Select(c => c.value));

        m_room.setGameResult(3, [0, 2, 3], [100, 200, 300], ["1", "2", "7300"], [0, 0, 1], [1, 2, 3]);
        // Seat 3 is the third entry of the result: it won 300, which is added to a score of 0, and
        // its balance text "7300" becomes the money.
        Assert.Equal((300, 7300L), (m_room.iMyScore, Global.Instance.GameMoney));
    }

    [Theory]
    [InlineData(1, 1, 700, 600)]   // the local player (seat 1) won entry 1
    [InlineData(1, 0, -700, 600)]  // and lost it
    [InlineData(-1, 1, 500, 5000)] // no seat: entry 0 counts as the local player
    public void A_result_settles_every_seat_and_moves_the_local_score_and_balance(int mySeat, byte won, int scoreAfter, long balanceAfter)
    {
        StartWith(0, 1, 2, 3);
        m_room.iMySeatNo = mySeat;
        m_room.iMyScore = 0;
        // The balance is taken over from the result and not added up, so this 1 must be gone
        // afterwards.
        Global.Instance.GameMoney = 1;
        (Global.Instance.PlayedCount, Global.Instance.WinCount) = (4, 1);

        // Entry 1 wins or loses 700 + 2^32, which is cut to its low 32 bits, 700. Entry 0 is
        // marked a winner in all three cases, so the local outcome must come from the local
        // player's own entry.
        m_room.setGameResult(4, [0, 1, 2, 3], [500, 700 + (1L << 32), 100, 100], ["5000", "600", "7000", "8000"], [1, won, 0, 0], [9, 8, 7, 6]);

        var seat1 = m_room.getSeatData(1)!;
        Assert.Equal((600, 700, won, 8), (seat1.money, seat1.winmoney, seat1.isWinner, seat1.score));
        Assert.Equal((scoreAfter, balanceAfter), (m_room.iMyScore, Global.Instance.GameMoney));
        // the profile's counts take the game in at once, as the service counts it
        var wonIt = mySeat < 0 || won == 1;
        // Played goes from 4 to 5 whatever the outcome; won goes from 1 to 2 just when the local
        // entry is a winning one.
        Assert.Equal((5, wonIt ? 2 : 1), (Global.Instance.PlayedCount, Global.Instance.WinCount));
        Assert.Equal([GameEvent.ROOM_EVENTS_GAME_RESULT], m_events.TakeNames());
    }

    /// <summary>
    /// For another player's seat, code 1 sets the reservation, 2 takes it back and 0 empties the
    /// seat. An unknown code such as 9 changes nothing.
    /// </summary>
    [Fact]
    public void Leave_notices_mark_unmark_and_empty_another_players_seat()
    {
        Seat(0, 1, 2);
        m_events.Take();
        m_room.playerRoomOut(2, 1);
        Assert.True(m_room.getSeatData(2)!.isOutReserved);
        m_room.playerRoomOut(2, 2);
        Assert.False(m_room.getSeatData(2)!.isOutReserved);
        m_room.playerRoomMove(0, 1);
        Assert.True(m_room.getSeatData(0)!.isMoveReserved);
        m_room.playerRoomOut(2, 9);
        m_room.playerRoomOut(3, 1); // empty seat: nothing to mark
        m_room.playerRoomOut(2, 0);
        Assert.Null(m_room.getSeatData(2));

        var events = m_events.Take();
        Assert.All(events, e => Assert.Equal(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, e.EVENT));
        // All six notices publish the seat, including the unknown code and the one for the empty
        // seat 3.
        Assert.Equal([2, 2, 0, 2, 3, 2], events.Select(e => Assert.IsType<int>(e.DataArr["seatno"])));
    }

    /// <summary>
    /// Seat 1 is the local one, so code 0 ends the room: the seat is emptied and bIsInited turns
    /// false. No seat-data event accompanies the exit.
    /// </summary>
    [Fact]
    public void Leave_notice_zero_for_the_local_seat_closes_the_room_and_publishes_only_the_exit()
    {
        Seat(1);
        m_room.init(null);
        m_events.Take();
        m_room.playerRoomOut(1, 0);
        Assert.Equal([GameEvent.ROOM_EVENTS_EXIT_ROOM], m_events.TakeNames());
        Assert.Null(m_room.getSeatData(1));
        Assert.False(m_room.bIsInited);
    }

    /// <summary>
    /// Unlike a leave, a completed room change keeps bIsInited true, because the same room object
    /// goes on at the next table.
    /// </summary>
    [Fact]
    public void Room_change_zero_for_the_local_seat_publishes_only_the_move_and_keeps_the_room()
    {
        Seat(1);
        m_room.init(null);
        m_events.Take();
        m_room.playerRoomMove(1, 0);
        Assert.Equal([GameEvent.ROOM_EVENTS_MOVE_ROOM], m_events.TakeNames());
        Assert.True(m_room.bIsInited);
    }

    /// <summary>
    /// setError returns whether it took effect. It needs an inited room and ends that state itself,
    /// so a second error is refused and publishes nothing.
    /// </summary>
    [Fact]
    public void Errors_end_an_inited_room_only()
    {
        Assert.False(m_room.setError("before"));
        m_room.init(null);
        Assert.True(m_room.setError("boom"));
        Assert.False(m_room.setError("after"));
        var events = m_events.Take();
        Assert.Equal([GameEvent.ROOM_STATE_READY, GameEvent.ROOM_EVENTS_ON_ERROR], events.Select(e => e.EVENT));
        Assert.Equal("boom", events[1].DataArr["msg"]);
    }

    [Fact]
    public void Turns_plays_emotions_and_resets_publish_their_values_with_their_types()
    {
        m_room.updateRegisterTurn(2, 20, 1);
        m_room.setRegisterCards(3, [40, 41], "pair", "snd");
        m_room.playEmotionSound(4, 5);
        m_room.resetGame();
        var events = m_events.Take();
        Assert.Equal([GameEvent.ROOM_EVENTS_REGISTER_TURN, GameEvent.ROOM_EVENTS_REGISTER_CARDS, GameEvent.ROOM_EVENTS_EMOTION_SOUND, GameEvent.ROOM_STATE_RESET_GAME],
            events.Select(e => e.EVENT));
        // A cast from object to byte throws unless a byte was boxed, so these casts pin the types:
        // bytes for turns and plays, ints for emotions.
        Assert.Equal(((byte)2, (byte)20, (byte)1), ((byte)events[0].DataArr["seat"]!, (byte)events[0].DataArr["timeout"]!, (byte)events[0].DataArr["bundleInfo"]!));
        Assert.Equal(((byte)3, "pair", "snd"), ((byte)events[1].DataArr["seatno"]!, (string)events[1].DataArr["bundleString"]!, (string)events[1].DataArr["soundString"]!));
        Assert.Equal((4, 5), ((int)events[2].DataArr["avatar"]!, (int)events[2].DataArr["number"]!));
    }

    /// <summary>
    /// Pairs each bad message with the words its log line must contain. The game has seats 0, 1 and
    /// 2, so seat 3 is valid but not playing. The other cases are seats past 3, a seat listed
    /// twice, lists of unequal length, counts adding up to 4 with 3 cards sent, and balances that
    /// are no number or exceed the int range by one (2147483648).
    /// </summary>
    public static TheoryData<string, Action<PokerRoom>> OutsideTheModel() => new()
    {
        { "player data", r => r.setPlayerSeat(4, "x", 0, 0, 0, 0) },
        { "game start", r => r.startGame(1, [0, 5], 0) },
        { "game start", r => r.startGame(1, [0, 2, 0, 2], 0) },
        { "turn notice", r => r.updateRegisterTurn(4, 0, 0) },
        { "accepted play", r => r.setRegisterCards(7, [1], "", "") },
        { "leave notice", r => r.playerRoomOut(4, 0) },
        { "room-change notice", r => r.playerRoomMove(200, 1) },
        { "card update", r => r.updatePlayerCards([0], [2, 1], [1, 2, 3]) },
        { "card update", r => r.updatePlayerCards([0, 1], [2, 2], [1, 2, 3]) },
        { "card update", r => r.updatePlayerCards([3], [1], [1]) },
        { "game result", r => r.setGameResult(3, [0, 1, 2], [1, 1], ["1", "1", "1"], [1, 0, 0], [0, 0, 0]) },
        { "game result", r => r.setGameResult(2, [0, 9], [1, 1], ["1", "1"], [1, 0], [0, 0]) },
        { "game result", r => r.setGameResult(2, [0, 1], [1, 1], ["1", "12abc"], [1, 0], [0, 0]) },
        { "game result", r => r.setGameResult(2, [0, 1], [1, 1], ["1", "2147483648"], [1, 0], [0, 0]) },
    };

    [Theory]
    [MemberData(nameof(OutsideTheModel))]
    public void A_message_outside_the_model_is_logged_and_dropped_and_the_room_goes_on(string what, Action<PokerRoom> apply)
    {
        StartWith(0, 1, 2);
        m_room.setDealerCards(Enumerable.Range(1, 39).Select(v => (byte)v).ToArray());
        m_events.Take();
        // The card values are copied out, since comparing the live hands with themselves would
        // hide a change. The seats and their money are kept for the same reason: a record could
        // stay in place and still be altered.
        var hands = m_room.players.Select(p => p.hand!.cards.Select(c => c.value).ToArray()).ToArray();
        var seats = m_room.ccSeats.ToArray();
        var money = seats.Select(s => s?.money).ToArray();

        apply(m_room);

        Assert.Empty(m_events.Take());
        Assert.Contains(m_world.Log.Lines, l => l.Contains("dropped the " + what, StringComparison.Ordinal));
        Assert.Equal(hands, m_room.players.Select(p => p.hand!.cards.Select(c => c.value).ToArray()));
        Assert.Equal(seats, m_room.ccSeats);
        Assert.Equal(money, m_room.ccSeats.Select(s => s?.money));

        // A valid notice afterwards shows that the dropped message did not end the room.
        m_room.updateRegisterTurn(1, 20, 0);
        Assert.Equal([GameEvent.ROOM_EVENTS_REGISTER_TURN], m_events.TakeNames());
    }

    [Fact]
    public void A_deal_before_any_game_start_is_logged_and_dropped()
    {
        // Without a game start there are no players to share the cards among, so the deal is
        // dropped and no event goes out.
        m_room.setDealerCards([1, 2, 3]);
        Assert.Empty(m_events.Take());
        Assert.Contains(m_world.Log.Lines, l => l.Contains("dropped the deal", StringComparison.Ordinal));
    }
}
