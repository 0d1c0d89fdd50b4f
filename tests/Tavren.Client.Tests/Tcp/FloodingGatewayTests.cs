using System.Net;
using System.Net.Sockets;
using Molvane.Net;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Gateway;
using Tavren.Scenes;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// A gateway that, once the client is connected, writes replies faster than the screens take
/// them, for as long as the client reads: what waits in the App stays bounded, the client closes
/// the connection, and the sign-in says why and works again.
/// </summary>
public class FloodingGatewayTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FloodingServer m_server;

    public FloodingGatewayTests()
    {
        m_server = new FloodingServer();
        Global.Instance.GatewayIPAddress = "127.0.0.1";
        Global.Instance.GatewayPort = m_server.Port;
    }

    public void Dispose()
    {
        GatewayClient.Instance.Disconnect();
        m_server.Dispose();
        m_world.Dispose();
    }

    private static byte[] Frames(int count, Func<int, Molvane.Net.Message.NetMessage> make)
    {
        using var block = new MemoryStream();
        for (var i = 0; i < count; i++) block.Write(NetPeer.EncodeFrame(make(i)));
        return block.ToArray();
    }

    /// <summary>What the hostile gateway writes, again and again.</summary>
    public static TheoryData<string> Modes => new("small frames", "large frames", "bad sizes between frames", "game records", "history games");

    private static byte[] Block(string mode) => mode switch
    {
        // many small valid replies: the event count is what fills up
        "small frames" => Frames(256, i => new ResHistoryData { status = 1, reward = i, date = "2024-01-01" }),
        // frames near the largest size: the bytes are what fill up, long before the count
        "large frames" => Frames(4, _ => new ResHistoryData { status = 1, reward = 1, date = new string('x', 30000) }),
        // the parts of a record that never ends, near the largest frame
        "game records" => Frames(4, i => new ResGameRecord { game_id = "g", round = 1, part = i, parts = int.MaxValue, json = new string('x', ResGameRecord.PartChars) }),
        "history games" => Frames(256, i => new ResHistoryGame { game_id = "g", round = i, mode = "hoola" }),
        // a size field that no frame can have, then valid frames
        _ => [.. Wire.I32(-5), .. Wire.I32(-5), .. Frames(256, i => new ResTransactionData { type = 1, amount = i, bank = "b", date = "d" })],
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_gateway_that_sends_without_end_is_cut_off_and_the_sign_in_says_why(string mode)
    {
        m_server.Block = Block(mode);
        ClientScenes.Register(ClientStack.Tcp);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        m_world.Host.Step();
        m_world.Host.Step();
        var r = TcpLobbyScene.Current!;
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();

        var most = 0;
        Assert.True(m_world.Until(() =>
        {
            most = Math.Max(most, GatewayEventManager.QueuedServerEvents);
            return TcpHarness.Toast() == TcpHarness.Shown(InboundBacklog.FLOODED);
        }, 30), $"{mode}: the sign-in never said why the connection ended (toast \"{TcpHarness.Toast()}\")");

        Assert.True(most <= InboundBacklog.MaxEvents + 8, $"{mode}: {most} events waited at once");
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
        Assert.True(m_world.Until(() => m_server.Ended, 10), $"{mode}: the server still writes to the client");
        Assert.True(m_world.Until(() => GatewayClient.Instance.WaitingEvents == 0 && GatewayEventManager.QueuedServerEvents <= 1, 10),
            $"{mode}: the dropped replies still wait");
        Assert.True(r.LoginStart!.IsOpened());

        // the App stays usable: the next sign-in connects again
        m_server.Block = [];
        var connections = m_server.Accepted;
        r.Login.onClickLogin();
        Assert.True(m_world.Until(() => m_server.Accepted > connections), "the sign-in did not connect again");
    }

    [Fact]
    public void A_flood_in_the_lobby_takes_the_player_back_to_the_sign_in_saying_why()
    {
        m_server.Prefix = [.. NetPeer.EncodeFrame(new ResClientLogin { result = 0 }), .. NetPeer.EncodeFrame(new ResUpdateUserData { name = "bataa" }),
            .. NetPeer.EncodeFrame(new ResUpdateUserMoney { gamemoney = "100", safemoney = "0", isactiveuser = 1 })];
        m_server.Go.Reset();
        m_server.Block = Block("small frames");
        ClientScenes.Register(ClientStack.Tcp);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        m_world.Host.Step();
        m_world.Host.Step();
        var r = TcpLobbyScene.Current!;
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();
        Assert.True(m_world.Until(() => r.Lobby!.IsOpened() && r.Lobby.NickName == "bataa"), "the lobby did not open");

        m_server.Go.Set();
        Assert.True(m_world.Until(() => TcpHarness.Toast() == TcpHarness.Shown(InboundBacklog.FLOODED), 30), $"the lobby never said why (toast \"{TcpHarness.Toast()}\")");
        Assert.True(m_world.Until(() => TcpLobbyScene.Current is { LoginStart: { } start } && start.IsOpened()), "the sign-in form did not come back");
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    [Fact]
    public void Replies_the_screens_take_in_time_never_count_against_the_connection()
    {
        // a gateway that answers each sign-in with a profile and a long history, as a real one does
        m_server.Block = Frames(40, i => new ResHistoryData { status = 0, reward = i, date = "2024-01-01" });
        m_server.Repeat = false;
        var events = new GatewayEvents(m_world.Host);
        GatewayClient.SetAddress("127.0.0.1", m_server.Port);
        GatewayClient.Instance.Connect();
        Assert.True(m_world.Until(() => events.Seen.Count(e => e.EVENT == ServerEvent.ON_GATEWAYSERVER_HISTORYDATA) == 40, 20));
        Assert.Equal(NetState.Connected, GatewayClient.Instance.ConnectStatus());
        Assert.Equal(0, GatewayClient.Instance.WaitingEvents);
    }
}

/// <summary>
/// A hostile server on a free loopback port: it reads nothing and writes <see cref="Block"/> to
/// every connection, again and again while <see cref="Repeat"/> is set, until the client closes.
/// </summary>
internal sealed class FloodingServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private volatile bool m_ended;
    private int m_accepted;

    public FloodingServer()
    {
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public volatile byte[] Block = [];

    /// <summary>Written once to each connection before <see cref="Block"/>.</summary>
    public volatile byte[] Prefix = [];

    /// <summary>While reset, the flood waits after the prefix.</summary>
    public readonly ManualResetEventSlim Go = new(true);

    public volatile bool Repeat = true;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref m_accepted);

    /// <summary>The last connection has ended (the client closed it).</summary>
    public bool Ended => m_ended;

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_listener.AcceptSocketAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            m_ended = false;
            Interlocked.Increment(ref m_accepted);
            _ = Task.Run(() => Flood(socket));
        }
    }

    private async Task Flood(Socket socket)
    {
        using (socket)
        {
            try
            {
                if (Prefix.Length > 0) await socket.SendAsync(Prefix, SocketFlags.None, m_stop.Token);
                await Task.Run(() => Go.Wait(m_stop.Token), m_stop.Token);
                do
                {
                    var block = Block;
                    if (block.Length == 0) await Task.Delay(20, m_stop.Token);
                    else await socket.SendAsync(block, SocketFlags.None, m_stop.Token);
                } while (Repeat || Block.Length == 0);
                // then hold the connection until the client ends it
                var buffer = new byte[1024];
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, m_stop.Token) > 0)
                {
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
        m_ended = true;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        m_stop.Dispose();
        Go.Dispose();
    }
}
