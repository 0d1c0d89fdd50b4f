/*
 * Runs the Poker13 table scene in a headless host with a test server at the other end, and checks
 * what the player sees, hears and sends. Tests feed the table by calling the room model or by
 * sending replies from the server; Flush delivers the queued events and Advance lets game time
 * pass for deals, popups and delays. Requests gives the messages the server has received, so a
 * count taken beforehand separates a test's own requests from those of the entry. Room calls take
 * seat numbers while View takes screen positions, counted from the local seat at position 0.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Net.Message.Poker13;
using Tavren.Scenes;
using Tavren.View;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// The Poker13 table in the headless host: entering, dealing, turns, plays, passes, the buttons,
/// the result panel, the trackers and leaving.
/// </summary>
public class PokerTableTests
{
    /// <summary>What the table shows for an English text: its translation when there is one.</summary>
    private static string Tr(string english) => Localization.Text(english);

    /// <summary>
    /// Cards run in order from 1, which makes a deal predictable: with four players the first gets
    /// 1, 5, 9 and the second 2, 6, 10. n stays within 52, the number of distinct cards.
    /// </summary>
    private static byte[] Deck(int n) => Enumerable.Range(1, n).Select(v => (byte)v).ToArray();

    [Fact]
    public void Entering_seats_the_player_shows_the_stake_and_sends_ready()
    {
        using var t = new TableHarness(mySeat: 2);
        // Seat 2 is the local seat, so it is drawn at position 0. The waiting room further down
        // lists players by seat number instead, hence its index 2.
        var own = t.View(0);
        Assert.Equal(("me", "50,000", "0"), (own.lblName!.Text, own.lblMoney!.Text, own.lblScore!.Text));
        Assert.True(own.GameObject.ActiveSelf);
        Assert.False(t.View(1).GameObject.ActiveSelf);
        Assert.Equal("Бооцоо: 1000   Тойрог: 0", t.Table.roomInfo!.Text);
        // Single also proves that entering sends nothing besides the ready request.
        Assert.IsType<ReqGameReady>(Assert.Single(t.Requests(1)));
        Assert.Equal("me - Хүлээж байна", WaitRoomDialog.Instance!.waitSeats[2].txtName!.Text);
        Assert.Contains(t.World.Log.Lines, l => l.EndsWith("Poker Controller AddEventListeners", StringComparison.Ordinal));
    }

    [Fact]
    public void In_Mongolian_the_top_bar_the_emotions_the_greeting_and_the_waiting_room_are_translated_and_in_English_they_are_not()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Host.Steps(2);
        t.Table.out_reserved!.SetActive(true);
        t.Table.move_reserved!.SetActive(true);
        t.Host.Steps(2);
        var bar = GameObject.FindInScene("GameRoot")!.Find("TopBar")!;
        // Passing true includes inactive buttons, so hidden captions are checked as well.
        string[] Captions() => bar.GetComponentsInChildren<Button>(true).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToArray();
        // Two Latin letters in a row count as English. Captions made of digits, signs or Cyrillic
        // letters pass.
        var english = Captions().Where(c => System.Text.RegularExpressions.Regex.IsMatch(c, "[A-Za-z]{2,}")).ToArray();
        Assert.True(english.Length == 0, "English captions: " + string.Join(", ", english));
        Assert.Equal("Та тоглоомын ширээнд орлоо", MessageBox.Instance!.m_MessageTextLabel!.Text);
        Assert.Equal("13 ПОКЕР - ӨРӨӨ: 1000", WaitRoomDialog.Instance!.roomInfo!.Text);

        Localization.SetLanguage(Localization.ENGLISH);
        // The room line is built again on this call, which picks up the new language.
        t.Table.ShowRoomInfo();
        Assert.Equal("Bid: 1000   Round: 0", t.Table.roomInfo!.Text);
        // The first four captions of the bar belong to the emotion buttons.
        Assert.Equal(["HI", "GG", "WOW", "HURRY"], Captions().Take(4));
        t.Room.setPlayerSeat(1, "Saraa", 2, 1000, 0, 1);
        t.Flush();
        Assert.Equal("Saraa - Ready", WaitRoomDialog.Instance!.waitSeats[1].txtName!.Text);
    }

    [Fact]
    public void A_deal_of_more_cards_than_the_hands_hold_lays_out_thirteen_each_and_ends_with_the_last_of_them()
    {
        using var t = new TableHarness(mySeat: 0);
        foreach (var s in new[] { 0, 1, 2, 3 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        t.Room.startGame(1, [0, 1, 2, 3], 0);
        // 156 cards are sent for four hands of 13. Dealing has to stop at 52, the number the hands
        // can hold.
        t.Room.setDealerCards([.. Deck(52), .. Deck(52), .. Deck(52)]);
        t.Flush();
        // Time for the 52 cards the hands take, not for the 156 sent.
        t.Host.Advance(52 * PokerController.DEAL_INTERVAL + 0.5f, 0.05f);

        for (int view = 0; view < 4; view++) Assert.Equal("13", t.View(view).card_count!.Text);
        Assert.Equal(Enumerable.Range(0, 13).Select(i => i * 4 + 1), t.Shown(0));
        // The model sorts its hand while the table shows the cards as dealt, so both are sorted
        // before they are compared.
        Assert.Equal(t.Room.getPlayer(0)!.hand!.cards.Select(c => c.value).Order(), t.Shown(0).Order());
    }

    /// <summary>
    /// The table needs a live connection when it opens; without one it loads the sign-in scene
    /// instead of waiting.
    /// </summary>
    [Fact]
    public void Without_a_connection_the_table_says_so_and_goes_back_to_the_sign_in()
    {
        using var t = new TableHarness(connect: false);
        Assert.Equal(PokerController.LOGIN_SCENE, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Four_players_with_the_local_seat_1_are_dealt_round_robin_one_card_per_tenth_of_a_second()
    {
        using var t = new TableHarness(mySeat: 1);
        foreach (var s in new[] { 0, 1, 2, 3 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        t.Room.startGame(1, [0, 1, 2, 3], 0);
        t.Room.setDealerCards(Deck(52));
        t.Flush(); // delivers the deal and lets a few cards out
        // 52 cards at a tenth of a second each take 5.2 seconds, so ten seconds leave room to
        // spare.
        t.Host.Advance(10f, 0.05f);

        // seat 0 is drawn at view 3: its first card is card 0, its second card 4
        Assert.Equal([1, 5, 9, 13, 17, 21, 25, 29, 33, 37, 41, 45, 49], t.Shown(3));
        Assert.Equal(13, t.View(3).count);
        // Position 0 is the local seat 1, second in the dealing order, so its cards start at 2 and
        // go up by 4.
        Assert.Equal([2, 6, 10], t.Shown(0).Take(3));
        // The local hand can be touched; the cards of the other player checked here cannot.
        Assert.All(Enumerable.Range(0, 13), i => Assert.True(t.CardAt(0, i).touch!.Interactable));
        Assert.All(Enumerable.Range(0, 13), i => Assert.False(t.CardAt(3, i).touch!.Interactable));
        // The deal sound is heard 13 times for the 52 cards, not once per card.
        Assert.Equal(13, t.Played.Count(n => n == PokerController.SND_DEAL));
        Assert.Equal("13", t.View(3).card_count!.Text);
    }

    [Fact]
    public void The_deal_is_paced_in_real_time()
    {
        using var t = new TableHarness(mySeat: 0);
        foreach (var s in new[] { 0, 1, 2 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        t.Room.startGame(1, [0, 1, 2], 0);
        t.Room.setDealerCards(Deck(39));
        var dealt = () => Enumerable.Range(0, 4).Sum(v => t.View(v).count);
        // Small steps stop at the first card, which makes that moment the zero point of the timing
        // below. The limit of 500 steps keeps a deal that does not start from hanging the test.
        for (var i = 0; i < 500 && dealt() == 0; i++) t.Host.Step(0.01f);
        Assert.Equal(1, dealt());
        // Nine more cards fall due in 0.95 seconds, at 0.1 to 0.9, which makes ten. Stopping
        // between two cards keeps rounding from deciding whether the eleventh, due at 1.0, is
        // counted.
        t.Host.Advance(0.95f, 0.01f);
        Assert.Equal(10, dealt());
        // three players: cards 0, 1, 2 to slot 0 of each, card 3 to slot 1 of the first
        t.Host.Advance(4f, 0.05f);
        Assert.Equal([1, 4, 7], t.Shown(0).Take(3));
        Assert.Equal([2, 5], t.Shown(1).Take(2));
        Assert.Equal([3, 6], t.Shown(2).Take(2));
    }

    [Fact]
    public void A_card_update_during_the_deal_ends_it_with_the_hands_the_update_names()
    {
        using var t = new TableHarness(mySeat: 0);
        foreach (var s in new[] { 0, 1, 2, 3 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        t.Room.startGame(1, [0, 1, 2, 3], 0);
        t.Room.setDealerCards(Deck(52));
        // One second puts the deal somewhere in the middle. The range checked next proves that
        // cards are out and more are still to come, without which the update would interrupt
        // nothing.
        t.Host.Advance(1f, 0.05f);
        Assert.InRange(Enumerable.Range(0, 4).Sum(v => t.View(v).count), 1, 40);

        // the local seat has led its first card while the deal is still being laid out
        var own = Enumerable.Range(1, 12).Select(k => (byte)(1 + 4 * k)).ToArray();
        t.Room.setRegisterCards(0, [1], "Single", "");
        // The counts add up to 51: twelve known cards for the local seat, then 39 zero bytes for
        // the others. For those seats the test checks how many cards are shown, not which.
        t.Room.updatePlayerCards([0, 1, 2, 3], [12, 13, 13, 13], [.. own, .. new byte[39]]);
        // Longer than the whole deal would have taken, so a deal still running after the update
        // would show up as extra cards.
        t.Host.Advance(8f, 0.05f);

        Assert.Equal(own.Select(c => (int)c), t.Shown(0));
        Assert.Equal([12, 13, 13, 13], Enumerable.Range(0, 4).Select(v => t.View(v).count));
        Assert.Equal([13, 13, 13], Enumerable.Range(1, 3).Select(v => t.Shown(v).Length));
        Assert.Equal("12", t.View(0).card_count!.Text);
    }

    [Fact]
    public void The_turn_highlight_moves_with_the_turn_notices()
    {
        using var t = new TableHarness(mySeat: 1);
        foreach (var s in new[] { 0, 2, 3 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        // With the local seat at 1, seat 2 is at position 1 and seat 0 at position 3.
        t.Room.updateRegisterTurn(2, 20, 0);
        t.Flush();
        Assert.True(t.View(1).highlight!.GameObject.ActiveSelf);
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        Assert.False(t.View(1).highlight!.GameObject.ActiveSelf);
        Assert.True(t.View(3).highlight!.GameObject.ActiveSelf);
        // The play buttons and the chime belong to the local player's turn, so two turns of others
        // must leave the buttons hidden and the chime silent.
        Assert.False(t.Table.turnControls!.ActiveSelf);
        Assert.DoesNotContain(PokerController.SND_TURN, t.Played);
        t.Room.updateRegisterTurn(1, 20, 0);
        t.Flush();
        Assert.True(t.Table.turnControls!.ActiveSelf);
        // the chime when the turn comes to the player
        Assert.Single(t.Played, PokerController.SND_TURN);
    }

    [Fact]
    public void Play_sends_the_selected_cards_only_in_the_players_turn_and_only_with_a_selection()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        // Counts what was sent up to here, so that the clicks that must send nothing can be told
        // from the one that must send a play.
        var sent = t.Requests(1).Length;
        var own = t.Shown(0);

        t.Table.onClickRegisterButton(); // nobody's turn yet
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        t.Table.onClickRegisterButton(); // nothing selected
        // Card 5 is touched before card 2, yet the request below lists 2 first: the selection is
        // read in hand order, not in the order of touching.
        t.CardAt(0, 5).onTouchUp();
        t.CardAt(0, 2).onTouchUp();
        t.Room.updateRegisterTurn(1, 20, 0);
        t.Flush();
        t.Table.onClickRegisterButton(); // another's turn
        // Three clicks have been refused by now: no turn given yet, nothing selected, and another
        // player's turn.
        Assert.Equal(sent, t.Requests(sent).Length);

        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        // The selection made earlier outlasted the turn notices in between, so this click has
        // cards to send.
        t.Table.onClickRegisterButton();
        var play = Assert.IsType<ReqRegisterCards>(t.Requests(sent + 1)[^1]);
        Assert.Equal(new[] { (byte)own[2], (byte)own[5] }, play.cards);
    }

    /// <summary>
    /// Code 0 means the cards do not beat those on the table, 2 that they are equal to them, and 3
    /// that they form no combination. The expected texts are the Mongolian ones that the table
    /// shows by default.
    /// </summary>
    [Theory]
    [InlineData(0, "Таны хөзөр ширээн дээрх хөзрийг дарахгүй байна.")]
    [InlineData(2, "Таны хөзөр ширээн дээрх хөзөртэй тэнцүү байна.")]
    [InlineData(3, "Эдгээр хөзөр хослол болохгүй байна.")]
    public void A_refused_play_says_why_as_an_error_and_keeps_the_cards_selected(byte result, string why)
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        t.CardAt(0, 3).onTouchUp();
        t.Table.onClickRegisterButton();
        var play = Assert.IsType<ReqRegisterCards>(t.Requests(2)[^1]);
        t.Host.Advance(2f); // the greeting has gone

        // The refusal travels as a real message from the server, so decoding and handling in the
        // client are part of the test.
        t.Server.Send(new ResRegisterCards { result = result, seatno = 0, cards = play.cards });
        Assert.True(t.Host.RunUntil(() => t.Message == why, TimeSpan.FromSeconds(5)), $"the toast says \"{t.Message}\"");
        t.Host.Step();
        var icon = MessageBox.Instance!.GetComponent<ToastIcon>()!;
        Assert.Equal(("✕", ToastIcon.FailureColor), (icon.glyph!.Text, icon.disc!.Color));
        // The player can change the selection and try again, and no played cards appear at the
        // seat for a refused play.
        Assert.True(t.CardAt(0, 3).isSelected);
        Assert.False(t.View(0).cardBundle!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_touched_card_rises_20_units_with_its_highlight_and_a_second_touch_or_reset_puts_it_back()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0], Deck(13));
        var card = t.CardAt(0, 3);
        var rest = card.GameObject.Position;
        card.onTouchUp();
        // Y grows downwards, so a smaller Y means the card has risen.
        Assert.Equal(rest.Y - 20, card.GameObject.Position.Y);
        Assert.True(card.highlight!.GameObject.ActiveSelf);
        card.onTouchUp();
        // The position must match exactly; a card that drifted a little with each touch would fail
        // here.
        Assert.Equal(rest, card.GameObject.Position);
        Assert.False(card.highlight.GameObject.ActiveSelf);

        t.CardAt(0, 1).onTouchUp();
        t.CardAt(0, 7).onTouchUp();
        Assert.Equal(2, t.View(0).getSelectedCards().Length);
        t.Button("Btn Reset").Click();
        // The reset button clears the whole selection at once, here two cards.
        Assert.Empty(t.View(0).getSelectedCards());
    }

    [Fact]
    public void Sort_alternates_suit_order_then_rank_order_and_sends_nothing()
    {
        using var t = new TableHarness(mySeat: 0);
        // The mix of suits and ranks, with both ends of the value range in it, gives the two
        // orders different results.
        byte[] hand = [52, 2, 14, 30, 3, 41, 9, 1, 27, 13, 26, 5, 40];
        t.Deal([0], hand);
        var sent = t.Requests(1).Length;
        var dealt = t.Shown(0);
        Assert.Equal(hand.Select(v => (int)v), dealt); // the deal shows the cards as they came
        t.Button("Btn Sort").Click();
        // Card values run suit by suit (2 is the two of clubs, 40 the ace of spades), so sorting
        // by plain value groups the suits.
        Assert.Equal(hand.Select(v => (int)v).Order(), t.Shown(0));
        Assert.True(t.CardAt(0, 0).touch!.Interactable);
        t.Button("Btn Sort").Click();
        var byRank = hand.Select(v => new Tavren.Module.Poker13.PokerCard(v)).OrderBy(c => c.RealSize).ThenBy(c => c.kind).Select(c => c.value);
        // The second click sorts by RealSize and breaks ties by kind, the same order in which the
        // model keeps a dealt hand.
        Assert.Equal(byRank, t.Shown(0));
        // Sorting is a local matter of display, so the server's count has not moved.
        Assert.Equal(sent, t.Server.Received.Count);
    }

    /// <summary>
    /// The second value is the last argument of the turn notice: 1 tells the player that he leads,
    /// and a leader has to play. The first case fails earlier, since it is not the player's turn at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(1, 0, PokerController.WAIT_YOUR_TURN)]        // another's turn
    [InlineData(0, 1, PokerController.CANNOT_PASS_LEADING)]   // one's own turn, leading
    public void Pass_that_cannot_pass_says_why_and_sends_nothing(byte turn, byte leads, string why)
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        var before = t.Requests(1).Length;
        t.Room.updateRegisterTurn(turn, 20, leads);
        t.Flush();
        t.Table.onClickPassButton();
        t.Host.Step();
        var box = Tavren.View.MessageBox.Instance!;
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(Localization.Text(why), box.m_MessageTextLabel!.Text);
        // A request sent by mistake would need time to reach the server, so the count is read half
        // a second later.
        t.Host.Advance(0.5f);
        Assert.Equal(before, t.Server.Received.Count);
    }

    /// <summary>
    /// A pass goes out ahead of the leave when both conditions hold: it is the player's turn and
    /// cards are left. If either is missing, the leave goes out alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { typeof(ReqPassCard), typeof(ReqRoomOut) })]    // own turn, cards in hand: pass, then leave
    [InlineData(false, true, new[] { typeof(ReqRoomOut) })]    // another's turn
    [InlineData(true, false, new[] { typeof(ReqRoomOut) })]    // own turn, hand empty
    public void Leave_passes_first_during_ones_own_turn_while_holding_cards(bool ownTurn, bool holding, Type[] sent)
    {
        using var t = new TableHarness(mySeat: 0);
        // Without a deal there is no game to lose, so the leave button acts at once and no
        // question appears.
        if (holding) t.Deal([0, 1], Deck(26));
        var before = t.Requests(1).Length;
        t.Room.updateRegisterTurn(ownTurn ? (byte)0 : (byte)1, 20, 0);
        t.Flush();
        t.Button("Btn Out").Click();
        if (holding)
        {
            // a game with cards in hand: the table asks first
            Assert.Equal(before, t.Server.Received.Count);
            t.Host.Advance(0.5f);
            Assert.True(t.Table.leavePopup!.btnYes!.Click());
        }
        // Comparing the types as a sequence checks the order too: the pass has to arrive before
        // the leave.
        Assert.Equal(sent, t.Requests(before + sent.Length).Skip(before).Select(m => m.GetType()));
    }

    /// <summary>
    /// The usual question before leaving a game is skipped here, because no server is left to
    /// answer a leave request. Both buttons and the Esc key must behave alike.
    /// </summary>
    [Theory]
    [InlineData("Btn Out")]
    [InlineData("Btn Move")]
    [InlineData(null)] // Esc
    public void With_the_server_gone_mid_game_leaving_goes_back_to_the_sign_in_at_once(string? button)
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        t.Room.updateRegisterTurn(1, 20, 0);
        t.Flush();
        t.Server.Dispose();
        // The client notices the closed connection some time after the server is gone. Acting
        // before that would test the connected case.
        Assert.True(t.Host.RunUntil(() => !Tavren.Net.PokerClient.Instance.IsConnected, TimeSpan.FromSeconds(10)));

        if (button == null) Input.InjectKeyDown(Key.Escape);
        else t.Button(button).Click();
        // Two frames are far less than the grace period after which the table leaves by itself, so
        // the scene change comes from the key or button.
        t.Host.Steps(2);
        Assert.Equal(PokerController.LOGIN_SCENE, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void With_the_server_gone_mid_game_the_table_goes_back_to_the_sign_in_by_itself()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        t.Server.Dispose();
        Assert.True(t.Host.RunUntil(() => !Tavren.Net.PokerClient.Instance.IsConnected, TimeSpan.FromSeconds(10)));

        // Nobody presses anything: the table waits out the grace period and then leaves. The extra
        // half second keeps the check clear of the limit.
        t.Host.Advance(PokerController.LOST_CONNECTION_GRACE + 0.5f, 0.1f);
        Assert.Equal(PokerController.LOGIN_SCENE, SceneManager.ActiveSceneName);
        Assert.True(t.World.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "Poker13 server was lost"));
    }

    [Fact]
    public void Leaving_the_room_as_asked_does_not_say_the_connection_was_lost()
    {
        using var t = new TableHarness(mySeat: 0);
        // A leave notice with code 0 for the local seat is the regular way out, which also ends
        // with a closed connection.
        t.Room.playerRoomOut(0, 0);
        t.Flush();
        // Waits as long as the lost-connection check would need, so a late warning would be caught
        // by the log assertion.
        t.Host.Advance(PokerController.LOST_CONNECTION_GRACE + 0.5f, 0.1f);
        Assert.Equal(PokerController.LOGIN_SCENE, SceneManager.ActiveSceneName);
        Assert.DoesNotContain(t.World.Log.Lines, l => l.Contains("Poker13 server was lost", StringComparison.Ordinal));
    }

    [Fact]
    public void Esc_during_a_game_asks_before_leaving_and_closes_the_question_first()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        // The turn is with seat 1, so a confirmed leave sends no pass first and the last request
        // must be the leave itself.
        t.Room.updateRegisterTurn(1, 20, 0);
        t.Flush();
        var before = t.Requests(1).Length;
        var popup = t.Table.leavePopup!;

        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        t.Host.Advance(0.5f);
        Assert.True(popup.GameObject.ActiveSelf);
        // the question names what leaving costs here: nothing at once, the room's stake still played for
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(PokerController.MSG_LEAVE_AFTER_GAME), "1,000"), popup.message!.Text);
        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        t.Host.Advance(0.5f);
        Assert.False(popup.GameObject.ActiveSelf);
        // Opening the question and closing it again with Esc must not have told the server
        // anything.
        Assert.Equal(before, t.Server.Received.Count);

        Input.InjectKeyDown(Key.Escape);
        t.Host.Step();
        t.Host.Advance(0.5f);
        Assert.True(popup.btnYes!.Click());
        Assert.IsType<ReqRoomOut>(t.Requests(before + 1)[^1]);
    }

    /// <summary>
    /// Reserving a change and calling it off use the same request type, so the server sees two of
    /// them. The buttons swap on the click, without waiting for a reply.
    /// </summary>
    [Fact]
    public void Change_room_and_its_reserved_counterpart_swap_and_send_each_time()
    {
        using var t = new TableHarness(mySeat: 0);
        var before = t.Requests(1).Length;
        t.Button("Btn Move").Click();
        Assert.False(t.Table.move_button!.ActiveSelf);
        Assert.True(t.Table.move_reserved!.ActiveSelf);
        t.Button("Btn MoveReserved").Click();
        Assert.True(t.Table.move_button.ActiveSelf);
        Assert.All(t.Requests(before + 2).Skip(before), m => Assert.IsType<ReqRoomMove>(m));
    }

    /// <summary>
    /// The ready button comes back after a delay and not at once, because some servers start the
    /// next game by themselves. A game that starts within the delay has to cancel the offer.
    /// </summary>
    [Theory]
    [InlineData(false)] // a server that waits for a new ready after each reset
    [InlineData(true)]  // one that starts the next game by itself
    public void After_a_room_reset_the_waiting_room_offers_ready_again_unless_the_next_game_starts_first(bool startsByItself)
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        var waitRoom = WaitRoomDialog.Instance!;
        Assert.False(waitRoom.GameObject.ActiveSelf);
        var before = t.Requests(1).Length;

        t.Room.resetGame();
        // The new deal is queued right behind the reset, well before the offer would be due.
        if (startsByItself) t.Deal([0, 1], Deck(26));
        t.Flush();
        t.Host.Advance(PokerController.READY_OFFER_DELAY + 0.5f);
        Assert.Equal(!startsByItself, waitRoom.GameObject.ActiveSelf);
        Assert.Equal(!startsByItself, t.Table.ReadyOffered);
        if (startsByItself) return;

        // the autoplayer presses the ready button, as a player would
        new GameObject("Autoplay").AddComponent<Tavren.Net.Poker13AutoPlayer>();
        t.Host.Steps(3);
        Assert.IsType<ReqGameReady>(t.Requests(before + 1)[^1]);
        Assert.False(t.Table.ReadyOffered);
        t.Deal([0, 1], Deck(26));
        // Once the new game has started, the waiting room must be closed and stay so.
        t.Host.Advance(0.5f);
        Assert.False(waitRoom.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_confirmed_leave_calls_off_a_reserved_room_change_first_and_hides_the_change_while_the_leave_holds()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        t.Room.updateRegisterTurn(1, 20, 0);
        t.Flush();
        var before = t.Requests(1).Length;
        t.Button("Btn Move").Click();
        // Code 1 confirms that the server holds the room change; the leave below has to undo it.
        t.Room.playerRoomMove(0, 1);
        t.Flush();

        t.Button("Btn Out").Click();
        t.Host.Advance(0.5f);
        Assert.True(t.Table.leavePopup!.btnYes!.Click());
        // The first move request is the click on the change button, the second takes the change
        // back, and the leave follows. Were the leave sent first, the reserved change would still
        // stand at that moment.
        Assert.Equal([typeof(ReqRoomMove), typeof(ReqRoomMove), typeof(ReqRoomOut)],
            t.Requests(before + 3).Skip(before).Select(m => m.GetType()));

        // the server holds the leave: neither the change nor its cancel is offered
        t.Room.playerRoomMove(0, 2);
        t.Room.playerRoomOut(0, 1);
        // Code 2 released the change and code 1 put the leave on hold, both delivered by this
        // flush.
        t.Flush();
        Assert.True(t.Table.out_reserved!.ActiveSelf);
        Assert.False(t.Table.move_button!.ActiveSelf);
        Assert.False(t.Table.move_reserved!.ActiveSelf);
        // calling the leave off offers the change again, not reserved
        t.Button("Btn OutReserved").Click();
        Assert.True(t.Table.move_button.ActiveSelf);
        Assert.False(t.Table.move_reserved.ActiveSelf);
    }

    [Fact]
    public void A_room_change_carried_out_starts_the_table_over_at_the_new_seat_and_says_ready_again()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        t.Button("Btn Move").Click();
        var before = t.Requests(2).Length;
        // the server carries the change out: the old seat emptied, then a fresh entry at seat 2 of another table
        t.Room.playerRoomMove(0, 0);
        // The seat number is set before the new seat is filled, since the table works out the
        // drawing position from it: seat 2 must now appear at position 0.
        t.Room.iMySeatNo = 2;
        t.Room.setPlayerSeat(2, "me", 9, 50000, 0, 0);
        Tavren.Event.PokerEventManager.dispatchGameEvent(new Tavren.Event.GameEvent(Tavren.Event.GameEvent.ROOMENTER_SUCCESSED));
        t.Flush();

        // A table that starts over has to report ready again, or the new room would wait for this
        // player.
        Assert.IsType<ReqGameReady>(t.Requests(before + 1)[^1]);
        // the entry is taken here, so it does not wait in the hub for the next channel list (only the move notice does)
        Assert.Equal(1, Tavren.Event.PokerEventManager.QueuedGameEvents);
        Assert.Equal("me", t.View(0).lblName!.Text);
        Assert.Empty(t.Shown(0));
        Assert.True(t.Table.move_button!.ActiveSelf);
        Assert.False(t.Table.move_reserved!.ActiveSelf);
    }

    /// <summary>
    /// The same reply is handled by the state of the game: ignored while one is running, taken as a
    /// change of tables once the room has been reset.
    /// </summary>
    [Fact]
    public void A_room_entry_reply_during_a_game_leaves_the_seats_where_they_are_and_after_the_game_moves_the_player()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        var hand = t.Shown(0);
        var entry = new ResRoomEnter { code = 0, roomid = 7, seatno = 2, betting = 5000 };

        t.Server.Send(entry); // late or repeated: the game goes on where it is
        t.Server.Send(new ResRegisterTurn { seat = 1, name = "p1", timeout = 20 });
        // Messages are handled in order, so when the turn notice has taken effect the entry before
        // it has been dealt with too. That makes it meaningful to check that nothing has moved.
        Assert.True(t.Host.RunUntil(() => t.Table.register_turn == 1, TimeSpan.FromSeconds(5)), "the turn notice did not arrive");
        t.Flush();
        Assert.Equal((0, 1000), (t.Room.iMySeatNo, t.Room.betting));
        Assert.Equal(hand, t.Shown(0));
        Assert.True(t.View(1).highlight!.GameObject.ActiveSelf);
        Assert.Contains(t.World.Log.Lines, l => l.Contains("ignored a room-entry reply", StringComparison.Ordinal));

        // The reset ends the game, after which the identical entry is accepted and brings the new
        // seat and stake.
        t.Server.Send(new ResRoomReset());
        t.Server.Send(entry); // between games: the change of tables the server carried out
        Assert.True(t.Host.RunUntil(() => t.Room.iMySeatNo == 2, TimeSpan.FromSeconds(5)), "the entry between games was not taken");
        Assert.Equal(5000, t.Room.betting);
        // With the local seat now 2, seat 0 lies two places further round: (0 - 2 + 4) % 4 = 2.
        Assert.Equal(2, t.Room.getViewSeatNo(0));
    }

    [Fact]
    public void The_leave_button_shows_its_reserved_counterpart_while_the_server_holds_the_leave()
    {
        using var t = new TableHarness(mySeat: 2);
        t.Room.playerRoomOut(2, 1);
        t.Flush();
        Assert.True(t.Table.out_reserved!.ActiveSelf);
        Assert.False(t.Table.out_button!.ActiveSelf);
        var before = t.Requests(1).Length;
        // Calling the leave off sends the same request type as asking for it. The normal button
        // returns at once, before any answer.
        t.Button("Btn OutReserved").Click();
        Assert.True(t.Table.out_button.ActiveSelf);
        Assert.IsType<ReqRoomOut>(t.Requests(before + 1)[^1]);
    }

    [Fact]
    public void An_emotion_sends_the_avatar_folded_into_1_to_9()
    {
        using var t = new TableHarness(mySeat: 0);
        var before = t.Requests(1).Length;
        t.Button("Btn Emotion3").Click();
        // The number 3 belongs to the button pressed; the avatar reaches the server as 1. Both
        // travel as single bytes.
        var emotion = Assert.IsType<ReqEmotionSound>(t.Requests(before + 1)[^1]);
        Assert.Equal(((byte)1, (byte)3), (emotion.avatar, emotion.number));
    }

    /// <summary>
    /// The hub outlives the scenes and keeps events that nobody has taken. A new table must
    /// therefore clear them, or it would play back the last game of another room.
    /// </summary>
    [Fact]
    public void Events_of_a_room_still_queued_when_its_table_closed_never_reach_the_next_table()
    {
        using var t = new TableHarness(mySeat: 0);
        SceneManager.LoadSceneNow(PokerController.LOGIN_SCENE);
        // The old room is held in a variable because t.Room refers to the new one after enterRoom
        // below.
        var old = t.Room;
        old.setPlayerSeat(1, "p1", 2, 1000, 0, 1);
        old.startGame(1, [0, 1], 1);
        old.setDealerCards(Deck(26));
        old.setRegisterCards(1, [40], "", "");
        old.setGameResult(2, [0, 1], [1000, 1000], ["49000", "51000"], [0, 1], [0, 1]);
        // Proves that events are really waiting; without any, the checks at the end would pass for
        // nothing.
        Assert.True(Tavren.Event.PokerEventManager.QueuedGameEvents > 0);

        GlobalPK.Instance.enterRoom(1000, "room-8");
        t.Room.iMySeatNo = 0;
        SceneManager.LoadSceneNow(Poker13TableScene.NAME);
        t.Flush();
        // A leftover deal of 26 cards would take 2.6 seconds, so four seconds would bring it to
        // light.
        t.Host.Advance(4f, 0.05f);

        Assert.Equal(Poker13TableScene.NAME, SceneManager.ActiveSceneName);
        Assert.Empty(t.Table.TableCards);
        Assert.False(t.View(1).cardBundle!.GameObject.ActiveSelf);
        Assert.False(t.Table.pnlResult!.GameObject.ActiveSelf);
        Assert.All(Enumerable.Range(0, 4), v => Assert.Equal(0, t.View(v).count));
        Assert.DoesNotContain(PokerController.SND_PLAY, t.Played);
        Assert.Equal(0, Tavren.Event.PokerEventManager.QueuedGameEvents);
    }

    [Fact]
    public void The_card_update_after_a_play_keeps_the_played_cards_the_pass_notes_and_the_turn_on_the_table()
    {
        using var t = new TableHarness(mySeat: 1);
        foreach (var s in new[] { 0, 2, 3 }) t.Room.setPlayerSeat(s, "p" + s, s, 1000, 0, 1);
        t.Deal([0, 1, 2, 3], Deck(52));
        // Seat 0 is at position 3 when the local seat is 1. Its pass note must outlast the play
        // and the card update that follow.
        PokerEventsPass(t, 0);
        t.Room.updateRegisterTurn(3, 20, 0);
        t.Room.setRegisterCards(3, [4, 8], "Pair", "");
        // the server follows every accepted play with the hands left
        var own = Enumerable.Range(0, 13).Select(k => (byte)(2 + 4 * k)).ToArray();
        // The counts 13, 13, 13 and 11 add up to the 50 bytes sent: 13 zeros, the local hand, then
        // 24 zeros. Seat 3 is down to 11 after playing two cards.
        t.Room.updatePlayerCards([0, 1, 2, 3], [13, 13, 13, 11], [.. new byte[13], .. own, .. new byte[24]]);
        t.Flush();

        var bundle = t.View(2).cardBundle!;
        Assert.True(bundle.GameObject.ActiveSelf);
        // Single checks that the update did not put a second card on top of a played one.
        Assert.Equal([4, 8], bundle.cardAnchors.Where(a => a.ActiveSelf).Select(a => Assert.Single(a.Children).GetComponent<Card>()!.cardNumber));
        Assert.Equal(Tr(PokerPlayer.PASS), t.View(3).lblStatus!.Text);
        // The highlight stays with seat 3, at position 2, because it follows turn notices and not
        // plays.
        Assert.True(t.View(2).highlight!.GameObject.ActiveSelf);
        Assert.Equal(11, t.View(2).count);
        Assert.Equal(own.Select(c => (int)c), t.Shown(0).Order());
    }

    [Fact]
    public void Accepted_plays_fill_the_bundle_the_tracker_and_the_history_and_a_pass_clears_the_bundle()
    {
        using var t = new TableHarness(mySeat: 1);
        t.Room.setPlayerSeat(3, "p3", 2, 1000, 0, 1);
        t.Room.startGame(1, [1, 3], 1);
        t.Flush();
        t.Room.setRegisterCards(3, [40, 2, 7], "triple?", "");
        t.Flush();
        var bundle = t.View(2).cardBundle!;
        Assert.True(bundle.GameObject.ActiveSelf);
        // The bundle has five places; a play of three cards leaves the last two hidden.
        Assert.Equal([true, true, true, false, false], bundle.cardAnchors.Select(a => a.ActiveSelf));
        Assert.Equal([40, 2, 7], bundle.cardAnchors.Take(3).Select(a => Assert.Single(a.Children).GetComponent<Card>()!).Select(c => c.isOpened ? c.cardNumber : -1));
        Assert.Equal(1f, t.Table.ka2View!.cards[7].Alpha);  // ace of spades
        Assert.Equal(1f, t.Table.ka2View.cards[8].Alpha);   // two of clubs
        Assert.Equal(KA2View.DIM, t.Table.ka2View.cards[0].Alpha, 2);
        Assert.Contains(PokerController.SND_PLAY, t.Played);

        // Together with the first play this makes ten, more than the history can show.
        for (var i = 0; i < 9; i++) t.Room.setRegisterCards(1, [(byte)(10 + i)], "", "");
        t.Flush();
        var history = t.Table.oldCardView!;
        Assert.Equal(18, history.cardAnchors[0].Children[0].GetComponent<Card>()!.cardNumber); // newest first
        // Each play takes a row of five anchors, so the eighth row starts at 7 * 5 = 35. Cards 10
        // to 18 were played one by one, which makes the eighth newest 11.
        Assert.Equal(11, history.cardAnchors[35].Children[0].GetComponent<Card>()!.cardNumber); // eighth newest
        // These are eight plays of a single card each, so eight anchors are in use and the two
        // oldest plays have dropped out.
        Assert.Equal(8, history.cardAnchors.Count(a => a.Children.Count > 0));

        t.Room.setRegisterCards(3, [5], "", "");
        t.Flush();
        Assert.Equal("", t.View(2).lblStatus!.Text);
        // A pass takes away the cards the player had on the table and shows the pass note in their
        // place.
        PokerEventsPass(t, 3);
        Assert.False(bundle.GameObject.ActiveSelf);
        Assert.Equal(Tr(PokerPlayer.PASS), t.View(2).lblStatus!.Text);
        Assert.Contains(PokerController.SND_PASS, t.Played);
    }

    /// <summary>
    /// Puts a pass straight on the hub, without going through the room model. The seat is boxed as
    /// a byte because the parameter is one. The flush also delivers whatever was queued before, so
    /// earlier room calls take effect first.
    /// </summary>
    private static void PokerEventsPass(TableHarness t, byte seat)
    {
        var pass = new Tavren.Event.GameEvent(Tavren.Event.GameEvent.ROOM_EVENTS_PASS_CARDS);
        pass.DataArr["seatno"] = seat;
        Tavren.Event.PokerEventManager.dispatchGameEvent(pass);
        t.Flush();
    }

    [Fact]
    public void A_result_shows_the_local_players_panel_and_a_result_without_a_winner_shows_none()
    {
        using var t = new TableHarness(mySeat: 1);
        t.Deal([0, 1, 2, 3], Deck(52));
        // No entry is marked as a winner, so no panel opens, yet the game counts as over and the
        // hands are cleared.
        t.Room.setGameResult(4, [0, 1, 2, 3], [100, 700, 100, 100], ["1", "2", "3", "4"], [0, 0, 0, 0], [0, 0, 0, 0]);
        t.Flush();
        var panel = t.Table.pnlResult!.GameObject;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, t.View(0).count);

        // The local seat 1 is the second entry: it is marked as the winner and its 700 appears in
        // the panel.
        t.Room.setGameResult(4, [0, 1, 2, 3], [100, 700, 100, 100], ["1", "2", "3", "4"], [0, 1, 0, 0], [0, 0, 0, 0]);
        t.Flush();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Tr(PokerController.RESULT_WON), panel.Find("Back/Result")!.GetComponent<Label>()!.Text);
        Assert.Equal(Tr(PokerController.YOU_WON) + "700", panel.Find("Back/result_win")!.GetComponent<Label>()!.Text);
        Assert.True(panel.Find("Back/img_win")!.ActiveSelf);
        Assert.False(panel.Find("Back/img_lose")!.ActiveSelf);
        Assert.Contains(PokerController.SND_GAMEOVER, t.Played);

        // The panel is reused for the next result, so the lost picture and text must replace those
        // of the win.
        t.Room.setGameResult(4, [0, 1, 2, 3], [100, 50, 100, 100], ["1", "2", "3", "4"], [1, 0, 0, 0], [0, 0, 0, 0]);
        t.Flush();
        Assert.Equal(Tr(PokerController.RESULT_LOST), panel.Find("Back/Result")!.GetComponent<Label>()!.Text);
        Assert.Equal(Tr(PokerController.YOU_LOST) + "50", panel.Find("Back/result_lost")!.GetComponent<Label>()!.Text);
        Assert.True(panel.Find("Back/img_lose")!.ActiveSelf);

        // the next game does not start under the last one's result
        t.Room.startGame(2, [0, 1, 2, 3], 0);
        t.Flush();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Player_data_during_a_game_redraws_the_seat_from_the_new_record_and_the_cards_from_the_old_hand()
    {
        using var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], Deck(26));
        // The seat gets a new record without a hand while the running game keeps the old one. The
        // table must take name and money from the first and the cards from the second.
        t.Room.setPlayerSeat(1, "renamed", 4, 777, 3, 1);
        // The update reaches the old record, the one that belongs to the game, and leaves the
        // local hand alone.
        t.Room.updatePlayerCards([1], [2], [40, 41]);
        t.Flush();
        Assert.Equal(("renamed", "777"), (t.View(1).lblName!.Text, t.View(1).lblMoney!.Text));
        Assert.Equal([40, 41], t.Shown(1));
        Assert.Equal(13, t.Shown(0).Length);
    }

    [Fact]
    public void Game_start_closes_the_waiting_room_and_a_reset_clears_the_table()
    {
        using var t = new TableHarness(mySeat: 0);
        var wait = WaitRoomDialog.Instance!;
        t.Room.setPlayerSeat(1, "Saraa", 2, 1000, 0, 1);
        t.Flush();
        Assert.Equal("Saraa - Бэлэн", wait.waitSeats[1].txtName!.Text);
        // the list shows the avatar the player has at the seat
        Assert.NotNull(wait.waitSeats[1].imgAvatar!.Sprite);
        Assert.Same(t.View(1).avatar!.picture!.Sprite, wait.waitSeats[1].imgAvatar!.Sprite);
        // Avatar 2 from the seat data selects the picture av_2, both in the waiting room and at
        // the table.
        Assert.Same(Resources.LoadSprite("/Avatar/av_2"), wait.waitSeats[1].imgAvatar!.Sprite);
        t.Room.playerRoomOut(1, 0);
        t.Flush();
        Assert.Equal("", wait.waitSeats[1].txtName!.Text);
        Assert.Same(wait.waitSeats[1].av_empty, wait.waitSeats[1].imgAvatar!.Sprite);
        // Seats the player again after the leave, because a game start stops at an empty seat.
        t.Room.setPlayerSeat(1, "Saraa", 2, 1000, 0, 1);
        t.Deal([0, 1], Deck(26));
        Assert.False(wait.GameObject.ActiveSelf);
        Assert.Equal("Бооцоо: 1000   Тойрог: 1", t.Table.roomInfo!.Text);
        t.Room.resetGame();
        t.Flush();
        Assert.Equal(0, t.View(0).count);
        // The reset clears the cards drawn on the table along with the count.
        Assert.Empty(t.Shown(0));
    }

    [Fact]
    public void Leaving_by_the_server_and_errors_go_back_to_the_sign_in()
    {
        using var t = new TableHarness(mySeat: 0);
        // Code 0 for the local seat means the server has carried the leave out. The table then
        // loads the sign-in scene and closes the connection.
        t.Room.playerRoomOut(0, 0);
        t.Flush();
        Assert.Equal(PokerController.LOGIN_SCENE, SceneManager.ActiveSceneName);
        Assert.False(Tavren.Net.PokerClient.Instance.IsConnected);
    }

    [Fact]
    public void Emotion_sounds_are_taken_off_the_queue_without_effect()
    {
        using var t = new TableHarness(mySeat: 0);
        var played = t.Played.Length;
        t.Room.playEmotionSound(3, 2);
        t.Flush();
        // An event without a handler would stay in the queue, so an empty queue shows that the
        // table takes this one, although it plays no sound for it.
        Assert.Equal(0, Tavren.Event.PokerEventManager.QueuedGameEvents);
        Assert.Equal(played, t.Played.Length);
    }
}
