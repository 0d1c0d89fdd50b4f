namespace Tavren.Rules.Muushig;

/// <summary>
/// A simple, legal strategy for every question a deal asks: play a hand likely to take a trick;
/// change the cards below the queen that are not trumps; take the trump card for the weakest card;
/// take a trick with the cheapest card that wins it, else throw the weakest legal card; lead the
/// strongest card.
/// </summary>
public static class MusBot
{
    private const int Jack = 8;
    private const int Queen = 9;

    /// <summary>
    /// True to play the deal: the hand holds two of a trump from the jack up, an ace of another
    /// suit, and a second trump. A seat that plays and takes nothing gains five points, so the bots
    /// sit weaker hands out; <paramref name="mayRefuse"/> is false when the table cannot lose another player.
    /// </summary>
    public static bool Accept(IReadOnlyList<int> hand, int trumpSuit, bool mayRefuse)
    {
        if (!mayRefuse) return true;
        int trumps = hand.Count(c => MusCards.Suit(c) == trumpSuit);
        int strong = hand.Count(c => MusCards.Suit(c) == trumpSuit ? MusCards.Rank(c) >= Jack : MusCards.Rank(c) == MusCards.Ace);
        return strong + (trumps >= 2 ? 1 : 0) >= 2;
    }

    /// <summary>The cards to give up, at most <paramref name="stockLeft"/>, the weakest first.</summary>
    public static int[] Replace(IReadOnlyList<int> hand, int trumpSuit, int stockLeft) =>
        [.. hand.Where(c => MusCards.Suit(c) != trumpSuit && MusCards.Rank(c) < Queen)
            .OrderBy(c => MusRules.Strength(c, trumpSuit))
            .Take(Math.Max(0, stockLeft))];

    /// <summary>The card to give for the trump card, or null to keep the hand.</summary>
    public static int? ExchangeTrump(IReadOnlyList<int> hand, int trumpCard)
    {
        if (hand.Count == 0) return null;
        int trumpSuit = MusCards.Suit(trumpCard);
        int weakest = hand.MinBy(c => MusRules.Strength(c, trumpSuit));
        return MusRules.Strength(weakest, trumpSuit) < MusRules.Strength(trumpCard, trumpSuit) ? weakest : null;
    }

    /// <summary>The card to play on <paramref name="trick"/>; always one of <paramref name="legal"/>.</summary>
    public static int Play(IReadOnlyList<int> legal, IReadOnlyList<int> trick, int trumpSuit)
    {
        if (legal.Count == 0) throw new ArgumentException("A bot needs a card to play.", nameof(legal));
        var byStrength = legal.OrderBy(c => MusRules.Strength(c, trumpSuit)).ToArray();
        if (trick.Count == 0) return byStrength[^1];
        int best = trick[MusRules.TrickWinner(trick, trumpSuit)];
        foreach (int c in byStrength)
            if (MusRules.Beats(c, best, trumpSuit)) return c;
        return byStrength[0];
    }
}
