/*
 * Builds the older sign-in and lobby on one canvas and wires their dialogs together. Build creates
 * a TcpLobbySceneRefs, publishes it as Current, makes sure the services exist, runs the screen
 * builders in a fixed order and finally opens the sign-in. From there control passes through the
 * loading card, which opens the lobby, or to registration and back. Some links are copied while
 * building and so depend on that order, while button handlers read the shared refs at click time
 * and can reach screens built later.
 */
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;
using Tavren.View;

namespace Tavren.Scenes;

/// <summary>
/// The older stack's "Login": sign-in, registration and the forgotten-password note, the lobby
/// with the player's name and money and the three games, and the account screens (profile with
/// history, transactions and withdrawal; deposit). It looks like the newer sign-in and lobby.
/// </summary>
public static partial class TcpLobbyScene
{
    /// <summary>Optional start-up destination for demonstrations and screenshots, one of <see cref="OpenTargets"/>.</summary>
    public static string? OpenOnStart { get; set; }

    /// <summary>The panels the scene can go to by itself at start-up (a guest is registered and signed in first).</summary>
    public static readonly string[] OpenTargets = { "register", "lobby", "profile", "rooms", "history", "replay" };

    /// <summary>The screens of the last built scene (for tests).</summary>
    public static TcpLobbySceneRefs? Current { get; private set; }

    /// <summary>
    /// An explicit static constructor runs before the first use of any static member, so the reset
    /// is registered before OpenOnStart or Current can be set. Without it, both values would carry
    /// over into the next run within the same process.
    /// </summary>
    static TcpLobbyScene() => Tavren.Core.StaticState.OnReset(() =>
    {
        OpenOnStart = null;
        Current = null;
    });

    public static void Build()
    {
        var r = new TcpLobbySceneRefs();
        Current = r;
        EnsureServices();

        var canvas = LobbyParts.Canvas();
        r.Canvas = canvas;

        // The lobby comes first because BuildLogin copies r.Lobby into the sign-in and its loading
        // card. BuildLogin in turn precedes BuildRegister, which copies the sign-in's object.
        // Swapping them would raise no error here but leave those fields null.
        r.Lobby = BuildLobby(canvas, r);
        BuildLogin(canvas, r);
        BuildRegister(canvas, r);
        BuildForgot(canvas, r);
        BuildAccount(canvas, r);
        r.Popup = WebLobbyScene.BuildPopup(canvas);
        r.Profile!.popupDlg = r.Popup;
        r.Message = LobbyParts.MessageBox<MessageBox>(canvas);
        // Added once the builders are done, so the refs it receives already hold the screens.
        new GameObject("StartHelper", canvas).AddComponent<TcpLobbyStartHelper>().refs = r;

        r.Login!.Open();
    }

    /// <summary>
    /// Creates the two managers if they have no instance yet, so building the scene again reuses
    /// those that exist. The GatewayClient property is read for what its getter does, and the value
    /// is dropped; the line isn't a leftover.
    /// </summary>
    private static void EnsureServices()
    {
        if (GatewayEventManager.Instance == null) new GameObject("TcpGatewayEventManager").AddComponent<GatewayEventManager>();
        _ = GatewayClient.Instance;
        TablePieces.EnsureLocalization();
        if (AudioManager.Instance == null) new GameObject("TcpAudioManager").AddComponent<AudioManager>();
    }

    // ---- sign-in ------------------------------------------------------------------------------

    private static void BuildLogin(GameObject canvas, TcpLobbySceneRefs r)
    {
        // Dialogs are nested here: the LoginDialog is on the root, while the start panel and the
        // loading card beneath it are dialogs of their own, so they can be opened and closed
        // within the sign-in.
        var root = Theme.Node("Panel_Login", canvas, Vector2.Zero, Theme.Screen);
        var login = root.AddComponent<LoginDialog>();
        login.tweenAnim = Theme.PopTween(root);

        LobbyParts.Brand(root, "Poker13", ClientStack.Web);

        var size = new Vector2(460, 470);
        var start = Theme.Panel("Panel_Start", root, new Vector2(300, 0), size);
        Theme.Header(start, "Sign in", size.X, size.Y);
        var user = Theme.Input(start, "Input UserName", "User name", new Vector2(0, -110), new Vector2(380, Theme.InputHeight));
        var pass = Theme.Input(start, "Input Password", "Password", new Vector2(0, -40), new Vector2(380, Theme.InputHeight), password: true);
        var btnLogin = Theme.Button(start, "Btn Login", "Login", new Vector2(0, 40), new Vector2(380, Theme.ButtonHeight), Theme.Accent);
        RequestHold.Bind(btnLogin, login.onClickLogin);
        HoldSpinner.Add(btnLogin);
        var btnForgot = Theme.Button(start, "Btn Forgot", "Forgot password?", new Vector2(0, 95), new Vector2(380, 36), Theme.PanelBody, Theme.FontSmall);
        Theme.Text(start, "Text NoAccount", "No account yet?", new Vector2(0, 140), new Vector2(380, 30), Theme.FontSmall, Theme.TextMuted);
        var btnRegister = Theme.Button(start, "Btn Register", "Create account", new Vector2(0, 185), new Vector2(380, 50), Theme.Secondary);
        var form = start.AddComponent<Form>();
        form.DefaultButton = btnLogin;
        // Submitting the form runs its own handler, but goes through RequestHold with the same
        // button as a click, so both ways of signing in share that button's hold.
        form.OnSubmit = () => RequestHold.Press(btnLogin, login.onSubmitLogin);
        var startDlg = start.AddComponent<Dialog>();
        startDlg.tweenAnim = Theme.PopTween(start);

        var loadingDlg = LobbyParts.LoadingCard<TcpLoading>(root);
        // The card falls back to LobbyManager.Instance if this is null. The sign-in set below has
        // no such fallback and is read when the card opens.
        loadingDlg.lobby = r.Lobby;
        loadingDlg.login = login;

        login.txtUserName = user;
        login.txtPassword = pass;
        login.pnlStart = startDlg;
        login.pnlLoading = loadingDlg;
        login.pnlLobby = r.Lobby;
        r.Login = login;
        r.LoginStart = startDlg;
        r.Loading = loadingDlg;
        // the sign-in must be closed while a registration is tried: both answer the connection
        btnRegister.OnClick.AddListener(() =>
        {
            login.Close();
            r.Register?.Open();
        });
        // The sign-in stays open beneath this note, unlike for registration, since the note sends
        // nothing and just closes again.
        btnForgot.OnClick.AddListener(() => r.Forgot?.Open());
    }

    private static void BuildRegister(GameObject canvas, TcpLobbySceneRefs r)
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
        // The way back to the sign-in: the registration's listeners are removed and it is closed
        // before the sign-in opens, so the two don't handle the same connection events.
        LobbyParts.RegisterButtons(form.Frame, dlg.onClickRegister, () =>
        {
            dlg.RemoveEventListeners2();
            dlg.Close();
            r.Login?.Open();
        });
        // Copied now, not looked up later, so BuildLogin must already have filled r.Login.
        dlg.pnlLogin = r.Login?.GameObject;
        r.Register = dlg;
        LobbyParts.Close(dlg.GameObject);
    }

    private static void BuildForgot(GameObject canvas, TcpLobbySceneRefs r)
    {
        var size = new Vector2(620, 300);
        var (dlg, frame) = LobbyParts.Modal<ForgotDialog>(canvas, "Panel_Forgot", "Forgot password?", size);
        Theme.Text(frame, "Text Forgot", "Please ask the service's support to reset your password.", new Vector2(0, 0), new Vector2(540, 80), Theme.FontBody, Theme.TextLight).Wrap = true;
        Theme.Button(frame, "Btn OK", "OK", new Vector2(0, 95), new Vector2(200, 50), Theme.Accent, onClick: dlg.Close);
        r.Forgot = dlg;
        LobbyParts.Close(dlg.GameObject);
    }

    // ---- lobby --------------------------------------------------------------------------------

    private static LobbyManager BuildLobby(GameObject canvas, TcpLobbySceneRefs r)
    {
        var (lobby, root, bar, nick, money) = LobbyParts.Lobby<LobbyManager>(canvas);
        lobby.m_txtNickName = nick;
        lobby.m_txtGameMoney = money;
        // The bar's buttons run from right to left in steps of 172, which is their width of 166
        // plus a gap of 6: 505, 333, 161.
        var btnProfile = Theme.Button(bar, "Btn Profile", "Profile", new Vector2(505, 0), new Vector2(166, 50), Theme.AccentDark, Theme.FontSmall);
        var btnDeposit = Theme.Button(bar, "Btn Deposit", "Deposit", new Vector2(333, 0), new Vector2(166, 50), Theme.Primary, Theme.FontSmall);
        // the rules of the three games, at the Poker13 page this lobby plays
        var rules = RulesBook.Build(canvas);
        Theme.Button(bar, "Btn Rules", "Rules", new Vector2(161, 0), new Vector2(166, 50), Theme.Secondary, Theme.FontSmall, () => rules.OpenAt(RulesBook.POKER13));

        var (homeDlg, home) = LobbyParts.Home<Dialog>(root);
        // The number tells the lobby which game was picked: 1 for Poker13, 2 for Hold'em, 3 for
        // Muushig. The "Coming soon" cards call it as well, so the response to them is up to
        // OnSelectGame.
        LobbyParts.GameCard(home, "Btn Poker13", "Poker13", "♠ ♥", "Four players, thirteen cards each", new Vector2(-420, 10), Theme.Felt, () => lobby.OnSelectGame(1));
        LobbyParts.GameCard(home, "Btn Holdem", "Hold'em", "♣ ♦", "Coming soon", new Vector2(0, 10), Color.FromHex("#1F4F7A"), () => lobby.OnSelectGame(2));
        LobbyParts.GameCard(home, "Btn Muushig", "Muushig", "♦ ♣", "Coming soon", new Vector2(420, 10), Color.FromHex("#5A2A6E"), () => lobby.OnSelectGame(3));

        r.Home = homeDlg;
        // Needs the home dialog, so Home has to be built before it.
        r.Rooms = Poker13ChannelScreen.Build(root, homeDlg);
        lobby.pnlHome = homeDlg;
        lobby.pnlRooms = r.Rooms;

        btnProfile.OnClick.AddListener(() =>
        {
            r.Profile?.Open();
            // Selects the profile tab on each visit, whichever tab was left selected the last
            // time.
            if (r.ProfileTab != null) r.ProfileTab.IsOn = true;
        });
        btnDeposit.OnClick.AddListener(() => r.Charge?.Open());

        // The lobby starts closed; the loading card opens it after the sign-in.
        LobbyParts.Close(root);
        return lobby;
    }
}
