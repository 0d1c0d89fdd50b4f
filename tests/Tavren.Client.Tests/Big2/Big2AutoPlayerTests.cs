/*
 * Checks the automatic Big2 player at two levels: its static choice of cards, and the running
 * component that acts on what the server's events leave on the table. The event tests raise those
 * events through the harness, step the host so the component gets a frame, then read the socket's
 * messages or the component's counters. Within a turn the played hand is raised before "updateGo",
 * because the hand event names no seat and counts for whoever's turn still stands.
 */
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2AutoPlayerTests : IDisposable
{
    private readonly TableHarness m_table = new();
    private readonly Big2AutoPlayer m_player;

    public Big2AutoPlayerTests()
    {
        // The harness field is initialised before this body runs, so the table exists by now. The
        // node must outlive scene loads: the kick test reads the player's counters and balance
        // once "Login" has replaced the table.
        var node = new GameObject("Autoplay");
        Objects.DontDestroyOnLoad(node);
        m_player = node.AddComponent<Big2AutoPlayer>();
    }

    public void Dispose() => m_table.Dispose();

    /// <summary>
    /// The own name stands at index 2, so events meant for the player carry seat 2.
    /// </summary>
    private static readonly string?[] s_seated = { "a", "b", TableHarness.Me, "c" };

    /// <summary>
    /// A card code is rank * 4 + suit, with ranks from 3 up to 2 and suits in the order D, C, H, S:
    /// 0 is 3D, 9 is 5C, 30 is 10H. The arguments are the hand, the cards on the table, the
    /// player's own last play and the expected choice, where null means pass.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9, 0, 30 }, new int[0], new int[0], new[] { 0 })]        // lead: lowest card
    [InlineData(new[] { 9, 0, 30 }, new[] { 5 }, new int[0], new[] { 9 })]        // single: lowest above
    [InlineData(new[] { 9, 0, 30 }, new[] { 50 }, new int[0], null)]              // nothing beats it
    [InlineData(new[] { 9, 0, 30 }, new[] { 30 }, new[] { 30 }, new[] { 0 })]     // our own hand: lead again
    [InlineData(new[] { 8, 9, 2, 30 }, new[] { 4, 6 }, new int[0], new[] { 8, 9 })]
    [InlineData(new[] { 9, 11, 2, 30 }, new[] { 8, 10 }, new int[0], new[] { 9, 11 })]    // a pair of 5s above 5D 5H
    [InlineData(new[] { 8, 9, 10, 11, 2 }, new[] { 4, 6 }, new int[0], null)]             // four 5s and a 3 go out in one play: keep them
    [InlineData(new[] { 0, 5, 10, 15, 16, 30 }, new int[0], new int[0], new[] { 0, 5, 10, 15, 16 })] // the opening lead: a straight from the 3D
    [InlineData(new[] { 8, 9, 10, 11 }, new[] { 44, 47 }, new int[0], null)]
    [InlineData(new[] { 8, 9, 10, 40, 41, 42 }, new[] { 12, 13, 14 }, new int[0], new[] { 40, 41, 42 })]
    [InlineData(new[] { 8, 9, 10 }, new[] { 0, 4, 8, 12, 16 }, new int[0], null)]  // five cards: pass
    [InlineData(new[] { 8, 9, 10 }, new[] { 0, 4 }, new int[0], null)]            // not a pair: pass
    public void Choose_PlaysItsHandInCombinations(int[] hand, int[] last, int[] mine, int[]? expected)
    {
        Assert.Equal(expected, Big2AutoPlayer.Choose(hand, last, mine));
    }

    [Fact]
    public void OnItsTurn_ItSelectsThroughTheCardButtonsAndPressesPlay()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 0));
        m_table.Raise("updateHand", "[[12, 3, 40]]");
        m_table.ClickCard(40); // a stray selection is reset first
        m_table.Raise("showHandJustPlayed", "[[1]]");
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();

        // The table shows 1 (3C), so 3 (3S) is the lowest card that beats it. Had 40 stayed
        // selected, it would be in this payload too.
        Assert.Equal(("handPlayed", "[[3],\"room-1\"]"), m_table.Socket.Sent.Last());
        m_table.Host.Advance(1f);
        Assert.Single(m_table.Socket.Sent, s => s.Event == "handPlayed"); // waits for the server's answer
    }

    [Fact]
    public void ARefusedPlayIsFollowedByAPass_AndARefusedPassByTheLowestSingle()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 0));
        m_table.Raise("updateHand", "[[12, 3, 40]]");
        m_table.Raise("showHandJustPlayed", "[[1]]");
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();
        // No refusal event is raised: the server's silence past AnswerTimeout is what moves the
        // player on, first to a pass, then to the 3 again.
        m_table.Host.Advance(m_player.AnswerTimeout + 0.1f);
        Assert.Equal("pass", m_table.Socket.Sent.Last().Event);
        m_table.Host.Advance(m_player.AnswerTimeout + 0.1f);
        Assert.Equal(("handPlayed", "[[3],\"room-1\"]"), m_table.Socket.Sent.Last());
    }

    [Fact]
    public void ItPassesWhenNothingBeatsTheTable_AndNothingWhileItIsNotItsTurn()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 0));
        m_table.Raise("updateHand", "[[12, 3]]");
        // 51 is the 2S, the highest single, so neither 12 nor 3 can answer it.
        m_table.Raise("showHandJustPlayed", "[[51]]");
        m_table.Host.Advance(1f);
        Assert.DoesNotContain(m_table.Socket.Sent, s => s.Event is "pass" or "handPlayed");

        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();
        Assert.Equal(("pass", "[\"room-1\"]"), m_table.Socket.Sent.Last());
    }

    [Fact]
    public void ItCountsGamesFromTheResultPanel()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated));
        // "win" and "round" report the same game here and must count once. The later "round" with
        // flag 0 is a loss, which gives two games, one won and one lost.
        m_table.Raise("win", 2, 3000);
        m_table.Raise("round", 2, 3000, 1);
        m_table.Host.Step();
        m_table.Raise("clearPrev", 2, 0);
        m_table.Host.Advance(0.5f);
        m_table.Raise("round", 2, 1000, 0);
        m_table.Host.Step();
        Assert.Equal((2, 1, 1), (m_player.GamesPlayed, m_player.GamesWon, m_player.GamesLost));
    }

    [Fact]
    public void AfterItsLastCard_TheGameIsOver_AndItSendsNothingMore()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 0));
        m_table.Raise("updateHand", "[[12]]");
        m_table.Raise("updateGo", 2, 1);
        m_table.Host.Step();
        Assert.Equal(("handPlayed", "[[12],\"room-1\"]"), m_table.Socket.Sent.Last());

        // the winning play: no "updateGo" follows it
        m_table.Raise("showHandJustPlayed", "[[12]]");
        m_table.Raise("updateHand", "[[]]");
        m_table.Raise("updateOppHands", "[[5, 6, 0, 7]]");
        m_table.Raise("finish");
        // The turn still stands at seat 2, so a player that missed the end of the game would send
        // a pass within these three timeouts.
        var sent = m_table.Socket.Sent.Count;
        m_table.Host.Advance(m_player.AnswerTimeout * 3);

        Assert.Equal(sent, m_table.Socket.Sent.Count);
    }

    /// <summary>
    /// If the 3 from the first game were still remembered as its own, the player would take seat
    /// 1's 3 for its own hand and lead with 2 (3H). Forgetting it makes the player answer with 5
    /// (4C).
    /// </summary>
    [Fact]
    public void ANewDealSentInOneBurst_ClearsItsMemoryOfTheCardsItPlayed()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 0));
        m_table.Raise("updateHand", "[[40, 12, 3]]");
        m_table.Raise("showHandJustPlayed", "[[1]]");
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();
        Assert.Equal(("handPlayed", "[[3],\"room-1\"]"), m_table.Socket.Sent.Last());
        m_table.Raise("showHandJustPlayed", "[[3]]");
        m_table.Host.Step();

        // the next game's "clearPrev" and deal arrive in one frame: the hand never shows empty
        m_table.Raise("clearPrev", 2, 0);
        foreach (var card in new[] { 2, 44, 5 }) m_table.Raise("card", 2, card);
        m_table.Raise("updateGo", 1, 0);
        m_table.Raise("showHandJustPlayed", "[[3]]"); // seat 1 holds the 3 this time
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();

        Assert.Equal(("handPlayed", "[[5],\"room-1\"]"), m_table.Socket.Sent.Last()); // beats it, does not lead
    }

    [Fact]
    public void AnOwnKick_IsNoFinishedGame_AndTheBalanceShownLastIsKept()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated));
        m_table.Raise("updateBalance", 2, 4321);
        // Flag 1 during play opens the loss panel without any "win" or "round", so an open panel
        // alone must not count as a game.
        m_table.Raise("kick", 2, 1);
        m_table.Host.Step();
        Assert.True(m_table.Client.result!.GameObject.ActiveSelf); // the loss is shown
        m_table.Host.Advance(3f);

        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal((0, 0, 0), (m_player.GamesPlayed, m_player.GamesWon, m_player.GamesLost));
        Assert.Equal("4321", m_player.Balance);
    }
}
