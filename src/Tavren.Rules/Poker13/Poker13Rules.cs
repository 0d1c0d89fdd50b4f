using Tavren.Rules.Big2;

namespace Tavren.Rules.Poker13;

/// <summary>
/// What Poker13 adds to the shared climbing rules: the answer codes of a play and the names of the
/// combinations the table shows.
/// </summary>
public static class Poker13Rules
{
    /// <summary>Answer codes of a play.</summary>
    public const byte NotHigher = 0;
    public const byte Accepted = 1;
    public const byte SameAsTable = 2;
    public const byte NotAHand = 3;

    /// <summary>The clip every accepted play sounds.</summary>
    public const string PlaySound = "play";

    /// <summary>The answer code for a verdict of the shared rules.</summary>
    public static byte ResultOf(PlayVerdict verdict) => verdict switch
    {
        PlayVerdict.Allowed => Accepted,
        PlayVerdict.WrongSize or PlayVerdict.NotHigher => NotHigher,
        _ => NotAHand,
    };

    /// <summary>The name the table shows for a combination.</summary>
    public static string BundleName(Big2HandKind kind) => kind switch
    {
        Big2HandKind.Single => "Single",
        Big2HandKind.Pair => "Pair",
        Big2HandKind.Triple => "Triple",
        Big2HandKind.Straight => "Straight",
        Big2HandKind.Flush => "Flush",
        Big2HandKind.FullHouse => "Full House",
        Big2HandKind.FourOfAKind => "Four of a Kind",
        Big2HandKind.StraightFlush => "Straight Flush",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The hand these card values make, or null.</summary>
    public static Big2Hand? Classify(ReadOnlySpan<int> values) => Big2Rules.Classify(values, Poker13CardOrder.Instance);

    /// <summary>The seat holding the three of clubs, which leads a table's first game.</summary>
    public static int FirstLeader(IReadOnlyList<IReadOnlyCollection<int>> hands)
    {
        for (int seat = 0; seat < hands.Count; seat++)
        {
            if (hands[seat].Contains(Poker13CardOrder.ThreeOfClubs)) return seat;
        }
        throw new ArgumentException("Nobody holds the three of clubs.", nameof(hands));
    }
}
