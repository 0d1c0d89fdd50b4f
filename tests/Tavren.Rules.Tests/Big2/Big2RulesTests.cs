/*
 * Checks the rules that need no running game: card codes, classifying and comparing hands, judging
 * a play, points and payments. Rows are written as card names, which C turns into codes before
 * they reach Big2Rules. Classify comes first, because Beats and CheckPlay work on the hand it
 * returns. C is internal and is also imported by the other test classes, so a change to its coding
 * reaches their expectations too.
 */
using Tavren.Rules.Big2;

namespace Tavren.Rules.Tests.Big2;

public class Big2RulesTests
{
    /// <summary>
    /// The position is the rank, from 0 for the 3 to 12 for the 2, and C multiplies it by four.
    /// Reordering the entries would change the code of nearly every card in the tests.
    /// </summary>
    private static readonly string[] s_ranks = ["3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2"];

    /// <summary>"3D 10S 2H" → card codes.</summary>
    internal static int[] C(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => Array.IndexOf(s_ranks, n[..^1]) * 4 + "DCHS".IndexOf(n[^1]))
            .ToArray();

    /// <summary>
    /// The code is the rank index times 4 plus the suit in the order D, C, H, S. For 10S that is 7
    /// * 4 + 3 = 31. The suit is the last character and the rank everything before it, which lets
    /// the two-character 10 through.
    /// </summary>
    [Theory]
    [InlineData(0, "3D")]
    [InlineData(3, "3S")]
    [InlineData(4, "4D")]
    [InlineData(31, "10S")]
    [InlineData(48, "2D")]
    [InlineData(51, "2S")]
    public void Card_codes_are_rank_times_four_plus_suit(int code, string name)
    {
        Assert.Equal(name, CardCode.Name(code));
        Assert.Equal([code], C(name));
    }

    /// <summary>
    /// The cards may come in any order, as the row starting with 8S 6S 3S shows. When Classify
    /// returns null, the ?. makes the comparison fail instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("7H", Big2HandKind.Single)]
    [InlineData("9D 9S", Big2HandKind.Pair)]
    [InlineData("KD KC KS", Big2HandKind.Triple)]
    [InlineData("3D 4C 5H 6S 7D", Big2HandKind.Straight)]
    [InlineData("10D JC QH KS AD", Big2HandKind.Straight)]
    [InlineData("8S 6S 3S QS 2S", Big2HandKind.Flush)]
    [InlineData("5D 5C 5H JD JS", Big2HandKind.FullHouse)]
    [InlineData("4D 4C QD QC QS", Big2HandKind.FullHouse)]
    [InlineData("9D 9C 9H 9S 3D", Big2HandKind.FourOfAKind)]
    [InlineData("3D AD AC AH AS", Big2HandKind.FourOfAKind)]
    [InlineData("5H 6H 7H 8H 9H", Big2HandKind.StraightFlush)]
    [InlineData("10C JC QC KC AC", Big2HandKind.StraightFlush)]
    [InlineData("JH QH KH AH 2H", Big2HandKind.Flush)]     // runs through the 2: a flush, not a straight flush
    public void Classifies_hands(string cards, Big2HandKind kind) => Assert.Equal(kind, Big2Rules.Classify(C(cards))?.Kind);

    /// <summary>
    /// The empty string becomes an empty array, so the first row checks that no cards is not a
    /// hand. Four equal cards need a fifth card to count, and the 2 joins no straight at either
    /// end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9D 10D")]
    [InlineData("KD KC QS")]
    [InlineData("3D 3C 3H 3S")]
    [InlineData("3D 4C 5H 6S 8D")]
    [InlineData("JD QC KH AS 2D")]      // no straight runs through the 2
    [InlineData("2D 3C 4H 5S 6D")]
    [InlineData("AD 2C 3H 4S 5D")]
    [InlineData("3D 3D")]               // the same card twice
    [InlineData("5D 5C 5H JD")]
    [InlineData("5D 5C 5H JD QS KS")]
    public void Rejects_what_is_not_a_hand(string cards) => Assert.Null(Big2Rules.Classify(C(cards)));

    /// <summary>
    /// Valid codes run from 0 to 51. The last row shows that one valid card does not carry an
    /// invalid one through.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1 })]
    [InlineData(new[] { 52 })]
    [InlineData(new[] { 0, 52 })]
    public void Rejects_codes_that_are_not_cards(int[] cards) => Assert.Null(Big2Rules.Classify(cards));

    /// <summary>
    /// Equal ranks are settled by suit, D &lt; C &lt; H &lt; S, so a flush up to AD loses to one up
    /// to AH. For straights the top card decides: 3 to 7 ending in 7S beats 3 to 7 ending in 7H
    /// although the ranks match. Beats is strict, so a hand does not beat itself.
    /// </summary>
    [Theory]
    // singles: rank first, then suit; the 2 is the highest rank
    [InlineData("4D", "3S", true)]
    [InlineData("3S", "3H", true)]
    [InlineData("3H", "3S", false)]
    [InlineData("2D", "AS", true)]
    [InlineData("KS", "KS", false)]
    // pairs: rank, then the highest suit
    [InlineData("5D 5C", "4H 4S", true)]
    [InlineData("9C 9S", "9D 9H", true)]
    [InlineData("9D 9H", "9C 9S", false)]
    [InlineData("2D 2C", "AH AS", true)]
    // triples by rank
    [InlineData("6D 6C 6H", "5C 5H 5S", true)]
    [InlineData("5C 5H 5S", "6D 6C 6H", false)]
    // straights by their highest card
    [InlineData("4D 5C 6H 7S 8D", "3D 4C 5H 6S 7S", true)]
    [InlineData("3D 4C 5H 6S 7S", "3S 4S 5H 6D 7H", true)]
    [InlineData("10D JC QH KS AD", "9D 10C JH QS KS", true)]
    // flushes by their highest card
    [InlineData("3S 5S 7S 9S KS", "4H 6H 8H 10H QH", true)]
    [InlineData("3D 5D 7D 9D AD", "4H 6H 8H 10H AH", false)]
    // full houses and fours by the triple or the four
    [InlineData("3D 3C 3H 2D 2S", "4D 4C AD AC AH", false)]
    [InlineData("4D 4C AD AC AH", "3D 3C 3H 2D 2S", true)]
    [InlineData("2D 2C 2H 2S 3D", "AD AC AH AS 2H", true)]
    // five-card kinds: straight < flush < full house < four < straight flush
    [InlineData("3H 5H 7H 9H JH", "10D JC QH KS AD", true)]
    [InlineData("3D 3C 3H 4D 4S", "3S 5S 7S 9S 2S", true)]
    [InlineData("4D 4C 4H 4S 3C", "AD AC AH KD KS", true)]
    [InlineData("3C 4C 5C 6C 7C", "2D 2C 2H 2S AS", true)]
    [InlineData("10D JC QH KS AD", "3C 4C 5C 6C 7C", false)]
    // a play must have the same number of cards
    [InlineData("2S", "3D 3C", false)]
    [InlineData("2D 2S", "3D", false)]
    [InlineData("3D 4C 5H 6S 7D", "AD AC AH", false)]
    public void Compares_hands(string play, string previous, bool beats)
    {
        // Value throws if Classify returned null, so a mistyped hand in a row stops the test here
        // instead of passing as a hand that loses.
        var p = Big2Rules.Classify(C(play))!.Value;
        var q = Big2Rules.Classify(C(previous))!.Value;
        Assert.Equal(beats, p.Beats(q));
    }

    /// <summary>
    /// A null error means the play is allowed. Some rows break more than one rule and so fix which
    /// message wins: the pair 3D 3C against 4S is told about the number of cards, not that it is
    /// too low.
    /// </summary>
    [Theory]
    [InlineData("3D 4D 5D", "3D", null, true, null)]
    [InlineData("3D 4D 5D", "4D", null, true, "The first play of the table must include the 3 of diamonds.")]
    [InlineData("3D 4D 5D", "4D", null, false, null)]
    [InlineData("3D 4D 5D", "6D", null, false, "You don't hold 6D.")]
    [InlineData("3D 4D 5D", "3D 4D", null, false, "That is not a valid hand: play a single, a pair, a triple or a five-card hand.")]
    [InlineData("3D 4D 5D", "5D", "4S", false, null)]
    [InlineData("3D 4D 5D", "4D", "4S", false, "Your hand does not beat the hand on the table.")]
    [InlineData("3D 3C 5D", "3D 3C", "4S", false, "You must play 1 card, like the hand on the table.")]
    [InlineData("3D 3C 5D", "5D", "4S 4H", false, "You must play 2 cards, like the hand on the table.")]
    [InlineData("3D 3C 5D", "", null, false, "Select the cards you want to play.")]
    public void Checks_a_play_against_the_hand_and_the_table(string hand, string play, string? toBeat, bool opening, string? error)
    {
        Big2Hand? prev = toBeat is null ? null : Big2Rules.Classify(C(toBeat));
        Assert.Equal(error, Big2Rules.CheckPlay(C(hand), C(play), prev, opening, out _));
    }

    [Fact]
    public void Checks_repeated_and_invalid_codes_in_a_play()
    {
        // Code 0 is the 3D, which the hand does hold, so the repetition is what gets reported and
        // not a missing card.
        Assert.Equal("Each card can be played only once.", Big2Rules.CheckPlay(C("3D 3C"), [0, 0], null, false, out _));
        // 99 lies outside 0 to 51 and is reported as no card at all, ahead of the message about
        // cards not held.
        Assert.Equal("That is not a card.", Big2Rules.CheckPlay(C("3D 3C"), [99], null, false, out _));
    }

    /// <summary>
    /// The doubling starts at exactly ten: 9 cards give 9 points and 10 give 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(10, 20)]
    [InlineData(13, 26)]
    public void Points_are_cards_left_doubled_at_ten_or_more(int left, int points) => Assert.Equal(points, Big2Rules.Points(left));

    /// <summary>
    /// The payment is bid * left / 13 rounded up, then cut to the balance. With 1000 and 1 card,
    /// 76.9 becomes 77; with 20000 and 13 cards the full 20000 is cut to the 150 available.
    /// </summary>
    [Theory]
    [InlineData(1000, 13, 100000, 1000)]
    [InlineData(1000, 1, 100000, 77)]      // 76.9 rounded up
    [InlineData(1000, 10, 100000, 770)]    // 769.2 rounded up
    [InlineData(500, 7, 100000, 270)]      // 269.2 rounded up
    [InlineData(1300, 5, 100000, 500)]     // exact
    [InlineData(20000, 13, 150, 150)]      // never more than the balance
    [InlineData(0, 13, 100000, 0)]         // free rooms move no money
    [InlineData(1000, 0, 100000, 0)]
    public void Losers_pay_bid_times_cards_left_over_13_rounded_up_within_their_balance(int bid, int left, long balance, long pays) =>
        Assert.Equal(pays, Big2Rules.Payment(bid, left, balance));
}
