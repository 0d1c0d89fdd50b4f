using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net;

namespace Tavren.View;

/// <summary>
/// Runs the Poker13 table screen: handles the room's events on the main thread, drives the four
/// seat views, the deal, the result panel and the card trackers, and turns the player's presses
/// into requests. Its handlers are registered while the dialog is open.
/// </summary>
public partial class PokerController : Dialog
{
    public const string LOGIN_SCENE = "Login";
    public const string MSG_ENTERED = "You entered in Game Table";
    public const string MSG_DISCONNECTED = "msg.disconnected_to_server";
    public const string ROOM_INFO = "Bid: {0}   Round: {1}";
    public const string SND_DEAL = "deal";
    public const string SND_PLAY = "play";
    public const string SND_PASS = "pass";
    public const string SND_GAMEOVER = "gameover";
    /// <summary>A chime when the turn comes to the player.</summary>
    public const string SND_TURN = "turn";
    /// <summary>Seconds of real time between two dealt cards.</summary>
    public const float DEAL_INTERVAL = 0.1f;

    public static PokerController? Instance;

    static PokerController() => Tavren.Core.StaticState.OnReset(() => Instance = null);

    public PokerPlayer[] playerSeats = Array.Empty<PokerPlayer>();
    public CardPrefab? cardPrefab;
    public GameObject? gameBoard;
    public GameObject? timer;
    public Dialog? pnlResult;
    public Label? roomInfo;
    public GameObject? out_button;
    public GameObject? out_reserved;
    public GameObject? move_button;
    public GameObject? move_reserved;
    public KA2View? ka2View;
    public OldCardView? oldCardView;
    /// <summary>Shown while it is the local player's turn (scene data; optional).</summary>
    public GameObject? turnControls;

    public PokerRoom? ccRoom;
    public int register_turn = -1;

    /// <summary>How many turn notices the table has shown (an autoplayer acts once per notice).</summary>
    public int TurnCount { get; private set; }
    /// <summary>The last turn notice said the seat leads: it may play any hand and may not pass.</summary>
    public bool TurnLeads { get; private set; }
    /// <summary>The cards of the last accepted play of this trick; empty when the trick is open.</summary>
    public byte[] TableCards { get; private set; } = [];

    private readonly Dictionary<string, GameEventFunc> m_hashGameEvents = new();

    private static ILogger ms_log => Log.For<PokerController>();

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        m_hashGameEvents[GameEvent.ROOM_STATE_READY] = onEnterReadyState;
        m_hashGameEvents[GameEvent.ROOM_STATE_SEAT] = onEnterWaitingState;
        m_hashGameEvents[GameEvent.ROOM_STATE_RESET_GAME] = onRoomReset;
        m_hashGameEvents[GameEvent.ROOM_STATE_START_GAME] = onEnterDealingState;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_UPDATE_SEATDATA] = onRoomUpdateSeatData;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_UPDATE_CARDS] = onRoomUpdateCards;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_REGISTER_CARDS] = onRoomRegisterCards;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_REGISTER_REFUSED] = onRoomRegisterRefused;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_PASS_CARDS] = onRoomPassCards;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_REGISTER_TURN] = onRoomRegisterTurn;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_EMOTION_SOUND] = onRoomEmotionSound;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_GAME_RESULT] = onRoomGameResult;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_EXIT_ROOM] = onRoomExit;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_ON_ERROR] = onRoomGameError;
        m_hashGameEvents[GameEvent.ROOM_EVENTS_CARD_DEALING] = onRoomCardDealing;
        m_hashGameEvents[GameEvent.ROOMENTER_SUCCESSED] = onRoomMoved;
    }

    protected override void Start()
    {
        base.Start();
        ccRoom = GlobalPK.Instance.gameRoom;
        if (ccRoom == null)
        {
            ms_log.LogWarning("no room to show");
            Leave(MSG_DISCONNECTED);
            return;
        }
        ccRoom.init(this);
        for (var s = 0; s < PokerRoom.SEATS; s++) onRoomUpdateSeatData(s);
        if (PokerClient.Instance.IsConnected)
        {
            ShowMessage(Localization.Text(MSG_ENTERED));
            Open();
        }
        else if (Replaying) Open();
        else Leave(MSG_DISCONNECTED);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    private void Leave(string message)
    {
        ShowMessage(message);
        PokerClient.Instance.Disconnect();
        SceneManager.LoadScene(LOGIN_SCENE);
    }

    public override void AddEventListeners()
    {
        ms_log.LogInformation("Poker Controller AddEventListeners");
        PokerEventManager.addGameEventHandler(m_hashGameEvents);
    }

    public override void RemoveEventListeners() => PokerEventManager.removeGameEventHandler(m_hashGameEvents);

    /// <summary>The local player's turn: the last turn notice named the seat drawn at the bottom.</summary>
    public bool IsMyTurn => ccRoom != null && register_turn >= 0 && ccRoom.getViewSeatNo(register_turn) == 0 && !Replaying;

    /// <summary>True while the table shows a finished game again: its messages come from the game's
    /// record, not the Poker13 server, and the replay's controls take the keys.</summary>
    public static bool Replaying => Tavren.Replay.ReplayLaunch.Current is Tavren.Replay.ClimbingReplay { Mode: Tavren.Replay.ClimbingReplay.Poker13 };

    protected override void Update()
    {
        base.Update();
        WatchKeys();
        WatchConnection();
        if (turnControls != null && turnControls.ActiveSelf != IsMyTurn) turnControls.SetActive(IsMyTurn);
    }

    /// <summary>Seconds a lost Poker13 connection is given before the table goes back to the sign-in
    /// (the room's own error, posted after the close, is said in that time instead).</summary>
    public const float LOST_CONNECTION_GRACE = 1f;

    private float m_lostAt = -1f;

    /// <summary>
    /// The Poker13 server closed the connection while the room was open (it stopped, or the
    /// network went): nothing will come from it again, so the table says so and goes back to the
    /// sign-in by itself instead of waiting on a game that cannot go on.
    /// </summary>
    private void WatchConnection()
    {
        if (Replaying || ccRoom is not { bIsInited: true } || PokerClient.Instance.IsConnected)
        {
            m_lostAt = -1f;
            return;
        }
        if (m_lostAt < 0f) m_lostAt = Tavren.Engine.Time.Now;
        if (Tavren.Engine.Time.Now - m_lostAt < LOST_CONNECTION_GRACE) return;
        ms_log.LogWarning("the connection to the Poker13 server was lost; back to the sign-in");
        ccRoom.bIsInited = false;
        Leave(MSG_DISCONNECTED);
    }

    private PokerPlayer? View(int view) => view >= 0 && view < playerSeats.Length ? playerSeats[view] : null;

    private PokerPlayer? ViewOfSeat(int seat) => ccRoom == null ? null : View(ccRoom.getViewSeatNo(seat));

    private static void ShowMessage(string text) => MessageBox.Instance?.ShowMessage(text);

    private static void ShowError(string text) => MessageBox.Instance?.ShowError(text);

    private static void PlayClip(string name) => AudioManager.Instance?.PlayClip(name);

    public void ShowRoomInfo()
    {
        if (roomInfo != null && ccRoom != null) roomInfo.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(ROOM_INFO), ccRoom.betting, ccRoom.round);
    }

    public void startTimer(int seatno, float time)
    {
        var view = View(seatno);
        var clock = timer?.GetComponent<Timer>();
        if (view != null && clock != null) clock.startTimer(view.getTimerPosition(), time);
    }

    public void hideTimer() => timer?.GetComponent<Timer>()?.stopTimer();

    // ---- room states -----------------------------------------------------------------

    public void onEnterReadyState(GameEvent evt)
    {
        ms_log.LogInformation("ready state");
        if (ccRoom == null) return;
        ShowRoomInfo();
        ccRoom.seatOnTable();
        onRoomUpdateSeatData(ccRoom.iMySeatNo);
        for (var s = 0; s < PokerRoom.SEATS; s++) onRoomUpdateSeatData(s);
        PokerClient.Instance.doGameReady();
    }

    public void onEnterWaitingState(GameEvent evt)
    {
        m_gameRunning = false;
        StopDealing();
        for (var s = 0; s < PokerRoom.SEATS; s++) onRoomUpdateSeatData(s);
        foreach (var view in playerSeats) view.clearGameData();
    }

    /// <summary>Seconds after a room reset before the waiting room offers its ready button, unless a game starts first.</summary>
    public const float READY_OFFER_DELAY = 1.5f;

    /// <summary>The waiting room was opened after a reset and its ready button not pressed since.</summary>
    public bool ReadyOffered { get; internal set; }

    /// <summary>
    /// A room reset: back to waiting. A server that starts the next game by itself does so at
    /// once; one that waits for the players to say they are ready again gets them from the
    /// waiting room, which opens with its ready button when no game has started a moment later.
    /// </summary>
    public void onRoomReset(GameEvent evt)
    {
        onEnterWaitingState(evt);
        StartCoroutine(OfferReady());
    }

    private System.Collections.IEnumerator OfferReady()
    {
        yield return new WaitForSeconds(READY_OFFER_DELAY);
        if (m_gameRunning || WaitRoomDialog.Instance is not { } waitRoom) yield break;
        ReadyOffered = true;
        waitRoom.Open();
    }

    /// <summary>
    /// A room entry answered while at the table: a room change has seated the player at another
    /// table of the channel. The table starts over there: every seat redrawn from the new room's
    /// seats, the change-room button back, and the player says it is ready, as on entering (a
    /// table that already counts it ready ignores that). Taking the event here also keeps it from
    /// waiting in the hub until the next channel list, which would load a table with no room.
    /// </summary>
    public void onRoomMoved(GameEvent evt)
    {
        ms_log.LogInformation("moved to another table, seat {Seat}", ccRoom?.iMySeatNo);
        register_turn = -1;
        TableCards = [];
        StopDealing();
        foreach (var view in playerSeats) view.clearGameData();
        for (var s = 0; s < PokerRoom.SEATS; s++) onRoomUpdateSeatData(s);
        m_moveReserved = false;
        ShowMoveButtons(leaving: false);
        ShowRoomInfo();
        PokerClient.Instance.doGameReady();
    }

    public void onEnterDealingState(GameEvent evt)
    {
        m_gameRunning = true;
        ReadyOffered = false;
        StopDealing();
        WaitRoomDialog.Instance?.Close();
        // the last game's result, if the player left it open, does not cover the new one
        if (pnlResult != null && pnlResult.GameObject.ActiveSelf) pnlResult.Close();
        ShowRoomInfo();
        ka2View?.clearData();
        oldCardView?.init();
        TableCards = [];
        ms_log.LogInformation("dealing state, round {Round}", ccRoom?.round);
    }

    // ---- seats -----------------------------------------------------------------------

    public void onRoomUpdateSeatData(GameEvent evt) => onRoomUpdateSeatData((int)evt.DataArr["seatno"]!);

    /// <summary>Redraws one seat (a server seat number) and tells the waiting room.</summary>
    public void onRoomUpdateSeatData(int seatno)
    {
        if (ccRoom == null || seatno is < 0 or >= PokerRoom.SEATS) return;
        var seat = ccRoom.getSeatData(seatno);
        var view = ViewOfSeat(seatno);
        if (view != null)
        {
            if (seat != null) view.setPlayerData(seat);
            else view.clearPlayerData();
            view.GameObject.SetActive(seat != null);
        }
        if (seatno == ccRoom.iMySeatNo) ShowOwnReservation(seat);
        WaitRoomDialog.Instance?.onRoomWaitSeatData(seatno, seat);
    }

    // the leave button shows its reserved counterpart while the server holds the local player's leave
    private void ShowOwnReservation(PokerSeat? seat)
    {
        var reserved = seat?.isOutReserved == true;
        out_button?.SetActive(!reserved);
        out_reserved?.SetActive(reserved);
        ShowMoveButtons(reserved);
    }
}
