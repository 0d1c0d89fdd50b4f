using TavrenWeb.Model;

namespace Tavren.LocalService.Big2;

/// <summary>
/// The Big2 tables' rows, on top of the shared <see cref="Store"/>: a settled game moves the
/// players' balances and adds their history, the game's moves and its deal, in one transaction. Its
/// own table keeps the deals (<see cref="GameRecords"/>), made by the steps in <see cref="Migrations"/> (module "big2").
/// </summary>
public sealed class Big2Store(Store shared) : GameStore(shared)
{
    /// <summary>The schema steps of Big2's own tables (registered by <see cref="Big2Module"/>).</summary>
    public static IReadOnlyList<StoreMigration> Migrations { get; } = [GameRecords.Migration("big2", 1, Games.Big2)];

    /// <summary>
    /// Settles a Big2 game in one transaction: reads the players' balances, applies
    /// <see cref="ClimbingSettlement"/>, moves the balances, counts the game played (and won), adds each
    /// player's history row and every move of the game. Bots' balances are the caller's.
    /// </summary>
    public void SettleGame(string gameId, int round, int bid, IReadOnlyList<ClimbingParty> parties, IReadOnlyList<CardHistoryRow> moves,
        GameRecord? record = null) =>
        Shared.InTransaction(tx => ClimbingSettlement.Settle(tx, Games.Big2, gameId, round, bid, parties, moves, record: record));
}
