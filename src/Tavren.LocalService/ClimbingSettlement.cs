namespace Tavren.LocalService;

/// <summary>How a climbing game (Big2, Poker13) moves money between its parties.</summary>
public static class ClimbingSettlement
{
    /// <summary>
    /// Each loser pays the winner bid × cards left ÷ 13 rounded up, a leaver pays the bid, both at
    /// most their balance; the winner receives what was paid, so the money at the table is unchanged.
    /// </summary>
    public static void Apply(int bid, IReadOnlyList<ClimbingParty> parties) =>
        GameParty.PayTheWinner(parties, p => p.Forfeit ? p.Bid(bid) : Big2Rules.Payment(bid, p.CardsLeft, p.Balance));

    /// <summary>
    /// The settlement of a climbing game inside <paramref name="tx"/>, with its history rows under
    /// <paramref name="mode"/>; the stakes <paramref name="holder"/> (the table; null: <paramref name="gameId"/>) held end with it.
    /// </summary>
    public static void Settle(StoreTransaction tx, string mode, string gameId, int round, int bid, IReadOnlyList<ClimbingParty> parties,
        IReadOnlyList<CardHistoryRow> moves, string? holder = null, TavrenWeb.Model.GameRecord? record = null)
    {
        ArgumentNullException.ThrowIfNull(tx);
        tx.Settle(mode, gameId, round, parties, p => Apply(bid, p), moves, holder, record);
    }
}
