/*
 * Checks one deal of MusDeal from the cards to the last trick. A deal moves through the phases
 * Asking, Replacing, TrumpExchange, Playing and Over, and each test brings it to the phase it
 * needs by calling Answer, EndAsk, Replace and ExchangeTrump in that order. These calls and Play
 * return null when accepted and a message when refused. Stacked builds a deck with known hands,
 * while tests that only count cards use a seeded random deal. Card names become codes through the
 * C helper of the Big2 tests.
 */
using System.Globalization;
using Tavren.Rules.Muushig;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;
using static Tavren.Rules.Tests.Muushig.MusRulesTests;

namespace Tavren.Rules.Tests.Muushig;

public class MusDealTests
{
    /// <summary>
    /// A deck whose first cards go round the seats from the one after the dealer: with seats 0, 1, 2
    /// and dealer 2, seat 0 gets cards 0, 3, 6, …; then the trump card, then the stock in order.
    /// </summary>
    internal static int[] Stacked(string hands, string trump, int seats)
    {
        // The hands are listed in dealing order, so the first belongs to the seat after the
        // dealer. Each needs at least HandSize cards, or the indexing below throws.
        var per = hands.Split('|').Select(h => C(h.Trim())).ToArray();
        var deck = new List<int>();
        for (int round = 0; round < MusDeal.HandSize; round++)
            for (int s = 0; s < seats; s++) deck.Add(per[s][round]);
        // The trump card follows the last dealt card: with three seats the hands fill positions 0
        // to 14, the trump is 15 and the stock starts at 16.
        deck.Add(C(trump)[0]);
        // The filter runs while deck grows. That works because it only asks deck.Contains and
        // enumerates the separate list from MusCards.Deck.
        deck.AddRange(MusCards.Deck().Where(c => !deck.Contains(c)));
        return [.. deck];
    }

    // trump spades; seat 0 (first) "7D 8D 9D 10D JD", seat 1 the hearts, seat 2 (dealer) the clubs
    private static MusDeal ThreeSeats() => new([0, 1, 2], 2, Stacked("7D 8D 9D 10D JD | 7H 8H 9H 10H JH | 7C 8C 9C 10C JC", "AS", 3));

    [Fact]
    public void Dealing_gives_five_cards_round_from_the_seat_after_the_dealer_then_turns_up_the_trump()
    {
        // The seats have gaps and the dealer is the last one, so finding the first seat has to
        // wrap round and skip seats 1 and 3.
        var deal = MusDeal.Deal(new Random(3), [0, 2, 4], dealer: 4);

        Assert.Equal(0, deal.First);
        Assert.Equal([0, 2, 4, 0, 2], deal.Dealt.Take(5).Select(d => d.Seat));
        Assert.All(deal.Seats, s => Assert.Equal(5, deal.CardsLeft(s)));
        // Seat 1 is not in the deal and counts as holding no cards.
        Assert.Equal(0, deal.CardsLeft(1));
        var all = deal.Dealt.Select(d => d.Card).Append(deal.TrumpCard).ToList();
        // Three hands of five and the trump card make 16 different cards, which leaves 16 of the
        // 32 in the stock.
        Assert.Equal(16, all.Distinct().Count());
        Assert.Equal(32 - 16, deal.StockLeft);
        Assert.Equal(MusPhase.Asking, deal.Phase);
    }

    /// <summary>
    /// A refusal is accepted only while at least two seats stay in. With five seats three may sit
    /// out, and the fourth is turned down because it would leave one.
    /// </summary>
    [Theory]
    // seats dealt in, refusals in order (seat:accepted), the answer to each
    [InlineData(2, "0:false", "At least two players must play this deal.")]
    [InlineData(2, "1:true 0:false", "ok|At least two players must play this deal.")]
    [InlineData(3, "1:false 2:false", "ok|At least two players must play this deal.")]
    [InlineData(3, "1:false 1:true", "ok|You have already answered.")]
    [InlineData(5, "0:false 1:false 2:false 3:false", "ok|ok|ok|At least two players must play this deal.")]
    [InlineData(3, "3:true", "You are not dealt in.")]
    public void At_least_two_seats_play_each_deal(int seats, string answers, string expected)
    {
        var deal = MusDeal.Deal(new Random(5), [.. Enumerable.Range(0, seats)], dealer: 0);

        // This query is lazy: the answers are given when string.Join reads it below. Reading it a
        // second time would answer again for the same seats.
        var got = answers.Split(' ').Select(a => a.Split(':')).Select(a => deal.Answer(int.Parse(a[0], CultureInfo.InvariantCulture), bool.Parse(a[1])) ?? "ok");

        Assert.Equal(expected, string.Join("|", got));
        // Must come after the join, since no answer has reached the deal before it. A refused
        // answer must not lower the count.
        Assert.True(deal.InCount >= 2);
    }

    [Fact]
    public void Seats_that_do_not_answer_play_and_the_next_seat_in_leads_when_the_first_sits_out()
    {
        var deal = ThreeSeats();
        // Seats 1 and 2 never answer in this test; EndAsk then counts them as playing.
        Assert.Null(deal.Answer(0, false));
        Assert.Equal(2, deal.InCount);

        deal.EndAsk();

        Assert.Equal(MusPhase.Replacing, deal.Phase);
        Assert.True(deal.Plays(1) && deal.Plays(2) && !deal.Plays(0));
        // Seat 0 comes after dealer 2 and would lead, but it sits out, so the lead and the first
        // replacement pass to seat 1.
        Assert.Equal(1, deal.Leader);
        Assert.Equal(1, deal.Replacer);
        Assert.Equal("The ask round is over.", deal.Answer(1, true));
    }

    [Fact]
    public void Replacement_goes_seat_by_seat_from_the_leader_drawing_from_the_stock()
    {
        var deal = ThreeSeats();
        deal.EndAsk();
        int stock = deal.StockLeft;

        Assert.Equal("It is not your turn to replace cards.", deal.Replace(1, C("7H"), out _));
        Assert.Equal("You don't hold 7H.", deal.Replace(0, C("7H"), out _));
        // 16 is the code of 7D, which seat 0 holds, so only the repetition is wrong. The three
        // refusals leave the turn with seat 0.
        Assert.Equal("Each card can be given only once.", deal.Replace(0, [16, 16], out _));
        Assert.Null(deal.Replace(0, C("7D 8D"), out var drawn));

        Assert.Equal(2, drawn.Length);
        Assert.Equal(stock - 2, deal.StockLeft);
        Assert.Equal(5, deal.CardsLeft(0));
        Assert.DoesNotContain(C("7D")[0], deal.Hand(0));
        Assert.All(drawn, c => Assert.Contains(c, deal.Hand(0)));
        Assert.Equal(1, deal.Replacer);
        // An empty list is a valid answer: the seat keeps its hand, draws nothing and the turn
        // moves on.
        Assert.Null(deal.Replace(1, [], out drawn));
        Assert.Empty(drawn);
        Assert.Equal(2, deal.Replacer);
    }

    [Fact]
    public void The_stock_running_out_ends_the_replacements_and_a_longer_list_is_refused()
    {
        // five seats: 25 cards dealt, the trump card, 6 in the stock
        var deal = MusDeal.Deal(new Random(9), [0, 1, 2, 3, 4], dealer: 4);
        deal.EndAsk();
        Assert.Equal(6, deal.StockLeft);

        // Giving five cards takes five of the six in the stock and leaves one for seat 1.
        Assert.Null(deal.Replace(0, deal.Hand(0).Take(5).ToArray(), out _));
        // Asking for more than the stock holds is refused as a whole; no card is changed and seat
        // 1 may try again.
        Assert.Equal("Only 1 card is left in the stock.", deal.Replace(1, deal.Hand(1).Take(2).ToArray(), out _));
        Assert.Equal(1, deal.Replacer);
        // This takes the last card, so seats 2, 3 and 4 get no turn to replace and the deal goes
        // straight to the trump exchange.
        Assert.Null(deal.Replace(1, deal.Hand(1).Take(1).ToArray(), out _));

        Assert.Equal(0, deal.StockLeft);
        Assert.Null(deal.Replacer);
        Assert.Equal(MusPhase.TrumpExchange, deal.Phase);
        Assert.Equal(4, deal.TrumpTaker);
    }

    [Fact]
    public void The_dealer_may_take_the_trump_card_for_one_card_of_its_hand()
    {
        var deal = ThreeSeats();
        deal.EndAsk();
        // Each seat must answer even when it changes nothing, in order from the leader, before the
        // trump exchange opens.
        foreach (int s in new[] { 0, 1, 2 }) Assert.Null(deal.Replace(s, [], out _));

        Assert.Equal(2, deal.TrumpTaker);
        Assert.Equal("Only the dealer may take the trump card.", deal.ExchangeTrump(0, C("7D")[0]));
        Assert.Equal("You don't hold 7D.", deal.ExchangeTrump(2, C("7D")[0]));
        Assert.Null(deal.ExchangeTrump(2, C("7C")[0]));

        // The AS takes the place of the 7C, so the dealer still holds five cards.
        Assert.Equal("8C 9C 10C JC AS", Names(deal.Hand(2)));
        Assert.True(deal.TrumpTaken);
        Assert.Equal(MusPhase.Playing, deal.Phase);
        Assert.Equal(0, deal.Turn);
    }

    [Fact]
    public void A_dealer_that_sits_out_is_not_offered_the_trump_card()
    {
        var deal = ThreeSeats();
        Assert.Null(deal.Answer(2, false));
        deal.EndAsk();
        Assert.Null(deal.Replace(0, [], out _));
        Assert.Null(deal.Replace(1, [], out _));

        // With the dealer out, the last replacement leads directly to Playing and the
        // TrumpExchange phase is skipped.
        Assert.Equal(MusPhase.Playing, deal.Phase);
        Assert.Null(deal.TrumpTaker);
    }

    [Fact]
    public void Tricks_go_round_the_seats_that_play_and_the_taker_leads_the_next()
    {
        // trump spades; seat 1 sits out
        var deal = new MusDeal([0, 1, 2], 2, Stacked("7D 8H AS 10C JD | 7H 8D 9H 10H JH | 9D 8C 9C QH KS", "7S", 3));
        Assert.Null(deal.Answer(1, false));
        deal.EndAsk();
        Assert.Null(deal.Replace(0, [], out _));
        Assert.Null(deal.Replace(2, [], out _));
        // Null declines the trump card, and it still has to be sent: it is what starts the play.
        Assert.Null(deal.ExchangeTrump(2, null));

        Assert.Equal(0, deal.Turn);
        Assert.True(deal.Leading);
        Assert.Null(deal.Play(0, C("JD")[0]));
        // Seat 1 sits out, so the turn passes from seat 0 to seat 2.
        Assert.Equal(2, deal.Turn);
        // The KS is a trump and would win, but seat 2 holds the 9D and must follow the diamond.
        Assert.Equal("You must follow suit: play a diamond.", deal.Play(2, C("KS")[0]));
        Assert.Equal(2, deal.Turn);
        Assert.Null(deal.Play(2, C("9D")[0]));       // cannot beat the jack

        Assert.Single(deal.Tricks);
        Assert.Equal(0, deal.Tricks[0].Winner);
        Assert.Equal(C("JD")[0], deal.Tricks[0].WinningCard);
        Assert.Equal(0, deal.Turn);
        Assert.Null(deal.Play(0, C("10C")[0]));
        Assert.Equal("It is not your turn.", deal.Play(0, C("7D")[0]));
        Assert.Equal("You must follow suit: play a club.", deal.Play(2, C("QH")[0]));
        // The 9C does not beat the 10C, so seat 0 takes this trick as well and leads the next.
        Assert.Null(deal.Play(2, C("9C")[0]));

        while (deal.Phase == MusPhase.Playing) Assert.Null(deal.Play(deal.Turn, deal.TimeoutCard()));

        Assert.Equal(MusPhase.Over, deal.Phase);
        Assert.Equal(5, deal.Tricks.Count);
        Assert.All(deal.Tricks, t => Assert.Equal([0, 2], t.Seats.Order()));
        // Five tricks with one card from each of two seats make ten moves; the refused plays are
        // not among them.
        Assert.Equal(10, deal.Moves.Count);
        Assert.Equal(5, deal.TricksOf(0) + deal.TricksOf(2));
        Assert.Equal("The deal is over.", deal.Play(deal.Turn, 16));
    }

    [Fact]
    public void Cards_cannot_be_played_before_the_replacements_end()
    {
        var deal = ThreeSeats();
        Assert.Equal("Cards cannot be played yet.", deal.Play(0, C("7D")[0]));
        deal.EndAsk();
        // The first refusal falls in the Asking phase and this one in Replacing, so ending the ask
        // round is not enough to start play.
        Assert.Equal("Cards cannot be played yet.", deal.Play(0, C("7D")[0]));
        // The dealer is the right seat to ask, but the trump card is offered only once the
        // replacements are done.
        Assert.Equal("The trump card cannot be taken now.", deal.ExchangeTrump(2, null));
    }
}
