using Tavren.Engine;

namespace Tavren.Client.Tests.Muushig;

/// <summary>What a server sends in the wrong shape is dropped, as little of it as possible,
/// and the table stays usable.</summary>
public sealed class MusPayloadTests : IDisposable
{
    private readonly MusHarness t = new();

    public void Dispose() => t.Dispose();

    private const string Me = MusHarness.Me;

    [Fact]
    public void UpdateSeats_WithBadEntries_KeepsEveryGoodSeatHandAndPoint()
    {
        var room = MusHarness.Room(new string?[] { "a", "b", Me, "d", "e" }, points: new[] { 1, 2, 3, 4, 5 })
            .Replace("{\"username\":\"b\"", "{\"username\":7")
            .Replace("\"points\":[1,2,3,4,5]", "\"points\":[1,\"x\",3,4,5]")
            .Replace("\"hands\":null", "\"hands\":[5,{\"n\":1},[\"40\",17],5,5]")
            .Replace("\"title\":\"Bronze\"", "\"title\":[1]")
            .Replace("\"bid\":1000", "\"bid\":\"lots\"");
        t.Raise("updateSeats", room);

        Assert.Equal(0, t.Client.DroppedEvents);
        Assert.Equal(5, t.Client.DroppedFields);
        Assert.Equal(2, t.Client.m_seat);
        Assert.Equal(new[] { 17, 40 }, t.ShownHand);
        // seat 1 (view 4) is dropped as empty; the other four are shown with their points
        Assert.Equal(new[] { true, true, true, true, false }, t.Client.seats.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(new[] { "3", "4", "5", "1" }, t.Client.seats.Take(4).Select(s => s.point!.Text));
        Assert.Equal("5", t.View(1).count!.Text);
        Assert.Equal(0, t.Client.bidAmount);
    }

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
        t.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        var state = t.Client.state;
        t.Raise(eventName, args);

        Assert.Equal(1, t.Client.DroppedEvents);
        Assert.Equal(state, t.Client.state);
        Assert.Equal(new[] { 16, 20 }, t.ShownHand);
        Assert.Equal("[32]", t.Client.leftCount!.Text);
        Assert.Contains(t.World.Log.Lines, l => l.Contains("dropped \"" + eventName + "\""));
    }

    [Fact]
    public void ArrayEvents_DropOnlyTheirBadEntries()
    {
        t.Seat(new string?[] { "a", "b", Me, "d", "e" }, ownHand: new[] { 16, 20 });
        t.Raise("updateOppHands", "[[1, \"x\", 3, null, 5]]");
        t.Raise("showHandJustPlayed", "[1, 30, [30, 99, 31]]");
        t.Raise("showHighHands", "[[[16], \"x\", [18, 77], [19], [21]]]");

        Assert.Equal(0, t.Client.DroppedEvents);
        Assert.Equal(5, t.Client.DroppedFields);
        // own seat 2: seats 2, 3, 4, 0, 1 in views 0 to 4; the bad counts of seats 1 and 3 keep the dealt 5
        Assert.Equal(new[] { "3", "5", "5", "1", "5" }, t.Client.seats.Select(s => s.count!.Text));
        Assert.Equal(new[] { 30, 31 }, t.Client.prevHand);
        Assert.Equal(new[] { 16 }, t.View(3).ShownHighCards());
        Assert.Empty(t.View(4).ShownHighCards());
    }

    [Fact]
    public void AfterHostilePayloads_TheTableStillPlays()
    {
        t.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        foreach (var bad in new[] { "[null]", "[[]]", "[\"x\"]", "[{}, {}]", "[1e40]", "[[[[[[1]]]]]]" })
            foreach (var name in new[] { "updateSeats", "card", "trump", "askround", "accept", "first", "askreplace",
                         "updateHand", "asktrump", "updateGo", "showHandJustPlayed", "updateOppHands", "showHighHands",
                         "point", "win", "seat", "kick", "unseat", "clearPrev", "Error" })
                t.Raise(name, bad);
        t.Host.Advance(3f);

        Assert.Equal(TavrenWeb.Net.MusClient.SEATS, t.Client.seats.Length);
        Assert.DoesNotContain(t.World.Log.Lines, l => l.Contains("failed"));
        t.Seat(new string?[] { "a", "b", Me }, ownHand: new[] { 16, 20 });
        t.Raise("updateGo", 2, 0);
        t.ClickCard(20);
        t.Client.OnClickPlay();
        Assert.Equal(("handPlayed", "[20,\"room-1\"]"), t.Actions.Last());
        Assert.Equal(Tavren.Scenes.MuushigTableScene.NAME, SceneManager.ActiveSceneName);
    }
}
