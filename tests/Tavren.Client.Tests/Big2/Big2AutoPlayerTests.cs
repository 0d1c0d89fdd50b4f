using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2AutoPlayerTests : IDisposable
{
    private readonly TableHarness m_table = new();
    private readonly Big2AutoPlayer m_player;

    public Big2AutoPlayerTests()
    {
        var node = new GameObject("Autoplay");
        Objects.DontDestroyOnLoad(node);
        m_player = node.AddComponent<Big2AutoPlayer>();
    }

    public void Dispose() => m_table.Dispose();

    private static readonly string?[] s_seated = { "a", "b", TableHarness.Me, "c" };

    [Theory]
    [InlineData(new[] { 9, 0, 30 }, new int[0], new int[0], new[] { 0 })]        // lead: lowest card
    [InlineData(new[] { 9, 0, 30 }, new[] { 5 }, new int[0], new[] { 9 })]        // single: lowest above
    [InlineData(new[] { 9, 0, 30 }, new[] { 50 }, new int[0], null)]              // nothing beats it
    [InlineData(new[] { 9, 0, 30 }, new[] { 30 }, new[] { 30 }, new[] { 0 })]     // our own hand: lead again
    [InlineData(new[] { 8, 9, 10, 11, 2 }, new[] { 4, 6 }, new int[0], new[] { 8, 9 })]
    [InlineData(new[] { 8, 9, 10, 11, 2 }, new[] { 8, 10 }, new int[0], new[] { 8, 11 })] // a pair of 5s above 5D 5H
    [InlineData(new[] { 8, 9, 10, 11 }, new[] { 44, 47 }, new int[0], null)]
    [InlineData(new[] { 8, 9, 10, 40, 41, 42 }, new[] { 12, 13, 14 }, new int[0], new[] { 40, 41, 42 })]
    [InlineData(new[] { 8, 9, 10 }, new[] { 0, 4, 8, 12, 16 }, new int[0], null)]  // five cards: pass
    [InlineData(new[] { 8, 9, 10 }, new[] { 0, 4 }, new int[0], null)]            // not a pair: pass
    public void Choose_PicksTheLowestLegalAnswer(int[] hand, int[] last, int[] mine, int[]? expected)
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
        m_table.Raise("win", 2, 3000);
        m_table.Raise("round", 2, 3000, 1);
        m_table.Host.Step();
        m_table.Raise("clearPrev", 2, 0);
        m_table.Host.Advance(0.5f);
        m_table.Raise("round", 2, 1000, 0);
        m_table.Host.Step();
        Assert.Equal((2, 1, 1), (m_player.GamesPlayed, m_player.GamesWon, m_player.GamesLost));
    }
}
