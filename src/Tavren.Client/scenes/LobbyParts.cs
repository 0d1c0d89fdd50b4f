using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The pieces both stacks' "Login" scenes are built of, so the older sign-in and lobby look like
/// the newer ones: the background, the sign-in's brand and loading card, the registration form,
/// modal dialogs, the lobby with its top bar and game cards, the profile with its pages, and the toast.
/// </summary>
internal static class LobbyParts
{
    /// <summary>The scene's canvas on its background.</summary>
    public static GameObject Canvas()
    {
        var canvas = Theme.Node("Canvas", null, Theme.RootPosition, Theme.Screen);
        Background(canvas);
        return canvas;
    }

    /// <summary>The night-blue background with its glow, the felt band and faint suits in the corners.</summary>
    public static void Background(GameObject canvas)
    {
        Theme.Box("Background", canvas, Vector2.Zero, Theme.Screen, Theme.Background, 0);
        Theme.Box("Glow", canvas, new Vector2(0, 120), new Vector2(1100, 560), Theme.BackgroundGlow, 280);
        Theme.Box("Felt", canvas, new Vector2(0, 330), new Vector2(1400, 140), Theme.FeltDark, 70);
        // faint suits in the four corners, clear of the top bar, the sign-in form and the game cards
        var suits = new[] { "♠", "♥", "♦", "♣" };
        var corners = new[] { new Vector2(-575, 230), new Vector2(-575, -80), new Vector2(575, 230), new Vector2(575, -80) };
        for (var i = 0; i < 4; i++)
        {
            var c = i % 3 == 0 ? Theme.Lighten(Theme.BackgroundGlow, 0.12f) : Theme.Lighten(Theme.BackgroundGlow, 0.06f);
            Theme.Text(canvas, "Suit " + i, suits[i], corners[i], new Vector2(130, 130), 100, c);
        }
    }

    /// <summary>A modal dialog: a shade over the screen and a framed panel with a title and a close button.</summary>
    public static (T Dialog, GameObject Frame) Modal<T>(GameObject canvas, string name, string title, Vector2 size) where T : DialogBase, new()
    {
        var root = Theme.Node(name, canvas, Vector2.Zero, Theme.Screen);
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, size);
        Theme.Header(frame, title, size.X, size.Y);
        var dlg = root.AddComponent<T>();
        dlg.tweenAnim = Theme.PopTween(root);
        Theme.CloseButton(frame, size, dlg.Close);
        return (dlg, frame);
    }

    /// <summary>
    /// A game card of the lobby: suits, title, a short blurb and a "PLAY" badge on the felt. A
    /// press is held, with its spinner, until the requests <paramref name="onClick"/> sent are answered.
    /// </summary>
    public static Button GameCard(GameObject parent, string name, string title, string suits, string blurb, Vector2 pos, Color felt, Action onClick)
    {
        var size = new Vector2(400, 380);
        var b = Theme.Button(parent, name, "", pos, size, felt);
        RequestHold.Bind(b, onClick);
        // the button's own label stays empty; the card draws its own texts
        var go = b.GameObject;
        var rim = Theme.Box("Rim", go, Vector2.Zero, size + new Vector2(8, 8), Theme.PanelRim, Theme.Corner + 4);
        rim.GameObject.SetSiblingIndex(0);
        Theme.Box("Inner", go, new Vector2(0, -30), new Vector2(360, 250), Theme.Lighten(felt, -0.25f), Theme.Corner);
        Theme.Text(go, "Suits", suits, new Vector2(0, -60), new Vector2(360, 120), 96, Theme.TextLight);
        Theme.Text(go, "Title", title, new Vector2(0, 40), new Vector2(360, 60), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(go, "Blurb", blurb, new Vector2(0, 120), new Vector2(380, 30), Theme.FontSmall, Theme.TextDark, bold: true);
        var play = Theme.Box("Play", go, new Vector2(0, 160), new Vector2(180, 40), Theme.Accent, 20);
        Theme.Text(play.GameObject, "Text", "PLAY", Vector2.Zero, new Vector2(180, 40), Theme.FontBody, Theme.TextDark, bold: true);
        HoldSpinner.Add(b);
        return b;
    }

    /// <summary>The toast, low on the screen, clear of the forms' buttons, with a thin gold rim.</summary>
    public static T MessageBox<T>(GameObject canvas) where T : DialogBase, new()
    {
        var size = new Vector2(760, 64);
        var root = Theme.Node("Panel_Message", canvas, new Vector2(0, 285), size);
        Theme.Box("Rim", root, Vector2.Zero, size + new Vector2(2 * Theme.Rim, 2 * Theme.Rim), Theme.AccentDark, size.Y / 2 + Theme.Rim);
        Theme.Box("Body", root, Vector2.Zero, size, new Color(Theme.Toast.R, Theme.Toast.G, Theme.Toast.B, 255), size.Y / 2);
        var text = Theme.Text(root, "Text Message", "", Vector2.Zero, new Vector2(720, 60), Theme.FontBody, Theme.TextLight, bold: true);
        ToastIcon.Add(root, text, size);
        var tween = Theme.PopTween(root, 0.2f);
        var box = root.AddComponent<T>();
        box.tweenAnim = tween;
        Close(root);
        return box;
    }

    /// <summary>The sunken box the balance is shown in: a gold coin and the "Your balance" caption; add the amount label.</summary>
    public static GameObject Purse(GameObject parent, Vector2 position, float width)
    {
        var purse = Theme.Box("Purse", parent, position, new Vector2(width, 96), Theme.Row, 12).GameObject;
        Theme.Box("Coin", purse, new Vector2(-width / 2 + 60, 0), new Vector2(44, 44), Theme.Accent, 22);
        Theme.Text(purse, "Text Balance Label", "Your balance", new Vector2(20, -22), new Vector2(width - 140, 30), Theme.FontSmall, Theme.TextMuted);
        return purse;
    }

    /// <summary>A line in an empty list that says so, hidden while the list shows rows.</summary>
    public static void EmptyHint(ScrollList list, string text)
    {
        var go = list.GameObject;
        var hint = Theme.Text(go, "Text Empty", text, new Vector2(0, -go.Size.Y / 2 + 80), new Vector2(go.Size.X - 40, 40), Theme.FontBody, Theme.TextMuted);
        var watch = go.AddComponent<ListEmptyHint>();
        watch.content = list.Content;
        watch.hint = hint.GameObject;
    }

    /// <summary>The lobby's top bar: avatar, name and balance on the left; put the account buttons on the right.</summary>
    public static (GameObject Bar, Label NickName, Label Money) TopBar(GameObject root)
    {
        var bar = Theme.Box("TopBar", root, new Vector2(0, -360 + 44), new Vector2(1280, 88), Theme.PanelBody, 0).GameObject;
        Theme.Box("Line", bar, new Vector2(0, 43), new Vector2(1280, 3), Theme.PanelRim, 0);
        var avatarRim = Theme.Box("AvatarRim", bar, new Vector2(-590, 0), new Vector2(70, 70), Theme.PanelRim, 35);
        var avatar = Theme.Box("Avatar", avatarRim.GameObject, Vector2.Zero, new Vector2(64, 64), Theme.TextLight, 32);
        avatar.Sprite = Resources.LoadSprite("/Avatar/av_1");
        var nick = Theme.Text(bar, "Text NickName", "", new Vector2(-440, -14), new Vector2(220, 32), Theme.FontBody, Theme.TextLight, TextAlign.Left, bold: true);
        var coinBack = Theme.Box("Coins", bar, new Vector2(-440, 18), new Vector2(220, 30), Theme.InputBack, 15);
        Theme.Box("Coin", coinBack.GameObject, new Vector2(-96, 0), new Vector2(24, 24), Theme.Accent, 12);
        var money = Theme.Text(coinBack.GameObject, "Text Money", "0", new Vector2(14, 0), new Vector2(180, 30), Theme.FontSmall, Theme.Accent, TextAlign.Left, bold: true);
        return (bar, nick, money);
    }

    /// <summary>The profile's details page: avatar, name, dates, five read-only fields and the game counts.</summary>
    public static ProfileDetails ProfileDetails(GameObject content, (string Label, string Name) firstField)
    {
        var info = Theme.Node("Page Profile", content, Vector2.Zero, new Vector2(800, 520));
        var avatarRim = Theme.Box("AvatarRim", info, new Vector2(-320, -180), new Vector2(110, 110), Theme.PanelRim, 55);
        Theme.Box("Avatar", avatarRim.GameObject, Vector2.Zero, new Vector2(102, 102), Theme.TextLight, 51).Sprite = Resources.LoadSprite("/Avatar/av_1");
        var userName = Theme.Text(info, "Text UserName", "", new Vector2(-60, -205), new Vector2(380, 40), Theme.FontHeading, Theme.Accent, TextAlign.Left, bold: true);
        Theme.Text(info, "Label JoinDate", "Joined", new Vector2(-150, -160), new Vector2(200, 28), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        var joinDate = Theme.Text(info, "Text JoinDate", "", new Vector2(100, -160), new Vector2(300, 28), Theme.FontSmall, Theme.TextLight, TextAlign.Left);
        Theme.Text(info, "Label LastDate", "Last sign-in", new Vector2(-150, -128), new Vector2(200, 28), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        var lastDate = Theme.Text(info, "Text LastDate", "", new Vector2(100, -128), new Vector2(300, 28), Theme.FontSmall, Theme.TextLight, TextAlign.Left);

        var fields = new (string Label, string Name)[] { firstField, ("Phone", "Input Phone"), ("E-mail", "Input Email"), ("Bank name", "Input BankName"), ("Bank account", "Input BankNumber") };
        var inputs = new InputField[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var y = -60 + i * 62;
            Theme.Text(info, "Label " + fields[i].Name, fields[i].Label, new Vector2(-290, y), new Vector2(180, 30), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
            inputs[i] = Theme.Input(info, fields[i].Name, "", new Vector2(105, y), new Vector2(570, 48));
            inputs[i].Interactable = false;
        }

        var stats = Theme.Box("Stats", info, new Vector2(300, -175), new Vector2(180, 110), Theme.Row, 12).GameObject;
        Theme.Text(stats, "Label Played", "Played", new Vector2(-40, -25), new Vector2(90, 28), Theme.FontSmall, Theme.TextMuted);
        var played = Theme.Text(stats, "Text Played", "0", new Vector2(-40, 15), new Vector2(90, 40), Theme.FontHeading, Theme.TextLight, bold: true);
        Theme.Text(stats, "Label Won", "Won", new Vector2(45, -25), new Vector2(90, 28), Theme.FontSmall, Theme.TextMuted);
        var won = Theme.Text(stats, "Text Won", "0", new Vector2(45, 15), new Vector2(90, 40), Theme.FontHeading, Theme.Accent, bold: true);
        return new ProfileDetails(info, userName, joinDate, lastDate, inputs, played, won);
    }

    // ---- sign-in ------------------------------------------------------------------------------

    /// <summary>
    /// The sign-in's brand beside the form: the logo, the suits, the tagline and the games of the
    /// stack, then the switch to the other stack's sign-in and the language switch.
    /// </summary>
    public static void Brand(GameObject root, string games, ClientStack other)
    {
        var brand = Theme.Node("Brand", root, new Vector2(-300, -20), new Vector2(520, 360));
        Theme.Text(brand, "Logo", "TAVREN", new Vector2(0, -90), new Vector2(520, 90), Theme.FontHuge + 20, Theme.Accent, bold: true);
        Theme.Text(brand, "Suits", "♠ ♥ ♦ ♣", new Vector2(0, -10), new Vector2(520, 60), Theme.FontTitle, Theme.TextLight);
        Theme.Text(brand, "Tagline", "Card games with friends", new Vector2(0, 50), new Vector2(520, 40), Theme.FontBody, Theme.TextMuted);
        Theme.Text(brand, "Games", games, new Vector2(0, 95), new Vector2(520, 40), Theme.FontBody, Theme.Accent);
        // the other stack's sign-in, one click away
        StackSwitch.Build(root, new Vector2(-300, 200), other);
        LanguageSwitch.BuildInCorner(root);
        Footer(root);
    }

    /// <summary>The sign-in's footer on the felt band: a gold edge along its top, the games and the version.</summary>
    public static void Footer(GameObject root)
    {
        var footer = Theme.Node("Footer", root, new Vector2(0, 310), new Vector2(1280, 100));
        Theme.Box("Edge", footer, new Vector2(0, -48), new Vector2(1280, 3), Theme.AccentDark, 0);
        Theme.Text(footer, "Text Footer", string.Format(System.Globalization.CultureInfo.InvariantCulture, "Version {0}", Tavren.Engine.Application.Version),
            new Vector2(0, 0), new Vector2(900, 30), Theme.FontSmall, Theme.TextMuted);
    }

    /// <summary>The loading card shown in the form's place once signed in, closed; the caller tells it the lobby and the sign-in.</summary>
    public static T LoadingCard<T>(GameObject root) where T : DialogBase, new()
    {
        var loading = Theme.Panel("Panel_Loading", root, new Vector2(300, 0), new Vector2(420, 220));
        Theme.Text(loading, "Text Loading", "Loading...", new Vector2(0, -30), new Vector2(380, 50), Theme.FontHeading, Theme.Accent, bold: true);
        var bar = Theme.Box("Bar", loading, new Vector2(0, 40), new Vector2(320, 14), Theme.InputBack, 7);
        var fill = Theme.Box("Fill", bar.GameObject, Vector2.Zero, new Vector2(320, 14), Theme.Primary, 7);
        fill.FillMethod = FillMethod.Horizontal;
        fill.GameObject.AddComponent<LoadingBar>();
        var card = loading.AddComponent<T>();
        card.tweenAnim = Theme.PopTween(loading);
        Close(loading);
        return card;
    }

    /// <summary>
    /// The registration form: a shaded screen with the framed panel and its seven labelled
    /// fields in two columns (user name, name, e-mail, phone, bank account, password, password
    /// again); the left column's last row is free. Add the buttons with <see cref="RegisterButtons"/>.
    /// </summary>
    public static RegisterForm<T> RegisterForm<T>(GameObject canvas) where T : DialogBase, new()
    {
        var size = new Vector2(820, 560);
        var root = Theme.Node("Panel_Register", canvas, Vector2.Zero, Theme.Screen);
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, size);
        Theme.Header(frame, "Create account", size.X, size.Y);
        var dlg = root.AddComponent<T>();
        dlg.tweenAnim = Theme.PopTween(root);

        InputField Field(string name, string label, float x, float y, bool password = false)
        {
            Theme.Text(frame, "Label " + name, label, new Vector2(x, y - 35), new Vector2(360, 24), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
            return Theme.Input(frame, "Input " + name, label, new Vector2(x, y), new Vector2(360, Theme.InputHeight), password);
        }
        return new RegisterForm<T>(dlg, frame,
            Field("UserName", "User name", RegisterLeft, -143),
            Field("Name", "Name", RegisterRight, -143),
            Field("Email", "E-mail", RegisterLeft, -58),
            Field("Phone", "Phone", RegisterRight, -58),
            Field("Bank", "Bank account", RegisterLeft, 27),
            Field("Password", "Password", RegisterRight, 27, password: true),
            Field("PasswordRepeat", "Password again", RegisterRight, 112, password: true));
    }

    /// <summary>The centres of the registration form's two columns.</summary>
    public const float RegisterLeft = -190, RegisterRight = 190;

    /// <summary>The registration form's Register button (held until the reply; Enter presses it) and its Back button.</summary>
    public static void RegisterButtons(GameObject frame, Action onRegister, Action onBack)
    {
        var btnRegister = Theme.Button(frame, "Btn Register", "Register", new Vector2(RegisterRight, 210), new Vector2(360, Theme.ButtonHeight), Theme.Accent);
        RequestHold.Bind(btnRegister, onRegister);
        HoldSpinner.Add(btnRegister);
        Theme.Button(frame, "Btn Back", "Back", new Vector2(RegisterLeft, 210), new Vector2(360, Theme.ButtonHeight), Theme.Secondary, onClick: onBack);
        frame.AddComponent<Form>().DefaultButton = btnRegister;
    }

    // ---- lobby --------------------------------------------------------------------------------

    /// <summary>The lobby's screen with its top bar, closed at the end of the build; put the account buttons on the bar.</summary>
    public static (T Lobby, GameObject Root, GameObject Bar, Label NickName, Label Money) Lobby<T>(GameObject canvas) where T : DialogBase, new()
    {
        var root = Theme.Node("Panel_Lobby", canvas, Vector2.Zero, Theme.Screen);
        var lobby = root.AddComponent<T>();
        lobby.tweenAnim = Theme.PopTween(root, 0.3f);
        var (bar, nick, money) = TopBar(root);
        return (lobby, root, bar, nick, money);
    }

    /// <summary>The lobby's home: the game choice under its heading; add the game cards.</summary>
    public static (T Home, GameObject Node) Home<T>(GameObject lobbyRoot) where T : DialogBase, new()
    {
        var home = Theme.Node("Panel_Home", lobbyRoot, new Vector2(0, 40), new Vector2(1280, 560));
        var homeDlg = home.AddComponent<T>();
        homeDlg.tweenAnim = Theme.PopTween(home);
        Theme.Text(home, "Text Choose", "Choose a game", new Vector2(0, -220), new Vector2(800, 60), Theme.FontTitle, Theme.Accent, bold: true);
        return (homeDlg, home);
    }

    // ---- profile ------------------------------------------------------------------------------

    /// <summary>The profile dialog: its tab column (profile, history, transactions, withdraw, then logout) and the pages' area.</summary>
    public static ProfileFrame<T> Profile<T>(GameObject canvas, Func<T, Action> onLogout) where T : DialogBase, new()
    {
        var size = new Vector2(1040, 620);
        var (dlg, frame) = Modal<T>(canvas, "Panel_Profile", "Profile", size);

        var tabs = Theme.Node("Tabs", frame, new Vector2(-400, 20), new Vector2(200, 480));
        var group = tabs.AddComponent<ToggleGroup>();
        var tabProfile = Theme.Tab(tabs, "Tab Profile", "Profile", new Vector2(0, -200), new Vector2(190, 56), group);
        var tabHistory = Theme.Tab(tabs, "Tab History", "History", new Vector2(0, -130), new Vector2(190, 56), group);
        var tabTrans = Theme.Tab(tabs, "Tab Transactions", "Transactions", new Vector2(0, -60), new Vector2(190, 56), group);
        var tabWithdraw = Theme.Tab(tabs, "Tab Withdraw", "Withdraw", new Vector2(0, 10), new Vector2(190, 56), group);
        Theme.Button(tabs, "Btn Logout", "Logout", new Vector2(0, 200), new Vector2(190, 56), Theme.Danger, onClick: onLogout(dlg));
        // the longest tab name ("Хувийн мэдээлэл") needs a smaller face to keep clear of its edges
        foreach (var tab in new[] { tabProfile, tabHistory, tabTrans, tabWithdraw })
            tab.GameObject.Find("Text")!.GetComponent<Label>()!.FontSize = Theme.FontSmall + 2;

        var content = Theme.Node("Content", frame, new Vector2(100, 30), new Vector2(800, 520));
        return new ProfileFrame<T>(dlg, content, tabProfile, tabHistory, tabTrans, tabWithdraw);
    }

    /// <summary>
    /// Turns the tabs into page switches and starts on the details, then closes the dialog. The
    /// details are a plain page; history, transactions and withdraw are screens of their own,
    /// opened before their tab's action runs so they listen for the replies to its request.
    /// </summary>
    public static void ProfileTabs<T>(ProfileFrame<T> p, GameObject info, DialogBase? history, DialogBase? transactions, DialogBase? withdraw,
        Action<bool> onProfile, Action<bool> onHistory, Action<bool> onTransactions) where T : DialogBase
    {
        void Show(GameObject? page, DialogBase? screen)
        {
            info.SetActive(page == info);
            foreach (var d in new[] { history, transactions, withdraw })
            {
                if (d == null) continue;
                if (d == screen) d.Open();
                else if (d.GameObject.ActiveSelf) Close(d.GameObject);
            }
        }
        p.ProfileTab.OnValueChanged.AddListener(on => { if (on) Show(info, null); onProfile(on); });
        p.HistoryTab.OnValueChanged.AddListener(on => { if (on) Show(null, history); onHistory(on); });
        p.TransactionsTab.OnValueChanged.AddListener(on => { if (on) Show(null, transactions); onTransactions(on); });
        p.WithdrawTab.OnValueChanged.AddListener(on => { if (on) Show(null, withdraw); });
        p.ProfileTab.IsOn = true;
        Close(p.Dialog.GameObject);
    }

    /// <summary>A page of the profile that is a screen of its own, over the pages' area; closed at the end of the build.</summary>
    public static (T Dialog, GameObject Page) ProfilePage<T>(GameObject content, string name) where T : DialogBase, new()
    {
        var page = Theme.Node(name, content, Vector2.Zero, new Vector2(800, 520));
        var dlg = page.AddComponent<T>();
        dlg.tweenAnim = Theme.PopTween(page, 0.15f);
        return (dlg, page);
    }

    /// <summary>The history page's list of played games, with its line for no games.</summary>
    public static ScrollList GamesList(GameObject page)
    {
        var list = Theme.List(page, "Scroll Games", Vector2.Zero, new Vector2(800, 520), 8f);
        EmptyHint(list, "No games played yet");
        return list;
    }

    /// <summary>The transactions page: the column heads over the list, with its line for no transactions.</summary>
    public static ScrollList TransactionsList(GameObject page)
    {
        var head = Theme.Box("Head", page, new Vector2(0, -235), new Vector2(800, 44), Theme.PanelHeader, 8).GameObject;
        TransactionCols(head, "Date", "Bank", "Amount", "Type", "Status", Theme.Accent);
        var list = Theme.List(page, "Scroll Transactions", new Vector2(0, 28), new Vector2(800, 470), 4f);
        EmptyHint(list, "No transactions yet");
        return list;
    }

    /// <summary>The columns of a transaction row and of the heads above them.</summary>
    public static void TransactionCols(GameObject row, string date, string bank, string amount, string type, string status, Color colour)
    {
        Theme.Text(row, "Date", date, new Vector2(-290, 0), new Vector2(200, 36), Theme.FontSmall, colour);
        Theme.Text(row, "Bank", bank, new Vector2(-110, 0), new Vector2(160, 36), Theme.FontSmall, colour);
        Theme.Text(row, "Amount", amount, new Vector2(50, 0), new Vector2(140, 36), Theme.FontSmall, colour);
        Theme.Text(row, "Type", type, new Vector2(190, 0), new Vector2(120, 36), Theme.FontSmall, colour);
        Theme.Text(row, "Status", status, new Vector2(320, 0), new Vector2(130, 36), Theme.FontSmall, colour);
    }

    /// <summary>One transaction row.</summary>
    public static GameObject TransactionRow(GameObject parent)
    {
        var size = new Vector2(780, 48);
        var go = Theme.Box("TransactionRow", parent, Vector2.Zero, size, Theme.Row, 8).GameObject;
        Theme.Box("Even", go, Vector2.Zero, size, Theme.RowAlt, 8);
        TransactionCols(go, "", "", "", "", "", Theme.TextLight);
        return go;
    }

    /// <summary>The withdraw page's heading, its note and the balance; the caller keeps the balance label up to date and adds the amounts.</summary>
    public static Label WithdrawHead(GameObject page)
    {
        Theme.Text(page, "Text Title", "Withdraw", new Vector2(0, -210), new Vector2(600, 50), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(page, "Text About", "Choose an amount. It is paid to the bank account of your profile.", new Vector2(0, -150), new Vector2(760, 30), Theme.FontSmall, Theme.TextMuted);
        var purse = Purse(page, new Vector2(0, -80), 520);
        return Theme.Text(purse, "Text Balance", "", new Vector2(20, 16), new Vector2(400, 44), Theme.FontHeading, Theme.Accent, bold: true);
    }

    /// <summary>Puts a freshly built dialog panel into its closed state.</summary>
    public static void Close(GameObject panel)
    {
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
    }
}

/// <summary>The widgets of a profile details page, for the stack's profile dialog to hold.</summary>
internal sealed record ProfileDetails(GameObject Page, Label UserName2, Label JoinDate, Label LastDate, InputField[] Inputs, Label Played, Label Won);

/// <summary>The registration dialog and its fields, for the stack's registration dialog to hold.</summary>
internal sealed record RegisterForm<T>(T Dialog, GameObject Frame, InputField UserName, InputField Name, InputField Email, InputField Phone,
    InputField Bank, InputField Password, InputField PasswordRepeat);

/// <summary>The profile dialog, its pages' area and its four tabs.</summary>
internal sealed record ProfileFrame<T>(T Dialog, GameObject Content, Toggle ProfileTab, Toggle HistoryTab, Toggle TransactionsTab, Toggle WithdrawTab);
