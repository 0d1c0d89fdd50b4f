/*
 * Checks the typed registration fields, asks the gateway to create the member and turns the
 * numeric reply into a message. A click only validates, subscribes and starts connecting; the
 * request itself goes out from the connect handler, and the register handler ends the attempt.
 * Success passes the user name on to the login dialog and switches to it, while any other code
 * leaves this dialog open with its fields as typed.
 */
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>
/// Member registration with its seven fields. Its gateway handlers live only from a
/// registration attempt until its reply, on a fresh connection of its own.
/// </summary>
public class RegisterDialog : Dialog
{
    public const string FILL_ALL = RegisterCheck.FILL_ALL;
    public const string CONFIRM_PASSWORD = RegisterCheck.CONFIRM_PASSWORD;
    public const string REGISTER_OK = "Success for Register";
    public const string REGISTER_TAKEN = "Username or Email is doubled";
    public const string REGISTER_REFUSED = "Existing Name";
    public const string REGISTER_FAILED = "Member Register Failed";

    public InputField? txtUserName;
    public InputField? txtName;
    public InputField? txtEmail;
    public InputField? txtPhone;
    public InputField? txtBank;
    public InputField? txtPassword;
    public InputField? txtPasswordRepeat;
    /// <summary>The object carrying the <see cref="LoginDialog"/>.</summary>
    public GameObject? pnlLogin;

    /// <summary>
    /// An unassigned input field reads as "", so the check and the request get a string, not null.
    /// </summary>
    public string username => txtUserName?.Text ?? "";
    public string bankname => txtName?.Text ?? "";
    public string email => txtEmail?.Text ?? "";
    public string phone => txtPhone?.Text ?? "";
    public string banknumber => txtBank?.Text ?? "";
    public string password => txtPassword?.Text ?? "";
    public string password_repeat => txtPasswordRepeat?.Text ?? "";

    /// <summary>Opens, then drops the gateway connection so that registration starts on a fresh one.</summary>
    public override void Open()
    {
        base.Open();
        GatewayClient.Instance.CloseQuietly();
    }

    public void AddEventListeners2()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_REGISTER, onGatewayServerRegister);
    }

    public void RemoveEventListeners2()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CONNECT, onGatewayServerConnected);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_REGISTER, onGatewayServerRegister);
    }

    /// <summary>The register button.</summary>
    public void onClickRegister()
    {
        if (RegisterCheck.Problem(username, bankname, email, phone, banknumber, password, password_repeat) is { } problem)
        {
            LoginDialog.Show(problem);
            return;
        }
        // Subscribe before connecting, so that the connect event finds its handler; without it the
        // request would not be sent.
        AddEventListeners2();
        GatewayClient.Instance.Connect();
    }

    /// <summary>
    /// Sends the fields as they read when the connection is up; the password goes through
    /// Global.MD5Encrypt first.
    /// </summary>
    public void onGatewayServerConnected(ServerEvent evt) =>
        GatewayClient.Instance.DoReqMemberRegister(username, bankname, email, phone, banknumber, Global.MD5Encrypt(password));

    public void onGatewayServerRegister(ServerEvent evt)
    {
        // Unsubscribing and closing come before the result is examined, so success and refusal
        // alike leave no handler behind for the next attempt.
        RemoveEventListeners2();
        GatewayClient.Instance.CloseQuietly();
        // The cast unboxes, so "ret" has to hold a byte; a boxed int would throw. For example, 1
        // reports a taken name or email, and 7 falls to the general failure.
        switch ((byte)evt.DataArr["ret"]!)
        {
            case 0:
                LoginDialog.Show(REGISTER_OK);
                var login = pnlLogin?.GetComponent<LoginDialog>();
                if (login != null)
                {
                    if (login.txtUserName != null) login.txtUserName.Text = username;
                    if (login.txtPassword != null) login.txtPassword.Text = "";
                }
                Close();
                login?.Open();
                break;
            case 1:
                LoginDialog.Show(REGISTER_TAKEN);
                break;
            case 2:
                LoginDialog.Show(REGISTER_REFUSED);
                break;
            default:
                LoginDialog.Show(REGISTER_FAILED);
                break;
        }
    }
}
