namespace Tavren.Rules.Big2;

/// <summary>
/// The plays the climbing rules allow from a hand, built from its shape rather than by trying every
/// subset: singles, pairs and triples of a rank, and the five-card hands (straights, flushes, full
/// houses, four of a kind with any fifth card, straight flushes). Cards are places of the climbing
/// order (<see cref="CardCode"/>); every play comes sorted, lowest card first.
/// </summary>
public static class ClimbingMoves
{
    /// <summary>
    /// Every play <see cref="Big2Rules.Judge"/> allows on <paramref name="toBeat"/> (null: the seat
    /// leads); with <paramref name="mustPlayLowest"/> only plays holding the 3 of diamonds.
    /// </summary>
    public static List<int[]> Legal(IReadOnlyList<int> hand, Big2Hand? toBeat, bool mustPlayLowest)
    {
        var result = new List<int[]>();
        var sizes = toBeat is { } t ? [t.Size] : new[] { 1, 2, 3, 5 };
        foreach (int size in sizes)
        {
            foreach (var play in Combinations(hand, size))
            {
                if (mustPlayLowest && play[0] != CardCode.ThreeOfDiamonds) continue;
                if (toBeat is { } prev && !Big2Rules.Classify(play)!.Value.Beats(prev)) continue;
                result.Add(play);
            }
        }
        return result;
    }

    /// <summary>Every hand of <paramref name="size"/> cards (1, 2, 3 or 5) the cards make, each once.</summary>
    public static List<int[]> Combinations(IReadOnlyList<int> hand, int size)
    {
        var byRank = new List<int>[CardCode.RankCount];
        for (int r = 0; r < byRank.Length; r++) byRank[r] = [];
        foreach (int c in hand.Order()) byRank[CardCode.Rank(c)].Add(c);
        var result = new List<int[]>();
        switch (size)
        {
            case 1:
                foreach (var g in byRank) foreach (int c in g) result.Add([c]);
                break;
            case 2:
            case 3:
                foreach (var g in byRank) Subsets(g, size, result);
                break;
            case 5:
                FiveCardHands(hand, byRank, result);
                break;
        }
        return result;
    }

    private static void FiveCardHands(IReadOnlyList<int> hand, List<int>[] byRank, List<int[]> result)
    {
        var seen = new HashSet<ulong>();
        void Add(int[] cards)
        {
            Array.Sort(cards);
            if (seen.Add(Mask(cards))) result.Add(cards);
        }

        // straights: one card of each of five ranks in a row, the ace at most on top
        for (int low = 0; low + 4 <= Big2Rules.HighestStraightTop; low++)
        {
            bool all = true;
            for (int r = low; r < low + 5 && all; r++) all = byRank[r].Count > 0;
            if (!all) continue;
            var pick = new int[5];
            void Choose(int i)
            {
                if (i == 5)
                {
                    Add((int[])pick.Clone());
                    return;
                }
                foreach (int c in byRank[low + i])
                {
                    pick[i] = c;
                    Choose(i + 1);
                }
            }
            Choose(0);
        }
        // flushes
        for (int suit = 0; suit < 4; suit++)
        {
            var ofSuit = hand.Where(c => CardCode.Suit(c) == suit).Order().ToList();
            if (ofSuit.Count < 5) continue;
            var flushes = new List<int[]>();
            Subsets(ofSuit, 5, flushes);
            foreach (var f in flushes) Add(f);
        }
        // full houses and four of a kind
        for (int r = 0; r < byRank.Length; r++)
        {
            if (byRank[r].Count >= 3)
            {
                var triples = new List<int[]>();
                Subsets(byRank[r], 3, triples);
                for (int q = 0; q < byRank.Length; q++)
                {
                    if (q == r || byRank[q].Count < 2) continue;
                    var pairs = new List<int[]>();
                    Subsets(byRank[q], 2, pairs);
                    foreach (var t in triples) foreach (var p in pairs) Add([.. t, .. p]);
                }
            }
            if (byRank[r].Count == 4)
            {
                foreach (int c in hand)
                    if (CardCode.Rank(c) != r) Add([.. byRank[r], c]);
            }
        }
    }

    private static void Subsets(List<int> cards, int k, List<int[]> into)
    {
        if (k > cards.Count) return;
        var idx = new int[k];
        for (int i = 0; i < k; i++) idx[i] = i;
        while (true)
        {
            var set = new int[k];
            for (int i = 0; i < k; i++) set[i] = cards[idx[i]];
            into.Add(set);
            int j = k - 1;
            while (j >= 0 && idx[j] == cards.Count - k + j) j--;
            if (j < 0) return;
            idx[j]++;
            for (int i = j + 1; i < k; i++) idx[i] = idx[i - 1] + 1;
        }
    }

    /// <summary>The cards as a bit set (bit n for card n).</summary>
    public static ulong Mask(IEnumerable<int> cards)
    {
        ulong m = 0;
        foreach (int c in cards) m |= 1UL << c;
        return m;
    }
}
