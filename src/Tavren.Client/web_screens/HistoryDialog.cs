using System.Globalization;
using System.Text;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>Builds one list row under a container; the scene supplies it.</summary>
public delegate GameObject RowTemplate(GameObject parent);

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
            histScroll?.SetActive(false);
            cardScroll?.SetActive(true);
            Global.removeAllChildren(cardGrid);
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

    private static readonly string[] ms_suits = { "♦", "♣", "♥", "♠" };

    /// <summary>A card code written as its suit symbol and rank ("♦3", "♠2").</summary>
    public static string CardText(int code)
    {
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

/// <summary>One played game.</summary>
public class HistoryItem : Behaviour
{
    public History? history;
    /// <summary>Background tints: 0 Big2 won, 1 Big2 other, 2 Muushig won, 3 Muushig other.</summary>
    public Color[] sprites = new Color[4];
    public Image? back;
    public Label? result;
    public Label? reward;
    public Label? date;

    public void SetHistory(History hist)
    {
        history = hist;
        string word, colour, sign;
        switch (hist.status)
        {
            case 1: word = "WIN"; colour = "#F6D247"; sign = "+"; break;
            case 9: word = "RECHARGE"; colour = "#FFFFFF"; sign = ""; break;
            default: word = "LOSE"; colour = "#A6CDE9"; sign = "-"; break;
        }
        if (reward != null)
            reward.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", hist.reward > 0 ? sign : "", hist.reward);
        if (result != null)
        {
            result.Text = word;
            result.Color = Color.FromHex(colour);
        }
        if (date != null) date.Text = FormatDate(hist.date);
        if (back != null && sprites.Length >= 4)
        {
            if (hist.mode == "big2") back.Color = hist.status == 1 ? sprites[0] : sprites[1];
            else if (hist.mode == "mus") back.Color = hist.status == 1 ? sprites[2] : sprites[3];
        }
    }

    /// <summary>The date in the device's local time and default format; unreadable dates are shown as sent.</summary>
    public static string FormatDate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt)) return text;
        return dt.ToUniversalTime().ToLocalTime().ToString(CultureInfo.CurrentCulture);
    }

    public void OpenCardHistory()
    {
        if (history == null) return;
        GatewayClient.Instance.DoReqCardHistory(history.game_id ?? "", history.round);
    }
}

/// <summary>One move of a played game.</summary>
public class CardHistoryItem : Behaviour
{
    public CardHistory? history;

    public void SetHistory(CardHistory hist, int index)
    {
        history = hist;
        Set("No", string.Format(CultureInfo.InvariantCulture, "{0}", index));
        Set("Round", string.Format(CultureInfo.InvariantCulture, "{0}", hist.round));
        Set("Player", string.Format(CultureInfo.InvariantCulture, "{0}", hist.username));
        Set("HandCard", HistoryDialog.CardsText(hist.leftcards));
        Set("PlayedCard", HistoryDialog.CardsText(hist.putcards));
        Set("Command", hist.putcards != null && hist.putcards.Any() ? "Play" : "Pass");
        Set("Point", string.Format(CultureInfo.InvariantCulture, "{0}", hist.userpoints));
        GameObject.Find("Even")?.SetActive(index % 2 == 0);
    }

    public Label? GetCol(string colname) => GameObject.Find(colname)?.GetComponent<Label>();

    private void Set(string col, string text) => RowLabels.Set(GameObject, col, text);
}

/// <summary>The money movements.</summary>
public class TransactionDialog : Dialog
{
    public static TransactionDialog? Instance { get; private set; }

    static TransactionDialog() => StaticState.OnReset(() => Instance = null);

    public GameObject? transGrid;
    public RowTemplate? transRowTemplate;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void Open()
    {
        base.Open();
        Global.removeAllChildren(transGrid);
        GatewayClient.Instance.DoReqTransaction();
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_TRANSACTION_RESULT, onTransactionResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_TRANSACTION_RESULT, onTransactionResult);
    }

    public void onTransactionResult(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResTransaction res || res.status != "success") return;
        if (transGrid == null || transRowTemplate == null || res.transaction == null) return;
        foreach (var t in res.transaction)
        {
            if (t == null) continue;
            var row = transRowTemplate(transGrid);
            row.Scale = System.Numerics.Vector3.One;
            Set(row, "Date", t.create_date ?? "");
            Set(row, "Bank", t.name ?? "");
            Set(row, "Amount", t.amount.ToString(CultureInfo.InvariantCulture));
            Set(row, "Type", t.type == 0 ? "Income" : "Outcome");
            Set(row, "Status", t.status switch { 0 => "Pending", 1 => "Rejected", _ => "Confirmed" });
            row.Find("Even")?.SetActive(transGrid.Children.Count(c => !c.IsDestroyed) % 2 == 0);
        }
    }

    private static void Set(GameObject row, string child, string text) => RowLabels.Set(row, child, text);
}

/// <summary>Fills the labels of list rows, found by the child's name.</summary>
internal static class RowLabels
{
    /// <summary>Sets the text of the label on the row's child <paramref name="child"/>, when there is one.</summary>
    public static void Set(GameObject row, string child, string text)
    {
        var l = row.Find(child)?.GetComponent<Label>();
        if (l != null) l.Text = text;
    }
}
