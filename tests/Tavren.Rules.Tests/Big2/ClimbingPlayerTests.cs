/*
 * Checks ClimbingPlayer at its different strengths, and the move generator ClimbingMoves.Legal.
 * Fixed positions compare a chosen play with the expected cards, with a ClimbingTable giving the
 * cards left in the other seats and the cards already gone. The generator is compared with a
 * brute-force search through Big2Rules.Judge. At the end each strength plays whole dealt games,
 * where the game itself confirms that every choice is legal.
 */
using Tavren.Rules.Big2;
using static Tavren.Rules.Tests.Big2.Big2RulesTests;

namespace Tavren.Rules.Tests.Big2;

public class ClimbingPlayerTests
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
    public void The_simple_player_chooses_the_cheapest_legal_play(string hand, string? toBeat, bool opening, string? expected)
    {
        Big2Hand? prev = toBeat is null ? null : Big2Rules.Classify(C(toBeat));
        // No table is passed here, so the Simple choice is checked on the hand, the hand to beat
        // and the opening flag alone.
        var choice = new ClimbingPlayer(PlayStrength.Simple).Choose(C(hand), prev, opening);
        Assert.Equal(expected is null ? null : CardCode.Names(C(expected).Order()), choice is null ? null : CardCode.Names(choice.Order()));
    }

    /// <summary>
    /// Null means the player passes although it may hold a winner: against AD the eight-card hand
    /// keeps its 2S, while 4D 2S plays it and is left with one card.
    /// </summary>
    [Theory]
    // leading: the weakest combination goes first, whole
    [InlineData("3D 4C 5H 6S 7D 9C 2S", null, 13, "3D 4C 5H 6S 7D")]
    [InlineData("3D 3S 9C 9H 2S", null, 13, "3D 3S")]
    [InlineData("5C 5S 5H KD KS 9D", null, 13, "5C 5S 5H KD KS")]
    // answering: a combination of the plan goes, a long hand keeps its 2
    [InlineData("4D 8C 8S JH 2S QD KH AD", "7H", 13, "JH")]
    [InlineData("4D 8C 8S 9H 10D 2S QD KH", "AD", 13, null)]
    [InlineData("4D 2S", "AD", 13, "2S")]
    // one play empties the hand: it goes
    [InlineData("9D 9S", "8H 8S", 13, "9D 9S")]
    public void The_sensible_player_plays_its_hand_in_combinations(string hand, string? toBeat, int fewest, string? expected)
    {
        Big2Hand? prev = toBeat is null ? null : Big2Rules.Classify(C(toBeat));
        // The first list holds the cards left in the other three seats, starting with the next
        // one; the empty list says no card has gone yet.
        var choice = ClimbingPlayer.Default.Choose(C(hand), prev, false, new ClimbingTable([fewest, 13, 13], []));
        Assert.Equal(expected is null ? null : CardCode.Names(C(expected).Order()), choice is null ? null : CardCode.Names(choice.Order()));
    }

    [Fact]
    public void The_strong_player_blocks_a_seat_about_to_go_out()
    {
        var strong = new ClimbingPlayer(PlayStrength.Strong);
        // The next seat has one card left, so it can answer a single but not a pair. That is why
        // the expected lead is 9C 9H and not the lower 5D.
        var table = new ClimbingTable([1, 9, 9], []);
        // on a single it answers with its highest single, not the cheapest
        Assert.Equal("2S", CardCode.Names(strong.Choose(C("5D 9C JH 2S QD KH"), Big2Rules.Classify(C("4H")), false, table)!));
        // leading, it gives the seat no single to answer
        Assert.Equal("9C 9H", CardCode.Names(strong.Choose(C("5D 9C 9H JH"), null, false, table)!));
        // the sensible player does neither
        Assert.Equal("5D", CardCode.Names(ClimbingPlayer.Default.Choose(C("5D 9C JH 2S QD KH"), Big2Rules.Classify(C("4H")), false, table)!));
    }

    [Fact]
    public void The_strong_player_answers_where_the_sensible_one_holds_back()
    {
        var hand = C("4D 8C 8S 9H 10D 2S QD KH");
        var ace = Big2Rules.Classify(C("AD"));
        // With nine cards in every other seat nobody is about to go out, so the different answers
        // come from the strength and not from blocking.
        var table = new ClimbingTable([9, 9, 9], []);
        // Only the 2S in this hand beats the AD, so the choice lies between spending it and
        // passing.
        Assert.Null(ClimbingPlayer.Default.Choose(hand, ace, false, table));
        Assert.Equal("2S", CardCode.Names(new ClimbingPlayer(PlayStrength.Strong).Choose(hand, ace, false, table)!));
        // but it breaks no four of a kind for a pair
        Assert.Null(new ClimbingPlayer(PlayStrength.Strong).Choose(C("5D 5C 5H 5S 3H"), Big2Rules.Classify(C("4D 4H")), false, table));
    }

    [Fact]
    public void The_strong_player_runs_out_with_what_nobody_can_beat()
    {
        // every card above the 2 of hearts is gone but its own 2 of spades: it leads the 2 first
        var gone = Enumerable.Range(0, 52).Where(c => c >= 44 && c != 51).ToArray();
        // Codes 44 to 50 are the four aces and the 2s of diamonds, clubs and hearts. Nothing can
        // beat the 2S, so leading it brings the lead back and the 4D then goes out; leading the 4D
        // first would give the others a chance to answer.
        var choice = new ClimbingPlayer(PlayStrength.Strong).Choose(C("4D 2S"), null, false, new ClimbingTable([5, 5, 5], gone));
        Assert.Equal("2S", CardCode.Names(choice!));
    }

    /// <summary>
    /// The expected list is built without the generator: every subset of the hand is put to Judge.
    /// Thirteen cards give 8191 subsets, which is still quick; each further card doubles the work.
    /// </summary>
    [Theory]
    [InlineData("3D 4C 5H 6S 7D 7C 7H 9S 9D JS QS KS 2S", null, false)]
    [InlineData("3D 4C 5H 6S 7D 7C 7H 9S 9D JS QS KS 2S", null, true)]
    [InlineData("3D 4D 5D 6D 7D 8D 9D 10D 4C 4H 4S 2H 2S", "3C 4D 5D 6D 7C", false)]
    [InlineData("3D 4D 5D 6D 7D 8D 9D 10D 4C 4H 4S 2H 2S", "8C 8H 8S 3H 3S", false)]
    [InlineData("3D 4D 5D 6D 7D 8D 9D 10D 4C 4H 4S 2H 2S", "9H 9S", false)]
    [InlineData("10C JC QC KC AC 2C 10S JH", "3C 5C 7C 9C JS", false)]
    public void Legal_plays_are_exactly_the_subsets_the_rules_allow(string hand, string? toBeat, bool opening)
    {
        var cards = C(hand);
        Big2Hand? prev = toBeat is null ? null : Big2Rules.Classify(C(toBeat));
        var expected = new List<string>();
        // Bit i of the mask selects card i, and starting at 1 leaves out the empty play.
        for (int mask = 1; mask < 1 << cards.Length; mask++)
        {
            var play = cards.Where((_, i) => (mask & (1 << i)) != 0).Order().ToArray();
            // Hands have 1, 2, 3 or 5 cards, so other sizes are dropped before the call to Judge.
            if (play.Length is 1 or 2 or 3 or 5 && Big2Rules.Judge(cards, play, prev, opening, out _) == PlayVerdict.Allowed) expected.Add(CardCode.Names(play));
        }
        // The cards inside a play are not sorted here, so Legal must return each play in ascending
        // code order to match the names built above.
        var legal = ClimbingMoves.Legal(cards, prev, opening).Select(p => CardCode.Names(p)).ToList();
        // Sorting both lists ignores the order of the plays, but a play listed twice by Legal
        // would still fail.
        Assert.Equal(expected.Order(), legal.Order());
    }

    /// <summary>
    /// Pairs each strength with seeds 1 to 3. The strengths are read from the enum, so a new value
    /// is tested without a change here.
    /// </summary>
    public static TheoryData<PlayStrength, int> Strengths()
    {
        var data = new TheoryData<PlayStrength, int>();
        foreach (var s in Enum.GetValues<PlayStrength>())
            for (int seed = 1; seed <= 3; seed++) data.Add(s, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Four_players_finish_dealt_games_with_legal_moves_only(PlayStrength strength, int seed)
    {
        var random = new Random(seed);
        // One player object serves all four seats and shares its random source with the deals, so
        // any number it draws also shifts the later deals. The seed still makes a run repeatable.
        var player = new ClimbingPlayer(strength, random);
        int? lastWinner = null;
        for (int g = 0; g < 20; g++)
        {
            var game = ClimbingGame.Deal(random, lastWinner);
            // Starts empty for each game; cards carried over from the last deal would tell the
            // player that cards still in play are gone.
            var gone = new List<int>();
            for (int step = 0; !game.Over; step++)
            {
                Assert.True(step < 400, "the game does not end");
                int seat = game.Turn;
                // The counts follow turn order from the next seat: for seat 3 they are those of
                // seats 0, 1 and 2.
                var table = new ClimbingTable([.. Enumerable.Range(1, 3).Select(k => game.CardsLeft((seat + k) % 4))], gone);
                var play = player.Choose(game.Hand(seat), game.ToBeat, game.MustPlayThreeOfDiamonds, table);
                Assert.Null(play is null ? game.Pass(seat) : game.Play(seat, play));
                // Added after the move is accepted, so the player decides on the cards of earlier
                // moves only.
                if (play is not null) gone.AddRange(play);
            }
            Assert.Equal(0, game.CardsLeft(game.Winner!.Value));
            lastWinner = game.Winner;
        }
    }
}
