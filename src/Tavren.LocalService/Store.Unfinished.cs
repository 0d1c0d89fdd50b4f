using Dapper;

namespace Tavren.LocalService;

/// <summary>Forfeits owed by players who left a game that has not been settled yet.</summary>
public sealed partial class Store
{
    /// <summary>
    /// A player left a running game: the forfeit (at most <paramref name="amount"/>) is owed until
    /// the game's settlement takes it (<see cref="StoreTransaction.Settle{TParty}"/>), or, when the
    /// game never finishes, until <see cref="SettleUnfinishedGames"/> does.
    /// </summary>
    public void OpenForfeit(string gameId, string mode, int round, long userId, long amount) =>
        InTransaction(tx => tx.Connection.Execute("""
            INSERT INTO open_forfeits (game_id, mode, round, user_id, amount, date, node) VALUES (@gameId, @mode, @round, @userId, @amount, @now, @node)
            """, new { gameId, mode, round, userId, amount, now = tx.Now, node = Node }, tx.Transaction));

    /// <summary>
    /// Settles the games that never finished (the service stopped or ended during them): such a
    /// game is void, so nobody else pays or wins, but each player who left it during play pays
    /// the forfeit it owed (within the balance), recorded as a lost game. One transaction; the
    /// number of forfeits settled. <paramref name="whose"/> says which games: this node's own (it
    /// stops), or those of nodes no longer running (this one starts, or another one died). Each
    /// forfeit is settled once, however many nodes settle at the same time.
    /// </summary>
    public int SettleUnfinishedGames(UnfinishedOf whose = UnfinishedOf.GoneNodes) => InTransaction(tx =>
    {
        var open = tx.Connection.Query<(long Id, string GameId, string Mode, long Round, long UserId, long Amount)>(
            $"SELECT id, game_id, mode, round, user_id, amount FROM open_forfeits WHERE {NodeRows(whose)} ORDER BY id",
            new { node = Node, cluster = Options.ClusterId }, tx.Transaction).ToList();
        var settled = 0;
        foreach (var f in open)
        {
            // whoever deletes the row settles it; another node settling too finds it gone
            if (tx.Connection.Execute("DELETE FROM open_forfeits WHERE id = @Id", new { f.Id }, tx.Transaction) != 1) continue;
            if (tx.BalanceOf(f.UserId) is { } balance)
            {
                long paid = Math.Clamp(f.Amount, 0, Math.Max(0, balance));
                tx.AddResult(f.UserId, f.GameId, (int)f.Round, f.Mode, -paid, status: 0, won: false);
                settled++;
            }
        }
        return settled;
    });

    /// <summary>
    /// The condition on a table with a "node" column for the rows of <paramref name="whose"/>
    /// games (parameters @node and @cluster). A service on its own owns every row.
    /// </summary>
    internal string NodeRows(UnfinishedOf whose) =>
        Node.Length == 0 ? "1 = 1"
        : whose == UnfinishedOf.ThisNode ? "node = @node"
        // a node is gone once the cluster declared it dead (6) or forgot it
        : "node <> @node AND node NOT IN (SELECT silo FROM cluster_members WHERE cluster_id = @cluster AND status < 6)";

    private static readonly StoreMigration s_nodeColumns = new("core", 3, """
        ALTER TABLE stake_holds ADD COLUMN node TEXT NOT NULL DEFAULT '';
        ALTER TABLE open_forfeits ADD COLUMN node TEXT NOT NULL DEFAULT '';
        ALTER TABLE rooms ADD COLUMN node TEXT NOT NULL DEFAULT '';
        """);

    private static readonly StoreMigration s_openForfeits = new("core", 2, """
        CREATE TABLE open_forfeits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id TEXT NOT NULL,
            mode TEXT NOT NULL,
            round INTEGER NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            amount INTEGER NOT NULL,
            date TEXT NOT NULL
        );
        CREATE INDEX open_forfeits_game ON open_forfeits (game_id, mode, round);
        """);
}
