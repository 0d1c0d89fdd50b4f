using Tavren.Engine;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

/// <summary>The Muushig table's hint: what it suggests in each phase, through the control and the H key.</summary>
public sealed class MusHintTests : IDisposable
{
    private readonly MusHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    private static readonly string?[] s_five = { "s0", "s1", "s2", MusHarness.Me, "s4" };

    private string? Message => MessageBox.Instance is { } box && box.GameObject.ActiveSelf ? box.m_MessageTextLabel?.Text : null;

    // codes: rank index x 4 + suit (D, C, H, S); 7 = 4 ... A = 11; spades (3) are trumps here
    [Theory]
    [InlineData(new[] { 47, 43, 39, 44, 16 }, MusClient.MSG_HINT_PLAY)]     // AS KS QS AD: a strong hand
    [InlineData(new[] { 16, 21, 26, 28, 33 }, MusClient.MSG_HINT_SIT_OUT)]  // low cards, no trump
    public void InTheAskRound_ItSaysWhetherToPlayTheDeal(int[] hand, string advice)
    {
        m_table.Seat(s_five, ownHand: hand);
        m_table.Raise("trump", 19, 6);
        m_table.Raise("askround", 10);
        Input.InjectKeyDown(Key.H);
        m_table.Host.Step();
        Assert.Equal(MusHarness.Tr(advice), Message);
        Assert.Empty(m_table.Actions); // the answer stays the player's
    }

    [Fact]
    public void InAReplacement_ItSelectsTheWeakCards_AndInTheTrumpExchangeTheCardToGive()
    {
        m_table.Seat(s_five, ownHand: new[] { 47, 29, 19, 16, 33 });
        m_table.Raise("trump", 43, 0);
        m_table.Raise("askreplace", 3, 6, 10);
        m_table.Client.OnClickHint();
        Assert.Equal(new[] { 16, 29, 33 }, m_table.Client.selectedHand.Order());

        // the stock is empty: the dealer still gives one card for the trump card, and Change sends it
        m_table.Raise("asktrump", 3, 10);
        m_table.Client.OnClickHint();
        Assert.Equal(new[] { 16 }, m_table.Client.selectedHand);
        m_table.ClickControl(MusClient.CHANGE);
        Assert.Equal(("replaceTrump", "[[16],\"room-1\"]"), m_table.Actions.Last());
    }

    [Fact]
    public void OnTheOwnTurn_ItSelectsALegalCard_WhichThePlayerMayChange()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 47 });
        m_table.Raise("trump", 19, 0);
        m_table.Raise("updateGo", 2, 0);
        m_table.Raise("showHandJustPlayed", "[2, 24, [24]]"); // the 9 of diamonds led
        m_table.Raise("updateGo", 3, 0);
        m_table.Client.OnClickHint();
        var hinted = Assert.Single(m_table.Client.selectedHand);
        Assert.Contains(hinted, Tavren.Rules.Muushig.MusRules.LegalCards(new[] { 16, 20, 47 }, new[] { 24 }, 3));
        m_table.ClickCard(hinted);
        m_table.ClickCard(16);
        m_table.ClickControl(MusClient.PLAY);
        Assert.Equal(("handPlayed", "[16,\"room-1\"]"), m_table.Actions.Last()); // the client sends what the player chose
    }
}
