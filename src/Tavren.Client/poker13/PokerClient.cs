using Microsoft.Extensions.Logging;
using Molvane.Net;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net.Message.Poker13;

namespace Tavren.Net;

/// <summary>
/// The single client of the Poker13 game server. The gateway's game-selection reply gives it
/// the address, port and session id; entering a channel connects; the channel list logs in on
/// connection; the login reply asks for the room. From then on each server message becomes one
/// change of the current room.
/// <para>
/// Handlers run on the network thread. What they do to the room, and every game event they
/// publish, goes through <see cref="ToRoom"/>: one queue to the main thread in arrival order,
/// so the room is only ever written where the screens read it and never seen half-written.
/// </para>
/// </summary>
public partial class PokerClient : NetClient
{
    public const string LOG_CONNECTED = "Poker server conneccted";

    private static readonly object ms_lock = new();
    private static PokerClient? ms_instance;
    private static string? m_serverip;
    private static ushort m_serverport;

    /// <summary>Session id sent with the Poker13 login; set from the gateway's game-selection reply.</summary>
    public static string currentGameSessionId = "";

    static PokerClient()
    {
        StaticState.OnReset(() =>
        {
            PokerClient? old;
            lock (ms_lock)
            {
                old = ms_instance;
                ms_instance = null;
                m_serverip = null;
                m_serverport = 0;
                currentGameSessionId = "";
            }
            old?.Close();
        });
    }

    /// <summary>Numeric IPv4 address of the Poker13 server; none before the first game selection.</summary>
    public static string? ServerIP
    {
        get => Volatile.Read(ref m_serverip);
        set => Volatile.Write(ref m_serverip, value);
    }

    public static ushort ServerPort
    {
        get
        {
            lock (ms_lock) return m_serverport;
        }
        set
        {
            lock (ms_lock) m_serverport = value;
        }
    }

    /// <summary>The single client, created on first access.</summary>
    public static PokerClient Instance
    {
        get
        {
            lock (ms_lock) return ms_instance ??= new PokerClient();
        }
    }

    private static ILogger ms_log => Log.For<PokerClient>();

    // the channel entries' requests, answered by the room entry's result or the connection's end
    private readonly TcpRequests m_requests = new(
        () => PokerEventManager.Instance,
        name => PokerEventManager.ServerHandlerOf(name) != null || PokerEventManager.GameHandlerOf(name) != null,
        ServerEvent.ON_POKERSERVER_CONNECTFAIL, ServerEvent.ON_POKERSERVER_DISCONNECT);

    private PokerClient()
        : base(new AppLogger(typeof(PokerClient).FullName!))
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.PlayerData, typeof(ResPlayerData));
        RegisterMessage(MyMessageType.RoomEnter, typeof(ResRoomEnter));
        RegisterMessage(MyMessageType.RoomOut, typeof(ResRoomOut));
        RegisterMessage(MyMessageType.GameStart, typeof(ResGameStart));
        RegisterMessage(MyMessageType.DealingCards, typeof(ResDealingCards));
        RegisterMessage(MyMessageType.RegisterCards, typeof(ResRegisterCards));
        RegisterMessage(MyMessageType.PassCard, typeof(ResPassCard));
        RegisterMessage(MyMessageType.RoomReset, typeof(ResRoomReset));
        RegisterMessage(MyMessageType.GameResult, typeof(ResGameResult));
        RegisterMessage(MyMessageType.UpdateCards, typeof(ResUpdateCards));
        RegisterMessage(MyMessageType.RegisterTurn, typeof(ResRegisterTurn));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ResEmotionSound));
        RegisterMessage(MyMessageType.RoomMove, typeof(ResRoomMove));
    }

    // ---- connection -----------------------------------------------------------------

    /// <summary>
    /// Connects to <see cref="ServerIP"/>:<see cref="ServerPort"/>; nothing unless closed. A
    /// connection is opened to enter a room: its request is answered by the room entry's result.
    /// </summary>
    public void Connect()
    {
        m_backlog.Restart();
        m_requests.Start("room entry", () => !IsConnected, GameEvent.ROOMENTER_SUCCESSED, GameEvent.ROOMENTER_FAILED);
        Connect(ServerIP ?? "", ServerPort);
    }

    public void Disconnect() => Close();

    public bool IsConnected => ConnectStatus() == NetState.Connected;

    protected override void OnConnect()
    {
        ms_log.LogInformation(LOG_CONNECTED);
        PublishServer(ServerEvent.ON_POKERSERVER_CONNECT);
    }

    protected override void OnConnectError() => PublishServer(ServerEvent.ON_POKERSERVER_CONNECTFAIL);

    protected override void OnDisconnect() => PublishServer(ServerEvent.ON_POKERSERVER_DISCONNECT);

    private void PublishServer(string name)
    {
        var evt = new ServerEvent(name);
        m_requests.Answer(evt);
        PokerEventManager.dispatchServerEvent(evt);
    }

    // ---- the one hand-over to the main thread ---------------------------------------

    // the room changes and their events waiting for the screens, bounded
    private readonly InboundBacklog m_backlog = new("Poker13 server");

    // the change being applied on the main thread, which the events it publishes hold on to
    private InboundBacklog.Ticket? m_applying;

    /// <summary>The room changes and events of this connection still waiting for the screens.</summary>
    internal int WaitingEvents => m_backlog.Events;

    /// <summary>
    /// Applies a server message's effect to the current room on the main thread, behind every
    /// earlier one. Without a room the effect is logged and dropped. A server that sends more than
    /// the screens take (<see cref="InboundBacklog"/>) is cut off, and the table goes back to the
    /// sign-in saying why.
    /// </summary>
    private void ToRoom(string what, Action<PokerRoom> apply)
    {
        var ticket = m_backlog.AdmitPost(ReceivingFrameBytes);
        if (ticket == null)
        {
            Flooded();
            return;
        }
        MainThread.Post(() =>
        {
            m_applying = ticket;
            try
            {
                if (ticket.Epoch.Flooded) return;
                var room = GlobalPK.Instance.gameRoom;
                if (room == null)
                {
                    ms_log.LogWarning("dropped the {What}: no room", what);
                    return;
                }
                apply(room);
            }
            finally
            {
                m_applying = null;
                ticket.Drop();
            }
        });
    }

    private void Flooded()
    {
        if (ConnectStatus() == NetState.Closed) return;
        Close();
        MainThread.Post(() => GlobalPK.Instance.gameRoom?.Publish(GameEvent.ROOM_EVENTS_ON_ERROR, ("msg", InboundBacklog.FLOODED)));
    }

    /// <summary>Marks the requests a game event of the room answers; called before it is queued.</summary>
    internal void Answer(GameEvent evt)
    {
        if (m_applying is { } ticket && MainThread.IsMainThread) InboundBacklog.Attach(ticket, evt);
        m_requests.Answer(evt);
    }
}
