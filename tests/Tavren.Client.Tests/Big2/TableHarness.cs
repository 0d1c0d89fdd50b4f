using System.Globalization;
using System.Text.Json;
using Tavren.Client.Tests.WebClient;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Big2;

/// <summary>
/// The real "Game" scene in the headless host, its socket replaced by a <see cref="FakeGameSocket"/>.
/// The player is "me"; the room is "room-1" with the token "tok".
/// </summary>
internal sealed class TableHarness : IDisposable
{
    public const string Me = "me";
    public readonly TestWorld World = new();
    public readonly FakeGameSocket Socket = new();

    /// <param name="connected">the game server answers: "connect" is raised once (the table sends "lang" and "join")</param>
    public TableHarness(string? token = "tok", string userName = Me, int userBalance = 5000, bool connected = true)
    {
        PlayerPrefs.SetString("roomId", "room-1");
        if (token != null) PlayerPrefs.SetString("jwt_token", token);
        SignIn(userName, userBalance);
        SceneManager.Register(Big2TableScene.NAME, Big2TableScene.Build);
        SceneManager.Register("Login", () => new GameObject("LoginRoot"));
        GatewayClient.SOCK_URL = "http://127.0.0.1:1";
        GameSocketClient.SocketFactory = (_, _) => Socket;
        SceneManager.LoadSceneNow(Big2TableScene.NAME);
        Host.Step();
        Host.Step();
        Host.Step();
        if (Socket.Connects != 1) throw new InvalidOperationException("the table did not connect");
        if (connected) Socket.Raise("connect");
    }

    public static void SignIn(string userName, int balance)
    {
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = userName, balance = balance };
    }

    /// <summary>What the table shows for an English text (its translation when the table has one).</summary>
    public static string Tr(string english) => TableCore.Text(english);

    public Big2Client Client => Big2Client.Instance ?? throw new InvalidOperationException("no table");

    public Big2Seat View(int view) => Client.seats[view];

    public GameObject Control(string name) => Client.controls!.Find(name)!;

    public Button Button(string path) =>
        (GameObject.FindInScene("GameRoot")!.Find(path) ?? throw new InvalidOperationException(path)).GetComponent<Button>()!;

    public int[] ShownHand => View(0).ShownHand().ToArray();

    /// <summary>Clicks the shown hand card of the given code.</summary>
    public void ClickCard(int code)
    {
        var slot = View(0).handCards.Single(s => s.GameObject.ActiveSelf && s.GameObject.Name == code.ToString(CultureInfo.InvariantCulture));
        Assert.True(slot.GetComponent<Button>()!.Click());
    }

    public void Raise(string eventName, string jsonArgs = "[]") => Socket.Raise(eventName, jsonArgs);

    public void Raise(string eventName, params object?[] args) => Socket.Raise(eventName, JsonSerializer.Serialize(args));

    /// <summary>A room with the given users by seat (null for an empty seat).</summary>
    public static string Room(string?[] seated, object?[]? hands = null, int gameState = 1, int plyrsGo = 0,
        int[]? prevHand = null, int prevPlayer = -1, int roomCounter = 15, int bid = 1000, int wave = 0,
        int[]? points = null, int round = 1, int gameTimer = 20) =>
        JsonSerializer.Serialize(new object?[]
        {
            new Dictionary<string, object?>
            {
                ["_id"] = "room-1", ["kind"] = 0, ["type"] = "bronze", ["title"] = "Bronze", ["bid"] = bid,
                ["host"] = 0, ["gameTimer"] = gameTimer, ["gameState"] = gameState,
                ["usersSeated"] = seated.Select(u => u == null ? null : new Dictionary<string, object?>
                {
                    ["username"] = u, ["logo"] = "", ["socketId"] = "s-" + u, ["last_ip"] = "", ["last_platform"] = "",
                }).ToArray(),
                ["hands"] = hands, ["prevHand"] = prevHand ?? Array.Empty<int>(), ["plyrsGo"] = plyrsGo,
                ["prevPlayer"] = prevPlayer, ["control"] = 0, ["passCounter"] = 0, ["round"] = round,
                ["points"] = points ?? new int[seated.Length], ["roomCounter"] = roomCounter, ["pot"] = 0, ["wave"] = wave,
            },
        });

    public HeadlessHost Host => World.Host;

    public void Dispose() => World.Dispose();
}
