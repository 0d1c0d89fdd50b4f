using System.Globalization;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.View;

/// <summary>The older game history: one entry per history message while open, emptied on each opening.</summary>
public class HistoryDialog : ListDialog<HistoryDialog>
{
    public GameObject? histGrid;
    /// <summary>Makes an entry under the grid, with the children "Win", "Reward" and "Date".</summary>
    public Func<GameObject, GameObject>? histPrefab;

    protected override GameObject? Grid => histGrid;

    protected override string DataEvent => ServerEvent.ON_GATEWAYSERVER_HISTORYDATA;

    protected override ServerEventFunc DataHandler => onGatewayHistoryData;

    public void onGatewayHistoryData(ServerEvent evt)
    {
        if (AddEntry(histPrefab) is not { } entry) return;
        var lost = (int)evt.DataArr["status"]! == 1;
        entry.Find("Win")?.SetActive(!lost);
        entry.SetText("Reward", string.Format(CultureInfo.InvariantCulture, "{0}{1}", lost ? "-" : "+", (int)evt.DataArr["reward"]!));
        entry.SetText("Date", Tavren.Core.DateText.Format((string)evt.DataArr["date"]!));
    }
}
