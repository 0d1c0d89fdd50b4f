/*
 * Drives the card table scene with server events raised on a fake socket, then checks what the
 * player sees and which messages the client sends back. Each test first raises updateSeats to seat
 * the players, then raises turn, card and end-of-game events in the order a game would produce
 * them. The small helpers read the visible state of a seat or control, and Play and Pass bundle
 * the events of one opponent's move. Tests that depend on delays or key presses also move the host
 * clock by hand, since nothing advances on its own.
 */
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

/// <summary>Turns, tricks, the end of a game and leaving, as the table shows them.</summary>
public sealed class Big2TurnTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// InlineData row, starts with a freshly loaded and connected table.
    /// </summary>
    private readonly TableHarness m_table = new();

    /// <summary>
    /// xUnit calls this after each case. WithNoGameServerReachable_ExitReturnsToTheLobby has
    /// already disposed the harness by then, so disposing twice must keep working.
    /// </summary>
    public void Dispose() => m_table.Dispose();

    /// <summary>The own seat is 2.</summary>
    private static readonly string?[] s_four = { "north", "east", TableHarness.Me, "west" };

    /// <summary>
    /// ActiveSelf reads the control's own flag, so a hidden parent does not make this false.
    /// </summary>
    private bool Shown(string control) => m_table.Control(control).ActiveSelf;

    private string Status(int seat) => m_table.Client.SeatView(seat).status!.Text;

    /// <summary>The cards shown at a seat's place on the table, by picture.</summary>
    private string[] Played(int seat) => m_table.Client.SeatView(seat).prevCards.Where(c => c.GameObject.ActiveSelf)
        .Select(c => c.Sprite!.Path).ToArray();

    /// <summary>
    /// Builds the expected sprite paths in the order of the codes, so comparing with Played checks
    /// order as well as content.
    /// </summary>
    private static string[] Pictures(params int[] codes) => codes.Select(c => "Sprites/Cards/" + TavrenWeb.Model.WebCards.Name(c)).ToArray();

    private bool Ring(int seat) => m_table.Client.SeatView(seat).timer!.GameObject.ActiveSelf;

    /// <summary>
    /// The turn has to come first: showHandJustPlayed carries only cards, so the seat must be known
    /// from updateGo. Play(3, 33) raises [3,0] and then [[33]].
    /// </summary>
    private void Play(int seat, params int[] cards)
    {
        m_table.Raise("updateGo", seat, 0);
        m_table.Raise("showHandJustPlayed", new object[] { cards });
    }

    private void Pass(int seat)
    {
        m_table.Raise("updateGo", seat, 0);
        m_table.Raise("pass", seat);
    }

    [Fact]
    public void ANewTrick_ClearsThePassesOfTheLastOne_AndALeaderIsNotOfferedPass()
    {
        // The own seat's entry lists card codes, while the other seats give only a count, here 13.
        m_table.Raise("updateSeats", TableHarness.Room(s_four, hands: new object?[] { 13, 13, new[] { 2, 30, 40 }, 13 }));
        m_table.Raise("updateGo", 2, 1);
        Assert.True(Shown("Play"));
        Assert.False(Shown("Pass"));

        // A single string argument picks the Raise overload that takes raw JSON; other arguments
        // are serialized into an array first.
        m_table.Raise("showHandJustPlayed", "[[2]]");
        Pass(3);
        Pass(0);
        Pass(1);
        Assert.All(new[] { 3, 0, 1 }, s => Assert.Equal(TableHarness.Tr("PASS"), Status(s)));

        m_table.Raise("updateGo", 2, 1); // everyone passed: seat 2 leads again
        Assert.All(new[] { 0, 1, 2, 3 }, s => Assert.Equal("", Status(s)));
        Assert.True(Shown("Play"));
        Assert.False(Shown("Pass"));

        m_table.Raise("showHandJustPlayed", "[[30]]");
        m_table.Raise("updateGo", 3, 0);
        m_table.Raise("showHandJustPlayed", "[[33]]");
        m_table.Raise("updateGo", 2, 0); // a hand to beat: Pass is offered
        Assert.True(Shown("Play"));
        Assert.True(Shown("Pass"));
    }

    [Fact]
    public void TheHandOnTheTable_StaysAtItsSeatWhenTheTurnComesBack_AndABeatenHandGoes()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_four, hands: new object?[] { 13, 13, new[] { 2, 30, 40 }, 13 }));
        m_table.Raise("updateGo", 2, 1);
        m_table.Raise("showHandJustPlayed", "[[2]]");
        Pass(3);
        Pass(0);
        Pass(1);
        m_table.Raise("updateGo", 2, 1);
        Assert.Equal(Pictures(2), Played(2)); // still the hand to beat

        m_table.Raise("showHandJustPlayed", "[[30]]");
        Play(3, 33);
        Play(0, 36);
        Pass(1);
        m_table.Raise("updateGo", 2, 0);
        Assert.Empty(Played(2)); // beaten since: its cards leave
        Assert.Equal(Pictures(36), Played(0));
    }

    [Fact]
    public void TheLastPlay_HidesPlayPassAndEveryTurnRing()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_four, hands: new object?[] { 13, 13, new[] { 2 }, 13 }));
        m_table.Raise("updateGo", 2, 0);
        // Checks the starting state, since the later "hidden" checks would prove nothing if these
        // had never been shown.
        Assert.True(Shown("Play") && Shown("Pass") && Ring(2));

        m_table.Raise("showHandJustPlayed", "[[2]]");
        m_table.Raise("updateHand", "[[]]");
        m_table.Raise("finish");

        Assert.False(Shown("Play"));
        Assert.False(Shown("Pass"));
        Assert.All(new[] { 0, 1, 2, 3 }, s => Assert.False(Ring(s)));
        Assert.False(m_table.Client.isPlay);
        // Lets time pass and checks again, so a delayed routine that switches a ring back on is
        // caught.
        m_table.Host.Advance(3f);
        Assert.All(new[] { 0, 1, 2, 3 }, s => Assert.False(Ring(s)));
    }

    [Theory]
    [InlineData("[-1, 0]")]
    [InlineData("[4, 0]")]
    [InlineData("[-1]")]
    public void UpdateGo_NamingNoSeat_HidesPlayAndPassAndTheRings(string args)
    {
        // The room's plyrsGo alone gives seat 2 the turn, without an updateGo. Seats run from 0 to
        // 3, so -1 and 4 fall just outside either end.
        m_table.Raise("updateSeats", TableHarness.Room(s_four, plyrsGo: 2));
        Assert.True(Shown("Play"));

        m_table.Raise("updateGo", args);

        // Zero dropped events shows the payload was handled, not discarded as malformed.
        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.False(Shown("Play"));
        Assert.False(Shown("Pass"));
        Assert.All(new[] { 0, 1, 2, 3 }, s => Assert.False(Ring(s)));
    }

    [Theory]
    [InlineData("[4]")]
    [InlineData("[4, 1]")]
    public void AWatchersKick_SendsItBackToTheLobby_WithoutALoss(string args)
    {
        // Nobody in this room is "me", which leaves the client watching without a seat.
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", "c", "d" }));
        Assert.Equal(Big2Client.NOT_SEATED, m_table.Client.m_seat);

        m_table.Raise("kick", args);
        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.False(m_table.Client.result!.GameObject.ActiveSelf);
        m_table.Host.Advance(2.2f);
        Assert.Equal(1, m_table.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ExitAndEsc_DuringAGame_AskFirst_EscClosesTheQuestionFirst_AndBetweenGamesLeaveAtOnce()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_four));
        var popup = m_table.Client.popup!;

        Assert.True(m_table.Button("TopBar/Exit").Click());
        m_table.Host.Advance(0.5f);
        Assert.True(popup.GameObject.ActiveSelf);
        // the question names what leaving costs here: the stake, lost at once
        Assert.True(m_table.Client.bidAmount > 0);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, TableHarness.Tr(GameSocketClient.MSG_LEAVE_FORFEIT),
            m_table.Client.bidAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), popup.message!.Text);
        Assert.DoesNotContain("unseat", m_table.Socket.SentNames);

        Input.InjectKeyDown(Key.Escape); // closes the question, and nothing else
        // The injected key is only seen when the host steps; the advance after it gives the popup
        // time to close.
        m_table.Host.Step();
        m_table.Host.Advance(0.5f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.DoesNotContain("unseat", m_table.Socket.SentNames);

        Input.InjectKeyDown(Key.Escape); // asks again
        m_table.Host.Step();
        m_table.Host.Advance(0.5f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.True(popup.btnNo!.Click());
        m_table.Host.Advance(0.5f);
        Assert.DoesNotContain("unseat", m_table.Socket.SentNames);

        // the game is over: the result panel is closed first, then Esc leaves without asking
        m_table.Raise("finish");
        m_table.Raise("win", 2, 300);
        m_table.Raise("status", 0);
        m_table.Host.Advance(0.5f);
        Input.InjectKeyDown(Key.Escape);
        m_table.Host.Step();
        m_table.Host.Advance(0.5f);
        Assert.False(m_table.Client.result!.GameObject.ActiveSelf);
        Assert.DoesNotContain("unseat", m_table.Socket.SentNames);
        Input.InjectKeyDown(Key.Escape);
        // No advance follows this step, so unseat must go out at once, without a question in
        // between.
        m_table.Host.Step();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(("unseat", "[\"room-1\",2]"), m_table.Socket.Sent[^1]);
    }

    [Fact]
    public void WithNoGameServerReachable_ExitReturnsToTheLobby()
    {
        // Harnesses share static state such as the socket factory and the scene manager, so the
        // first one goes before a second is built.
        m_table.Dispose();
        using var table = new TableHarness(connected: false);
        table.Raise("updateSeats", TableHarness.Room(s_four)); // a stale room: nobody answers

        Assert.True(table.Button("TopBar/Exit").Click());
        table.Host.Steps(3);

        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal(1, table.Socket.Disconnects);
        Assert.DoesNotContain("unseat", table.Socket.SentNames);
    }
}
