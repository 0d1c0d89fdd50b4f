namespace Tavren.Rules.Muushig;

/// <summary>
/// The rules of a Muushig trick and of the score, as pure functions: which cards a seat may play,
/// who takes a trick, and how a deal moves the points.
/// </summary>
public static class MusRules
{
    /// <summary>Points every seat starts a match with; the first seat down to 0 wins the match.</summary>
    public const int StartPoints = 15;

    /// <summary>What a seat that played a deal and took no trick gains.</summary>
    public const int NoTrickPenalty = 5;

    /// <summary>
    /// The cards of <paramref name="hand"/> that may be played on <paramref name="trick"/> (the cards
    /// on the table, in play order). The leader plays anything. A seat holding the led suit follows
    /// it, with a card above the best card of that suit on the table when it has one. A seat without
    /// the led suit plays a trump when it holds one, above the best trump on the table when it can.
    /// Otherwise any card.
    /// </summary>
    public static int[] LegalCards(IReadOnlyList<int> hand, IReadOnlyList<int> trick, int trumpSuit)
    {
        if (trick.Count == 0) return [.. hand];
        int led = MusCards.Suit(trick[0]);
        var follow = Restrict(hand, trick, led);
        if (follow.Length > 0) return follow;
        if (led != trumpSuit)
        {
            var trumps = Restrict(hand, trick, trumpSuit);
            if (trumps.Length > 0) return trumps;
        }
        return [.. hand];
    }

    /// <summary>The cards of <paramref name="suit"/> in the hand: those above the table's best of that suit if any, else all of them.</summary>
    private static int[] Restrict(IReadOnlyList<int> hand, IReadOnlyList<int> trick, int suit)
    {
        var ofSuit = hand.Where(c => MusCards.Suit(c) == suit).ToArray();
        if (ofSuit.Length == 0) return ofSuit;
        int best = trick.Where(c => MusCards.Suit(c) == suit).DefaultIfEmpty(-1).Max();
        var higher = ofSuit.Where(c => c > best).ToArray();
        return higher.Length > 0 ? higher : ofSuit;
    }

    /// <summary>Null when <paramref name="card"/> may be played, else the reason shown to the player.</summary>
    public static string? CheckPlay(IReadOnlyList<int> hand, int card, IReadOnlyList<int> trick, int trumpSuit)
    {
        if (!MusCards.IsCard(card)) return "That is not a card.";
        if (!hand.Contains(card)) return "You don't hold " + MusCards.Name(card) + ".";
        if (LegalCards(hand, trick, trumpSuit).Contains(card)) return null;
        int led = MusCards.Suit(trick[0]);
        bool holdsLed = hand.Any(c => MusCards.Suit(c) == led);
        if (holdsLed)
        {
            return MusCards.Suit(card) == led
                ? "You must beat the best " + SuitName(led) + " on the table when you can."
                : "You must follow suit: play a " + SuitName(led) + ".";
        }
        return MusCards.Suit(card) == trumpSuit
            ? "You must beat the best trump on the table when you can."
            : "You have no " + SuitName(led) + ": you must play a trump.";
    }

    /// <summary>The index in <paramref name="trick"/> of the card that takes it: the highest trump, else the highest card of the led suit.</summary>
    public static int TrickWinner(IReadOnlyList<int> trick, int trumpSuit)
    {
        if (trick.Count == 0) throw new ArgumentException("An empty trick has no winner.", nameof(trick));
        int best = 0;
        for (int i = 1; i < trick.Count; i++)
            if (Beats(trick[i], trick[best], trumpSuit)) best = i;
        return best;
    }

    /// <summary>
    /// True when <paramref name="card"/> beats <paramref name="best"/>, the card now taking the trick
    /// (which is of the led suit or a trump): a higher card of its suit, or a trump on a card that is none.
    /// </summary>
    public static bool Beats(int card, int best, int trumpSuit)
    {
        int cs = MusCards.Suit(card);
        if (cs == MusCards.Suit(best)) return card > best;
        return cs == trumpSuit;
    }

    /// <summary>
    /// Orders cards for the bots and the turn timer: any trump above any other card, then by rank,
    /// then by suit.
    /// </summary>
    public static int Strength(int card, int trumpSuit) => (MusCards.Suit(card) == trumpSuit ? 100 : 0) + card;

    /// <summary>
    /// The points after a deal. <paramref name="before"/> holds every seat of the match;
    /// <paramref name="trickWinners"/> lists the seat that took each trick, in order;
    /// <paramref name="played"/> the seats that played the deal. Each trick lowers its taker's points
    /// by one (never below 0); a seat that played and took no trick gains
    /// <see cref="NoTrickPenalty"/>; seats that sat out keep theirs. The winner is the first seat whose
    /// points reached 0, in the order of the tricks; null when nobody did.
    /// </summary>
    public static int? Score(IDictionary<int, int> before, IReadOnlyList<int> trickWinners, IReadOnlyCollection<int> played, out Dictionary<int, int> after)
    {
        after = new Dictionary<int, int>(before);
        int? winner = null;
        foreach (int seat in trickWinners)
        {
            after[seat] = Math.Max(0, after[seat] - 1);
            if (after[seat] == 0) winner ??= seat;
        }
        foreach (int seat in played)
            if (!trickWinners.Contains(seat)) after[seat] += NoTrickPenalty;
        return winner;
    }

    private static string SuitName(int suit) => suit switch
    {
        0 => "diamond",
        1 => "club",
        2 => "heart",
        _ => "spade",
    };
}
