using Dapper;

namespace Tavren.LocalService;

/// <summary>
/// The room directory as rows of the store ("rooms", "room_seats"): which rooms are open, who sits
/// where, whether a game runs, so whatever reads the store sees the lobby as the service that
/// holds the rooms does. <see cref="RoomRegistry"/> writes each change through; a start finds
/// the rooms its last run left (they closed with it) and removes them.
/// </summary>
public sealed class RoomRows
{
    internal static readonly StoreMigration Migration = new("rooms", 1, """
        CREATE TABLE rooms (
            id TEXT PRIMARY KEY,
            game TEXT NOT NULL,
            type TEXT NOT NULL,
            bid INTEGER NOT NULL,
            capacity INTEGER NOT NULL,
            wave INTEGER NOT NULL,
            playing INTEGER NOT NULL,
            opened TEXT NOT NULL
        );
        CREATE INDEX rooms_lobby ON rooms (game, type);
        CREATE TABLE room_seats (
            user_id INTEGER PRIMARY KEY,
            room_id TEXT NOT NULL REFERENCES rooms(id) ON DELETE CASCADE,
            seat_order INTEGER NOT NULL
        );
        CREATE INDEX room_seats_room ON room_seats (room_id);
        """);

    private readonly Store m_store;

    public RoomRows(Store store)
    {
        ArgumentNullException.ThrowIfNull(store);
        m_store = store;
    }

    internal void Opened(RoomInfo room) => m_store.InTransaction(tx => tx.Connection.Execute("""
        INSERT INTO rooms (id, game, type, bid, capacity, wave, playing, opened, node) VALUES (@Id, @Game, @Type, @Bid, @Capacity, @Wave, 0, @now, @node)
        """, new { room.Id, room.Game, room.Type, room.Bid, room.Capacity, room.Wave, now = tx.Now, node = m_store.Node }, tx.Transaction));

    internal void Seated(string roomId, long userId) => m_store.InTransaction(tx => tx.Connection.Execute("""
        INSERT INTO room_seats (user_id, room_id, seat_order)
        VALUES (@userId, @roomId, (SELECT COALESCE(MAX(seat_order), 0) + 1 FROM room_seats WHERE room_id = @roomId))
        """, new { userId, roomId }, tx.Transaction));

    internal void Unseated(string roomId, long userId) => m_store.InTransaction(tx => tx.Connection.Execute(
        "DELETE FROM room_seats WHERE user_id = @userId AND room_id = @roomId", new { userId, roomId }, tx.Transaction));

    internal void Playing(string roomId, bool playing) => m_store.InTransaction(tx => tx.Connection.Execute(
        "UPDATE rooms SET playing = @playing WHERE id = @roomId", new { roomId, playing = playing ? 1 : 0 }, tx.Transaction));

    internal void Closed(string roomId) => m_store.InTransaction(tx =>
    {
        tx.Connection.Execute("DELETE FROM room_seats WHERE room_id = @roomId", new { roomId }, tx.Transaction);
        tx.Connection.Execute("DELETE FROM rooms WHERE id = @roomId", new { roomId }, tx.Transaction);
    });

    /// <summary>Removes the rooms a previous run left, or in a cluster the rooms of nodes no longer running; how many there were.</summary>
    internal int RemoveLeftOver() => m_store.InTransaction(tx =>
    {
        var gone = m_store.NodeRows(UnfinishedOf.GoneNodes);
        var parameters = new { node = m_store.Node, cluster = m_store.Options.ClusterId };
        tx.Connection.Execute($"DELETE FROM room_seats WHERE room_id IN (SELECT id FROM rooms WHERE {gone})", parameters, tx.Transaction);
        return tx.Connection.Execute($"DELETE FROM rooms WHERE {gone}", parameters, tx.Transaction);
    });

    /// <summary>The room the user sits in, or null.</summary>
    public string? RoomOf(long userId)
    {
        using var conn = m_store.Open();
        return conn.QueryFirstOrDefault<string?>("SELECT room_id FROM room_seats WHERE user_id = @userId", new { userId });
    }

    /// <summary>Who sits in the room, in the order they sat down.</summary>
    public IReadOnlyList<long> SeatedIn(string roomId)
    {
        using var conn = m_store.Open();
        return [.. conn.Query<long>("SELECT user_id FROM room_seats WHERE room_id = @roomId ORDER BY seat_order", new { roomId })];
    }

    /// <summary>Players at tables of this game and type: (seated at running games, seated at waiting tables).</summary>
    public (int Playing, int Waiting) Counts(string game, string type)
    {
        using var conn = m_store.Open();
        var rows = conn.Query<(long Playing, long Seated)>("""
            SELECT r.playing, COUNT(s.user_id) FROM rooms r LEFT JOIN room_seats s ON s.room_id = r.id
            WHERE r.game = @game AND r.type = @type GROUP BY r.id, r.playing
            """, new { game, type });
        int playing = 0, waiting = 0;
        foreach (var (p, n) in rows)
        {
            if (p != 0) playing += (int)n;
            else waiting += (int)n;
        }
        return (playing, waiting);
    }
}
