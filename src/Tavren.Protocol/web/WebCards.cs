namespace TavrenWeb.Model;

/// <summary>
/// The card code of the web games (Big2 and Muushig), as both the client and the service read it:
/// code = rank index × 4 + suit index, ranks 3, 4, …, 10, J, Q, K, A, 2 (index 0 to 12) and suits
/// D &lt; C &lt; H &lt; S (index 0 to 3), so 0 is the 3 of diamonds and 51 the 2 of spades, and
/// ascending codes are ascending cards (rank first, then suit). A card's name is its rank label
/// and suit letter ("3D", "10H", "2S"); the client's card pictures are named so.
/// </summary>
public static class WebCards
{
    /// <summary>Cards in the deck.</summary>
    public const int Count = 52;

    /// <summary>Ranks in the deck.</summary>
    public const int RankCount = 13;

    /// <summary>Suits in the deck.</summary>
    public const int SuitCount = 4;

    /// <summary>The 3 of diamonds, the lowest card.</summary>
    public const int ThreeOfDiamonds = 0;

    /// <summary>Rank labels by rank index, lowest first.</summary>
    public static IReadOnlyList<string> Ranks { get; } = ["3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2"];

    /// <summary>Suit letters by suit index, lowest first.</summary>
    public static IReadOnlyList<string> Suits { get; } = ["D", "C", "H", "S"];

    public static bool IsCard(int code) => code is >= 0 and < Count;

    /// <summary>The rank index, 0 (a three) to 12 (a two).</summary>
    public static int Rank(int code) => code >> 2;

    /// <summary>The suit index, 0 (diamonds) to 3 (spades).</summary>
    public static int Suit(int code) => code & 3;

    /// <summary>The code of a rank index and a suit index.</summary>
    public static int Code(int rank, int suit) => rank * SuitCount + suit;

    /// <summary>The rank label ("3" … "2"); "?" for a code that is no card.</summary>
    public static string RankLabel(int code) => IsCard(code) ? Ranks[Rank(code)] : "?";

    /// <summary>The suit letter ('D', 'C', 'H' or 'S').</summary>
    public static char SuitLetter(int code) => Suits[Suit(code)][0];

    /// <summary>The card's face value as a deck of cards prints it: 1 for an ace, 2 to 10, 11 to 13 for jack, queen and king.</summary>
    public static int Face(int code)
    {
        int rank = Rank(code);
        return rank switch
        {
            <= 10 => rank + 3,
            11 => 1,
            _ => 2,
        };
    }

    /// <summary>"3D" for 0 … "2S" for 51; "?" for a code that is no card.</summary>
    public static string Name(int code) => IsCard(code) ? Ranks[Rank(code)] + Suits[Suit(code)] : "?";

    /// <summary>The names of the cards, separated by spaces.</summary>
    public static string Names(IEnumerable<int> codes) => string.Join(" ", codes.Select(Name));
}
