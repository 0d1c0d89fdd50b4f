using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using TavrenWeb.Model;

namespace Tavren.LocalService;

/// <summary>A live room. Its seat list and state change only through <see cref="RoomRegistry"/>.</summary>
public sealed class RoomInfo
{
    internal readonly List<long> SeatedList = [];

    internal RoomInfo(string id, string game, string type, int bid, int capacity, int wave)
    {
        Id = id;
        Game = game;
        Type = type;
        Bid = bid;
        Capacity = capacity;
        Wave = wave;
    }

    public string Id { get; }

    public string Game { get; }

    public string Type { get; }

    public int Bid { get; }

    public int Capacity { get; }

    /// <summary>Tournament wave of the room; 0 for ordinary rooms.</summary>
    public int Wave { get; }

    /// <summary>True while a game is running at the table.</summary>
    public bool Playing { get; internal set; }

    /// <summary>A copy of the seated user ids, in the order they sat down.</summary>
    public IReadOnlyList<long> Seated
    {
        get
        {
            lock (SeatedList) return SeatedList.ToArray();
        }
    }
}

/// <summary>
/// The live rooms of every game, thread-safe. The gateway picks and seats; the game servers own
/// what happens at the table and report playing/waiting through <see cref="SetPlaying"/> and
/// <see cref="Unseat"/>. The rooms this service holds are objects here, and each change is
/// written through to the store's room directory (<see cref="RoomRows"/>), which another reader of
/// the store sees; without one (tests of the lobby alone) they are in memory only.
/// </summary>
public sealed class RoomRegistry
{
    private readonly object m_gate = new();
    private readonly RoomRows? m_rows;
    private readonly ILogger m_log;
    private readonly Dictionary<string, RoomInfo> m_rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> m_roomOfUser = [];
    private readonly Dictionary<string, Func<RoomInfo, Room?>> m_describers = new(StringComparer.Ordinal);

    public RoomRegistry()
        : this(null)
    {
    }

    /// <param name="rows">the store's room directory; the rooms a previous run left there are removed</param>
    public RoomRegistry(RoomRows? rows, ILogger<RoomRegistry>? log = null)
    {
        m_rows = rows;
        m_log = (ILogger?)log ?? NullLogger.Instance;
        if (rows is null) return;
        int left = rows.RemoveLeftOver();
        if (left > 0) m_log.LogInformation("Removed {Count} rooms left by the last run", left);
    }

    /// <summary>Raised (outside the registry's lock) after a room is opened.</summary>
    public event Action<RoomInfo>? RoomOpened;

    /// <summary>Raised (outside the registry's lock) after a room is closed.</summary>
    public event Action<RoomInfo>? RoomClosed;

    /// <summary>Raised (outside the registry's lock) after a user sits down in a room.</summary>
    public event Action<RoomInfo, long>? UserSeated;

    /// <summary>Raised (outside the registry's lock) after a user leaves a room.</summary>
    public event Action<RoomInfo, long>? UserUnseated;

    /// <summary>A waiting room of this game, type and wave with a free seat (the fullest first), else a new one.</summary>
    public RoomInfo PickOrOpen(string game, string type, int bid, int wave = 0)
    {
        RoomInfo? opened = null;
        RoomInfo picked;
        lock (m_gate)
        {
            var candidate = m_rooms.Values
                .Where(r => r.Game == game && r.Type == type && r.Wave == wave && r.Bid == bid && !r.Playing && r.SeatedList.Count < r.Capacity)
                .OrderByDescending(r => r.SeatedList.Count)
                .FirstOrDefault();
            if (candidate is null)
            {
                candidate = new RoomInfo(NewId(), game, type, bid, ServiceOptions.CapacityOf(game), wave);
                m_rooms.Add(candidate.Id, candidate);
                opened = candidate;
                WriteThrough(rows => rows.Opened(opened));
            }
            picked = candidate;
        }
        if (opened is not null) RoomOpened?.Invoke(opened);
        return picked;
    }

    public RoomInfo? Find(string roomId)
    {
        lock (m_gate) return m_rooms.GetValueOrDefault(roomId);
    }

    public IReadOnlyList<RoomInfo> Rooms(string game)
    {
        lock (m_gate) return m_rooms.Values.Where(r => r.Game == game).ToArray();
    }

    /// <summary>
    /// Seats the user. True when seated (or already seated there); false when the room does
    /// not exist, is full, or the user sits in another room.
    /// </summary>
    public bool Seat(string roomId, long userId)
    {
        RoomInfo room;
        lock (m_gate)
        {
            if (!m_rooms.TryGetValue(roomId, out var r)) return false;
            room = r;
            if (m_roomOfUser.TryGetValue(userId, out var current)) return current == roomId;
            lock (room.SeatedList)
            {
                if (room.SeatedList.Count >= room.Capacity) return false;
                room.SeatedList.Add(userId);
            }
            m_roomOfUser[userId] = roomId;
            WriteThrough(rows => rows.Seated(roomId, userId));
        }
        UserSeated?.Invoke(room, userId);
        return true;
    }

    public bool IsSeated(string roomId, long userId)
    {
        lock (m_gate) return m_roomOfUser.TryGetValue(userId, out var current) && current == roomId;
    }

    public void Unseat(string roomId, long userId)
    {
        RoomInfo? room;
        lock (m_gate)
        {
            if (!m_rooms.TryGetValue(roomId, out room)) return;
            if (!m_roomOfUser.TryGetValue(userId, out var current) || current != roomId) return;
            m_roomOfUser.Remove(userId);
            lock (room.SeatedList) room.SeatedList.Remove(userId);
            WriteThrough(rows => rows.Unseated(roomId, userId));
        }
        UserUnseated?.Invoke(room, userId);
    }

    /// <summary>The room the user sits in, or null.</summary>
    public string? CurrentRoomOf(long userId)
    {
        lock (m_gate) return m_roomOfUser.GetValueOrDefault(userId);
    }

    public void SetPlaying(string roomId, bool playing)
    {
        lock (m_gate)
        {
            if (!m_rooms.TryGetValue(roomId, out var room) || room.Playing == playing) return;
            room.Playing = playing;
            WriteThrough(rows => rows.Playing(roomId, playing));
        }
    }

    /// <summary>Removes the room and unseats everyone in it.</summary>
    public void Close(string roomId)
    {
        RoomInfo? room;
        lock (m_gate)
        {
            if (!m_rooms.Remove(roomId, out room)) return;
            lock (room.SeatedList)
            {
                foreach (var user in room.SeatedList) m_roomOfUser.Remove(user);
                room.SeatedList.Clear();
            }
            WriteThrough(rows => rows.Closed(roomId));
        }
        RoomClosed?.Invoke(room);
    }

    /// <summary>Players at tables of this game and type: (seated at running games, seated at waiting tables).</summary>
    public (int playing, int waiting) Counts(string game, string type)
    {
        lock (m_gate)
        {
            int playing = 0, waiting = 0;
            foreach (var room in m_rooms.Values)
            {
                if (room.Game != game || room.Type != type) continue;
                int seated;
                lock (room.SeatedList) seated = room.SeatedList.Count;
                if (room.Playing) playing += seated;
                else waiting += seated;
            }
            return (playing, waiting);
        }
    }

    /// <summary>Lets the game server of <paramref name="game"/> describe its rooms for the room entry reply.</summary>
    public void SetDescriber(string game, Func<RoomInfo, Room?> describe)
    {
        lock (m_gate) m_describers[game] = describe;
    }

    /// <summary>True once a game server has taken on the rooms of <paramref name="game"/>.</summary>
    public bool Serves(string game)
    {
        lock (m_gate) return m_describers.ContainsKey(game);
    }

    /// <summary>The game server's description of the room, or null when it gives none.</summary>
    public Room? Describe(RoomInfo room)
    {
        Func<RoomInfo, Room?>? describe;
        lock (m_gate) describe = m_describers.GetValueOrDefault(room.Game);
        return describe?.Invoke(room);
    }

    /// <summary>
    /// Writes a change to the store's directory, under the registry's lock so the rows change in
    /// the order the rooms did. A store that fails is logged; the rooms of this service go on.
    /// </summary>
    private void WriteThrough(Action<RoomRows> write)
    {
        if (m_rows is null) return;
        try
        {
            write(m_rows);
        }
        catch (DbException ex)
        {
            m_log.LogError(ex, "The room directory in the store could not be updated");
        }
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
