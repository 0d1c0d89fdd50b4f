using System.Globalization;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>
/// The room list ("Panel_Rooms": the room types this player may use, with their counts) and the
/// tournament list ("Panel_Tournament": the row of the player's wave and the ticket button).
/// </summary>
public class RoomManager : Dialog
{
    private static RoomManager? m_instance;

    static RoomManager() => StaticState.OnReset(() =>
    {
        m_instance = null;
        roomtype = "";
    });

    /// <summary>The first room list created.</summary>
    public static RoomManager? Instance => m_instance;

    /// <summary>The room type whose room request is in flight; "" when none.</summary>
    public static string roomtype = "";

    /// <summary>Room types and their bids, in this order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, int>> RoomTypes = new[]
    {
        new KeyValuePair<string, int>("free", 0),
        new KeyValuePair<string, int>("bronze", 1000),
        new KeyValuePair<string, int>("silver", 2000),
        new KeyValuePair<string, int>("gold", 5000),
        new KeyValuePair<string, int>("platinum", 8000),
        new KeyValuePair<string, int>("indranil", 10000),
        new KeyValuePair<string, int>("vip", 20000),
        new KeyValuePair<string, int>("custom", 10000),
        new KeyValuePair<string, int>("tournament", 0),
        new KeyValuePair<string, int>("endless", 500),
    };

    public Dictionary<string, int> playings = new();
    public Dictionary<string, int> waitings = new();
    public GameObject? roomGrid;
    /// <summary>The ticket button: child 0 its label, child 1 shown while a ticket can be bought.</summary>
    public Button? buyTicket;
    public Label? title;
    public Dictionary<string, ServerEventFunc> m_hashServerEvents = new();
    public Dictionary<string, ServerEventFunc> m_hashGameEvents = new();
    public List<string>? m_channels;
    public PopupDialog? popupDlg;
    public Dictionary<string, int> bidPrice = new();
    public GameObject? descBig2;
    public GameObject? descMus;

    protected override void Awake()
    {
        base.Awake();
        m_instance ??= this;
        bidPrice.Clear();
        foreach (var kv in RoomTypes) bidPrice[kv.Key] = kv.Value;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instance == this) m_instance = null;
    }

    public override void Open()
    {
        base.Open();
        Refresh();
    }

    /// <summary>Shows the list again from the current user record.</summary>
    public void Refresh()
    {
        if (GameObject.Name == "Panel_Rooms") ShowRooms();
        else if (GameObject.Name == "Panel_Tournament") ShowTournRooms();
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_CHANNEL_RESULT, onChannelResult);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_ROOM_RESULT, onRoomResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_CHANNEL_RESULT, onChannelResult);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_ROOM_RESULT, onRoomResult);
    }

    private static bool IsSpecial(string type) => type is "endless" or "custom" or "tournament";

    private GameObject? Row(string type) => roomGrid?.Find(string.Format(CultureInfo.InvariantCulture, "BidItem_{0}", type));

    /// <summary>Shows the rows the player's permissions, the approval and the mode allow, with their counts.</summary>
    public void ShowRooms()
    {
        foreach (var type in bidPrice.Keys) Row(type)?.SetActive(false);

        var permissions = Global.user.permissions ?? new List<string>();
        var levels = bidPrice.Where(kv => !IsSpecial(kv.Key)).ToList();
        var limit = bidPrice.TryGetValue("vip", out var vipBid) ? vipBid : 20000;
        foreach (var level in levels)
        {
            if (!permissions.Contains(level.Key))
            {
                limit = level.Value;
                break;
            }
        }

        var mode = Global.current_mode;
        foreach (var entry in permissions)
        {
            var row = Row(entry);
            if (row == null) continue;
            if (entry != "free" && !Global.approved) continue;
            if (entry == "endless" && mode == "mus") continue;
            if (!IsSpecial(entry) && bidPrice.TryGetValue(entry, out var bid) && bid > limit) continue;
            row.SetActive(true);
        }

        foreach (var kv in playings)
        {
            var l = Row(kv.Key)?.Find("Text Playing")?.GetComponent<Label>();
            if (l != null) l.Text = string.Format(CultureInfo.InvariantCulture, "Playing: {0}", kv.Value);
        }
        foreach (var kv in waitings)
        {
            var l = Row(kv.Key)?.Find("Text Waiting")?.GetComponent<Label>();
            if (l != null) l.Text = "Waiting: " + kv.Value.ToString(CultureInfo.InvariantCulture);
        }

        if (title != null)
        {
            title.Text = mode == "big2" ? "13 poker" : "Muushig";
            descBig2?.SetActive(mode == "big2");
            descMus?.SetActive(mode == "mus");
        }
    }

    /// <summary>Shows the row of the player's tournament wave and the ticket button's state.</summary>
    public void ShowTournRooms()
    {
        var has = Global.user.permissions?.Contains("tournament") ?? false;
        if (roomGrid != null)
        {
            var rows = roomGrid.Children.ToList();
            for (var i = 0; i < rows.Count; i++) rows[i].SetActive(has && Global.user.wave == i + 1);
        }
        if (buyTicket == null) return;
        var go = buyTicket.GameObject;
        var label = go.Children.Count > 0 ? go.Children[0].GetComponentInChildren<Label>(true) : null;
        var extra = go.Children.Count > 1 ? go.Children[1] : null;
        if (has || Global.user.wave != 0)
        {
            if (label != null) label.Text = "YOU BOUGHT A TICKET";
            extra?.SetActive(false);
            buyTicket.Interactable = false;
        }
        else
        {
            if (label != null) label.Text = "BUY A TICKET";
            extra?.SetActive(true);
            buyTicket.Interactable = true;
        }
    }

    /// <summary>The room confirmation in Mongolian and in English ({0} the room's display name, {1} its bid).</summary>
    public const string CONFIRM_TITLE_MN = "Өрөөнд орох";
    public const string CONFIRM_ASK_MN = "Та {0} ({1}) өрөөнд орохдоо итгэлтэй байна уу?";
    public const string CONFIRM_TITLE_EN = "Enter the room";
    public const string CONFIRM_ASK_EN = "Are you sure you want to enter the {0} room ({1})?";

    /// <summary>The name a room type is shown by, in the interface's language: "bronze" is "Bronze" ("Хүрэл").</summary>
    public static string DisplayName(string type)
    {
        if (type.Length == 0) return type;
        var english = type.Equals("vip", StringComparison.OrdinalIgnoreCase) ? "VIP" : char.ToUpperInvariant(type[0]) + type[1..];
        return Localization.Text(english);
    }

    /// <summary>A room row: confirm, then ask the gateway for a room of that type.</summary>
    public void OpenRoomType(string type)
    {
        if (roomtype != "") return;
        var bid = bidPrice.TryGetValue(type, out var b) ? b : 0;
        var popup = popupDlg;
        if (popup == null) return;
        // the question is built per language: a formatted text is no key of the translation table
        var english = Localization.Language == Localization.ENGLISH;
        popup.ShowPopup(english ? CONFIRM_TITLE_EN : CONFIRM_TITLE_MN,
            string.Format(CultureInfo.InvariantCulture, english ? CONFIRM_ASK_EN : CONFIRM_ASK_MN, DisplayName(type), bid.ToString("N0", CultureInfo.InvariantCulture)),
            () =>
            {
                if (roomtype != "") return;
                roomtype = type;
                GatewayClient.Instance.DoReqRoomId(type, 0);
            });
    }

    /// <summary>A tournament row: asks for a room of that wave at once.</summary>
    public void OpenRoomTourn(int wave)
    {
        roomtype = "tournament";
        GatewayClient.Instance.DoReqRoomId("tournament", wave);
    }

    public void onChannelResult(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResChannel res) return;
        // the mark is released on every answer: an "error" signs the player out, and a mark left
        // behind would make every room row ignore taps for the rest of the process
        roomtype = "";
        if (res.status == "error")
        {
            GatewayClient.Instance.DoLogout(1f);
            return;
        }
        if (res.status == "success" && !string.IsNullOrEmpty(res.roomid))
            GatewayClient.Instance.DoEnterRoom(res.roomid);
    }

    /// <summary>Not published by the gateway (room entry is handled there); kept for its event name.</summary>
    public void onRoomResult(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResRoom res || res.room == null) return;
        PlayerPrefs.SetString("roomId", res.room._id ?? "");
        PlayerPrefs.Save();
        SceneManager.LoadScene(SceneLoader.GAMEBIG2);
    }
}
