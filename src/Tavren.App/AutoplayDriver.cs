using System.Collections;
using Tavren.Engine;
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
/// survives scene changes; <see cref="AutoplayDriverBase.Done"/> or <see cref="AutoplayDriverBase.Failure"/> tell the outcome.
/// </summary>
internal sealed class AutoplayDriver : AutoplayDriverBase
{
    public static AutoplayDriver Create(AutoplaySettings settings) => Create<AutoplayDriver>(settings);

    protected override ITableAutoPlayer CreatePlayer() =>
        Muushig ? GameObject.AddComponent<MusAutoPlayer>() : GameObject.AddComponent<Big2AutoPlayer>();

    protected override string SignInScene => SceneLoader.LOGIN;

    // what the player was told, for the failure message
    protected override string? ShownMessage() =>
        MessageBox.Instance is { } box && box.GameObject.ActiveInHierarchy ? box.m_MessageTextLabel?.Text : null;

    protected override IEnumerator ToTheTable()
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
        m_lastMessage = null;
        Click(start.GameObject, "Btn Login");
        // either the sign-in goes on to the loading card, or the gateway's refusal is shown
        yield return Wait(() => PlayerPrefs.GetString("access_token", "") != ""
            || message != null && message.GameObject.ActiveInHierarchy);
        if (Failure != null) yield break;
        if (PlayerPrefs.GetString("access_token", "") == "") m_signInRefusal = ShownMessage() ?? m_lastMessage;
        if (message != null) yield return new WaitUntil(() => !message.GameObject.ActiveInHierarchy || PlayerPrefs.GetString("access_token", "") != "");
    }

    /// <summary>What the sign-in of the given account was answered, when it was refused.</summary>
    private string? m_signInRefusal;

    private IEnumerator Register(WebLobbySceneRefs r)
    {
        PickAccount();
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
        var inFlight = GatewayClient.InFlight;
        Click(reg.GameObject, "Frame/Btn Register");
        // nothing sent: the form's own checks refused a field (left empty, too long) and say why
        var formRefused = GatewayClient.InFlight <= inFlight;
        // a registration signs in by itself; the gateway's refusal is shown in the message box
        Stage = "signing in as the new account " + m_user;
        yield return Wait(() => PlayerPrefs.GetString("access_token", "") != "" || Refused() || formRefused && m_lastMessage != null);
        if (Failure == null && (Refused() || formRefused && m_lastMessage != null))
        {
            Failure = m_signInRefusal is { } signIn
                ? $"could not sign in as {m_user} (\"{signIn}\") nor register it (\"{m_lastMessage}\")"
                : $"could not register {m_user}: {m_lastMessage}";
        }
    }

    protected override int FailureMark() => GatewayClient.RequestFailures;

    /// <summary>A gateway request that got no usable reply ends the step: nothing asks again by itself.</summary>
    protected override string? FailedSince(int mark) => GatewayClient.RequestFailures != mark ? GatewayClient.LastRequestFailure : null;

    protected override string? KnownFailure() => GatewayClient.LastDiscoveryFailure is { } discovery ? "discovery: " + discovery : null;

    /// <summary>The gateway's answer shown last was a refusal (the toast shows it as a failure).</summary>
    private bool Refused() => m_lastMessage != null && MessageBox.Instance is { Kind: Tavren.Core.ToastKind.Failure };

    /// <summary>Leaves the table as a player does: presses Exit and waits for the server to
    /// answer. A game that began meanwhile is played out first, not forfeited.</summary>
    protected override IEnumerator LeaveTable(ITableAutoPlayer player)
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

    private bool Muushig => Settings.Game == AutoplaySettings.MUUSHIG;

    public override bool AtTable() => Muushig
        ? SceneManager.ActiveSceneName == MuushigTableScene.NAME && MusClient.Instance != null
        : SceneManager.ActiveSceneName == Big2TableScene.NAME && Big2Client.Instance != null;
}
