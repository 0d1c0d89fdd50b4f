using System.Globalization;
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Event;

namespace Tavren.View;

/// <summary>The older game history: one entry per history message while open, emptied on each opening.</summary>
public class HistoryDialog : Dialog
{
    public static HistoryDialog? Instance { get; private set; }

    static HistoryDialog() => StaticState.OnReset(() => Instance = null);

    public GameObject? histGrid;
    /// <summary>Makes an entry under the grid, with the children "Win", "Reward" and "Date".</summary>
    public Func<GameObject, GameObject>? histPrefab;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void Open()
    {
        base.Open();
        Global.removeAllChildren(histGrid);
    }

    public override void AddEventListeners() =>
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, onGatewayHistoryData);

    public override void RemoveEventListeners() =>
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, onGatewayHistoryData);

    public void onGatewayHistoryData(ServerEvent evt)
    {
        if (histGrid == null || histPrefab == null) return;
        var entry = histPrefab(histGrid);
        entry.Scale = Vector3.One;
        var lost = (int)evt.DataArr["status"]! == 1;
        entry.Find("Win")?.SetActive(!lost);
        entry.SetText("Reward", string.Format(CultureInfo.InvariantCulture, "{0}{1}", lost ? "-" : "+", (int)evt.DataArr["reward"]!));
        entry.SetText("Date", string.Format(CultureInfo.InvariantCulture, "{0}", (string)evt.DataArr["date"]!));
    }
}
