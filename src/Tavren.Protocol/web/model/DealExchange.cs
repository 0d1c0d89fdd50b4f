namespace TavrenWeb.Model;

/// <summary>
/// Muushig: cards a seat gave up and the cards it got for them, from the stock, or (<see cref="trump"/>)
/// the trump card the dealer took for one card of its hand.
/// </summary>
public class DealExchange
{
    public int seat;
    public int[]? given;
    public int[]? drawn;
    public bool trump;
}
