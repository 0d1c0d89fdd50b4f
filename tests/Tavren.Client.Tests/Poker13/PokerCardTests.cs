/*
 * Pins how PokerCard turns a number into suit, face and rank, and how PokerHand stores, sorts and
 * limits its cards. The tests work on plain objects; TestWorld supplies the captured log, and
 * xUnit builds a fresh one with the class instance for a test case. ShuffledDeck feeds both sort
 * tests, so neither starts from an order that is already right. The comparers are also called
 * directly, to pin their signs and their answer for null.
 */
using Tavren.Module.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>Card values decoded, the two sort orders, and the hand's thirteen-card rules.</summary>
public class PokerCardTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A suit spans thirteen values: 14 is one past the clubs, so it has kind 2 and num 1. RealSize
    /// lifts the ace and the two above the king, to 14 and 15, while num stays 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "")]
    [InlineData(1, 1, 1, 14, "A")]
    [InlineData(2, 1, 2, 15, "2")]
    [InlineData(3, 1, 3, 3, "3")]
    [InlineData(10, 1, 10, 10, "10")]
    [InlineData(11, 1, 11, 11, "J")]
    [InlineData(12, 1, 12, 12, "Q")]
    [InlineData(13, 1, 13, 13, "K")]
    [InlineData(14, 2, 1, 14, "A")]
    [InlineData(27, 3, 1, 14, "A")]
    [InlineData(40, 4, 1, 14, "A")]
    [InlineData(52, 4, 13, 13, "K")]
    public void Decodes_value_into_suit_face_and_rank(int value, int kind, int num, int realSize, string face)
    {
        var card = new PokerCard();
        card.setValue(value);
        Assert.Equal((value, kind, num, realSize, face), (card.value, card.kind, card.num, card.RealSize, card.toNumString()));
    }

    private static readonly string[] s_faces = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    private static readonly string[] s_suits = ["♣", "♥", "♦", "♠"];

    /// <summary>Every card of the deck in a fixed shuffled order.</summary>
    private static PokerHand ShuffledDeck()
    {
        var hand = new PokerHand();
        var rng = new Random(17);
        // The fixed seed makes the order repeatable; OrderBy draws one random key per card, so the
        // 52 values stay complete and unrepeated.
        hand.cards.AddRange(Enumerable.Range(1, 52).OrderBy(_ => rng.Next()).Select(v => new PokerCard(v)));
        return hand;
    }

    [Fact]
    public void Rank_order_runs_from_the_threes_to_the_twos_clubs_first_within_a_face()
    {
        var hand = ShuffledDeck();
        hand.SortCard(0);
        var expected = new[] { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2" }
            .SelectMany(f => s_suits.Select(s => f + s));
        Assert.Equal(expected, hand.cards.Select(c => c.ToString()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Any_other_sort_value_is_suit_order_with_the_ace_first(int sort)
    {
        var hand = ShuffledDeck();
        hand.SortCard(sort);
        Assert.Equal(s_suits.SelectMany(s => s_faces.Select(f => f + s)), hand.cards.Select(c => c.ToString()));
    }

    [Fact]
    public void A_two_of_clubs_is_above_the_ace_of_spades_by_rank_but_below_the_three_of_clubs_by_suit()
    {
        PokerCard two = new(2), aceOfSpades = new(40), three = new(3);
        Assert.Equal(1, PokerHand.MyComparer.Instance.Compare(two, aceOfSpades));
        Assert.Equal(-1, PokerHand.MyComparer.Instance.Compare(aceOfSpades, two));
        Assert.Equal(-1, PokerHand.MyComparer2.Instance.Compare(two, three));
        // A null operand compares as equal here instead of throwing.
        Assert.Equal(0, PokerHand.MyComparer.Instance.Compare(two, null));
        Assert.Equal(0, PokerHand.MyComparer2.Instance.Compare(null, three));
    }

    [Fact]
    public void Cards_keep_arrival_order_until_the_thirteenth_sorts_the_hand_and_a_fourteenth_is_refused()
    {
        var hand = new PokerHand { jokbo = "old", isMaidJokbo = true };
        // Twelve cards are one short of the count that triggers the sort, so arrival order and the
        // preset jokbo must survive.
        int[] dealt = [52, 2, 14, 30, 3, 41, 9, 1, 27, 13, 26, 5];
        foreach (var v in dealt) hand.addCard(v);
        Assert.Equal(dealt, hand.cards.Select(c => c.value));
        Assert.Equal("old", hand.jokbo);

        hand.addCard(40);
        var ranks = hand.cards.Select(c => (c.RealSize, c.kind)).ToArray();
        // Equal ranks fall back to kind: the aces 1, 14, 27 and 40 share RealSize 14 and end up in
        // that order.
        Assert.Equal(ranks.OrderBy(r => r.RealSize).ThenBy(r => r.kind), ranks);
        Assert.Equal(13, hand.cards.Count);
        Assert.Equal(("", false), (hand.jokbo, hand.isMaidJokbo));

        var before = hand.cards.Select(c => c.value).ToArray();
        // The fourteenth card is dropped with a log line and no exception, leaving the sorted hand
        // as it was.
        hand.addCard(4);
        Assert.Equal(before, hand.cards.Select(c => c.value));
        Assert.Contains(m_world.Log.Lines, l => l.EndsWith(PokerHand.TOO_MANY_CARDS, StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveCard_takes_only_the_first_copy_and_ignores_a_value_not_held()
    {
        var hand = new PokerHand();
        foreach (var v in new[] { 5, 9, 5, 7 }) hand.addCard(v);
        // The first 5 goes and the rest close up without being reordered.
        hand.removeCard(5);
        Assert.Equal([9, 5, 7], hand.cards.Select(c => c.value));
        hand.removeCard(30);
        Assert.Equal([9, 5, 7], hand.cards.Select(c => c.value));
        hand.initHand();
        Assert.Empty(hand.cards);
        hand.SortCard(0);
        Assert.Empty(hand.cards);
    }
}
