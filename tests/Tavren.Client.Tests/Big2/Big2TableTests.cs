using System.Globalization;
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2TableTests : IDisposable
{
    private readonly TableHarness t = new();

    public void Dispose() => t.Dispose();

    private static readonly string?[] FourPlayers = { "north", "east", TableHarness.Me, "west" };

    [Fact]
    public void Connect_SendsLangAndJoinWithStoredRoomAndToken_AndAgainOnEveryReconnection()
    {
        t.Raise("connect");
        t.Raise("connect");

        Assert.Equal(new[] { "lang", "join", "lang", "join" }, t.Socket.SentNames);
        Assert.Equal("[\"lang\"]", t.Socket.Sent[0].Args);
        Assert.Equal("[\"room-1\",\"tok\"]", t.Socket.Sent[1].Args);
        Assert.Equal(t.Socket.Sent[1], t.Socket.Sent[3]);
    }

    [Fact]
    public void Connect_FadesTheCoverOut()
    {
        var cover = t.Client.cover!;
        Assert.True(cover.ActiveSelf);
        t.Raise("connect");
        t.Host.Advance(1f);
        Assert.False(cover.ActiveSelf);
    }

    [Theory]
    // own seat 2: server seat 2 in view 0, 3 in view 1, 0 in view 2, 1 in view 3
    [InlineData(2, new[] { TableHarness.Me, "west", "north", "east" })]
    [InlineData(0, new[] { TableHarness.Me, "east", "b", "west" })]
    public void UpdateSeats_MapsServerSeatsToViewsFromTheOwnSeat(int ownSeat, string[] namesByView)
    {
        var seated = ownSeat == 2 ? FourPlayers : new string?[] { TableHarness.Me, "east", "b", "west" };
        t.Raise("updateSeats", TableHarness.Room(seated));

        Assert.Equal(ownSeat, t.Client.m_seat);
        for (var v = 0; v < 4; v++)
        {
            Assert.True(t.View(v).GameObject.ActiveSelf);
            Assert.Equal(namesByView[v], t.View(v).username!.Text);
        }
    }

    [Fact]
    public void NotSeated_ViewsShowServerSeatsByNumber()
    {
        t.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", "c", "d" }));

        Assert.Equal(Big2Client.NOT_SEATED, t.Client.m_seat);
        Assert.Equal(new[] { "a", "b", "c", "d" }, t.Client.seats.Select(s => s.username!.Text));
    }

    [Fact]
    public void UpdateSeats_WithThreeSeats_HidesTheFourthAndEmptySeats()
    {
        t.Raise("updateSeats", TableHarness.Room(new string?[] { TableHarness.Me, "", "c" }));

        Assert.True(t.View(0).GameObject.ActiveSelf);
        Assert.False(t.View(1).GameObject.ActiveSelf); // empty user name
        Assert.True(t.View(2).GameObject.ActiveSelf);
        Assert.False(t.View(3).GameObject.ActiveSelf); // no entry for seat 3
    }

    [Fact]
    public void UpdateSeats_FillsHandsCountsPointsLabelsAndTurn()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers,
            hands: new object?[] { 13, 12, new object[] { "51", 0, 7 }, null },
            plyrsGo: 2, prevHand: new[] { 20 }, prevPlayer: 1, points: new[] { 1, 2, 3, 4 }, bid: 2000, round: 3));

        Assert.Equal(new[] { 0, 7, 51 }, t.ShownHand);
        Assert.Equal("13", t.Client.SeatView(0).count!.Text);
        Assert.Equal("12", t.Client.SeatView(1).count!.Text);
        Assert.Equal("", t.Client.SeatView(3).count!.Text);
        Assert.Equal("3", t.View(0).point!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROOM POT \n {0}"), 2000), t.Client.roomPot!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROUND {0}"), 3), t.Client.roomRound!.Text);
        Assert.True(t.Control("Play").ActiveSelf);
        Assert.True(t.Control("Pass").ActiveSelf);
        Assert.True(t.View(0).timer!.GameObject.ActiveSelf);
        Assert.False(t.Client.SeatView(1).timer!.GameObject.ActiveSelf);
        var played = t.Client.SeatView(1).prevCards.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Single(played);
        Assert.Equal("Sprites/Cards/8D", played[0].Sprite!.Path);
        Assert.False(t.Client.timer!.GameObject.ActiveSelf); // in play: no countdown
    }

    [Fact]
    public void Cards_AreDealtToTheOwnHandAndCountedForOthers()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, gameState: 0));
        t.Raise("clearPrev", 1, 0);
        t.Raise("card", 2, 10);
        t.Raise("card", 0, 33);
        t.Raise("card", 0, 34);
        t.Raise("card", 2, 4);

        Assert.Equal(new[] { 4, 10 }, t.ShownHand);
        Assert.Equal("2", t.Client.SeatView(0).count!.Text);
        Assert.Equal(new[] { "Sprites/Cards/4D", "Sprites/Cards/5H" },
            t.View(0).handCards.Where(c => c.GameObject.ActiveSelf).Select(c => c.Sprite!.Path));
    }

    [Fact]
    public void Sort_ByRankAndBySuit_WithTheDealtHand_10_4_2()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Client.sortType = 1;
        t.Raise("updateHand", "[[10, 4, 2]]");
        Assert.Equal(new[] { 4, 10, 2 }, t.ShownHand); // 4D, 5H, 3H

        Assert.True(t.Button("Sort").Click());
        Assert.Equal(new[] { 2, 4, 10 }, t.ShownHand); // 3H, 4D, 5H
        Assert.Equal(0, t.Client.sortType);
    }

    [Fact]
    public void SortBySuit_KeepsTheRankOrderWithinEachSuit_AfterRankSort()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateHand", "[[51, 3, 0, 47, 8, 1]]");
        Assert.Equal(new[] { 0, 1, 3, 8, 47, 51 }, t.ShownHand);

        t.Client.OnClickSort();
        Assert.Equal(new[] { 0, 8, 1, 3, 47, 51 }, t.ShownHand);
    }

    [Theory]
    [InlineData("[[0]]", new int[0])]          // a single code 0 is an empty hand
    [InlineData("[[0, 5]]", new[] { 0, 5 })]   // code 0 among others is a card
    [InlineData("[[]]", new int[0])]
    public void UpdateHand_SingleZeroIsNotDrawn(string args, int[] shown)
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateHand", "[[9, 10]]");
        t.Raise("updateHand", args);
        Assert.Equal(shown, t.ShownHand);
    }

    [Fact]
    public void SelectingCards_RaisesThem_AndPlaySendsTheSelectionInOrder()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 2));
        t.Raise("updateHand", "[[2, 4, 10, 30]]");

        t.ClickCard(10);
        t.ClickCard(2);
        t.ClickCard(30);
        t.ClickCard(30); // deselected again
        var raised = t.View(0).handCards.Where(c => c.GameObject.Scale.Y > 1f).Select(c => c.GameObject.Name);
        Assert.Equal(new[] { "2", "10" }, raised.OrderBy(n => n.Length).ThenBy(n => n));
        Assert.Equal(1f, t.View(0).handCards.Single(c => c.GameObject.Name == "30").GameObject.Scale.Y);

        Assert.True(t.Button("Controls/Play").Click());
        Assert.Equal(("handPlayed", "[[10,2],\"room-1\"]"), t.Socket.Sent.Last());
    }

    [Fact]
    public void Play_SendsOnlySelectedCardsStillHeld_AndTwiceSendsTwice()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateHand", "[[2, 4, 10]]");
        t.ClickCard(4);
        t.ClickCard(10);
        t.Raise("updateHand", "[[2, 10]]"); // 4 has left the hand

        t.Client.OnClickPlay();
        t.Client.OnClickPlay();

        var plays = t.Socket.Sent.Where(s => s.Event == "handPlayed").ToArray();
        Assert.Equal(2, plays.Length);
        Assert.All(plays, p => Assert.Equal("[[10],\"room-1\"]", p.Args));
        Assert.Equal(new[] { 10 }, t.Client.selectedHand);
    }

    [Fact]
    public void Reset_LowersEveryCardAndEmptiesTheSelection()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateHand", "[[2, 4]]");
        t.ClickCard(4);
        Assert.True(t.Button("Reset").Click());
        Assert.Empty(t.Client.selectedHand);
        Assert.All(t.View(0).handCards, c => Assert.Equal(1f, c.GameObject.Scale.Y));
    }

    [Fact]
    public void PassAndExit_SendTheirEvents()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 2));
        Assert.True(t.Button("Controls/Pass").Click());
        Assert.True(t.Button("TopBar/Exit").Click());
        Assert.Equal(("pass", "[\"room-1\"]"), t.Socket.Sent[^2]);
        Assert.Equal(("unseat", "[\"room-1\",2]"), t.Socket.Sent[^1]);
    }

    [Fact]
    public void Exit_InATournamentRoom_SendsNothing()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, wave: 1));
        t.Client.OnClickExit();
        Assert.DoesNotContain("unseat", t.Socket.SentNames);
    }

    [Fact]
    public void HandPlayed_ByTheOwnSeat_LeavesTheHandAndShowsOnTheTable()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 2));
        t.Raise("updateHand", "[[2, 4, 10, 30]]");
        t.ClickCard(4);
        t.Raise("showHandJustPlayed", "[[4, 30]]");

        Assert.Equal(new[] { 2, 10 }, t.ShownHand);
        Assert.Empty(t.Client.selectedHand);
        Assert.Equal(new[] { "Sprites/Cards/4D", "Sprites/Cards/10H" },
            t.View(0).prevCards.Where(c => c.GameObject.ActiveSelf).Select(c => c.Sprite!.Path));
        Assert.Equal(new[] { 4, 30 }, t.Client.prevHands[2]);
    }

    [Fact]
    public void HandPlayed_ByAnotherSeat_FliesOntoTheTableAtThatSeat()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 3));
        t.Raise("updateHand", "[[2, 4]]");
        t.Raise("showHandJustPlayed", "[[5, 6]]");
        var cards = t.Client.SeatView(3).prevCards.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal(2, cards.Length);
        var rest = cards[0].GameObject.Position;
        t.Host.Step();
        Assert.NotEqual(rest, cards[0].GameObject.Position); // on its way from the seat
        t.Host.Advance(1f);
        var tween = cards[0].GetComponent<Tavren.Engine.Tweening.TweenPosition>()!;
        Assert.Equal(tween.To, cards[0].GameObject.Position);
        Assert.Equal(new[] { 2, 4 }, t.ShownHand);
    }

    [Fact]
    public void UpdateGo_ShowsPlayAndPassOnlyOnTheOwnTurn_AndMovesTheHighlight()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 0));
        Assert.False(t.Control("Play").ActiveSelf);

        t.Raise("updateGo", 2, 0);
        Assert.True(t.Control("Play").ActiveSelf);
        Assert.True(t.Control("Pass").ActiveSelf);
        Assert.True(t.View(0).timer!.GameObject.ActiveSelf);
        Assert.False(t.Client.SeatView(0).timer!.GameObject.ActiveSelf);

        t.Raise("updateGo", 3, 0);
        Assert.False(t.Control("Play").ActiveSelf);
        Assert.False(t.View(0).timer!.GameObject.ActiveSelf);
        Assert.True(t.Client.SeatView(3).timer!.GameObject.ActiveSelf);
        Assert.Equal(3, t.Client.plyrsGo);
    }

    [Fact]
    public void TurnHighlight_DrainsOverTheTurnTime()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 0, gameTimer: 4));
        t.Raise("updateGo", 2, 0);
        var ring = t.View(0).timer!;
        t.Host.Advance(1f);
        Assert.InRange(ring.highlight!.FillAmount, 0.70f, 0.78f);
        t.Host.Advance(3.2f);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keyboard_EnterPlaysAndSpacePasses_OnlyWhileTheButtonsAreShown()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 0));
        t.Raise("updateHand", "[[2, 4]]");
        t.ClickCard(2);
        Input.InjectKeyDown(Key.Enter);
        t.Host.Step();
        t.Host.Step();
        Assert.DoesNotContain("handPlayed", t.Socket.SentNames);

        t.Raise("updateGo", 2, 0);
        Input.InjectKeyDown(Key.Enter);
        t.Host.Step();
        t.Host.Step();
        Input.InjectKeyDown(Key.Space);
        t.Host.Step();
        t.Host.Step();
        Input.InjectKeyDown(Key.S);
        t.Host.Step();
        t.Host.Step();
        Assert.Equal(new[] { "handPlayed", "pass" }, t.Socket.SentNames.Where(n => n is "handPlayed" or "pass"));
        Assert.Equal(1, t.Client.sortType);
    }

    [Fact]
    public void Pass_ShowsPassAtTheSeat_UntilItPlaysAgain()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 3));
        t.Raise("showHandJustPlayed", "[[5]]");
        var west = t.Client.SeatView(3);
        t.Raise("pass", 3);
        Assert.Equal(TableHarness.Tr("PASS"), west.status!.Text);
        Assert.DoesNotContain(west.prevCards, c => c.GameObject.ActiveSelf);
        Assert.Equal(new[] { 5 }, t.Client.prevHands[2]); // a pass leaves the table's hands alone

        west.ShowPrevCards(Array.Empty<int>());
        Assert.Equal(TableHarness.Tr("PASS"), west.status.Text);
        west.ShowPrevCards(new[] { 9 });
        Assert.Equal("", west.status.Text);
    }

    [Fact]
    public void ClearPrev_StartsANewDeal()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, gameState: 0, roomCounter: 30));
        t.Raise("updateHand", "[[2, 4]]");
        t.Raise("win", 2, 3000);
        t.Raise("pass", 0);
        Assert.True(t.Client.timer!.GameObject.ActiveSelf);

        t.Raise("clearPrev", 4, 0);
        t.Host.Advance(1f);

        Assert.True(t.Client.isPlay);
        Assert.Empty(t.ShownHand);
        Assert.False(t.Client.result!.GameObject.ActiveSelf);
        Assert.False(t.Client.timer.GameObject.ActiveSelf);
        Assert.Equal("", t.Client.SeatView(0).status!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROUND {0}"), 4), t.Client.roomRound!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, TableHarness.Tr("ROOM POT \n {0}"), 1000), t.Client.roomPot!.Text);
    }

    [Fact]
    public void Finish_ClearsAllSeatsTwoSecondsLater()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 0));
        t.Raise("showHandJustPlayed", "[[5]]");
        t.Raise("finish");
        t.Host.Advance(1.9f);
        Assert.Contains(t.Client.SeatView(0).prevCards, c => c.GameObject.ActiveSelf);
        t.Host.Advance(0.2f);
        Assert.DoesNotContain(t.Client.SeatView(0).prevCards, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void UpdateOppHandsAndPoint_SetTheSeatLabels()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateOppHands", "[[13, 12, 11, 10]]");
        t.Raise("point", 3, 42);
        Assert.Equal(new[] { "11", "10", "13", "12" }, t.Client.seats.Select(s => s.count!.Text));
        Assert.Equal("42", t.Client.SeatView(3).point!.Text);
    }

    [Fact]
    public void SeatAndUnseat_OfAnotherPlayer_ShowAndHideItsView()
    {
        t.Raise("updateSeats", TableHarness.Room(new string?[] { null, null, TableHarness.Me, null }));
        Assert.False(t.Client.SeatView(1).GameObject.ActiveSelf);
        t.Raise("seat", "[1, {\"username\":\"newbie\"}]");
        Assert.True(t.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.Equal("newbie", t.Client.SeatView(1).username!.Text);
        t.Raise("unseat", 1);
        Assert.False(t.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.Equal(0, t.Socket.Disconnects);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, Big2Client.NOT_SEATED)] // a watcher leaving is answered with its own number
    public void Unseat_OfTheOwnSeat_DisconnectsAfterOneSecondAndReturnsToLogin(bool seated, int ownSeat)
    {
        t.Raise("updateSeats", TableHarness.Room(seated ? FourPlayers : new string?[] { "a", "b", "c", "d" }));
        t.Raise("updateHand", "[[2, 4]]");
        Assert.True(t.Button("TopBar/Exit").Click());
        Assert.Equal(("unseat", $"[\"room-1\",{ownSeat}]"), t.Socket.Sent[^1]);
        var start = Tavren.Engine.Time.Now;
        t.Raise("unseat", ownSeat);
        Assert.Equal(0, t.Client.DroppedEvents);
        Assert.Empty(t.Client.currentHand);
        t.Host.Advance(0.9f);
        Assert.Equal(0, t.Socket.Disconnects);
        while (t.Socket.Disconnects == 0) t.Host.Step();
        Assert.InRange(Tavren.Engine.Time.Now - start, 0.99f, 1.1f);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        t.Host.Step();
        t.Host.Step();
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        Assert.Equal(1, t.Socket.Disconnects);
    }

    [Theory]
    [InlineData("[2]", 1, false)]      // no flag
    [InlineData("[2, 0]", 1, false)]   // flag 0
    [InlineData("[2, 1]", 1, true)]    // flag while in play: the stake is lost
    [InlineData("[2, 1]", 0, false)]   // flag while no game is in play
    public void Kick_OfTheOwnSeat_LeavesAndShowsTheLossOnlyWithTheFlagInPlay(string args, int gameState, bool lossShown)
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, gameState: gameState, bid: 2000));
        t.Raise("updateHand", "[[2, 4]]");
        t.Raise("kick", args);

        Assert.Equal(lossShown, t.Client.result!.GameObject.ActiveSelf);
        if (lossShown)
        {
            Assert.False(t.Client.result.IsWin);
            Assert.Equal(TableHarness.Tr("YOU LOST"), t.Client.result.result!.Text);
            Assert.Equal("2000", t.Client.result.amount!.Text);
        }
        Assert.Empty(t.Client.currentHand);
        t.Host.Advance(1.9f);
        Assert.Equal(0, t.Socket.Disconnects);
        t.Host.Advance(0.2f);
        Assert.True(t.Socket.Silenced);
        Assert.Equal(1, t.Socket.Disconnects);
        t.Host.Step();
        t.Host.Step();
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Kick_OfAnotherSeat_ClearsAndHidesItsView()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("kick", 1, 1);
        Assert.False(t.Client.SeatView(1).GameObject.ActiveSelf);
        Assert.False(t.Client.result!.GameObject.ActiveSelf);
        t.Host.Advance(3f);
        Assert.Equal(GameSceneName, SceneManager.ActiveSceneName);
        Assert.Equal(0, t.Socket.Disconnects);
    }

    private const string GameSceneName = "Game";

    [Theory]
    [InlineData("win", "[2, 3000]", true, true, "3000")]
    [InlineData("win", "[1, 3000]", false, false, "")]
    [InlineData("round", "[2, 1500, 0]", true, false, "1500")]
    [InlineData("round", "[2, 1500, 1]", true, true, "1500")]
    [InlineData("round", "[0, 1500, 1]", false, false, "")]
    public void Results_OpenThePanelOnlyForTheOwnSeat(string eventName, string args, bool opens, bool win, string amount)
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise(eventName, args);
        var panel = t.Client.result!;
        Assert.Equal(opens, panel.GameObject.ActiveSelf);
        if (!opens) return;
        t.Host.Advance(0.5f);
        Assert.True(panel.IsOpened());
        Assert.Equal(TableHarness.Tr(win ? "YOU WON" : "YOU LOST"), panel.result!.Text);
        Assert.Equal(amount, panel.amount!.Text);
        Assert.Equal(win, panel.GameObject.Find("Back/img_win")!.ActiveSelf);
        Assert.Equal(!win, panel.GameObject.Find("Back/img_lose")!.ActiveSelf);
    }

    [Fact]
    public void UpdateBalance_ShowsOnlyTheOwnBalance()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("updateBalance", 1, 7);
        Assert.NotEqual("7", t.Client.balance!.Text);
        t.Raise("updateBalance", 2, 98000);
        Assert.Equal("98000", t.Client.balance.Text);
    }

    [Fact]
    public void Status_Zero_EndsPlay_OtherValuesChangeNothing()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("status", 1);
        Assert.True(t.Client.isPlay);
        t.Raise("status", 0);
        Assert.False(t.Client.isPlay);
    }

    [Fact]
    public void Disconnected_SilencesTheTable()
    {
        t.Raise("disconnected");
        Assert.True(t.Socket.Silenced);
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        Assert.Equal(Big2Client.NOT_SEATED, t.Client.m_seat);
    }

    [Fact]
    public void Countdown_ClosesAnOpenResultPanelAtSevenSeconds()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise("win", 2, 3000);
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, gameState: 0, roomCounter: 10));
        var countdown = t.Client.timer!;
        Assert.True(countdown.GameObject.ActiveSelf);
        Assert.Equal("9", countdown.txt_seconds!.Text);

        t.Host.Advance(1.5f);   // 8 left
        Assert.True(t.Client.result!.GameObject.ActiveSelf);
        t.Host.Advance(1f);     // 7 left: closing
        t.Host.Advance(0.3f);
        Assert.Equal("7", countdown.txt_seconds.Text);
        Assert.False(t.Client.result.GameObject.ActiveSelf);
        Assert.False(t.Client.result.IsOpened());
    }

    [Theory]
    [InlineData("Error", "[\"Not your turn\"]", "Not your turn", 1f)]
    [InlineData("finish", "[]", "Round finished", 1f)]
    public void Messages_AreShownInTheMessageBoxForTheirTime(string eventName, string args, string english, float stay)
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Raise(eventName, args);
        var box = TavrenWeb.View.MessageBox.Instance!;
        t.Host.Advance(0.3f);
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(eventName == "Error" ? english : Localization.Translate(english), box.m_MessageTextLabel!.Text);
        t.Host.Advance(stay + 0.5f);
        Assert.False(box.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyErrorShowsNothing_AndExitInATournamentExplains()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, wave: 2));
        var box = TavrenWeb.View.MessageBox.Instance!;
        t.Host.Advance(16f); // the tournament notice has gone
        t.Raise("Error", "[\"\"]");
        t.Host.Step();
        Assert.False(box.GameObject.ActiveSelf);
        t.Client.OnClickExit();
        t.Host.Step();
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(TableHarness.Tr(Big2Client.MSG_NO_EXIT), box.m_MessageTextLabel!.Text);
    }

    [Fact]
    public void Sounds_ArePlayedByName_AlsoAfterTheTableWasLeftAndEnteredAgain()
    {
        t.Raise("updateSeats", TableHarness.Room(FourPlayers, plyrsGo: 3));
        t.Raise("card", 2, 5);
        t.Raise("showHandJustPlayed", "[[9]]");
        t.Raise("pass", 0);
        t.Raise("finish");
        t.Host.Step();
        var played = AudioManager.Instance!.source!.Played.Select(c => c.Name);
        Assert.Equal(new[] { "deal", "move", "ting", "gameover" }, played);

        SceneManager.LoadScene("Login");
        t.Host.Step();
        // the translations survive; a table entered without an audio manager makes its own
        Tavren.Engine.Engine.DestroyImmediate(AudioManager.Instance!.GameObject);
        SceneManager.LoadScene("Game");
        t.Host.Steps(3);
        t.Socket.Raise("updateSeats", TableHarness.Room(FourPlayers));
        t.Socket.Raise("card", "[2, 7]");
        Assert.Equal("deal", AudioManager.Instance!.source!.Played.Last().Name);
        Assert.Single(Tavren.Engine.Engine.FindObjectsOfType<AudioManager>());
        Assert.Single(Tavren.Engine.Engine.FindObjectsOfType<Localization>());
    }
}
