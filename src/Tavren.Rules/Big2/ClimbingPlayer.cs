namespace Tavren.Rules.Big2;

/// <summary>
/// A computer player of the climbing games (Big2, and Poker13 through its card order) that plays
/// only what <see cref="Big2Rules"/> allows. At <see cref="PlayStrength.Sensible"/> it splits its hand
/// into the combinations it would be played as (<see cref="ClimbingPlan"/>), leads its weakest
/// combination, answers when that gets rid of a combination and keeps its strong cards while the
/// hand is long. <see cref="PlayStrength.Strong"/> also reads the opponents' cards left and the cards
/// played: it blocks a seat about to go out, answers whenever that does not break its plan badly, and
/// runs its hand out with combinations nobody can beat.
/// Cards are places of the climbing order (<see cref="CardCode"/>).
/// </summary>
public sealed class ClimbingPlayer
{
    private readonly Random m_random;

    public ClimbingPlayer(PlayStrength strength, Random? random = null)
    {
        Strength = strength;
        m_random = random ?? Random.Shared;
    }

    /// <summary>The service's bots.</summary>
    public static ClimbingPlayer Default { get; } = new(PlayStrength.Sensible);

    public PlayStrength Strength { get; }

    /// <summary>
    /// The cards to play, or null to pass (only when <paramref name="toBeat"/> is not null: a seat
    /// that leads always plays). <paramref name="mustPlayLowest"/>: the play must hold the 3 of diamonds.
    /// </summary>
    public int[]? Choose(IReadOnlyList<int> hand, Big2Hand? toBeat, bool mustPlayLowest, ClimbingTable? table = null)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (hand.Count == 0) return null;
        table ??= ClimbingTable.Unknown;
        var legal = ClimbingMoves.Legal(hand, toBeat, mustPlayLowest && hand.Contains(CardCode.ThreeOfDiamonds));
        if (legal.Count == 0) return null;
        return Strength switch
        {
            PlayStrength.Random => RandomMove(legal, toBeat),
            PlayStrength.Simple => Cheapest(legal, toBeat),
            _ => toBeat is null ? Lead(hand, legal, table) : Answer(hand, legal, toBeat.Value, table),
        };
    }

    private int[]? RandomMove(List<int[]> legal, Big2Hand? toBeat)
    {
        int n = legal.Count + (toBeat is null ? 0 : 1);
        int pick = m_random.Next(n);
        return pick < legal.Count ? legal[pick] : null;
    }

    /// <summary>Leads the lowest card with its equals; answers with the cheapest hand that wins.</summary>
    private static int[] Cheapest(List<int[]> legal, Big2Hand? toBeat)
    {
        if (toBeat is null)
        {
            int lowest = legal.Min(p => p[0]);
            return legal.Where(p => p.Length <= 3 && p[0] == lowest && p.All(c => CardCode.Rank(c) == CardCode.Rank(lowest)))
                .MaxBy(p => p.Length)!;
        }
        return legal.MinBy(p => Big2Rules.Classify(p)!.Value, Comparer<Big2Hand>.Create(Big2Hand.Compare))!;
    }

    private int[] Lead(IReadOnlyList<int> hand, List<int[]> legal, ClimbingTable table)
    {
        var whole = legal.FirstOrDefault(p => p.Length == hand.Count);
        if (whole is not null) return whole;
        var plan = new ClimbingPlan();
        var units = plan.Units(hand);
        var legalUnits = units.Where(u => legal.Any(p => p.SequenceEqual(u))).ToList();

        if (Strength == PlayStrength.Strong && legalUnits.Count > 0)
        {
            var sure = legalUnits.Where(u => Unbeatable(u, hand, table)).ToList();
            // run the hand out: the combinations nobody can answer first, the last one after them
            if (sure.Count > 0 && units.Count - sure.Count <= 1) return sure.MinBy(u => -u.Length)!;
            // a seat about to go out on a single gets no single to answer
            if (table.NextLeft == 1 || table.FewestLeft == 1)
            {
                var longer = legal.Where(p => p.Length > 1).MinBy(p => plan.Cost(Without(hand, p)));
                if (longer is not null) return longer;
                return legal.MaxBy(p => p[^1])!;
            }
        }
        if (units.Count == 2)
        {
            // two combinations left: the one likely to hold the lead goes first
            var strong = legalUnits.Where(u => ClimbingPlan.Strength(Big2Rules.Classify(u.ToArray())!.Value) >= 0.85).ToList();
            if (strong.Count > 0) return strong[0];
        }
        // the combination holding the lowest card goes first, so the weak cards leave while the seat leads
        if (legalUnits.Count > 0) return legalUnits.MinBy(u => (u[0], -u.Length))!;
        return legal.MinBy(p => (plan.Cost(Without(hand, p)), -p.Length, p[^1]))!;
    }

    private int[]? Answer(IReadOnlyList<int> hand, List<int[]> legal, Big2Hand toBeat, ClimbingTable table)
    {
        var whole = legal.FirstOrDefault(p => p.Length == hand.Count);
        if (whole is not null) return whole;
        var plan = new ClimbingPlan();
        double now = plan.Cost(hand);
        var best = legal.MinBy(p => (plan.Cost(Without(hand, p)), p[^1]))!;
        double gain = now - plan.Cost(Without(hand, best));

        if (Strength == PlayStrength.Strong)
        {
            int fewest = table.FewestLeft;
            // a seat about to go out: beat it with the highest hand, whatever it breaks
            if (fewest <= 2) return fewest == 1 && toBeat.Size == 1 ? legal.MaxBy(p => p[^1]) : best;
            // holding back loses more games than it wins: answer unless the answer breaks the plan badly
            // (measured with bot-duel against the sensible bots)
            if (gain > -0.5) return best;
            // the answer cannot be beaten and leaves few combinations: take the lead
            if (Unbeatable(best, hand, table) && plan.Units(Without(hand, best)).Count <= 2) return best;
        }
        double needed = hand.Count > 6 ? 0.3 : 0.0;
        return gain > needed ? best : null;
    }

    /// <summary>
    /// True when no set of the cards not yet seen (neither in the hand nor played) can answer
    /// <paramref name="cards"/>: a single above every unseen card, a pair or triple with no higher
    /// one left out, or a five-card hand when nobody holds five cards.
    /// </summary>
    private static bool Unbeatable(IReadOnlyList<int> cards, IReadOnlyList<int> hand, ClimbingTable table)
    {
        if (table.Gone.Count == 0 && table.OpponentsLeft.Count == 0) return false;
        var unseen = Enumerable.Range(0, CardCode.Count).Where(c => !hand.Contains(c) && !table.Gone.Contains(c)).ToList();
        if (table.OpponentsLeft.Count > 0 && table.OpponentsLeft.All(n => n < cards.Count)) return true;
        var mine = Big2Rules.Classify(cards.ToArray())!.Value;
        return cards.Count switch
        {
            1 => unseen.All(c => c < cards[0]),
            2 or 3 => !unseen.GroupBy(CardCode.Rank).Where(g => g.Count() >= cards.Count)
                .Any(g => Big2Rules.Classify(g.OrderDescending().Take(cards.Count).ToArray())!.Value.Beats(mine)),
            _ => mine.Kind >= Big2HandKind.FourOfAKind && unseen.Count < 5,
        };
    }

    private static int[] Without(IReadOnlyList<int> hand, int[] play) => [.. hand.Where(c => Array.IndexOf(play, c) < 0)];
}
