using Dapper;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService;

/// <summary>
/// Money in play: when a game starts, each player's stake (the most the game can cost) is held
/// until the game is settled, and a withdrawal or a purchase may spend only what is not held. A
/// hold belongs to one table (its holder, named by the table's id) and ends with the table's
/// settlement. Holds live as long as the service: no game outlives it.
/// </summary>
public sealed class StakeHolds : IStakeHolds
{
    private readonly Store m_store;
    private readonly object m_gate = new();
    private readonly Dictionary<long, Dictionary<string, long>> m_byUser = [];

    internal StakeHolds(Store store) => m_store = store;

    /// <summary>
    /// Holds <paramref name="amount"/> of the player's balance for <paramref name="owner"/>'s game
    /// (in place of an earlier hold of the same owner); false, holding nothing, when the balance
    /// without the player's other holds cannot cover it or the player is gone.
    /// </summary>
    public bool TryHold(long userId, string owner, long amount)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        lock (m_gate)
        {
            using var conn = m_store.Open();
            var balance = conn.QueryFirstOrDefault<long?>("SELECT balance FROM users WHERE id = @userId", new { userId });
            if (balance is null) return false;
            var holds = m_byUser.GetValueOrDefault(userId);
            long others = holds?.Where(h => h.Key != owner).Sum(h => h.Value) ?? 0;
            if (balance.Value - others < amount) return false;
            if (holds is null) m_byUser[userId] = holds = new Dictionary<string, long>(StringComparer.Ordinal);
            holds[owner] = amount;
            return true;
        }
    }

    /// <summary>Ends the player's hold for <paramref name="owner"/>'s game, if any.</summary>
    public void Release(long userId, string owner)
    {
        lock (m_gate)
        {
            if (!m_byUser.TryGetValue(userId, out var holds) || !holds.Remove(owner)) return;
            if (holds.Count == 0) m_byUser.Remove(userId);
        }
    }

    /// <summary>Ends every hold of <paramref name="owner"/>'s game.</summary>
    public void ReleaseAll(string owner)
    {
        lock (m_gate)
        {
            foreach (var (userId, holds) in m_byUser.ToList())
            {
                if (holds.Remove(owner) && holds.Count == 0) m_byUser.Remove(userId);
            }
        }
    }

    /// <summary>What the player's games hold now.</summary>
    public long HeldBy(long userId)
    {
        lock (m_gate) return m_byUser.TryGetValue(userId, out var holds) ? holds.Values.Sum() : 0;
    }

    /// <summary>Spends from the balance under the holds' lock, so no game starts on money that is leaving.</summary>
    internal T Spending<T>(long userId, Func<long, T> spend)
    {
        lock (m_gate) return spend(m_byUser.TryGetValue(userId, out var holds) ? holds.Values.Sum() : 0);
    }
}
