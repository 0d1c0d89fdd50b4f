using System.Collections;
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>The tournament standings.</summary>
public class TournResult : Dialog
{
    public GameObject? grid;
    public RowTemplate? tournRowTemplate;

    public override void Open()
    {
        base.Open();
        GatewayClient.Instance.DeTournResult();
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_TOURN_RESULT, onTournResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_TOURN_RESULT, onTournResult);
    }

    public void onTournResult(ServerEvent evt)
    {
        Global.removeAllChildren(grid);
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResTournResult res) return;
        if (grid == null || tournRowTemplate == null || res.result == null) return;
        var n = 1;
        foreach (var s in res.result)
        {
            if (s == null) continue;
            var row = tournRowTemplate(grid);
            row.Scale = System.Numerics.Vector3.One;
            Set(row, "No", n.ToString(CultureInfo.InvariantCulture));
            Set(row, "Name", s.username ?? "");
            Set(row, "Points", s.points.ToString(CultureInfo.InvariantCulture));
            for (var w = 1; w <= 5; w++)
            {
                // a standing with fewer waves leaves the missing wave cells empty
                var text = s.waves != null && w < s.waves.Count ? s.waves[w].ToString(CultureInfo.InvariantCulture) : "";
                Set(row, string.Format(CultureInfo.InvariantCulture, "Wave ({0})", w), text);
            }
            n++;
        }
    }

    private static void Set(GameObject row, string child, string text) => RowLabels.Set(row, child, text);
}

/// <summary>A label whose text is a hint fetched from the gateway, refreshed every 30 seconds.</summary>
public class UpdateHint : Behaviour
{
    public string page = "";
    public string part = "";
    /// <summary>What of the reply the label shows: the hint's text, or the deposit account or
    /// the ticket price sent with it.</summary>
    public enum Field { Content, Account, TicketPrice }

    public Field field = Field.Content;
    /// <summary>The format the shown value is written with ("{0}": as it is).</summary>
    public string format = "{0}";

    public const string PRICE = "Price: {0}";
    private string? m_registered;

    /// <summary>The ticket price of the last reply (null before one came).</summary>
    public long? TicketPrice => Last?.ticketPrice;

    /// <summary>The last reply for this hint (null before one came).</summary>
    public ResGetHint? Last { get; private set; }

    /// <summary>The event name this label listens to.</summary>
    public string evt_str => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", ServerEvent.ON_HINT_RESULT, page, part);

    protected override void OnEnable()
    {
        Register();
    }

    protected override void OnDisable()
    {
        if (m_registered != null) GatewayEventManager.removeServerEventHandler(m_registered, onHintResult);
        m_registered = null;
    }

    protected override void Start()
    {
        // a label built by code gets its page and part after it was enabled
        Register();
        StartCoroutine(Refresh());
    }

    private void Register()
    {
        if (m_registered != null || string.IsNullOrEmpty(page) || string.IsNullOrEmpty(part)) return;
        m_registered = evt_str;
        GatewayEventManager.addServerEventHandler(m_registered, onHintResult);
    }

    private IEnumerator Refresh()
    {
        if (string.IsNullOrEmpty(page) || string.IsNullOrEmpty(part)) yield break;
        while (true)
        {
            Ask();
            yield return new WaitForSeconds(30f);
        }
    }

    /// <summary>Asks the gateway for the hint now.</summary>
    public void Ask()
    {
        if (!string.IsNullOrEmpty(page) && !string.IsNullOrEmpty(part)) GatewayClient.Instance.DoGetHint(page, part);
    }

    public void onHintResult(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResGetHint res) return;
        if (res.page != page || res.part != part) return;
        Last = res;
        var l = GetComponent<Label>();
        if (l == null) return;
        var value = field switch
        {
            Field.Account => res.account ?? "",
            Field.TicketPrice => res.ticketPrice > 0 ? res.ticketPrice.ToString("N0", CultureInfo.InvariantCulture) : "",
            _ => res.content ?? "",
        };
        value = value.Trim();
        l.Text = value.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, Localization.Text(format), value);
    }
}

/// <summary>The rules of the game chosen in the lobby.</summary>
public class RulesDialog : Dialog
{
    public GameObject? rule_big2;
    public GameObject? rule_mus;

    public override void Open()
    {
        rule_big2?.SetActive(Global.current_mode == "big2");
        rule_mus?.SetActive(Global.current_mode == "mus");
        base.Open();
    }
}
