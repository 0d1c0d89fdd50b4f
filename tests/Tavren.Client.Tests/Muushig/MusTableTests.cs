using System.Globalization;
using Tavren.Engine;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

public sealed class MusTableTests : IDisposable
{
    private readonly MusHarness t = new();

    public void Dispose() => t.Dispose();

    private const string Me = MusHarness.Me;

    /// <summary>Five players, the own seat 3.</summary>
    private static readonly string?[] Five = { "s0", "s1", "s2", Me, "s4" };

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
    public void StartUp_HidesTheTrumpAndShowsAFullDeck_AndTheSessionBalance()
    {
        Assert.Equal("/mus-channel", MusClient.nsp);
        Assert.False(t.Client.trumpCard!.GameObject.ActiveSelf);
        Assert.Equal("[32]", t.Client.leftCount!.Text);
        Assert.Equal("5000", t.Client.balance!.Text);
        Assert.Equal(MusState.NULL, t.Client.state);
        Assert.Equal(MusClient.NOT_SEATED, t.Client.m_seat);
    }

    [Fact]
    public void UpdateSeats_WithOwnSeat3_MapsServerSeatsToViews()
    {
        t.Seat(Five, ownHand: new[] { 40, 17, 33 }, points: new[] { 10, 11, 12, 13, 14 });

        Assert.Equal(3, t.Client.m_seat);
        // server seat 3 in view 0, 4 in view 1, 0 in view 2, 1 in view 3, 2 in view 4
        Assert.Equal(new[] { Me, "s4", "s0", "s1", "s2" }, t.Client.seats.Select(s => s.username!.Text));
        Assert.Equal(new[] { "13", "14", "10", "11", "12" }, t.Client.seats.Select(s => s.point!.Text));
        Assert.All(t.Client.seats, s => Assert.True(s.GameObject.ActiveSelf));
        Assert.Equal(new[] { 17, 33, 40 }, t.ShownHand);
        Assert.Equal("5", t.View(1).count!.Text);
        Assert.Equal(5, t.Client.uCnt);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, MusHarnessText.Tr(MusClient.MSG_ROOM_POT), 1000), t.Client.roomPot!.Text);
    }

    [Fact]
    public void UpdateSeats_NotSeated_ShowsServerSeatsByNumber_AndHidesMissingAndEmptySeats()
    {
        t.Raise("updateSeats", MusHarness.Room(new string?[] { "a", "", "c" }, gameState: 0));

        Assert.Equal(MusClient.NOT_SEATED, t.Client.m_seat);
        Assert.Equal("a", t.View(0).username!.Text);
        Assert.Equal(new[] { true, false, true, false, false }, t.Client.seats.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(2, t.Client.uCnt);
        // not in play: the countdown runs
        Assert.True(t.Client.timer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void UpdateSeats_BetweenGames_ClosesTheResultPanelThreeSecondsLater()
    {
        t.Seat(Five);
        t.Raise("win", 3, 900);
        t.Host.Advance(0.5f);
        Assert.True(t.Client.result!.GameObject.ActiveSelf);
        t.Raise("updateSeats", MusHarness.Room(Five, gameState: 0, roomCounter: 20));
        t.Host.Advance(2.5f);
        Assert.True(t.Client.result.IsOpened());
        t.Host.Advance(1.5f);
        Assert.False(t.Client.result.GameObject.ActiveSelf);
    }

    [Fact]
    public void TrumpAndDealing_ShowTheTrump_CountTheDeckDown_AndDealToTheSeats()
    {
        t.Seat(Five);
        t.Raise("clearPrev", 2);
        t.Raise("trump", 44, 7);
        Assert.True(t.Client.trumpCard!.GameObject.ActiveSelf);
        Assert.Equal(TavrenWeb.Global.getSprite(44), t.Client.trumpCard.Sprite);
        Assert.Equal("[7]", t.Client.leftCount!.Text);

        t.Raise("card", 3, 30);
        t.Raise("card", 3, 20);
        t.Raise("card", 0, 0);
        t.Raise("card", 0, 0);
        Assert.Equal(new[] { 20, 30 }, t.ShownHand);
        Assert.Equal("2", t.View(2).count!.Text);
        Assert.Equal("[3]", t.Client.leftCount.Text);
        Assert.Equal(MusState.CARD_SENDING, t.Client.state);

        t.Raise("clearPrev", 3);
        Assert.False(t.Client.trumpCard.GameObject.ActiveSelf);
        Assert.Empty(t.Client.currentHand);
    }

    [Fact]
    public void First_MarksTheLeaderAndTheDealer()
    {
        t.Seat(Five);
        t.Raise("first", 4, 3);

        Assert.Equal(new[] { false, true, false, false, false }, t.Client.seats.Select(s => s.first!.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false, false, false, false }, t.Client.seats.Select(s => s.dealer!.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void AskRound_ShowsEnter_AndLeaveOnlyWithMoreThanTwoSeated(int players, bool leave)
    {
        var seated = new string?[] { Me, "b", "c" }.Take(players).ToArray();
        t.Seat(seated);
        t.Raise("askround", 8);

        Assert.True(t.Shown(MusClient.ENTER));
        Assert.Equal(leave, t.Shown(MusClient.LEAVE));
        Assert.True(t.Client.timer!.GameObject.ActiveSelf);
        Assert.Equal(MusState.ASKING, t.Client.state);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_NEW_ROUND), MessageBox.Instance!.m_MessageTextLabel!.Text);
    }

    [Theory]
    [InlineData(MusClient.ENTER, true)]
    [InlineData(MusClient.LEAVE, false)]
    public void Answering_SendsAcceptWithRoomSeatAndAnswer_AndHidesBothControls(string control, bool accepted)
    {
        t.Seat(Five);
        t.Raise("askround", 8);
        t.ClickControl(control);

        Assert.Equal(("accept", $"[\"room-1\",3,{(accepted ? "true" : "false")}]"), Assert.Single(t.Actions));
        Assert.False(t.Shown(MusClient.ENTER));
        Assert.False(t.Shown(MusClient.LEAVE));
    }

    [Fact]
    public void AskRound_RunningOut_HidesEnterAndLeave()
    {
        t.Seat(Five);
        t.Raise("askround", 3);
        t.Host.Advance(2.5f);
        Assert.True(t.Shown(MusClient.ENTER));
        t.Host.Advance(1f);
        Assert.False(t.Shown(MusClient.ENTER));
        Assert.False(t.Shown(MusClient.LEAVE));
    }

    [Fact]
    public void AnAnswer_DimsADecliningSeat_OffersSkipToTheOwnSeat_AndHidesLeaveAtTwoLeft()
    {
        t.Seat(Five);
        t.Raise("askround", 8);
        t.Raise("accept", 4, false, 4);
        Assert.Equal(MuushigSeat.DIMMED, t.View(1).Alpha);
        Assert.False(t.Shown(MusClient.SKIP));
        Assert.True(t.Shown(MusClient.LEAVE));

        t.Raise("accept", 3, false, 2);
        Assert.Equal(MuushigSeat.DIMMED, t.View(0).Alpha);
        Assert.True(t.Shown(MusClient.SKIP));
        Assert.False(t.Shown(MusClient.LEAVE));

        t.Raise("accept", 0, true, 2);
        Assert.Equal(1f, t.View(2).Alpha);
    }

    [Fact]
    public void CardReplacing_WithTwoLeft_LimitsTheSelection_AndSendsTheTwoLowestSelected()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        // selected before the limit came: no limit while dealing
        t.Raise("card", 0, 0);
        foreach (var code in new[] { 32, 24, 20 }) t.ClickCard(code);
        Assert.Equal(new[] { 32, 24, 20 }, t.Client.selectedHand);

        t.Raise("askreplace", 3, 2, 10);
        Assert.Equal(MusState.CARD_REPLACING, t.Client.state);
        Assert.True(t.Shown(MusClient.CHANGE));
        Assert.True(t.View(0).timer!.GameObject.ActiveSelf);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_REPLACE), MessageBox.Instance!.m_MessageTextLabel!.Text);
        t.ClickCard(16);
        Assert.DoesNotContain(16, t.Client.selectedHand);

        t.ClickControl(MusClient.CHANGE);
        Assert.Equal(("replaceCard", "[[20,24],\"room-1\"]"), Assert.Single(t.Actions));
        Assert.False(t.Shown(MusClient.CHANGE));
        Assert.False(t.View(0).timer!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(MusState.TURN, 1)]
    [InlineData(MusState.TRUMP_REPLACING, 1)]
    [InlineData(MusState.CARD_REPLACING, 3)]
    [InlineData(MusState.ASKING, 5)]
    public void SelectionLimit_PerState(MusState state, int most)
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        t.Client.left = 3;
        t.Client.state = state;
        foreach (var code in new[] { 16, 20, 24, 28, 32 }) t.ClickCard(code);

        Assert.Equal(most, t.Client.selectedHand.Count);
        Assert.Equal(t.Client.selectedHand.OrderBy(c => c), t.Raised);

        // a selected card is deselected and lowered; then another may be taken
        t.ClickCard(16);
        Assert.DoesNotContain(16, t.Raised);
        var other = most < 5 ? 32 : 16;
        t.ClickCard(other);
        Assert.Contains(other, t.Client.selectedHand);
    }

    [Theory]
    [InlineData("askreplace", "[3, 5, 10]", "replaceCard")]
    [InlineData("asktrump", "[3, 10]", "replaceTrump")]
    public void Skip_ConfirmsWithFlag0_AndSendsAnEmptyList(string ask, string args, string sent)
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        t.Raise(ask, args);
        t.ClickCard(20);
        t.Client.replaceCard(0);

        Assert.Equal((sent, "[[],\"room-1\"]"), Assert.Single(t.Actions));
    }

    [Fact]
    public void TrumpReplacing_SendsTheOneSelectedCard()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        t.Raise("asktrump", 3, 10);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_TRUMP), MessageBox.Instance!.m_MessageTextLabel!.Text);
        t.ClickCard(28);
        t.ClickCard(20);
        t.ClickControl(MusClient.CHANGE);

        Assert.Equal(("replaceTrump", "[[28],\"room-1\"]"), Assert.Single(t.Actions));
    }

    [Fact]
    public void AReplacementConfirmedInTurn_SendsNothing_ButHidesChangeAndTheOwnHighlight()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        t.Raise("askreplace", 3, 5, 10);
        t.Raise("updateGo", 3, 0);
        t.Host.Advance(0.6f);
        Assert.True(t.View(0).timer!.GameObject.ActiveSelf);

        t.ClickCard(20);
        t.ClickControl(MusClient.CHANGE);

        Assert.Empty(t.Actions);
        Assert.False(t.Shown(MusClient.CHANGE));
        Assert.False(t.View(0).timer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void OwnReplacementTimeRunningOut_HidesChange()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24, 28, 32 });
        t.Raise("askreplace", 3, 5, 2);
        t.Host.Advance(1.5f);
        Assert.True(t.Shown(MusClient.CHANGE));
        t.Host.Advance(1f);
        Assert.False(t.Shown(MusClient.CHANGE));
    }

    [Fact]
    public void Turn_ShowsPlayOnTheOwnTurn_AndMovesTheHighlightHalfASecondLater()
    {
        t.Seat(Five, ownHand: new[] { 16, 20 });
        t.Raise("updateGo", 3, 0);
        Assert.True(t.Shown(MusClient.PLAY));
        Assert.Equal(MusState.TURN, t.Client.state);
        Assert.False(t.View(0).timer!.GameObject.ActiveSelf);
        t.Host.Advance(0.6f);
        Assert.True(t.View(0).timer!.GameObject.ActiveSelf);
        Assert.Equal(MusClient.TURN_SECONDS, t.View(0).timer!.duration);

        // the next turn before the delay ends: only the latest seat lights up
        t.Raise("updateGo", 4, 0);
        t.Raise("updateGo", 0, 0);
        Assert.False(t.Shown(MusClient.PLAY));
        t.Host.Advance(0.6f);
        Assert.Equal(new[] { false, false, true, false, false }, t.Client.seats.Select(s => s.timer!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Play_SendsOneCardCode_AndEnterPlaysThroughTheControl()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24 });
        t.Raise("updateGo", 3, 0);
        t.Client.OnClickPlay();
        Assert.Empty(t.Actions); // nothing selected

        t.ClickCard(24);
        t.ClickCard(16); // a second card is refused in a turn
        Input.InjectKeyDown(Key.Enter);
        t.Host.Step();

        Assert.Equal(("handPlayed", "[24,\"room-1\"]"), Assert.Single(t.Actions));
    }

    [Fact]
    public void Enter_DoesNothingWhileThePlayControlIsHidden()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24 });
        t.Raise("updateGo", 0, 0);
        t.Client.state = MusState.TURN;
        t.ClickCard(24);
        Input.InjectKeyDown(Key.Enter);
        t.Host.Step();

        Assert.Empty(t.Actions);
    }

    [Fact]
    public void ACardPlayed_ShowsTheTableCards_AtMostFive_AndLeavesTheOwnHand()
    {
        t.Seat(Five, ownHand: new[] { 16, 20, 24 });
        t.Raise("updateGo", 3, 0);
        t.Raise("showHandJustPlayed", "[3, 20, [40, 41, 42, 43, 44, 20]]");

        Assert.Equal(new[] { 16, 24 }, t.ShownHand);
        var shown = t.Client.playedCards.Where(i => i.GameObject.ActiveSelf).ToArray();
        Assert.Equal(5, shown.Length);
        Assert.Equal(new[] { 40, 41, 42, 43, 44 }.Select(TavrenWeb.Global.getSprite), shown.Select(i => i.Sprite));

        t.Raise("showHandJustPlayed", "[4, 33, [33]]");
        Assert.Single(t.Client.playedCards, i => i.GameObject.ActiveSelf);
        Assert.Equal(new[] { 16, 24 }, t.ShownHand);
    }

    [Fact]
    public void TheLastCardPlayedInTurn_EmptiesTheShownHand()
    {
        t.Seat(Five, ownHand: new[] { 16 });
        t.Raise("updateGo", 3, 0);
        t.Raise("showHandJustPlayed", "[3, 16, [16]]");
        Assert.Empty(t.ShownHand);
    }

    [Fact]
    public void HighHands_ShowEachSeatsRow_AndClearTheTableHalfASecondLater()
    {
        t.Seat(Five);
        t.Raise("showHandJustPlayed", "[0, 40, [40]]");
        t.Raise("showHighHands", "[[[16, 17], [], null, [30, 31, 32], [44]]]");

        Assert.Equal(new[] { 30, 31, 32 }, t.View(0).ShownHighCards());
        Assert.Equal(new[] { 44 }, t.View(1).ShownHighCards());
        Assert.Equal(new[] { 16, 17 }, t.View(2).ShownHighCards());
        Assert.Single(t.Client.playedCards, i => i.GameObject.ActiveSelf);
        t.Host.Advance(0.6f);
        Assert.DoesNotContain(t.Client.playedCards, i => i.GameObject.ActiveSelf);
        Assert.Empty(t.Client.prevHand);
    }

    [Fact]
    public void ACardLedRightAfterATrick_StaysOnTheTable()
    {
        t.Seat(Five);
        t.Raise("showHandJustPlayed", "[0, 40, [40, 41]]");
        t.Raise("showHighHands", "[[[40, 41], [], [], [], []]]");
        t.Host.Advance(0.2f);
        t.Raise("showHandJustPlayed", "[4, 20, [20]]");
        t.Host.Advance(0.5f);

        Assert.Equal(new[] { 20 }, t.Client.prevHand);
        Assert.Single(t.Client.playedCards, i => i.GameObject.ActiveSelf);
    }

    [Fact]
    public void Finish_ShowsTheMessage_HidesPlay_AndClearsTheSeatsASecondLater()
    {
        t.Seat(Five, ownHand: new[] { 16, 20 });
        t.Raise("card", 0, 0);
        t.Raise("accept", 4, false, 4);
        t.Raise("updateGo", 3, 0);
        t.Raise("showHighHands", "[[[16], [17], [18], [19], [21]]]");
        t.Raise("finish");

        Assert.Equal(Localization.Translate(MusClient.MSG_ROUND_FINISHED), MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.False(t.Shown(MusClient.PLAY));
        t.Host.Advance(1.1f);
        Assert.Equal("[32]", t.Client.leftCount!.Text);
        Assert.All(t.Client.seats, s =>
        {
            Assert.Equal("0", s.count!.Text);
            Assert.Equal(1f, s.Alpha);
            Assert.Empty(s.ShownHighCards());
        });
        Assert.Empty(t.ShownHand);
        Assert.Equal(new int[5], t.Client.hands);
    }

    [Fact]
    public void Win_OpensTheResultForTheOwnSeatOnly()
    {
        t.Seat(Five);
        t.Raise("win", 1, 700);
        Assert.False(t.Client.result!.GameObject.ActiveSelf);
        t.Raise("win", 3, 700);
        Assert.True(t.Client.result.GameObject.ActiveSelf);
        Assert.True(t.Client.result.IsWin);
        Assert.Equal("700", t.Client.result.amount!.Text);
    }

    [Fact]
    public void Points_CountsAndStatus_LandOnTheirSeats()
    {
        t.Seat(Five);
        t.Raise("point", 0, 9);
        t.Raise("updateOppHands", "[[1, 2, 3, 4, 5]]");
        t.Raise("status", "[0]");

        Assert.Equal("9", t.View(2).point!.Text);
        Assert.Equal(new[] { "4", "5", "1", "2", "3" }, t.Client.seats.Select(s => s.count!.Text));
        Assert.True(t.Client.isPlay);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(null, false)]
    [InlineData(1, true)]
    public void Error_ShowsTheMessage_AndLeavesOnlyWithCode1(int? code, bool leaves)
    {
        t.Seat(Five);
        t.Raise("Error", code == null ? "[\"Not your turn\"]" : $"[\"Not your turn\", {code}]");
        Assert.Equal("Not your turn", MessageBox.Instance!.m_MessageTextLabel!.Text);
        t.Host.Advance(0.9f);
        Assert.Equal(0, t.Socket.Disconnects);
        t.Host.Advance(0.3f);
        Assert.Equal(leaves ? 1 : 0, t.Socket.Disconnects);
        Assert.Equal(leaves ? "Login" : MusHarnessText.Scene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void OwnKickInPlay_ShowsTheLoss_WaitsTwoSeconds_ThenLeavesSilenced()
    {
        t.Seat(Five);
        t.Raise("kick", 3, 1);
        Assert.True(t.Client.result!.GameObject.ActiveSelf);
        Assert.False(t.Client.result.IsWin);
        Assert.Equal("1000", t.Client.result.amount!.Text);
        t.Host.Advance(1.9f);
        Assert.Equal(0, t.Socket.Disconnects);
        t.Host.Advance(0.3f);
        Assert.Equal(1, t.Socket.Disconnects);
        Assert.True(t.Socket.Silenced);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void OwnKickWithoutFlag_LeavesAtOnceWithoutTheResult()
    {
        t.Seat(Five);
        var result = t.Client.result!;
        t.Raise("kick", 3);
        t.Host.Steps(3);
        Assert.False(result.IsOpened());
        Assert.Equal(1, t.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AnotherSeatKickedOrUnseated_IsHidden_AndTheTableStays()
    {
        t.Seat(Five);
        t.Raise("kick", 0, 1);
        t.Raise("unseat", 1);
        t.Host.Advance(2.5f);
        Assert.False(t.View(2).GameObject.ActiveSelf);
        Assert.False(t.View(3).GameObject.ActiveSelf);
        Assert.Equal(0, t.Socket.Disconnects);

        t.Raise("seat", "[1, {\"username\": \"back\"}]");
        Assert.True(t.View(3).GameObject.ActiveSelf);
        Assert.Equal("back", t.View(3).username!.Text);
    }

    [Fact]
    public void OwnUnseat_LeavesASecondLater()
    {
        t.Seat(Five);
        t.Raise("unseat", 3);
        t.Host.Advance(1.2f);
        Assert.Equal(1, t.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Exit_SendsUnseatAtOnce()
    {
        t.Seat(Five);
        t.Raise("clearPrev", 1);
        t.Client.OnClickExit();
        Assert.Equal(("unseat", "[\"room-1\",3]"), Assert.Single(t.Actions));
    }

    [Fact]
    public void Escape_AsksBeforeLeavingARunningDeal_AndLeavesAtOnceBetweenDeals()
    {
        t.Seat(Five, gameState: 0);
        t.Raise("clearPrev", 1);
        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        Assert.Empty(t.Actions);
        Assert.True(t.Client.popup!.GameObject.ActiveSelf);
        t.Host.Advance(0.5f);
        Assert.True(t.Client.popup.btnNo!.Click());
        t.Host.Advance(0.5f);
        Assert.Empty(t.Actions);

        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        t.Host.Advance(0.5f);
        Assert.True(t.Client.popup.btnYes!.Click());
        Assert.Equal(("unseat", "[\"room-1\",3]"), Assert.Single(t.Actions));

        t.Raise("finish");
        t.Host.Advance(0.5f);
        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        Assert.Equal(2, t.Actions.Length);
    }

    [Fact]
    public void Disconnected_SilencesTheTable()
    {
        t.Raise("disconnected");
        Assert.True(t.Socket.Silenced);
    }
}

internal static class MusHarnessText
{
    public const string Scene = Tavren.Scenes.MuushigTableScene.NAME;

    public static string Tr(string english) => Localization.Translate(english) is { Length: > 0 } t ? t : english;
}
