/*
 * Runs the PokerClient singleton against a fake server on loopback and checks what reaches the
 * room, the event hub, the log and the wire. A test enters a room through GlobalPK, which opens
 * the connection; the server then sends replies or notices, and the client queues them until the
 * host runs a frame. Until drives those frames and delivers the events, while SpinUntil waits
 * without running any. The address, the session id, the client and the room are static state, so
 * the constructor sets the connection values again for a test and Dispose closes the connection.
 * Tests of dropped messages send a valid message behind them and wait for that one, since an
 * absence cannot be awaited.
 */
using Molvane.Net;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net;
using Tavren.Net.Message.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// The Poker13 client against a recording server on loopback: the connection events, login and
/// room entry with their refusals, every server message turned into room changes on the main
/// thread in arrival order, and what the client drops.
/// </summary>
public class PokerClientTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, not a delay: waiting ends as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    private readonly TestWorld m_world = new();
    private readonly FakePokerServer m_server = new();
    private readonly PokerEvents m_events;

    public PokerClientTests()
    {
        // Field initializers have already run, so the host exists for the event recorder and the
        // fake server has a port to hand to the client.
        m_events = new PokerEvents(m_world.Host);
        PokerClient.ServerIP = "127.0.0.1";
        PokerClient.ServerPort = (ushort)m_server.Port;
        PokerClient.currentGameSessionId = "ticket-42";
    }

    public void Dispose()
    {
        // The client is a singleton that outlives this instance, so its connection has to be
        // closed here, before the server and the host go away.
        PokerClient.Instance.Disconnect();
        m_server.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Looked up afresh at each use, and read by the tests only after enterRoom has put a room
    /// there.
    /// </summary>
    private PokerRoom Room => GlobalPK.Instance.gameRoom!;

    private void Until(Func<bool> condition, string what)
    {
        // Events are flushed before the condition is tested, so a condition may read the recorded
        // lists and see what has been queued up to that moment. A timeout fails the test and names
        // what was missing.
        Assert.True(m_world.Host.RunUntil(() => { m_events.Flush(); return condition(); }, s_wait), "timed out waiting for " + what);
    }

    /// <summary>Enters room-7 at stake 1000 and answers the login and the room entry; the local seat is 2.</summary>
    private void EnterRoom(int seat = 2)
    {
        // The order matters: enterRoom starts the connection, and the login may go out only once
        // it stands.
        GlobalPK.Instance.enterRoom(1000, "room-7");
        // Both ends are checked, because the client can report the connection before the server
        // has a client to send to.
        Until(() => m_events.Server.Contains(ServerEvent.ON_POKERSERVER_CONNECT) && m_server.HasClient, "the connection");
        PokerClient.Instance.doLogin();
        Until(() => m_server.Got<ReqClientLogin>().Length == 1, "the login");
        Assert.Equal("ticket-42", m_server.Got<ReqClientLogin>()[0].sessionid);
        m_server.Send(new ResClientLogin { result = 0 });
        // Nothing in the test asks for this request: the client sends it by itself when the login
        // reply carries result 0.
        Until(() => m_server.Got<ReqRoomEnter>().Length == 1, "the room-entry request");
        var enter = m_server.Got<ReqRoomEnter>()[0];
        Assert.Equal(("room-7", 1000), (enter.roomid, enter.betting));
        // The stake is 4294969296 on the wire; its low 32 bits are 2000, which replaces the 1000
        // given to enterRoom.
        m_server.Send(new ResRoomEnter { code = 0, seatno = seat, betting = 2000 + (1L << 32), roomid = 7 });
        Until(() => m_events.Seen.Any(e => e.EVENT == GameEvent.ROOMENTER_SUCCESSED), "the room entry");
        // Empties the record of game events so a test sees its own; the connection events in
        // Server stay.
        m_events.Take();
    }

    [Fact]
    public void Room_entry_sets_the_seat_and_the_low_32_bits_of_the_stake()
    {
        EnterRoom();
        Assert.Equal((2, 2000, 0), (Room.iMySeatNo, Room.betting, Room.iMyScore));
        Assert.True(PokerClient.Instance.IsConnected);
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(PokerClient.LOG_CONNECTED, StringComparison.Ordinal));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(PokerClient.LOG_ENTER_ROOM + "room-7", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_messages_change_the_room_only_on_the_main_thread_and_in_arrival_order()
    {
        // Until would run frames and apply the message, so this first step spins on the queue
        // length instead and can see the room still unchanged.
        EnterRoom();
        m_server.Send(new ResPlayerData { seat = 0, name = "Bataa", avatar = 3, money = "-12000", score = 4, ready = 1 });
        // received and handed over, but not yet applied: no frame has run since
        Assert.True(SpinUntil(() => MainThread.PendingCount > 0), "the player data was not handed over");
        Assert.Null(Room.getSeatData(0));
        m_world.Host.Step();
        // The single frame has applied the message: the decimal text became an int and ready 1
        // became true.
        Assert.Equal(("Bataa", -12000, true), (Room.getSeatData(0)!.name, Room.getSeatData(0)!.money, Room.getSeatData(0)!.isReadayPlay));

        // Seats 1 to 3 must be filled before the start, because the game's player list stops at
        // the first empty seat.
        foreach (var s in new byte[] { 1, 2, 3 })
            m_server.Send(new ResPlayerData { seat = s, name = "p" + s, avatar = s, money = "5000", score = 0, ready = 0 });
        m_server.Send(new ResGameStart { round = 3, seats = [0, 1, 2, 3], boss = 1 });
        // Cards go round the four players in turn, so seat 1 gets 2, 6, 10 and so on up to 50,
        // thirteen in all.
        m_server.Send(new ResDealingCards { cards = Enumerable.Range(1, 52).Select(v => (byte)v).ToArray() });
        m_server.Send(new ResRegisterTurn { seat = 1, name = "p1", timeout = 20, bundleInfo = 0 });
        m_server.Send(new ResRegisterCards { result = 1, seatno = 1, cards = [2], bundleString = "single", soundString = "s" });
        m_server.Send(new ResUpdateCards { seats = [1], counts = [1], cards = [14] });
        m_server.Send(new ResPassCard { seat = 2 });
        m_server.Send(new ResEmotionSound { avatar = 2, number = 5 });
        m_server.Send(new ResRoomOut { seat = 3, flag = 1 });
        m_server.Send(new ResRoomMove { seat = 0, flag = 1 });
        // The local seat 2 is the third entry: it lost 10, which makes the score -10, and its new
        // balance is 3.
        m_server.Send(new ResGameResult { players = 4, seats = [0, 1, 2, 3], iswinner = [0, 1, 0, 0], winmoney = [10, 30, 10, 10], gamemoney = ["1", "2", "3", "4"], score = [0, 1, 2, 3] });
        m_server.Send(new ResRoomReset());
        // The reset was sent last, so once its event is seen the messages before it have been
        // handled too.
        Until(() => m_events.Seen.Any(e => e.EVENT == GameEvent.ROOM_STATE_RESET_GAME), "the reset");

        // Fifteen messages give fifteen events, one for one; the leave and room-change notices
        // show up as seat updates.
        Assert.Equal(
        [
            GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA,
            GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_STATE_START_GAME, GameEvent.ROOM_EVENTS_CARD_DEALING,
            GameEvent.ROOM_EVENTS_REGISTER_TURN, GameEvent.ROOM_EVENTS_REGISTER_CARDS, GameEvent.ROOM_EVENTS_UPDATE_CARDS,
            GameEvent.ROOM_EVENTS_PASS_CARDS, GameEvent.ROOM_EVENTS_EMOTION_SOUND, GameEvent.ROOM_EVENTS_UPDATE_SEATDATA,
            GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, GameEvent.ROOM_EVENTS_GAME_RESULT, GameEvent.ROOM_STATE_RESET_GAME,
        ], m_events.TakeNames());
        // The card update replaced the thirteen dealt cards of seat 1 with its single card, while
        // seat 0 keeps its full hand.
        Assert.Equal([14], Room.getPlayer(1)!.hand!.cards.Select(c => c.value));
        Assert.Equal(13, Room.getPlayer(0)!.hand!.cards.Count);
        Assert.Equal((3, 3L, -10), (Room.round, Global.Instance.GameMoney, Room.iMyScore));
        Assert.True(Room.getSeatData(3)!.isOutReserved);
        Assert.True(Room.getSeatData(0)!.isMoveReserved);
    }

    /// <summary>
    /// Polls without running a frame, so work handed to the main thread stays pending while it
    /// waits.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, s_wait);

    [Theory]
    [InlineData(1, "wrong sessionn")]
    [InlineData(2, "wrong user")]
    [InlineData(3, "already loggged in")]
    [InlineData(9, null)]
    public void A_refused_login_closes_the_connection(byte result, string? logged)
    {
        GlobalPK.Instance.enterRoom(1000, "room-7");
        // The server answers without having been asked: doLogin is not called, as the client acts
        // on the reply alone.
        Until(() => m_server.HasClient && PokerClient.Instance.IsConnected, "the connection");
        // Remembers the log length so that lines from connecting are left out of the search below.
        var before = m_world.Log.Lines.Count;
        m_server.Send(new ResClientLogin { result = result });
        Until(() => m_events.Server.Contains(ServerEvent.ON_POKERSERVER_DISCONNECT), "the disconnect");
        Assert.Equal(NetState.Closed, PokerClient.Instance.ConnectStatus());
        Assert.Empty(m_server.Got<ReqRoomEnter>());
        // Compared letter for letter with the end of the log line, so a change to the client's
        // texts has to be made here as well. Result 9 closes the connection without logging any of
        // the three.
        var refusals = new[] { "wrong sessionn", "wrong user", "already loggged in" };
        var lines = m_world.Log.Lines.Skip(before).Where(l => refusals.Any(r => l.EndsWith(r, StringComparison.Ordinal))).ToArray();
        if (logged == null) Assert.Empty(lines);
        else Assert.EndsWith(logged, Assert.Single(lines));
    }

    [Theory]
    [InlineData(1, PokerClient.ROOM_NOT_FOUND)]
    [InlineData(2, PokerClient.ROOMS_FULL)]
    [InlineData(7, "")]
    public void A_refused_room_entry_publishes_its_text_and_closes_the_connection(byte code, string text)
    {
        GlobalPK.Instance.enterRoom(1000, "room-7");
        Until(() => m_server.HasClient && PokerClient.Instance.IsConnected, "the connection");
        m_server.Send(new ResRoomEnter { code = code });
        // The refusal and the disconnect travel through separate event queues, so both have to be
        // awaited before either is checked.
        Until(() => m_events.Seen.Any(e => e.EVENT == GameEvent.ROOMENTER_FAILED) && m_events.Server.Contains(ServerEvent.ON_POKERSERVER_DISCONNECT), "the refusal");
        Assert.Equal(text, m_events.Seen.Single(e => e.EVENT == GameEvent.ROOMENTER_FAILED).DataArr["msg"]);
        Assert.Equal(NetState.Closed, PokerClient.Instance.ConnectStatus());
    }

    [Fact]
    public void A_room_entry_at_a_seat_the_table_lacks_is_dropped_and_the_connection_closed()
    {
        GlobalPK.Instance.enterRoom(1000, "room-7");
        Until(() => m_server.HasClient && PokerClient.Instance.IsConnected, "the connection");
        // The table has seats 0 to 3, so 4 is the first number beyond it.
        m_server.Send(new ResRoomEnter { code = 0, seatno = 4, betting = 10 });
        Until(() => m_events.Server.Contains(ServerEvent.ON_POKERSERVER_DISCONNECT), "the disconnect");
        Assert.DoesNotContain(m_events.Seen, e => e.EVENT == GameEvent.ROOMENTER_SUCCESSED);
        // Still the stake from enterRoom: the reply is rejected as a whole, and its 10 is not
        // taken over.
        Assert.Equal(1000, Room.betting);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("dropped the room-entry reply", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_data_whose_money_is_not_a_32_bit_decimal_and_passes_of_unknown_seats_are_dropped()
    {
        EnterRoom();
        // One more than int.MaxValue, so it overflows; the next message fails on its thousands
        // separator.
        m_server.Send(new ResPlayerData { seat = 1, name = "big", money = "2147483648" });
        m_server.Send(new ResPlayerData { seat = 1, name = "text", money = "1,000" });
        m_server.Send(new ResPassCard { seat = 4 });
        m_server.Send(new ResPlayerData { seat = 1, name = "ok", money = "2147483647" });
        // Seat 1 stays empty until the valid message is applied, and arrival order means the three
        // bad ones were handled before it.
        Until(() => Room.getSeatData(1) != null, "the valid player data");
        Assert.Equal(("ok", int.MaxValue), (Room.getSeatData(1)!.name, Room.getSeatData(1)!.money));
        Assert.Equal([GameEvent.ROOM_EVENTS_UPDATE_SEATDATA], m_events.TakeNames());
        Assert.Equal(2, m_world.Log.Lines.Count(l => l.Contains("dropped the player data of seat 1", StringComparison.Ordinal)));
        Assert.Contains(m_world.Log.Lines, l => l.Contains("dropped the pass notice", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "카드등록실패 - 카드가 우세하지 못함", false)]
    [InlineData(2, "카드등록실패 - 카드가 동일함", false)]
    [InlineData(3, "카드등록실패 - 잘못된 카드묶음", false)]
    [InlineData(1, "카드등록성공", true)]
    [InlineData(4, "카드등록성공", true)]
    public void Only_accepted_plays_reach_the_table(byte result, string logged, bool shown)
    {
        EnterRoom();
        m_server.Send(new ResRegisterCards { result = result, seatno = 2, cards = [5], bundleString = "b" });
        // Marks the end of the play's handling: when the reset event is seen, a refused play has
        // had its chance to publish and did not.
        m_server.Send(new ResRoomReset());
        Until(() => m_events.Seen.Any(e => e.EVENT == GameEvent.ROOM_STATE_RESET_GAME), "the reset behind the play");
        Assert.Equal(shown, m_events.Seen.Any(e => e.EVENT == GameEvent.ROOM_EVENTS_REGISTER_CARDS));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_carry_their_fields()
    {
        EnterRoom();
        var client = PokerClient.Instance;
        client.doRegisterCards([3, 5]);
        client.doPlayEmotionSound(1, 5);
        client.doGameReady();
        client.doPassCard();
        client.doRoomOut();
        client.doRoomMove();
        client.doRegisterReady();
        client.doSortCard(1);
        // Ten is the login and the room entry sent by EnterRoom plus the eight calls above.
        Until(() => m_server.Received.Count >= 10, "the requests");
        Assert.Equal(new byte[] { 3, 5 }, m_server.Got<ReqRegisterCards>().Single().cards);
        var emotion = m_server.Got<ReqEmotionSound>().Single();
        Assert.Equal(((byte)1, (byte)5), (emotion.avatar, emotion.number));
        Assert.Equal((byte)1, m_server.Got<ReqCardSort>().Single().type);
        // The list is compared in order, so the requests must also leave in the order of the
        // calls.
        Assert.Equal(
            [typeof(ReqClientLogin), typeof(ReqRoomEnter), typeof(ReqRegisterCards), typeof(ReqEmotionSound), typeof(ReqGameReady),
             typeof(ReqPassCard), typeof(ReqRoomOut), typeof(ReqRoomMove), typeof(ReqRegisterReady), typeof(ReqCardSort)],
            m_server.Received.Select(m => m.GetType()));
    }

    [Fact]
    public void A_refused_connection_reports_the_disconnect_then_the_failure_and_can_connect_again()
    {
        PokerClient.ServerPort = (ushort)FakePokerServer.PortNoOneListensOn();
        GlobalPK.Instance.enterRoom(1000, "room-7");
        // Waits for two events, since a failed attempt reports a disconnect before the failure
        // itself.
        Until(() => m_events.Server.Count >= 2, "the failure");
        Assert.Equal([ServerEvent.ON_POKERSERVER_DISCONNECT, ServerEvent.ON_POKERSERVER_CONNECTFAIL], m_events.Server);

        // Take and Flush leave this list alone, so it is cleared by hand before the second
        // attempt.
        m_events.Server.Clear();
        // The same client instance is used again; the new port takes effect because it is set
        // before Connect.
        PokerClient.ServerPort = (ushort)m_server.Port;
        PokerClient.Instance.Connect();
        Until(() => m_events.Server.Contains(ServerEvent.ON_POKERSERVER_CONNECT), "the second connection");
        PokerClient.Instance.Connect(); // open already: nothing
        PokerClient.Instance.Disconnect();
        PokerClient.Instance.Disconnect(); // closed already: nothing
        m_events.Flush();
        // Exactly one pair: the repeated Connect and the repeated Disconnect published nothing.
        Assert.Equal([ServerEvent.ON_POKERSERVER_CONNECT, ServerEvent.ON_POKERSERVER_DISCONNECT], m_events.Server);
    }

    [Fact]
    public void Connecting_before_any_game_selection_fails_without_an_address()
    {
        // Undoes the address set by the constructor.
        PokerClient.ServerIP = null;
        GlobalPK.Instance.enterRoom(1000, "room-7");
        // No timed wait is needed: the failure is already queued when enterRoom returns, and Flush
        // stops once the queues are empty.
        m_events.Flush();
        Assert.Equal([ServerEvent.ON_POKERSERVER_DISCONNECT, ServerEvent.ON_POKERSERVER_CONNECTFAIL], m_events.Server);
        Assert.Equal(NetState.Closed, PokerClient.Instance.ConnectStatus());
    }
}
