using Molvane.Net;
using Tavren.LocalService.Tables;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Poker13;

/// <summary>
/// The server's end of one Poker13 client: login with the gateway's ticket, room entry, then the
/// player's actions, each handed to the table it sits at. Handlers run on network threads, one at
/// a time per connection.
/// </summary>
internal sealed class Poker13Connection : NetServerConnection, ITableLink
{
    private static long s_ids;

    private readonly Poker13Server m_server;
    private readonly ILogger m_log;
    private volatile UserRow? m_user;
    private volatile Poker13Table? m_table;
    private volatile int m_seat = -1;
    private (string Id, DateTimeOffset Expires)? m_ticket;

    public Poker13Connection(Poker13Server server, ILogger log)
        : base(log)
    {
        Id = Interlocked.Increment(ref s_ids).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_server = server;
        m_log = log;
        RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
        RegisterMessage(MyMessageType.GameReady, typeof(ReqGameReady));
        RegisterMessage(MyMessageType.RoomData, typeof(ReqRoomData));
        RegisterMessage(MyMessageType.RoomEnter, typeof(ReqRoomEnter));
        RegisterMessage(MyMessageType.RoomOut, typeof(ReqRoomOut));
        RegisterMessage(MyMessageType.RegisterCards, typeof(ReqRegisterCards));
        RegisterMessage(MyMessageType.PassCard, typeof(ReqPassCard));
        RegisterMessage(MyMessageType.RegisterReady, typeof(ReqRegisterReady));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ReqEmotionSound));
        RegisterMessage(MyMessageType.RoomMove, typeof(ReqRoomMove));
    }

    /// <summary>
    /// Held while the player is bound to the connection or seated, and while the connection's end is
    /// handled, so a login or a seat never outlives a connection that has just closed.
    /// </summary>
    internal object Gate { get; } = new();

    /// <summary>The connection has closed (set under <see cref="Gate"/>).</summary>
    internal bool Ended { get; set; }

    /// <summary>The connection's number in this process, as its table names the link.</summary>
    public string Id { get; }

    /// <summary>The signed-in player, once the login was accepted.</summary>
    public UserRow? User => m_user;

    /// <summary>The table the player sits at, and the seat; set by the table under its lock.</summary>
    public Poker13Table? Table => m_table;

    public int Seat => m_seat;

    internal void Seated(Poker13Table table, int seat)
    {
        m_seat = seat;
        m_table = table;
        m_ticket = null;
    }

    /// <summary>The login's ticket, kept (under <see cref="Gate"/>) until the player is seated.</summary>
    internal void HoldTicket(string id, DateTimeOffset expires) => m_ticket = (id, expires);

    /// <summary>The ticket of a login whose player never got a seat, once; null otherwise.</summary>
    internal (string Id, DateTimeOffset Expires)? TakeTicket()
    {
        var ticket = m_ticket;
        m_ticket = null;
        return ticket;
    }

    internal void Unseated(Poker13Table table)
    {
        if (m_table != table) return;
        m_table = null;
        m_seat = -1;
    }

    public void OnReceiveMessage(ReqClientLogin message)
    {
        if (m_user is not null)
        {
            SendMessage(new ResClientLogin { result = Poker13Server.LoginAlreadyIn });
            return;
        }
        byte result;
        lock (Gate)
        {
            if (Ended) return;
            result = m_server.Login(this, message.sessionid, out var user);
            if (result == Poker13Server.LoginAccepted) m_user = user;
        }
        if (result == Poker13Server.LoginAccepted) SignedIn();
        SendMessage(new ResClientLogin { result = result });
    }

    public void OnReceiveMessage(ReqRoomEnter message)
    {
        if (m_user is not { } user)
        {
            m_log.LogInformation("Poker13 connection closed: room entry before login");
            Close();
            return;
        }
        if (m_table is not null) return;
        byte code = m_server.EnterRoom(this, user, message.roomid, message.betting);
        if (code != Poker13Server.EnterSeated) SendMessage(new ResRoomEnter { code = code });
    }

    public void OnReceiveMessage(ReqGameReady message) => m_table?.Ready(this);

    public void OnReceiveMessage(ReqRegisterReady message) => m_table?.Ready(this);

    public void OnReceiveMessage(ReqRoomData message) => m_table?.SendRoomData(this);

    public void OnReceiveMessage(ReqRoomOut message) => m_table?.Leave(this);

    public void OnReceiveMessage(ReqRoomMove message) => m_table?.Move(this);

    public void OnReceiveMessage(ReqRegisterCards message) => m_table?.Play(this, message.cards);

    public void OnReceiveMessage(ReqPassCard message) => m_table?.Pass(this);

    public void OnReceiveMessage(ReqEmotionSound message) => m_table?.Emotion(this, message.avatar, message.number);

    protected override void OnConnect()
    {
    }

    protected override void OnDisconnect() => m_server.Disconnected(this);

    /// <summary>A client that sends what cannot be read is cut off; the other connections go on.</summary>
    protected override bool OnBadFrame(string reason)
    {
        m_log.LogInformation("Poker13 connection closed: unreadable frame ({Reason})", reason);
        Close();
        return true;
    }
}
