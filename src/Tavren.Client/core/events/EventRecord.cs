namespace Tavren.Core;

/// <summary>
/// An event carried by a hub: a name fixed at construction and a map of named values whose keys
/// and value types the publisher chooses.
/// </summary>
public abstract class EventRecord
{
    protected readonly string m_eventId;
    protected Dictionary<string, object?> m_arrData = new();

    protected EventRecord(string eventId)
    {
        m_eventId = eventId;
    }

    /// <summary>The event name.</summary>
    public string EVENT => m_eventId;

    /// <summary>
    /// Set by a publisher whose record may go stale while it waits in the queue (a reply to a
    /// request that was asked again since): a record for which it answers true is dropped
    /// instead of delivered.
    /// </summary>
    public Func<bool>? Obsolete { get; set; }

    private volatile bool m_delivered;
    private Action? m_retired;

    /// <summary>True once a handler has taken the record off its queue (or it was dropped as obsolete).</summary>
    public bool Delivered
    {
        get => m_delivered;
        internal set
        {
            m_delivered = value;
            if (value) Interlocked.Exchange(ref m_retired, null)?.Invoke();
        }
    }

    /// <summary>
    /// Runs once when the record leaves its queue (delivered, dropped as obsolete, or cleared), for
    /// a publisher that keeps account of what it has queued. Set before the record is queued.
    /// </summary>
    internal void OnRetired(Action retired)
    {
        var before = m_retired;
        m_retired = before == null ? retired : before + retired;
    }

    /// <summary>The event's data.</summary>
    public Dictionary<string, object?> DataArr
    {
        get => m_arrData;
        set => m_arrData = value;
    }

    public override string ToString() => m_eventId;
}

/// <summary>The game-channel event names, the same in both stacks.</summary>
public abstract class GameEventRecord : EventRecord
{
    public const string EVENT_OTHERGAMEDOWNLOAD = "onOtherGameDownLoad";
    public const string ROOMENTER_SUCCESSED = "GameEngineEvents.ROOMENTER_SUCCESSED";
    public const string ROOMENTER_FAILED = "GameEngineEvents.ROOMENTER_FAILED";
    public const string ROOM_STATE_READY = "ROOM_STATE_Ready";
    public const string ROOM_STATE_SEAT = "ROOM_STATE_Seat";
    public const string ROOM_STATE_START_GAME = "ROOM_STATE_StartGame";
    public const string ROOM_STATE_RESET_GAME = "ROOM_STATE_ResetGame";
    public const string ROOM_EVENTS_UPDATE_SEATDATA = "ROOM_EVENTS.UPDATE_SEATDATA";
    public const string ROOM_EVENTS_CARD_DEALING = "ROOM_EVENTS.CARD_DEALING";
    public const string ROOM_EVENTS_UPDATE_CARDS = "ROOM_EVENTS.UPDATE_CARDS";
    public const string ROOM_EVENTS_REGISTER_CARDS = "ROOM_EVENTS.REGISTER_CARDS";
    /// <summary>The server refused the local player's play; "result" (byte) is its answer code.</summary>
    public const string ROOM_EVENTS_REGISTER_REFUSED = "ROOM_EVENTS.REGISTER_REFUSED";
    public const string ROOM_EVENTS_PASS_CARDS = "ROOM_EVENTS.PASS_CARDS";
    public const string ROOM_EVENTS_REGISTER_TURN = "ROOM_EVENTS.REGISTER_TURN";
    public const string ROOM_EVENTS_EMOTION_SOUND = "ROOM_EVENTS.EMOTION_SOUND";
    public const string ROOM_EVENTS_ROUND_NOTIFY = "ROOM_EVENTS.NotifyRound";
    public const string ROOM_EVENTS_UPDATE_ROOMMONEY = "ROOM_EVENTS.UPDATE_ROOMMONEY";
    public const string ROOM_EVENTS_GAME_RESULT = "ROOM_EVENTS.GAME_RESULT";
    public const string ROOM_EVENTS_EXIT_ROOM = "ROOM_EVENTS.EXIT_ROOM";
    public const string ROOM_EVENTS_MOVE_ROOM = "ROOM_EVENTS.MOVE_ROOM";
    public const string ROOM_EVENTS_ON_ERROR = "ROOM_EVENTS.ON_ERROR";

    protected GameEventRecord(string eventId) : base(eventId)
    {
    }
}
