using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Tavren.LocalService;

/// <summary>
/// Single-use tickets that carry a signed-in player from the TCP gateway to the Poker13 server:
/// the gateway issues one with each "hoola" game selection, the game server redeems it at login.
/// A ticket is good once, for five minutes; a login that does not get its player a seat may put
/// its ticket back (<see cref="Restore"/>) for the rest of that time. A player holds at most
/// <see cref="PerUser"/> tickets; a newer one retires the oldest, so a client that keeps selecting
/// the game cannot fill the store with tickets. The tickets are rows of the store
/// ("session_tickets"), kept by their hash only, so whichever server reads the store can redeem
/// one and a copy of the database holds no ticket that could be used.
/// </summary>
public sealed class GameSessionTickets : ISessionTickets
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    public const int PerUser = 8;
    private const int TicketBytes = 16;

    internal static readonly StoreMigration Migration = new("tickets", 1, """
        CREATE TABLE session_tickets (
            hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL,
            expires INTEGER NOT NULL,
            seq INTEGER NOT NULL
        );
        CREATE INDEX session_tickets_user ON session_tickets (user_id, seq);
        CREATE INDEX session_tickets_expires ON session_tickets (expires);
        """);

    private readonly Store m_store;
    private readonly TimeProvider m_clock;
    private long m_nextSweep;

    public GameSessionTickets(Store store, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        m_store = store;
        m_clock = clock;
    }

    /// <summary>A fresh random ticket for <paramref name="userId"/>.</summary>
    public string Issue(long userId)
    {
        var now = m_clock.GetUtcNow();
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TicketBytes));
        m_store.InTransaction(tx =>
        {
            Sweep(tx, now);
            Hold(tx, Hash(id), userId, now + Lifetime);
        });
        return id;
    }

    /// <summary>True once for an issued ticket that has not expired; the ticket is gone afterwards.</summary>
    public bool TryRedeem(string sessionId, out long userId) => TryRedeem(sessionId, out userId, out _);

    /// <summary>As <see cref="TryRedeem(string, out long)"/>, with the moment the ticket expires, for <see cref="Restore"/>.</summary>
    public bool TryRedeem(string sessionId, out long userId, out DateTimeOffset expires)
    {
        userId = 0;
        expires = default;
        if (string.IsNullOrEmpty(sessionId)) return false;
        var hash = Hash(sessionId);
        var taken = m_store.InTransaction(tx => tx.Connection.QueryFirstOrDefault<(long UserId, long Expires)?>(
            "DELETE FROM session_tickets WHERE hash = @hash RETURNING user_id, expires", new { hash }, tx.Transaction));
        if (taken is not { } ticket) return false;
        var at = new DateTimeOffset(ticket.Expires, TimeSpan.Zero);
        if (at <= m_clock.GetUtcNow()) return false;
        userId = ticket.UserId;
        expires = at;
        return true;
    }

    /// <summary>Puts a redeemed ticket back, good for the same user until it would have expired anyway.</summary>
    public void Restore(string sessionId, long userId, DateTimeOffset expires)
    {
        if (string.IsNullOrEmpty(sessionId) || expires <= m_clock.GetUtcNow()) return;
        m_store.InTransaction(tx => Hold(tx, Hash(sessionId), userId, expires));
    }

    /// <summary>Lists the ticket as the user's newest and retires the oldest past the limit.</summary>
    private static void Hold(StoreTransaction tx, byte[] hash, long userId, DateTimeOffset expires)
    {
        tx.Connection.Execute("""
            INSERT INTO session_tickets (hash, user_id, expires, seq)
            VALUES (@hash, @userId, @expires, (SELECT COALESCE(MAX(seq), 0) + 1 FROM session_tickets))
            ON CONFLICT DO NOTHING
            """, new { hash, userId, expires = expires.UtcTicks }, tx.Transaction);
        tx.Connection.Execute("""
            DELETE FROM session_tickets WHERE user_id = @userId AND hash NOT IN
                (SELECT hash FROM session_tickets WHERE user_id = @userId ORDER BY seq DESC LIMIT @PerUser)
            """, new { userId, PerUser }, tx.Transaction);
    }

    /// <summary>Drops expired tickets now and then, so unredeemed ones do not pile up.</summary>
    private void Sweep(StoreTransaction tx, DateTimeOffset now)
    {
        var due = Interlocked.Read(ref m_nextSweep);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref m_nextSweep, (now + Lifetime).UtcTicks, due) != due) return;
        tx.Connection.Execute("DELETE FROM session_tickets WHERE expires <= @now", new { now = now.UtcTicks }, tx.Transaction);
    }

    private static byte[] Hash(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));
}
