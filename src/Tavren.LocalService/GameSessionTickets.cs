using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tavren.LocalService;

/// <summary>
/// Single-use tickets that carry a signed-in player from the TCP gateway to the Poker13 server:
/// the gateway issues one with each "hoola" game selection, the game server redeems it at login.
/// A ticket is good once, for five minutes; a login that does not get its player a seat may put
/// its ticket back (<see cref="Restore"/>) for the rest of that time. A player holds at most
/// <see cref="PerUser"/> tickets; a newer one retires the oldest, so a client that keeps selecting
/// the game cannot fill the service's memory with tickets.
/// </summary>
public sealed class GameSessionTickets
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    public const int PerUser = 8;
    private const int TicketBytes = 16;
    private readonly Dictionary<long, List<string>> m_byUser = [];
    private readonly ConcurrentDictionary<string, Ticket> m_tickets = new(StringComparer.Ordinal);
    private readonly TimeProvider m_clock;
    private long m_nextSweep;

    public GameSessionTickets(TimeProvider clock)
    {
        m_clock = clock;
    }

    /// <summary>A fresh random ticket for <paramref name="userId"/>.</summary>
    public string Issue(long userId)
    {
        var now = m_clock.GetUtcNow();
        Sweep(now);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TicketBytes));
        m_tickets[id] = new Ticket(userId, now + Lifetime);
        Hold(userId, id);
        return id;
    }

    /// <summary>True once for an issued ticket that has not expired; the ticket is gone afterwards.</summary>
    public bool TryRedeem(string sessionId, out long userId) => TryRedeem(sessionId, out userId, out _);

    /// <summary>As <see cref="TryRedeem(string, out long)"/>, with the moment the ticket expires, for <see cref="Restore"/>.</summary>
    public bool TryRedeem(string sessionId, out long userId, out DateTimeOffset expires)
    {
        userId = 0;
        expires = default;
        if (string.IsNullOrEmpty(sessionId) || !m_tickets.TryRemove(sessionId, out var ticket)) return false;
        if (ticket.Expires <= m_clock.GetUtcNow()) return false;
        userId = ticket.UserId;
        expires = ticket.Expires;
        return true;
    }

    /// <summary>Puts a redeemed ticket back, good for the same user until it would have expired anyway.</summary>
    public void Restore(string sessionId, long userId, DateTimeOffset expires)
    {
        if (string.IsNullOrEmpty(sessionId) || expires <= m_clock.GetUtcNow()) return;
        if (m_tickets.TryAdd(sessionId, new Ticket(userId, expires))) Hold(userId, sessionId);
    }

    /// <summary>Lists the ticket among the user's own and retires the oldest past the limit.</summary>
    private void Hold(long userId, string id)
    {
        lock (m_byUser)
        {
            if (!m_byUser.TryGetValue(userId, out var held)) m_byUser[userId] = held = [];
            held.RemoveAll(h => !m_tickets.ContainsKey(h));
            held.Add(id);
            while (held.Count > PerUser)
            {
                m_tickets.TryRemove(held[0], out _);
                held.RemoveAt(0);
            }
        }
    }

    /// <summary>Drops expired tickets now and then, so unredeemed ones do not pile up.</summary>
    private void Sweep(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref m_nextSweep);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref m_nextSweep, (now + Lifetime).UtcTicks, due) != due) return;
        foreach (var (id, ticket) in m_tickets)
        {
            if (ticket.Expires <= now) m_tickets.TryRemove(id, out _);
        }
        lock (m_byUser)
        {
            foreach (var (user, held) in m_byUser.ToArray())
            {
                held.RemoveAll(h => !m_tickets.ContainsKey(h));
                if (held.Count == 0) m_byUser.Remove(user);
            }
        }
    }

    private readonly record struct Ticket(long UserId, DateTimeOffset Expires);
}
