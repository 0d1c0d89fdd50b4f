namespace TavrenWeb.Model;

/// <summary>One deal of a played game (see <see cref="GameRecord"/>).</summary>
public class GameDeal
{
    /// <summary>The cards each seat was dealt, by seat; empty for a seat not dealt in.</summary>
    public int[][]? hands;

    /// <summary>The seat that moved first.</summary>
    public int first = -1;

    /// <summary>Muushig: the dealer; -1 for the other games.</summary>
    public int dealer = -1;

    /// <summary>Muushig: the card turned up for trump; -1 for the other games.</summary>
    public int trump = -1;

    /// <summary>Muushig: the seats that sat the deal out.</summary>
    public int[]? sat_out;

    /// <summary>Muushig: the replacements in the order they were made, then the dealer's taking of the trump card.</summary>
    public DealExchange[]? exchanges;

    /// <summary>How many rows of the move list belong to this deal, in order.</summary>
    public int moves;
}
