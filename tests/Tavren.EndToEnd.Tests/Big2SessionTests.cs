using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Tavren.Engine;
using Tavren.LocalService;
using Tavren.LocalService.Hosting;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// The Big2 table's own Socket.IO session against the reference service: the real "Game"
/// scene joins a room it was seated in, and after the service goes away and comes back on
/// the same address it reconnects by itself and joins again.
/// </summary>
[Collection(Big2EndToEnd.NAME)]
public sealed class Big2SessionTests : IAsyncLifetime
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavren-big2-session-" + Guid.NewGuid().ToString("N"));
    private readonly int m_port = FreePort();
    private LocalServiceHost m_service = null!;

    private ServiceOptions Options()
    {
        var options = ClientWorld.FastOptions(Path.Combine(m_dir, "service"));
        options.HttpPort = m_port;
        return options;
    }

    public async Task InitializeAsync() => m_service = await LocalServiceHost.StartAsync(Options());

    public async Task DisposeAsync()
    {
        await m_service.DisposeAsync();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An account seated in a fresh bronze room, with its game token.</summary>
    private (string User, string RoomId, string Token) SeatedPlayer()
    {
        var services = m_service.Services;
        var user = "sess" + Guid.NewGuid().ToString("N")[..8];
        services.GetRequiredService<Store>().CreateUser(new NewAccount(user, user, user + "@example.com", "99112233", "5000123", "pw-" + user), out var id);
        var room = services.GetRequiredService<RoomRegistry>().PickOrOpen("big2", "bronze", 1000);
        Assert.True(services.GetRequiredService<RoomRegistry>().Seat(room.Id, id));
        return (user, room.Id, services.GetRequiredService<GameTokens>().Issue(id, user));
    }

    [Fact]
    public async Task TheTableJoinsItsRoom_AndRejoinsAfterTheServiceComesBack()
    {
        var (user, roomId, token) = SeatedPlayer();
        await using var world = new ClientWorld(m_service);
        var host = world.Host;
        PlayerPrefs.SetString("roomId", roomId);
        PlayerPrefs.SetString("jwt_token", token);
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = user, balance = 100_000 };
        var connects = 0;
        GatewayClient.SOCK_URL = m_service.BaseUrl;
        GameSocketClient.SocketFactory = (address, nsp) => new CountingSocket(new SocketIoGameSocket(address, nsp), () => connects++);
        try
        {
            SceneManager.LoadSceneNow(Big2TableScene.NAME);

            // joined: the room arrives with the player in a seat, shown in the own view
            Assert.True(host.RunUntil(() => Big2Client.Instance is { m_seat: < 4 }, TimeSpan.FromSeconds(20)), "the table did not join");
            var table = Big2Client.Instance!;
            Assert.Equal(user, table.seats[0].username!.Text);
            Assert.Equal(0, table.DroppedEvents);
            Assert.True(host.RunUntil(() => !table.cover!.ActiveSelf, TimeSpan.FromSeconds(3)), "the cover did not fade");

            // the service goes away and comes back on the same address with the same store
            await m_service.DisposeAsync();
            m_service = await LocalServiceHost.StartAsync(Options());

            Assert.True(host.RunUntil(() => connects >= 2, TimeSpan.FromSeconds(30)), "no reconnection");
            // the join went out again: the new service checked the token and answers that it
            // has no such room (its rooms live in memory), which the table shows
            var box = TavrenWeb.View.MessageBox.Instance!;
            var noRoom = PlayerText.Say(Localization.Language, "This room does not exist. Please choose a room in the lobby.");
            Assert.True(host.RunUntil(() => box.GameObject.ActiveSelf && box.m_MessageTextLabel!.Text == noRoom, TimeSpan.FromSeconds(10)),
                "no answer to a second join: " + box.m_MessageTextLabel!.Text);
            Assert.Equal(0, table.DroppedEvents);

            // the room is gone, so Exit is the way out: the service answers it and the table leaves
            table.OnClickExit();
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == TavrenWeb.SceneLoader.LOGIN, TimeSpan.FromSeconds(10)),
                "Exit did not leave the table");
            Assert.Equal(0, table.DroppedEvents);
        }
        finally
        {
            SceneManager.LoadSceneNow(TavrenWeb.SceneLoader.LOGIN);
            GameSocketClient.SocketFactory = GameSocketClient.LiveSocket;
            GatewayClient.SOCK_URL = "";
        }
    }

    private sealed class CountingSocket(IGameSocket inner, Action onConnect) : IGameSocket, IDisposable
    {
        public void On(string eventName, Action<SocketArgs> handler) =>
            inner.On(eventName, eventName == "connect" ? args => { onConnect(); handler(args); } : handler);

        public void OffAll() => inner.OffAll();

        public void Emit(string eventName, params object[] args) => inner.Emit(eventName, args);

        public void Connect() => inner.Connect();

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
