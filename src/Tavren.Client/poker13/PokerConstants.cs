namespace Tavren.Module.Poker13;

/// <summary>Suit codes of a Poker13 card value and the numbers of the four rounds of play.</summary>
public static class PokerConstants
{
    public const int CARD_CLOVER = 1;
    public const int CARD_HEART = 2;
    public const int CARD_DIAMOND = 3;
    public const int CARD_SPADE = 4;

    public const int ROUND_DAWN = 1;
    public const int ROUND_MORNING = 2;
    public const int ROUND_NOON = 3;
    public const int ROUND_EVENING = 4;

    /// <summary>Highest card value; values run 1 to 52, 0 is no card.</summary>
    public const int MAX_CARD = 52;

    /// <summary>Most cards a hand holds.</summary>
    public const int HAND_SIZE = 13;
}
