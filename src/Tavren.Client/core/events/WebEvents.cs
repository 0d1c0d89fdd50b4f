using Tavren.Core;

namespace TavrenWeb.Event;

/// <summary>A web gateway result on its way to the screens.</summary>
public class ServerEvent : EventRecord
{
    public const string ON_LOGIN_SUCCESS = "onLoginSuccess";
    public const string ON_SESSION_SUCCESS = "onSessionSuccess";
    public const string ON_REGISTER_RESULT = "onRegisterResult";
    public const string ON_BIG2ROOMS_RESULT = "onBig2RoomsResult";
    public const string ON_HISTORY_RESULT = "onHistoryResult";
    public const string ON_CARD_HISTORY_RESULT = "onCardHistoryResult";
    public const string ON_TRANSACTION_RESULT = "onTransactionResult";
    public const string ON_CHANNEL_RESULT = "onChannelResult";
    public const string ON_ROOM_RESULT = "onRoomResult";
    public const string ON_TOURN_RESULT = "onTournResult";
    public const string ON_HINT_RESULT = "onHintResult";
    public const string ON_MUSROOMS_RESULT = "onMusRoomsResult";

    public ServerEvent(string eventId) : base(eventId)
    {
    }
}

/// <summary>A game-channel event of the web stack; the names are those of <see cref="GameEventRecord"/>.</summary>
public class GameEvent : GameEventRecord
{
    public GameEvent(string eventId) : base(eventId)
    {
    }
}

public delegate void ServerEventFunc(ServerEvent evt);

public delegate void GameEventFunc(GameEvent evt);

/// <summary>The web gateway's hub: one event per completed request, delivered to the web screens.</summary>
public class GatewayEventManager : GatewayHub<GatewayEventManager, ServerEvent, ServerEventFunc>
{
}

/// <summary>The two-channel hub of the web stack.</summary>
public class Big2EventManager : TwoChannelHub<Big2EventManager, ServerEvent, ServerEventFunc, GameEvent, GameEventFunc>
{
}
