namespace Tavren.Core;

/// <summary>A hub with the server channel only: the publishers call <c>dispatchEvent</c>.</summary>
public abstract class GatewayHub<THub, TServer, TServerFunc> : EventHub<THub>
    where THub : GatewayHub<THub, TServer, TServerFunc>
    where TServer : EventRecord
    where TServerFunc : Delegate
{
    private static readonly EventChannel<TServer, TServerFunc> ms_server = new(typeof(THub).FullName!);

    /// <summary>Appends the record to the end of the server queue and returns at once; any thread.</summary>
    public static void dispatchEvent(TServer evt) => ms_server.Enqueue(evt);

    /// <summary>Registers the handler; while the name has an earlier one, that one serves and this one waits.</summary>
    public static void addServerEventHandler(string evt, TServerFunc func) => ms_server.Add(evt, func);

    /// <summary>Removes this handler (same object and method) from the name; another screen's handler stays.</summary>
    public static void removeServerEventHandler(string evt, TServerFunc func) => ms_server.Remove(evt, func);

    internal static TServerFunc? ServerHandlerOf(string evt) => ms_server.HandlerOf(evt);

    internal static int QueuedServerEvents => ms_server.QueuedCount;

    protected override void DeliverPass() => ms_server.DeliverOne();
}

/// <summary>A hub with a server channel and a game channel, each with single and table forms.</summary>
public abstract class TwoChannelHub<THub, TServer, TServerFunc, TGame, TGameFunc> : EventHub<THub>
    where THub : TwoChannelHub<THub, TServer, TServerFunc, TGame, TGameFunc>
    where TServer : EventRecord
    where TServerFunc : Delegate
    where TGame : EventRecord
    where TGameFunc : Delegate
{
    private static readonly EventChannel<TServer, TServerFunc> ms_server = new(typeof(THub).FullName!);
    private static readonly EventChannel<TGame, TGameFunc> ms_game = new(typeof(THub).FullName!);

    /// <summary>Appends the record to the end of the server queue and returns at once; any thread.</summary>
    public static void dispatchServerEvent(TServer evt) => ms_server.Enqueue(evt);

    /// <summary>Registers the handler; while the name has an earlier one, that one serves and this one waits.</summary>
    public static void addServerEventHandler(string evt, TServerFunc func) => ms_server.Add(evt, func);

    /// <summary>Registers each handler of the map under its name, behind any earlier handler of that name.</summary>
    public static void addServerEventHandler(IReadOnlyDictionary<string, TServerFunc> serverFuncs) => ms_server.Add(serverFuncs);

    /// <summary>Removes this handler (same object and method) from the name; another screen's handler stays.</summary>
    public static void removeServerEventHandler(string evt, TServerFunc func) => ms_server.Remove(evt, func);

    /// <summary>Removes each handler of the map from its name; other screens' handlers stay.</summary>
    public static void removeServerEventHandler(IReadOnlyDictionary<string, TServerFunc> serverFuncs) => ms_server.Remove(serverFuncs);

    /// <summary>Appends the record to the end of the game queue and returns at once; any thread.</summary>
    public static void dispatchGameEvent(TGame evt) => ms_game.Enqueue(evt);

    /// <summary>Registers the handler; while the name has an earlier one, that one serves and this one waits.</summary>
    public static void addGameEventHandler(string evt, TGameFunc func) => ms_game.Add(evt, func);

    /// <summary>Registers each handler of the map under its name, behind any earlier handler of that name.</summary>
    public static void addGameEventHandler(IReadOnlyDictionary<string, TGameFunc> gameFuncs) => ms_game.Add(gameFuncs);

    /// <summary>Removes this handler (same object and method) from the name; another screen's handler stays.</summary>
    public static void removeGameEventHandler(string evt, TGameFunc func) => ms_game.Remove(evt, func);

    /// <summary>Removes each handler of the map from its name; other screens' handlers stay.</summary>
    public static void removeGameEventHandler(IReadOnlyDictionary<string, TGameFunc> gameFuncs) => ms_game.Remove(gameFuncs);

    internal static TServerFunc? ServerHandlerOf(string evt) => ms_server.HandlerOf(evt);

    internal static TGameFunc? GameHandlerOf(string evt) => ms_game.HandlerOf(evt);

    internal static int QueuedServerEvents => ms_server.QueuedCount;

    internal static int QueuedGameEvents => ms_game.QueuedCount;

    protected override void DeliverPass()
    {
        ms_server.DeliverOne();
        ms_game.DeliverOne();
    }
}
