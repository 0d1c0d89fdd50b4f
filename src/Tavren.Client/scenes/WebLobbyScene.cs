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

    /// <summary>The panels the scene can go to by itself at start-up.</summary>
    public static readonly string[] OpenTargets =
    {
        "lobby", "rooms", "popup", "tournament", "standings", "profile", "history", "moves", "transactions",
        "withdraw", "deposit", "shop", "rules", "register", "message",
    };

    /// <summary>The screens of the last built scene (for tests and the start-up helper).</summary>
    public static WebLobbySceneRefs? Current { get; private set; }

    static WebLobbyScene() => StaticState.OnReset(() =>
    {
        OpenOnStart = null;
        Current = null;
    });

    /// <summary>Builds the scene's nodes.</summary>
    public static void Build()
    {
        var r = new WebLobbySceneRefs();
        Current = r;

        // services that live for the whole process; created once, found again after a reload
        EnsureServices();

        var canvas = Theme.Node("Canvas", null, Theme.RootPosition, Theme.Screen);
        r.Canvas = canvas;
        LobbyParts.Background(canvas);

        r.Lobby = BuildLobby(canvas, r);
        BuildLogin(canvas, r);
        BuildRegister(canvas, r);
        BuildAccount(canvas, r);
        r.Popup = BuildPopup(canvas);
        r.Message = LobbyParts.MessageBox<MessageBox>(canvas);
        r.Rooms!.popupDlg = r.Popup;
        r.Tournament!.popupDlg = r.Popup;

        var helper = new GameObject("StartHelper", canvas).AddComponent<WebLobbyStartHelper>();
        helper.refs = r;

        // the scene opens on the sign-in screen, listening for its reply
        r.Login!.Open();
    }

    private static void EnsureServices()
    {
        _ = GatewayEventManager.Instance ?? CreateSurvivor<GatewayEventManager>("GatewayEventManager");
        _ = GatewayClient.Instance;
        if (Objects.FindObjectOfType<Localization>() == null)
        {
            var go = new GameObject("Localization");
            var loc = go.AddComponent<Localization>();
            loc.dontDestroy = true;
            Objects.DontDestroyOnLoad(go);
        }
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

        // brand
        var brand = Theme.Node("Brand", root, new Vector2(-300, -20), new Vector2(520, 360));
        Theme.Text(brand, "Logo", "TAVREN", new Vector2(0, -90), new Vector2(520, 90), Theme.FontHuge + 20, Theme.Accent, bold: true);
        Theme.Text(brand, "Suits", "♠ ♥ ♦ ♣", new Vector2(0, -10), new Vector2(520, 60), Theme.FontTitle, Theme.TextLight);
        Theme.Text(brand, "Tagline", "Card games with friends", new Vector2(0, 50), new Vector2(520, 40), Theme.FontBody, Theme.TextMuted);
        Theme.Text(brand, "Games", "13 poker  •  Muushig", new Vector2(0, 95), new Vector2(520, 40), Theme.FontBody, Theme.Accent);
        // the older stack's sign-in, one click away
        StackSwitch.Build(root, new Vector2(-300, 200), ClientStack.Tcp);
        LanguageSwitch.BuildInCorner(root);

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

        // the loading card
        var loading = Theme.Panel("Panel_Loading", root, new Vector2(300, 0), new Vector2(420, 220));
        Theme.Text(loading, "Text Loading", "Loading...", new Vector2(0, -30), new Vector2(380, 50), Theme.FontHeading, Theme.Accent, bold: true);
        var bar = Theme.Box("Bar", loading, new Vector2(0, 40), new Vector2(320, 14), Theme.InputBack, 7);
        var fill = Theme.Box("Fill", bar.GameObject, Vector2.Zero, new Vector2(320, 14), Theme.Primary, 7);
        fill.FillMethod = FillMethod.Horizontal;
        fill.GameObject.AddComponent<LoadingBar>();
        var loadingDlg = loading.AddComponent<LoadingDialog>();
        loadingDlg.tweenAnim = Theme.PopTween(loading);
        loadingDlg.lobby = r.Lobby;
        loadingDlg.login = login;
        Close(loading);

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
        var size = new Vector2(820, 560);
        var root = Theme.Node("Panel_Register", canvas, Vector2.Zero, Theme.Screen);
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, size);
        Theme.Header(frame, "Create account", size.X, size.Y);
        var dlg = root.AddComponent<RegisterDialog>();
        dlg.tweenAnim = Theme.PopTween(root);

        var w = new Vector2(360, Theme.InputHeight);
        float lx = -190, rx = 190;
        Theme.Text(frame, "Label UserName", "User name", new Vector2(lx, -178), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtUserName = Theme.Input(frame, "Input UserName", "User name", new Vector2(lx, -143), w);
        Theme.Text(frame, "Label Name", "Name", new Vector2(rx, -178), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtName = Theme.Input(frame, "Input Name", "Name", new Vector2(rx, -143), w);
        Theme.Text(frame, "Label Email", "E-mail", new Vector2(lx, -93), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtEmail = Theme.Input(frame, "Input Email", "E-mail", new Vector2(lx, -58), w);
        Theme.Text(frame, "Label Phone", "Phone", new Vector2(rx, -93), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtPhone = Theme.Input(frame, "Input Phone", "Phone", new Vector2(rx, -58), w);
        Theme.Text(frame, "Label Bank", "Bank account", new Vector2(lx, -8), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtBank = Theme.Input(frame, "Input Bank", "Bank account", new Vector2(lx, 27), w);
        Theme.Text(frame, "Label Password", "Password", new Vector2(rx, -8), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtPassword = Theme.Input(frame, "Input Password", "Password", new Vector2(rx, 27), w, password: true);
        Theme.Text(frame, "Label PasswordRepeat", "Password again", new Vector2(rx, 77), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        dlg.txtPasswordRepeat = Theme.Input(frame, "Input PasswordRepeat", "Password again", new Vector2(rx, 112), w, password: true);

        var terms = Theme.Button(frame, "Btn Terms", "Privacy policy", new Vector2(lx, 112), w, Theme.PanelHeader, Theme.FontSmall, dlg.onClickTerms);
        _ = terms;
        var btnRegister = Theme.Button(frame, "Btn Register", "Register", new Vector2(rx, 210), new Vector2(360, Theme.ButtonHeight), Theme.Accent);
        RequestHold.Bind(btnRegister, dlg.onClickRegister);
        HoldSpinner.Add(btnRegister);
        Theme.Button(frame, "Btn Back", "Back", new Vector2(lx, 210), new Vector2(360, Theme.ButtonHeight), Theme.Secondary, onClick: () =>
        {
            dlg.Close();
            r.Login?.Open();
        });
        frame.AddComponent<Form>().DefaultButton = btnRegister;
        InputLimit.On(dlg.txtUserName!, InputLimit.USERNAME, "user name");
        InputLimit.On(dlg.txtName!, InputLimit.NAME, "name");
        InputLimit.On(dlg.txtEmail!, InputLimit.EMAIL, "e-mail address");
        InputLimit.On(dlg.txtPhone!, InputLimit.PHONE, "phone number");
        InputLimit.On(dlg.txtBank!, InputLimit.BANK, "bank account");
        InputLimit.On(dlg.txtPassword!, InputLimit.PASSWORD, "password");
        InputLimit.On(dlg.txtPasswordRepeat!, InputLimit.PASSWORD, "password");
        dlg.pnlLogin = r.Login?.GameObject;
        r.Register = dlg;
        Close(root);
    }

    /// <summary>Puts a freshly built dialog panel into its closed state.</summary>
    internal static void Close(GameObject panel) => LobbyParts.Close(panel);
}
