using Tavren.Rules.Big2;

namespace Tavren.Rules.Poker13;

/// <summary>
/// Poker13 card values: 1 to 52 = suit × 13 + face, suits clubs, hearts, diamonds, spades (0 to 3),
/// faces A, 2, …, 10, J, Q, K (1 to 13); 0 is no card (a hidden card on the wire). In play the rank
/// runs 3 &lt; … &lt; K &lt; A &lt; 2 and within a rank clubs &lt; hearts &lt; diamonds &lt; spades.
/// </summary>
public sealed class Poker13CardOrder : ICardOrder
{
    public static readonly Poker13CardOrder Instance = new();

    /// <summary>The three of clubs, the lowest card, which the first game of a table opens with.</summary>
    public const int ThreeOfClubs = 3;

    private static readonly string[] s_faces = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    private static readonly string[] s_suits = ["C", "H", "D", "S"];

    private Poker13CardOrder()
    {
    }

    public static bool IsCard(int value) => value is >= 1 and <= 52;

    public int Place(int card)
    {
        if (!IsCard(card)) return -1;
        int suit = (card - 1) / 13;
        int face = (card - 1) % 13 + 1;
        int rank = face >= 3 ? face - 3 : face + 10;
        return CardCode.Code(rank, suit);
    }

    public int Card(int place)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(place);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(place, 51);
        int rank = CardCode.Rank(place);
        int face = rank <= 10 ? rank + 3 : rank - 10;
        return CardCode.Suit(place) * 13 + face;
    }

    /// <summary>"AC" for 1 … "KS" for 52, for logs.</summary>
    public static string Name(int value) => IsCard(value) ? s_faces[(value - 1) % 13] + s_suits[(value - 1) / 13] : "?";
}
