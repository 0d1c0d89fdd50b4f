using System.Globalization;
using Tavren.Rules.Muushig;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;

namespace Tavren.Rules.Tests.Muushig;

public class MusRulesTests
{
    private const int D = 0, H = 2, S = 3;

    internal static string Names(IEnumerable<int> codes) => string.Join(" ", codes.Order().Select(MusCards.Name));

    [Fact]
    public void The_deck_is_the_sevens_to_the_aces_as_codes_16_to_47()
    {
        var deck = MusCards.Deck();

        Assert.Equal(32, deck.Length);
        Assert.Equal("7D", MusCards.Name(deck[0]));
        Assert.Equal("AS", MusCards.Name(deck[^1]));
        Assert.Equal(C("7D 7C 7H 7S 8D AC AH AS"), deck.Take(5).Concat(deck.TakeLast(3)));
        Assert.False(MusCards.IsCard(15));
        Assert.False(MusCards.IsCard(48));
    }

    [Theory]
    // the leader plays anything
    [InlineData("8H KH 9S", "", S, "8H KH 9S")]
    // following: a card above the best of the led suit when the seat has one, else any of the suit
    [InlineData("8H KH 9S", "QH", S, "KH")]
    [InlineData("8H KH AH 9S", "QH", D, "KH AH")]
    [InlineData("8H 9H AS", "QH", D, "8H 9H")]
    [InlineData("8H 9H AS", "10H QH", S, "8H 9H")]
    [InlineData("KH 8H AS", "QH 7S", S, "KH")]              // the led suit binds even when the trick is trumped
    [InlineData("JH AD", "9H QH 10H", D, "JH")]             // the best of the suit is the queen, not the last card
    // no card of the led suit: a trump, above the best trump on the table when it can
    [InlineData("8S AS 9D", "QH", S, "8S AS")]
    [InlineData("8S AS 9D", "QH 9S", S, "AS")]
    [InlineData("8S 9S 9D", "QH KS", S, "8S 9S")]           // no higher trump: a lower one still
    [InlineData("7D 9C", "QH", S, "7D 9C")]                 // neither: anything
    [InlineData("7D 9C", "QH AS", S, "7D 9C")]
    // trumps led: follow and beat like any suit
    [InlineData("8S JS AH", "9S", S, "JS")]
    [InlineData("8S AH", "9S", S, "8S")]
    [InlineData("AH 7C", "9S", S, "AH 7C")]
    public void Legal_cards_follow_beat_and_trump(string hand, string trick, int trump, string legal) =>
        Assert.Equal(Names(C(legal)), Names(MusRules.LegalCards(C(hand), C(trick), trump)));

    [Theory]
    [InlineData("8H KH 9S", "KH", "QH", S, null)]
    [InlineData("8H KH 9S", "AH", "QH", S, "You don't hold AH.")]
    [InlineData("8H KH 9S", "9S", "QH", S, "You must follow suit: play a heart.")]
    [InlineData("8H KH 9S", "8H", "QH", S, "You must beat the best heart on the table when you can.")]
    [InlineData("8S AS 9D", "9D", "QH", S, "You have no heart: you must play a trump.")]
    [InlineData("8S AS 9D", "8S", "QH 9S", S, "You must beat the best trump on the table when you can.")]
    [InlineData("8S AS 9D", "", "QH 9S", S, "That is not a card.")]
    public void A_refused_card_says_why(string hand, string card, string trick, int trump, string? reason)
    {
        int code = card.Length == 0 ? 3 : C(card)[0];
        Assert.Equal(reason, MusRules.CheckPlay(C(hand), code, C(trick), trump));
    }

    [Theory]
    [InlineData("QH KH 7H", S, 1)]
    [InlineData("QH 7S AH", S, 1)]      // a trump takes it
    [InlineData("QH 7S 8S", S, 2)]      // the highest trump
    [InlineData("QH AD KH", S, 2)]      // an ace of another suit takes nothing
    [InlineData("9S 7S", S, 0)]
    [InlineData("10C", H, 0)]
    [InlineData("8D AC 7D JD 9D", H, 3)]
    public void The_highest_trump_takes_the_trick_else_the_highest_of_the_led_suit(string trick, int trump, int winner) =>
        Assert.Equal(winner, MusRules.TrickWinner(C(trick), trump));

    [Theory]
    // before (seat:points), trick takers in order, seats that played -> after, winner
    [InlineData("0:15 1:15 2:15", "0 0 1 1 1", "0 1 2", "0:13 1:12 2:20", null)]
    [InlineData("0:15 1:15 2:15", "0 0 0 0 0", "0 1", "0:10 1:20 2:15", null)]       // seat 2 sat out
    [InlineData("0:2 1:3 2:1", "1 0 0 2 1", "0 1 2", "0:0 1:1 2:0", 0)]              // seat 0 reached 0 first
    [InlineData("0:2 1:3 2:1", "2 0 1 0 1", "0 1 2", "0:0 1:1 2:0", 2)]
    [InlineData("0:1 1:9", "0 0 0 1 1", "0 1", "0:0 1:7", 0)]                       // never below 0
    [InlineData("0:1 1:9 3:4", "1 1 1 1 1", "0 1", "0:6 1:4 3:4", null)]
    public void A_deal_scores_one_point_off_per_trick_and_five_for_none(string before, string takers, string played, string after, int? winner)
    {
        static Dictionary<int, int> Points(string text) =>
            text.Split(' ').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => int.Parse(p[1], CultureInfo.InvariantCulture));
        static int[] Seats(string text) => [.. text.Split(' ').Select(int.Parse)];

        Assert.Equal(winner, MusRules.Score(Points(before), Seats(takers), Seats(played), out var result));
        Assert.Equal(Points(after), result);
    }
}
