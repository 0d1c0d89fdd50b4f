using System.Collections;
using System.Security.Cryptography;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.App;

/// <summary>
/// Plays Big2 or Muushig by itself through the real scenes: signs in on the login form (registering
/// the account first when the sign-in is refused), picks the game and the room type in the lobby,
/// confirms, and at the table lets a <see cref="Big2AutoPlayer"/> or <see cref="MusAutoPlayer"/>
/// press the controls. When the
/// table sends it back to the sign-in scene it enters a room again. Lives on a node that
/// survives scene changes; <see cref="Done"/> or <see cref="Failure"/> tell the outcome.
/// </summary>
internal sealed class AutoplayDriver : Behaviour
{
    /// <summary>Seconds one step of the way to the table (sign-in, lobby, room entry) may take.</summary>
    public float StepTimeout = 30f;

    public AutoplaySettings Settings = new();

    public bool Done { get; private set; }
    public string? Failure { get; private set; }
    public ITableAutoPlayer? Player { get; private set; }
    /// <summary>The balance label of the table after the last game (the settled balance).</summary>
    public string Balance { get; private set; } = "";
    /// <summary>What the driver is doing, for failure messages.</summary>
    public string Stage { get; private set; } = "starting";

    private string? m_lastMessage;
    private string? m_user;
    private string? m_password;

    public static AutoplayDriver Create(AutoplaySettings settings)
    {
        var node = new GameObject("Autoplay");
        Tavren.Engine.Engine.DontDestroyOnLoad(node);
        var driver = node.AddComponent<AutoplayDriver>();
        driver.Settings = settings;
        return driver;
    }

    protected override void Start()
    {
        Player = Muushig ? GameObject.AddComponent<MusAutoPlayer>() : GameObject.AddComponent<Big2AutoPlayer>();
        m_user = Settings.User;
        m_password = Settings.Password;
        StartCoroutine(Run());
    }

    protected override void Update()
    {
        // what the player was told, for the failure message
        if (MessageBox.Instance is { } box && box.GameObject.ActiveInHierarchy && box.m_MessageTextLabel is { Text.Length: > 0 } label)
            m_lastMessage = label.Text;
    }

    private IEnumerator Run()
    {
        var player = Player!;
        while (player.GamesPlayed < Settings.Games && Failure == null)
        {
            if (SceneManager.ActiveSceneName == SceneLoader.LOGIN) yield return ToTheTable();
            else yield return null;
        }
        if (Failure != null) yield break;

        // enough games: stop pressing the controls, and give the settlement a moment to show
        player.Enabled = false;
        Stage = "reading the balance";
        var before = player.BalanceAtDeal;
        var until = Tavren.Engine.Time.Now + 3f;
        yield return new WaitUntil(() => player.Balance != before || Tavren.Engine.Time.Now > until);
        Balance = player.Balance ?? "";
        yield return LeaveTable(player);
        if (Failure != null) yield break;
        Done = true;
    }

    /// <summary>Leaves the table as a player does: presses Exit and waits for the server to
    /// answer. A game that began meanwhile is played out first, not forfeited.</summary>
    private IEnumerator LeaveTable(ITableAutoPlayer player)
    {
        while (Table() is { } table)
        {
            Stage = "leaving the table";
            if (table.StakeAtRisk)
            {
                Stage = "playing out the game that began before leaving";
                player.Enabled = true;
                yield return new WaitUntil(() => Table() is not { StakeAtRisk: true });
                player.Enabled = false;
                continue;
            }
            Click(table.GameObject, "TopBar/Exit");
            if (Failure != null) yield break;
            yield return Wait(() => Table() == null || table.StakeAtRisk);
            if (Failure != null) yield break;
        }
    }

    /// <summary>The table the driver plays at, or null when none is on screen.</summary>
    private GameSocketClient? Table() => !AtTable() ? null : Muushig ? MusClient.Instance : Big2Client.Instance;

    private IEnumerator ToTheTable()
    {
        Stage = "opening the sign-in scene";
        WebLobbySceneRefs? r = null;
        // the form is usable once discovery has told the client where the gateway is
        yield return Wait(() => (r = WebLobbyScene.Current) is { Canvas.IsDestroyed: false } && r.Login != null
            && GatewayClient.BASE_URL != "" && GatewayClient.InFlight == 0);
        if (Failure != null) yield break;

        if (PlayerPrefs.GetString("access_token", "") == "")
        {
            if (m_user != null)
            {
                yield return SignIn(r!);
                if (Failure != null) yield break;
            }
            if (PlayerPrefs.GetString("access_token", "") == "")
            {
                yield return Register(r!);
                if (Failure != null) yield break;
            }
        }

        Stage = "waiting for the lobby";
        var lobby = r!.Lobby!;
        yield return Wait(() => AtTable() || lobby.GameObject.ActiveInHierarchy && lobby.IsOpened() && !string.IsNullOrEmpty(lobby.m_txtNickName?.Text));
        if (Failure != null || AtTable()) yield break;

        Stage = Muushig ? "choosing Muushig" : "choosing 13 poker";
        yield return Wait(() => r.Home != null && r.Home.GameObject.ActiveInHierarchy && r.Home.IsOpened());
        if (Failure != null) yield break;
        Click(r.Home!.GameObject, Muushig ? "Btn Muushig" : "Btn Big2");

        Stage = $"choosing the room type \"{Settings.Room}\"";
        var rooms = r.Rooms!;
        GameObject? row = null;
        yield return Wait(() => rooms.GameObject.ActiveInHierarchy && rooms.IsOpened()
            && (row = rooms.roomGrid?.Find("BidItem_" + Settings.Room)) is { ActiveInHierarchy: true });
        if (Failure != null) yield break;
        Click(row!);

        Stage = "confirming the room";
        var popup = r.Popup!;
        yield return Wait(() => popup.GameObject.ActiveInHierarchy && popup.IsOpened());
        if (Failure != null) yield break;
        popup.btnYes!.Click();

        Stage = "entering the room";
        yield return Wait(AtTable);
    }

    private IEnumerator SignIn(WebLobbySceneRefs r)
    {
        Stage = "signing in as " + m_user;
        var start = r.LoginStart!;
        yield return Wait(() => start.GameObject.ActiveInHierarchy && start.IsOpened());
        if (Failure != null) yield break;
        r.Login!.txtUserName!.Text = m_user!;
        r.Login.txtPassword!.Text = m_password!;
        var message = r.Message;
        Click(start.GameObject, "Btn Login");
        // either the sign-in goes on to the loading card, or the gateway's refusal is shown
        yield return Wait(() => PlayerPrefs.GetString("access_token", "") != ""
            || message != null && message.GameObject.ActiveInHierarchy);
        if (Failure != null) yield break;
        if (message != null) yield return new WaitUntil(() => !message.GameObject.ActiveInHierarchy || PlayerPrefs.GetString("access_token", "") != "");
    }

    private IEnumerator Register(WebLobbySceneRefs r)
    {
        if (m_user == null)
        {
            var suffix = RandomNumberGenerator.GetInt32(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_user = "auto" + suffix;
            m_password = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        }
        Stage = "registering " + m_user;
        var start = r.LoginStart!;
        yield return Wait(() => start.GameObject.ActiveInHierarchy && start.IsOpened());
        if (Failure != null) yield break;
        Click(start.GameObject, "Btn Register");
        var reg = r.Register!;
        yield return Wait(() => reg.GameObject.ActiveInHierarchy && reg.IsOpened());
        if (Failure != null) yield break;
        reg.txtUserName!.Text = m_user;
        reg.txtName!.Text = m_user;
        reg.txtEmail!.Text = m_user + "@example.com";
        reg.txtPhone!.Text = "99" + Math.Abs(m_user.GetHashCode() % 1000000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        reg.txtBank!.Text = "5000" + Math.Abs(m_user.GetHashCode() % 100000).ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
        reg.txtPassword!.Text = m_password!;
        reg.txtPasswordRepeat!.Text = m_password!;
        m_lastMessage = null;
        Click(reg.GameObject, "Frame/Btn Register");
        // a registration signs in by itself; a refusal is shown in the message box
        Stage = "signing in as the new account " + m_user;
        yield return Wait(() => PlayerPrefs.GetString("access_token", "") != "" || Refused());
        if (Failure == null && Refused()) Failure = $"could not sign in or register as {m_user}: {m_lastMessage}";
    }

    /// <summary>The gateway's answer shown last was not a success ("status:message").</summary>
    private bool Refused() => m_lastMessage != null && !m_lastMessage.StartsWith("success", StringComparison.Ordinal);

    private bool Muushig => Settings.Game == AutoplaySettings.MUUSHIG;

    private bool AtTable() => Muushig
        ? SceneManager.ActiveSceneName == MuushigTableScene.NAME && MusClient.Instance != null
        : SceneManager.ActiveSceneName == Big2TableScene.NAME && Big2Client.Instance != null;

    private void Click(GameObject parent, string path)
    {
        var node = parent.Find(path);
        if (node == null)
        {
            Failure = $"no control \"{path}\" while {Stage}";
            return;
        }
        Click(node);
    }

    private void Click(GameObject node)
    {
        var button = node.GetComponent<Button>();
        if (button == null || !button.Click()) Failure ??= $"could not press \"{node.Name}\" while {Stage}";
    }

    /// <summary>Waits until the condition holds; sets <see cref="Failure"/> after <see cref="StepTimeout"/>.</summary>
    private IEnumerator Wait(Func<bool> condition)
    {
        var until = Tavren.Engine.Time.UnscaledTime + StepTimeout;
        while (!condition())
        {
            if (Failure != null) yield break;
            if (Tavren.Engine.Time.UnscaledTime > until)
            {
                var shown = m_lastMessage != null ? $" (last message: \"{m_lastMessage}\")" : "";
                Failure = "timed out " + Stage + shown;
                yield break;
            }
            yield return null;
        }
    }
}
