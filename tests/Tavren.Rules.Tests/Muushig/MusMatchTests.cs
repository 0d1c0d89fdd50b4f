/*
 * Drives MusMatch through whole Muushig matches with seeded shuffles, checking how the dealer
 * moves, when a new deal is allowed and how scores change. Each round runs NextDeal, PlayOut, then
 * Score; asking for another deal before Score throws, and so does asking once the match is over.
 */
using Tavren.Rules.Muushig;

namespace Tavren.Rules.Tests.Muushig;

public class MusMatchTests
{
    /// <summary>
    /// Steps follow the deal's phases: end the asking, let each replacer keep its cards, decline
    /// the trump exchange, then play timeout cards. A null reply means the move was accepted.
    /// </summary>
    private static void PlayOut(MusDeal deal)
    {
        deal.EndAsk();
        while (deal.Replacer is { } r) Assert.Null(deal.Replace(r, [], out _));
        if (deal.TrumpTaker is { } t) Assert.Null(deal.ExchangeTrump(t, null));
        while (deal.Phase == MusPhase.Playing) Assert.Null(deal.Play(deal.Turn, deal.TimeoutCard()));
    }

    [Fact]
    public void The_dealer_moves_one_seat_on_every_deal_over_the_seats_of_the_match()
    {
        // -1 is no seat of this match, so the first dealer is seat 1; after seat 4 the deal wraps
        // to 1.
        var match = new MusMatch([1, 3, 4], lastDealer: -1);
        var random = new Random(1);
        var dealers = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var deck = MusCards.Deck();
            random.Shuffle(deck);
            var deal = match.NextDeal(deck);
            dealers.Add(deal.Dealer);
            Assert.Throws<InvalidOperationException>(() => match.NextDeal(deck));
            PlayOut(deal);
            Assert.Null(match.Score());
        }

        Assert.Equal([1, 3, 4, 1], dealers);
        Assert.Equal(4, match.DealCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Deals_repeat_until_a_seat_is_down_to_0_and_scoring_twice_changes_nothing(int seed)
    {
        // two seats that always play: five tricks between them each deal
        var random = new Random(seed);
        var match = new MusMatch([1, 4], lastDealer: 4);
        while (!match.Over)
        {
            Assert.True(match.DealCount < 200, "the match does not end");
            var deal = match.NextDeal(Shuffled(random));
            PlayOut(deal);
            // Points are copied before Score changes them. A seat on 3 drops to 0 with four tricks
            // and rises to 8 with none; a repeated deduction would break the comparison.
            var before = match.Seats.ToDictionary(s => s, match.Points);
            var winner = match.Score();
            Assert.Equal(winner, match.Score());
            foreach (int s in match.Seats)
            {
                int tricks = deal.TricksOf(s);
                int expected = tricks == 0 ? before[s] + 5 : Math.Max(0, before[s] - tricks);
                Assert.Equal(expected, match.Points(s));
            }
        }

        Assert.Equal(0, match.Points(match.Winner!.Value));
        Assert.Throws<InvalidOperationException>(() => match.NextDeal(Shuffled(random)));
    }

    private static int[] Shuffled(Random random)
    {
        var deck = MusCards.Deck();
        random.Shuffle(deck);
        return deck;
    }
}
