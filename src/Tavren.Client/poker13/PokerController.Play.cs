using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net;

namespace Tavren.View;

/// <summary>The deal, the hands, turns, plays, passes, the result and the player's controls.</summary>
public partial class PokerController
{
    public const string RESULT_WON = "CONGRATULATIONS!";
    public const string RESULT_LOST = "GAME FINISHED";
    public const string YOU_WON = "YOU HAVE WON: ";
    public const string YOU_LOST = "YOU HAVE LOST: ";
    public const string PLAY_NOT_HIGHER = "Your cards do not beat the cards on the table.";
    public const string PLAY_EQUAL = "Your cards only equal the cards on the table.";
    public const string PLAY_NOT_A_HAND = "These cards do not make a hand.";
    public const string CANNOT_PASS_LEADING = "You lead this round: play any hand. You cannot pass.";
    public const string WAIT_YOUR_TURN = "Wait for your turn.";
    public const string SELECT_CARDS = "Select the cards you want to play.";

    // ---- the deal --------------------------------------------------------------------

    // the deal being laid out, until it ends or the table is redrawn from the room
    private Coroutine? m_dealing;

    public void onRoomCardDealing(GameEvent evt)
    {
        var cards = ((byte[])evt.DataArr["cards"]!).Select(v => (int)v).ToArray();
        StopDealing();
        m_dealing = StartCoroutine(Dealing(cards));
    }

    /// <summary>
    /// Ends a deal still being laid out. Every redraw of the hands calls it: a server may send
    /// plays and card updates before the last dealt card is shown, and the rest of the deal would
    /// then add cards the seats no longer hold.
    /// </summary>
    private void StopDealing()
    {
        StopCoroutine(m_dealing);
        m_dealing = null;
    }

    /// <summary>
    /// One card per <see cref="DEAL_INTERVAL"/> of real time, round-robin over the players of the
    /// game, up to a full hand each: the room keeps no more, so neither does the table.
    /// </summary>
    private IEnumerator Dealing(int[] cards)
    {
        yield return null;
        if (ccRoom == null) yield break;
        var players = ccRoom.players.ToArray();
        var count = players.Length;
        if (count == 0) yield break;
        var p = 0;
        var dealt = Math.Min(cards.Length, count * PokerConstants.HAND_SIZE);
        for (var i = 0; i < dealt; i++, p++)
        {
            if (p == count) p = 0;
            startDealingAction(ccRoom.getViewSeatNo(players[p].seatno), i / count, cards[i], true);
            yield return new WaitForSecondsRealtime(DEAL_INTERVAL);
        }
    }

    /// <summary>Puts one dealt card into slot <paramref name="index"/> of the seat view at <paramref name="seatno"/>.</summary>
    public void startDealingAction(int seatno, int index, int card, bool opened)
    {
        var view = View(seatno);
        if (view == null || cardPrefab == null) return;
        var node = cardPrefab.Instantiate(gameBoard ?? view.GameObject);
        node.setCard(card);
        node.openCard(opened);
        node.updateSprite();
        view.setCardNode(node.GameObject, index);
        view.addCount();
        onDealEnd(seatno, node);
    }

    private void onDealEnd(int seatno, Card card)
    {
        if (seatno == 0) PlayClip(SND_DEAL);
        if (seatno == 0 && ccRoom is { iMySeatNo: >= 0 }) card.setupTouchEvent();
        else card.releaseTouchEvent();
    }

    public void onRoomUpdateCards(GameEvent evt)
    {
        StopDealing();
        if (ccRoom == null || cardPrefab == null) return;
        foreach (var player in ccRoom.players)
        {
            var viewNo = ccRoom.getViewSeatNo(player.seatno);
            var view = View(viewNo);
            if (view == null) continue;
            view.clearCards();
            var hand = player.hand?.cards ?? new List<PokerCard>();
            for (var k = 0; k < hand.Count; k++)
            {
                var card = cardPrefab.Instantiate(gameBoard ?? view.GameObject);
                card.setCard(hand[k].value);
                card.updateSprite();
                view.setCardNode(card.GameObject, k);
                view.addCount();
                if (viewNo != 0) continue;
                card.openCard(true);
                card.updateSprite();
                card.setupTouchEvent();
            }
        }
        for (var s = 0; s < PokerRoom.SEATS; s++) onRoomUpdateSeatData(s);
    }

    // ---- turns, plays and passes ---------------------------------------------------

    public void onRoomRegisterTurn(GameEvent evt)
    {
        if (ccRoom == null) return;
        ViewOfSeat(register_turn)?.highlight?.GameObject.SetActive(false);
        register_turn = (byte)evt.DataArr["seat"]!;
        ViewOfSeat(register_turn)?.highlight?.GameObject.SetActive(true);
        if (IsMyTurn && ccRoom.iMySeatNo >= 0) PlayClip(SND_TURN);
        TurnLeads = evt.DataArr.GetValueOrDefault("bundleInfo") is byte lead && lead == 1;
        if (TurnLeads) TableCards = [];
        TurnCount++;
    }

    public void onRoomRegisterCards(GameEvent evt)
    {
        var seatno = (byte)evt.DataArr["seatno"]!;
        var cards = (byte[])evt.DataArr["cards"]!;
        var bundle = (string)evt.DataArr["bundleString"]!;
        var view = ViewOfSeat(seatno);
        if (view != null)
        {
            view.cardBundle?.regiserBundle(cards, bundle);
            if (view.lblStatus != null) view.lblStatus.Text = "";
        }
        ka2View?.checkCards(cards);
        oldCardView?.registerRec(cards);
        TableCards = cards;
        PlayClip(SND_PLAY);
    }

    /// <summary>
    /// The server refused the local player's play: the toast says why, in the server's words as
    /// its answer code has them; the cards stay selected, so the player can change the play.
    /// </summary>
    public void onRoomRegisterRefused(GameEvent evt)
    {
        var why = (byte)evt.DataArr["result"]! switch
        {
            0 => PLAY_NOT_HIGHER,
            2 => PLAY_EQUAL,
            _ => PLAY_NOT_A_HAND,
        };
        ShowError(Localization.Text(why));
    }

    public void onRoomPassCards(GameEvent evt)
    {
        var view = ViewOfSeat((byte)evt.DataArr["seatno"]!);
        if (view != null)
        {
            view.cardBundle?.clearBundle();
            if (view.lblStatus != null) view.lblStatus.Text = Localization.Text(PokerPlayer.PASS);
        }
        PlayClip(SND_PASS);
    }

    /// <summary>Emotion sounds are taken off the queue and nothing is shown or played.</summary>
    public void onRoomEmotionSound(GameEvent evt)
    {
    }

    // ---- the result ------------------------------------------------------------------

    public void onRoomGameResult(GameEvent evt)
    {
        m_gameRunning = false;
        StopDealing();
        foreach (var view in playerSeats) view.clearGameData();
        if (ccRoom == null) return;
        var winner = false;
        foreach (var player in ccRoom.players) winner |= ccRoom.getSeatData(player.seatno)?.isWinner == 1;
        if (!winner) return;
        var me = ccRoom.getPlayer(ccRoom.iMySeatNo);
        if (me != null) ShowGameResult(me);
    }

    public void ShowGameResult(PokerSeat seatData)
    {
        ms_log.LogInformation("username:{Name}, iswinner:{Winner}, winmoney:{Money}, score:{Score}", seatData.name, seatData.isWinner, seatData.winmoney, seatData.score);
        if (pnlResult == null) return;
        pnlResult.Open();
        var panel = pnlResult.GameObject;
        panel.Find("Back/img_lose")?.SetActive(seatData.isWinner == 0);
        panel.Find("Back/img_win")?.SetActive(seatData.isWinner == 1);
        panel.Find("Back/result_lost")?.SetActive(seatData.isWinner == 0);
        panel.Find("Back/result_win")?.SetActive(seatData.isWinner == 1);
        var money = seatData.winmoney.ToString(CultureInfo.InvariantCulture);
        if (seatData.isWinner == 1)
        {
            SetText(panel, "Back/Result", Localization.Text(RESULT_WON));
            SetText(panel, "Back/result_win", Localization.Text(YOU_WON) + money);
        }
        else if (seatData.isWinner == 0)
        {
            SetText(panel, "Back/Result", Localization.Text(RESULT_LOST));
            SetText(panel, "Back/result_lost", Localization.Text(YOU_LOST) + money);
        }
        PlayClip(SND_GAMEOVER);
    }

    private static void SetText(GameObject panel, string path, string text)
    {
        var label = panel.Find(path)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    public void onRoomExit(GameEvent evt)
    {
        if (PokerClient.Instance.IsConnected) PokerClient.Instance.doRoomOut();
        SceneManager.LoadScene(LOGIN_SCENE);
    }

    public void onRoomGameError(GameEvent evt)
    {
        ShowError((string)evt.DataArr["msg"]!);
        PokerClient.Instance.Disconnect();
        SceneManager.LoadScene(LOGIN_SCENE);
    }

    // ---- controls --------------------------------------------------------------------

    public void onClickRegisterButton()
    {
        if (playerSeats.Length == 0) return;
        if (!IsMyTurn)
        {
            ShowMessage(Localization.Text(WAIT_YOUR_TURN));
            return;
        }
        var cards = playerSeats[0].getSelectedCards();
        if (cards.Length > 0) PokerClient.Instance.doRegisterCards(cards);
        else ShowMessage(Localization.Text(SELECT_CARDS));
    }

    /// <summary>Passes on one's turn; a press that cannot pass (not one's turn, or leading) says why.</summary>
    public void onClickPassButton()
    {
        if (!IsMyTurn) ShowMessage(Localization.Text(WAIT_YOUR_TURN));
        else if (TurnLeads) ShowMessage(Localization.Text(CANNOT_PASS_LEADING));
        else PokerClient.Instance.doPassCard();
    }

    public void onClickResetButton()
    {
        if (playerSeats.Length > 0) playerSeats[0].putSelectedCards();
    }

    public void onClickSortButton()
    {
        if (playerSeats.Length > 0) playerSeats[0].sortHandCards();
    }

    public void playEmotionSound(int number)
    {
        var avatar = ccRoom?.getSeatData(ccRoom.iMySeatNo)?.avatar ?? 0;
        PokerClient.Instance.doPlayEmotionSound((byte)(avatar % 9 + 1), (byte)number);
    }

    /// <summary>
    /// Leaves; during one's own turn while holding cards it passes first, so the others need not
    /// wait out the turn. The leave is asked for either way: the bots answer within a second, so
    /// the player's own turn is nearly always the moment the button is pressed, and a leave that
    /// only passed would keep the player at the table game after game.
    /// </summary>
    public void onClickOut()
    {
        // a table whose server has gone has nobody to ask: back to the sign-in at once
        if (LeftWhileOffline()) return;
        if (IsMyTurn && !TurnLeads && playerSeats.Length > 0 && playerSeats[0].count > 0) onClickPassButton();
        // a leave wins over a change of tables asked for earlier: that one is called off first,
        // so the player ends in the lobby after the game instead of at another table
        if (m_moveReserved) onClickMoveRoomReserved();
        PokerClient.Instance.doRoomOut();
    }

    public void onClickOutReserved()
    {
        out_button?.SetActive(true);
        out_reserved?.SetActive(false);
        ShowMoveButtons(leaving: false);
        PokerClient.Instance.doRoomOut();
    }

    public void onClickMoveroom()
    {
        if (LeftWhileOffline()) return;
        m_moveReserved = true;
        ShowMoveButtons(leaving: out_reserved?.ActiveSelf == true);
        PokerClient.Instance.doRoomMove();
    }

    public void onClickMoveRoomReserved()
    {
        m_moveReserved = false;
        ShowMoveButtons(leaving: out_reserved?.ActiveSelf == true);
        PokerClient.Instance.doRoomMove();
    }

    /// <summary>The change-room button or its reserved counterpart; neither while a leave is reserved.</summary>
    private void ShowMoveButtons(bool leaving)
    {
        move_button?.SetActive(!leaving && !m_moveReserved);
        move_reserved?.SetActive(!leaving && m_moveReserved);
    }
}
