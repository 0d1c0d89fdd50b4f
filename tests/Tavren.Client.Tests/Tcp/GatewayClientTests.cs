/*
 * Feeds gateway replies straight into the client singleton's OnReceiveMessage and checks the
 * fields of Global and PokerClient they change and the ServerEvents they queue. The constructor
 * puts a GatewayEvents recorder on the test world's host; Take and Flush run frames until the hub
 * has delivered what was queued. One test goes over a real loopback connection to the nested
 * EchoServer instead. The client, Global and PokerClient are process-wide state, so tests set the
 * starting values they depend on, and Dispose disconnects the client.
 */
using System.Collections.Concurrent;
using System.Net;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Gateway;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// The TCP gateway client: each reply's effect on the legacy state and the hub, in that order,
/// and the connection events against a loopback server.
/// </summary>
public class GatewayClientTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly GatewayEvents m_events;

    public GatewayClientTests()
    {
        // The recorder steps the host, so it is built here, after the field initialiser has made
        // the world.
        m_events = new GatewayEvents(m_world.Host);
    }

    public void Dispose()
    {
        // The client is a singleton that outlives the test, so its connection is ended while the
        // world still exists.
        GatewayClient.Instance.Disconnect();
        m_world.Dispose();
    }

    private static GatewayClient Client => GatewayClient.Instance;

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_login_reply_sets_the_signed_in_flag_and_hands_the_result_on_as_a_byte(byte result, bool signedIn)
    {
        // Starts from the opposite value, so the assertion holds only if the reply wrote the flag:
        // result 0 must turn false into true, 1 and 2 must turn true into false.
        Global.Instance.isLogin = !signedIn;
        Client.OnReceiveMessage(new ResClientLogin { result = result });
        Assert.Equal(signedIn, Global.Instance.isLogin);
        var evt = Assert.Single(m_events.Take());
        // "ret" holds a boxed byte, so a handler has to unbox it as byte; a direct cast to int
        // would throw.
        Assert.Equal((ServerEvent.ON_GATEWAYSERVER_LOGINID, result), (evt.EVENT, evt.DataArr["ret"]));
    }

    [Fact]
    public void The_profile_and_the_money_are_in_the_legacy_state_before_their_events_are_delivered()
    {
        var seenName = "";
        var seenMoney = -1L;
        // The recorder's handlers make way for two that read Global at the moment of delivery.
        // Delegates on the same list and method compare equal, which is why a new Seen.Add can
        // name the registered one.
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, m_events.Seen.Add);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, m_events.Seen.Add);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, _ => seenName = Global.Instance.Nickname);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, _ => seenMoney = Global.Instance.GameMoney);

        Client.OnReceiveMessage(new ResUpdateUserData
        {
            name = "Bataa", avatar = 3, playCnt = 12, winCnt = 5, phone = "9911", email = "b@example.com",
            bankname = "Bat Dorj", banknum = "5000", joindate = "2024-01-02", lastdate = "2024-02-03",
        });
        // Money travels as text, and this amount lies far below int.MinValue (-2147483648), so it
        // has to be kept as a long. An isactiveuser of 1 avoids the disconnect that 0 brings.
        Client.OnReceiveMessage(new ResUpdateUserMoney { gamemoney = "-1234567890123", safemoney = "7", isactiveuser = 1 });
        m_events.Flush();

        var g = Global.Instance;
        Assert.Equal(("Bataa", 3, 12, 5, "9911", "b@example.com", "Bat Dorj", "5000", "2024-01-02", "2024-02-03"),
            (g.Nickname, g.AvataNo, g.PlayedCount, g.WinCount, g.Phone, g.Email, g.BankName, g.BankNum, g.JoinDate, g.LastDate));
        Assert.Equal(("Bataa", -1234567890123L), (seenName, seenMoney));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith("ResUpdateUserMoney: -1234567890123:1", StringComparison.Ordinal));
    }

    [Fact]
    public void Money_that_is_no_number_changes_nothing_and_queues_nothing()
    {
        Global.Instance.GameMoney = 500;
        // "12a" does not parse, and the exception leaves OnReceiveMessage before the balance is
        // written or an event is queued.
        Assert.ThrowsAny<FormatException>(() => Client.OnReceiveMessage(new ResUpdateUserMoney { gamemoney = "12a", isactiveuser = 1 }));
        Assert.Equal(500, Global.Instance.GameMoney);
        Assert.Empty(m_events.Take());
    }

    [Theory]
    [InlineData("hoola", 70000, true)]
    [InlineData("holdem", 70000, false)]
    [InlineData("muushig", 19000, false)]
    public void A_game_selection_reply_counts_only_while_poker13_is_current(string current, int port, bool taken)
    {
        PokerClient.ServerIP = "10.0.0.1";
        PokerClient.ServerPort = 1;
        PokerClient.currentGameSessionId = "old";
        Global.CURRENT_GAME = current;
        Client.OnReceiveMessage(new ResSelectGame { serverip = "127.0.0.1", serverport = port, sessionid = "ticket", chatip = "x", chatport = 9 });

        // The int port is narrowed to ushort: 70000 - 65536 = 4464. For the other games the three
        // values set above stay, even with port 19000, which would fit.
        Assert.Equal(taken ? ("127.0.0.1", (ushort)4464, "ticket") : ("10.0.0.1", (ushort)1, "old"),
            (PokerClient.ServerIP, PokerClient.ServerPort, PokerClient.currentGameSessionId));
        Assert.Equal(taken ? [ServerEvent.ON_GATEWAYSERVER_SELECTGAME] : [], m_events.TakeNames());
    }

    [Fact]
    public void Selecting_a_game_sends_the_request_and_remembers_the_game()
    {
        // There is no connection here, so the request ends as a send error in the log, and that
        // line is the evidence that a send was tried. The current game is set all the same.
        Client.DoReqSelectGame(Global.HOLDEM_GAME);
        Assert.Equal("holdem", Global.CURRENT_GAME);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("NetClient::Send ERROR:", StringComparison.Ordinal));
    }

    [Fact]
    public void Rows_and_results_become_one_event_each_with_their_typed_values()
    {
        Client.OnReceiveMessage(new ResChannelData { uuid = "1002", type = "gold", title = "Gold", bid = 1000, gameTimer = 20, num_playing_users = 3 });
        Client.OnReceiveMessage(new ResMemberRegister { result = 1 });
        Client.OnReceiveMessage(new ResChargeMoney { result = 1 });
        Client.OnReceiveMessage(new ResDischargeMoney { result = 2 });
        Client.OnReceiveMessage(new ResHistoryData { status = 1, reward = 500, date = "d1" });
        Client.OnReceiveMessage(new ResTransactionData { type = 1, status = 0, bank = "Khan", amount = 300, date = "d2" });
        // The seventh reply, yet the expected list below has six names: a player count queues no
        // event.
        Client.OnReceiveMessage(new ResUpdateChannelPlayers { gatewayUsers = 4 });

        var events = m_events.Take();
        Assert.Equal(
            [
                ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, ServerEvent.ON_GATEWAYSERVER_REGISTER, ServerEvent.ON_GATEWAYSERVER_CHARGE,
                ServerEvent.ON_GATEWAYSERVER_DISCHARGE, ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA,
            ], events.Select(e => e.EVENT));
        // A channel row travels as one ChannelData object, while the other rows and results are
        // spread over separate keys.
        var channel = Assert.IsType<ChannelData>(events[0].DataArr["ChannelData"]);
        Assert.Equal(("1002", "gold", "Gold", 1000, 20, 3), (channel.uuid, channel.type, channel.title, channel.bid, channel.gameTimer, channel.num_playing_users));
        // Register and charge box their result as byte, discharge as int, so a handler must unbox
        // each with its own type.
        Assert.Equal((byte)1, events[1].DataArr["ret"]);
        Assert.Equal((byte)1, events[2].DataArr["ret"]);
        Assert.Equal(2, events[3].DataArr["ret"]);
        Assert.Equal(1, events[4].DataArr["status"]);
        Assert.Equal(500, events[4].DataArr["reward"]);
        Assert.Equal("d1", events[4].DataArr["date"]);
        Assert.Equal([1, 0, "Khan", 300, "d2"], new[] { "type", "status", "bank", "amount", "date" }.Select(k => events[5].DataArr[k]));
    }

    /// <summary>
    /// Goes through three phases with one recorder: a connect, a reply that makes the client hang
    /// up, and a connect to a stopped server. TakeNames empties the record after each, so the
    /// counts waited for start from zero again.
    /// </summary>
    [Fact]
    public void Connection_changes_set_the_flag_and_an_inactive_user_is_disconnected_after_the_money()
    {
        using var server = new EchoServer();
        GatewayClient.ServerIP = "127.0.0.1";
        GatewayClient.ServerPort = (ushort)server.Port;
        Client.Connect();
        // The network thread sets the flag first and queues the event after it: wait for both.
        Assert.True(m_world.Host.RunUntil(() => Global.Instance.isConnected && server.Peers.Count == 1 && m_events.Seen.Count >= 1, TimeSpan.FromSeconds(10)));
        m_events.Flush();
        Assert.Equal([ServerEvent.ON_GATEWAYSERVER_CONNECT], m_events.TakeNames());

        // With isactiveuser 0 the client takes over the balance and then closes the connection
        // itself, while the server stays up.
        server.Peers.Single().SendMessage(new ResUpdateUserMoney { gamemoney = "900", isactiveuser = 0 });
        Assert.True(m_world.Host.RunUntil(() => !Global.Instance.isConnected && m_events.Seen.Count >= 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(900, Global.Instance.GameMoney);
        Assert.Equal([ServerEvent.ON_GATEWAYSERVER_USERMONEY, ServerEvent.ON_GATEWAYSERVER_DISCONNECT], m_events.TakeNames());

        // Leaves a port nobody listens on. The failed attempt reports DISCONNECT first and
        // CONNECTFAIL second, although no connection came about.
        server.Dispose();
        Client.Connect();
        // The frames that run during the wait can deliver events, so the two may be found in the
        // queue or already in the record.
        Assert.True(m_world.Host.RunUntil(() => GatewayEventManager.QueuedServerEvents >= 2 || m_events.Seen.Count >= 2, TimeSpan.FromSeconds(10)));
        Assert.Equal([ServerEvent.ON_GATEWAYSERVER_DISCONNECT, ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL], m_events.TakeNames());
        Assert.False(Global.Instance.isConnected);
    }

    [Fact]
    public void The_hub_hands_the_legacy_gateway_address_to_the_client_when_it_starts()
    {
        _ = Client;
        // The hub made in the constructor has already started with the address of that time. It is
        // removed, and a frame runs, before the address changes, so the new one has to come
        // through a newly started hub.
        Tavren.Engine.Objects.Destroy(GatewayEventManager.Instance!.GameObject);
        m_world.Host.Step();
        Global.Instance.GatewayIPAddress = "127.0.0.9";
        Global.Instance.GatewayPort = 19091;
        new Tavren.Engine.GameObject("Hub2").AddComponent<GatewayEventManager>();
        m_world.Host.Step();
        Assert.Equal(("127.0.0.9", (ushort)19091), (GatewayClient.ServerIP, GatewayClient.ServerPort));
    }

    /// <summary>A gateway stand-in that accepts connections and lets the test send on them.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly NetServer m_server;
        public readonly ConcurrentQueue<NetMessage> Received = new();

        public EchoServer()
        {
            m_server = new NetServer(() => new Peer());
            // Port 0 lets the system choose a free port, which Start returns.
            Port = m_server.Start(IPAddress.Loopback, 0).Port;
        }

        public int Port { get; }

        public IReadOnlyList<NetServerConnection> Peers => m_server.Connections;

        public void Dispose() => m_server.Stop();

        /// <summary>
        /// Registers no message types, because the test only sends through it.
        /// </summary>
        private sealed class Peer : NetServerConnection
        {
            protected override void OnConnect()
            {
            }

            protected override void OnDisconnect()
            {
            }
        }
    }
}
