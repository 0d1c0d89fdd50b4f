namespace Tavren.LocalService.Big2;

/// <summary>
/// The Big2 tables' rows, on top of the shared <see cref="Store"/>: a settled game moves the
/// players' balances and adds their history and the game's moves, in one transaction. Big2 keeps
/// no table of its own today; one would come with a step in <see cref="Migrations"/> (module "big2").
/// </summary>
public sealed class Big2Store
{
    /// <summary>The schema steps of Big2's own tables (registered by <see cref="Big2Module"/>).</summary>
    public static IReadOnlyList<StoreMigration> Migrations { get; } = [];

    public Big2Store(Store shared) => Shared = shared;

    public Store Shared { get; }

    /// <summary>
    /// Settles a Big2 game in one transaction: reads the players' balances, applies
    /// <see cref="Big2Settlement"/>, moves the balances, counts the game played (and won), adds each
    /// player's history row and every move of the game. Bots' balances are the caller's.
    /// </summary>
    public void SettleGame(string gameId, int round, int bid, IReadOnlyList<Big2Party> parties, IReadOnlyList<CardHistoryRow> moves) =>
        Shared.InTransaction(tx => Settle(tx, Games.Big2, gameId, round, bid, parties, moves));

    /// <summary>
    /// The settlement of a climbing game (Big2, or another on the same rules) inside
    /// <paramref name="tx"/>, with its history rows under <paramref name="mode"/>.
    /// </summary>
    public static void Settle(StoreTransaction tx, string mode, string gameId, int round, int bid, IReadOnlyList<Big2Party> parties, IReadOnlyList<CardHistoryRow> moves)
    {
        ArgumentNullException.ThrowIfNull(tx);
        ArgumentNullException.ThrowIfNull(parties);
        ArgumentNullException.ThrowIfNull(moves);
        foreach (var p in parties)
            if (p.UserId is { } id) p.Balance = tx.BalanceOf(id) ?? 0;
        Big2Settlement.Apply(bid, parties);
        foreach (var p in parties)
            if (p.UserId is { } id) tx.AddResult(id, gameId, round, mode, p.Delta, status: p.Winner ? 1 : 0, won: p.Winner);
        foreach (var m in moves) tx.AddMove(m);
    }
}
