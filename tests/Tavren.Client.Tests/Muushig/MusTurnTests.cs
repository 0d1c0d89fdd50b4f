/*
 * Plays server events into a Muushig table through the harness and checks what the client shows,
 * plays and sends back. Most tests seat five players with the own seat at 3, raise events by name,
 * then advance the host's frames before reading rings, buttons, sounds or the scene. xUnit builds
 * a new instance for each test case, so the table is fresh each time and Dispose tears it down.
 */
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Muushig;

/// <summary>The Muushig table takes the turn and leaving events with the Big2 table's tolerance.</summary>
public sealed class MusTurnTests : IDisposable
{
    private readonly MusHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    /// <summary>Five players, the own seat 3.</summary>
    private static readonly string?[] s_five = { "s0", "s1", "s2", MusHarness.Me, "s4" };

    private bool Ring(int seat) => m_table.Client.SeatView(seat).timer!.GameObject.ActiveSelf;

    [Theory]
    [InlineData("[-1, 0]")]
    [InlineData("[5, 1]")]
    public void UpdateGo_NamingNoSeat_HidesPlayAndTheRings_EvenTheOneDue(string args)
    {
        m_table.Seat(s_five, ownHand: new[] { 20, 30 });
        m_table.Raise("updateGo", 3, 0);
        Assert.True(m_table.Shown("Play"));

        // With seats 0 to 4, -1 falls below the range and 5 is one past its end. Play was visible
        // just before, so hiding it is a real change.
        m_table.Raise("updateGo", args);
        // A second of frames gives the ring due for seat 3 time to appear, if it were still
        // coming.
        m_table.Host.Advance(1f);

        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.False(m_table.Shown("Play"));
        Assert.All(Enumerable.Range(0, 5), s => Assert.False(Ring(s)));
    }

    [Fact]
    public void TheTurnChime_SoundsWhenTheTurnComesToTheOwnSeatOnly()
    {
        m_table.Seat(s_five, ownHand: new[] { 20, 30 });
        // A missing audio manager or source yields an empty list, so the closing Assert.Single
        // also proves that sounds were being recorded.
        string[] Chimes() => global::AudioManager.Instance?.source?.Played.Select(c => c.Name).Where(n => n == MusClient.SND_TURN).ToArray() ?? [];
        m_table.Raise("updateGo", 1, 0);
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();
        Assert.Empty(Chimes());
        m_table.Raise("updateGo", 3, 0);
        m_table.Host.Step();
        Assert.Single(Chimes());
    }

    [Fact]
    public void TheFinish_StopsEveryTurnRing()
    {
        m_table.Seat(s_five, ownHand: new[] { 20, 30 });
        m_table.Raise("updateGo", 1, 0);
        m_table.Host.Advance(1f);
        // Proves a ring is running, so the finish has something to stop.
        Assert.True(Ring(1));

        m_table.Raise("finish");

        Assert.All(Enumerable.Range(0, 5), s => Assert.False(Ring(s)));
    }

    [Fact]
    public void AWatchersKick_SendsItBackToTheLobby()
    {
        // All five seats go to other names, which leaves the client as a watcher.
        m_table.Raise("updateSeats", MusHarness.Room(new string?[] { "a", "b", "c", "d", "e" }));
        Assert.Equal(MusClient.NOT_SEATED, m_table.Client.m_seat);

        m_table.Raise("kick", 5, 1);
        Assert.Equal(0, m_table.Client.DroppedEvents);
        m_table.Host.Advance(2.5f);

        Assert.Equal(1, m_table.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheExitButton_AsksDuringADeal_AsEscDoes()
    {
        m_table.Seat(s_five, ownHand: new[] { 20, 30 });
        Assert.True(m_table.Client.GameObject.Find("TopBar/Exit")!.GetComponent<Tavren.Engine.UI.Button>()!.Click());
        m_table.Host.Advance(0.5f);
        Assert.True(m_table.Client.popup!.GameObject.ActiveSelf);
        // the question names what leaving costs here: the stake, lost at once
        Assert.True(m_table.Client.bidAmount > 0);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MusHarness.Tr(GameSocketClient.MSG_LEAVE_FORFEIT),
            m_table.Client.bidAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), m_table.Client.popup.message!.Text);
        // Opening the question sends nothing; the unseat request for seat 3 goes out only after
        // Yes.
        Assert.Empty(m_table.Actions);
        Assert.True(m_table.Client.popup.btnYes!.Click());
        Assert.Equal(("unseat", "[\"room-1\",3]"), Assert.Single(m_table.Actions));
    }
}
