/*
 * Lists the player's money movements as rows under a grid. Opening the dialog empties the grid and
 * asks the gateway for the list; the answer comes later as a server event, and its handler appends
 * a row per entry. Both the grid and the row template come from outside.
 */
using System.Globalization;
using Tavren.Core;
using Tavren.Engine;
using TavrenWeb.Event;
using TavrenWeb.Net;

namespace TavrenWeb.View;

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
        // A reply whose status is not "success" adds no rows, so the grid stays as Open left it.
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResTransaction res || res.status != "success") return;
        if (transGrid == null || transRowTemplate == null || res.transaction == null) return;
        foreach (var t in res.transaction)
        {
            if (t == null) continue;
            var row = transRowTemplate(transGrid);
            row.Scale = System.Numerics.Vector3.One;
            Set(row, "Date", HistoryItem.FormatDate(t.create_date));
            Set(row, "Bank", t.name ?? "");
            Set(row, "Amount", t.amount.ToString(CultureInfo.InvariantCulture));
            Set(row, "Type", t.type == 0 ? "Income" : "Outcome");
            // Values other than 0 and 1 read as "Confirmed".
            Set(row, "Status", t.status switch { 0 => "Pending", 1 => "Rejected", _ => "Confirmed" });
            // The new row is already counted, so the second, fourth and sixth rows show the child;
            // destroyed rows still in the list would otherwise shift the parity.
            row.Find("Even")?.SetActive(transGrid.Children.Count(c => !c.IsDestroyed) % 2 == 0);
        }
    }

    private static void Set(GameObject row, string child, string text) => RowLabels.Set(row, child, text);
}
