namespace Tavren.Rules.Big2;

/// <summary>
/// What a seat can see of the table besides its own hand: the cards each opponent has left, in
/// turn order from the seat after it, and the cards played so far in the game (by anyone).
/// </summary>
public sealed record ClimbingTable(IReadOnlyList<int> OpponentsLeft, IReadOnlyCollection<int> Gone)
{
    /// <summary>Nothing known: the opponents' counts and the cards played are not read.</summary>
    public static ClimbingTable Unknown { get; } = new([], []);

    /// <summary>The fewest cards an opponent holds, or 13 when not known.</summary>
    public int FewestLeft => OpponentsLeft.Count == 0 ? 13 : OpponentsLeft.Min();

    /// <summary>The cards the seat after this one holds, or 13 when not known.</summary>
    public int NextLeft => OpponentsLeft.Count == 0 ? 13 : OpponentsLeft[0];
}
