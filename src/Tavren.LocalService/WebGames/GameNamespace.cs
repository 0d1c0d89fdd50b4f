using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.WebGames;

/// <summary>
/// A game server on a Socket.IO namespace with one <typeparamref name="TTable"/> per room of its
/// game in the registry. It checks who a socket is (the game token) and where the gateway seated
/// it before a table hears of it; the tables judge everything else. The events every seated game
/// shares are answered here: "lang" (language), "join" (room id, game token) and "unseat" (room
/// id, seat); the game's own events go to <see cref="OnGameEvent"/>. It is the tables' adapter to
/// Socket.IO: a socket is a table's link (<see cref="SocketTableSession"/>), and the tables' events
/// are encoded once and fanned out by <see cref="SocketIoOutbox"/>.
/// </summary>
public abstract class GameNamespace<TTable> : ISocketIoNamespace, ITableHost, IDisposable
    where TTable : SeatedTable
{
    private readonly ConcurrentDictionary<string, TTable> m_tables = new(StringComparer.Ordinal);
    private readonly GameTokens m_tokens;
    private readonly RoomRegistry m_registry;
    private readonly Random m_random;

    /// <param name="name">the namespace ("/channel")</param>
    /// <param name="game">the registry's game key of the rooms it serves (<see cref="Games"/>)</param>
    /// <param name="seed">seed of the tables' random sources; null seeds at random</param>
    /// <param name="holds">where the tables hold the stakes of their games (the store's); null holds nothing</param>
    protected GameNamespace(string name, string game, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, IWorkQueue writer,
        ILogger? log, int? seed, IStakeHolds? holds = null)
    {
        Name = name;
        Game = game;
        m_tokens = tokens;
        m_registry = registry;
        Log = log ?? NullLogger.Instance;
        Services = new TableServices<TableEvent>(scheduler, writer, new SocketIoOutbox(name), holds, Log);
        m_random = seed is { } s ? new Random(s) : new Random();
        registry.RoomOpened += OnRoomOpened;
        registry.RoomClosed += OnRoomClosed;
        registry.UserUnseated += OnUserUnseated;
        registry.SetDescriber(game, room => m_tables.TryGetValue(room.Id, out var t) ? t.Snapshot(-1) : null);
    }

    public string Name { get; }

    /// <summary>The registry's game key of the rooms served here.</summary>
    public string Game { get; }

    public TableServices<TableEvent> Services { get; }

    public ILogger Log { get; }

    /// <summary>Tables open now.</summary>
    public int TableCount => m_tables.Count;

    /// <summary>A new table for <paramref name="room"/>, with its own random source.</summary>
    protected abstract TTable CreateTable(RoomInfo room, Random random);

    /// <summary>
    /// The game's own events, each with the index of its argument that names the room: each goes
    /// to the sender's table (<see cref="SeatedTable.Act"/>) when it is the room named.
    /// </summary>
    protected virtual IReadOnlyDictionary<string, int> GameEvents { get; } = new Dictionary<string, int>();

    /// <summary>
    /// A game event (anything but "lang", "join" and "unseat"); false when the game does not know it.
    /// One of <see cref="GameEvents"/> finds the sender's table with <see cref="TableOf"/> and goes
    /// to <see cref="SeatedTable.Act"/>; a game with events of another kind answers them here.
    /// </summary>
    protected virtual bool OnGameEvent(SocketIoSocket socket, SocketTableSession session, SocketIoEvent message)
    {
        if (!GameEvents.TryGetValue(message.Name, out var roomArg)) return false;
        TableOf(socket, session, message.StringArg(roomArg))?.Act(session, ActionOf(message));
        return true;
    }

    /// <summary>What the player sent, as its table reads it.</summary>
    protected static TableAction ActionOf(SocketIoEvent message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new TableAction(message.Name, message.Args);
    }

    /// <summary>The state of a newly connected socket; a game may keep more per socket in a subclass.</summary>
    protected virtual SocketTableSession NewSession(SocketIoSocket socket) => new(socket);

    public void OnConnected(SocketIoSocket socket) => socket.State = NewSession(socket);

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
        if (socket.State is not SocketTableSession session) return;
        InOrder(session, offLoop: false, () =>
        {
            if (session.Table is { } table) table.Disconnected(session);
        });
    }

    /// <summary>
    /// Handles the socket's events in the order they came. A "join" checks the game token, which may
    /// read the store, so it runs on the thread pool and leaves the receive loop free (other sockets
    /// share it); what the socket sends meanwhile waits behind the join and follows it in order.
    /// </summary>
    public void OnEvent(SocketIoSocket socket, SocketIoEvent message)
    {
        if (socket.State is not SocketTableSession session) return;
        InOrder(session, offLoop: message.Name == "join", () => Handle(socket, session, message));
    }

    /// <summary>Runs <paramref name="step"/> now, or behind the socket's step that is off the receive loop; <paramref name="offLoop"/> sends it off the loop itself.</summary>
    private void InOrder(SocketTableSession session, bool offLoop, Action step)
    {
        lock (session.Order)
        {
            if (session.Pending is { } pending)
            {
                pending.Enqueue(step);
                return;
            }
            if (offLoop)
            {
                session.Pending = new Queue<Action>();
                session.Pending.Enqueue(step);
                ThreadPool.UnsafeQueueUserWorkItem(RunPending, session, preferLocal: false);
                return;
            }
        }
        step();
    }

    private void RunPending(SocketTableSession session)
    {
        while (true)
        {
            Action step;
            lock (session.Order)
            {
                if (!session.Pending!.TryDequeue(out step!))
                {
                    session.Pending = null;
                    return;
                }
            }
            try
            {
                step();
            }
            catch (Exception ex)
            {
                Log.LogError(ex, "{Namespace}: an event of socket {Socket} failed", Name, session.Id);
            }
        }
    }

    private void Handle(SocketIoSocket socket, SocketTableSession session, SocketIoEvent message)
    {
        switch (message.Name)
        {
            case "lang":
                session.Lang = message.StringArg(0) ?? "";
                break;
            case "join":
                Join(socket, session, message.StringArg(0), message.StringArg(1));
                break;
            case "unseat":
                if (session.Table is null)
                {
                    // Nothing to leave (the join was refused, or the seat is already gone): the
                    // answer with the sender's own seat number sends its table screen back to the lobby.
                    socket.Emit("unseat", message.IntArg(1) ?? SeatsOf());
                    break;
                }
                if (TableOf(socket, session, message.StringArg(0)) is { } table) table.Leave(session, message.IntArg(1));
                break;
            default:
                if (!OnGameEvent(socket, session, message)) Log.LogDebug("{Namespace}: unknown event {Event} ignored", Name, message.Name);
                break;
        }
    }

    private int SeatsOf() => ServiceOptions.CapacityOf(Game);

    private void Join(SocketIoSocket socket, SocketTableSession session, string? roomId, string? token)
    {
        if (m_tokens.Verify(token) is not { } claims)
        {
            RefuseJoin(socket, "Your game session is not valid. Please sign in again.");
            return;
        }
        if (string.IsNullOrEmpty(roomId) || m_registry.Find(roomId) is not { } room || room.Game != Game)
        {
            RefuseJoin(socket, "This room does not exist. Please choose a room in the lobby.");
            return;
        }
        if (!m_registry.IsSeated(roomId, claims.UserId))
        {
            RefuseJoin(socket, "You have no seat in this room. Please choose a room in the lobby.");
            return;
        }
        if (session.Table is { } previous && (previous.Id != roomId || session.UserId != claims.UserId)) previous.Disconnected(session);
        session.UserId = claims.UserId;
        session.Username = claims.Username;
        TableFor(room).Join(new TablePlayer(claims.UserId, claims.Username), session);
    }

    /// <summary>Answers a refused "join" (<see cref="JoinRefusal"/>).</summary>
    private void RefuseJoin(SocketIoSocket socket, string message)
    {
        var refusal = JoinRefusal(message);
        socket.Emit(refusal.Name, refusal.Args);
    }

    /// <summary>A refused "join": "Error" with the reason; a game whose client leaves the table on a code says so here.</summary>
    public virtual TableEvent JoinRefusal(string message) => new("Error", [message]);

    /// <summary>The table of a room, if one is open.</summary>
    internal TTable? OpenTable(string roomId) => m_tables.TryGetValue(roomId, out var table) ? table : null;

    /// <summary>The sender's table, when the room named in the event (null: not named) is the one it joined; otherwise answers "Error".</summary>
    protected static SeatedTable? TableOf(SocketIoSocket socket, SocketTableSession session, string? roomId)
    {
        if (session.Table is not { } table)
        {
            socket.Emit("Error", "Join a room first.");
            return null;
        }
        if (roomId is not null && roomId != table.Id)
        {
            socket.Emit("Error", "You are not seated in this room.");
            return null;
        }
        return table;
    }

    private TTable TableFor(RoomInfo room) => m_tables.GetOrAdd(room.Id, _ => CreateTable(room, new Random(NextSeed())));

    private int NextSeed()
    {
        lock (m_random) return m_random.Next();
    }

    private void OnRoomOpened(RoomInfo room)
    {
        if (room.Game == Game) TableFor(room);
    }

    private void OnRoomClosed(RoomInfo room)
    {
        if (room.Game == Game && m_tables.TryRemove(room.Id, out var table)) table.Close();
    }

    private void OnUserUnseated(RoomInfo room, long userId)
    {
        if (room.Game == Game && m_tables.TryGetValue(room.Id, out var table)) table.UserReleased(userId);
    }

    public void ReleaseSeat(string roomId, long userId) => m_registry.Unseat(roomId, userId);

    public void SetPlaying(string roomId, bool playing) => m_registry.SetPlaying(roomId, playing);

    /// <summary>The service stops: every table closes, so no game goes on or settles after this.
    /// A running game is left unfinished; its leavers' forfeits are settled by <see cref="UnfinishedGames"/>.</summary>
    public void Dispose()
    {
        foreach (var table in m_tables.Values) table.Close();
        m_tables.Clear();
        GC.SuppressFinalize(this);
    }

    public void CloseTable(SeatedTable table)
    {
        m_tables.TryRemove(table.Id, out _);
        m_registry.Close(table.Id);
    }
}
