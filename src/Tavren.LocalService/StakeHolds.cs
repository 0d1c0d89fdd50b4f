using Dapper;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService;

/// <summary>
/// Money in play: when a game starts, each player's stake (the most the game can cost) is held
/// until the game is settled, and a withdrawal or a purchase may spend only what is not held. A
/// hold belongs to one table (its holder, named by the table's id) and ends inside the table's
/// settlement transaction (<see cref="StoreTransaction.ReleaseHolds"/>), or when the table lets it
/// go. The holds are rows of the store ("stake_holds"), so whatever reads the store sees them; a
/// start finds the ones its last run left and lets them go (<see cref="ReleaseLeftOver"/>), as no
/// game outlives the service that ran it.
/// </summary>
public sealed class StakeHolds : IStakeHolds
{
    internal static readonly StoreMigration Migration = new("holds", 1, """
        CREATE TABLE stake_holds (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            holder TEXT NOT NULL,
            amount INTEGER NOT NULL,
            since TEXT NOT NULL,
            PRIMARY KEY (user_id, holder)
        );
        CREATE INDEX stake_holds_holder ON stake_holds (holder);
        """);

    private readonly Store m_store;
    private readonly object m_gate = new();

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
            return m_store.InTransaction(tx =>
            {
                // the user's row stays locked to the end, so no other node holds or spends the same money meanwhile
                var balance = tx.Connection.QueryFirstOrDefault<long?>($"SELECT balance FROM users WHERE id = @userId{m_store.Dialect.LockRow}",
                    new { userId }, tx.Transaction);
                if (balance is null) return false;
                long others = tx.Connection.ExecuteScalar<long>(
                    "SELECT COALESCE(SUM(amount), 0) FROM stake_holds WHERE user_id = @userId AND holder <> @owner",
                    new { userId, owner }, tx.Transaction);
                if (balance - others < amount) return false;
                tx.Connection.Execute("""
                    INSERT INTO stake_holds (user_id, holder, amount, since, node) VALUES (@userId, @owner, @amount, @now, @node)
                    ON CONFLICT (user_id, holder) DO UPDATE SET amount = excluded.amount
                    """, new { userId, owner, amount, now = tx.Now, node = m_store.Node }, tx.Transaction);
                return true;
            });
        }
    }

    /// <summary>Ends the player's hold for <paramref name="owner"/>'s game, if any.</summary>
    public void Release(long userId, string owner)
    {
        lock (m_gate)
        {
            m_store.InTransaction(tx => tx.Connection.Execute(
                "DELETE FROM stake_holds WHERE user_id = @userId AND holder = @owner", new { userId, owner }, tx.Transaction));
        }
    }

    /// <summary>Ends every hold of <paramref name="owner"/>'s game.</summary>
    public void ReleaseAll(string owner)
    {
        lock (m_gate) m_store.InTransaction(tx => tx.ReleaseHolds(owner));
    }

    /// <summary>What the player's games hold now.</summary>
    public long HeldBy(long userId)
    {
        using var conn = m_store.Open();
        return conn.ExecuteScalar<long>("SELECT COALESCE(SUM(amount), 0) FROM stake_holds WHERE user_id = @userId", new { userId });
    }

    /// <summary>
    /// Lets go of the holds that a previous run left, or in a cluster that nodes no longer running
    /// left (their games are over); how many there were.
    /// </summary>
    internal int ReleaseLeftOver()
    {
        lock (m_gate)
        {
            return m_store.InTransaction(tx => tx.Connection.Execute($"DELETE FROM stake_holds WHERE {m_store.NodeRows(UnfinishedOf.GoneNodes)}",
                new { node = m_store.Node, cluster = m_store.Options.ClusterId }, tx.Transaction));
        }
    }

    /// <summary>
    /// Spends from the balance under the holds' lock, so no game starts on money that is leaving;
    /// <paramref name="spend"/> reads what is held inside its own transaction, after locking the
    /// user's row (<see cref="HeldIn"/>), which keeps the other nodes' holds out too.
    /// </summary>
    internal T Spending<T>(Func<T> spend)
    {
        lock (m_gate) return spend();
    }

    /// <summary>What the user's games hold, read in <paramref name="tx"/> once the user's row is locked.</summary>
    internal static long HeldIn(System.Data.IDbConnection conn, System.Data.IDbTransaction tx, long userId) =>
        conn.ExecuteScalar<long>("SELECT COALESCE(SUM(amount), 0) FROM stake_holds WHERE user_id = @userId", new { userId }, tx);
}
