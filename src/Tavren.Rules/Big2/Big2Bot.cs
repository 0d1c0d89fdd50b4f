
namespace Tavren.Rules.Big2;

/// <summary>
/// A simple legal strategy: lead the lowest card with its equals (a single, pair or triple);
/// beat the hand on the table with the cheapest hand that wins; else pass.
/// </summary>
public static class Big2Bot
{
    /// <summary>The cards to play, or null to pass. <paramref name="hand"/> is the bot's cards.</summary>
    public static int[]? Choose(IReadOnlyList<int> hand, Big2Hand? toBeat, bool mustPlayThreeOfDiamonds)
    {
        if (hand.Count == 0) return null;
        var sorted = hand.Order().ToArray();
        if (toBeat is not { } prev) return Lead(sorted);

        int[]? best = null;
        Big2Hand bestHand = default;
        foreach (var combo in Combinations(sorted, prev.Size))
        {
            if (mustPlayThreeOfDiamonds && !combo.Contains(CardCode.ThreeOfDiamonds)) continue;
            if (Big2Rules.Classify(combo) is not { } h || !h.Beats(prev)) continue;
            if (best is null || Big2Hand.Compare(h, bestHand) < 0)
            {
                best = combo;
                bestHand = h;
            }
        }
        return best;
    }

    private static int[] Lead(int[] sorted)
    {
        int rank = CardCode.Rank(sorted[0]);
        return sorted.TakeWhile(c => CardCode.Rank(c) == rank).Take(3).ToArray();
    }

    /// <summary>Every k-card subset of <paramref name="cards"/>, in ascending order.</summary>
    internal static IEnumerable<int[]> Combinations(int[] cards, int k)
    {
        if (k <= 0 || k > cards.Length) yield break;
        var idx = new int[k];
        for (int i = 0; i < k; i++) idx[i] = i;
        while (true)
        {
            var combo = new int[k];
            for (int i = 0; i < k; i++) combo[i] = cards[idx[i]];
            yield return combo;
            int j = k - 1;
            while (j >= 0 && idx[j] == cards.Length - k + j) j--;
            if (j < 0) yield break;
            idx[j]++;
            for (int i = j + 1; i < k; i++) idx[i] = idx[i - 1] + 1;
        }
    }
}
