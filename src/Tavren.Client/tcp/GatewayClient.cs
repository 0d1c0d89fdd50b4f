using System.Globalization;
using Microsoft.Extensions.Logging;
using Molvane.Net;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net.Message.Gateway;

namespace Tavren.Net;

/// <summary>
/// The single client of the older stack's TCP gateway: sign-in, registration, game selection
/// with the channel list, the wallet requests and the history lists. Every reply becomes a server
/// event of the TCP gateway hub; the profile and the money go into the legacy state (root
/// <see cref="Global"/>) first, so a screen that reads the state when the event arrives sees them.
/// Handlers and connection notifications run on network threads and reach the screens only
/// through the hub's queue.
/// </summary>
public class GatewayClient : NetClient
{
    public const string LOG_CONNECTED = "Connected to Gateway Server";
    public const string LOG_CONNECT_FAILED = "Connect failed to Gateway Server";
    public const string LOG_DISCONNECTED = "DisConnected from Gateway Server";

    private static readonly object ms_lock = new();
    private static GatewayClient? ms_instance;
    private static string m_serverip = "";
    private static ushort m_serverport;

    static GatewayClient()
    {
        StaticState.OnReset(() =>
        {
            GatewayClient? old;
            lock (ms_lock)
            {
                old = ms_instance;
                ms_instance = null;
                m_serverip = "";
                m_serverport = 0;
            }
            old?.Close();
        });
    }

    /// <summary>Numeric IPv4 address of the gateway; set when the gateway hub starts.</summary>
    public static string ServerIP
    {
        get => Volatile.Read(ref m_serverip);
        set => Volatile.Write(ref m_serverip, value ?? "");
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

    /// <summary>Where to connect; the gateway hub hands the legacy settings over when it starts.</summary>
    public static void SetAddress(string ip, int port)
    {
        ServerIP = ip;
        ServerPort = unchecked((ushort)port);
    }

    /// <summary>The single client, created on first access.</summary>
    public static GatewayClient Instance
    {
        get
        {
            lock (ms_lock) return ms_instance ??= new GatewayClient();
        }
    }

    private static ILogger ms_log => Log.For<GatewayClient>();

    // the presses' requests waiting for their reply; a failed or ended connection answers all
    private readonly TcpRequests m_requests = new(
        () => GatewayEventManager.Instance,
        name => GatewayEventManager.ServerHandlerOf(name) != null,
        ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, ServerEvent.ON_GATEWAYSERVER_DISCONNECT);

    private GatewayClient()
        : base(new AppLogger(typeof(GatewayClient).FullName!))
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.UpdateUserData, typeof(ResUpdateUserData));
        RegisterMessage(MyMessageType.UpdateUserMoney, typeof(ResUpdateUserMoney));
        RegisterMessage(MyMessageType.SelectGame, typeof(ResSelectGame));
        RegisterMessage(MyMessageType.ChannelData, typeof(ResChannelData));
        RegisterMessage(MyMessageType.UpdateChannelPlayers, typeof(ResUpdateChannelPlayers));
        RegisterMessage(MyMessageType.MemberRegister, typeof(ResMemberRegister));
        RegisterMessage(MyMessageType.ChargeMoney, typeof(ResChargeMoney));
        RegisterMessage(MyMessageType.DischargeMoney, typeof(ResDischargeMoney));
        RegisterMessage(MyMessageType.HistoryData, typeof(ResHistoryData));
        RegisterMessage(MyMessageType.HistoryGame, typeof(ResHistoryGame));
        RegisterMessage(MyMessageType.GameRecord, typeof(ResGameRecord));
        RegisterMessage(MyMessageType.TransactionData, typeof(ResTransactionData));
    }

    // ---- connection -----------------------------------------------------------------

    /// <summary>
    /// Connects to <see cref="ServerIP"/>:<see cref="ServerPort"/>; nothing unless closed. A
    /// connection is opened to sign in or to register, so its request is answered by the login or
    /// the registration reply (the screen sends the one it wants once connected).
    /// </summary>
    public void Connect()
    {
        m_backlog.Restart();
        m_closeReason = null;
        m_requests.Start("connection", () => ConnectStatus() != NetState.Connected,
            ServerEvent.ON_GATEWAYSERVER_LOGINID, ServerEvent.ON_GATEWAYSERVER_REGISTER);
        Connect(ServerIP, ServerPort);
    }

    /// <summary>Closes the connection; the request ends with the disconnect event.</summary>
    public void Disconnect()
    {
        m_requests.Start("disconnection", () => ConnectStatus() != NetState.Closed);
        Close();
    }

    /// <summary>The requests still waiting for their reply.</summary>
    public int WaitingRequests => m_requests.Waiting;

    private bool IsConnected => ConnectStatus() == NetState.Connected;

    // the replies waiting for the screens, bounded
    private readonly InboundBacklog m_backlog = new("TCP gateway");

    // why this side closed the connection, for the disconnect event
    private volatile string? m_closeReason;

    /// <summary>The replies of this connection still waiting for the screens.</summary>
    internal int WaitingEvents => m_backlog.Events;

    // set while a screen ends a connection it has finished with
    private volatile bool m_quiet;

    /// <summary>
    /// Closes a connection the caller has finished with, without the disconnect notice: a screen
    /// that opens afterwards would otherwise tell the player the server was lost.
    /// </summary>
    public void CloseQuietly()
    {
        m_quiet = true;
        try
        {
            Close();
        }
        finally
        {
            m_quiet = false;
        }
    }

    protected override void OnConnect()
    {
        ms_log.LogInformation(LOG_CONNECTED);
        Global.Instance.isConnected = true;
        Publish(ServerEvent.ON_GATEWAYSERVER_CONNECT);
    }

    protected override void OnConnectError()
    {
        ms_log.LogInformation(LOG_CONNECT_FAILED);
        Global.Instance.isConnected = false;
        Publish(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL);
    }

    protected override void OnDisconnect()
    {
        ms_log.LogInformation(LOG_DISCONNECTED);
        Global.Instance.isConnected = false;
        if (m_quiet) return;
        var reason = m_closeReason;
        if (reason == null)
        {
            Publish(ServerEvent.ON_GATEWAYSERVER_DISCONNECT);
            return;
        }
        Publish(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, ("reason", reason));
        // for the lobby, which takes the player back to the sign-in; stale once a new connection starts
        var dropped = new ServerEvent(ServerEvent.ON_GATEWAYSERVER_DROPPED) { Obsolete = m_backlog.Superseded() };
        dropped.DataArr["reason"] = reason;
        GatewayEventManager.dispatchEvent(dropped);
    }

    // ---- requests -------------------------------------------------------------------

    /// <summary>Signs in with <see cref="Global.szLoginId"/> and the digest in <see cref="Global.szLoginPwd"/>.</summary>
    public void DoReqClientlogin()
    {
        var g = Global.Instance;
        SendMessage(new ReqClientLogin { loginid = g.szLoginId, loginpwd = g.szLoginPwd });
    }

    /// <summary>
    /// Signs in again on the connection a refused sign-in left open: a request of its own, which
    /// the login reply ends (the connection's request ended with the refusal).
    /// </summary>
    public void DoReqClientloginAgain()
    {
        m_requests.Start("sign-in", () => IsConnected, ServerEvent.ON_GATEWAYSERVER_LOGINID);
        DoReqClientlogin();
    }

    /// <summary>Registers a member; <paramref name="password"/> is already the MD5 digest.</summary>
    public void DoReqMemberRegister(string username, string bankname, string email, string phone, string banknumber, string password) =>
        SendMessage(new ReqMemberRegister
        {
            username = username, bankname = bankname, email = email, phone = phone, banknumber = banknumber, password = password,
        });

    /// <summary>
    /// Asks for a game ("hoola", "holdem", "muushig") and remembers it as the current one. It is
    /// remembered before the request goes out: the reply may be handled on the network thread
    /// before this call returns, and is taken only while its game is the current one.
    /// </summary>
    public void DoReqSelectGame(string gameid)
    {
        Global.CURRENT_GAME = gameid;
        // only the Poker13 selection has a reply that reaches a screen; the others lead nowhere
        m_requests.Start("game selection", () => gameid == Global.POKER13_GAME && IsConnected, ServerEvent.ON_GATEWAYSERVER_SELECTGAME);
        SendMessage(new ReqSelectGame { gameid = gameid });
    }

    public void DoReqChargeMoney(int money)
    {
        m_requests.Start("deposit", () => IsConnected, ServerEvent.ON_GATEWAYSERVER_CHARGE);
        SendMessage(new ReqChargeMoney { money = money });
    }

    public void DoReqDischargeMoney(int money)
    {
        m_requests.Start("withdrawal", () => IsConnected, ServerEvent.ON_GATEWAYSERVER_DISCHARGE);
        SendMessage(new ReqDischargeMoney { money = money });
    }

    public void DoReqHistoryData() => SendMessage(new ReqHistoryData());

    /// <summary>Asks for the record of one of the player's games (its moves and deal), to watch it again.</summary>
    public void DoReqGameRecord(string gameId, int round) => SendMessage(new ReqGameRecord { game_id = gameId, round = round });

    public void DoReqTransactionData() => SendMessage(new ReqTransactionData());

    // ---- replies (network thread) ---------------------------------------------------

    public void OnReceiveMessage(ResClientLogin msg)
    {
        Global.Instance.isLogin = msg.result == 0;
        PublishReply(ServerEvent.ON_GATEWAYSERVER_LOGINID, ("ret", msg.result));
    }

    public void OnReceiveMessage(ResMemberRegister msg) => PublishReply(ServerEvent.ON_GATEWAYSERVER_REGISTER, ("ret", msg.result));

    public void OnReceiveMessage(ResUpdateUserData msg)
    {
        var g = Global.Instance;
        g.Nickname = msg.name;
        g.AvataNo = msg.avatar;
        g.Phone = msg.phone;
        g.Email = msg.email;
        g.BankName = msg.bankname;
        g.BankNum = msg.banknum;
        g.JoinDate = msg.joindate;
        g.LastDate = msg.lastdate;
        g.PlayedCount = msg.playCnt;
        g.WinCount = msg.winCnt;
        PublishReply(ServerEvent.ON_GATEWAYSERVER_USERDATA);
    }

    public void OnReceiveMessage(ResUpdateUserMoney msg)
    {
        ms_log.LogInformation("ResUpdateUserMoney: " + msg.gamemoney + ":" + msg.isactiveuser.ToString(CultureInfo.InvariantCulture));
        // a text that is no decimal number fails here, before anything changes
        Global.Instance.GameMoney = long.Parse(msg.gamemoney, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        PublishReply(ServerEvent.ON_GATEWAYSERVER_USERMONEY);
        if (msg.isactiveuser == 0) Close();
    }

    public void OnReceiveMessage(ResSelectGame msg)
    {
        if (Global.CURRENT_GAME != Global.POKER13_GAME) return;
        PokerClient.ServerIP = msg.serverip;
        PokerClient.ServerPort = unchecked((ushort)msg.serverport);
        PokerClient.currentGameSessionId = msg.sessionid;
        PublishReply(ServerEvent.ON_GATEWAYSERVER_SELECTGAME);
    }

    public void OnReceiveMessage(ResChannelData msg)
    {
        var channel = new ChannelData
        {
            uuid = msg.uuid,
            type = msg.type,
            title = msg.title,
            bid = msg.bid,
            gameTimer = msg.gameTimer,
            num_playing_users = msg.num_playing_users,
        };
        PublishReply(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA, ("ChannelData", channel));
    }

    public void OnReceiveMessage(ResUpdateChannelPlayers msg)
    {
    }

    public void OnReceiveMessage(ResChargeMoney msg)
    {
        ms_log.LogInformation(msg.result.ToString(CultureInfo.InvariantCulture));
        PublishReply(ServerEvent.ON_GATEWAYSERVER_CHARGE, ("ret", msg.result));
    }

    public void OnReceiveMessage(ResDischargeMoney msg) => PublishReply(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, ("ret", msg.result));

    public void OnReceiveMessage(ResHistoryData msg) =>
        PublishReply(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, ("status", msg.status), ("reward", msg.reward), ("date", msg.date));

    public void OnReceiveMessage(ResHistoryGame msg) =>
        PublishReply(ServerEvent.ON_GATEWAYSERVER_HISTORYGAME, ("game_id", msg.game_id), ("round", msg.round), ("mode", msg.mode));

    public void OnReceiveMessage(ResGameRecord msg) =>
        PublishReply(ServerEvent.ON_GATEWAYSERVER_GAMERECORD, ("game_id", msg.game_id), ("round", msg.round), ("part", msg.part), ("parts", msg.parts), ("json", msg.json));

    public void OnReceiveMessage(ResTransactionData msg) =>
        PublishReply(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA,
            ("type", msg.type), ("status", msg.status), ("bank", msg.bank), ("amount", msg.amount), ("date", msg.date));

    private void Publish(string name, params (string Key, object? Value)[] data)
    {
        var evt = new ServerEvent(name);
        foreach (var (key, value) in data) evt.DataArr[key] = value;
        m_requests.Answer(evt);
        GatewayEventManager.dispatchEvent(evt);
    }

    /// <summary>
    /// Publishes a reply of the server, counted against the backlog; past its bound the reply is
    /// dropped and the connection closed, with the reason on the disconnect event.
    /// </summary>
    private void PublishReply(string name, params (string Key, object? Value)[] data)
    {
        var evt = new ServerEvent(name);
        foreach (var (key, value) in data) evt.DataArr[key] = value;
        if (!m_backlog.Admit(evt, ReceivingFrameBytes))
        {
            m_closeReason = InboundBacklog.FLOODED;
            Close();
            return;
        }
        m_requests.Answer(evt);
        GatewayEventManager.dispatchEvent(evt);
    }
}
