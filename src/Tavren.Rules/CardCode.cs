namespace Tavren.Rules;

/// <summary>
/// The card code the climbing rules and Muushig are judged in: code = rank index × 4 + suit index,
/// ranks 3, 4, …, 10, J, Q, K, A, 2 (index 0 to 12) and suits D &lt; C &lt; H &lt; S (index 0 to 3),
/// so 0 is the 3 of diamonds, 51 the 2 of spades, and ascending codes are ascending cards. The web
/// games speak this code on the wire; Poker13 translates its own values at its edge.
/// </summary>
public static class CardCode
{
    /// <summary>Cards in the deck.</summary>
    public const int Count = 52;

    /// <summary>Ranks in the deck.</summary>
    public const int RankCount = 13;

    /// <summary>The 3 of diamonds, the lowest card.</summary>
    public const int ThreeOfDiamonds = 0;

    /// <summary>Rank index of the ace.</summary>
    public const int Ace = 11;

    /// <summary>Rank index of the two, the highest rank.</summary>
    public const int Two = 12;

    private static readonly string[] s_ranks = ["3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2"];
    private static readonly string[] s_suits = ["D", "C", "H", "S"];

    public static bool IsCard(int code) => code is >= 0 and < Count;

    /// <summary>The rank index, 0 (a three) to 12 (a two).</summary>
    public static int Rank(int code) => code >> 2;

    /// <summary>The suit index, 0 (diamonds) to 3 (spades).</summary>
    public static int Suit(int code) => code & 3;

    /// <summary>The code of a rank index and a suit index.</summary>
    public static int Code(int rank, int suit) => rank * 4 + suit;

    /// <summary>"3D" for 0 … "2S" for 51; "?" for a code that is no card.</summary>
    public static string Name(int code) => IsCard(code) ? s_ranks[Rank(code)] + s_suits[Suit(code)] : "?";

    /// <summary>The names of the cards, separated by spaces.</summary>
    public static string Names(IEnumerable<int> codes) => string.Join(" ", codes.Select(Name));
}
