using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>The older sign-in: the form, and the loading panel once the gateway has accepted the login.</summary>
public class LoginDialog : Dialog
{
    public const string USERNAME_EMPTY = "Username should not be empty.";
    public const string PASSWORD_EMPTY = "Password should not be empty.";
    public const string CONNECT_FAILED = "Connection failed to server";
    public const string DISCONNECTED = "Disconnected from Server";
    /// <summary>The App closed the connection: the gateway sent more than the screens can take.</summary>
    public const string FLOODED = InboundBacklog.FLOODED;
    public const string LOGIN_OK = "successful log in";
    public const string LOGIN_WRONG = "Invalid ID or Password";
    public const string LOGIN_ELSEWHERE = "This id is already logged in";
    public const string LOGIN_FAILED = "Failed to login";
    /// <summary>The gateway refused the attempt unheard: too many on the account or from this address for now.</summary>
    public const string LOGIN_LIMITED = "Too many sign-in attempts. Please wait a minute and try again.";

    public InputField? txtUserName;
    public InputField? txtPassword;
    /// <summary>The sign-in form.</summary>
    public Dialog? pnlStart;
    /// <summary>Shown once signed in.</summary>
    public Dialog? pnlLoading;
    /// <summary>The lobby, opened at once when the scene loads still signed in (back from a table).</summary>
    public Dialog? pnlLobby;

    protected override void Start()
    {
        base.Start();
        Application.KeepScreenOn = true;
        var g = Global.Instance;
        if (g.m_isConnected && g.m_isLogin)
        {
            // back from a table: the lobby at once, without the sign-in's loading card
            pnlStart?.Close();
            if ((pnlLobby ?? LobbyManager.Instance) is { } lobby)
            {
                lobby.Open();
                Close();
            }
            else pnlLoading?.Open();
        }
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, onGatewayServerConnectFailed);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_LOGINID, OnGatewayServerLoginId);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECTFAIL, onGatewayServerConnectFailed);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_LOGINID, OnGatewayServerLoginId);
    }

    /// <summary>The sign-in button. While connected it disconnects, so the next press signs in afresh.</summary>
    public void onClickLogin()
    {
        if (txtUserName == null || txtPassword == null) return;
        if (Global.Instance.m_isConnected)
        {
            GatewayClient.Instance.Disconnect();
            return;
        }
        // Only connects. The fields are read again in onGatewayServerConnected, so text edited
        // while connecting is what gets sent.
        if (FieldsFilled()) GatewayClient.Instance.Connect();
    }

    /// <summary>
    /// Return in the form: signs in as the button does. A sign-in the gateway refused leaves its
    /// connection open, where the button would only close it; Return signs in again on that
    /// connection with the fields as they are now, in one press as on the web sign-in.
    /// </summary>
    public void onSubmitLogin()
    {
        var g = Global.Instance;
        // Only a connection that is open but not logged in goes past this test. With no connection
        // the button's path connects; when logged in it disconnects.
        if (!g.m_isConnected || g.m_isLogin)
        {
            onClickLogin();
            return;
        }
        if (!FieldsFilled()) return;
        // Must come before the request, which is passed no credentials of its own.
        StoreCredentials();
        GatewayClient.Instance.DoReqClientloginAgain();
    }

    /// <summary>
    /// Reports one problem at a time, the user name first: with both fields empty only
    /// USERNAME_EMPTY is shown.
    /// </summary>
    private bool FieldsFilled()
    {
        if (txtUserName == null || txtPassword == null) return false;
        if (txtUserName.Text.Length == 0)
        {
            Show(USERNAME_EMPTY);
            return false;
        }
        if (txtPassword.Text.Length == 0)
        {
            Show(PASSWORD_EMPTY);
            return false;
        }
        return true;
    }

    public void onGatewayServerConnected(ServerEvent evt)
    {
        StoreCredentials();
        GatewayClient.Instance.DoReqClientlogin();
    }

    private void StoreCredentials()
    {
        var g = Global.Instance;
        g.szLoginId = txtUserName?.Text ?? "";
        // Global receives the result of MD5Encrypt, not the typed text. A missing field is treated
        // as empty text.
        g.szLoginPwd = Global.MD5Encrypt(txtPassword?.Text ?? "");
    }

    public void onGatewayServerConnectFailed(ServerEvent evt) => Show(CONNECT_FAILED);

    public void onGatewayServerDisconnected(ServerEvent evt) => Show(DisconnectText(evt));

    /// <summary>What a disconnect tells the player: the reason this side closed it, if it did.</summary>
    internal static string DisconnectText(ServerEvent evt) =>
        evt.DataArr.TryGetValue("reason", out var reason) && reason is string text ? text : DISCONNECTED;

    public void OnGatewayServerLoginId(ServerEvent evt)
    {
        var ret = (byte)evt.DataArr["ret"]!;
        switch (ret)
        {
            case 0:
                Show(LOGIN_OK);
                if (pnlStart != null && pnlLoading != null)
                {
                    pnlStart.Close();
                    pnlLoading.Open();
                }
                break;
            case 1:
                Show(LOGIN_WRONG);
                // a refused sign-in stays readable until the player types again
                MessageBox.Instance?.HoldUntilTyping(Tavren.Core.ToastTimes.SignInErrorSeconds, txtUserName, txtPassword);
                break;
            case 2:
                Show(LOGIN_ELSEWHERE);
                break;
            case 3:
                Show(LOGIN_FAILED);
                break;
            case 4:
                Show(LOGIN_LIMITED);
                break;
        }
    }

    /// <summary>
    /// Shared with the deposit and profile screens. Without a live message box the text is dropped.
    /// </summary>
    internal static void Show(string message) => MessageBox.Instance?.ShowMessage(message);
}
