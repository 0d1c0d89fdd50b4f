using Tavren.Rules.Muushig;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;
using static Tavren.Rules.Tests.Muushig.MusRulesTests;

namespace Tavren.Rules.Tests.Muushig;

public class MusBotTests
{
    private const int S = 3;

    [Theory]
    // legal cards, trick, trump -> the card
    [InlineData("8H KH AH", "", S, "AH")]            // leads its strongest
    [InlineData("8H 9S", "", S, "9S")]               // a trump above any other card
    [InlineData("KH AH", "QH", S, "KH")]             // the cheapest card that takes the trick
    [InlineData("8S AS", "QH", S, "8S")]
    [InlineData("8H 9H", "QH", S, "8H")]             // cannot take it: the weakest
    [InlineData("KH AH", "QH 7S", S, "KH")]          // trumped: nothing takes it, throw the weakest
    [InlineData("7D 9C", "QH", S, "7D")]
    public void Plays_the_cheapest_winner_or_the_weakest_card(string legal, string trick, int trump, string card) =>
        Assert.Equal(card, MusCards.Name(MusBot.Play(C(legal), C(trick), trump)));

    [Theory]
    [InlineData("7D 8C 9D 10C JD", S, true, false)]   // nothing worth playing
    [InlineData("7D 8C 9D 10C JD", S, false, true)]   // may not sit out
    [InlineData("7D 8C 9D 10C 7S", S, true, false)]   // one low trump
    [InlineData("7D 8C 9D AC AD", S, true, true)]     // two aces
    [InlineData("7D 8C 9D 7S 8S", S, true, false)]    // two low trumps
    [InlineData("7D 8C 9D 7S JS", S, true, true)]     // two trumps, one from the jack up
    [InlineData("7D 8C 9D 10C AS", S, true, false)]   // the ace of trumps alone
    [InlineData("7D 8C AD 10C QS", S, true, true)]
    public void Sits_out_a_weak_deal_when_it_may(string hand, int trump, bool mayRefuse, bool accepts) =>
        Assert.Equal(accepts, MusBot.Accept(C(hand), trump, mayRefuse));

    [Theory]
    [InlineData("7D 8C QD 10S AH", S, 5, "7D 8C")]
    [InlineData("7D 8C 9D JC AH", S, 2, "7D 8C")]     // the weakest, as many as the stock holds
    [InlineData("7D 8C 9D JC AH", S, 0, "")]
    [InlineData("QD KC AH 7S 8S", S, 5, "")]
    public void Changes_the_low_cards_that_are_not_trumps(string hand, int trump, int stock, string given) =>
        Assert.Equal(Names(C(given)), Names(MusBot.Replace(C(hand), trump, stock)));

    [Theory]
    [InlineData("7D 8C QD 10S AH", "9H", "7D")]
    [InlineData("10H JH QH KH AH", "9H", null)]       // every card beats the trump card
    [InlineData("7H JH QH KH AH", "9H", "7H")]
    public void Takes_the_trump_card_for_its_weakest_card(string hand, string trump, string? given)
    {
        var card = MusBot.ExchangeTrump(C(hand), C(trump)[0]);
        Assert.Equal(given, card is { } c ? MusCards.Name(c) : null);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Bots_play_whole_matches_with_legal_answers_only(int seed)
    {
        var random = new Random(seed);
        int seats = 2 + seed % 4;
        var match = new MusMatch([.. Enumerable.Range(0, seats)], lastDealer: -1);
        while (!match.Over)
        {
            Assert.True(match.DealCount < 300, "the match does not end");
            var deck = MusCards.Deck();
            random.Shuffle(deck);
            var deal = match.NextDeal(deck);
            foreach (int s in deal.Seats)
                Assert.Null(deal.Answer(s, MusBot.Accept(deal.Hand(s), deal.TrumpSuit, deal.InCount > 2)));
            deal.EndAsk();
            while (deal.Replacer is { } r) Assert.Null(deal.Replace(r, MusBot.Replace(deal.Hand(r), deal.TrumpSuit, deal.StockLeft), out _));
            if (deal.TrumpTaker is { } t) Assert.Null(deal.ExchangeTrump(t, MusBot.ExchangeTrump(deal.Hand(t), deal.TrumpCard)));
            while (deal.Phase == MusPhase.Playing)
                Assert.Null(deal.Play(deal.Turn, MusBot.Play(deal.LegalCards(), deal.Trick, deal.TrumpSuit)));
            match.Score();
        }
    }
}
