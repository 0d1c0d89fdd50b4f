using Microsoft.Extensions.Logging;
using Tavren.Engine;

namespace Tavren.Module.Poker13;

/// <summary>
/// The cards one player holds, at most thirteen, in their current order. The thirteenth card
/// sorts the hand in rank order. Plays are judged by the server, so the combination fields stay
/// empty.
/// </summary>
public class PokerHand
{
    public const string TOO_MANY_CARDS = "카드수를 초과합니다!";

    public readonly List<PokerCard> cards = new();
    public string jokbo = "";
    public bool isMaidJokbo;

    private static ILogger ms_log => Log.For<PokerHand>();

    /// <summary>Appends the card; a fourteenth is logged and ignored. The thirteenth sorts the hand by rank.</summary>
    public void addCard(int card)
    {
        if (cards.Count > PokerConstants.HAND_SIZE - 1)
        {
            ms_log.LogInformation(TOO_MANY_CARDS);
            return;
        }
        cards.Add(new PokerCard(card));
        if (cards.Count == PokerConstants.HAND_SIZE)
        {
            SortCard(0);
            updateHand();
        }
    }

    /// <summary>Removes the first card of that value, if any.</summary>
    public void removeCard(int card)
    {
        var at = cards.FindIndex(c => c.value == card);
        if (at >= 0) cards.RemoveAt(at);
    }

    public void initHand() => cards.Clear();

    /// <summary>0 sorts in rank order (<see cref="MyComparer"/>), any other value in suit order (<see cref="MyComparer2"/>).</summary>
    public void SortCard(int sort) => cards.Sort(sort == 0 ? MyComparer.Instance : MyComparer2.Instance);

    /// <summary>Clears the combination; the client evaluates none.</summary>
    public void updateHand()
    {
        jokbo = "";
        isMaidJokbo = false;
    }

    /// <summary>Rank order: strength (3 lowest, 2 highest), then suit code.</summary>
    public sealed class MyComparer : IComparer<PokerCard>
    {
        public static readonly MyComparer Instance = new();

        public int Compare(PokerCard? item1, PokerCard? item2)
        {
            if (item1 == null || item2 == null) return 0;
            var byRank = item1.RealSize.CompareTo(item2.RealSize);
            return byRank != 0 ? Math.Sign(byRank) : Math.Sign(item1.kind.CompareTo(item2.kind));
        }
    }

    /// <summary>Suit order: suit code, then the face number with the ace first.</summary>
    public sealed class MyComparer2 : IComparer<PokerCard>
    {
        public static readonly MyComparer2 Instance = new();

        public int Compare(PokerCard? item1, PokerCard? item2)
        {
            if (item1 == null || item2 == null) return 0;
            var bySuit = item1.kind.CompareTo(item2.kind);
            return bySuit != 0 ? Math.Sign(bySuit) : Math.Sign(item1.num.CompareTo(item2.num));
        }
    }
}
