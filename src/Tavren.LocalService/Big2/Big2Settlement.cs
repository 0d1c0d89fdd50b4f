namespace Tavren.LocalService.Big2;

/// <summary>How a Big2 game moves money between its parties.</summary>
public static class Big2Settlement
{
    /// <summary>
    /// Each loser pays the winner bid × cards left ÷ 13 rounded up, a leaver pays the bid, both at
    /// most their balance; the winner receives what was paid, so the money at the table is unchanged.
    /// </summary>
    public static void Apply(int bid, IReadOnlyList<Big2Party> parties) =>
        GameParty.PayTheWinner(parties, p => p.Forfeit ? p.Bid(bid) : Big2Rules.Payment(bid, p.CardsLeft, p.Balance));
}
