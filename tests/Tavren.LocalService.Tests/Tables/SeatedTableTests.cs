/*
 * Drives a seated table through whole games in fake time and checks the messages it sends. The
 * constructor chains stake holds, rig, lobby and table, and each test then joins sessions,
 * advances the clock and reads the outbox. Work is queued until the rig drains it, so a message
 * can be asserted only after a Join or Run has done so. RingTable supplies the game: its turn
 * passes from seat to seat through player actions or due timers, then settles and hands the table
 * back to its base for the next countdown.
 */
using System.Text.Json;
using Tavren.LocalService.Tables;
using TavrenWeb.Model;
using Player = Tavren.LocalService.Tables.TablePlayer;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// The seated-table base with a small game of its own, in table time and without a socket: three
/// seats, a turn that goes once around the table, "poke" ends the own turn, each seat a hidden hand.
/// Seating, watching, rejoining, the countdown, bots, timers, leaving, forfeits, stakes and
/// settlement are all the base's; the test reads what went to whom from the outbox.
/// </summary>
public sealed class SeatedTableTests : IDisposable
{
    private const int Bid = 1000;
    private static readonly TimeSpan s_countdown = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_turn = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Looked up by user id on each hold. Player 3 has 500, less than the bid of 1000, and an id
    /// not listed here would throw.
    /// </summary>
    private readonly Dictionary<long, long> m_balances = new() { [1] = 5000, [2] = 5000, [3] = 500 };
    private readonly TableRig<TableEvent> m_rig;
    private readonly TestLobby m_lobby;
    private readonly RingTable m_table;

    public SeatedTableTests()
    {
        // Must come before the rig, which takes the holds in its constructor. Given holds also
        // keep the rig from opening a store on disk.
        Holds = new MemoryHolds(id => m_balances[id]);
        m_rig = new TableRig<TableEvent>(Holds);
        m_lobby = new TestLobby(m_rig.Services);
        m_table = new RingTable(m_lobby, new RoomInfo("room-1", Games.Mus, "bronze", Bid, 3, 0), new Random(3));
    }

    private MemoryHolds Holds { get; }

    /// <summary>
    /// Disposing the rig also checks the log, so an unexpected logged error fails a test whose own
    /// assertions passed.
    /// </summary>
    public void Dispose() => m_rig.Dispose();

    private List<TableEvent> Sent => m_rig.Outbox.Sent.Select(s => s.Message).ToList();

    /// <summary>
    /// Counts sends, not receivers: a message that went to three links in one send appears once.
    /// </summary>
    private List<object?[]> All(string name) => Sent.Where(e => e.Name == name).Select(e => e.Args).ToList();

    private List<TableEvent> To(TestSession link) => m_rig.Outbox.To(link).ToList();

    /// <summary>
    /// Drains the queue before returning, so the answers to the join are already in the outbox; the
    /// clock does not move. Give a different linkId to rejoin as the same user, because the outbox
    /// tells links apart by id.
    /// </summary>
    private TestSession Join(long userId, string name, string? linkId = null)
    {
        var link = new TestSession(linkId ?? name) { UserId = userId, Username = name };
        m_table.Join(new Player(userId, name), link);
        m_rig.Drain();
        return link;
    }

    private static WebRoomView View(TableEvent e) => new((Room)e.Args[0]!);

    [Fact]
    public void A_player_sits_down_bots_fill_the_table_when_the_countdown_ends_turns_run_on_their_timers_and_the_game_settles()
    {
        var alice = Join(1, "alice");

        // The newcomer gets the whole table, the others hear of the seat.
        var first = To(alice)[0];
        Assert.Equal("updateSeats", first.Name);
        Assert.Equal(15, View(first).Room.roomCounter);
        Assert.DoesNotContain(To(alice), e => e.Name == "seat");
        Assert.Same(m_table, alice.Table);
        m_table.Act(alice, new TableAction("poke", []));
        Assert.Equal("No game is running: wait for the next deal.", To(alice)[^1].Args[0]);

        m_rig.Run(TimeSpan.FromSeconds(10));
        Assert.Equal(5, m_table.Snapshot(-1).roomCounter);
        // 10 s have passed, so this runs 4.9 s more and stops at 14.9 s, just short of the deal.
        m_rig.Run(s_countdown - TimeSpan.FromSeconds(10) - TimeSpan.FromMilliseconds(100));
        Assert.Empty(All("dealt"));

        m_rig.Run(TimeSpan.FromMilliseconds(100));
        Assert.Equal(["Bot A", "Bot B"], All("seat").Select(a => ((Seating)a[1]!).username));
        Assert.Single(All("dealt"));
        Assert.Equal([true], m_lobby.Playing);
        Assert.Equal(Bid, Holds.HeldBy(1));

        // The player's turn comes first and waits the whole turn timer; then the bots think.
        Assert.Equal(0, All("turn")[0][0]);
        // Stops at 19.9 s of the 20 s turn, so the poke below ends the turn and not the timer.
        m_rig.Run(s_turn - TimeSpan.FromMilliseconds(100));
        Assert.Empty(All("acted"));
        m_table.Act(alice, new TableAction("poke", []));
        m_rig.Run(TimeSpan.FromSeconds(3));
        // The flag is false from OnAction and IsBot from OnTurnDue, so seat 0 was played by its
        // player and seats 1 and 2 by bots.
        Assert.Equal([(0, false), (1, true), (2, true)], All("acted").Select(a => ((int)a[0]!, (bool)a[1]!)));
        Assert.Equal([true], All("settled").Select(a => (bool)a[0]!));
        Assert.Equal(1, m_table.Settlements);

        // Settled: the stake is free, the lobby hears the game ended, the player gets the table again
        // with only the own hand in it, and the next countdown runs.
        Assert.Equal(0, Holds.HeldBy(1));
        Assert.Equal([true, false], m_lobby.Playing);
        var again = To(alice).Last(e => e.Name == "updateSeats");
        var hands = View(again).Hands;
        Assert.Equal(JsonValueKind.Array, hands[0].ValueKind);
        Assert.All(hands.Skip(1), h => Assert.Equal(JsonValueKind.Number, h.ValueKind));
        Assert.Equal(15, View(again).Room.roomCounter);
    }

    [Fact]
    public void A_player_who_comes_during_a_game_watches_it_and_takes_a_bots_seat_when_it_ends()
    {
        var alice = Join(1, "alice");
        m_rig.Run(s_countdown);
        var bob = Join(2, "bob");

        Assert.Equal("updateSeats", To(bob)[0].Name);
        // A watcher's seat number matches no hand in ViewFor, so each hand shows only as a count.
        Assert.All(View(To(bob)[0]).Hands, h => Assert.Equal(JsonValueKind.Number, h.ValueKind));
        Assert.DoesNotContain(2L, m_table.SeatedUserIds);
        m_table.Act(bob, new TableAction("poke", []));
        Assert.Equal("You are not seated at this table.", To(bob)[^1].Args[0]);

        m_table.Act(alice, new TableAction("poke", []));
        m_rig.Run(TimeSpan.FromSeconds(3));
        // The watcher heard the game go on, and sits down in the first bot's seat after it.
        Assert.Contains(To(bob), e => e.Name == "acted");
        Assert.Contains(All("unseat"), a => (int)a[0]! == 1);
        // Bob replaced the bot in seat 1; seat 2 still counts as 0.
        Assert.Equal([1L, 2L, 0L], m_table.SeatedUserIds);
        Assert.Equal("updateSeats", To(bob).Last(e => e.Name is "updateSeats" or "seat").Name);
        Assert.Equal(JsonValueKind.Array, View(To(bob).Last(e => e.Name == "updateSeats")).Hands[1].ValueKind);
    }

    [Fact]
    public void A_dropped_player_keeps_the_seat_the_timer_plays_for_it_a_rejoin_gets_the_table_back_and_one_still_away_at_the_countdown_loses_it()
    {
        var alice = Join(1, "alice");
        var bob = Join(2, "bob");
        m_rig.Run(s_countdown);
        m_table.Disconnected(alice);
        // Remembered to prove below that the dropped link receives nothing more, even after the
        // rejoin under another link id.
        int heard = To(alice).Count;

        m_rig.Run(s_turn);
        // Nobody poked, so this came from OnTurnDue; the flag is false because the seat still
        // belongs to Alice and not to a bot.
        Assert.Equal([(0, false)], To(bob).Where(e => e.Name == "acted").Select(e => ((int)e.Args[0]!, (bool)e.Args[1]!)));
        var back = Join(1, "alice", linkId: "alice-2");
        Assert.Equal(heard, To(alice).Count);
        var view = To(back)[0];
        Assert.Equal("updateSeats", view.Name);
        Assert.Equal(JsonValueKind.Array, View(view).Hands[0].ValueKind);
        Assert.Equal("alice-2", View(view).Room.usersSeated![0]!.socketId);

        m_table.Act(bob, new TableAction("poke", []));
        m_rig.Run(TimeSpan.FromSeconds(2));
        Assert.Single(All("settled"));
        Assert.Contains(To(back), e => e.Name == "settled");
        m_table.Disconnected(back);
        m_rig.Run(s_countdown);
        // Away when the next countdown ended: the seat goes and the lobby forgets it; the next game is dealt without it.
        Assert.Contains(To(bob), e => e.Name == "unseat" && (int)e.Args[0]! == 0);
        Assert.Contains((m_table.Id, 1L), m_lobby.Released);
        // One deal from each countdown; Bob's presence keeps the table open for the second.
        Assert.Equal(2, All("dealt").Count);
        Assert.DoesNotContain(1L, m_table.SeatedUserIds);
        Assert.False(m_lobby.Closed);
    }

    [Fact]
    public void Leaving_a_running_game_forfeits_the_seat_to_a_bot_and_leaving_a_waiting_table_frees_it_and_closes_the_empty_table()
    {
        var alice = Join(1, "alice");
        var bob = Join(2, "bob");
        Assert.Equal(["bob"], To(alice).Where(e => e.Name == "seat").Select(e => ((Seating)e.Args[1]!).username));
        m_rig.Run(s_countdown);

        m_table.Leave(bob, seatArg: null);
        // the table and the leaver each hear of the kick once
        Assert.Equal([1, 1], To(alice).Single(e => e.Name == "kick").Args.Select(a => (int)a!));
        Assert.Equal([1, 1], To(bob).Single(e => e.Name == "kick").Args.Select(a => (int)a!));
        // Bot A already filled seat 2 at the countdown, so the bot that takes over Bob's seat gets
        // the other name.
        Assert.Equal("Bot B", ((Seating)All("seat").Last()[1]!).username);
        Assert.Equal([2L], m_table.Forfeits);
        Assert.Contains((m_table.Id, 2L), m_lobby.Released);
        Assert.Null(bob.Table);

        m_table.Act(alice, new TableAction("poke", []));
        m_rig.Run(TimeSpan.FromSeconds(3));
        Assert.Single(All("settled"));
        // Alice sits in seat 0, so naming seat 1 is refused; null stands for the own seat.
        m_table.Leave(alice, seatArg: 1);
        Assert.Equal("You can only leave your own seat.", To(alice)[^1].Args[0]);
        m_table.Leave(alice, seatArg: null);
        // The seat is gone before the table hears of it: the one who left is told once, as the leaver.
        Assert.Equal(1, To(alice).Count(e => e.Name == "unseat" && (int)e.Args[0]! == 0));
        Assert.Contains((m_table.Id, 1L), m_lobby.Released);
        Assert.True(m_lobby.Closed);
    }

    [Fact]
    public void A_player_whose_balance_cannot_cover_the_bid_is_sent_away_before_the_deal()
    {
        var alice = Join(1, "alice");
        var carol = Join(3, "carol");
        m_rig.Run(s_countdown);

        // Carol's 500 cannot cover 1000, so TryHold returns false and records nothing, which is
        // why her held sum stays 0.
        Assert.Equal([1, 0], To(carol).Single(e => e.Name == "kick").Args.Select(a => (int)a!));
        Assert.Contains((m_table.Id, 3L), m_lobby.Released);
        Assert.Equal(0, Holds.HeldBy(3));
        Assert.Equal(Bid, Holds.HeldBy(1));
        Assert.Single(All("dealt"));
        Assert.Equal([1L, 0L, 0L], m_table.SeatedUserIds);
        Assert.Same(m_table, alice.Table);
    }

    private readonly record struct WebRoomView(Room Room)
    {
        /// <summary>
        /// A hand is either an array of cards or a plain count, so the hands go through JSON, where
        /// ValueKind tells the two apart.
        /// </summary>
        public JsonElement[] Hands => [.. JsonSerializer.SerializeToElement(Room.hands).EnumerateArray()];
    }

    private sealed class RingTable(ITableHost host, RoomInfo room, Random random) : SeatedTable(host, room, s_settings, random)
    {
        private static readonly TableSettings s_settings = new(3, ["Bot A", "Bot B"])
        {
            RoomCountdown = s_countdown,
            TurnTimer = s_turn,
            BotThink = TimeSpan.FromSeconds(1),
        };

        /// <summary>
        /// The seat on turn, or -1 when no game runs; GameRunning rests on this alone.
        /// </summary>
        private int m_turn = -1;

        public int Settlements { get; private set; }

        public List<long> Forfeits { get; } = [];

        /// <summary>Who sits where: the player's id, 0 for a bot or an empty seat.</summary>
        public long[] SeatedUserIds => Serialized(() => SeatsNow().Select(s => s?.UserId ?? 0).ToArray());

        protected override bool GameRunning => m_turn >= 0;

        protected override void StartGame()
        {
            Broadcast("dealt", SeatCount);
            Next(0);
        }

        /// <summary>
        /// Gives the turn to the seat, or ends the game when the number reaches SeatCount. With
        /// three seats the calls are Next(0), Next(1), Next(2) and Next(3), and the last one
        /// settles.
        /// </summary>
        private void Next(int seat)
        {
            if (seat == SeatCount)
            {
                // Cleared before settling, so GameRunning is already false and views made from
                // here on carry gameState 0.
                m_turn = -1;
                // Read before Settle and not in its callback, so EndGame is given the seats as the
                // ring ended.
                var seats = SeatsNow();
                Settle("ring", () => Settlements++, ok =>
                {
                    // Sent before EndGame, so the table hears the result ahead of whatever ending
                    // the game changes in the seating.
                    Broadcast("settled", ok);
                    EndGame(seats, null);
                });
                return;
            }
            // Set before the broadcast and the timer, since OnAction and ViewFor both judge by it.
            m_turn = seat;
            Broadcast("turn", seat);
            ScheduleTurn(seat);
        }

        protected override void OnAction(int seat, TableSession link, TableAction action)
        {
            // A refusal goes to the sender's link and leaves the turn and its timer alone. For the
            // seat on turn, whatever action arrives ends the turn.
            if (seat != m_turn)
            {
                Refuse(link, "It is not your turn.");
                return;
            }
            Broadcast("acted", seat, false);
            Next(seat + 1);
        }

        /// <summary>
        /// Reached when a bot has thought or a player's time ran out; both move the game on just as
        /// an action does.
        /// </summary>
        protected override void OnTurnDue(int seat, TableSeat occupant)
        {
            Broadcast("acted", seat, occupant.IsBot);
            Next(seat + 1);
        }

        protected override void OnLeftDuringGame(int seat, TableSeat leaver)
        {
            Forfeits.Add(leaver.UserId);
            // Only a leaver who was on turn needs a new schedule, now for the seat's new occupant.
            // If Bob leaves seat 1 during turn 0, Alice's timer runs on untouched.
            if (m_turn == seat) ScheduleTurn(seat);
        }

        protected override Room ViewFor(int viewerSeat)
        {
            var record = NewRoomRecord();
            record.gameState = GameRunning ? 1 : 0;
            // Only the viewer's own cards are written out. Viewer 1 gets 2, [11, 21], 2, while a
            // viewer without a seat gets 2, 2, 2.
            for (int i = 0; i < SeatCount; i++) record.hands!.Add(i == viewerSeat ? new[] { 10 + i, 20 + i } : 2);
            return record;
        }
    }
}
