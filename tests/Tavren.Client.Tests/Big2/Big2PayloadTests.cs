/*
 * Checks how the table client treats event arguments that do not fit, at two levels. A bad
 * argument list drops the whole event and raises DroppedEvents, while a bad member inside the
 * "updateSeats" record is dropped alone, raises DroppedFields and lets the other members through.
 * The tests of bad input first set up a good table through the harness, then raise the bad payload
 * and compare the table with what it showed before. The remaining tests cover accepted variants
 * and defaults.
 */
using Tavren.Client.Tests.WebClient;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

/// <summary>What a server sends in the wrong shape is dropped; the table goes on working.</summary>
public sealed class Big2PayloadTests : IDisposable
{
    private readonly TableHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    /// <summary>
    /// The rows break these rules: seats run from 0 to 3 and cards from 0 to 51, numbers are
    /// integral and not quoted, a hand is an array inside the argument array, "updateOppHands"
    /// carries four counts, and required arguments are neither missing nor null.
    /// </summary>
    [Theory]
    [InlineData("updateSeats", "[]")]
    [InlineData("updateSeats", "[\"room\"]")]
    [InlineData("seat", "[9, {\"username\": \"x\"}]")]
    [InlineData("seat", "[1, \"x\"]")]
    [InlineData("seat", "[1]")]
    [InlineData("unseat", "[-1]")]
    [InlineData("unseat", "[\"2\"]")]
    [InlineData("updateGo", "[]")]
    [InlineData("pass", "[1.5]")]
    [InlineData("card", "[2, 52]")]
    [InlineData("card", "[2]")]
    [InlineData("card", "[7, 3]")]
    [InlineData("showHandJustPlayed", "[5]")]
    [InlineData("showHandJustPlayed", "[[1, -1]]")]
    [InlineData("updateHand", "[{\"cards\": [1]}]")]
    [InlineData("updateOppHands", "[[13, 13]]")]
    [InlineData("updateOppHands", "[[13, 13, \"13\", 13]]")]
    [InlineData("point", "[1]")]
    [InlineData("kick", "[2, \"yes\"]")]
    [InlineData("kick", "[12]")]
    [InlineData("win", "[2, null]")]
    [InlineData("updateBalance", "[2, \"100\"]")]
    [InlineData("round", "[2, 100]")]
    [InlineData("status", "[\"0\"]")]
    [InlineData("Error", "[404]")]
    [InlineData("clearPrev", "[]")]
    public void AMisshapenPayload_IsDropped_AndTheTableStaysUsable(string eventName, string args)
    {
        // Seat 2 and the hand 2, 4, 10 are the known state that a dropped event must leave alone.
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", TableHarness.Me, "c" }, plyrsGo: 2));
        m_table.Raise("updateHand", "[[2, 4, 10]]");

        m_table.Raise(eventName, args);
        // Three seconds outlast the delay after which a kick leaves the table, so a kick accepted
        // by mistake would show in the scene name and the disconnect count.
        m_table.Host.Advance(3f);

        // The two setup events are well formed, so the count is exactly one.
        Assert.Equal(1, m_table.Client.DroppedEvents);
        Assert.Equal(2, m_table.Client.m_seat);
        Assert.Equal(new[] { 2, 4, 10 }, m_table.ShownHand);
        Assert.Equal("Game", Tavren.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(0, m_table.Socket.Disconnects);

        // later events still work
        m_table.ClickCard(4);
        // Both directions are tried: the click must still send a play, and the event raised after
        // it must still be handled, leaving 2 and 10.
        m_table.Client.OnClickPlay();
        m_table.Raise("showHandJustPlayed", "[[4]]");
        Assert.Equal(new[] { 2, 10 }, m_table.ShownHand);
        Assert.Equal(("handPlayed", "[[4],\"room-1\"]"), m_table.Socket.Sent.Last());
    }

    /// <summary>
    /// Put into the rows below in place of the word SEATED. The local user is at index 2, as in the
    /// first "updateSeats", so the own seat stays 2.
    /// </summary>
    private static readonly string s_seated = "\"usersSeated\": [{\"username\": \"a\"}, {\"username\": \"b\"}, {\"username\": \"me\"}, {\"username\": \"c\"}]";

    /// <summary>
    /// In the second row the local user is at index 4, past the last seat, so the list is refused
    /// and the seat stays 2. In "hands" the entry at the own index is a list of cards while the
    /// other seats give counts. The 99 there and the 60 in "prevHand" lie above 51, the highest
    /// card.
    /// </summary>
    [Theory]
    // the member of the wrong shape, then what the rest of the record still shows: round 4
    [InlineData("\"usersSeated\": 5, \"round\": 4")]
    [InlineData("\"usersSeated\": [null, null, null, null, {\"username\": \"me\"}], \"round\": 4")]
    [InlineData("\"bid\": \"lots\", SEATED, \"round\": 4")]
    [InlineData("SEATED, \"hands\": [13, 12, [1, 99], 13], \"round\": 4")]
    [InlineData("SEATED, \"hands\": [13, 12, [\"x\"], 13], \"round\": 4")]
    [InlineData("SEATED, \"hands\": [13, 12, 77, 13], \"round\": 4")]
    [InlineData("SEATED, \"points\": [1, \"two\", 3, 4], \"round\": 4")]
    [InlineData("SEATED, \"prevHand\": [4, 60], \"prevPlayer\": 1, \"round\": 4")]
    public void ABadFieldOfUpdateSeats_IsDroppedAlone_AndTheRestIsShown(string members)
    {
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", TableHarness.Me, "c" }, plyrsGo: 2));
        m_table.Raise("updateHand", "[[2, 4, 10]]");

        m_table.Raise("updateSeats", "[{" + members.Replace("SEATED", s_seated, StringComparison.Ordinal) + "}]");

        // The record itself counts as accepted, so only the field counter moves, once for the one
        // bad member.
        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Equal(1, m_table.Client.DroppedFields);
        Assert.Equal(2, m_table.Client.m_seat);
        Assert.Equal(new[] { 2, 4, 10 }, m_table.ShownHand);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, TableHarness.Tr("ROUND {0}"), 4), m_table.Client.roomRound!.Text);
    }

    [Fact]
    public void ABadSeatEntry_HidesOnlyThatSeat_AndABadOwnHandKeepsTheOthersCounts()
    {
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", TableHarness.Me, "c" }, plyrsGo: 2));
        // Two members are bad: the number 7 as the name at index 1, and the card 99 in the own
        // hand at index 2. The counts 11 and 13 beside them must still arrive.
        m_table.Raise("updateSeats", "[{\"usersSeated\": [{\"username\": \"a\"}, {\"username\": 7}, {\"username\": \"me\"}, {\"username\": \"c\"}], \"hands\": [11, 12, [1, 99], 13]}]");

        Assert.Equal(2, m_table.Client.DroppedFields);
        Assert.False(m_table.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.True(m_table.Client.SeatView(3).GameObject.ActiveSelf);
        Assert.Equal("c", m_table.Client.SeatView(3).username!.Text);
        Assert.Equal("11", m_table.Client.SeatView(0).count!.Text);
        Assert.Equal("13", m_table.Client.SeatView(3).count!.Text);
    }

    /// <summary>
    /// A zero fraction is allowed, so 2.0 is seat 2, unlike the 1.5 refused above. The flag may be
    /// absent or null, but not a text such as "yes".
    /// </summary>
    [Theory]
    [InlineData("[2]")]
    [InlineData("[2.0]")]
    [InlineData("[2, null]")]
    public void IntegralNumbersAndAMissingOrNullOptionalFlag_AreAccepted(string args)
    {
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", TableHarness.Me, "c" }));
        m_table.Raise("kick", args);
        Assert.Equal(0, m_table.Client.DroppedEvents);
        // A kick from the own seat disconnects only after a delay, so the single disconnect shows
        // that the event was acted on and not merely let through.
        m_table.Host.Advance(2.2f);
        Assert.Equal(1, m_table.Socket.Disconnects);
    }

    [Fact]
    public void ARoomWithMissingMembers_KeepsTheirDefaults()
    {
        // The own seat 0 comes from this list, while isPlay and the points have no member here and
        // show their defaults.
        m_table.Raise("updateSeats", "[{\"usersSeated\": [{\"username\": \"me\"}, null]}]");
        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Equal(0, m_table.Client.m_seat);
        Assert.False(m_table.Client.isPlay);
        Assert.Equal("0", m_table.View(0).point!.Text);
    }

    [Fact]
    public void WithoutAStoredToken_TheTableJoinsWithTheTokenToken()
    {
        // The engine's world is process-wide, so the first harness must go before another is made.
        // The test class disposes it again afterwards, so a second Dispose has to be harmless.
        m_table.Dispose();
        using var fresh = new TableHarness(token: null);
        fresh.Raise("connect");
        // Index 1, because another message goes out before the join.
        Assert.Equal(("join", "[\"room-1\",\"token\"]"), fresh.Socket.Sent[1]);
    }

    [Fact]
    public void WithoutAServerAddress_TheTableStaysOffline_AndExitGoesBackToTheLobby()
    {
        m_table.Dispose();
        using var world = new TestWorld();
        var host = world.Host;
        // Scenes, address and socket factory are set before LoadSceneNow, since the table is built
        // and started from them. Login is a bare root object, enough for the exit to have
        // somewhere to go.
        Tavren.Engine.SceneManager.Register(Tavren.Scenes.Big2TableScene.NAME, Tavren.Scenes.Big2TableScene.Build);
        Tavren.Engine.SceneManager.Register("Login", () => new Tavren.Engine.GameObject("LoginRoot"));
        var made = 0;
        GatewayClient.SOCK_URL = "";
        // Counts the requests for a socket, so zero after three frames shows that the table made
        // none.
        GameSocketClient.SocketFactory = (_, _) => { made++; return new FakeGameSocket(); };
        Tavren.Engine.SceneManager.LoadSceneNow(Tavren.Scenes.Big2TableScene.NAME);
        host.Steps(3);
        Assert.Equal(0, made);
        Assert.Null(Big2Client.Instance!.socket);

        // The exit must work although the socket is null, and the two frames let the scene change
        // happen.
        Big2Client.Instance.OnClickExit();
        host.Steps(2);
        Assert.Equal("Login", Tavren.Engine.SceneManager.ActiveSceneName);
    }
}
