using System.Globalization;
using System.Text;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Replay;

namespace Tavren.View;

/// <summary>
/// The older game history: one entry per history message while open, emptied on each opening.
/// The game message after a row names its game; a Poker13 row then offers Watch, which asks for
/// the game's record (in parts) and plays it again on the Poker13 table.
/// </summary>
public class HistoryDialog : ListDialog<HistoryDialog>
{
    public const string MSG_NO_REPLAY = TavrenWeb.View.HistoryDialog.MSG_NO_REPLAY;

    /// <summary>
    /// The most text a record's parts may add up to (a Poker13 game's record is a few KiB); a
    /// server sending more is not waited for, so it cannot fill the App's memory part by part.
    /// </summary>
    public const int MaxRecordChars = 4 * 1024 * 1024;

    public GameObject? histGrid;
    /// <summary>Makes an entry under the grid, with the children "Win", "Reward", "Date" and the button "Btn Watch".</summary>
    public Func<GameObject, GameObject>? histPrefab;

    private GameObject? m_lastEntry;
    private (string Game, int Round, int Reward)? m_watching;
    private readonly StringBuilder m_record = new();
    private int m_parts;

    protected override GameObject? Grid => histGrid;

    protected override string DataEvent => ServerEvent.ON_GATEWAYSERVER_HISTORYDATA;

    protected override ServerEventFunc DataHandler => onGatewayHistoryData;

    public override void AddEventListeners()
    {
        base.AddEventListeners();
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYGAME, onGatewayHistoryGame);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_GAMERECORD, onGatewayGameRecord);
    }

    public override void RemoveEventListeners()
    {
        base.RemoveEventListeners();
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYGAME, onGatewayHistoryGame);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_GAMERECORD, onGatewayGameRecord);
    }

    public void onGatewayHistoryData(ServerEvent evt)
    {
        if (AddEntry(histPrefab) is not { } entry) return;
        m_lastEntry = entry;
        var lost = (int)evt.DataArr["status"]! == 1;
        entry.Find("Win")?.SetActive(!lost);
        entry.SetText("Reward", string.Format(CultureInfo.InvariantCulture, "{0}{1}", lost ? "-" : "+", (int)evt.DataArr["reward"]!));
        entry.SetText("Date", Tavren.Core.DateText.Format((string)evt.DataArr["date"]!));
        entry.Find("Btn Watch")?.SetActive(false);
    }

    /// <summary>The game of the row just added: a Poker13 game can be watched again from it.</summary>
    public void onGatewayHistoryGame(ServerEvent evt)
    {
        if (m_lastEntry is not { IsDestroyed: false } entry) return;
        m_lastEntry = null;
        var game = (string)evt.DataArr["game_id"]!;
        var round = (int)evt.DataArr["round"]!;
        var mode = (string)evt.DataArr["mode"]!;
        entry.SetText("Game", TavrenWeb.View.HistoryItem.GameName(mode));
        var text = entry.Find("Reward")?.GetComponent<Tavren.Engine.UI.Label>()?.Text ?? "";
        int reward = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var r) ? r : 0;
        var watch = entry.Find("Btn Watch");
        if (watch == null || mode != ClimbingReplay.Poker13) return;
        watch.SetActive(true);
        var button = watch.GetComponent<Tavren.Engine.UI.Button>();
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(() => Watch(game, round, reward));
    }

    /// <summary>Asks for a game's record to watch it again.</summary>
    public void Watch(string game, int round, int reward)
    {
        m_watching = (game, round, reward);
        m_record.Clear();
        m_parts = 0;
        Tavren.Net.GatewayClient.Instance.DoReqGameRecord(game, round);
    }

    public void onGatewayGameRecord(ServerEvent evt)
    {
        if (m_watching is not { } watching || (string)evt.DataArr["game_id"]! != watching.Game || (int)evt.DataArr["round"]! != watching.Round) return;
        int parts = (int)evt.DataArr["parts"]!;
        int part = (int)evt.DataArr["part"]!;
        var text = (string?)evt.DataArr["json"] ?? "";
        if (parts == 0 || part != m_parts || text.Length > MaxRecordChars - m_record.Length)
        {
            m_watching = null;
            m_record.Clear();
            MessageBox.Instance?.ShowMessage(Localization.Text(MSG_NO_REPLAY));
            return;
        }
        m_record.Append(text);
        m_parts++;
        if (part + 1 < parts) return;
        m_watching = null;
        var json = m_record.ToString();
        m_record.Clear();
        var reply = TavrenWeb.Net.JsonRecords.FromJson<TavrenWeb.Net.ResCardHistory>(json);
        var replay = reply == null ? null
            : GameReplay.From(ReplaySource.From(reply, ClimbingReplay.Poker13, Global.Instance.Nickname, watching.Reward));
        if (replay == null || replay.Steps.Count == 0 || !ReplayLaunch.Open(replay))
            MessageBox.Instance?.ShowMessage(Localization.Text(MSG_NO_REPLAY));
    }
}
