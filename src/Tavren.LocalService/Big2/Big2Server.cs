using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Big2;

/// <summary>
/// The Big2 game server: the "/channel" namespace and one <see cref="Big2Table"/> per Big2 room of
/// the registry. It checks who a socket is (the game token) and where the gateway seated it before
/// a table hears of it; the tables judge everything else.
/// </summary>
public sealed class Big2Server : ISocketIoNamespace
{
    public const string Namespace = "/channel";

    internal static readonly string[] BotNames = ["Bot Bat", "Bot Saraa", "Bot Tuya", "Bot Dorj", "Bot Nomin", "Bot Temuujin", "Bot Anu"];

    private readonly ConcurrentDictionary<string, Big2Table> m_tables = new(StringComparer.Ordinal);
    private readonly GameTokens m_tokens;
    private readonly RoomRegistry m_registry;
    private readonly Random m_random;

    public Big2Server(Store store, GameStoreWriter writer, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, Big2Options options,
        ILogger<Big2Server>? log = null)
    {
        Store = store;
        Writer = writer;
        m_tokens = tokens;
        m_registry = registry;
        Scheduler = scheduler;
        Options = options;
        Log = (ILogger?)log ?? NullLogger.Instance;
        m_random = options.Seed is { } seed ? new Random(seed) : new Random();
        registry.RoomOpened += OnRoomOpened;
        registry.RoomClosed += OnRoomClosed;
        registry.UserUnseated += OnUserUnseated;
        registry.SetDescriber(Games.Big2, room => m_tables.TryGetValue(room.Id, out var t) ? t.Snapshot(-1) : null);
    }

    public string Name => Namespace;

    internal Store Store { get; }

    internal GameStoreWriter Writer { get; }

    internal GameScheduler Scheduler { get; }

    internal Big2Options Options { get; }

    internal ILogger Log { get; }

    /// <summary>Tables open now.</summary>
    public int TableCount => m_tables.Count;

    public void OnConnected(SocketIoSocket socket) => socket.State = new Big2Session();

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
        if (socket.State is Big2Session { Table: { } table }) table.Disconnected(socket);
    }

    public void OnEvent(SocketIoSocket socket, SocketIoEvent message)
    {
        if (socket.State is not Big2Session session) return;
        switch (message.Name)
        {
            case "lang":
                session.Lang = message.StringArg(0) ?? "";
                break;
            case "join":
                Join(socket, session, message.StringArg(0), message.StringArg(1));
                break;
            case "handPlayed":
                if (TableOf(socket, session, message.StringArg(1)) is { } t1) t1.Play(socket, session, message.IntArrayArg(0));
                break;
            case "pass":
                if (TableOf(socket, session, message.StringArg(0)) is { } t2) t2.Pass(socket, session);
                break;
            case "unseat":
                if (session.Table is null)
                {
                    // Nothing to leave (the join was refused, or the seat is already gone): the
                    // answer with the sender's own seat number sends its table screen back to the lobby.
                    socket.Emit("unseat", message.IntArg(1) ?? Big2Game.Seats);
                    break;
                }
                if (TableOf(socket, session, message.StringArg(0)) is { } t3) t3.Leave(socket, session, message.IntArg(1));
                break;
            default:
                Log.LogDebug("Big2: unknown event {Event} ignored", message.Name);
                break;
        }
    }

    private void Join(SocketIoSocket socket, Big2Session session, string? roomId, string? token)
    {
        if (m_tokens.Verify(token) is not { } claims)
        {
            socket.Emit("Error", "Your game session is not valid. Please sign in again.");
            return;
        }
        if (string.IsNullOrEmpty(roomId) || m_registry.Find(roomId) is not { Game: Games.Big2 } room)
        {
            socket.Emit("Error", "This room does not exist. Please choose a room in the lobby.");
            return;
        }
        if (!m_registry.IsSeated(roomId, claims.UserId))
        {
            socket.Emit("Error", "You have no seat in this room. Please choose a room in the lobby.");
            return;
        }
        if (session.Table is { } previous && (previous.Id != roomId || session.UserId != claims.UserId)) previous.Disconnected(socket);
        session.UserId = claims.UserId;
        session.Username = claims.Username;
        TableFor(room).Join(socket, session);
    }

    /// <summary>The sender's table, when the room named in the event is the one it joined.</summary>
    private static Big2Table? TableOf(SocketIoSocket socket, Big2Session session, string? roomId)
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

    private Big2Table TableFor(RoomInfo room) =>
        m_tables.GetOrAdd(room.Id, _ => new Big2Table(this, room, new Random(NextSeed())));

    private int NextSeed()
    {
        lock (m_random) return m_random.Next();
    }

    private void OnRoomOpened(RoomInfo room)
    {
        if (room.Game == Games.Big2) TableFor(room);
    }

    private void OnRoomClosed(RoomInfo room)
    {
        if (m_tables.TryRemove(room.Id, out var table)) table.Close();
    }

    private void OnUserUnseated(RoomInfo room, long userId)
    {
        if (room.Game == Games.Big2 && m_tables.TryGetValue(room.Id, out var table)) table.UserReleased(userId);
    }

    internal void ReleaseSeat(string roomId, long userId) => m_registry.Unseat(roomId, userId);

    internal void SetPlaying(string roomId, bool playing) => m_registry.SetPlaying(roomId, playing);

    internal void CloseTable(Big2Table table)
    {
        m_tables.TryRemove(table.Id, out _);
        m_registry.Close(table.Id);
    }
}
