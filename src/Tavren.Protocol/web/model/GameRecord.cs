namespace TavrenWeb.Model;

/// <summary>
/// What a played game was dealt and how it ended, kept with its moves so the game can be watched
/// again: who sat where, each deal (one for Big2 and Poker13, every deal of a Muushig match), the
/// winner and the money each seat won or paid. The moves themselves are the move list's.
/// </summary>
public class GameRecord
{
    /// <summary>The players by seat, as they sat when the game began; "" for an empty seat.</summary>
    public string[]? seats;

    public GameDeal[]? deals;

    /// <summary>The seat that won; -1 when not known.</summary>
    public int winner = -1;

    /// <summary>Money won (positive) or paid (negative) by seat.</summary>
    public long[]? money;
}
