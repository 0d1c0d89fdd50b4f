/*
 * Runs a small GameSocketClient subclass in a stepped world, with a FakeGameSocket handed out by
 * the static SocketFactory instead of a live socket. The constructor registers the scenes and the
 * factory, Open sets the address and loads the probe scene, and the tests then raise events on the
 * fake and read what the table did. The address must be set before the scene loads, because the
 * table connects in its Start. Factory and address are static, so Dispose puts them back.
 */
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// The session plumbing a game table inherits, on a table of its own with another namespace and
/// event set: the socket comes from the discovered address and the game's namespace, handlers run
/// only while the table lives, a payload of the wrong shape is dropped, leaving goes back to the
/// sign-in scene once, and the scene change closes the socket.
/// </summary>
public sealed class GameSocketClientTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<(string Address, string Nsp)> m_made = new();
    private readonly FakeGameSocket m_socket = new();

    private sealed class ProbeTable : GameSocketClient
    {
        /// <summary>
        /// Written by Start so that Open can return the instance the scene loader built; each newly
        /// started table replaces it.
        /// </summary>
        public static ProbeTable? Last;
        /// <summary>
        /// Starts at -1 so that a dropped payload can be told from an applied one.
        /// </summary>
        public int Value = -1;

        protected override string Namespace => "/probe";

        protected override void Start()
        {
            Last = this;
            Connect();
        }

        protected override void RegisterEvents()
        {
            On(EVT_CONNECT, _ => JoinRoom("room-7", "tok-7"));
            On(EVT_DISCONNECTED, Silence);
            On("value", a => Value = a.Int(0));
            // The first argument is the delay in seconds and the second a flag: [2,1] waits two
            // seconds and also removes the handlers.
            On("leave", a => Leave(a.Int(0), removeHandlers: a.Int(1) != 0));
        }

        public void Send(string name, params object[] args) => Emit(name, args);
    }

    public GameSocketClientTests()
    {
        SceneManager.Register("Probe", () => new GameObject("ProbeRoot").AddComponent<ProbeTable>());
        SceneManager.Register(GameSocketClient.LOGIN_SCENE, () => _ = new GameObject("LoginRoot"));
        GameSocketClient.SocketFactory = (address, nsp) =>
        {
            m_made.Add((address, nsp));
            return m_socket;
        };
    }

    public void Dispose()
    {
        GameSocketClient.SocketFactory = GameSocketClient.LiveSocket;
        GatewayClient.SOCK_URL = "";
        m_world.Dispose();
    }

    private ProbeTable Open(string address = "http://127.0.0.1:9")
    {
        GatewayClient.SOCK_URL = address;
        SceneManager.LoadSceneNow("Probe");
        m_world.Host.Steps(2);
        return ProbeTable.Last!;
    }

    [Fact]
    public void TheSocketIsTheGamesNamespaceAtTheDiscoveredAddress_AndConnectJoins()
    {
        var table = Open();

        Assert.Equal(new[] { ("http://127.0.0.1:9", "/probe") }, m_made);
        Assert.Equal(1, m_socket.Connects);
        m_socket.Raise("connect");
        Assert.Equal(new[] { ("lang", "[\"lang\"]"), ("join", "[\"room-7\",\"tok-7\"]") }, m_socket.Sent);
        Assert.Same(table.socket, m_socket);
    }

    [Fact]
    public void AWrongPayloadIsDropped_TheNextOneApplies_AndDisconnectedSilences()
    {
        var table = Open();

        // A text where an integer is wanted, then a missing argument: both count as dropped and
        // leave Value at -1.
        m_socket.Raise("value", "[\"seven\"]");
        m_socket.Raise("value", "[]");
        Assert.Equal(2, table.DroppedEvents);
        Assert.Equal(-1, table.Value);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("dropped \"value\""));

        m_socket.Raise("value", "[7]");
        Assert.Equal(7, table.Value);

        m_socket.Raise("disconnected");
        Assert.True(m_socket.Silenced);
        // Silencing only takes the handlers off; the socket itself is not disconnected by it.
        Assert.Equal(0, m_socket.Disconnects);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void LeavingWaits_Disconnects_ThenLoadsTheSignInSceneOnce(int after, bool removeHandlers)
    {
        Open();

        m_socket.Raise("leave", $"[{after},{(removeHandlers ? 1 : 0)}]");
        // A second leave without delay arrives while the first still waits; it must neither cut
        // the wait short nor cause a second disconnect.
        m_socket.Raise("leave", "[0,0]");
        m_world.Host.Advance(after - 0.1f);
        Assert.Equal(0, m_socket.Disconnects);
        Assert.Equal("Probe", SceneManager.ActiveSceneName);

        // Single steps stop on the frame of the disconnect, so the check below can still find
        // Probe active; the sign-in scene follows within the next two steps.
        for (var i = 0; i < 30 && m_socket.Disconnects == 0; i++) m_world.Host.Step();
        Assert.Equal(1, m_socket.Disconnects);
        Assert.Equal(removeHandlers, m_socket.Silenced);
        Assert.Equal("Probe", SceneManager.ActiveSceneName);
        m_world.Host.Steps(2);
        Assert.Equal(GameSocketClient.LOGIN_SCENE, SceneManager.ActiveSceneName);
        Assert.Equal(1, m_socket.Disconnects);
    }

    [Fact]
    public void TheSceneChangeClosesTheSocket_AndNothingIsDeliveredAfter()
    {
        var table = Open();

        SceneManager.LoadSceneNow(GameSocketClient.LOGIN_SCENE);
        m_world.Host.Step();

        Assert.Null(table.socket);
        Assert.True(m_socket.Silenced);
        Assert.Equal(1, m_socket.Disconnects);
        m_socket.Raise("value", "[3]");
        Assert.Equal(-1, table.Value);
    }

    [Fact]
    public void WithoutAnAddress_NoSocketIsMade_AndEmitsAreDroppedWithALine()
    {
        var table = Open(address: "");

        Assert.Empty(m_made);
        Assert.Null(table.socket);
        table.Send("value", 1);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("not connected; \"value\" not sent"));
    }
}
