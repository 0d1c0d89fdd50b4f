/*
 * Plays Poker13Game through its public moves: single plays checked by answer code, passing,
 * timeouts, dealing and complete bot games. The scripted tests start from BySuit, where each seat
 * owns one suit, so who holds a card is plain from its name. Card names become values through V. A
 * move is made for game.Turn unless the test is probing a seat that is out of turn.
 */
using Tavren.Rules.Poker13;
using static Tavren.Rules.Tests.Poker13.Poker13RulesTests;

namespace Tavren.Rules.Tests.Poker13;

public class Poker13GameTests
{
    /// <summary>Seat 0 holds every club, 1 the hearts, 2 the diamonds, 3 the spades; seat 0 leads the table's first game.</summary>
    internal static Poker13Game BySuit(bool firstOfTable = true, int leader = 0) =>
        new(Enumerable.Range(0, 4).Select(s => (IReadOnlyCollection<int>)Enumerable.Range(s * 13 + 1, 13).ToArray()).ToArray(), leader, firstOfTable);

    /// <summary>
    /// The codes seen here: 1 accepted, 0 does not beat the table, 2 a card the seat does not hold,
    /// 3 not a permitted combination or an opening without the three of clubs, null not this seat's
    /// turn. Some rows pin which check wins: seat 0 opening with 3H gets 3 although it lacks the
    /// card, and seat 2 playing AH onto AH gets 2, not 0.
    /// </summary>
    public static TheoryData<string[], int, string, byte?> Answers => new()
    {
        // plays made before (seat by seat from seat 0, "-" a pass), seat, play, answer
        { [], 0, "3C", 1 },
        { [], 0, "3C 4C 5C 6C 7C", 1 },
        { [], 0, "4C", 3 },
        { [], 0, "3C 4C", 3 },
        { [], 0, "3H", 3 },
        { [], 0, "", 3 },
        { [], 1, "3H", null },
        { ["3C"], 1, "3H", 1 },
        { ["3C"], 1, "3C", 2 },
        { ["3C"], 1, "3H 4H", 3 },
        { ["3C"], 1, "3H 4H 5H 6H 7H", 0 },
        { ["3C", "AH"], 2, "KD", 0 },
        { ["3C", "AH"], 2, "2D", 1 },
        { ["3C", "AH"], 2, "AH", 2 },
        { ["3C 4C 5C 6C 7C"], 1, "3H 4H 5H 6H 7H", 1 },
        { ["3C 4C 5C 6C 7C"], 1, "3H 4H 5H 6H 8H", 0 },
        { ["3C", "-", "-", "-"], 0, "2C", 1 },
        { ["3C", "-", "-", "-"], 1, "2H", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Plays_are_answered_with_their_codes(string[] before, int seat, string play, byte? answer)
    {
        Poker13Game game = BySuit();
        foreach (string move in before)
        {
            if (move == "-") Assert.True(game.Pass(game.Turn));
            else Assert.Equal((byte?)1, game.Play(game.Turn, V(move), out _));
        }
        int[] handBefore = game.Hand(seat);
        int turn = game.Turn;

        // The seat comes from the row, not from game.Turn, so a row can act out of turn and expect
        // null.
        Assert.Equal(answer, game.Play(seat, V(play), out var played));

        if (answer == Poker13Rules.Accepted)
        {
            Assert.Equal(V(play).Order(), game.LastPlayed.Order());
            // Except keeps the order of the earlier hand, so this also checks that the remaining
            // cards did not move.
            Assert.Equal(handBefore.Except(V(play)), game.Hand(seat));
            Assert.Equal(Poker13Rules.Classify(V(play)), played);
        }
        else
        {
            // A refused play must leave both hand and turn as they were, so the same seat can try
            // again.
            Assert.Equal(handBefore, game.Hand(seat));
            Assert.Equal(turn, game.Turn);
        }
    }

    [Fact]
    public void Three_passes_give_the_lead_and_the_leader_cannot_pass()
    {
        Poker13Game game = BySuit();
        Assert.False(game.Pass(0));
        Assert.Equal((byte?)1, game.Play(0, V("3C"), out _));
        // Seat 1 is to move, so seat 2 is refused and its attempt must not count towards the three
        // passes.
        Assert.False(game.Pass(2));
        Assert.True(game.Pass(1));
        Assert.True(game.Pass(2));
        Assert.False(game.Leading);
        Assert.True(game.Pass(3));
        Assert.True(game.Leading);
        Assert.Equal(0, game.Turn);
        Assert.False(game.Pass(0));
    }

    [Fact]
    public void A_timed_out_turn_passes_or_leads_the_lowest_card()
    {
        // With firstOfTable false, the three of clubs is not demanded and seat 2 may open with its
        // diamonds. 3D is the lowest in climbing order, though AD and 2D have smaller values.
        Poker13Game game = BySuit(firstOfTable: false, leader: 2);
        Assert.Equal(V("3D"), game.TimeoutChoice());
        Assert.Equal((byte?)1, game.Play(2, game.TimeoutChoice()!, out _));
        // Seat 3 holds 3S, which would beat 3D, yet a timeout gives null, meaning pass.
        Assert.Null(game.TimeoutChoice());
    }

    [Fact]
    public void A_deal_gives_the_deck_out_and_the_first_game_opens_with_the_three_of_clubs()
    {
        var random = new Random(7);
        Poker13Game first = Poker13Game.Deal(random, lastWinner: null);
        // Sorting the four hands together and matching 1 to 52 catches a missing card and a
        // duplicate alike.
        Assert.Equal(Enumerable.Range(1, 52), Enumerable.Range(0, 4).SelectMany(first.Hand).Order());
        Assert.Contains(Poker13CardOrder.ThreeOfClubs, first.Hand(first.Turn));
        Assert.True(first.MustPlayThreeOfClubs);

        Poker13Game later = Poker13Game.Deal(random, lastWinner: 3);
        Assert.Equal(3, later.Turn);
        Assert.False(later.MustPlayThreeOfClubs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bots_play_only_legal_hands_until_one_seat_empties_its_hand(int seed)
    {
        var random = new Random(seed);
        Poker13Game game = Poker13Game.Deal(random, null);
        // The step limit turns a game that never finishes into a failed assertion below instead of
        // an endless loop.
        for (int step = 0; step < 500 && !game.Over; step++)
        {
            // A null choice means pass, which is refused to a leader, so a bot that leads must
            // offer cards.
            if (game.BotChoice() is { } cards) Assert.Equal(Poker13Rules.Accepted, game.Play(game.Turn, cards, out _));
            else Assert.True(game.Pass(game.Turn));
        }
        Assert.True(game.Over);
        Assert.Equal(0, game.CardsLeft(game.Winner!.Value));
        // Cards played plus cards still held must make up the deck, so none is lost or played
        // twice.
        Assert.Equal(52, game.Moves.Sum(m => m.Played.Length) + Enumerable.Range(0, 4).Sum(game.CardsLeft));
    }
}
