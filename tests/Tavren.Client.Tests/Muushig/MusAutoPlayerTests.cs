using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Muushig;

public sealed class MusAutoPlayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world and the table exist by the
    /// time the player's node is created.
    /// </summary>
    private readonly MusHarness m_table = new();
    private readonly MusAutoPlayer m_player;

    public MusAutoPlayerTests()
    {
        var node = new GameObject("Autoplay");
        // Keeps the node through scene changes, so the player can still be asked for its balance
        // after the table has given way to the login scene.
        Objects.DontDestroyOnLoad(node);
        m_player = node.AddComponent<MusAutoPlayer>();
    }

    public void Dispose() => m_table.Dispose();

    private static readonly string?[] s_three = { "a", MusHarness.Me, "c" };

    // codes: rank index x 4 + suit (D, C, H, S); 7 = 4, 8 = 5, 9 = 6, 10 = 7, J = 8, Q = 9, K = 10, A = 11
    [Theory]
    [InlineData(new[] { 16, 41, 30 }, new int[0], 3, 16)]              // nothing sure to lead: its weakest card
    [InlineData(new[] { 16, 47, 30 }, new int[0], 3, 47)]              // the ace of trumps takes the trick for sure
    [InlineData(new[] { 16, 40, 24 }, new[] { 28 }, 3, 40)]            // follows diamonds above 10D
    [InlineData(new[] { 16, 24, 41 }, new[] { 28 }, 3, 16)]            // cannot beat 10D: lowest diamond
    [InlineData(new[] { 17, 19, 47 }, new[] { 28 }, 3, 47)]            // no diamond: trumps, with the spade that holds
    [InlineData(new[] { 17, 19, 47 }, new[] { 28, 43 }, 3, 47)]        // beats the spade trump on the table
    [InlineData(new[] { 17, 18, 21 }, new[] { 28 }, 3, 17)]            // neither: its lowest card
    [InlineData(new[] { 17, 47 }, new[] { 43, 40 }, 3, 47)]            // trump led: follows above it
    public void Choose_PlaysALegalCard(int[] hand, int[] table, int trumpSuit, int expected)
    {
        Assert.Equal(expected, MusAutoPlayer.Choose(hand, table, trumpSuit));
        // The chosen card must also be among the cards that Legal allows, so the two methods
        // cannot drift apart unnoticed.
        Assert.Contains(expected, MusAutoPlayer.Legal(hand, table, trumpSuit));
    }

    [Fact]
    public void Discards_TheLowestNonTrumpsBelowTheJack()
    {
        // The hand is AS, 10C, 7S, 7D, JC with spades as trump. The spades are trumps and the jack
        // is too high, which leaves 7D (16) and 10C (29), lowest first; the last argument caps the
        // count.
        Assert.Equal(new[] { 16, 29 }, MusAutoPlayer.Discards(new[] { 47, 29, 19, 16, 33 }, 3, 2));
        Assert.Equal(new[] { 16 }, MusAutoPlayer.Discards(new[] { 47, 29, 19, 16, 33 }, 3, 1));
        // The king and ace of diamonds are too high and 7S is a trump, so the result is empty
        // although two discards are allowed.
        Assert.Empty(MusAutoPlayer.Discards(new[] { 40, 44, 19 }, 3, 2));
    }

    [Fact]
    public void ADeal_ThroughTheControls_EntersReplacesAndPlays()
    {
        m_table.Seat(s_three, ownHand: Array.Empty<int>());
        m_table.Raise("clearPrev", 1);
        foreach (var code in new[] { 47, 29, 19, 16, 33 }) m_table.Raise("card", 1, code);
        m_table.Raise("trump", 43, 10);

        m_table.Raise("askround", 10);
        m_table.Host.Steps(2);
        Assert.Equal(("accept", "[\"room-1\",1,true]"), m_table.Actions.Last());

        m_table.Raise("askreplace", 1, 10, 10);
        m_table.Host.Steps(2);
        Assert.Equal(("replaceCard", "[[16,29,33],\"room-1\"]"), m_table.Actions.Last());
        m_table.Raise("updateHand", "[[47, 19, 33, 36, 45]]");

        m_table.Raise("asktrump", 1, 10);
        m_table.Host.Steps(2);
        Assert.Equal(("replaceTrump", "[[33],\"room-1\"]"), m_table.Actions.Last()); // the jack of clubs for the king of trumps

        m_table.Raise("updateGo", 0, 0);
        m_table.Raise("showHandJustPlayed", "[0, 32, [32]]");
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Steps(2);
        // a diamond led: follows with the queen above the jack
        Assert.Equal(("handPlayed", "[36,\"room-1\"]"), m_table.Actions.Last());
        Assert.Equal(4, m_table.Actions.Length);
    }

    [Fact]
    public void ARefusedCard_IsFollowedByTheNextLegalOne()
    {
        m_table.Seat(s_three, ownHand: new[] { 16, 20, 47 });
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Steps(2);
        Assert.Equal(("handPlayed", "[47,\"room-1\"]"), m_table.Actions.Last());
        m_table.Host.Advance(m_player.AnswerTimeout - 0.5f);
        Assert.Single(m_table.Actions);

        // no answer: the turn stays, the hand is unchanged
        m_table.Host.Advance(1f);
        Assert.Equal(("handPlayed", "[16,\"room-1\"]"), m_table.Actions.Last());
        m_table.Raise("showHandJustPlayed", "[1, 16, [16]]");
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Advance(5f);
        Assert.Equal(2, m_table.Actions.Length);
    }

    [Fact]
    public void ACardTaken_IsTheLastOfItsTurn_UntilTheServerGivesTheNextTurn()
    {
        m_table.Seat(s_three, ownHand: new[] { 16, 20, 47 });
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Steps(2);
        // taken, but the next turn is not announced yet: the Play control is still up
        m_table.Raise("showHandJustPlayed", "[1, 16, [16]]");
        m_table.Host.Advance(1f);
        Assert.Single(m_table.Actions);

        // the trick comes round to us again in the same frame as our card
        m_table.Raise("updateGo", 2, 0);
        m_table.Raise("showHandJustPlayed", "[2, 17, [16, 17]]");
        // The turn leaves and returns with no step in between, so the player cannot tell a new
        // turn by seeing its control go down. It must still play 20, its next card.
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Steps(2);
        Assert.Equal(("handPlayed", "[20,\"room-1\"]"), m_table.Actions.Last());
        m_table.Raise("showHandJustPlayed", "[1, 20, [20]]");
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Steps(2);
        Assert.Equal(("handPlayed", "[47,\"room-1\"]"), m_table.Actions.Last());
        Assert.Equal(3, m_table.Actions.Length);
    }

    /// <summary>
    /// Points start at 15 and lower is better: 14 counts as a win and 20 as a loss.
    /// </summary>
    [Theory]
    [InlineData(14, 1, 0)]
    [InlineData(20, 0, 1)]
    public void ADeal_CountsAsWonWhenItLoweredTheOwnPoints(int after, int won, int lost)
    {
        m_table.Seat(s_three, points: new[] { 15, 15, 15 });
        m_table.Host.Step(); // the player finds the table
        m_table.Raise("clearPrev", 1);
        m_table.Raise("finish");
        m_table.Raise("point", 1, after);
        m_table.Host.Advance(1f);

        Assert.Equal((1, won, lost), (m_player.GamesPlayed, m_player.GamesWon, m_player.GamesLost));
        // 5000 is the balance that MusHarness signs the user in with by default.
        Assert.Equal("5000", m_player.Balance);
    }

    [Fact]
    public void AfterTheTableIsLeft_ItStillTellsTheBalanceItShowedLast()
    {
        m_table.Seat(s_three, ownHand: new[] { 16, 41 });
        // Gives the player a frame at the table to read the balance before the kick takes the
        // table away.
        m_table.Host.Step();
        m_table.Raise("kick", 1, 0);
        m_table.Host.Advance(1f);

        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal("5000", m_player.Balance);
    }
}
