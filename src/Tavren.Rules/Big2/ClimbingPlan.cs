namespace Tavren.Rules.Big2;

/// <summary>
/// Splits a hand into the combinations it would be played as, choosing the split that leaves the
/// fewest and strongest of them. Each combination costs between 0.25 (the strongest) and 1 (the
/// weakest), so a hand's cost is about the number of tricks it still has to lead, weighted by how
/// hard each is to get rid of. Results are kept per set of cards, so one instance serves one decision.
/// </summary>
internal sealed class ClimbingPlan
{
    private readonly Dictionary<ulong, (double Cost, ulong Five)> m_memo = [];

    /// <summary>How strong a combination is, 0 (a lone 3) to 1 (a straight flush to the top).</summary>
    public static double Strength(Big2Hand h) => h.Kind switch
    {
        Big2HandKind.Single or Big2HandKind.Pair => h.Key / 51.0,
        Big2HandKind.Triple => 0.15 + 0.85 * h.Key / 12.0,
        _ => 0.6 + 0.08 * (h.Kind - Big2HandKind.Straight) + 0.08 * (h.Kind is Big2HandKind.Straight or Big2HandKind.Flush or Big2HandKind.StraightFlush ? h.Key / 51.0 : h.Key / 12.0),
    };

    public static double UnitCost(Big2Hand h) => 1 - 0.75 * Math.Min(1, Strength(h));

    public static double UnitCost(IReadOnlyList<int> cards) => UnitCost(Big2Rules.Classify(cards.ToArray())!.Value);

    public double Cost(IReadOnlyList<int> hand) => Cost(ClimbingMoves.Mask(hand));

    public double Cost(ulong mask)
    {
        if (mask == 0) return 0;
        if (m_memo.TryGetValue(mask, out var known)) return known.Cost;
        var cards = Cards(mask);
        double best = BaseCost(cards);
        ulong bestFive = 0;
        if (cards.Count >= 5)
        {
            foreach (var five in ClimbingMoves.Combinations(cards, 5))
            {
                ulong f = ClimbingMoves.Mask(five);
                double c = UnitCost(five) + Cost(mask & ~f);
                if (c < best - 1e-9)
                {
                    best = c;
                    bestFive = f;
                }
            }
        }
        m_memo[mask] = (best, bestFive);
        return best;
    }

    /// <summary>The combinations of the cheapest split, five-card hands first.</summary>
    public List<int[]> Units(IReadOnlyList<int> hand)
    {
        var units = new List<int[]>();
        ulong mask = ClimbingMoves.Mask(hand);
        while (mask != 0)
        {
            Cost(mask);
            ulong five = m_memo[mask].Five;
            if (five == 0) break;
            units.Add([.. Cards(five)]);
            mask &= ~five;
        }
        foreach (var group in Cards(mask).GroupBy(CardCode.Rank))
        {
            var g = group.Order().ToArray();
            if (g.Length == 4)
            {
                units.Add(g[..2]);
                units.Add(g[2..]);
            }
            else units.Add(g);
        }
        return units;
    }

    private static double BaseCost(List<int> cards)
    {
        double cost = 0;
        foreach (var group in cards.GroupBy(CardCode.Rank))
        {
            var g = group.Order().ToArray();
            cost += g.Length == 4 ? UnitCost(g[..2]) + UnitCost(g[2..]) : UnitCost(g);
        }
        return cost;
    }

    private static List<int> Cards(ulong mask)
    {
        var cards = new List<int>(13);
        while (mask != 0)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(mask);
            cards.Add(c);
            mask &= mask - 1;
        }
        return cards;
    }
}
