using Microsoft.Extensions.Logging;
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Replay;

/// <summary>
/// Opens a replay on its game's table scene and takes it away again. The table connects as it
/// always does; the socket it gets is a <see cref="ReplaySocket"/>, so nothing reaches a server,
/// and once it is connected the scene's replay controls (<see cref="BuildControls"/>) start.
/// Leaving, or any other scene loading, ends the replay.
/// </summary>
public static class ReplayLaunch
{
    public const string LOGIN_SCENE = "Login";

    private static Func<string, string, IGameSocket>? s_livePrevious;
    private static string? s_scene;
    private static string? s_url;
    private static ReplaySocket? s_socket;

    static ReplayLaunch() => Tavren.Core.StaticState.OnReset(Stop);

    /// <summary>The replay on the table now; null when none runs.</summary>
    public static GameReplay? Current { get; private set; }

    /// <summary>The driver of the replay on the table now.</summary>
    public static ReplayDriver? Driver { get; private set; }

    /// <summary>
    /// Builds the replay's controls into the loaded table scene and returns the driver, with the
    /// table's view once connected (scene data, set by the scenes: the table scene's name and the
    /// socket-connected table). Returns null when this scene cannot show the replay.
    /// </summary>
    public static Func<GameReplay, ReplaySocket?, ReplayDriver?>? BuildControls { get; set; }

    /// <summary>The scene of each game's table in this stack (set by the scenes).</summary>
    public static Func<GameReplay, string?>? SceneOf { get; set; }

    /// <summary>Where leaving a replay goes, and what it opens there (set by the scenes).</summary>
    public static Action? Left { get; set; }

    /// <summary>Opens the replay on its table; false when this stack has no table for its game.</summary>
    public static bool Open(GameReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var scene = SceneOf?.Invoke(replay);
        if (scene == null)
        {
            Log.For("Tavren.Replay").LogWarning("no table in this stack for a replay of {Mode}", replay.Source.Mode);
            return false;
        }
        Stop();
        Current = replay;
        s_scene = scene;
        if (replay is ClimbingReplay { Mode: ClimbingReplay.Poker13 })
        {
            // the table's room, without a connection: the replay hands it the server's messages
            Tavren.Net.PokerClient.Instance.Disconnect();
            global::GlobalPK.Instance.gameRoom = new Tavren.Module.Poker13.PokerRoom(0, "replay") { iMySeatNo = Math.Max(0, replay.Viewer) };
        }
        else
        {
            s_livePrevious = GameSocketClient.SocketFactory;
            var previous = s_livePrevious;
            GameSocketClient.SocketFactory = (address, nsp) => Current != null ? s_socket = new ReplaySocket() : previous(address, nsp);
            s_url = GatewayClient.SOCK_URL;
            // the table connects only to an address; this one is never dialled
            if (string.IsNullOrEmpty(GatewayClient.SOCK_URL)) GatewayClient.SOCK_URL = "replay://table";
        }
        SceneManager.SceneLoaded += OnLoaded;
        SceneManager.LoadScene(scene);
        return true;
    }

    private static void OnLoaded(string name)
    {
        if (name != s_scene || Current == null)
        {
            Stop();
            return;
        }
        Driver = BuildControls?.Invoke(Current, null);
    }

    /// <summary>The socket the table connected with, for the scenes that attach the view.</summary>
    public static ReplaySocket? Socket => s_socket;

    /// <summary>Leaves the replay for the lobby.</summary>
    public static void Leave()
    {
        var left = Left;
        Stop();
        if (left != null) left();
        else SceneManager.LoadScene(LOGIN_SCENE);
    }

    /// <summary>Ends the replay: the live socket factory and the game address come back.</summary>
    public static void Stop()
    {
        SceneManager.SceneLoaded -= OnLoaded;
        if (s_livePrevious != null) GameSocketClient.SocketFactory = s_livePrevious;
        if (s_url != null) GatewayClient.SOCK_URL = s_url;
        s_livePrevious = null;
        s_url = null;
        s_scene = null;
        s_socket = null;
        Current = null;
        Driver = null;
    }
}
