namespace Tavren.Rules.Muushig;

/// <summary>
/// A computer player of Muushig that answers every question of a deal within the rules: play or
/// sit out, which cards to change, whether the dealer takes the trump card, and the card to play.
/// <see cref="PlayStrength.Sensible"/> (the service's bots) plays a hand likely to take a trick,
/// changes its low cards that are not trumps, takes a trick with the cheapest card that wins it and
/// leads its strongest card. <see cref="PlayStrength.Strong"/> weighs the hand card by card before it
/// plays, keeps its kings, counts the cards played, leads a card nobody can beat when it has one and
/// otherwise its weakest, and answers with a card that holds the trick against the seats still to play.
/// </summary>
public sealed class MusPlayer
{
    private const int Jack = 8;
    private const int Queen = 9;
    private const int King = 10;

    private readonly Random m_random;

    public MusPlayer(PlayStrength strength, Random? random = null)
    {
        Strength = strength;
        m_random = random ?? Random.Shared;
    }

    /// <summary>The service's bots.</summary>
    public static MusPlayer Default { get; } = new(PlayStrength.Sensible);

    public PlayStrength Strength { get; }

    /// <summary>
    /// True to play the deal. <paramref name="mayRefuse"/> is false when the deal cannot lose another
    /// player (then it always plays); <paramref name="isDealer"/>: the seat may take the trump card.
    /// </summary>
    public bool Accept(IReadOnlyList<int> hand, int trumpCard, bool mayRefuse, bool isDealer = false)
    {
        if (!mayRefuse) return true;
        int trumpSuit = MusCards.Suit(trumpCard);
        switch (Strength)
        {
            case PlayStrength.Random:
                return m_random.Next(2) == 0;
            case PlayStrength.Simple:
                return true;
            case PlayStrength.Sensible:
                int trumps = hand.Count(c => MusCards.Suit(c) == trumpSuit);
                int strong = hand.Count(c => MusCards.Suit(c) == trumpSuit ? MusCards.Rank(c) >= Jack : MusCards.Rank(c) == MusCards.Ace);
                return strong + (trumps >= 2 ? 1 : 0) >= 2;
        }
        var cards = hand.ToList();
        if (isDealer && ExchangeTrump(hand, trumpCard) is { } give)
        {
            cards.Remove(give);
            cards.Add(trumpCard);
        }
        // a hand worth more than half a trick plays: measured with bot-duel against the sensible bots
        return Worth(cards, trumpSuit) >= 0.6;
    }

    /// <summary>The tricks a hand may expect to take, roughly: high trumps and aces count most.</summary>
    internal static double Worth(IReadOnlyList<int> hand, int trumpSuit)
    {
        double worth = 0;
        int trumps = 0;
        foreach (int c in hand.OrderDescending())
        {
            int rank = MusCards.Rank(c);
            if (MusCards.Suit(c) == trumpSuit)
            {
                trumps++;
                worth += rank switch { MusCards.Ace => 0.95, King => 0.8, Queen => 0.65, Jack => 0.5, _ => 0.3 };
            }
            else if (rank == MusCards.Ace) worth += 0.6;
            else if (rank == King && hand.Count(o => MusCards.Suit(o) == MusCards.Suit(c)) >= 2) worth += 0.25;
        }
        return worth + (trumps >= 3 ? 0.3 : 0);
    }

    /// <summary>The cards to give up, at most <paramref name="stockLeft"/>, the weakest first.</summary>
    public int[] Replace(IReadOnlyList<int> hand, int trumpSuit, int stockLeft)
    {
        int most = Math.Max(0, Math.Min(stockLeft, MusDeal.HandSize));
        switch (Strength)
        {
            case PlayStrength.Random:
                return [.. hand.Where(_ => m_random.Next(3) == 0).Take(most)];
            case PlayStrength.Simple:
                return [];
        }
        int keepFrom = Strength == PlayStrength.Strong ? King : Queen;
        return [.. hand.Where(c => MusCards.Suit(c) != trumpSuit && MusCards.Rank(c) < keepFrom)
            .OrderBy(c => MusRules.Strength(c, trumpSuit))
            .Take(most)];
    }

    /// <summary>The card to give for the trump card, or null to keep the hand.</summary>
    public int? ExchangeTrump(IReadOnlyList<int> hand, int trumpCard)
    {
        if (hand.Count == 0) return null;
        if (Strength == PlayStrength.Random) return m_random.Next(2) == 0 ? hand[m_random.Next(hand.Count)] : null;
        if (Strength == PlayStrength.Simple) return null;
        int trumpSuit = MusCards.Suit(trumpCard);
        int weakest = hand.MinBy(c => MusRules.Strength(c, trumpSuit));
        return MusRules.Strength(weakest, trumpSuit) < MusRules.Strength(trumpCard, trumpSuit) ? weakest : null;
    }

    /// <summary>
    /// The card to play from <paramref name="hand"/> on <paramref name="trick"/> (the cards on the
    /// table, led card first); always one the rules allow. <paramref name="gone"/>: the cards played
    /// in earlier tricks of the deal; <paramref name="toPlayAfter"/>: the seats still to play on this trick.
    /// </summary>
    public int Play(IReadOnlyList<int> hand, IReadOnlyList<int> trick, int trumpSuit, IReadOnlyCollection<int>? gone = null, int toPlayAfter = -1)
    {
        var legal = MusRules.LegalCards(hand, trick, trumpSuit);
        if (legal.Length == 0) throw new ArgumentException("A player needs a card to play.", nameof(hand));
        var byStrength = legal.OrderBy(c => MusRules.Strength(c, trumpSuit)).ToArray();
        switch (Strength)
        {
            case PlayStrength.Random:
                return legal[m_random.Next(legal.Length)];
            case PlayStrength.Simple:
                return byStrength[0];
            case PlayStrength.Sensible:
                if (trick.Count == 0) return byStrength[^1];
                int best = trick[MusRules.TrickWinner(trick, trumpSuit)];
                foreach (int c in byStrength)
                    if (MusRules.Beats(c, best, trumpSuit)) return c;
                return byStrength[0];
        }
        return PlayStrong(hand, trick, trumpSuit, gone ?? [], toPlayAfter, byStrength);
    }

    private static int PlayStrong(IReadOnlyList<int> hand, IReadOnlyList<int> trick, int trumpSuit, IReadOnlyCollection<int> gone, int toPlayAfter, int[] byStrength)
    {
        // a card is the top of its suit when no higher card of that suit is still out
        bool Top(int c) => Enumerable.Range(c + 4, MusCards.Highest - c).Where(o => (o - c) % 4 == 0 && MusCards.IsCard(o))
            .All(o => hand.Contains(o) || gone.Contains(o) || trick.Contains(o));
        if (trick.Count == 0)
        {
            // a top trump wins for sure; a top card of another suit wins unless it is trumped
            var sure = byStrength.Where(c => MusCards.Suit(c) == trumpSuit && Top(c)).ToArray();
            if (sure.Length > 0) return sure[^1];
            var aces = byStrength.Where(c => MusCards.Suit(c) != trumpSuit && Top(c)).ToArray();
            if (aces.Length > 0) return aces[^1];
            return byStrength[0];
        }
        int best = trick[MusRules.TrickWinner(trick, trumpSuit)];
        var winners = byStrength.Where(c => MusRules.Beats(c, best, trumpSuit)).ToArray();
        if (winners.Length == 0) return byStrength[0];
        if (toPlayAfter == 0) return winners[0];
        // seats still to play must beat the table when they can: answer with a card that holds
        var holding = winners.Where(c => Top(c) && (MusCards.Suit(c) == trumpSuit || MusCards.Suit(c) == MusCards.Suit(trick[0]))).ToArray();
        return holding.Length > 0 ? holding[0] : winners[^1];
    }
}
