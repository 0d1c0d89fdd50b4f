namespace Tavren.LocalService.Muushig;

/// <summary>
/// The Muushig tables' rows, on top of the shared <see cref="Store"/>: a settled match moves the
/// players' balances and adds their history and the match's moves, in one transaction. Muushig
/// keeps no table of its own today; one would come with a step in <see cref="Migrations"/> (module "mus").
/// </summary>
public sealed class MusStore
{
    /// <summary>The schema steps of Muushig's own tables (registered by <see cref="MusModule"/>).</summary>
    public static IReadOnlyList<StoreMigration> Migrations { get; } = [];

    public MusStore(Store shared) => Shared = shared;

    public Store Shared { get; }

    /// <summary>
    /// Settles a Muushig match in one transaction: reads the players' balances, applies
    /// <see cref="MusSettlement"/>, moves the balances, counts the game played (and won), adds each
    /// player's history row (mode "mus") and every card played in the match. Bots' balances are the caller's.
    /// </summary>
    public void SettleMatch(string gameId, int round, int bid, IReadOnlyList<MusParty> parties, IReadOnlyList<CardHistoryRow> moves) =>
        Shared.InTransaction(tx =>
        {
            foreach (var p in parties)
                if (p.UserId is { } id) p.Balance = tx.BalanceOf(id) ?? 0;
            MusSettlement.Apply(bid, parties);
            foreach (var p in parties)
                if (p.UserId is { } id) tx.AddResult(id, gameId, round, Games.Mus, p.Delta, status: p.Winner ? 1 : 0, won: p.Winner);
            foreach (var m in moves) tx.AddMove(m);
        });
}
