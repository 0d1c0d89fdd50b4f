using Tavren.Engine;
using Tavren.Net;
using WebView = TavrenWeb.View;

namespace Tavren.View;

/// <summary>Leaving the table: the leave button and Esc ask first while the local player is in a game.</summary>
public partial class PokerController
{
    /// <summary>Asks before the player leaves a running game (scene data; optional).</summary>
    public WebView.PopupDialog? leavePopup;

    private bool m_gameRunning;
    /// <summary>A change of tables is asked for and not called off.</summary>
    private bool m_moveReserved;

    /// <summary>The local player holds cards of a game that has not ended yet.</summary>
    public bool StakeAtRisk => m_gameRunning && playerSeats.Length > 0 && playerSeats[0].count > 0;

    /// <summary>The leave button and Esc: leave as <see cref="onClickOut"/> does, asking first during a game.</summary>
    public void askOut()
    {
        if (leavePopup != null && leavePopup.GameObject.ActiveSelf) return;
        if (Replaying)
        {
            Tavren.Replay.ReplayLaunch.Leave();
            return;
        }
        if (LeftWhileOffline()) return;
        if (!StakeAtRisk || leavePopup == null)
        {
            onClickOut();
            return;
        }
        leavePopup.ShowPopup(Localization.Text(TableTexts.MSG_LEAVE_TITLE), LeaveQuestion, onClickOut);
    }

    /// <summary>The question before leaving a running game here: the leave waits for the game's end, whose stake is still played for.</summary>
    public const string MSG_LEAVE_AFTER_GAME = "You leave once this game ends; its stake of {0} is still played for. Leave?";

    /// <summary>What leaving a running game costs at this table, with the room's stake.</summary>
    public string LeaveQuestion => string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(MSG_LEAVE_AFTER_GAME),
        (ccRoom?.betting ?? 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Without a connection to the Poker13 server a leave or move request would go nowhere and
    /// its answer never come: the table goes back to the sign-in by itself. True when it did.</summary>
    private bool LeftWhileOffline()
    {
        if (PokerClient.Instance.IsConnected) return false;
        Leave(MSG_DISCONNECTED);
        return true;
    }

    /// <summary>Esc closes the open question, else the open result panel, else leaves as the
    /// leave button does (while the button is offered: not once the leave is reserved).</summary>
    private void OnEscape()
    {
        if (leavePopup != null && leavePopup.GameObject.ActiveSelf) leavePopup.Close();
        else if (pnlResult != null && pnlResult.GameObject.ActiveSelf) pnlResult.Close();
        else if (out_button == null || out_button.ActiveInHierarchy) askOut();
    }

    private void WatchKeys()
    {
        if (Replaying) return;
        if (Input.FocusedInput == null && Input.GetKeyDown(Key.Escape)) OnEscape();
        if (Input.FocusedInput == null && Input.GetKeyDown(Key.H)) onClickHintButton();
    }
}
