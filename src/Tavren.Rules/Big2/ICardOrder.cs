namespace Tavren.Rules.Big2;

/// <summary>
/// How a game's card values stand in the climbing order the Big2 rules judge: each card has one
/// place 0 to 51, rank first (3, 4, …, 10, J, Q, K, A, 2), then suit from lowest to highest.
/// The web games' card code is its own place; another game translates at its edge.
/// </summary>
public interface ICardOrder
{
    /// <summary>The place of <paramref name="card"/>, or -1 when it is no card of this game.</summary>
    int Place(int card);

    /// <summary>The card at <paramref name="place"/> (0 to 51).</summary>
    int Card(int place);
}
