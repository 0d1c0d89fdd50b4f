using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavren.Core;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>The older lobby: the player's name and money, and the three game buttons.</summary>
public class LobbyManager : Dialog
{
    private static LobbyManager? m_instance;

    static LobbyManager() => StaticState.OnReset(() => m_instance = null);

    /// <summary>
    /// Gives null once the lobby is destroyed, even though the field still refers to it.
    /// </summary>
    public static LobbyManager? Instance => m_instance is { IsDestroyed: false } ? m_instance : null;

    public Label? m_txtNickName;
    public Label? m_txtGameMoney;
    public Dialog? pnlHome;
    /// <summary>The Poker13 channel list.</summary>
    public Dialog? pnlRooms;

    protected override void Awake()
    {
        base.Awake();
        // The newest lobby replaces an earlier one, unlike ChannelListDialog, which keeps the
        // first while it lives.
        m_instance = this;
    }

    public string NickName
    {
        get => m_txtNickName?.Text ?? "";
        set
        {
            if (m_txtNickName != null) m_txtNickName.Text = value;
        }
    }

    /// <summary>The money label, in plain decimal.</summary>
    public long GameMoney
    {
        // The label itself is the store. Only digits with an optional leading sign parse, so "-50"
        // reads as -50, while "1,000", empty text or a missing label reads as 0.
        get => long.TryParse(m_txtGameMoney?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        set
        {
            if (m_txtGameMoney != null) m_txtGameMoney.Text = string.Format(CultureInfo.InvariantCulture, "{0}", value);
        }
    }

    /// <summary>Opens on the legacy state as it is (a lobby opened again after a table has no fresh profile on its way).</summary>
    public override void Open()
    {
        base.Open();
        NickName = Global.Instance.m_strNickName;
        GameMoney = Global.Instance.GameMoney;
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, OnGatewayUserData);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, OnGatewayUserMoney);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_SELECTGAME, OnGatewayGameSelected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DROPPED, OnGatewayDropped);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERDATA, OnGatewayUserData);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, OnGatewayUserMoney);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_SELECTGAME, OnGatewayGameSelected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DROPPED, OnGatewayDropped);
    }

    /// <summary>The App closed the gateway connection under the lobby (the server broke its bounds): back to the sign-in, saying why.</summary>
    public void OnGatewayDropped(ServerEvent evt)
    {
        LoginDialog.Show(LoginDialog.DisconnectText(evt));
        Tavren.Engine.SceneManager.LoadScene("Login");
    }

    public void OnGatewayUserData(ServerEvent evt) => NickName = Global.Instance.m_strNickName;

    public void OnGatewayUserMoney(ServerEvent evt) => GameMoney = Global.Instance.GameMoney;

    /// <summary>The game buttons: 1 Poker13, 2 hold'em, 3 Muushig; anything else selects nothing.</summary>
    public void OnSelectGame(int sel)
    {
        var gameid = sel switch
        {
            1 => Global.POKER13_GAME,
            2 => Global.HOLDEM_GAME,
            3 => Global.MUUSHIG_GAME,
            _ => "",
        };
        if (gameid.Length > 0) GatewayClient.Instance.DoReqSelectGame(gameid);
        // only Poker13 leads on from this lobby: the other two say so instead of doing nothing
        if (sel == 2) MessageBox.Instance?.ShowMessage(HOLDEM_NOT_HERE);
        else if (sel == 3) MessageBox.Instance?.ShowMessage(MUUSHIG_NOT_HERE);
    }

    public const string HOLDEM_NOT_HERE = "Hold'em is not played on this server yet.";
    public const string MUUSHIG_NOT_HERE = "Muushig is not played on this server: sign in with the new version to play it.";

    public void OnGatewayGameSelected(ServerEvent evt)
    {
        // Both panels are checked before either changes, so the home panel is not closed with
        // nothing to open in its place.
        if (pnlHome == null || pnlRooms == null)
        {
            Tavren.Engine.Log.For<LobbyManager>().LogInformation("Poker13 selected; this lobby has no channel list to open");
            return;
        }
        pnlHome.Close();
        pnlRooms.Open();
    }
}
