/*
 * Checks the card choice of Big2Bot against hand-written positions and in whole dealt games. The
 * table test turns card names into codes with C, classifies the hand to beat and compares the
 * choice with the expected cards. The game test puts the bot in all four seats of Big2Game and
 * feeds each choice back, so a choice the game refuses fails the test.
 */
using Tavren.Rules.Big2;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;

namespace Tavren.Rules.Tests.Big2;

public class Big2BotTests
{
    [Theory]
    // leading: the lowest card with its equals
    [InlineData("3D 9C KS", null, false, "3D")]
    [InlineData("4C 4S 4H 9C", null, false, "4C 4H 4S")]
    [InlineData("5C 5S 6D", null, false, "5C 5S")]
    [InlineData("3D 3S 7H", null, true, "3D 3S")]
    // beating: the cheapest hand that wins
    [InlineData("3D 9C KS 2D", "8S", false, "9C")]
    [InlineData("9D 9S QC QH", "9H 9C", false, "9D 9S")]
    [InlineData("9D 9C QC QH", "9H 9S", false, "QC QH")]
    [InlineData("3D 4C 5H 6S 7D 8D 8C 8H 2D 2S", "3C 4D 5D 6D 7C", false, "4C 5H 6S 7D 8D")]   // 3-7 tops with 7D, below 7C
    [InlineData("4D 5C 6H 7S 8D 8C 8H 2D 2S", "3C 4S 5D 6D 7C", false, "4D 5C 6H 7S 8D")]
    [InlineData("3S 5S 7S 9S JS 4D 5C 6H 7D 8C", "10D JC QH KS AD", false, "3S 5S 7S 9S JS")]
    [InlineData("8D 8C 8H KD KS 3S 5S 7S 9S JS", "3D 5D 7D 9D 10D", false, "3S 5S 7S 9S JS")]
    [InlineData("8D 8C 8H KD KS 3S 5S 7S 9S JS", "3D 5D 7D 9D AD", false, "8D 8C 8H KD KS")]
    // nothing beats: pass
    [InlineData("3D 9C KS", "2S", false, null)]
    [InlineData("3D 9C KS", "4D 4C", false, null)]
    [InlineData("3D 4C 5H 6S", "3C 4D 5D 6D 7C", false, null)]
    public void Chooses_a_legal_cheap_play(string hand, string? toBeat, bool opening, string? expected)
    {
        // A null toBeat means the bot leads; a classified hand means it must beat that hand or
        // return null to pass.
        Big2Hand? prev = toBeat is null ? null : Big2Rules.Classify(C(toBeat));
        var choice = Big2Bot.Choose(C(hand), prev, opening);
        // Both sides are sorted by code before naming, so the order in which the bot lists its
        // cards does not matter.
        Assert.Equal(expected is null ? null : CardCode.Names(C(expected).Order()), choice is null ? null : CardCode.Names(choice.Order()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Four_bots_finish_dealt_games_with_legal_moves_only(int seed)
    {
        var random = new Random(seed);
        int? lastWinner = null;
        for (int g = 0; g < 20; g++)
        {
            var game = Big2Game.Deal(random, lastWinner);
            for (int step = 0; !game.Over; step++)
            {
                // At most 52 plays with up to three passes after each make 208 moves, so 400 is
                // out of reach for a game that advances.
                Assert.True(step < 400, "the game does not end");
                int seat = game.Turn;
                var play = Big2Bot.Choose(game.Hand(seat), game.ToBeat, game.MustPlayThreeOfDiamonds);
                // Play and Pass return null when they accept a move and a message when they refuse
                // it.
                Assert.Null(play is null ? game.Pass(seat) : game.Play(seat, play));
            }
            Assert.Equal(0, game.CardsLeft(game.Winner!.Value));
            lastWinner = game.Winner;
        }
    }
}
