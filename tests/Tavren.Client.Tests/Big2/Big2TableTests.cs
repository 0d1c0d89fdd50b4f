/*
 * Checks the Big2 table client against the server's events: seats, hands, turns, results, leaving,
 * messages and sounds. A test usually seats the players with "updateSeats", raises further events
 * or clicks, and compares the views, the client's fields and the messages sent. Much of the state
 * is read straight after the event, while animations, key presses, delayed exits and scene changes
 * need the host stepped or advanced first. View(v) counts places from the own seat and SeatView(s)
 * takes the server's seat number, so with the own seat at 2, View(0) and SeatView(2) are the same
 * view.
 */
using System.Globalization;
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2TableTests : IDisposable
{
    private readonly TableHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    /// <summary>
    /// The own name is at index 2, so most tests play from server seat 2: "west" (3) is in view 1,
    /// "north" (0) in view 2 and "east" (1) in view 3.
    /// </summary>
    private static readonly string?[] s_fourPlayers = { "north", "east", TableHarness.Me, "west" };

    [Fact]
    public void Connect_SendsLangAndJoinWithStoredRoomAndToken_AndAgainOnEveryReconnection()
    {
        // the harness connected once
        m_table.Raise("connect");

        // The harness's own connection gives the first pair and the event raised above the second.
        // The join has to be repeated with the same room and token.
        Assert.Equal(new[] { "lang", "join", "lang", "join" }, m_table.Socket.SentNames);
        Assert.Equal("[\"lang\"]", m_table.Socket.Sent[0].Args);
        Assert.Equal("[\"room-1\",\"tok\"]", m_table.Socket.Sent[1].Args);
        Assert.Equal(m_table.Socket.Sent[1], m_table.Socket.Sent[3]);
    }

    [Fact]
    public void Connect_FadesTheCoverOut()
    {
        // The harness made for the class has already connected, so its cover is no use here. It is
        // disposed before a second table is built, because the engine's state is process-wide; the
        // class's Dispose then runs on it once more after the test.
        m_table.Dispose();
        using var table = new TableHarness(connected: false);
        var cover = table.Client.cover!;
        Assert.True(cover.ActiveSelf);
        table.Raise("connect");
        table.Host.Advance(1f);
        Assert.False(cover.ActiveSelf);
    }

    /// <summary>
    /// The view is (server seat - own seat + 4) % 4. From seat 2, server seat 0 gives (0 - 2 + 4) %
    /// 4 = 2, so "north" is expected third; from seat 0 both orders agree.
    /// </summary>
    [Theory]
    // own seat 2: server seat 2 in view 0, 3 in view 1, 0 in view 2, 1 in view 3
    [InlineData(2, new[] { TableHarness.Me, "west", "north", "east" })]
    [InlineData(0, new[] { TableHarness.Me, "east", "b", "west" })]
    public void UpdateSeats_MapsServerSeatsToViewsFromTheOwnSeat(int ownSeat, string[] namesByView)
    {
        var seated = ownSeat == 2 ? s_fourPlayers : new string?[] { TableHarness.Me, "east", "b", "west" };
        m_table.Raise("updateSeats", TableHarness.Room(seated));

        Assert.Equal(ownSeat, m_table.Client.m_seat);
        for (var v = 0; v < 4; v++)
        {
            Assert.True(m_table.View(v).GameObject.ActiveSelf);
            Assert.Equal(namesByView[v], m_table.View(v).username!.Text);
        }
    }

    [Fact]
    public void NotSeated_ViewsShowServerSeatsByNumber()
    {
        // None of the names is the own one, so there is no seat to rotate from and view n shows
        // server seat n.
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", "c", "d" }));

        Assert.Equal(Big2Client.NOT_SEATED, m_table.Client.m_seat);
        Assert.Equal(new[] { "a", "b", "c", "d" }, m_table.Client.seats.Select(s => s.username!.Text));
    }

    [Fact]
    public void UpdateSeats_WithThreeSeats_HidesTheFourthAndEmptySeats()
    {
        // The own seat is 0, so views and server seats coincide. An empty name and a missing entry
        // both have to hide the view, although only the first has data to read.
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { TableHarness.Me, "", "c" }));

        Assert.True(m_table.View(0).GameObject.ActiveSelf);
        Assert.False(m_table.View(1).GameObject.ActiveSelf); // empty user name
        Assert.True(m_table.View(2).GameObject.ActiveSelf);
        Assert.False(m_table.View(3).GameObject.ActiveSelf); // no entry for seat 3
    }

    /// <summary>
    /// An entry in hands may be a number, which is just a count, or a list of codes, which is the
    /// hand itself. Codes may come as text or as numbers, so "51", 0 and 7 end up as the sorted
    /// hand 0, 7, 51. A null entry leaves the count label empty.
    /// </summary>
    [Fact]
    public void UpdateSeats_FillsHandsCountsPointsLabelsAndTurn()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers,
            hands: new object?[] { 13, 12, new object[] { "51", 0, 7 }, null },
            plyrsGo: 2, prevHand: new[] { 20 }, prevPlayer: 1, points: new[] { 1, 2, 3, 4 }, bid: 2000, round: 3));

        Assert.Equal(new[] { 0, 7, 51 }, m_table.ShownHand);
        Assert.Equal("13", m_table.Client.SeatView(0).count!.Text);
        Assert.Equal("12", m_table.Client.SeatView(1).count!.Text);
        Assert.Equal("", m_table.Client.SeatView(3).count!.Text);
        // View 0 is server seat 2, so it takes the third entry of points.
        Assert.Equal("3", m_table.View(0).point!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROOM POT \n {0}"), 2000), m_table.Client.roomPot!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROUND {0}"), 3), m_table.Client.roomRound!.Text);
        Assert.True(m_table.Control("Play").ActiveSelf);
        Assert.True(m_table.Control("Pass").ActiveSelf);
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);
        Assert.False(m_table.Client.SeatView(1).timer!.GameObject.ActiveSelf);
        var played = m_table.Client.SeatView(1).prevCards.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Single(played);
        // The picture follows from the code: 20 / 4 = 5 steps above rank 3 is an 8, and 20 % 4 = 0
        // is diamonds.
        Assert.Equal("Sprites/Cards/8D", played[0].Sprite!.Path);
        Assert.False(m_table.Client.timer!.GameObject.ActiveSelf); // in play: no countdown
    }

    [Fact]
    public void Cards_AreDealtToTheOwnHandAndCountedForOthers()
    {
        // The room starts out waiting, and "clearPrev" opens the deal that the "card" events then
        // fill. Each of them names a seat and a code.
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: 0));
        m_table.Raise("clearPrev", 1, 0);
        m_table.Raise("card", 2, 10);
        m_table.Raise("card", 0, 33);
        m_table.Raise("card", 0, 34);
        m_table.Raise("card", 2, 4);

        // Cards go into sorted place as they arrive, so 4 comes before 10 though it was dealt
        // later. For seat 0 the codes 33 and 34 only raise the count to 2.
        Assert.Equal(new[] { 4, 10 }, m_table.ShownHand);
        Assert.Equal("2", m_table.Client.SeatView(0).count!.Text);
        Assert.Equal(new[] { "Sprites/Cards/4D", "Sprites/Cards/5H" },
            m_table.View(0).handCards.Where(c => c.GameObject.ActiveSelf).Select(c => c.Sprite!.Path));
    }

    [Fact]
    public void Sort_ByRankAndBySuit_WithTheDealtHand_10_4_2()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        // Sort type 1 groups by suit and 0 orders by rank. It is set before the hand arrives
        // because the hand is sorted on arrival.
        m_table.Client.sortType = 1;
        m_table.Raise("updateHand", "[[10, 4, 2]]");
        // The suits are 4 % 4 = 0, 10 % 4 = 2 and 2 % 4 = 2. The two hearts keep the order they
        // were sent in, 10 before 2, so the suit sort has to be stable.
        Assert.Equal(new[] { 4, 10, 2 }, m_table.ShownHand); // 4D, 5H, 3H

        Assert.True(m_table.Button("Sort").Click());
        Assert.Equal(new[] { 2, 4, 10 }, m_table.ShownHand); // 3H, 4D, 5H
        Assert.Equal(0, m_table.Client.sortType);
    }

    [Fact]
    public void SortBySuit_KeepsTheRankOrderWithinEachSuit_AfterRankSort()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateHand", "[[51, 3, 0, 47, 8, 1]]");
        // The hand arrives sorted by rank, and the suit sort then works on that order. The
        // diamonds 0 and 8 come first, then the club 1, then the spades 3, 47 and 51, still rising
        // within the suit.
        Assert.Equal(new[] { 0, 1, 3, 8, 47, 51 }, m_table.ShownHand);

        m_table.Client.OnClickSort();
        Assert.Equal(new[] { 0, 8, 1, 3, 47, 51 }, m_table.ShownHand);
    }

    [Theory]
    [InlineData("[[0]]", new int[0])]          // a single code 0 is an empty hand
    [InlineData("[[0, 5]]", new[] { 0, 5 })]   // code 0 among others is a card
    [InlineData("[[]]", new int[0])]
    public void UpdateHand_SingleZeroIsNotDrawn(string args, int[] shown)
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        // A filled hand comes first, so that an empty result proves the old cards were cleared and
        // not merely that nothing was drawn.
        m_table.Raise("updateHand", "[[9, 10]]");
        m_table.Raise("updateHand", args);
        Assert.Equal(shown, m_table.ShownHand);
    }

    [Fact]
    public void SelectingCards_RaisesThem_AndPlaySendsTheSelectionInOrder()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 2));
        m_table.Raise("updateHand", "[[2, 4, 10, 30]]");

        m_table.ClickCard(10);
        m_table.ClickCard(2);
        m_table.ClickCard(30);
        m_table.ClickCard(30); // deselected again
        // A selected card is recognised by its enlarged Y scale, and its object's name is the card
        // code as text. Sorting by length before text puts "2" ahead of "10".
        var raised = m_table.View(0).handCards.Where(c => c.GameObject.Scale.Y > 1f).Select(c => c.GameObject.Name);
        Assert.Equal(new[] { "2", "10" }, raised.OrderBy(n => n.Length).ThenBy(n => n));
        Assert.Equal(1f, m_table.View(0).handCards.Single(c => c.GameObject.Name == "30").GameObject.Scale.Y);

        Assert.True(m_table.Button("Controls/Play").Click());
        // The payload keeps the order of the clicks, 10 before 2, and not the order of the hand.
        // The 30 was clicked twice and is out.
        Assert.Equal(("handPlayed", "[[10,2],\"room-1\"]"), m_table.Socket.Sent.Last());
    }

    /// <summary>
    /// A new hand drops selected cards that are no longer in it, so the 4 goes and the 10 stays.
    /// Sending does not clear the selection, which is why the second call sends the same cards
    /// again.
    /// </summary>
    [Fact]
    public void Play_SendsOnlySelectedCardsStillHeld_AndTwiceSendsTwice()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateHand", "[[2, 4, 10]]");
        m_table.ClickCard(4);
        m_table.ClickCard(10);
        m_table.Raise("updateHand", "[[2, 10]]"); // 4 has left the hand

        m_table.Client.OnClickPlay();
        m_table.Client.OnClickPlay();

        var plays = m_table.Socket.Sent.Where(s => s.Event == "handPlayed").ToArray();
        Assert.Equal(2, plays.Length);
        Assert.All(plays, p => Assert.Equal("[[10],\"room-1\"]", p.Args));
        Assert.Equal(new[] { 10 }, m_table.Client.selectedHand);
    }

    [Fact]
    public void Reset_LowersEveryCardAndEmptiesTheSelection()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateHand", "[[2, 4]]");
        m_table.ClickCard(4);
        Assert.True(m_table.Button("Reset").Click());
        Assert.Empty(m_table.Client.selectedHand);
        // This covers all card slots of the view, the unused ones included, so a slot cannot keep
        // its raise for the next card it shows.
        Assert.All(m_table.View(0).handCards, c => Assert.Equal(1f, c.GameObject.Scale.Y));
    }

    [Fact]
    public void PassAndExit_SendTheirEvents()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 2));
        Assert.True(m_table.Button("Controls/Pass").Click());
        // The last message is compared before and after the click on Exit: while it is still the
        // pass, the exit has sent nothing and waits for the answer.
        Assert.Equal(("pass", "[\"room-1\"]"), m_table.Socket.Sent[^1]);
        Assert.True(m_table.Button("TopBar/Exit").Click());
        // in a game, Exit asks first
        Assert.Equal(("pass", "[\"room-1\"]"), m_table.Socket.Sent[^1]);
        // The popup gets half a second to open before its button is clicked.
        m_table.Host.Advance(0.5f);
        Assert.True(m_table.Client.popup!.btnYes!.Click());
        Assert.Equal(("unseat", "[\"room-1\",2]"), m_table.Socket.Sent[^1]);
    }

    [Theory]
    // a tournament table that waits for its wave may be left; its game may not
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Exit_InATournamentRoom_LeavesOnlyBeforeTheGame(int gameState, bool leaves)
    {
        // A wave above 0 makes this a tournament room. There Exit never opens the question: before
        // the game it sends "unseat" at once, and during the game it sends nothing.
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, wave: 1, gameState: gameState));
        Assert.True(m_table.Button("TopBar/Exit").Click());
        Assert.False(m_table.Client.popup!.GameObject.ActiveSelf);
        Assert.Equal(leaves, m_table.Socket.SentNames.Contains("unseat"));
    }

    [Fact]
    public void HandPlayed_ByTheOwnSeat_LeavesTheHandAndShowsOnTheTable()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 2));
        m_table.Raise("updateHand", "[[2, 4, 10, 30]]");
        m_table.ClickCard(4);
        // The event carries only cards, and the seat is taken from the current turn, here 2. The
        // unselected 30 leaves the hand too, so what the server says was played counts and not the
        // local selection.
        m_table.Raise("showHandJustPlayed", "[[4, 30]]");

        Assert.Equal(new[] { 2, 10 }, m_table.ShownHand);
        Assert.Empty(m_table.Client.selectedHand);
        Assert.Equal(new[] { "Sprites/Cards/4D", "Sprites/Cards/10H" },
            m_table.View(0).prevCards.Where(c => c.GameObject.ActiveSelf).Select(c => c.Sprite!.Path));
        // Index 2 is not the seat: the pass test finds a play by seat 3 in the same slot. It holds
        // the latest hand played.
        Assert.Equal(new[] { 4, 30 }, m_table.Client.prevHands[2]);
    }

    [Fact]
    public void HandPlayed_ByAnotherSeat_FliesOntoTheTableAtThatSeat()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 3));
        m_table.Raise("updateHand", "[[2, 4]]");
        m_table.Raise("showHandJustPlayed", "[[5, 6]]");
        var cards = m_table.Client.SeatView(3).prevCards.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal(2, cards.Length);
        // The position is read before any frame has run, so that the next step, which starts the
        // flight, shows a difference.
        var rest = cards[0].GameObject.Position;
        m_table.Host.Step();
        Assert.NotEqual(rest, cards[0].GameObject.Position); // on its way from the seat
        m_table.Host.Advance(1f);
        var tween = cards[0].GetComponent<Tavren.Engine.Tweening.TweenPosition>()!;
        // The end is compared with the tween's own target, which keeps the test free of layout
        // numbers.
        Assert.Equal(tween.To, cards[0].GameObject.Position);
        Assert.Equal(new[] { 2, 4 }, m_table.ShownHand);
    }

    [Fact]
    public void UpdateGo_ShowsPlayAndPassOnlyOnTheOwnTurn_AndMovesTheHighlight()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 0));
        Assert.False(m_table.Control("Play").ActiveSelf);

        m_table.Raise("updateGo", 2, 0);
        Assert.True(m_table.Control("Play").ActiveSelf);
        Assert.True(m_table.Control("Pass").ActiveSelf);
        // View(0) is the own seat, while SeatView(0) in the next line is "north" in view 2. The
        // highlight has to be on the first and off the second.
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);
        Assert.False(m_table.Client.SeatView(0).timer!.GameObject.ActiveSelf);

        m_table.Raise("updateGo", 3, 0);
        Assert.False(m_table.Control("Play").ActiveSelf);
        Assert.False(m_table.View(0).timer!.GameObject.ActiveSelf);
        Assert.True(m_table.Client.SeatView(3).timer!.GameObject.ActiveSelf);
        Assert.Equal(3, m_table.Client.plyrsGo);
    }

    [Fact]
    public void TurnHighlight_DrainsOverTheTurnTime()
    {
        // With a turn of 4 seconds, one second leaves 1 - 1/4 = 0.75 of the ring; the range allows
        // for frame steps. After 4.2 seconds in all the time is up and the ring hides itself.
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 0, gameTimer: 4));
        m_table.Raise("updateGo", 2, 0);
        var ring = m_table.View(0).timer!;
        m_table.Host.Advance(1f);
        Assert.InRange(ring.highlight!.FillAmount, 0.70f, 0.78f);
        m_table.Host.Advance(3.2f);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keyboard_EnterPlaysAndSpacePasses_OnlyWhileTheButtonsAreShown()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 0));
        m_table.Raise("updateHand", "[[2, 4]]");
        // A card is selected before the first Enter, so the missing "handPlayed" is due to the
        // hidden button and not to an empty selection.
        m_table.ClickCard(2);
        Input.InjectKeyDown(Key.Enter);
        m_table.Host.Step();
        m_table.Host.Step();
        Assert.DoesNotContain("handPlayed", m_table.Socket.SentNames);

        m_table.Raise("updateGo", 2, 0);
        // Two frames follow every key, so that one press is over before the next begins. A press
        // taken twice would show as an extra entry in the list compared below.
        Input.InjectKeyDown(Key.Enter);
        m_table.Host.Step();
        m_table.Host.Step();
        Input.InjectKeyDown(Key.Space);
        m_table.Host.Step();
        m_table.Host.Step();
        Input.InjectKeyDown(Key.S);
        m_table.Host.Step();
        m_table.Host.Step();
        Assert.Equal(new[] { "handPlayed", "pass" }, m_table.Socket.SentNames.Where(n => n is "handPlayed" or "pass"));
        // S is the sort key; one press moves the sort type from 0 to 1.
        Assert.Equal(1, m_table.Client.sortType);
    }

    [Fact]
    public void Pass_ShowsPassAtTheSeat_UntilItPlaysAgain()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 3));
        m_table.Raise("showHandJustPlayed", "[[5]]");
        var west = m_table.Client.SeatView(3);
        m_table.Raise("pass", 3);
        Assert.Equal(TableHarness.Tr("PASS"), west.status!.Text);
        Assert.DoesNotContain(west.prevCards, c => c.GameObject.ActiveSelf);
        Assert.Equal(new[] { 5 }, m_table.Client.prevHands[2]); // a pass leaves the table's hands alone

        // An empty list must leave the PASS label in place, since showing no cards is not a new
        // play. The label goes once real cards are shown.
        west.ShowPrevCards(Array.Empty<int>());
        Assert.Equal(TableHarness.Tr("PASS"), west.status.Text);
        west.ShowPrevCards(new[] { 9 });
        Assert.Equal("", west.status.Text);
    }

    [Fact]
    public void ClearPrev_StartsANewDeal()
    {
        // The steps up to "clearPrev" leave behind what a new deal has to remove: a hand, an open
        // result panel, a pass label and, from the waiting room's counter, a running countdown.
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: 0, roomCounter: 30));
        m_table.Raise("updateHand", "[[2, 4]]");
        m_table.Raise("win", 2, 3000);
        m_table.Raise("pass", 0);
        Assert.True(m_table.Client.timer!.GameObject.ActiveSelf);

        // The first argument is the round number shown below. The second that follows lets the
        // result panel finish closing.
        m_table.Raise("clearPrev", 4, 0);
        m_table.Host.Advance(1f);

        Assert.True(m_table.Client.isPlay);
        Assert.Empty(m_table.ShownHand);
        Assert.False(m_table.Client.result!.GameObject.ActiveSelf);
        Assert.False(m_table.Client.timer.GameObject.ActiveSelf);
        Assert.Equal("", m_table.Client.SeatView(0).status!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROUND {0}"), 4), m_table.Client.roomRound!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROOM POT \n {0}"), 1000), m_table.Client.roomPot!.Text);
    }

    [Fact]
    public void Finish_ClearsAllSeatsTwoSecondsLater()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 0));
        m_table.Raise("showHandJustPlayed", "[[5]]");
        m_table.Raise("finish");
        // The checks at 1.9 and 2.1 seconds bracket the two-second delay: the cards still lie
        // there at the first and are gone at the second.
        m_table.Host.Advance(1.9f);
        Assert.Contains(m_table.Client.SeatView(0).prevCards, c => c.GameObject.ActiveSelf);
        m_table.Host.Advance(0.2f);
        Assert.DoesNotContain(m_table.Client.SeatView(0).prevCards, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void UpdateOppHandsAndPoint_SetTheSeatLabels()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateOppHands", "[[13, 12, 11, 10]]");
        m_table.Raise("point", 3, 42);
        // Counts are sent by server seat but read here by view. Views 0 to 3 are seats 2, 3, 0 and
        // 1, so 13, 12, 11, 10 reads as 11, 10, 13, 12.
        Assert.Equal(new[] { "11", "10", "13", "12" }, m_table.Client.seats.Select(s => s.count!.Text));
        Assert.Equal("42", m_table.Client.SeatView(3).point!.Text);
    }

    [Fact]
    public void SeatAndUnseat_OfAnotherPlayer_ShowAndHideItsView()
    {
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { null, null, TableHarness.Me, null }));
        Assert.False(m_table.Client.SeatView(1).GameObject.ActiveSelf);
        m_table.Raise("seat", "[1, {\"username\":\"newbie\"}]");
        Assert.True(m_table.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.Equal("newbie", m_table.Client.SeatView(1).username!.Text);
        m_table.Raise("unseat", 1);
        Assert.False(m_table.Client.SeatView(1).GameObject.ActiveSelf);
        // Another player's leaving must only hide the view; the own connection stays up.
        Assert.Equal(0, m_table.Socket.Disconnects);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, Big2Client.NOT_SEATED)] // a watcher leaving is answered with its own number
    public void Unseat_OfTheOwnSeat_DisconnectsAfterOneSecondAndReturnsToLogin(bool seated, int ownSeat)
    {
        // With no game in play, Exit sends "unseat" without asking. The watcher's room lacks the
        // own name, so the number sent and answered is NOT_SEATED, which the client must accept as
        // its own.
        m_table.Raise("updateSeats", TableHarness.Room(seated ? s_fourPlayers : new string?[] { "a", "b", "c", "d" }, gameState: 0));
        m_table.Raise("updateHand", "[[2, 4]]");
        Assert.True(m_table.Button("TopBar/Exit").Click());
        Assert.Equal(("unseat", $"[\"room-1\",{ownSeat}]"), m_table.Socket.Sent[^1]);
        var start = Tavren.Engine.Time.Now;
        m_table.Raise("unseat", ownSeat);
        // No event may be dropped as invalid, not even one whose seat number is no real seat. The
        // hand is emptied at once, while the disconnection waits for the second to pass.
        Assert.Equal(0, m_table.Client.DroppedEvents);
        Assert.Empty(m_table.Client.currentHand);
        m_table.Host.Advance(0.9f);
        Assert.Equal(0, m_table.Socket.Disconnects);
        while (m_table.Socket.Disconnects == 0) m_table.Host.Step();
        // Stepping frame by frame finds the moment of the disconnection, which must lie about one
        // second after the answer. "Login" becomes active within the two frames after it.
        Assert.InRange(Tavren.Engine.Time.Now - start, 0.99f, 1.1f);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        m_table.Host.Step();
        m_table.Host.Step();
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal(1, m_table.Socket.Disconnects);
    }

    /// <summary>
    /// The second argument of "kick" is the flag for a lost stake, and it may be missing. The loss
    /// panel needs both the flag and a game in play, and it shows the room's bid of 2000 as the
    /// amount.
    /// </summary>
    [Theory]
    [InlineData("[2]", 1, false)]      // no flag
    [InlineData("[2, 0]", 1, false)]   // flag 0
    [InlineData("[2, 1]", 1, true)]    // flag while in play: the stake is lost
    [InlineData("[2, 1]", 0, false)]   // flag while no game is in play
    public void Kick_OfTheOwnSeat_LeavesAndShowsTheLossOnlyWithTheFlagInPlay(string args, int gameState, bool lossShown)
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: gameState, bid: 2000));
        m_table.Raise("updateHand", "[[2, 4]]");
        m_table.Raise("kick", args);

        Assert.Equal(lossShown, m_table.Client.result!.GameObject.ActiveSelf);
        if (lossShown)
        {
            Assert.False(m_table.Client.result.IsWin);
            Assert.Equal(TableHarness.Tr("YOU LOST"), m_table.Client.result.result!.Text);
            Assert.Equal("2000", m_table.Client.result.amount!.Text);
        }
        Assert.Empty(m_table.Client.currentHand);
        // Leaving after a kick takes two seconds, whether or not a loss is shown. The table is
        // silenced and disconnected once, and the scene changes in the frames after that.
        m_table.Host.Advance(1.9f);
        Assert.Equal(0, m_table.Socket.Disconnects);
        m_table.Host.Advance(0.2f);
        Assert.True(m_table.Socket.Silenced);
        Assert.Equal(1, m_table.Socket.Disconnects);
        m_table.Host.Step();
        m_table.Host.Step();
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, true)]     // the game finished, its settlement's kick follows: the loss shows
    [InlineData(false, false)]   // a waiting table came in between: no game is in play
    public void Kick_WithTheFlagAfterFinish_StillShowsTheLoss(bool straightAfter, bool lossShown)
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: 1, bid: 2000));
        m_table.Raise("updateHand", "[[2, 4]]");
        m_table.Raise("finish");
        // "finish" does not end play as far as the client is concerned, so a flagged kick right
        // after it is still a loss. Status 0 does end it, and the same kick then shows nothing.
        if (!straightAfter) m_table.Raise("status", 0);
        m_table.Raise("kick", "[2, 1]");

        Assert.Equal(lossShown, m_table.Client.result!.GameObject.ActiveSelf);
        if (lossShown) Assert.Equal(TableHarness.Tr("YOU LOST"), m_table.Client.result.result!.Text);
    }

    [Fact]
    public void Kick_OfAnotherSeat_ClearsAndHidesItsView()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("kick", 1, 1);
        Assert.False(m_table.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.False(m_table.Client.result!.GameObject.ActiveSelf);
        // Three seconds is longer than the two an own kick takes, so a wrongly started exit would
        // have reached "Login" by now.
        m_table.Host.Advance(3f);
        Assert.Equal(GameSceneName, SceneManager.ActiveSceneName);
        Assert.Equal(0, m_table.Socket.Disconnects);
    }

    private const string GameSceneName = "Game";

    /// <summary>
    /// "win" carries a seat and an amount; "round" adds a flag, 1 for won and 0 for lost. A result
    /// for any seat but 2 must leave the panel shut, and the test then stops before reading its
    /// texts.
    /// </summary>
    [Theory]
    [InlineData("win", "[2, 3000]", true, true, "3000")]
    [InlineData("win", "[1, 3000]", false, false, "")]
    [InlineData("round", "[2, 1500, 0]", true, false, "1500")]
    [InlineData("round", "[2, 1500, 1]", true, true, "1500")]
    [InlineData("round", "[0, 1500, 1]", false, false, "")]
    public void Results_OpenThePanelOnlyForTheOwnSeat(string eventName, string args, bool opens, bool win, string amount)
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise(eventName, args);
        var panel = m_table.Client.result!;
        Assert.Equal(opens, panel.GameObject.ActiveSelf);
        if (!opens) return;
        // IsOpened is checked only after the panel has had half a second to open.
        m_table.Host.Advance(0.5f);
        Assert.True(panel.IsOpened());
        Assert.Equal(TableHarness.Tr(win ? "YOU WON" : "YOU LOST"), panel.result!.Text);
        Assert.Equal(amount, panel.amount!.Text);
        Assert.Equal(win, panel.GameObject.Find("Back/img_win")!.ActiveSelf);
        Assert.Equal(!win, panel.GameObject.Find("Back/img_lose")!.ActiveSelf);
    }

    [Fact]
    public void UpdateBalance_ShowsOnlyTheOwnBalance()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateBalance", 1, 7);
        // Seat 1's balance must not reach the own label; the next event, for seat 2, must.
        Assert.NotEqual("7", m_table.Client.balance!.Text);
        m_table.Raise("updateBalance", 2, 98000);
        Assert.Equal("98000", m_table.Client.balance.Text);
    }

    [Fact]
    public void Status_Zero_EndsPlay_OtherValuesChangeNothing()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("status", 1);
        Assert.True(m_table.Client.isPlay);
        m_table.Raise("status", 0);
        Assert.False(m_table.Client.isPlay);
    }

    [Fact]
    public void Disconnected_SilencesTheTable()
    {
        m_table.Raise("disconnected");
        Assert.True(m_table.Socket.Silenced);
        // The harness can still raise events after silencing, but the client no longer hears them,
        // so its seat is never set.
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        Assert.Equal(Big2Client.NOT_SEATED, m_table.Client.m_seat);
    }

    [Fact]
    public void Countdown_ClosesAnOpenResultPanelAtSevenSeconds()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        // The panel is opened by a win during play. The waiting room sent next starts the
        // countdown and must not close the panel itself.
        m_table.Raise("win", 2, 3000);
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: 0, roomCounter: 10));
        var countdown = m_table.Client.timer!;
        Assert.True(countdown.GameObject.ActiveSelf);
        // A counter of 10 shows 9 at once. After 1.5 seconds it is at 8 with the panel still open,
        // after 2.5 it reaches 7 and closing starts, and the extra 0.3 lets the closing finish.
        Assert.Equal("9", countdown.txt_seconds!.Text);

        m_table.Host.Advance(1.5f);   // 8 left
        Assert.True(m_table.Client.result!.GameObject.ActiveSelf);
        m_table.Host.Advance(1f);     // 7 left: closing
        m_table.Host.Advance(0.3f);
        Assert.Equal("7", countdown.txt_seconds.Text);
        Assert.False(m_table.Client.result.GameObject.ActiveSelf);
        Assert.False(m_table.Client.result.IsOpened());
    }

    [Theory]
    [InlineData("Error", "[\"Not your turn\"]", "Not your turn", 2.5f)]
    [InlineData("finish", "[]", "Round finished", 2.5f)]
    public void Messages_AreShownInTheMessageBoxForTheirTime(string eventName, string args, string english, float stay)
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise(eventName, args);
        var box = TavrenWeb.View.MessageBox.Instance!;
        m_table.Host.Advance(0.3f);
        Assert.True(box.GameObject.ActiveSelf);
        // A server's error is shown exactly as it was sent, while the table's own notice goes
        // through the translations.
        Assert.Equal(eventName == "Error" ? english : Localization.Translate(english), box.m_MessageTextLabel!.Text);
        // a server's error has the error look, the table's own notices the information one
        var icon = box.GetComponent<Tavren.Scenes.ToastIcon>()!;
        Assert.Equal(eventName == "Error" ? ("✕", Tavren.Scenes.ToastIcon.FailureColor) : ("i", Tavren.Scenes.ToastIcon.InfoColor), (icon.glyph!.Text, icon.disc!.Color));
        m_table.Host.Advance(stay + 0.5f);
        Assert.False(box.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyErrorShowsNothing_AndExitInATournamentExplains()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, wave: 2));
        var box = TavrenWeb.View.MessageBox.Instance!;
        // Joining a tournament room puts up a notice of its own. It has to be gone first, or the
        // box would be open for another reason than the empty error.
        m_table.Host.Advance(16f); // the tournament notice has gone
        m_table.Raise("Error", "[\"\"]");
        m_table.Host.Step();
        Assert.False(box.GameObject.ActiveSelf);
        m_table.Client.OnClickExit();
        m_table.Host.Step();
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(TableHarness.Tr(Big2Client.MSG_NO_EXIT), box.m_MessageTextLabel!.Text);
    }

    [Fact]
    public void Sounds_ArePlayedByName_AlsoAfterTheTableWasLeftAndEnteredAgain()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 3));
        m_table.Raise("card", 2, 5);
        m_table.Raise("showHandJustPlayed", "[[9]]");
        m_table.Raise("pass", 0);
        m_table.Raise("finish");
        m_table.Host.Step();
        var played = AudioManager.Instance!.source!.Played.Select(c => c.Name);
        // The clips follow the events in order: the card gives "deal", the hand "move", the pass
        // "ting" and the finish "gameover".
        Assert.Equal(new[] { "deal", "move", "ting", "gameover" }, played);

        SceneManager.LoadScene("Login");
        m_table.Host.Step();
        // the translations survive; a table entered without an audio manager makes its own
        Objects.DestroyImmediate(AudioManager.Instance!.GameObject);
        // The table is entered a second time, and a few frames let the scene come up. The single
        // instances checked at the end show that re-entry makes one new audio manager and no
        // second Localization.
        SceneManager.LoadScene("Game");
        m_table.Host.Steps(3);
        m_table.Socket.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Socket.Raise("card", "[2, 7]");
        Assert.Equal("deal", AudioManager.Instance!.source!.Played.Last().Name);
        Assert.Single(Objects.FindObjectsOfType<AudioManager>());
        Assert.Single(Objects.FindObjectsOfType<Localization>());
    }

    [Fact]
    public void The_turn_chime_sounds_on_the_own_turn_only_and_the_sound_switch_mutes_every_clip_until_switched_back()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, plyrsGo: 3));
        m_table.Raise("updateGo", 3, 0);
        m_table.Raise("updateGo", 2, 0);
        m_table.Host.Step();
        Assert.NotNull(AudioManager.Instance);
        var source = AudioManager.Instance.source;
        Assert.NotNull(source);
        // Filtering before comparing turns this into a count: the turn of seat 3 is silent, and
        // the own turn chimes exactly once.
        Assert.Equal(new[] { "turn" }, source.Played.Select(c => c.Name).Where(n => n == "turn"));
        Assert.False(source.Mute);

        var toggle = Objects.FindObjectOfType<Tavren.Scenes.MuteToggle>()!;
        m_table.Host.Step();
        Assert.Equal("♪", toggle.glyph!.Text);
        Assert.True(toggle.button!.Click());
        m_table.Host.Step();
        Assert.True(Tavren.Core.SoundPrefs.Muted);
        Assert.Equal(1, PlayerPrefs.GetInt(Tavren.Core.SoundPrefs.KEY)); // stored, so the next run starts muted
        Assert.Equal("♪✕", toggle.glyph.Text);
        Assert.Equal(Tavren.Scenes.MuteToggle.OffColor, toggle.button.NormalColor);
        m_table.Raise("pass", 0);
        // Played still grows while the source is muted, so the last clip's name can be checked
        // without any sound being heard.
        Assert.True(source.Mute); // the clip is logged but not sent to the device
        Assert.Equal("ting", source.Played.Last().Name);

        toggle.button.Click();
        m_table.Host.Step();
        // Another clip is played after switching back, so the source's Mute is read on a fresh
        // sound, as it was in the muted case.
        m_table.Raise("pass", 1);
        Assert.False(source.Mute);
        Assert.Equal("♪", toggle.glyph.Text);
    }
}
