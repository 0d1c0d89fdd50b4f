/*
 * Shows two lists in one dialog: the played games, and the moves of one game. Open turns to the
 * game list, empties it and requests the history; the reply comes back as a ServerEvent, from
 * which onHistoryResult appends rows. A card history reply turns the page to the moves through
 * ShowMoves, or back to the games through Open when it holds none. The static card text helpers
 * also serve CardHistoryItem.
 */
using System.Text;
using Tavren.Core;
using Tavren.Engine;
using TavrenWeb.Event;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>The played games, each row opening that game's moves.</summary>
public class HistoryDialog : Dialog
{
    public static HistoryDialog? Instance { get; private set; }

    static HistoryDialog() => StaticState.OnReset(() => Instance = null);

    public GameObject? histScroll;
    public GameObject? cardScroll;
    public GameObject? histGrid;
    public GameObject? cardGrid;
    public RowTemplate? histRowTemplate;
    public RowTemplate? cardRowTemplate;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void Open()
    {
        base.Open();
        // the game list is shown first: rows under a hidden list would be left in place
        histScroll?.SetActive(true);
        cardScroll?.SetActive(false);
        // onHistoryResult only appends, so the old rows have to go before the new reply arrives.
        Global.removeAllChildren(histGrid);
        GatewayClient.Instance.DoReqHistory();
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_HISTORY_RESULT, onHistoryResult);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_CARD_HISTORY_RESULT, onCardHistoryResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_HISTORY_RESULT, onHistoryResult);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_CARD_HISTORY_RESULT, onCardHistoryResult);
    }

    public void onHistoryResult(ServerEvent evt)
    {
        // A reply of another type or without "success" adds no rows, which leaves the list as Open
        // emptied it.
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResHistory res || res.status != "success") return;
        if (histGrid == null || histRowTemplate == null || res.history == null) return;
        foreach (var h in res.history)
        {
            if (h == null) continue;
            var row = histRowTemplate(histGrid);
            row.Scale = System.Numerics.Vector3.One;
            row.GetComponent<HistoryItem>()?.SetHistory(h);
        }
    }

    public void onCardHistoryResult(ServerEvent evt)
    {
        var res = evt.DataArr.TryGetValue("res", out var o) ? o as ResCardHistory : null;
        if (res != null && res.status == "success" && res.history != null && res.history.Length > 0 && cardGrid != null && cardRowTemplate != null)
        {
            // Has to precede the loop, because it empties cardGrid and would take the new rows
            // with it.
            ShowMoves();
            var i = 1;
            foreach (var h in res.history)
            {
                if (h == null) continue;
                var row = cardRowTemplate(cardGrid);
                row.Scale = System.Numerics.Vector3.One;
                row.GetComponent<CardHistoryItem>()?.SetHistory(h, i);
                // Advances only for entries that get a row: a move, a null and a move are numbered
                // 1 and 2, without a gap.
                i++;
            }
            return;
        }
        // Without moves to show, the game list is opened again, which also requests it afresh.
        Open();
    }

    /// <summary>Turns the page to the move list, emptied for the rows of the game that follow.</summary>
    public void ShowMoves()
    {
        histScroll?.SetActive(false);
        cardScroll?.SetActive(true);
        Global.removeAllChildren(cardGrid);
    }

    /// <summary>
    /// Indexed by WebCards.Suit, so the order of the symbols must match its suit numbers.
    /// </summary>
    private static readonly string[] ms_suits = { "♦", "♣", "♥", "♠" };

    /// <summary>A card code written as its suit symbol and rank ("♦3", "♠2").</summary>
    public static string CardText(int code)
    {
        // Checked before the suit is used as an array index; a code that is no card becomes "?"
        // and the rest of a list is still written.
        if (!WebCards.IsCard(code)) return "?";
        return ms_suits[WebCards.Suit(code)] + WebCards.RankLabel(code);
    }

    /// <summary>A list of card codes written one after another.</summary>
    public static string CardsText(IEnumerable<int>? codes)
    {
        if (codes == null) return "";
        var sb = new StringBuilder();
        foreach (var c in codes) sb.Append(CardText(c));
        return sb.ToString();
    }
}
