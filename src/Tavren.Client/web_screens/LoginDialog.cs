using System.Collections;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>The sign-in screen: the form, or straight on when a sign-in is stored.</summary>
public class LoginDialog : Dialog
{
    public InputField? txtUserName;
    public InputField? txtPassword;
    /// <summary>The sign-in form.</summary>
    public Dialog? pnlStart;
    /// <summary>Opened once signed in; it brings up the lobby.</summary>
    public Dialog? pnlLoading;

    protected override void Start()
    {
        base.Start();
        Application.KeepScreenOn = true;
        // Only the token's presence counts here; the lobby's session request, sent after the
        // loading dialog, decides whether it still signs the player in.
        if (PlayerPrefs.GetString("access_token", "") != "")
        {
            pnlStart?.Close();
            pnlLoading?.Open();
        }
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_LOGIN_SUCCESS, OnGatewayServerLoginId);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_LOGIN_SUCCESS, OnGatewayServerLoginId);
    }

    /// <summary>The Login button: validates the active fields in scene order, then signs in.</summary>
    public void onClickLogin()
    {
        // The flag is static and outlives a press, so it is set before the loop; a false left from
        // an earlier attempt could stop this one at its first field.
        Validation.IsValidate = true;
        foreach (var v in GameObject.GetComponentsInChildren<Validation>(false))
        {
            v.Validate_Field();
            if (!Validation.IsValidate) return;
        }
        if (txtUserName == null || txtPassword == null) return;
        GatewayClient.Instance.DoReqClientlogin(txtUserName.Text, txtPassword.Text);
    }

    public void OnGatewayServerLoginId(ServerEvent evt)
    {
        if (evt.DataArr.TryGetValue("res", out var o) && o is ResClientLogin res && res.status == "success")
        {
            PlayerPrefs.SetString("access_token", res.access_token ?? "");
            PlayerPrefs.SetString("jwt_token", res.token ?? "");
            PlayerPrefs.Save();
            pnlStart?.Close();
            pnlLoading?.Open();
        }
        else
        {
            // a refused sign-in stays readable until the player types again
            MessageBox.Instance?.HoldUntilTyping(Tavren.Core.ToastTimes.SignInErrorSeconds, txtUserName, txtPassword);
        }
    }
}

/// <summary>The registration form; a new account is signed in at once.</summary>
public class RegisterDialog : Dialog
{
    public InputField? txtUserName;
    public InputField? txtName;
    public InputField? txtEmail;
    public InputField? txtPhone;
    public InputField? txtBank;
    public InputField? txtPassword;
    public InputField? txtPasswordRepeat;
    /// <summary>The login screen's panel (carries the <see cref="LoginDialog"/>).</summary>
    public GameObject? pnlLogin;

    public string username => txtUserName?.Text ?? "";
    public string bankname => txtName?.Text ?? "";
    public string email => txtEmail?.Text ?? "";
    public string phone => txtPhone?.Text ?? "";
    public string banknumber => txtBank?.Text ?? "";
    public string password => txtPassword?.Text ?? "";
    public string password_repeat => txtPasswordRepeat?.Text ?? "";

    public override void Open() => base.Open();

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_REGISTER_RESULT, onRegisterResult);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_REGISTER_RESULT, onRegisterResult);
    }

    public void onClickRegister()
    {
        if (Tavren.Core.RegisterCheck.Problem(username, bankname, email, phone, banknumber, password, password_repeat) is { } problem)
        {
            MessageBox.Instance?.ShowMessage(Localization.Text(problem), 1f);
            return;
        }
        // the gateway refuses a field longer than it keeps: say which one before sending
        if (InputLimit.FirstTooLong(txtUserName, txtName, txtEmail, txtPhone, txtBank, txtPassword) != null) return;
        GatewayClient.Instance.DoReqRegister(username, bankname, email, phone, banknumber, password);
    }

    public void onRegisterResult(ServerEvent evt)
    {
        if (!evt.DataArr.TryGetValue("res", out var o) || o is not ResClientRegister res || res.status != "success") return;
        Close();
        var login = pnlLogin?.GetComponent<LoginDialog>();
        if (login == null) return;
        if (login.txtUserName != null) login.txtUserName.Text = username;
        if (login.txtPassword != null) login.txtPassword.Text = password;
        login.Open();
        // Started on the login dialog, which has just been opened, since this form is already
        // closed.
        login.StartCoroutine(PressLogin(login));
    }

    private static IEnumerator PressLogin(LoginDialog login)
    {
        // The fields are read after this half second, so the login uses what they hold then, and
        // the form's validators can still stop it.
        yield return new WaitForSeconds(0.5f);
        login.onClickLogin();
    }

    /// <summary>The terms link: the privacy-policy page in the browser.</summary>
    public void onClickTerms() => Application.OpenURL(WebSettings.PrivacyPolicyUrl);
}
