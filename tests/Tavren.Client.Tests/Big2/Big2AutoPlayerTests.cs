using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2AutoPlayerTests : IDisposable
{
    private readonly TableHarness t = new();
    private readonly Big2AutoPlayer m_player;

    public Big2AutoPlayerTests()
    {
        var node = new GameObject("Autoplay");
        Tavren.Engine.Engine.DontDestroyOnLoad(node);
        m_player = node.AddComponent<Big2AutoPlayer>();
    }

    public void Dispose() => t.Dispose();

    private static readonly string?[] Seated = { "a", "b", TableHarness.Me, "c" };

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
        t.Raise("updateSeats", TableHarness.Room(Seated, plyrsGo: 0));
        t.Raise("updateHand", "[[12, 3, 40]]");
        t.ClickCard(40); // a stray selection is reset first
        t.Raise("showHandJustPlayed", "[[1]]");
        t.Raise("updateGo", 2, 0);
        t.Host.Step();

        Assert.Equal(("handPlayed", "[[3],\"room-1\"]"), t.Socket.Sent.Last());
        t.Host.Advance(1f);
        Assert.Single(t.Socket.Sent, s => s.Event == "handPlayed"); // waits for the server's answer
    }

    [Fact]
    public void ARefusedPlayIsFollowedByAPass_AndARefusedPassByTheLowestSingle()
    {
        t.Raise("updateSeats", TableHarness.Room(Seated, plyrsGo: 0));
        t.Raise("updateHand", "[[12, 3, 40]]");
        t.Raise("showHandJustPlayed", "[[1]]");
        t.Raise("updateGo", 2, 0);
        t.Host.Step();
        t.Host.Advance(m_player.AnswerTimeout + 0.1f);
        Assert.Equal("pass", t.Socket.Sent.Last().Event);
        t.Host.Advance(m_player.AnswerTimeout + 0.1f);
        Assert.Equal(("handPlayed", "[[3],\"room-1\"]"), t.Socket.Sent.Last());
    }

    [Fact]
    public void ItPassesWhenNothingBeatsTheTable_AndNothingWhileItIsNotItsTurn()
    {
        t.Raise("updateSeats", TableHarness.Room(Seated, plyrsGo: 0));
        t.Raise("updateHand", "[[12, 3]]");
        t.Raise("showHandJustPlayed", "[[51]]");
        t.Host.Advance(1f);
        Assert.DoesNotContain(t.Socket.Sent, s => s.Event is "pass" or "handPlayed");

        t.Raise("updateGo", 2, 0);
        t.Host.Step();
        Assert.Equal(("pass", "[\"room-1\"]"), t.Socket.Sent.Last());
    }

    [Fact]
    public void ItCountsGamesFromTheResultPanel()
    {
        t.Raise("updateSeats", TableHarness.Room(Seated));
        t.Raise("win", 2, 3000);
        t.Raise("round", 2, 3000, 1);
        t.Host.Step();
        t.Raise("clearPrev", 2, 0);
        t.Host.Advance(0.5f);
        t.Raise("round", 2, 1000, 0);
        t.Host.Step();
        Assert.Equal((2, 1, 1), (m_player.GamesPlayed, m_player.GamesWon, m_player.GamesLost));
    }
}
