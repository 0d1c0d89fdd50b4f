/*
 * Checks the turn order and state of ClimbingGame: dealing, the opening rule, refusals, passes,
 * the end of a game and the timeout move. Most tests build a game from small fixed hands, so each
 * answer can be worked out from the cards. Play and Pass return null on success and a message on
 * refusal, and the tests drive the game through them in turn order. The state is then read back
 * from Turn, Passes, Moves and similar properties.
 */
using Tavren.Rules.Big2;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;

namespace Tavren.Rules.Tests.Big2;

public class Big2GameTests
{
    /// <summary>A game of small hands: seat 0 holds the 3 of diamonds.</summary>
    private static ClimbingGame Small(bool firstGame = true, int leader = 0) => new(
        [C("3D 5D 9C"), C("4D 6H 10S"), C("4C 7S JD"), C("8D QS 2S")], leader, firstGame);

    [Fact]
    public void Dealing_gives_every_card_once_and_the_first_game_to_the_holder_of_the_3_of_diamonds()
    {
        var game = ClimbingGame.Deal(new Random(7), lastWinner: null);

        var all = Enumerable.Range(0, 4).SelectMany(game.Hand).ToList();
        // Equality with the sorted codes 0 to 51 rules out both a missing and a repeated card.
        Assert.Equal(Enumerable.Range(0, 52), all.Order());
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(13, game.CardsLeft(s)));
        Assert.Contains(CardCode.ThreeOfDiamonds, game.Hand(game.Turn));
        Assert.True(game.MustPlayThreeOfDiamonds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Later_games_are_led_by_the_last_winner_with_any_hand(int winner)
    {
        var game = ClimbingGame.Deal(new Random(11), lastWinner: winner);

        Assert.Equal(winner, game.Turn);
        Assert.False(game.MustPlayThreeOfDiamonds);
        Assert.True(game.Leading);
    }

    [Fact]
    public void The_first_play_must_include_the_3_of_diamonds()
    {
        var game = Small();

        // The refusal leaves the turn with seat 0, which the next two calls rely on.
        Assert.Equal("The first play of the table must include the 3 of diamonds.", game.Play(0, C("5D")));
        Assert.Equal("You lead this round: play any hand.", game.Pass(0));
        Assert.Null(game.Play(0, C("3D")));
        Assert.False(game.MustPlayThreeOfDiamonds);
        Assert.Equal(1, game.Turn);
    }

    [Fact]
    public void Only_the_seat_whose_turn_it_is_may_play_or_pass_and_a_refusal_changes_nothing()
    {
        var game = Small();
        Assert.Null(game.Play(0, C("3D")));

        Assert.Equal("It is not your turn.", game.Play(2, C("7S")));
        Assert.Equal("It is not your turn.", game.Pass(0));
        // Seat 2 holds the 7S, so seat 1 is refused for ownership although the card would beat the
        // 3D.
        Assert.Equal("You don't hold 7S.", game.Play(1, C("7S")));
        Assert.Equal(1, game.Turn);
        Assert.Equal(3, game.CardsLeft(1));
        Assert.Equal(C("3D"), game.LastPlayed);
        // Only the opening 3D is recorded; the three refused calls leave no move behind.
        Assert.Single(game.Moves);
    }

    [Fact]
    public void An_invalid_play_keeps_the_turn()
    {
        // With firstGame false seat 0 may open with the 9C and keep its 3D.
        var game = Small(firstGame: false);
        Assert.Null(game.Play(0, C("9C")));

        Assert.Equal("Your hand does not beat the hand on the table.", game.Play(1, C("6H")));
        Assert.Equal(1, game.Turn);
        Assert.Null(game.Play(1, C("10S")));
        Assert.Equal(2, game.Turn);
    }

    [Fact]
    public void After_three_passes_the_last_player_leads_anything()
    {
        var game = new ClimbingGame([C("3D 5D 5C"), C("4D 6H 9H"), C("4C 4H 7S"), C("8D QS")], 0, true);
        Assert.Null(game.Play(0, C("3D")));
        Assert.Null(game.Play(1, C("4D")));
        Assert.Null(game.Pass(2));
        Assert.Null(game.Pass(3));
        // Two passes leave the 4D on the table; the third clears it, sets the count back to 0 and
        // gives the lead to seat 1, who played last.
        Assert.Equal(2, game.Passes);
        Assert.Null(game.Pass(0));

        Assert.Equal(1, game.Turn);
        Assert.True(game.Leading);
        Assert.Equal(0, game.Passes);
        Assert.Equal("You lead this round: play any hand.", game.Pass(1));
        Assert.Null(game.Play(1, C("6H")));
        // The pair is refused for its size, before any comparison with the single 6H.
        Assert.Equal("You must play 1 card, like the hand on the table.", game.Play(2, C("4C 4H")));
    }

    [Fact]
    public void The_game_ends_when_a_hand_is_empty_and_every_move_is_recorded()
    {
        var game = new ClimbingGame([C("3D 2S"), C("4D 6H"), C("4C 7S"), C("8D QS")], 0, true);
        Assert.Null(game.Play(0, C("3D")));
        Assert.Null(game.Pass(1));
        Assert.Null(game.Pass(2));
        Assert.Null(game.Pass(3));
        // The three passes returned the lead to seat 0, so its last card goes as a free lead and
        // empties the hand.
        Assert.Null(game.Play(0, C("2S")));

        Assert.True(game.Over);
        Assert.Equal(0, game.Winner);
        Assert.Equal("The game is over.", game.Play(1, C("4D")));
        // Each entry holds the seat, the cards played and the cards left after the move. A pass is
        // recorded with no cards played, which shows here as an empty name.
        Assert.Equal(
            [(0, "3D", "2S"), (1, "", "4D 6H"), (2, "", "4C 7S"), (3, "", "8D QS"), (0, "2S", "")],
            game.Moves.Select(m => (m.Seat, CardCode.Names(m.Played), CardCode.Names(m.Left))));
    }

    [Fact]
    public void On_timeout_a_leader_plays_the_lowest_card_and_a_follower_passes()
    {
        var game = Small(firstGame: false, leader: 2);
        // TimeoutAction only proposes a move: seat 2 still has the turn afterwards and plays the
        // JD instead of the proposed 4C.
        Assert.Equal(C("4C"), game.TimeoutAction());
        Assert.Null(game.Play(2, C("JD")));
        // Seat 3 now follows the JD, and null stands for a pass.
        Assert.Null(game.TimeoutAction());
    }
}
