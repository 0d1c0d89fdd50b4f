using Tavren.Core;

namespace Tavren.Event;

/// <summary>A TCP gateway or Poker13 connection result on its way to the screens.</summary>
public class ServerEvent : EventRecord
{
    public const string ON_GATEWAYSERVER_CONNECT = "onConnectedToGatewayServer";
    public const string ON_GATEWAYSERVER_CONNECTFAIL = "onConnectFailedToGatewayServer";
    public const string ON_GATEWAYSERVER_DISCONNECT = "onDisconnectedFromGatewayServer";
    /// <summary>The App closed the gateway connection because the server broke its bounds; "reason" says how.</summary>
    public const string ON_GATEWAYSERVER_DROPPED = "onGatewayConnectionDropped";
    public const string ON_GATEWAYSERVER_LOGINID = "onGatewayLoginId";
    public const string ON_GATEWAYSERVER_LOGINPWD = "onGatewayLoginPwd";
    public const string ON_GATEWAYSERVER_REGISTER = "onGatewayRegisterMember";
    public const string ON_GATEWAYSERVER_CHARGE = "onGatewayCharge";
    public const string ON_GATEWAYSERVER_DISCHARGE = "onGatewayDisCharge";
    public const string ON_GATEWAYSERVER_USERDATA = "onGatewayUserData";
    public const string ON_GATEWAYSERVER_USERMONEY = "onGatewayUserMoney";
    public const string ON_GATEWAYSERVER_SELECTGAME = "onGatewayGameSelected";
    public const string ON_GATEWAYSERVER_CHANNELDATA = "onGatewayChannelData";
    public const string ON_GATEWAYSERVER_HISTORYDATA = "onGatewayHistoryData";
    public const string ON_GATEWAYSERVER_HISTORYGAME = "onGatewayHistoryGame";
    public const string ON_GATEWAYSERVER_GAMERECORD = "onGatewayGameRecord";
    public const string ON_GATEWAYSERVER_TRANSACTIONDATA = "onGatewayTransactionData";
    public const string ON_HOLDEMSERVER_CONNECT = "onConnectedToHoldemServer";
    public const string ON_MUUSHIGSERVER_CONNECT = "onConnectedToMuushigServer";
    public const string ON_POKERSERVER_CONNECT = "onConnectedToPoker13Server";
    public const string ON_POKERSERVER_DISCONNECT = "onDisconnectedFromPoker13Server";
    public const string ON_POKERSERVER_CONNECTFAIL = "onConnectedFailedToPoker13Server";

    public ServerEvent(string eventId) : base(eventId)
    {
    }
}

/// <summary>A game-channel event of the TCP stack; the names are those of <see cref="GameEventRecord"/>.</summary>
public class GameEvent : GameEventRecord
{
    public GameEvent(string eventId) : base(eventId)
    {
    }
}

public delegate void ServerEventFunc(ServerEvent evt);

public delegate void GameEventFunc(GameEvent evt);

/// <summary>
/// The TCP gateway's hub. Its publisher, the gateway client, appends from network threads. When
/// the hub object starts it first hands the legacy gateway address and port to the gateway
/// client, then begins delivering.
/// </summary>
public class GatewayEventManager : GatewayHub<GatewayEventManager, ServerEvent, ServerEventFunc>
{
    /// <summary>
    /// Receives the gateway address and port (<see cref="Global.GatewayIPAddress"/>,
    /// <see cref="Global.GatewayPort"/>) when the hub object starts; unset, they go to the TCP
    /// gateway client (<see cref="Tavren.Net.GatewayClient.ServerIP"/>, <see cref="Tavren.Net.GatewayClient.ServerPort"/>).
    /// </summary>
    public static Action<string, int>? GatewayAddressReceiver { get; set; }

    static GatewayEventManager() => StaticState.OnReset(() => GatewayAddressReceiver = null);

    protected override void OnHubStarting()
    {
        var global = Global.Instance;
        (GatewayAddressReceiver ?? Tavren.Net.GatewayClient.SetAddress)(global.GatewayIPAddress, global.GatewayPort);
    }
}

/// <summary>The Poker13 hub: connection changes on the server channel, the room's events on the game channel.</summary>
public class PokerEventManager : TwoChannelHub<PokerEventManager, ServerEvent, ServerEventFunc, GameEvent, GameEventFunc>
{
}
