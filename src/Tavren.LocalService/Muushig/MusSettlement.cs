namespace Tavren.LocalService.Muushig;

/// <summary>How a Muushig match moves money between its parties.</summary>
public static class MusSettlement
{
    /// <summary>
    /// Every party but the winner pays the bid, at most its balance; the winner receives what was
    /// paid, so the money at the table is unchanged.
    /// </summary>
    public static void Apply(int bid, IReadOnlyList<MusParty> parties) => GameParty.PayTheWinner(parties, p => p.Bid(bid));
}
