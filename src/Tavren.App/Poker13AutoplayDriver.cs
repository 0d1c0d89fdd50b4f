using System.Collections;
using Tavren.Engine;
using Tavren.Net;
using Tavren.Scenes;
using Tavren.View;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>
/// Plays Poker13 by itself through the older stack's real scenes: signs in on the older form
/// (registering the account first when the sign-in is refused), picks Poker13 in the lobby and
/// a channel (the one named by "--room", else the cheapest whose stake the player can afford), and at the table lets a <see cref="Poker13AutoPlayer"/>
/// press the controls. When the table sends it back to the sign-in scene it enters again.
/// </summary>
internal sealed class Poker13AutoplayDriver : AutoplayDriverBase
{
    /// <summary>What the sign-in shows when it is refused.</summary>
    private static readonly string[] s_refusals =
        ["Invalid ID or Password", "This id is already logged in", "Failed to login", "Connection failed to server", LoginDialog.LOGIN_LIMITED];

    /// <summary>What the registration shows when it is refused.</summary>
    private static readonly string[] s_registerRefusals = ["Username or Email is doubled", "Existing Name", "Member Register Failed"];

    /// <summary>Seconds without a new channel after which the list counts as complete.</summary>
    public const float ListSettles = 0.6f;

    protected override ITableAutoPlayer CreatePlayer() => GameObject.AddComponent<Poker13AutoPlayer>();

    protected override string SignInScene => ClientScenes.LOGIN;

    protected override string? ShownMessage() =>
        MessageBox.Instance is { } box && box.GameObject.ActiveInHierarchy ? box.m_MessageTextLabel?.Text : null;

    public override bool AtTable() => SceneManager.ActiveSceneName == Poker13TableScene.NAME && PokerController.Instance != null;

    protected override IEnumerator ToTheTable()
    {
        Stage = "opening the older sign-in scene";
        TcpLobbySceneRefs? r = null;
        // the sign-in form, or (back from a table while still signed in) the way to the lobby
        yield return Wait(() => (r = TcpLobbyScene.Current) is { Canvas.IsDestroyed: false } && r.LoginStart is { } start
            && (start.GameObject.ActiveInHierarchy && start.IsOpened() || Global.Instance.isLogin && Global.Instance.isConnected));
        if (Failure != null) yield break;

        if (!Global.Instance.isLogin && m_user != null) yield return SignIn(r!);
        if (Failure != null) yield break;
        if (!Global.Instance.isLogin)
        {
            yield return Register(r!);
            if (Failure != null) yield break;
            yield return SignIn(r!);
            if (Failure != null) yield break;
            if (!Global.Instance.isLogin) Failure = $"could not sign in as {m_user}: {m_lastMessage}";
            if (Failure != null) yield break;
        }

        Stage = "waiting for the older lobby";
        var lobby = r!.Lobby!;
        var home = r.Home!;
        yield return Wait(() => lobby.GameObject.ActiveInHierarchy && lobby.NickName.Length > 0 && home.GameObject.ActiveInHierarchy && home.IsOpened());
        if (Failure != null) yield break;

        Stage = "choosing Poker13";
        Click(home.GameObject, "Btn Poker13");
        var channels = r.Rooms!;
        yield return Wait(() => channels.GameObject.ActiveInHierarchy && channels.IsOpened() && channels.Entries.Any(e => e.roomid.Length > 0));
        if (Failure != null) yield break;

        Stage = Settings.RoomGiven ? $"choosing a {Settings.Room} channel" : "choosing the cheapest channel with a stake";
        var count = -1;
        var since = Tavren.Engine.Time.UnscaledTime;
        yield return Wait(() =>
        {
            var now = channels.Entries.Count(e => e.roomid.Length > 0);
            if (now != count)
            {
                count = now;
                since = Tavren.Engine.Time.UnscaledTime;
            }
            return Tavren.Engine.Time.UnscaledTime - since >= ListSettles;
        });
        if (Failure != null) yield break;
        var chosen = Choose(channels.Entries.Where(e => e.roomid.Length > 0).ToArray());
        if (chosen == null)
        {
            Failure = $"no \"{Settings.Room}\" channel in the list";
            yield break;
        }
        Click(chosen.GameObject);

        Stage = $"entering the channel of stake {chosen.bet_money}";
        yield return Wait(AtTable);
    }

    /// <summary>
    /// The channel to enter: with "--room", the cheapest of that name; otherwise the cheapest
    /// whose stake the player can afford and that moves money, or the cheapest of all when none does.
    /// </summary>
    private PokerChannelItem? Choose(IReadOnlyList<PokerChannelItem> entries)
    {
        if (Settings.RoomGiven)
            return entries.Where(e => string.Equals(e.channelData?.type, Settings.Room, StringComparison.OrdinalIgnoreCase)).MinBy(e => e.bet_money);
        return ChooseChannel(entries.Select(e => (e.bet_money, e)).ToArray(), Global.Instance.GameMoney);
    }

    /// <summary>The cheapest channel with a stake above 0 that <paramref name="money"/> covers, else the cheapest.</summary>
    internal static T? ChooseChannel<T>(IReadOnlyList<(int Stake, T Channel)> channels, long money) where T : class =>
        channels.Where(c => c.Stake > 0 && c.Stake <= money).OrderBy(c => c.Stake).Select(c => c.Channel).FirstOrDefault()
        ?? channels.OrderBy(c => c.Stake).Select(c => c.Channel).FirstOrDefault();

    private IEnumerator SignIn(TcpLobbySceneRefs r)
    {
        Stage = "signing in as " + m_user;
        var start = r.LoginStart!;
        // a button still held for an earlier press's reply takes no press: wait for it as a player would
        var login = start.GameObject.Find("Btn Login")?.GetComponent<Tavren.Engine.UI.Button>();
        yield return Wait(() => r.Login!.GameObject.ActiveInHierarchy && start.GameObject.ActiveInHierarchy && start.IsOpened()
            && !Global.Instance.isConnected && login is not { CanClick: false });
        if (Failure != null) yield break;
        r.Login!.txtUserName!.Text = m_user!;
        r.Login.txtPassword!.Text = m_password!;
        m_lastMessage = null;
        Click(start.GameObject, "Btn Login");
        // signed in, or a refusal in the message box
        yield return Wait(() => Global.Instance.isLogin || s_refusals.Any(Says));
    }

    private IEnumerator Register(TcpLobbySceneRefs r)
    {
        PickAccount();
        Stage = "registering " + m_user;
        var start = r.LoginStart!;
        Click(start.GameObject, "Btn Register");
        var reg = r.Register!;
        yield return Wait(() => reg.GameObject.ActiveInHierarchy && reg.IsOpened());
        if (Failure != null) yield break;
        var digits = Math.Abs(m_user.GetHashCode() % 1000000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        reg.txtUserName!.Text = m_user;
        reg.txtName!.Text = m_user;
        reg.txtEmail!.Text = m_user + "@example.com";
        reg.txtPhone!.Text = "99" + digits;
        reg.txtBank!.Text = "5000" + digits;
        reg.txtPassword!.Text = m_password;
        reg.txtPasswordRepeat!.Text = m_password;
        m_lastMessage = null;
        Click(reg.GameObject, "Frame/Btn Register");
        yield return Wait(() => Says("Success for Register") || s_registerRefusals.Any(Says));
        if (Failure == null && !Says("Success for Register")) Failure = $"could not register {m_user}: {m_lastMessage}";
    }


    private int m_drops;
    private string? m_dropped;

    protected override void Update()
    {
        var before = m_lastMessage;
        base.Update();
        // the App cut the connection off; or it ended while the sign-in or the registration waited for it
        if (m_lastMessage != before && (Says(LoginDialog.FLOODED)
            || Says(LoginDialog.DISCONNECTED) && (Stage.StartsWith("signing in", StringComparison.Ordinal) || Stage.StartsWith("registering", StringComparison.Ordinal))))
        {
            m_drops++;
            m_dropped = "the connection to the gateway ended: " + m_lastMessage;
        }
    }

    protected override int FailureMark() => m_drops;

    /// <summary>The gateway connection ended under a step (or this side closed it): nothing will answer it any more.</summary>
    protected override string? FailedSince(int mark) => m_drops != mark ? m_dropped : null;

    /// <summary>The message shown last is this text, in English or translated.</summary>
    private bool Says(string english) => m_lastMessage == english || m_lastMessage == Localization.Text(english);
}
