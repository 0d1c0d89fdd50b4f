/*
 * Feeds malformed server events to a table client through the harness and checks what was
 * discarded and what stayed on the table. The client keeps two counters: DroppedEvents for a
 * message rejected whole, DroppedFields for a bad part skipped while the rest is applied. Views
 * are rotated so that the own seat is view 0, which is why, with own seat 2, the server's seat 0
 * is found in view 3.
 */
using Tavren.Engine;

namespace Tavren.Client.Tests.Muushig;

/// <summary>What a server sends in the wrong shape is dropped, as little of it as possible,
/// and the table stays usable.</summary>
public sealed class MusPayloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the counters start at zero every time.
    /// </summary>
    private readonly MusHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    private const string Me = MusHarness.Me;

    [Fact]
    public void UpdateSeats_WithBadEntries_KeepsEveryGoodSeatHandAndPoint()
    {
        // Five parts are spoiled: seat 1's name, point and hand, the title and the bid. The "40"
        // inside the own hand is not among them, because a card code written as text is still
        // read.
        var room = MusHarness.Room(new string?[] { "a", "b", Me, "d", "e" }, points: new[] { 1, 2, 3, 4, 5 })
            .Replace("{\"username\":\"b\"", "{\"username\":7")
            .Replace("\"points\":[1,2,3,4,5]", "\"points\":[1,\"x\",3,4,5]")
            .Replace("\"hands\":null", "\"hands\":[5,{\"n\":1},[\"40\",17],5,5]")
            .Replace("\"title\":\"Bronze\"", "\"title\":[1]")
            .Replace("\"bid\":1000", "\"bid\":\"lots\"");
        m_table.Raise("updateSeats", room);

        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Equal(5, m_table.Client.DroppedFields);
        Assert.Equal(2, m_table.Client.m_seat);
        Assert.Equal(new[] { 17, 40 }, m_table.ShownHand);
        // seat 1 (view 4) is dropped as empty; the other four are shown with their points
        Assert.Equal(new[] { true, true, true, true, false }, m_table.Client.seats.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(new[] { "3", "4", "5", "1" }, m_table.Client.seats.Take(4).Select(s => s.point!.Text));
        Assert.Equal("5", m_table.View(1).count!.Text);
        Assert.Equal(0, m_table.Client.bidAmount);
    }

    /// <summary>
    /// The own seat is 2. A seat written as text or outside the five seats rejects the event, and
    /// so does 99 as an own card. Where showHandJustPlayed skips a bad table card, updateHand is
    /// all or nothing: one -1 rejects the new hand, so 16 and 20 stay.
    /// </summary>
    [Theory]
    [InlineData("card", "[\"3\", 20]")]
    [InlineData("card", "[9, 20]")]
    [InlineData("card", "[2, 99]")]
    [InlineData("trump", "[]")]
    [InlineData("accept", "[1, 1, 2]")]
    [InlineData("askreplace", "[2, 5]")]
    [InlineData("updateGo", "[{}]")]
    [InlineData("showHandJustPlayed", "[2, 20, 5]")]
    [InlineData("updateSeats", "[[1]]")]
    [InlineData("Error", "[5]")]
    [InlineData("updateHand", "[[16, -1]]")]
    public void AnEventOfTheWrongShape_IsDroppedWhole_AndChangesNothing(string eventName, string args)
    {
        m_table.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        var state = m_table.Client.state;
        m_table.Raise(eventName, args);

        Assert.Equal(1, m_table.Client.DroppedEvents);
        Assert.Equal(state, m_table.Client.state);
        Assert.Equal(new[] { 16, 20 }, m_table.ShownHand);
        Assert.Equal("[32]", m_table.Client.leftCount!.Text);
        Assert.Contains(m_table.World.Log.Lines, l => l.Contains("dropped \"" + eventName + "\""));
    }

    [Theory]
    [InlineData("[0, 0]")]
    [InlineData("[0, -1]")]
    [InlineData("[0, 255]")]
    [InlineData("[0, 35]")]
    public void AnotherSeatsDealtCard_IsCountedWhateverCodeStandsForIt(string args)
    {
        // A server may hide another seat's card behind any number: the table only counts it.
        m_table.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        m_table.Raise("card", args);

        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Equal("[31]", m_table.Client.leftCount!.Text);
        Assert.Equal("1", m_table.View(3).count!.Text);
        Assert.Equal(new[] { 16, 20 }, m_table.ShownHand);
    }

    [Fact]
    public void ArrayEvents_DropOnlyTheirBadEntries()
    {
        m_table.Seat(new string?[] { "a", "b", Me, "d", "e" }, ownHand: new[] { 16, 20 });
        // The dropped parts add up over the three events: two counts, one table card, then seat
        // 1's row and the 77, which makes 5.
        m_table.Raise("updateOppHands", "[[1, \"x\", 3, null, 5]]");
        m_table.Raise("showHandJustPlayed", "[1, 30, [30, 99, 31]]");
        m_table.Raise("showHighHands", "[[[16], \"x\", [18, 77], [19], [21]]]");

        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Equal(5, m_table.Client.DroppedFields);
        // own seat 2: seats 2, 3, 4, 0, 1 in views 0 to 4; the bad counts of seats 1 and 3 keep the dealt 5
        Assert.Equal(new[] { "3", "5", "5", "1", "5" }, m_table.Client.seats.Select(s => s.count!.Text));
        Assert.Equal(new[] { 30, 31 }, m_table.Client.prevHand);
        Assert.Equal(new[] { 16 }, m_table.View(3).ShownHighCards());
        Assert.Empty(m_table.View(4).ShownHighCards());
    }

    [Fact]
    public void AnOptionalArgumentOfTheWrongShape_CountsAsAbsent()
    {
        m_table.Seat(new string?[] { "a", "b", Me });
        var client = m_table.Client;
        // The code is the text "1", not the number, so it does not count as code 1. The 1.5
        // seconds outlast the delay after which a real code 1 leaves the table.
        m_table.Raise("Error", "[\"Slow down\", \"1\"]");
        m_table.Host.Advance(1.5f);
        Assert.Equal("Slow down", TavrenWeb.View.MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.Equal(0, m_table.Socket.Disconnects); // no code 1: the table stays

        m_table.Raise("kick", "[2, {}]");
        // The unreadable flag is taken as no flag, so the table is left within these few steps and
        // without the result panel.
        m_table.Host.Steps(3);
        Assert.Equal((0, 2), (client.DroppedEvents, client.DroppedFields));
        Assert.False(client.result!.IsOpened());
        Assert.Equal(1, m_table.Socket.Disconnects); // the own kick still leaves
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AfterHostilePayloads_TheTableStillPlays()
    {
        m_table.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        // All payloads hit one session, so whatever one event leaves behind meets the next. 1e40
        // is a valid JSON number that fits neither int nor float.
        foreach (var bad in new[] { "[null]", "[[]]", "[\"x\"]", "[{}, {}]", "[1e40]", "[[[[[[1]]]]]]" })
            foreach (var name in new[] { "updateSeats", "card", "trump", "askround", "accept", "first", "askreplace",
                         "updateHand", "asktrump", "updateGo", "showHandJustPlayed", "updateOppHands", "showHighHands",
                         "point", "win", "seat", "kick", "unseat", "clearPrev", "Error" })
                m_table.Raise(name, bad);
        // Gives delayed work started by these events time to run, so that a failure there would
        // reach the log too.
        m_table.Host.Advance(3f);

        Assert.Equal(TavrenWeb.Net.MusClient.SEATS, m_table.Client.seats.Length);
        Assert.DoesNotContain(m_table.World.Log.Lines, l => l.Contains("failed"));
        // Seat, hand and turn are set afresh, since some of the payloads may have been accepted
        // and changed them.
        m_table.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        m_table.Raise("updateGo", 2, 0);
        m_table.ClickCard(20);
        m_table.Client.OnClickPlay();
        Assert.Equal(("handPlayed", "[20,\"room-1\"]"), m_table.Actions.Last());
        Assert.Equal(Tavren.Scenes.MuushigTableScene.NAME, SceneManager.ActiveSceneName);
    }
}
