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

    static HistoryDialog() => StaticState.OnReset(() =>
    {
        Instance = null;
        s_watching = null;
        s_opening = null;
    });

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

    /// <summary>The game a Watch control asked for, until its record arrives.</summary>
    private static History? s_watching;

    /// <summary>The move list shown last, with the game's history row, for the move list's Watch control.</summary>
    private ResCardHistory? m_shown;
    private History? m_shownRow;
    private static History? s_opening;

    /// <summary>Asks for the game's record to watch it again on its table (<see cref="Tavren.Replay.ReplayLaunch"/>).</summary>
    public static void Watch(History row)
    {
        ArgumentNullException.ThrowIfNull(row);
        s_watching = row;
        GatewayClient.Instance.DoReqCardHistory(row.game_id ?? "", row.round);
    }

    /// <summary>Notes which row's move list is being asked for.</summary>
    public static void Opening(History row) => s_opening = row;

    /// <summary>The move list's Watch control: the game shown, from the record already here.</summary>
    public void WatchShown()
    {
        if (m_shown != null) Play(m_shown, m_shownRow);
    }

    /// <summary>Builds the replay of a move list reply and opens it; false when it cannot be shown.</summary>
    public static bool Play(ResCardHistory reply, History? row)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var source = Tavren.Replay.ReplaySource.From(reply, row?.mode ?? "", Global.user?.username ?? "", row?.reward);
        var replay = Tavren.Replay.GameReplay.From(source);
        if (replay == null || replay.Steps.Count == 0)
        {
            MessageBox.Instance?.ShowMessage(Localization.Text(MSG_NO_REPLAY), 3f);
            return false;
        }
        return Tavren.Replay.ReplayLaunch.Open(replay);
    }

    public const string MSG_NO_REPLAY = "This game cannot be watched again.";

    public void onCardHistoryResult(ServerEvent evt)
    {
        var res = evt.DataArr.TryGetValue("res", out var o) ? o as ResCardHistory : null;
        if (s_watching is { } watching)
        {
            s_watching = null;
            if (res != null && res.status == "success" && res.history is { Length: > 0 } && Play(res, watching)) return;
            if (res is { status: "success" }) MessageBox.Instance?.ShowMessage(Localization.Text(MSG_NO_REPLAY), 3f);
            return;
        }
        m_shown = res;
        m_shownRow = s_opening;
        s_opening = null;
        if (res != null && res.status == "success" && res.history != null && res.history.Length > 0 && cardGrid != null && cardRowTemplate != null)
        {
            ShowMoves();
            var i = 1;
            foreach (var h in res.history)
            {
                if (h == null) continue;
                var row = cardRowTemplate(cardGrid);
                row.Scale = System.Numerics.Vector3.One;
                row.GetComponent<CardHistoryItem>()?.SetHistory(h, i);
                i++;
            }
            return;
        }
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
