using System.Globalization;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.View;

/// <summary>The older transaction list: at most eleven entries, every second one marked.</summary>
public class TransactionDialog : ListDialog<TransactionDialog>
{
    /// <summary>Entries the list holds at most.</summary>
    public const int MAX_ENTRIES = 11;

    public GameObject? transGrid;
    /// <summary>Makes an entry under the grid, with the text children "Date", "Bank", "Amount", "Type", "Status" and the child "Even".</summary>
    public Func<GameObject, GameObject>? transPrefab;

    protected override GameObject? Grid => transGrid;

    protected override string DataEvent => ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA;

    protected override ServerEventFunc DataHandler => onGatewayTransactionData;

    public void onGatewayTransactionData(ServerEvent evt)
    {
        if (transGrid == null || transGrid.Children.Count >= MAX_ENTRIES || AddEntry(transPrefab) is not { } entry) return;
        var d = evt.DataArr;
        entry.SetText("Date", Tavren.Core.DateText.Format((string)d["date"]!));
        entry.SetText("Bank", (string)d["bank"]!);
        entry.SetText("Amount", ((int)d["amount"]!).ToString(CultureInfo.InvariantCulture));
        entry.SetText("Type", (int)d["type"]! == 0 ? "Income" : "Outcome");
        entry.SetText("Status", (int)d["status"]! switch
        {
            0 => "Pending",
            1 => "Rejected",
            _ => "Confirmed",
        });
        entry.Find("Even")?.SetActive(transGrid.Children.Count % 2 == 0);
    }
}
