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
            INSERT INTO open_forfeits (game_id, mode, round, user_id, amount, date) VALUES (@gameId, @mode, @round, @userId, @amount, @now)
            """, new { gameId, mode, round, userId, amount, now = tx.Now }, tx.Transaction));

    /// <summary>
    /// Settles the games that never finished (the service stopped or ended during them): such a
    /// game is void, so nobody else pays or wins, but each player who left it during play pays
    /// the forfeit it owed (within the balance), recorded as a lost game. One transaction; the
    /// number of forfeits settled.
    /// </summary>
    public int SettleUnfinishedGames() => InTransaction(tx =>
    {
        var open = tx.Connection.Query<(long Id, string GameId, string Mode, long Round, long UserId, long Amount)>(
            "SELECT id, game_id, mode, round, user_id, amount FROM open_forfeits ORDER BY id", transaction: tx.Transaction).ToList();
        var settled = 0;
        foreach (var f in open)
        {
            if (tx.BalanceOf(f.UserId) is { } balance)
            {
                long paid = Math.Clamp(f.Amount, 0, Math.Max(0, balance));
                tx.AddResult(f.UserId, f.GameId, (int)f.Round, f.Mode, -paid, status: 0, won: false);
                settled++;
            }
            tx.Connection.Execute("DELETE FROM open_forfeits WHERE id = @Id", new { f.Id }, tx.Transaction);
        }
        return settled;
    });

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
