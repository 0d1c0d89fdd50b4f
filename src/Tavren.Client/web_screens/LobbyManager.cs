using System.Collections;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>The lobby: the session sign-in, the player's name and balance, the game choice.</summary>
public class LobbyManager : Dialog
{
    private static LobbyManager? m_instance;

    static LobbyManager() => StaticState.OnReset(() => m_instance = null);

    /// <summary>The lobby created last.</summary>
    public static LobbyManager? Instance => m_instance;

    public Label? m_txtNickName;
    public Label? m_txtGameMoney;
    /// <summary>The home panel with the game choice.</summary>
    public Dialog? pnlHome;
    /// <summary>The room-list panel (carries a <see cref="RoomManager"/>).</summary>
    public Dialog? pnlRooms;

    public string NickName
    {
        set { if (m_txtNickName != null) m_txtNickName.Text = value ?? ""; }
    }

    public int GameMoney
    {
        set { if (m_txtGameMoney != null) m_txtGameMoney.Text = UpdatedMoney.Text(new User { balance = value, lock_balance = Global.user.lock_balance }); }
    }

    protected override void Awake()
    {
        base.Awake();
        m_instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instance == this) m_instance = null;
    }

    public override void Open()
    {
        SignedIn = false;
        base.Open();
        ShowKnownUser();
        if (PlayerPrefs.GetString("access_token", "") != "") AskSession();
    }

    /// <summary>
    /// The record of the latest session (kept when a table is left for the lobby): shown at once,
    /// so the bar never stays blank while the new session is on its way or cannot be had.
    /// </summary>
    private void ShowKnownUser()
    {
        if (string.IsNullOrEmpty(Global.user.username)) return;
        NickName = Global.user.username;
        GameMoney = Global.user.balance;
    }

    // the session request watched last; an older one's end is ignored
    private long m_sessionSeq;

    /// <summary>Asks for the session and watches the request: when the server cannot be reached, the player is told and it is asked again.</summary>
    private void AskSession() => AskSession(WebSettings.DiscoveryRetryDelay);

    private void AskSession(TimeSpan pause)
    {
        var request = GatewayClient.Instance.DoReqSessionLogin();
        m_sessionSeq = request.Seq;
        if (IsActiveAndEnabled) StartCoroutine(WatchSession(request, pause));
    }

    private IEnumerator WatchSession(GatewayRequest request, TimeSpan pause)
    {
        yield return new WaitUntil(() => request.IsDone);
        if (!StillWaiting(request) || !Unreached(request.Outcome)) yield break;
        MessageBox.Instance?.ShowMessage(Localization.Text(GatewayClient.MSG_CANNOT_REACH), (float)pause.TotalSeconds);
        yield return new WaitForSecondsRealtime((float)pause.TotalSeconds);
        if (!StillWaiting(request) || PlayerPrefs.GetString("access_token", "") == "") yield break;
        AskSession(TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, WebSettings.DiscoveryRetryMaxDelay.Ticks)));
    }

    private bool StillWaiting(GatewayRequest request) => request.Seq == m_sessionSeq && !SignedIn && GameObject.ActiveInHierarchy;

    private static bool Unreached(RequestOutcome outcome) =>
        outcome is RequestOutcome.NetworkError or RequestOutcome.HttpError or RequestOutcome.TimedOut;

    public override void AddEventListeners()
    {
        GatewayClient.DiscoveryCompleted -= OnDiscoveryCompleted;
        GatewayClient.DiscoveryCompleted += OnDiscoveryCompleted;
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_SESSION_SUCCESS, OnServerLoginSession);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_BIG2ROOMS_RESULT, onBig2RoomsResult);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_MUSROOMS_RESULT, onMusRoomsResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayClient.DiscoveryCompleted -= OnDiscoveryCompleted;
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_SESSION_SUCCESS, OnServerLoginSession);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_BIG2ROOMS_RESULT, onBig2RoomsResult);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_MUSROOMS_RESULT, onMusRoomsResult);
    }

    /// <summary>True once a session reply signed the player in while this lobby was open.</summary>
    public bool SignedIn { get; private set; }

    /// <summary>
    /// Discovery answered late: a session asked for before then may have timed out, so it is
    /// asked for again unless a reply already signed the player in.
    /// </summary>
    private void OnDiscoveryCompleted()
    {
        if (!SignedIn && PlayerPrefs.GetString("access_token", "") != "") AskSession();
    }

    /// <summary>The game buttons: 1 Big2 ("13 poker"), 2 Muushig.</summary>
    public void OnSelectGame(int sel)
    {
        if (sel == 1) GatewayClient.Instance.DoReqBig2Rooms();
        else if (sel == 2) GatewayClient.Instance.DoReqMusRooms();
    }

    public void OnServerLoginSession(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResSessionLogin res) return;
        if (res.status != "success")
        {
            if (!res.getVal("version").Contains(Application.Version, StringComparison.Ordinal))
                Application.OpenURL(res.getVal("link-google"));
            GatewayClient.Instance.DoLogout(1f);
            return;
        }
        SignedIn = true;
        if (res.user != null) Global.user = res.user;
        NickName = Global.user.username ?? "";
        GameMoney = Global.user.balance;
        Global.approved_apple = res.getVal("approved_apple");
        Global.approved_google = res.getVal("approved_google");
        Global.approved_windows = res.getVal("approved_windows");
        // an open room list shows the new record too (a bought ticket, new permissions)
        foreach (var list in Objects.FindObjectsOfType<RoomManager>())
        {
            if (list.IsOpened()) list.Refresh();
        }
        if (!string.IsNullOrEmpty(Global.user.current_room_id))
            GatewayClient.Instance.DoEnterRoom(Global.user.current_room_id);
    }

    public void onBig2RoomsResult(ServerEvent evt)
    {
        if (evt.DataArr.TryGetValue("res", out var o) && o is ResBig2Rooms res && res.status == "success")
            ShowRoomList("big2", res.playings, res.waitings);
    }

    public void onMusRoomsResult(ServerEvent evt)
    {
        if (evt.DataArr.TryGetValue("res", out var o) && o is ResMusRooms res && res.status == "success")
            ShowRoomList("mus", res.playings, res.waitings);
    }

    private void ShowRoomList(string mode, Dictionary<string, int>? playings, Dictionary<string, int>? waitings)
    {
        Global.user.current_mode = mode;
        var rooms = pnlRooms?.GetComponent<RoomManager>();
        if (rooms != null)
        {
            rooms.playings = playings ?? new Dictionary<string, int>();
            rooms.waitings = waitings ?? new Dictionary<string, int>();
        }
        pnlHome?.GameObject.SetActive(false);
        pnlRooms?.Open();
    }
}

/// <summary>A waiting screen with nothing of its own.</summary>
public class WaitRoomDialog : Dialog
{
}
