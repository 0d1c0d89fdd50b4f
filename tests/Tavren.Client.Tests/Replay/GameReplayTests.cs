/*
 * Checks how GameReplay.From turns recorded moves into a list of steps and the table after each,
 * for a four-seat Big2 game and a Muushig deal. Small builders make the hands and moves, wrap them
 * in a ReplaySource, and the tests read Steps, TableAt, Final and Fault. A record that contradicts
 * itself must still give a replay, cut off where the contradiction starts, with the fault as text.
 * The last test opens such a replay in the headless host and drives it by frames and keys, so it
 * depends on static state such as the signed-in user and ReplayLaunch.
 */
using Tavren.Engine;
using Tavren.Replay;
using Tavren.Scenes;
using TavrenWeb.Model;

namespace Tavren.Client.Tests.Replay;

/// <summary>Replays built from small records: sound ones step as the game went, broken ones stop at the fault.</summary>
public class GameReplayTests
{
    /// <summary>
    /// The index is the seat number. Without a deal the tests still expect this order, so the first
    /// moves of a full record must name the players in it.
    /// </summary>
    private static readonly string[] s_names = ["ann", "bob", "cid", "dee"];

    /// <summary>A Big2 deal: seat k holds the codes k, k+4, …, k+48 (so "ann" holds the 3 of diamonds).</summary>
    private static int[][] Hands() => [.. Enumerable.Range(0, 4).Select(s => Enumerable.Range(0, 13).Select(i => s + 4 * i).ToArray())];

    /// <summary>
    /// An empty put is a pass. The left argument is the hand after the move, so it must be the held
    /// cards less put, or the replay reports a fault; a pass repeats the unchanged hand.
    /// </summary>
    private static CardHistory Move(string who, int[] put, int[] left) =>
        new() { game_id = "g", mode = "big2", round = 1, username = who, putcards = put, leftcards = left, deckcards = [] };

    /// <summary>ann plays the 3 of diamonds, bob and cid pass, dee plays 3, ann passes, bob passes…</summary>
    private static List<CardHistory> Opening()
    {
        // Seat k's hand starts with code k, so slicing off the first card matches playing 0 (♦3)
        // or 3 (♠3). The list stops after ann's pass, with bob and cid still to answer dee's card.
        var h = Hands();
        return
        [
            Move("ann", [0], h[0][1..]),
            Move("bob", [], h[1]),
            Move("cid", [], h[2]),
            Move("dee", [3], h[3][1..]),
            Move("ann", [], h[0][1..]),
        ];
    }

    /// <summary>
    /// With withDeal false the Record is null, so hands and names have to be worked out from the
    /// moves. The deal's own move count follows the list passed in, which keeps a broken list from
    /// also failing on the count.
    /// </summary>
    private static ReplaySource Big2(IReadOnlyList<CardHistory> moves, bool withDeal = true, string viewer = "ann") => new()
    {
        Mode = "big2", Moves = moves, Viewer = viewer, ViewerMoney = -500,
        Record = withDeal ? new GameRecord { seats = s_names, deals = [new GameDeal { hands = Hands(), first = 0, moves = moves.Count }] } : null,
    };

    [Fact]
    public void A_sound_record_steps_through_plays_and_passes_with_the_turn_and_the_trick()
    {
        var replay = GameReplay.From(Big2(Opening()))!;
        Assert.Null(replay.Fault);
        Assert.True(replay.HandsKnown);
        Assert.Equal([ReplayStepKind.Deal, ReplayStepKind.Play, ReplayStepKind.Pass, ReplayStepKind.Pass, ReplayStepKind.Play, ReplayStepKind.Pass],
            replay.Steps.Select(s => s.Kind));
        // TableAt(n) is the table after n steps and the deal is step 1, so 5 is the table just
        // after dee's play. Ann and dee have each put down one card, giving 12, 13, 13, 12, and
        // the turn wraps from seat 3 to seat 0.
        var afterDee = replay.TableAt(5);
        Assert.Equal([12, 13, 13, 12], afterDee.Counts);
        Assert.Equal([3], afterDee.TableCards);
        Assert.Equal(3, afterDee.LastPlayer);
        Assert.Equal(0, afterDee.Turn);
        Assert.DoesNotContain(3, afterDee.Hands[3]!);
        // the turn comes back round to dee after bob and cid pass again: dee leads
        var led = GameReplay.From(Big2([.. Opening(), Move("bob", [], Hands()[1]), Move("cid", [], Hands()[2])]))!;
        // Three passes in a row after dee's card (ann, bob, cid) close the trick: the table is
        // cleared and seat 3 may lead anything.
        Assert.True(led.Final.Leads);
        Assert.Equal(3, led.Final.Turn);
        Assert.Empty(led.Final.TableCards);
        // the table before the first step is untouched by the later ones
        Assert.Equal(0, replay.TableAt(0).Counts.Sum());
        // Dealing is itself a step: the counts add up to 0 before it, and cid holds 13 right after
        // it.
        Assert.Equal(13, replay.TableAt(1).Counts[2]);
    }

    [Fact]
    public void With_only_the_moves_the_own_hand_is_known_and_the_others_are_face_down()
    {
        var replay = GameReplay.From(Big2(Opening(), withDeal: false))!;
        Assert.Null(replay.Fault);
        Assert.False(replay.HandsKnown);
        Assert.Equal(s_names, replay.Names);
        Assert.Equal(0, replay.Viewer);
        var start = replay.TableAt(1);
        // Ann's starting hand is rebuilt from her first move, the put card 0 plus the 12 left.
        // Order() is needed because the order of the rebuilt hand is not part of the check.
        Assert.Equal(Hands()[0], start.Hands[0]!.Order());
        // A null hand means face down, not empty: the counts are still 13 and go down as those
        // seats play.
        Assert.All(start.Hands.Skip(1), Assert.Null);
        Assert.Equal([13, 13, 13, 13], start.Counts);
        Assert.Equal([12, 13, 13, 12], replay.Final.Counts);
        Assert.Equal(-500, replay.Money[0]);
        Assert.Null(replay.Money[1]);
    }

    /// <summary>
    /// Each row holds the expected fault, a builder for the moves, and how many moves are sound
    /// before the fault. Move numbers in the text start at 1, so a fault in move 3 goes with 2
    /// sound moves.
    /// </summary>
    public static TheoryData<string, Func<List<CardHistory>>, int> BrokenBig2 => new()
    {
        // a card the seat did not hold (bob's 3 of diamonds went to ann)
        { "Move 2: bob played ♦3, a card that seat did not hold.", () => [Opening()[0], Move("bob", [0], Hands()[1])], 1 },
        // a player who was not at the table
        { "Move 3: eve was not at this table.", () => [.. Opening().Take(2), Move("eve", [9], [])], 2 },
        // the cards left disagree with the deal
        { "Move 1: ann is said to hold 3 cards after it, not 12.", () => [Move("ann", [0], [4, 8, 12])], 0 },
        // a pass where a seat must play
        { "Move 1: ann passed on a new trick, where a seat must play.", () => [Move("ann", [], Hands()[0])], 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenBig2))]
    public void A_record_that_does_not_add_up_plays_up_to_the_fault_and_says_what_was_wrong(string fault, Func<List<CardHistory>> moves, int soundMoves)
    {
        var replay = GameReplay.From(Big2(moves()))!;
        Assert.Equal(fault, replay.Fault);
        // The extra 1 is the deal step. The faulty move adds no step, and with no End step the
        // winner stays -1.
        Assert.Equal(1 + soundMoves, replay.Steps.Count);
        Assert.DoesNotContain(replay.Steps, s => s.Kind == ReplayStepKind.End);
        Assert.Equal(-1, replay.Winner);
    }

    [Fact]
    public void More_moves_than_cards_is_a_fault_even_without_the_deal()
    {
        // with the moves alone nobody's hand but the own is known: bob's fourteenth card is one too many
        var moves = new List<CardHistory>();
        // Ann's move comes first, so bob's k-th card is move k + 2. Leaving no cards after his
        // first play contradicts the 12 he should still hold, which stops the replay at move 2.
        for (int k = 0; k < 14; k++) moves.Add(Move("bob", [20 + k], []));
        var replay = GameReplay.From(Big2([Opening()[0], .. moves], withDeal: false, viewer: "ann"))!;
        Assert.StartsWith("Move 2: bob is said to hold 0 cards after it, not 12", replay.Fault);
        // These left hands have the right length but are filled with zeros, so it is the count
        // that is checked for a hidden hand. They run 12, 11, down to 0 at k = 12, where bob wins
        // in move 14; k = 13 is clamped to 0 and becomes move 15, after the end.
        var lenient = moves.Select((m, k) => Move("bob", m.putcards!, new int[12 - k < 0 ? 0 : 12 - k])).ToList();
        var tooMany = GameReplay.From(Big2([Opening()[0], .. lenient], withDeal: false))!;
        Assert.Equal("Move 15: it comes after the game was over.", tooMany.Fault);
        Assert.Equal(1, tooMany.Final.Winner);
    }

    [Fact]
    public void A_hand_larger_than_a_deck_ends_the_replay_before_any_step_is_kept()
    {
        // every step copies the table: many moves over huge hands would take the App's memory
        var huge = Enumerable.Range(0, 4).Select(s => Enumerable.Range(0, 20_000).Select(i => s + 4 * (i % 13)).ToArray()).ToArray();
        // The codes repeat within one suit, so each is a valid card and the size of the hand is
        // what fails. Unlike the other faults, this one leaves not even the deal step.
        var dealt = GameReplay.From(new ReplaySource
        {
            Mode = "big2", Moves = [Move("ann", [0], huge[0][1..])], Viewer = "ann",
            Record = new GameRecord { seats = s_names, deals = [new GameDeal { hands = huge, first = 0 }] },
        })!;
        Assert.Equal($"ann is said to hold more than {GameReplay.MaxHeldCards} cards.", dealt.Fault);
        Assert.Empty(dealt.Steps);
        // with the moves alone the own hand comes from the own first move
        var own = GameReplay.From(Big2([Move("ann", [0], huge[0])], withDeal: false))!;
        Assert.Equal($"ann is said to hold more than {GameReplay.MaxHeldCards} cards.", own.Fault);
        Assert.Empty(own.Steps);
    }

    /// <summary>
    /// Five seats are listed but two are named; the deals used with it give the other three empty
    /// hands. The viewer is ann in seat 0.
    /// </summary>
    private static ReplaySource Mus(GameDeal deal, IReadOnlyList<CardHistory> moves) => new()
    {
        Mode = "mus", Moves = moves, Viewer = "ann",
        Record = new GameRecord { seats = ["ann", "bob", "", "", ""], deals = [deal], winner = -1 },
    };

    /// <summary>
    /// The left cards are empty even while the player still holds some. The sound Muushig test
    /// passes with such moves, so that list is not held against the hand in this mode.
    /// </summary>
    private static CardHistory MusMove(string who, int card) => new() { mode = "mus", username = who, putcards = [card], leftcards = [] };

    /// <summary>
    /// A code's suit is its remainder by 4 (0 diamonds, 1 clubs, 2 hearts, 3 spades), so trump 47
    /// makes spades the trump suit. The deal's moves value of 4 has to equal the number of moves
    /// passed in.
    /// </summary>
    [Fact]
    public void A_Muushig_deal_replaces_cards_from_the_stock_and_plays_tricks_to_their_takers()
    {
        // ann: 16 20 24 28 32, bob: 17 21 25 29 33; trump 47 (spades); ann gives 16 for 18
        var deal = new GameDeal
        {
            hands = [[16, 20, 24, 28, 32], [17, 21, 25, 29, 33], [], [], []], first = 0, dealer = 1, trump = 47,
            exchanges = [new DealExchange { seat = 0, given = [16], drawn = [18] }, new DealExchange { seat = 1, given = [17], drawn = [47], trump = true }],
            moves = 4,
        };
        // ann leads 18 (hearts 7), bob follows 47 (a spade, trump): bob takes it and leads 21
        var replay = GameReplay.From(Mus(deal, [MusMove("ann", 18), MusMove("bob", 47), MusMove("bob", 21), MusMove("ann", 20)]))!;
        Assert.Null(replay.Fault);
        Assert.Equal([ReplayStepKind.Deal, ReplayStepKind.Exchange, ReplayStepKind.Exchange, ReplayStepKind.Play, ReplayStepKind.Play, ReplayStepKind.Play, ReplayStepKind.Play],
            replay.Steps.Select(s => s.Kind));
        var afterExchange = replay.TableAt(3);
        Assert.Equal([18, 20, 24, 28, 32], afterExchange.Hands[0]!.Order());
        // This is 20: 32 cards less the ten dealt and two more. The cards given up, 16 and 17, do
        // not go back into the stock.
        Assert.Equal(32 - 10 - 1 - 1, afterExchange.StockLeft);
        Assert.Contains(47, afterExchange.Hands[1]!);
        var firstTrick = replay.TableAt(5);
        Assert.Equal(1, firstTrick.Tricks[1]);
        // Taken lists the card that won the trick, not the whole trick: ann's 18 is absent.
        Assert.Equal([47], firstTrick.Taken[1]);
        Assert.Equal(1, firstTrick.Turn);
        // 20 (diamonds 8) on 21 (clubs 8): bob's led suit holds
        Assert.Equal(2, replay.Final.Tricks[1]);
    }

    /// <summary>
    /// The first row fails in the exchange and the second on a deal with too few plays, so both
    /// name the deal; the other two name the move. Code 36 is ♦Q and 5 is ♣4, neither in ann's
    /// hand.
    /// </summary>
    public static TheoryData<string, GameDeal, CardHistory[]> BrokenMus => new()
    {
        {
            "Deal 1: ann gave up ♦Q, a card that seat did not hold.",
            new GameDeal { hands = [[16, 20, 24, 28, 32], [17, 21, 25, 29, 33], [], [], []], trump = 47, exchanges = [new DealExchange { seat = 0, given = [36], drawn = [18] }], moves = 0 },
            []
        },
        {
            "Deal 1: the record holds 1 of its 10 plays.",
            new GameDeal { hands = [[16, 20, 24, 28, 32], [17, 21, 25, 29, 33], [], [], []], trump = 47, moves = 10 },
            [MusMove("ann", 16)]
        },
        {
            "Move 2: more moves than the deals hold.",
            new GameDeal { hands = [[16, 20, 24, 28, 32], [17, 21, 25, 29, 33], [], [], []], trump = 47, moves = 1 },
            [MusMove("ann", 16), MusMove("bob", 17)]
        },
        {
            "Move 1: ann played ♣4, a card that seat did not hold.",
            new GameDeal { hands = [[16, 20, 24, 28, 32], [17, 21, 25, 29, 33], [], [], []], trump = 47, moves = 1 },
            [MusMove("ann", 5)]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenMus))]
    public void A_broken_Muushig_record_stops_at_its_fault(string fault, GameDeal deal, CardHistory[] moves)
    {
        var replay = GameReplay.From(Mus(deal, moves))!;
        Assert.Equal(fault, replay.Fault);
        // The deal is kept as a step even when the fault lies in the exchange that follows it.
        Assert.Equal(ReplayStepKind.Deal, replay.Steps[0].Kind);
    }

    [Fact]
    public void A_broken_record_on_the_table_plays_to_the_fault_and_shows_it_without_an_error()
    {
        using var world = new TestWorld();
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = "ann", balance = 1000 };
        ClientScenes.Register();
        // Two steps are kept, the deal and ann's ♦3, so position 2 is the end in the checks below.
        var replay = GameReplay.From(Big2([Opening()[0], Move("bob", [0], Hands()[1])]))!;
        Assert.True(ReplayLaunch.Open(replay));
        var host = world.Host;
        // The view is not there as soon as Open returns; frames must run first, and the limit of
        // 30 turns a view that never comes into a failed assertion instead of a hang.
        for (int i = 0; i < 30 && ReplayLaunch.Driver?.View == null; i++) host.Step();
        var driver = ReplayLaunch.Driver!;
        Assert.NotNull(driver.View);
        host.Advance(10f);
        Assert.True(driver.AtEnd, $"at {driver.Position} of {replay.Steps.Count}, playing {driver.Playing}");
        Assert.False(driver.Playing);
        // The expected text is built from the localized format, so the check holds in whatever
        // language is active.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(ReplayDriver.MSG_FAULT), replay.Fault), driver.faultLabel!.Text);
        Assert.True(driver.faultLabel.GameObject.ActiveInHierarchy);
        // back one step, the banner goes; the keys drive the replay as the buttons do
        Input.InjectKeyDown(Key.Left);
        // An injected key takes effect when a frame runs, so each key is followed by a step before
        // the position is read.
        host.Step();
        Assert.Equal(1, driver.Position);
        Assert.False(driver.faultLabel.GameObject.ActiveInHierarchy);
        Input.InjectKeyDown(Key.End);
        host.Step();
        Assert.True(driver.AtEnd);
        Input.InjectKeyDown(Key.Home);
        host.Step();
        // Home goes to 1, the dealt table, not to the empty table at 0.
        Assert.Equal(1, driver.Position);
        Input.InjectKeyDown(Key.Right);
        host.Step();
        Assert.Equal(2, driver.Position);
        // Space at the end plays again from the start; the speed goes round 0.5x to 4x
        Input.InjectKeyDown(Key.Space);
        host.Step();
        Assert.Equal(2, driver.Position);
        Assert.False(driver.Playing);
        driver.NextSpeed();
        driver.NextSpeed();
        Assert.Equal(4f, driver.Speed);
        Assert.Equal("4×", driver.speedLabel!.Text);
        // Two changes reached 4, the top speed, so the third wraps round to 0.5.
        driver.NextSpeed();
        Assert.Equal(0.5f, driver.Speed);
        Input.InjectKeyDown(Key.Escape);
        host.Steps(3);
        Assert.Null(ReplayLaunch.Current);
    }
}
