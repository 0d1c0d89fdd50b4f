using TavrenWeb.Model;

namespace Tavren.LocalService.Poker13;

/// <summary>
/// The Poker13 tables' rows, on top of the shared <see cref="Store"/>: a game settles as the Big2
/// games do (the same rules of payment), under the history mode "hoola". Its own table keeps the
/// deals (<see cref="GameRecords"/>), made by the steps in <see cref="Migrations"/> (module "hoola").
/// </summary>
public sealed class Poker13Store(Store shared) : GameStore(shared)
{
    /// <summary>The schema steps of Poker13's own tables (registered by <see cref="Poker13Module"/>).</summary>
    public static IReadOnlyList<StoreMigration> Migrations { get; } = [GameRecords.Migration("hoola", 1, Games.Poker13)];

    /// <summary>Settles a game in one transaction: balances, games played, each player's history row and every move, the game's record, and the stakes <paramref name="table"/> held end.</summary>
    public void SettleGame(string table, string gameId, int round, int bid, IReadOnlyList<ClimbingParty> parties, IReadOnlyList<CardHistoryRow> moves,
        GameRecord? record = null) =>
        Shared.InTransaction(tx => ClimbingSettlement.Settle(tx, Games.Poker13, gameId, round, bid, parties, moves, table, record));
}
