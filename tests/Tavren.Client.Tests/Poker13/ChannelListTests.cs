/*
 * Runs the channel list in a small lobby scene against a real socket connection to
 * FakePokerServer. Channel data enters as gateway events and becomes entries; clicking an entry
 * checks the money, connects, logs in, enters the room and loads the table scene. The server
 * answers nothing by itself, so each test decides how far that sequence gets. Client, money and
 * scene state is static and shared, so the constructor sets what the tests rely on and Dispose
 * disconnects.
 */
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Poker13;
using Tavren.Scenes;
using Tavren.View;

namespace Tavren.Client.Tests.Poker13;

/// <summary>The channel list: one entry per stake, levels, the money check, and the connection sequence to the table.</summary>
public class ChannelListTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakePokerServer m_server = new();
    private readonly ChannelListDialog m_list;

    public ChannelListTests()
    {
        // Both scenes must be registered before Login loads. The game scene is an empty object, as
        // the tests only check that it becomes active.
        SceneManager.Register(ChannelListDialog.GAME_SCENE, () => new GameObject("GameRoot"));
        SceneManager.Register("Login", () =>
        {
            // The lobby holds just what the list needs: the two event managers that take events,
            // the message box and the channel screen.
            var root = Theme.Node("LobbyRoot", null, System.Numerics.Vector2.Zero, Theme.Screen);
            new GameObject("GatewayHub").AddComponent<GatewayEventManager>();
            new GameObject("PokerHub").AddComponent<PokerEventManager>();
            TablePieces.MessageBox<MessageBox>(root, (box, label) => box.m_MessageTextLabel = label);
            Poker13ChannelScreen.Build(root, null);
        });
        SceneManager.LoadSceneNow("Login");
        // A frame runs after the load before the dialog's Instance is read.
        m_world.Step();
        m_list = ChannelListDialog.Instance!;
        m_list.Open();
        PokerClient.ServerIP = "127.0.0.1";
        PokerClient.ServerPort = (ushort)m_server.Port;
        PokerClient.currentGameSessionId = "ticket-9";
        // 5000 covers the 1000 stake that most tests click, so only the money test has to change
        // it.
        Global.Instance.GameMoney = 5000;
    }

    public void Dispose()
    {
        // The client goes first, while the server and the world it runs in still exist.
        PokerClient.Instance.Disconnect();
        m_server.Dispose();
        m_world.Dispose();
    }

    private static void Channel(string uuid, string type, int bid)
    {
        var evt = new ServerEvent(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA);
        evt.DataArr["ChannelData"] = new ChannelData { uuid = uuid, type = type, title = type, bid = bid, gameTimer = 20 };
        GatewayEventManager.dispatchEvent(evt);
    }

    /// <summary>
    /// Runs frames so that dispatched events are taken in; the default 1.5 s in steps of 0.05 s
    /// makes about 30 frames.
    /// </summary>
    private void Deliver(double seconds = 1.5) => m_world.Advance((float)seconds, 0.05f);

    /// <summary>
    /// Gives null while the box is missing or hidden, so text left from an earlier message does not
    /// count as shown.
    /// </summary>
    private string? Shown => MessageBox.Instance is { } box && box.GameObject.ActiveSelf ? box.m_MessageTextLabel?.Text : null;

    [Fact]
    public void One_entry_per_stake_in_arrival_order_with_its_level_text_and_badge()
    {
        Channel("11", "gold", 1000);
        // Has the same stake as channel 11 but another type; it is dropped, so the stake alone
        // decides what is a duplicate and the first arrival stays.
        Channel("12", "vip", 1000);
        Channel("13", "Gold", 500);
        Channel("14", "platinum", 20000);
        Deliver();
        var entries = m_list.Entries;
        Assert.Equal(["11", "13", "14"], entries.Select(e => e.roomid));
        Assert.Equal([1000, 500, 20000], entries.Select(e => e.bet_money));
        Assert.Equal(Localization.Text("Small bid amount game for beginners"), entries[0].txtDesc!.Text);
        Assert.Equal(Localization.Text("Everyone can play free"), entries[1].txtDesc!.Text);
        Assert.Equal(Localization.Text("Medium bid amount games for skilled players"), entries[2].txtDesc!.Text);
        Assert.Equal(("1000", "Sprites/bid_1000"), (entries[0].txtPrice!.Text, entries[0].imgLevel!.Sprite?.Path));
    }

    [Fact]
    public void Reopening_empties_the_list_and_lists_the_channels_that_come_again()
    {
        Channel("11", "gold", 1000);
        Deliver();
        m_list.Open();
        // Checked before any frame runs: Open itself empties the list.
        Assert.Empty(m_list.Entries);
        Channel("11", "gold", 1000);
        Deliver();
        Assert.Single(m_list.Entries);
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void A_channel_is_entered_only_with_at_least_its_stake(long money, bool enters)
    {
        Channel("11", "gold", 1000);
        Deliver();
        // Money is set after the entry is listed, so the check must read it at the click. 1000
        // equals the stake and enters, 999 is one short.
        Global.Instance.GameMoney = money;
        m_list.Entries[0].onClickChannel();
        Deliver(0.3);
        if (enters)
        {
            Assert.Equal((1000, "11"), (GlobalPK.Instance.gameRoom!.betting, GlobalPK.Instance.gameRoom.uuid));
            Assert.True(m_world.Until(() => m_server.HasClient));
        }
        else
        {
            // A refused click leaves no room chosen, besides showing the message.
            Assert.Null(GlobalPK.Instance.gameRoom);
            Assert.Equal(Localization.Text(PokerChannelItem.NOT_ENOUGH_MONEY), Shown);
        }
    }

    [Fact]
    public void A_channel_leads_through_connection_login_and_room_entry_to_the_table()
    {
        Channel("11", "gold", 1000);
        Deliver();
        m_list.Entries[0].onClickChannel();
        // Messages cross a real socket, so each stage is waited for with Until instead of a fixed
        // number of frames.
        Assert.True(m_world.Until(() => m_server.Got<ReqClientLogin>().Length == 1), "no login");
        Assert.Equal("ticket-9", m_server.Got<ReqClientLogin>()[0].sessionid);
        Assert.Equal(Localization.Text(ChannelListDialog.MSG_CONNECTED), Shown);
        // Result 0 accepts the login, and only then does the client ask for the room, with the
        // uuid and stake of the clicked entry.
        m_server.Send(new ResClientLogin { result = 0 });
        Assert.True(m_world.Until(() => m_server.Got<ReqRoomEnter>().Length == 1), "no room entry");
        Assert.Equal(("11", 1000), (m_server.Got<ReqRoomEnter>()[0].roomid, m_server.Got<ReqRoomEnter>()[0].betting));
        m_server.Send(new ResRoomEnter { code = 0, seatno = 3, betting = 1000 });
        Assert.True(m_world.Until(() => SceneManager.ActiveSceneName == ChannelListDialog.GAME_SCENE), "no table");
        // The seat number from the room reply has reached the room model by the time the table is
        // active.
        Assert.Equal(3, GlobalPK.Instance.gameRoom!.iMySeatNo);
    }

    [Fact]
    public void A_refused_room_entry_ends_with_the_disconnect_message_on_the_list()
    {
        Channel("11", "gold", 1000);
        Deliver();
        m_list.Entries[0].onClickChannel();
        Assert.True(m_world.Until(() => m_server.Got<ReqClientLogin>().Length == 1));
        // Code 2 refuses the entry. The client must end up disconnected on the Login scene, with
        // no game event left queued for a later table.
        m_server.Send(new ResRoomEnter { code = 2 });
        Assert.True(m_world.Until(() => Shown == ChannelListDialog.MSG_DISCONNECTED), "no message");
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal(0, PokerEventManager.QueuedGameEvents);
    }

    [Fact]
    public void A_refused_connection_says_so()
    {
        // Replaces the fake server's port set in the constructor, and must do so before the click
        // that connects.
        PokerClient.ServerPort = (ushort)FakePokerServer.PortNoOneListensOn();
        Channel("11", "gold", 1000);
        Deliver();
        m_list.Entries[0].onClickChannel();
        Assert.True(m_world.Until(() => Shown == Localization.Text(ChannelListDialog.MSG_CONNECT_FAILED)), "no message: " + Shown);
    }

    [Fact]
    public void A_disconnect_while_the_list_is_closed_waits_and_shows_when_it_opens_again()
    {
        m_list.Close();
        Deliver();
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_DISCONNECT));
        Deliver();
        // With the list closed nobody takes the event, so it stays queued; opening the list lets
        // it through within 0.3 s.
        Assert.Equal(1, PokerEventManager.QueuedServerEvents);
        m_list.Open();
        Deliver(0.3);
        Assert.Equal(ChannelListDialog.MSG_DISCONNECTED, Shown);
    }
}
