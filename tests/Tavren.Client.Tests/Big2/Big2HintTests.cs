using Tavren.Engine;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Big2;

/// <summary>The Big2 table's hint: it selects a legal play on the own turn, or says to pass.</summary>
public sealed class Big2HintTests : IDisposable
{
    private readonly TableHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    private static readonly string?[] s_seated = { "a", "b", TableHarness.Me, "c" };

    private string? Message => MessageBox.Instance is { } box && box.GameObject.ActiveSelf ? box.m_MessageTextLabel?.Text : null;

    [Fact]
    public void OnTheOwnTurn_TheHintSelectsALegalPlay_AndPlaySendsWhatIsSelected()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 1));
        m_table.Raise("updateHand", "[[8, 9, 30, 45]]");       // 5D 5C 10H AC
        m_table.Raise("showHandJustPlayed", "[[4, 6]]");         // a pair of fours, by seat 1
        m_table.Raise("updateGo", 2, 0);
        m_table.ClickCard(45);                                   // a stray selection goes first
        Input.InjectKeyDown(Key.H);
        m_table.Host.Step();

        Assert.Equal(new[] { 8, 9 }, m_table.Client.selectedHand.Order());
        m_table.Control(Big2Client.PLAY).GetComponent<Tavren.Engine.UI.Button>()!.Click();
        Assert.Equal(("handPlayed", "[[8,9],\"room-1\"]"), m_table.Socket.Sent.Last());
    }

    [Fact]
    public void WhenNothingBeatsTheTable_TheHintSaysPass_AndOffTurnItDoesNothing()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_seated, plyrsGo: 1));
        m_table.Raise("updateHand", "[[8, 30]]");
        m_table.Client.OnClickHint();
        Assert.Null(Message);                                    // not the own turn

        m_table.Raise("showHandJustPlayed", "[[51]]");           // the 2 of spades
        m_table.Raise("updateGo", 2, 0);
        m_table.Client.OnClickHint();
        Assert.Equal(TableHarness.Tr(Big2Client.MSG_HINT_PASS), Message);
        Assert.Empty(m_table.Client.selectedHand);
    }
}
