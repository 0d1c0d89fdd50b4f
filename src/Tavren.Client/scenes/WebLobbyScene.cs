using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// The scene "Login": sign-in and registration, the lobby with the game choice, the room and
/// tournament lists, and the account screens (profile, history, transactions, wallet, rules).
/// </summary>
public static partial class WebLobbyScene
{
    /// <summary>
    /// Optional start-up destination for demonstrations and screenshots, one of
    /// <see cref="OpenTargets"/>. With no stored sign-in, a fresh guest account is registered
    /// through the real form first ("register" and "message" stay on the sign-in side).
    /// </summary>
    public static string? OpenOnStart { get; set; }

    /// <summary>The account <see cref="OpenOnStart"/> signs in as (registered when it does not exist); null: the stored sign-in, else a guest.</summary>
    public static (string User, string Password)? OpenAccount { get; set; }

    /// <summary>The panels the scene can go to by itself at start-up.</summary>
    public static readonly string[] OpenTargets =
    {
        "lobby", "rooms", "popup", "tournament", "standings", "profile", "history", "moves", "transactions",
        "withdraw", "deposit", "shop", "rules", "register", "message", "replay",
    };

    /// <summary>The screens of the last built scene (for tests and the start-up helper).</summary>
    public static WebLobbySceneRefs? Current { get; private set; }

    static WebLobbyScene() => StaticState.OnReset(() =>
    {
        OpenOnStart = null;
        OpenAccount = null;
        Current = null;
    });

    /// <summary>Builds the scene's nodes.</summary>
    public static void Build()
    {
        var r = new WebLobbySceneRefs();
        Current = r;

        // services that live for the whole process; created once, found again after a reload
        EnsureServices();

        var canvas = LobbyParts.Canvas();
        r.Canvas = canvas;

        r.Lobby = BuildLobby(canvas, r);
        BuildLogin(canvas, r);
        BuildRegister(canvas, r);
        BuildAccount(canvas, r);
        r.Popup = BuildPopup(canvas);
        r.Message = LobbyParts.MessageBox<MessageBox>(canvas);
        r.Rooms!.popupDlg = r.Popup;
        r.Tournament!.popupDlg = r.Popup;
        r.Withdraw!.popupDlg = r.Popup;
        r.Buy!.popupDlg = r.Popup;

        var helper = new GameObject("StartHelper", canvas).AddComponent<WebLobbyStartHelper>();
        helper.refs = r;

        // the scene opens on the sign-in screen, listening for its reply
        r.Login!.Open();
    }

    private static void EnsureServices()
    {
        _ = GatewayEventManager.Instance ?? CreateSurvivor<GatewayEventManager>("GatewayEventManager");
        _ = GatewayClient.Instance;
        TablePieces.EnsureLocalization();
    }

    private static T CreateSurvivor<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        return c;
    }

    // ---- sign-in ------------------------------------------------------------------------------

    private static void BuildLogin(GameObject canvas, WebLobbySceneRefs r)
    {
        var root = Theme.Node("Panel_Login", canvas, Vector2.Zero, Theme.Screen);
        Theme.PopTween(root);

        LobbyParts.Brand(root, "13 poker  •  Muushig", ClientStack.Tcp);

        // the form
        var size = new Vector2(460, 430);
        var start = Theme.Panel("Panel_Start", root, new Vector2(300, 0), size);
        Theme.Header(start, "Sign in", size.X, size.Y);
        var user = Theme.Input(start, "Input UserName", "User name", new Vector2(0, -90), new Vector2(380, Theme.InputHeight));
        var pass = Theme.Input(start, "Input Password", "Password", new Vector2(0, -20), new Vector2(380, Theme.InputHeight), password: true);
        InputLimit.On(user, InputLimit.USERNAME, "user name");
        InputLimit.On(pass, InputLimit.PASSWORD, "password");
        AddValidation(user.GameObject, new ValidationType
        {
            Empty = true, Message_Empty = "Please enter your user name",
        });
        AddValidation(pass.GameObject, new ValidationType
        {
            Empty = true, Message_Empty = "Please enter your password",
        });
        var login = root.AddComponent<LoginDialog>();
        var btnLogin = Theme.Button(start, "Btn Login", "Login", new Vector2(0, 60), new Vector2(380, Theme.ButtonHeight), Theme.Accent);
        RequestHold.Bind(btnLogin, login.onClickLogin);
        HoldSpinner.Add(btnLogin);
        Theme.Text(start, "Text NoAccount", "No account yet?", new Vector2(0, 120), new Vector2(380, 30), Theme.FontSmall, Theme.TextMuted);
        var btnRegister = Theme.Button(start, "Btn Register", "Create account", new Vector2(0, 165), new Vector2(380, 50), Theme.Secondary);
        var form = start.AddComponent<Form>();
        form.DefaultButton = btnLogin;
        var startDlg = start.AddComponent<Dialog>();
        startDlg.tweenAnim = Theme.PopTween(start);

        var loadingDlg = LobbyParts.LoadingCard<LoadingDialog>(root);
        loadingDlg.lobby = r.Lobby;
        loadingDlg.login = login;

        login.txtUserName = user;
        login.txtPassword = pass;
        login.pnlStart = startDlg;
        login.pnlLoading = loadingDlg;
        login.tweenAnim = root.GetComponent<TweenScale>();
        r.Login = login;
        r.LoginStart = startDlg;
        r.Loading = loadingDlg;
        btnRegister.OnClick.AddListener(() =>
        {
            login.Close();
            r.Register?.Open();
        });
    }

    private static void AddValidation(GameObject field, ValidationType type)
    {
        var v = field.AddComponent<Validation>();
        v.validationType = type;
        v.InputString = field.GetComponent<InputField>();
    }

    private static void BuildRegister(GameObject canvas, WebLobbySceneRefs r)
    {
        var form = LobbyParts.RegisterForm<RegisterDialog>(canvas);
        var dlg = form.Dialog;
        dlg.txtUserName = form.UserName;
        dlg.txtName = form.Name;
        dlg.txtEmail = form.Email;
        dlg.txtPhone = form.Phone;
        dlg.txtBank = form.Bank;
        dlg.txtPassword = form.Password;
        dlg.txtPasswordRepeat = form.PasswordRepeat;
        Theme.Button(form.Frame, "Btn Terms", "Privacy policy", new Vector2(LobbyParts.RegisterLeft, 112), new Vector2(360, Theme.InputHeight),
            Theme.PanelHeader, Theme.FontSmall, dlg.onClickTerms);
        LobbyParts.RegisterButtons(form.Frame, dlg.onClickRegister, () =>
        {
            dlg.Close();
            r.Login?.Open();
        });
        InputLimit.On(form.UserName, InputLimit.USERNAME, "user name");
        InputLimit.On(form.Name, InputLimit.NAME, "name");
        InputLimit.On(form.Email, InputLimit.EMAIL, "e-mail address");
        InputLimit.On(form.Phone, InputLimit.PHONE, "phone number");
        InputLimit.On(form.Bank, InputLimit.BANK, "bank account");
        InputLimit.On(form.Password, InputLimit.PASSWORD, "password");
        InputLimit.On(form.PasswordRepeat, InputLimit.PASSWORD, "password");
        dlg.pnlLogin = r.Login?.GameObject;
        r.Register = dlg;
        Close(dlg.GameObject);
    }

    /// <summary>Puts a freshly built dialog panel into its closed state.</summary>
    internal static void Close(GameObject panel) => LobbyParts.Close(panel);
}
