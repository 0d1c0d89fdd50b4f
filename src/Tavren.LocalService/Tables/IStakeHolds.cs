namespace Tavren.LocalService.Tables;

/// <summary>
/// Money in play: each player's stake held from a game's deal to its settlement, under the name of
/// the table that holds it (its id, so whoever serves the table next finds the holds).
/// </summary>
public interface IStakeHolds
{
    /// <summary>
    /// Holds <paramref name="amount"/> of the player's balance for <paramref name="holder"/>'s game
    /// (in place of an earlier hold of the same holder); false, holding nothing, when the balance
    /// without the player's other holds cannot cover it or the player is gone.
    /// </summary>
    bool TryHold(long userId, string holder, long amount);

    /// <summary>Ends every hold of <paramref name="holder"/>'s game.</summary>
    void ReleaseAll(string holder);

    /// <summary>What the player's games hold now.</summary>
    long HeldBy(long userId);
}
