using System.Globalization;
using System.Text.Json;
using Tavren.Client.Tests.Big2;
using Tavren.Client.Tests.WebClient;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

/// <summary>
/// The real "GameMus" scene in the headless host, its socket replaced by a <see cref="FakeGameSocket"/>.
/// The player is "me"; the room is "room-1" with the token "tok".
/// </summary>
internal sealed class MusHarness : IDisposable
{
    public const string Me = TableHarness.Me;
    public readonly TestWorld World = new();
    public readonly FakeGameSocket Socket = new();

    /// <param name="connected">the game server answers: "connect" is raised once (the table sends "lang" and "join")</param>
    public MusHarness(string? token = "tok", string userName = Me, int userBalance = 5000, bool connected = true)
    {
        PlayerPrefs.SetString("roomId", "room-1");
        if (token != null) PlayerPrefs.SetString("jwt_token", token);
        TableHarness.SignIn(userName, userBalance);
        SceneManager.Register(MuushigTableScene.NAME, MuushigTableScene.Build);
        SceneManager.Register("Login", () => new GameObject("LoginRoot"));
        GatewayClient.SOCK_URL = "http://127.0.0.1:1";
        GameSocketClient.SocketFactory = (_, _) => Socket;
        SceneManager.LoadSceneNow(MuushigTableScene.NAME);
        Host.Step();
        Host.Step();
        Host.Step();
        if (Socket.Connects != 1) throw new InvalidOperationException("the table did not connect");
        if (connected) Socket.Raise("connect");
    }

    public static string Tr(string english) => TableCore.Text(english);

    public HeadlessHost Host => World.Host;

    public MusClient Client => MusClient.Instance ?? throw new InvalidOperationException("no table");

    public MuushigSeat View(int view) => Client.seats[view];

    public GameObject Control(string name) => Client.Control(name)!;

    public bool Shown(string control) => Control(control).ActiveSelf;

    public int[] ShownHand => View(0).ShownHand().ToArray();

    public int[] Raised => View(0).handCards.Where(s => s.GameObject.ActiveSelf && s.GameObject.Scale.Y > 1f)
        .Select(s => int.Parse(s.GameObject.Name, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Clicks the shown hand card of the given code.</summary>
    public void ClickCard(int code)
    {
        var slot = View(0).handCards.Single(s => s.GameObject.ActiveSelf && s.GameObject.Name == code.ToString(CultureInfo.InvariantCulture));
        Assert.True(slot.GetComponent<Button>()!.Click());
    }

    public void ClickControl(string name) => Assert.True(Control(name).GetComponent<Button>()!.Click());

    public void Raise(string eventName, string jsonArgs = "[]") => Socket.Raise(eventName, jsonArgs);

    public void Raise(string eventName, params object?[] args) => Socket.Raise(eventName, JsonSerializer.Serialize(args));

    /// <summary>What was sent after the connection's "lang" and "join".</summary>
    public (string Event, string Args)[] Actions => Socket.Sent.Where(s => s.Event is not ("lang" or "join")).ToArray();

    /// <summary>Seats the given users (null for an empty seat) in a room in play, the own hand dealt.</summary>
    public void Seat(string?[] seated, int[]? ownHand = null, int gameState = 1, int[]? points = null)
    {
        var own = Array.IndexOf(seated, Me);
        var hands = seated.Select((u, i) => u == null ? null : i == own ? (object?)(ownHand ?? Array.Empty<int>()) : 5).ToArray();
        Raise("updateSeats", Room(seated, hands, gameState: gameState, points: points));
    }

    /// <summary>A room record with the given users by seat (null for an empty seat).</summary>
    public static string Room(string?[] seated, object?[]? hands = null, int gameState = 1, int plyrsGo = 0,
        int roomCounter = 15, int bid = 1000, int[]? points = null, int round = 1, int[]? prevHand = null) =>
        JsonSerializer.Serialize(new object?[]
        {
            new Dictionary<string, object?>
            {
                ["_id"] = "room-1", ["kind"] = 0, ["type"] = "bronze", ["title"] = "Bronze", ["bid"] = bid,
                ["host"] = 0, ["gameTimer"] = 20, ["gameState"] = gameState,
                ["usersSeated"] = seated.Select(u => u == null ? null : new Dictionary<string, object?>
                {
                    ["username"] = u, ["logo"] = "", ["socketId"] = "s-" + u, ["last_ip"] = "", ["last_platform"] = "",
                }).ToArray(),
                ["hands"] = hands, ["prevHand"] = prevHand ?? Array.Empty<int>(), ["plyrsGo"] = plyrsGo,
                ["prevPlayer"] = -1, ["control"] = 0, ["passCounter"] = 0, ["round"] = round,
                ["points"] = points ?? new int[seated.Length], ["roomCounter"] = roomCounter, ["pot"] = 0, ["wave"] = 0,
            },
        });

    public void Dispose()
    {
        GameSocketClient.SocketFactory = GameSocketClient.LiveSocket;
        GatewayClient.SOCK_URL = "";
        World.Dispose();
    }
}
