using TavrenWeb.Model;

namespace Tavren.LocalService.Muushig;

/// <summary>
/// The Muushig tables' rows, on top of the shared <see cref="Store"/>: a settled match moves the
/// players' balances and adds their history, the match's moves and its deals, in one transaction.
/// Its own table keeps the deals (<see cref="GameRecords"/>), made by the steps in <see cref="Migrations"/> (module "mus").
/// </summary>
public sealed class MusStore(Store shared) : GameStore(shared)
{
    /// <summary>The schema steps of Muushig's own tables (registered by <see cref="MusModule"/>).</summary>
    public static IReadOnlyList<StoreMigration> Migrations { get; } = [GameRecords.Migration("mus", 1, Games.Mus)];

    /// <summary>
    /// Settles a Muushig match in one transaction: reads the players' balances, applies
    /// <see cref="MusSettlement"/>, moves the balances, counts the game played (and won), adds each
    /// player's history row (mode "mus") and every card played in the match. Bots' balances are the caller's.
    /// </summary>
    public void SettleMatch(string gameId, int round, int bid, IReadOnlyList<MusParty> parties, IReadOnlyList<CardHistoryRow> moves,
        GameRecord? record = null) =>
        Shared.InTransaction(tx => tx.Settle(Games.Mus, gameId, round, parties, p => MusSettlement.Apply(bid, p), moves, record: record));
}
