/*
 * Checks how the Muushig table client turns server events into what the player sees and sends. A
 * test seats users through the harness, raises socket events as the server would, moves the
 * headless clock by steps or seconds, and then reads the client's seats, controls and messages or
 * the list of sent actions. The fake socket answers nothing by itself, so a server reply that
 * matters has to be raised by the test, in the order the server would send it. Delays are tested
 * by looking shortly before and shortly after the moment they end.
 */
using System.Globalization;
using Tavren.Engine;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

/// <summary>
/// The own seat is mostly server seat 3 of five, so a server seat s appears in view (s - 3 + 5) %
/// 5: seat 4 in view 1, seat 0 in view 2. Expected arrays listed by view are therefore rotated
/// against the server's order.
/// </summary>
public sealed class MusTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with a
    /// freshly loaded scene and an empty list of sent events, already past its first "connect".
    /// </summary>
    private readonly MusHarness m_table = new();

    /// <summary>
    /// The harness sets static state (socket factory, server address, registered scenes), so it
    /// must be disposed for the next test to start from the defaults.
    /// </summary>
    public void Dispose() => m_table.Dispose();

    private const string Me = MusHarness.Me;

    /// <summary>Five players, the own seat 3.</summary>
    private static readonly string?[] s_five = { "s0", "s1", "s2", Me, "s4" };

    [Fact]
    public void Connect_SendsLangAndJoinWithStoredRoomAndToken_AndAgainOnEveryReconnection()
    {
        // the harness connected once
        m_table.Raise("connect");

        // One pair comes from the harness's own "connect" and one from the event raised here. The
        // order matters within each pair: the language goes out before the join.
        Assert.Equal(new[] { "lang", "join", "lang", "join" }, m_table.Socket.SentNames);
        Assert.Equal("[\"lang\"]", m_table.Socket.Sent[0].Args);
        Assert.Equal("[\"room-1\",\"tok\"]", m_table.Socket.Sent[1].Args);
        Assert.Equal(m_table.Socket.Sent[1], m_table.Socket.Sent[3]);
    }

    [Fact]
    public void StartUp_HidesTheTrumpAndShowsAFullDeck_AndTheSessionBalance()
    {
        Assert.Equal("/mus-channel", MusClient.nsp);
        Assert.False(m_table.Client.trumpCard!.GameObject.ActiveSelf);
        // The full deck is 32 cards, eight ranks in four suits, which are the codes 16 to 47.
        Assert.Equal("[32]", m_table.Client.leftCount!.Text);
        Assert.Equal("5000", m_table.Client.balance!.Text);
        Assert.Equal(MusState.NULL, m_table.Client.state);
        // Loading the scene joins a room but gives no seat; the seat number only comes with the
        // room record in "updateSeats".
        Assert.Equal(MusClient.NOT_SEATED, m_table.Client.m_seat);
    }

    [Fact]
    public void UpdateSeats_WithOwnSeat3_MapsServerSeatsToViews()
    {
        // The hand is given unsorted on purpose: the view must show 17, 33, 40. The points differ
        // per seat so that a wrong rotation shows up in the comparison.
        m_table.Seat(s_five, ownHand: new[] { 40, 17, 33 }, points: new[] { 10, 11, 12, 13, 14 });

        Assert.Equal(3, m_table.Client.m_seat);
        // server seat 3 in view 0, 4 in view 1, 0 in view 2, 1 in view 3, 2 in view 4
        Assert.Equal(new[] { Me, "s4", "s0", "s1", "s2" }, m_table.Client.seats.Select(s => s.username!.Text));
        Assert.Equal(new[] { "13", "14", "10", "11", "12" }, m_table.Client.seats.Select(s => s.point!.Text));
        Assert.All(m_table.Client.seats, s => Assert.True(s.GameObject.ActiveSelf));
        Assert.Equal(new[] { 17, 33, 40 }, m_table.ShownHand);
        // The harness deals the other seats a bare number, 5, instead of a list of codes, and that
        // number is what their view shows.
        Assert.Equal("5", m_table.View(1).count!.Text);
        Assert.Equal(5, m_table.Client.uCnt);
        // 1000 is the bid that the harness writes into the room record by default.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, MusHarnessText.Tr(MusClient.MSG_ROOM_POT), 1000), m_table.Client.roomPot!.Text);
    }

    [Fact]
    public void UpdateSeats_NotSeated_ShowsServerSeatsByNumber_AndHidesMissingAndEmptySeats()
    {
        // The two ways a seat can be without a player are covered: seat 1 has a user record with
        // an empty name, and seats 3 and 4 are beyond the end of the three-seat list. With no own
        // seat to rotate around, server seat n stays in view n.
        m_table.Raise("updateSeats", MusHarness.Room(new string?[] { "a", "", "c" }, gameState: 0));

        Assert.Equal(MusClient.NOT_SEATED, m_table.Client.m_seat);
        Assert.Equal("a", m_table.View(0).username!.Text);
        Assert.Equal(new[] { true, false, true, false, false }, m_table.Client.seats.Select(s => s.GameObject.ActiveSelf));
        // Only "a" and "c" count; the record with the empty name is not a player.
        Assert.Equal(2, m_table.Client.uCnt);
        // not in play: the countdown runs
        Assert.True(m_table.Client.timer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void UpdateSeats_BetweenGames_ClosesTheResultPanelThreeSecondsLater()
    {
        m_table.Seat(s_five);
        m_table.Raise("win", 3, 900);
        m_table.Host.Advance(0.5f);
        Assert.True(m_table.Client.result!.GameObject.ActiveSelf);
        // A room record with game state 0 starts the delay. The panel is still open 2.5 seconds
        // after it and gone at 4 seconds, which leaves room for the closing itself after the third
        // second.
        m_table.Raise("updateSeats", MusHarness.Room(s_five, gameState: 0, roomCounter: 20));
        m_table.Host.Advance(2.5f);
        Assert.True(m_table.Client.result.IsOpened());
        m_table.Host.Advance(1.5f);
        Assert.False(m_table.Client.result.GameObject.ActiveSelf);
    }

    [Fact]
    public void TrumpAndDealing_ShowTheTrump_CountTheDeckDown_AndDealToTheSeats()
    {
        m_table.Seat(s_five);
        // Clearing first is needed for the counts below: seating gave the other seats 5 cards
        // each, and seat 0 must end at 2 after two cards, not at 7.
        m_table.Raise("clearPrev", 2);
        m_table.Raise("trump", 44, 7);
        Assert.True(m_table.Client.trumpCard!.GameObject.ActiveSelf);
        Assert.Equal(TavrenWeb.Global.getSprite(44), m_table.Client.trumpCard.Sprite);
        Assert.Equal("[7]", m_table.Client.leftCount!.Text);

        // The first argument is the server seat that gets the card. Own cards arrive with their
        // real code; for seat 0 the code is 0, which is below the lowest card code, and only its
        // count grows.
        m_table.Raise("card", 3, 30);
        m_table.Raise("card", 3, 20);
        m_table.Raise("card", 0, 0);
        m_table.Raise("card", 0, 0);
        Assert.Equal(new[] { 20, 30 }, m_table.ShownHand);
        Assert.Equal("2", m_table.View(2).count!.Text);
        // Each card dealt takes one off the deck, whoever gets it: 7 after the trump, less two own
        // and two for seat 0, leaves 3.
        Assert.Equal("[3]", m_table.Client.leftCount.Text);
        Assert.Equal(MusState.CARD_SENDING, m_table.Client.state);

        // The next deal's clear undoes what the previous one showed: the trump is hidden again and
        // the own hand is emptied.
        m_table.Raise("clearPrev", 3);
        Assert.False(m_table.Client.trumpCard.GameObject.ActiveSelf);
        Assert.Empty(m_table.Client.currentHand);
    }

    [Fact]
    public void First_MarksTheLeaderAndTheDealer()
    {
        m_table.Seat(s_five);
        // Leader first, dealer second, both as server seats: seat 4 is view 1 and seat 3 is the
        // own view 0.
        m_table.Raise("first", 4, 3);

        Assert.Equal(new[] { false, true, false, false, false }, m_table.Client.seats.Select(s => s.first!.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false, false, false, false }, m_table.Client.seats.Select(s => s.dealer!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Declining is offered only while enough players would remain: with three seated Leave
    /// appears, with two it does not. The own seat is 0 here, so views and server seats coincide.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void AskRound_ShowsEnter_AndLeaveOnlyWithMoreThanTwoSeated(int players, bool leave)
    {
        var seated = new string?[] { Me, "b", "c" }.Take(players).ToArray();
        m_table.Seat(seated);
        m_table.Raise("askround", 8);

        Assert.True(m_table.Shown(MusClient.ENTER));
        Assert.Equal(leave, m_table.Shown(MusClient.LEAVE));
        Assert.True(m_table.Client.timer!.GameObject.ActiveSelf);
        Assert.Equal(MusState.ASKING, m_table.Client.state);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_NEW_ROUND), MessageBox.Instance!.m_MessageTextLabel!.Text);
    }

    [Theory]
    [InlineData(MusClient.ENTER, true)]
    [InlineData(MusClient.LEAVE, false)]
    public void Answering_SendsAcceptWithRoomSeatAndAnswer_AndHidesBothControls(string control, bool accepted)
    {
        m_table.Seat(s_five);
        m_table.Raise("askround", 8);
        m_table.ClickControl(control);

        // The seat sent is the server seat 3, not the view number 0. Both controls go as soon as
        // the answer is sent, without waiting for the server's "accept".
        Assert.Equal(("accept", $"[\"room-1\",3,{(accepted ? "true" : "false")}]"), Assert.Single(m_table.Actions));
        Assert.False(m_table.Shown(MusClient.ENTER));
        Assert.False(m_table.Shown(MusClient.LEAVE));
    }

    [Fact]
    public void TheFirstReplacement_EndsTheAskRoundsCountdown()
    {
        // everyone answered early: the server goes on to the replacement before the ask time is up
        m_table.Seat(s_five);
        // The countdown is 20 seconds and only 2 pass, so if the timer is hidden afterwards it is
        // the replacement that ended it and not the time running out.
        m_table.Raise("askround", 20);
        m_table.Host.Advance(2f);
        Assert.True(m_table.Client.timer!.GameObject.ActiveSelf);
        m_table.Raise("askreplace", 4, 6, 20);

        Assert.False(m_table.Client.timer.GameObject.ActiveSelf);
        Assert.False(m_table.Shown(MusClient.ENTER));
        Assert.False(m_table.Shown(MusClient.LEAVE));
    }

    [Fact]
    public void AskRound_RunningOut_HidesEnterAndLeave()
    {
        m_table.Seat(s_five);
        m_table.Raise("askround", 3);
        // Checked at 2.5 and at 3.5 seconds of a 3 second countdown, so the controls must go
        // because the time ends, with no event from the server.
        m_table.Host.Advance(2.5f);
        Assert.True(m_table.Shown(MusClient.ENTER));
        m_table.Host.Advance(1f);
        Assert.False(m_table.Shown(MusClient.ENTER));
        Assert.False(m_table.Shown(MusClient.LEAVE));
    }

    [Fact]
    public void AnAnswer_DimsADecliningSeat_OffersSkipToTheOwnSeat_AndHidesLeaveAtTwoLeft()
    {
        m_table.Seat(s_five);
        m_table.Raise("askround", 8);
        // The arguments are the seat, its answer and the number of players left. Another seat
        // declining dims only its own view; Skip stays hidden because it is meant for the own
        // seat, and Leave stays because four are left.
        m_table.Raise("accept", 4, false, 4);
        Assert.Equal(MuushigSeat.DIMMED, m_table.View(1).Alpha);
        Assert.False(m_table.Shown(MusClient.SKIP));
        Assert.True(m_table.Shown(MusClient.LEAVE));

        // Two things change at once: the own refusal brings up Skip, and the count of 2 takes
        // Leave away, as a further refusal would leave a single player.
        m_table.Raise("accept", 3, false, 2);
        Assert.Equal(MuushigSeat.DIMMED, m_table.View(0).Alpha);
        Assert.True(m_table.Shown(MusClient.SKIP));
        Assert.False(m_table.Shown(MusClient.LEAVE));

        m_table.Raise("accept", 0, true, 2);
        Assert.Equal(1f, m_table.View(2).Alpha);
    }

    /// <summary>
    /// The limit comes from the second argument of "askreplace", here 2. Cards already selected
    /// beyond it are not dropped when it arrives; the confirmation cuts the list down instead,
    /// after sorting it.
    /// </summary>
    [Fact]
    public void CardReplacing_WithTwoLeft_LimitsTheSelection_AndSendsTheTwoLowestSelected()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        // selected before the limit came: no limit while dealing
        m_table.Raise("card", 0, 0);
        foreach (var code in new[] { 32, 24, 20 }) m_table.ClickCard(code);
        // The selection keeps the order of the clicks, which is why the sorted list sent further
        // down shows that the lowest cards are taken and not the first ones clicked.
        Assert.Equal(new[] { 32, 24, 20 }, m_table.Client.selectedHand);

        m_table.Raise("askreplace", 3, 2, 10);
        Assert.Equal(MusState.CARD_REPLACING, m_table.Client.state);
        Assert.True(m_table.Shown(MusClient.CHANGE));
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_REPLACE), MessageBox.Instance!.m_MessageTextLabel!.Text);
        // Three cards are already selected against a limit of 2, so a further click must have no
        // effect.
        m_table.ClickCard(16);
        Assert.DoesNotContain(16, m_table.Client.selectedHand);

        m_table.ClickControl(MusClient.CHANGE);
        // From 32, 24, 20 the two lowest remain, in ascending order; 32 stays in the hand.
        Assert.Equal(("replaceCard", "[[20,24],\"room-1\"]"), Assert.Single(m_table.Actions));
        Assert.False(m_table.Shown(MusClient.CHANGE));
        Assert.False(m_table.View(0).timer!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A turn and the trump exchange allow one card, a replacement allows as many as the client's
    /// "left" says (3 here), and the ask round sets no limit, so all five can be taken.
    /// </summary>
    [Theory]
    [InlineData(MusState.TURN, 1)]
    [InlineData(MusState.TRUMP_REPLACING, 1)]
    [InlineData(MusState.CARD_REPLACING, 3)]
    [InlineData(MusState.ASKING, 5)]
    public void SelectionLimit_PerState(MusState state, int most)
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Client.left = 3;
        // State and limit are set directly on the client, so the case depends on the selection
        // rule alone and not on the events that normally lead there.
        m_table.Client.state = state;
        foreach (var code in new[] { 16, 20, 24, 28, 32 }) m_table.ClickCard(code);

        Assert.Equal(most, m_table.Client.selectedHand.Count);
        // The raised slots are read from left to right in the sorted hand, while the selection is
        // in click order, hence the sorting before the two are compared.
        Assert.Equal(m_table.Client.selectedHand.OrderBy(c => c), m_table.Raised);

        // a selected card is deselected and lowered; then another may be taken
        m_table.ClickCard(16);
        Assert.DoesNotContain(16, m_table.Raised);
        // With a limit below 5 the card 32 was refused before, so taking it now proves that the
        // deselected card freed a place. With all five selected there is no refused card, so 16
        // itself is taken again.
        var other = most < 5 ? 32 : 16;
        m_table.ClickCard(other);
        Assert.Contains(other, m_table.Client.selectedHand);
    }

    [Theory]
    [InlineData("askreplace", "[3, 5, 10]", "replaceCard")]
    [InlineData("asktrump", "[3, 10]", "replaceTrump")]
    public void Skip_ConfirmsWithFlag0_AndSendsAnEmptyList(string ask, string args, string sent)
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise(ask, args);
        m_table.ClickCard(20);
        // Flag 0 means skip: the selected 20 must be ignored and an empty list sent. Which event
        // carries it depends on the state that the ask before it set.
        m_table.Client.replaceCard(0);

        Assert.Equal((sent, "[[],\"room-1\"]"), Assert.Single(m_table.Actions));
    }

    [Fact]
    public void TrumpReplacing_SendsTheOneSelectedCard()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise("asktrump", 3, 10);
        Assert.Equal(MusHarnessText.Tr(MusClient.MSG_TRUMP), MessageBox.Instance!.m_MessageTextLabel!.Text);
        // The limit is one card, so the second click is refused and the first card stays selected;
        // it does not replace it.
        m_table.ClickCard(28);
        m_table.ClickCard(20);
        m_table.ClickControl(MusClient.CHANGE);

        Assert.Equal(("replaceTrump", "[[28],\"room-1\"]"), Assert.Single(m_table.Actions));
    }

    [Fact]
    public void AReplacementConfirmedInTurn_SendsNothing_ButHidesChangeAndTheOwnHighlight()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise("askreplace", 3, 5, 10);
        // The turn moves the client out of the replacing state, and from then on a confirmation
        // has nothing to send. The highlight follows half a second later, hence the 0.6 seconds.
        m_table.Raise("updateGo", 3, 0);
        m_table.Host.Advance(0.6f);
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);

        m_table.ClickCard(20);
        // the turn took Change away; the confirmation itself still sends nothing
        Assert.False(m_table.Shown(MusClient.CHANGE));
        m_table.Client.replaceCard(1);

        // The list of sent actions must stay empty although a card is selected, yet the
        // confirmation still cleans up the control and the ring.
        Assert.Empty(m_table.Actions);
        Assert.False(m_table.Shown(MusClient.CHANGE));
        Assert.False(m_table.View(0).timer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheTurnAfterAnUnansweredReplacement_HidesChange()
    {
        // the server ran out of patience with the own replacement and play began
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise("askreplace", 3, 5, 20);
        Assert.True(m_table.Shown(MusClient.CHANGE));
        // Seat 4 gets the turn, not the own seat: the start of play must remove Change whoever
        // leads.
        m_table.Raise("updateGo", 4, 0);

        Assert.False(m_table.Shown(MusClient.CHANGE));
    }

    [Theory]
    [InlineData("askreplace", "[3, 4, 20]")]
    [InlineData("asktrump", "[3, 20]")]
    public void TheSeatAskedToReplace_IsTheOnlyOneLit(string ask, string args)
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise("askreplace", 1, 5, 20);
        m_table.Raise("askreplace", 2, 5, 20);
        // Seat 2 is view 4. Seat 1 in view 3 was lit first, so this also checks that a new ask
        // puts out the previous ring.
        Assert.Equal(new[] { false, false, false, false, true }, m_table.Client.seats.Select(s => s.timer!.GameObject.ActiveSelf));

        m_table.Raise(ask, args);

        Assert.Equal(new[] { true, false, false, false, false }, m_table.Client.seats.Select(s => s.timer!.GameObject.ActiveSelf));
    }

    [Fact]
    public void OwnReplacementTimeRunningOut_HidesChange()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24, 28, 32 });
        m_table.Raise("askreplace", 3, 5, 2);
        // Only the own ring's 2 seconds end the offer; no event arrives between the two checks.
        m_table.Host.Advance(1.5f);
        Assert.True(m_table.Shown(MusClient.CHANGE));
        m_table.Host.Advance(1f);
        Assert.False(m_table.Shown(MusClient.CHANGE));
    }

    [Fact]
    public void TheTurnRing_RunsForTheSecondsTheServerGives_AndStaysWhilePlayIsOffered()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20 });
        m_table.Raise("updateGo", 3, 0, 20);
        m_table.Host.Advance(0.6f);
        // The ring starts half a second after the event but must end with the server's time, so it
        // runs for 20 - 0.5 seconds.
        Assert.Equal(19.5f, m_table.View(0).timer!.duration);
        m_table.Host.Advance(15f);
        Assert.True(m_table.Shown(MusClient.PLAY));
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Turn_ShowsPlayOnTheOwnTurn_AndMovesTheHighlightHalfASecondLater()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20 });
        m_table.Raise("updateGo", 3, 0);
        Assert.True(m_table.Shown(MusClient.PLAY));
        Assert.Equal(MusState.TURN, m_table.Client.state);
        Assert.False(m_table.View(0).timer!.GameObject.ActiveSelf);
        m_table.Host.Advance(0.6f);
        Assert.True(m_table.View(0).timer!.GameObject.ActiveSelf);
        // Without a third argument the client falls back on its own turn length, shortened by the
        // same half second.
        Assert.Equal(MusClient.TURN_SECONDS - 0.5f, m_table.View(0).timer!.duration);

        // the next turn before the delay ends: only the latest seat lights up
        m_table.Raise("updateGo", 4, 0);
        m_table.Raise("updateGo", 0, 0);
        Assert.False(m_table.Shown(MusClient.PLAY));
        m_table.Host.Advance(0.6f);
        // Seat 4's pending highlight must be dropped when seat 0 gets the turn within the delay;
        // otherwise view 1 would light up along with view 2. The own ring from the earlier turn is
        // out as well.
        Assert.Equal(new[] { false, false, true, false, false }, m_table.Client.seats.Select(s => s.timer!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Play_SendsOneCardCode_AndEnterPlaysThroughTheControl()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24 });
        m_table.Raise("updateGo", 3, 0);
        m_table.Client.OnClickPlay();
        Assert.Empty(m_table.Actions); // nothing selected: the table says so
        Assert.Equal(Localization.Text(MusClient.MSG_SELECT_CARD), TavrenWeb.View.MessageBox.Instance!.m_MessageTextLabel!.Text);
        // a replacement asked for out of its turn sends nothing either, and says why
        m_table.Client.replaceCard(1);
        Assert.Empty(m_table.Actions);
        Assert.Equal(Localization.Text(MusClient.MSG_NOT_REPLACING), TavrenWeb.View.MessageBox.Instance.m_MessageTextLabel.Text);

        m_table.ClickCard(24);
        m_table.ClickCard(16); // a second card is refused in a turn
        // The key takes the same path as the Play control, and input is read during a frame, so a
        // step is needed before the action appears.
        Input.InjectKeyDown(Key.Enter);
        m_table.Host.Step();

        Assert.Equal(("handPlayed", "[24,\"room-1\"]"), Assert.Single(m_table.Actions));
    }

    [Fact]
    public void Enter_DoesNothingWhileThePlayControlIsHidden()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24 });
        m_table.Raise("updateGo", 0, 0);
        // The turn belongs to seat 0, which hides Play. Forcing the state to TURN and selecting a
        // card leaves the hidden control as the one thing that stops the key from sending.
        m_table.Client.state = MusState.TURN;
        m_table.ClickCard(24);
        Input.InjectKeyDown(Key.Enter);
        m_table.Host.Step();

        Assert.Empty(m_table.Actions);
    }

    [Fact]
    public void AWatcher_IsOfferedNoAnswerInTheAskRound()
    {
        // The own name is not among the five, so the client has no seat to answer for. The second
        // half seats it and repeats the same event as a counter-check.
        m_table.Seat(new[] { "s0", "s1", "s2", "s3", "s4" });
        m_table.Raise("askround", 10);
        Assert.False(m_table.Shown(MusClient.ENTER));
        Assert.False(m_table.Shown(MusClient.LEAVE));

        // a seated player is
        m_table.Seat(s_five, ownHand: new[] { 16, 20 });
        m_table.Raise("askround", 10);
        Assert.True(m_table.Shown(MusClient.ENTER));
        Assert.True(m_table.Shown(MusClient.LEAVE));
    }

    [Theory]
    [InlineData("kick")]
    [InlineData("unseat")]
    public void ABotTakingOverALeaversSeat_KeepsItsPointsCardsAndDimming(string leaves)
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20 });
        // Points, card count and refusal are put in place before the seat is left, each with a
        // value that differs from the default, so that a reset by the leave or by the new user
        // would be noticed.
        m_table.Raise("clearPrev", 1);
        m_table.Raise("point", 1, 12);
        m_table.Raise("updateOppHands", "[[5, 4, 5, 5, 5]]");
        m_table.Raise("accept", 1, false, 4);
        m_table.Raise(leaves, 1);
        m_table.Raise("seat", 1, new Dictionary<string, object?> { ["username"] = "Bot 2" });

        // Looked up by server seat, which is view 3 here. The new user record brings only a name;
        // the rest must have survived from the player who left.
        var view = m_table.Client.SeatView(1);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(("Bot 2", "12", "4", MuushigSeat.DIMMED), (view.username!.Text, view.point!.Text, view.count!.Text, view.Alpha));
    }

    [Fact]
    public void ARejoinInTheMiddleOfATrick_ShowsTheCardsOnTheTable()
    {
        // The room record is raised directly because the seating helper has no parameter for the
        // cards on the table. Seats 0 and 1 hold four cards, which fits the two cards already
        // played.
        m_table.Raise("updateSeats", MusHarness.Room(s_five, new object?[] { 4, 4, 5, Array.Empty<int>(), 5 }, prevHand: new[] { 40, 44 }));
        var shown = m_table.Client.playedCards.Where(i => i.GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { 40, 44 }.Select(TavrenWeb.Global.getSprite), shown.Select(i => i.Sprite));
    }

    [Fact]
    public void ACardPlayed_ShowsTheTableCards_AtMostFive_AndLeavesTheOwnHand()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20, 24 });
        m_table.Raise("updateGo", 3, 0);
        // The arguments are the seat, the card it played and the cards on the table. There are
        // five places for six cards, so the sixth, 20, is not shown, but it must still leave the
        // own hand.
        m_table.Raise("showHandJustPlayed", "[3, 20, [40, 41, 42, 43, 44, 20]]");

        Assert.Equal(new[] { 16, 24 }, m_table.ShownHand);
        var shown = m_table.Client.playedCards.Where(i => i.GameObject.ActiveSelf).ToArray();
        Assert.Equal(5, shown.Length);
        Assert.Equal(new[] { 40, 41, 42, 43, 44 }.Select(TavrenWeb.Global.getSprite), shown.Select(i => i.Sprite));

        // The table list replaces the earlier one, so four of the five places must be hidden
        // again. A card played by seat 4 does not touch the own hand.
        m_table.Raise("showHandJustPlayed", "[4, 33, [33]]");
        Assert.Single(m_table.Client.playedCards, i => i.GameObject.ActiveSelf);
        Assert.Equal(new[] { 16, 24 }, m_table.ShownHand);
    }

    [Fact]
    public void TheLastCardPlayedInTurn_EmptiesTheShownHand()
    {
        m_table.Seat(s_five, ownHand: new[] { 16 });
        m_table.Raise("updateGo", 3, 0);
        // With no card left there is nothing to redraw, so the slot that showed 16 must be hidden
        // explicitly for the hand to look empty.
        m_table.Raise("showHandJustPlayed", "[3, 16, [16]]");
        Assert.Empty(m_table.ShownHand);
    }

    [Fact]
    public void HighHands_ShowEachSeatsRow_AndClearTheTableHalfASecondLater()
    {
        m_table.Seat(s_five);
        m_table.Raise("showHandJustPlayed", "[0, 40, [40]]");
        // One row per server seat. An empty row and a null row are both accepted and show nothing
        // for their seat.
        m_table.Raise("showHighHands", "[[[16, 17], [], null, [30, 31, 32], [44]]]");

        Assert.Equal(new[] { 30, 31, 32 }, m_table.View(0).ShownHighCards());
        Assert.Equal(new[] { 44 }, m_table.View(1).ShownHighCards());
        Assert.Equal(new[] { 16, 17 }, m_table.View(2).ShownHighCards());
        // The finished trick stays visible at first so that the last card can be seen; the table
        // and the client's list of it are cleared together after the delay.
        Assert.Single(m_table.Client.playedCards, i => i.GameObject.ActiveSelf);
        m_table.Host.Advance(0.6f);
        Assert.DoesNotContain(m_table.Client.playedCards, i => i.GameObject.ActiveSelf);
        Assert.Empty(m_table.Client.prevHand);
    }

    [Fact]
    public void ACardLedRightAfterATrick_StaysOnTheTable()
    {
        m_table.Seat(s_five);
        m_table.Raise("showHandJustPlayed", "[0, 40, [40, 41]]");
        m_table.Raise("showHighHands", "[[[40, 41], [], [], [], []]]");
        m_table.Host.Advance(0.2f);
        // The new lead arrives 0.2 seconds into the half second after which the old trick is
        // cleared. At 0.7 seconds that moment has passed, and the led card must still be there.
        m_table.Raise("showHandJustPlayed", "[4, 20, [20]]");
        m_table.Host.Advance(0.5f);

        Assert.Equal(new[] { 20 }, m_table.Client.prevHand);
        Assert.Single(m_table.Client.playedCards, i => i.GameObject.ActiveSelf);
    }

    [Fact]
    public void Finish_ShowsTheMessage_HidesPlay_AndClearsTheSeatsASecondLater()
    {
        m_table.Seat(s_five, ownHand: new[] { 16, 20 });
        // The setup leaves something to undo at every seat: a card count, a dimmed view and rows
        // of high cards. Without it the checks after the second would pass on an untouched table.
        m_table.Raise("card", 0, 0);
        m_table.Raise("accept", 4, false, 4);
        m_table.Raise("updateGo", 3, 0);
        m_table.Raise("showHighHands", "[[[16], [17], [18], [19], [21]]]");
        m_table.Raise("finish");

        Assert.Equal(Localization.Translate(MusClient.MSG_ROUND_FINISHED), MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.False(m_table.Shown(MusClient.PLAY));
        m_table.Host.Advance(1.1f);
        Assert.Equal("[32]", m_table.Client.leftCount!.Text);
        Assert.All(m_table.Client.seats, s =>
        {
            Assert.Equal("0", s.count!.Text);
            Assert.Equal(1f, s.Alpha);
            Assert.Empty(s.ShownHighCards());
        });
        Assert.Empty(m_table.ShownHand);
        Assert.Equal(new int[5], m_table.Client.hands);
    }

    [Fact]
    public void Win_OpensTheResultForTheOwnSeatOnly()
    {
        m_table.Seat(s_five);
        // Another seat's win must not open the panel; the seat is compared with the own one before
        // anything is shown.
        m_table.Raise("win", 1, 700);
        Assert.False(m_table.Client.result!.GameObject.ActiveSelf);
        m_table.Raise("win", 3, 700);
        Assert.True(m_table.Client.result.GameObject.ActiveSelf);
        Assert.True(m_table.Client.result.IsWin);
        Assert.Equal("700", m_table.Client.result.amount!.Text);
    }

    [Fact]
    public void Points_CountsAndStatus_LandOnTheirSeats()
    {
        m_table.Seat(s_five);
        m_table.Raise("point", 0, 9);
        m_table.Raise("updateOppHands", "[[1, 2, 3, 4, 5]]");
        m_table.Raise("status", "[0]");

        Assert.Equal("9", m_table.View(2).point!.Text);
        // The counts arrive in server order 1 to 5; read by view they start at seat 3 and wrap
        // around after seat 4.
        Assert.Equal(new[] { "4", "5", "1", "2", "3" }, m_table.Client.seats.Select(s => s.count!.Text));
        Assert.True(m_table.Client.isPlay);
    }

    /// <summary>
    /// The code is optional: with null the event carries the message alone. A missing code and code
    /// 2 both keep the player at the table; only 1 makes the client leave.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(null, false)]
    [InlineData(1, true)]
    public void Error_ShowsTheMessage_AndLeavesOnlyWithCode1(int? code, bool leaves)
    {
        m_table.Seat(s_five);
        m_table.Raise("Error", code == null ? "[\"Not your turn\"]" : $"[\"Not your turn\", {code}]");
        Assert.Equal("Not your turn", MessageBox.Instance!.m_MessageTextLabel!.Text);
        // The icon of the message is read after a frame, once the message box has had a step to
        // update it.
        m_table.Host.Step();
        Assert.Equal("✕", MessageBox.Instance!.GetComponent<Tavren.Scenes.ToastIcon>()!.glyph!.Text);
        // The message can be read for about a second before the table is left: nothing has been
        // disconnected just after 0.9 seconds, and with code 1 it has at about 1.2.
        m_table.Host.Advance(0.9f);
        Assert.Equal(0, m_table.Socket.Disconnects);
        m_table.Host.Advance(0.3f);
        Assert.Equal(leaves ? 1 : 0, m_table.Socket.Disconnects);
        Assert.Equal(leaves ? "Login" : MusHarnessText.Scene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ALostConnection_IsToldUntilItIsBack_AndExitThenLeavesAtOnce()
    {
        m_table.Seat(s_five);
        var lost = MusHarnessText.Tr(GameSocketClient.MSG_CONNECTION_LOST);
        m_table.Raise(SocketIoGameSocket.LOST);
        Assert.Equal(lost, MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.False(m_table.Client.IsOnline);

        // told again while it stays away, with the rest of the table as it was
        m_table.Raise("Error", "[\"Not your turn\"]");
        // The other error has just replaced the notice, so finding the lost-connection text again
        // proves that it was repeated and had not simply stayed.
        m_table.Host.Advance(GameSocketClient.LOST_NOTICE_SECONDS + 0.1f);
        Assert.Equal(lost, MessageBox.Instance!.m_MessageTextLabel!.Text);

        // back: the rejoin is sent and the notice stops
        var joins = m_table.Socket.Sent.Count(s => s.Event == "join");
        m_table.Raise("connect");
        // The count is compared with the one before, because the harness's first connection
        // already sent a join.
        Assert.Equal(joins + 1, m_table.Socket.Sent.Count(s => s.Event == "join"));
        Assert.True(m_table.Client.IsOnline);
        m_table.Raise("Error", "[\"Not your turn\"]");
        m_table.Host.Advance(GameSocketClient.LOST_NOTICE_SECONDS + 0.1f);
        Assert.Equal("Not your turn", MessageBox.Instance!.m_MessageTextLabel!.Text);

        // lost again: Exit asks nobody and leaves
        m_table.Raise(SocketIoGameSocket.LOST);
        // Nothing can be answered while the connection is away, so leaving must neither send
        // "unseat" nor wait for a reply; the number of actions stays as it was.
        var sent = m_table.Actions.Length;
        m_table.Client.AskExit();
        m_table.Host.Advance(0.1f);
        Assert.Equal(sent, m_table.Actions.Length);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AConnectionClosedForAMessageTooLarge_LeavesForTheSignInSayingWhy_WithoutWaitingToReconnect()
    {
        m_table.Seat(s_five);
        // The reason is set before the loss is raised, because the client must show it in place of
        // the usual notice as soon as it handles the event.
        m_table.Socket.Failure = GameSocketClient.MSG_SERVER_REFUSED;
        m_table.Raise(SocketIoGameSocket.LOST);
        Assert.Equal(MusHarnessText.Tr(GameSocketClient.MSG_SERVER_REFUSED), MessageBox.Instance!.m_MessageTextLabel!.Text);
        m_table.Host.Advance(0.2f);
        Assert.Equal(1, m_table.Socket.Disconnects);
        Assert.True(m_table.Socket.Silenced);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void OwnKickInPlay_ShowsTheLoss_WaitsTwoSeconds_ThenLeavesSilenced()
    {
        m_table.Seat(s_five);
        // The flag 1 marks a kick during play, which costs the bid: the amount shown is the 1000
        // from the room record.
        m_table.Raise("kick", 3, 1);
        Assert.True(m_table.Client.result!.GameObject.ActiveSelf);
        Assert.False(m_table.Client.result.IsWin);
        Assert.Equal("1000", m_table.Client.result.amount!.Text);
        m_table.Host.Advance(1.9f);
        Assert.Equal(0, m_table.Socket.Disconnects);
        m_table.Host.Advance(0.3f);
        Assert.Equal(1, m_table.Socket.Disconnects);
        // The socket is silenced as well as disconnected, so late events cannot reach a table
        // whose scene is gone.
        Assert.True(m_table.Socket.Silenced);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void OwnKickWithoutFlag_LeavesAtOnceWithoutTheResult()
    {
        m_table.Seat(s_five);
        // The panel is fetched before the kick because the harness's client property throws once
        // there is no table any more.
        var result = m_table.Client.result!;
        m_table.Raise("kick", 3);
        m_table.Host.Steps(3);
        Assert.False(result.IsOpened());
        Assert.Equal(1, m_table.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AnotherSeatKickedOrUnseated_IsHidden_AndTheTableStays()
    {
        m_table.Seat(s_five);
        m_table.Raise("kick", 0, 1);
        m_table.Raise("unseat", 1);
        // Longer than the 2 second and 1 second waits that the own kick and the own unseat have,
        // so a leave started by mistake would have happened by now.
        m_table.Host.Advance(2.5f);
        Assert.False(m_table.View(2).GameObject.ActiveSelf);
        Assert.False(m_table.View(3).GameObject.ActiveSelf);
        Assert.Equal(0, m_table.Socket.Disconnects);

        m_table.Raise("seat", "[1, {\"username\": \"back\"}]");
        Assert.True(m_table.View(3).GameObject.ActiveSelf);
        Assert.Equal("back", m_table.View(3).username!.Text);
    }

    [Fact]
    public void OwnUnseat_LeavesASecondLater()
    {
        m_table.Seat(s_five);
        // Unlike a kick in play, the own unseat shows no result and waits only a second.
        m_table.Raise("unseat", 3);
        m_table.Host.Advance(1.2f);
        Assert.Equal(1, m_table.Socket.Disconnects);
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Exit_SendsUnseatAtOnce()
    {
        m_table.Seat(s_five);
        // A deal is running, yet this way out does not ask: the question belongs to the Escape
        // path, tested next.
        m_table.Raise("clearPrev", 1);
        m_table.Client.OnClickExit();
        Assert.Equal(("unseat", "[\"room-1\",3]"), Assert.Single(m_table.Actions));
    }

    /// <summary>
    /// The question depends on whether a deal is running. "clearPrev" starts one and "finish" ends
    /// it, even though the room record said that the game was not in play.
    /// </summary>
    [Fact]
    public void Escape_AsksBeforeLeavingARunningDeal_AndLeavesAtOnceBetweenDeals()
    {
        m_table.Seat(s_five, gameState: 0);
        m_table.Raise("clearPrev", 1);
        Input.InjectKeyDown(Key.Escape);
        m_table.Host.Step();
        Assert.Empty(m_table.Actions);
        Assert.True(m_table.Client.popup!.GameObject.ActiveSelf);
        m_table.Host.Advance(0.5f);
        Assert.True(m_table.Client.popup.btnNo!.Click());
        // Refusing must close the question without sending anything and leave it ready to be asked
        // again by the next Escape.
        m_table.Host.Advance(0.5f);
        Assert.Empty(m_table.Actions);

        Input.InjectKeyDown(Key.Escape);
        m_table.Host.Step();
        m_table.Host.Advance(0.5f);
        Assert.True(m_table.Client.popup.btnYes!.Click());
        // The fake server does not answer the "unseat", so the table stays open and the test can
        // go on to the end of the deal.
        Assert.Equal(("unseat", "[\"room-1\",3]"), Assert.Single(m_table.Actions));

        m_table.Raise("finish");
        m_table.Host.Advance(0.5f);
        Input.InjectKeyDown(Key.Escape);
        m_table.Host.Step();
        // The second "unseat" went out in the very step that read the key, with no answer to a
        // question in between.
        Assert.Equal(2, m_table.Actions.Length);
    }

    [Fact]
    public void Disconnected_SilencesTheTable()
    {
        m_table.Raise("disconnected");
        Assert.True(m_table.Socket.Silenced);
    }
}

/// <summary>
/// Text and scene helpers for the expected values, so that the checks hold in whichever language
/// the tests run.
/// </summary>
internal static class MusHarnessText
{
    public const string Scene = Tavren.Scenes.MuushigTableScene.NAME;

    /// <summary>
    /// Falls back to the English text when the translation is null or empty. The name m_table is
    /// here the matched translation, not the harness.
    /// </summary>
    public static string Tr(string english) => Localization.Translate(english) is { Length: > 0 } m_table ? m_table : english;
}
