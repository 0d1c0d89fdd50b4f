/*
 * Checks the Poker13 card order, the naming of combinations, which play beats which, and who leads
 * the first game. V turns readable names into card values for these tests and for the game tests.
 * Poker13CardOrder maps a value to its climbing place, and Poker13Rules.Classify builds the
 * Big2Hand whose Beats decides a comparison.
 */
using Tavren.Rules.Big2;
using Tavren.Rules.Poker13;

namespace Tavren.Rules.Tests.Poker13;

public class Poker13RulesTests
{
    /// <summary>
    /// The position in this array is part of the card value, so the order must stay ace first, king
    /// last. 10S is 3 × 13 + 9 + 1 = 49.
    /// </summary>
    private static readonly string[] s_faces = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>"3C 10S 2H" → Poker13 card values (suit × 13 + face, suits C H D S).</summary>
    internal static int[] V(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => "CHDS".IndexOf(n[^1], StringComparison.Ordinal) * 13 + Array.IndexOf(s_faces, n[..^1]) + 1)
            .ToArray();

    /// <summary>
    /// Places run from the threes up to the twos, four to a face, with suits in the order C H D S.
    /// KC is ten faces above the three, so its place is 10 × 4 + 0 = 40; the ace and two follow the
    /// king despite their low values.
    /// </summary>
    [Theory]
    [InlineData(3, "3C", 0)]
    [InlineData(16, "3H", 1)]
    [InlineData(29, "3D", 2)]
    [InlineData(42, "3S", 3)]
    [InlineData(4, "4C", 4)]
    [InlineData(13, "KC", 40)]
    [InlineData(52, "KS", 43)]
    [InlineData(1, "AC", 44)]
    [InlineData(40, "AS", 47)]
    [InlineData(2, "2C", 48)]
    [InlineData(41, "2S", 51)]
    public void Values_take_their_place_in_the_climbing_order(int value, string name, int place)
    {
        Assert.Equal([value], V(name));
        Assert.Equal(name, Poker13CardOrder.Name(value));
        Assert.Equal(place, Poker13CardOrder.Instance.Place(value));
        Assert.Equal(value, Poker13CardOrder.Instance.Card(place));
    }

    [Fact]
    public void The_order_is_a_one_to_one_map_of_the_deck_and_knows_no_other_value()
    {
        int[] places = Enumerable.Range(1, 52).Select(Poker13CardOrder.Instance.Place).ToArray();
        // Sorted places equal to 0 to 51 mean no two cards share a place and none is left empty.
        Assert.Equal(Enumerable.Range(0, 52), places.Order());
        Assert.All(Enumerable.Range(1, 52), v => Assert.Equal(v, Poker13CardOrder.Instance.Card(Poker13CardOrder.Instance.Place(v))));
        Assert.Equal(-1, Poker13CardOrder.Instance.Place(0));
        Assert.Equal(-1, Poker13CardOrder.Instance.Place(53));
    }

    /// <summary>
    /// A null name means no combination. The two does not extend a straight past the ace, and A 2 3
    /// 4 5 is no straight either, so in one suit it counts only as a flush. The same card twice is
    /// not a pair.
    /// </summary>
    [Theory]
    [InlineData("3C", "Single")]
    [InlineData("5H 5S", "Pair")]
    [InlineData("9C 9H 9S", "Triple")]
    [InlineData("3C 4H 5D 6S 7C", "Straight")]
    [InlineData("10C JH QD KS AC", "Straight")]
    [InlineData("3H 7H 9H JH KH", "Flush")]
    [InlineData("4C 4H 4D 9S 9C", "Full House")]
    [InlineData("8C 8H 8D 8S 3C", "Four of a Kind")]
    [InlineData("5S 6S 7S 8S 9S", "Straight Flush")]
    [InlineData("5H 6H", null)]
    [InlineData("JC QH KD AS 2C", null)]
    [InlineData("AC 2C 3C 4C 5C", "Flush")]
    [InlineData("3C 3C", null)]
    [InlineData("3C 4C 5C 6C", null)]
    public void Combinations_are_named_as_the_table_shows_them(string cards, string? bundle)
    {
        Big2Hand? hand = Poker13Rules.Classify(V(cards));
        Assert.Equal(bundle, hand is { } h ? Poker13Rules.BundleName(h.Kind) : null);
    }

    /// <summary>
    /// Equal faces are settled by the highest card's suit: 5S 5C beats 5H 5D through the spade.
    /// Among five-card hands the kind comes first, so a flush of low clubs beats an eight-high
    /// straight. Different card counts never beat each other here, as with 9C 9H on 3C.
    /// </summary>
    [Theory]
    [InlineData("3H", "3C", true)]
    [InlineData("3S", "3D", true)]
    [InlineData("3D", "3S", false)]
    [InlineData("AC", "KS", true)]
    [InlineData("2C", "AS", true)]
    [InlineData("AS", "2C", false)]
    [InlineData("5S 5C", "5H 5D", true)]
    [InlineData("5D 5H", "5S 5C", false)]
    [InlineData("6C 6H", "5S 5D", true)]
    [InlineData("2C 2H 2D", "AH AD AS", true)]
    [InlineData("3C 4C 5C 6C 8C", "4C 5H 6D 7S 8H", true)]
    [InlineData("4C 5H 6D 7S 8S", "4H 5H 6D 7S 8D", true)]
    [InlineData("10C JH QD KS AC", "9C 10H JD QS KS", true)]
    [InlineData("3C 3H 3D 4C 4H", "2H 5H 7H 9H JH", true)]
    [InlineData("3C 3H 3D 3S 4H", "KC KH KD AC AH", true)]
    [InlineData("3C 4C 5C 6C 7C", "2C 2H 2D 2S AH", true)]
    [InlineData("9C 9H", "3C", false)]
    public void Plays_climb_in_this_card_order(string play, string table, bool beats)
    {
        // Value throws when Classify finds no combination, so both sides of a row must be valid
        // hands.
        Big2Hand p = Poker13Rules.Classify(V(play))!.Value;
        Big2Hand t = Poker13Rules.Classify(V(table))!.Value;
        Assert.Equal(beats, p.Beats(t));
    }

    [Fact]
    public void The_holder_of_the_three_of_clubs_leads_the_first_game()
    {
        // The index of a hand is its seat; 3H in seat 3 shows that the suit matters, not just the
        // face.
        IReadOnlyCollection<int>[] hands = [V("4C"), V("5H"), V("3C"), V("3H")];
        Assert.Equal(2, Poker13Rules.FirstLeader(hands));
    }
}
