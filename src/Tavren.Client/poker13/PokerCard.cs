namespace Tavren.Module.Poker13;

/// <summary>
/// One card decoded from its value: 0 is no card, 1 to 52 are suit × 13 + face, the suits in the
/// order clubs, hearts, diamonds, spades and the faces A, 2, …, 10, J, Q, K within each.
/// </summary>
public class PokerCard
{
    /// <summary>The card value, 0 to 52.</summary>
    public int value;
    /// <summary>Suit code 1 to 4 (<see cref="PokerConstants.CARD_CLOVER"/> …); 0 for no card.</summary>
    public int kind;
    /// <summary>Face number 1 (ace) to 13 (king); 0 for no card.</summary>
    public int num;

    public PokerCard()
    {
    }

    public PokerCard(int card)
    {
        setValue(card);
    }

    /// <summary>Stores and decodes a value; nothing checks its range.</summary>
    public void setValue(int card)
    {
        value = card;
        if (card == 0)
        {
            kind = 0;
            num = 0;
            return;
        }
        kind = (card - 1) / 13 + 1;
        num = (card - 1) % 13 + 1;
    }

    /// <summary>The card's strength: 3 to 13 as they are, the ace 14 and the two 15.</summary>
    public int RealSize => RankOf(num);

    internal static int RankOf(int num) => num is 1 or 2 ? num + 13 : num;

    /// <summary>"A", "2" … "10", "J", "Q", "K"; "" for no card.</summary>
    public string toNumString() => num switch
    {
        1 => "A",
        >= 2 and <= 10 => num.ToString(System.Globalization.CultureInfo.InvariantCulture),
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => "",
    };

    public override string ToString() => toNumString() + kind switch
    {
        PokerConstants.CARD_CLOVER => "♣",
        PokerConstants.CARD_HEART => "♥",
        PokerConstants.CARD_DIAMOND => "♦",
        PokerConstants.CARD_SPADE => "♠",
        _ => "",
    };
}
