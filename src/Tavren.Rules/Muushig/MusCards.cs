
namespace Tavren.Rules.Muushig;

/// <summary>
/// The Muushig deck: the 7, 8, 9, 10, J, Q, K and A of the four suits, in the web card code
/// (rank index × 4 + suit index, ranks from "3", suits D, C, H, S), so codes 16 to 47.
/// Within a suit a higher code is a higher card.
/// </summary>
public static class MusCards
{
    public const int Count = 32;

    /// <summary>The 7 of diamonds, the lowest code of the deck.</summary>
    public const int Lowest = 16;

    /// <summary>The ace of spades, the highest code of the deck.</summary>
    public const int Highest = Lowest + Count - 1;

    /// <summary>Rank index of the ace (the highest rank of the deck).</summary>
    public const int Ace = 11;

    public static bool IsCard(int code) => code is >= Lowest and <= Highest;

    public static int Rank(int code) => CardCode.Rank(code);

    public static int Suit(int code) => CardCode.Suit(code);

    /// <summary>"7D" for 16 … "AS" for 47.</summary>
    public static string Name(int code) => IsCard(code) ? CardCode.Name(code) : "?";

    /// <summary>The 32 codes in ascending order.</summary>
    public static int[] Deck() => [.. Enumerable.Range(Lowest, Count)];
}
