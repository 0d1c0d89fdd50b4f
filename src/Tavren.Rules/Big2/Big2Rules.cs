
namespace Tavren.Rules.Big2;

/// <summary>The rules of Big2: what a hand is, what beats what, and whether a play is allowed.</summary>
public static class Big2Rules
{
    /// <summary>Highest rank index a straight may reach: the ace (10-J-Q-K-A). No straight runs through the 2.</summary>
    public const int HighestStraightTop = 11;

    /// <summary>The hand these cards make, or null when they make none (or are not distinct cards).</summary>
    public static Big2Hand? Classify(ReadOnlySpan<int> cards)
    {
        if (cards.Length is not (1 or 2 or 3 or 5)) return null;
        Span<int> c = stackalloc int[cards.Length];
        cards.CopyTo(c);
        c.Sort();
        for (int i = 0; i < c.Length; i++)
        {
            if (!CardCode.IsCard(c[i])) return null;
            if (i > 0 && c[i] == c[i - 1]) return null;
        }
        int top = c[^1];
        switch (c.Length)
        {
            case 1:
                return new Big2Hand(Big2HandKind.Single, 1, top);
            case 2:
                return SameRank(c) ? new Big2Hand(Big2HandKind.Pair, 2, top) : null;
            case 3:
                return SameRank(c) ? new Big2Hand(Big2HandKind.Triple, 3, CardCode.Rank(top)) : null;
        }

        bool flush = true;
        for (int i = 1; i < 5; i++) flush &= CardCode.Suit(c[i]) == CardCode.Suit(c[0]);
        bool straight = CardCode.Rank(top) <= HighestStraightTop;
        for (int i = 1; i < 5 && straight; i++) straight = CardCode.Rank(c[i]) == CardCode.Rank(c[i - 1]) + 1;
        if (straight && flush) return new Big2Hand(Big2HandKind.StraightFlush, 5, top);

        // Sorted, a four or a triple covers either the first or the last cards.
        int r0 = CardCode.Rank(c[0]), r1 = CardCode.Rank(c[1]), r3 = CardCode.Rank(c[3]), r4 = CardCode.Rank(c[4]);
        int r2 = CardCode.Rank(c[2]);
        if (r0 == r3 || r1 == r4) return new Big2Hand(Big2HandKind.FourOfAKind, 5, r2);
        if (r0 == r2 && r3 == r4) return new Big2Hand(Big2HandKind.FullHouse, 5, r0);
        if (r0 == r1 && r2 == r4) return new Big2Hand(Big2HandKind.FullHouse, 5, r2);
        if (flush) return new Big2Hand(Big2HandKind.Flush, 5, top);
        if (straight) return new Big2Hand(Big2HandKind.Straight, 5, top);
        return null;
    }

    private static bool SameRank(ReadOnlySpan<int> sorted) => CardCode.Rank(sorted[0]) == CardCode.Rank(sorted[^1]);

    /// <summary>The hand these cards of another game make, seen through its card order.</summary>
    public static Big2Hand? Classify(ReadOnlySpan<int> cards, ICardOrder order)
    {
        Span<int> places = stackalloc int[cards.Length];
        for (int i = 0; i < cards.Length; i++) places[i] = order.Place(cards[i]);
        return Classify(places);
    }

    /// <summary>
    /// Judges a play against the player's hand and the hand on the table (null when the player
    /// leads); cards are places of the climbing order, so the lowest card is place 0.
    /// </summary>
    public static PlayVerdict Judge(IReadOnlyCollection<int> hand, IReadOnlyList<int> cards, Big2Hand? toBeat, bool mustPlayLowest, out Big2Hand played)
    {
        played = default;
        if (cards.Count == 0) return PlayVerdict.NoCards;
        foreach (int card in cards)
        {
            if (!CardCode.IsCard(card)) return PlayVerdict.NotACard;
            if (!hand.Contains(card)) return PlayVerdict.NotHeld;
        }
        if (Classify(cards.ToArray()) is not { } h)
        {
            return cards.Distinct().Count() != cards.Count ? PlayVerdict.RepeatedCard : PlayVerdict.NotAHand;
        }
        if (mustPlayLowest && !cards.Contains(CardCode.ThreeOfDiamonds)) return PlayVerdict.MissingLowestCard;
        if (toBeat is { } prev)
        {
            if (h.Size != prev.Size) return PlayVerdict.WrongSize;
            if (!h.Beats(prev)) return PlayVerdict.NotHigher;
        }
        played = h;
        return PlayVerdict.Allowed;
    }

    /// <summary>
    /// Checks a play against the player's hand and the hand on the table (null when the player leads).
    /// Returns null when the play is allowed, else the reason shown to the player.
    /// </summary>
    public static string? CheckPlay(IReadOnlyCollection<int> hand, IReadOnlyList<int> cards, Big2Hand? toBeat, bool mustPlayThreeOfDiamonds, out Big2Hand played) =>
        Judge(hand, cards, toBeat, mustPlayThreeOfDiamonds, out played) switch
        {
            PlayVerdict.Allowed => null,
            PlayVerdict.NoCards => "Select the cards you want to play.",
            PlayVerdict.NotACard => "That is not a card.",
            PlayVerdict.NotHeld => "You don't hold " + CardCode.Name(cards.First(c => !hand.Contains(c))) + ".",
            PlayVerdict.RepeatedCard => "Each card can be played only once.",
            PlayVerdict.NotAHand => "That is not a valid hand: play a single, a pair, a triple or a five-card hand.",
            PlayVerdict.MissingLowestCard => "The first play of the table must include the 3 of diamonds.",
            PlayVerdict.WrongSize => $"You must play {toBeat!.Value.Size} card{(toBeat.Value.Size == 1 ? "" : "s")}, like the hand on the table.",
            _ => "Your hand does not beat the hand on the table.",
        };

    /// <summary>Points of a seat at the end of a game: its cards left, doubled at 10 or more.</summary>
    public static int Points(int cardsLeft) => cardsLeft >= 10 ? cardsLeft * 2 : cardsLeft;

    /// <summary>What a loser pays the winner: bid × cards left ÷ 13, rounded up, at most the loser's balance.</summary>
    public static long Payment(int bid, int cardsLeft, long balance)
    {
        if (bid <= 0 || cardsLeft <= 0 || balance <= 0) return 0;
        long due = ((long)bid * cardsLeft + 12) / 13;
        return Math.Min(due, balance);
    }
}
