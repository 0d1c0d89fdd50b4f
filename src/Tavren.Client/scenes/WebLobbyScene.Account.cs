/*
 * Builds the account panels of the web lobby: the profile with its pages, deposit, ticket shop,
 * standings and rules, and separately the yes/no popup. BuildAccount runs the panel builders and
 * keeps their dialogs in the scene's refs. A builder lays out nodes, hands the labels, buttons and
 * lists to its dialog's fields, and in most cases closes the panel as its last step. Lists start
 * without rows: the dialog receives a row method such as HistoryRow or StandingRow as a template.
 * Column tables are shared by heads and rows, so that both stay aligned.
 */
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.View;

namespace Tavren.Scenes;

public static partial class WebLobbyScene
{
    /// <summary>
    /// Content belongs under the returned Frame, while closing the panel takes the dialog's own
    /// GameObject; the builders below use both.
    /// </summary>
    private static (T Dialog, GameObject Frame) Modal<T>(GameObject canvas, string name, string title, Vector2 size) where T : Dialog, new() =>
        LobbyParts.Modal<T>(canvas, name, title, size);

    /// <summary>
    /// BuildProfile takes the refs as well, because it also fills in History, Transactions,
    /// Withdraw and ProfileTab. The popup is not built here; callers use BuildPopup for it.
    /// </summary>
    private static void BuildAccount(GameObject canvas, WebLobbySceneRefs r)
    {
        r.Profile = BuildProfile(canvas, r);
        r.Deposit = BuildDeposit(canvas);
        r.Buy = BuildBuy(canvas);
        r.Standings = BuildStandings(canvas);
        r.Rules = BuildRules(canvas);
    }

    // ---- profile with its tabs -------------------------------------------------------------

    private static ProfileDialog BuildProfile(GameObject canvas, WebLobbySceneRefs r)
    {
        // The logout handler is passed as a selector because the dialog it belongs to is created
        // inside this call.
        var p = LobbyParts.Profile<ProfileDialog>(canvas, d => d.onClickLogout);
        var dlg = p.Dialog;

        // the details page
        var details = LobbyParts.ProfileDetails(p.Content, ("Name", "Input Name"));
        dlg.txtUserName2 = details.UserName2;
        dlg.txtJoinDate = details.JoinDate;
        dlg.txtLastDate = details.LastDate;
        // The inputs are matched by position: name, phone, email, bank name, bank number. A
        // different order in ProfileDetails would still compile but put values into the wrong
        // fields.
        dlg.txtUserName = details.Inputs[0];
        dlg.txtPhone = details.Inputs[1];
        dlg.txtEmail = details.Inputs[2];
        dlg.txtBankName = details.Inputs[3];
        dlg.txtBankNumber = details.Inputs[4];
        dlg.txtPlayed = details.Played;
        dlg.txtWon = details.Won;

        // the other pages are screens of their own
        r.History = BuildHistory(p.Content);
        r.Transactions = BuildTransactions(p.Content);
        r.Withdraw = BuildWithdraw(p.Content);
        // The tabs come last because they need the finished pages. Withdraw is passed as a page
        // without a click handler of its own, unlike profile, history and transactions.
        LobbyParts.ProfileTabs(p, details.Page, r.History, r.Transactions, r.Withdraw, dlg.onClickProfile, dlg.onClickHistory, dlg.onClickTransaction);
        r.ProfileTab = p.ProfileTab;
        return dlg;
    }

    private static HistoryDialog BuildHistory(GameObject content)
    {
        // The page holds two views, the list of games and the moves of one game, and the dialog
        // gets the root of each in histScroll and cardScroll.
        var (dlg, page) = LobbyParts.ProfilePage<HistoryDialog>(content, "Panel_History");
        var hist = LobbyParts.GamesList(page);

        // the moves of one game: a bar with the way back, the column heads, then the rows; the
        // bar stays outside the list, which clips whatever lies beyond its box
        var moves = Theme.Node("Moves", page, Vector2.Zero, new Vector2(800, 520));
        // Back runs the dialog's own Open, so returning to the list takes the same path as opening
        // the page. Negative Y is up: the bar spans -258 to -218, the heads -210 to -170 and the
        // list -164 to 256, all inside the 520-high node (±260).
        Theme.Button(moves, "Btn Back", "Back", new Vector2(-340, -238), new Vector2(120, 40), Theme.Secondary, Theme.FontSmall, () => dlg.Open());
        Theme.Text(moves, "Text Title", "Moves of the game", new Vector2(0, -238), new Vector2(520, 40), Theme.FontHeading, Theme.Accent, bold: true);
        Theme.Button(moves, "Btn Watch", "WATCH", new Vector2(340, -238), new Vector2(120, 40), Theme.Primary, Theme.FontSmall, dlg.WatchShown);
        var head = Theme.Box("Head", moves, new Vector2(0, -190), new Vector2(800, 40), Theme.PanelHeader, 8).GameObject;
        // One heading for each entry of s_moveCols, in the same order; the fourth, "Hand", lands
        // over the HandCard column.
        MoveCols(head, Theme.Accent, "#", "Round", "Player", "Hand", "Played", "Move", "Points");
        var cards = Theme.List(moves, "Scroll Moves", new Vector2(0, 46), new Vector2(800, 420), 4f);
        dlg.histScroll = hist.GameObject;
        // This is the whole Moves node and not just its list, so that the bar and the column heads
        // are shown and hidden with the rows.
        dlg.cardScroll = moves;
        dlg.histGrid = hist.Content;
        dlg.cardGrid = cards.Content;
        dlg.histRowTemplate = HistoryRow;
        dlg.cardRowTemplate = MoveRow;
        Close(page);
        return dlg;
    }

    /// <summary>One game row: result, game, amount, date; pressing it opens the moves.</summary>
    internal static GameObject HistoryRow(GameObject parent)
    {
        // Built as one large button, with a HistoryItem on the same node that holds the labels and
        // the actions. The texts start empty and are filled for each game.
        var size = new Vector2(780, 64);
        var b = Theme.Button(parent, "HistoryRow", "", Vector2.Zero, size, Theme.Row);
        var go = b.GameObject;
        // the row's face carries the result tint itself; the button only shades it
        go.GetComponent<Image>()!.Color = Theme.Row;
        // Theme.Button puts the colour in the state colours over a white face; here the two are
        // swapped. White leaves the face as it is, and the greys bring it to about 92% on hover
        // and 78% when pressed, whatever the result tint. The colours Theme.Button set would tint
        // the face a second time.
        b.NormalColor = Color.White;
        b.HoverColor = new Color(235, 235, 235);
        b.PressedColor = new Color(200, 200, 200);
        var item = go.AddComponent<HistoryItem>();
        item.back = go.GetComponent<Image>();
        // Despite the field's name these are four colours, not images. HistoryItem gets them by
        // position, so keep their order.
        item.sprites = new[] { Color.FromHex("#1F5A3A"), Color.FromHex("#1E355A"), Color.FromHex("#5A2A6E"), Color.FromHex("#3A2A55") };
        item.result = Theme.Text(go, "Text Result", "", new Vector2(-300, 0), new Vector2(170, 40), Theme.FontHeading, Theme.TextLight, TextAlign.Left, bold: true);
        item.game = Theme.Text(go, "Text Game", "", new Vector2(-135, 0), new Vector2(150, 40), Theme.FontSmall, Theme.TextLight, TextAlign.Left);
        item.reward = Theme.Text(go, "Text Reward", "", new Vector2(10, 0), new Vector2(160, 40), Theme.FontHeading, Theme.Accent, bold: true);
        // Right-aligned, the date ends at 150 + 112 = 262, which leaves 20 before the Watch button
        // (282 to 382) in a row that reaches to 390.
        item.date = Theme.Text(go, "Text Date", "", new Vector2(150, 0), new Vector2(224, 40), Theme.FontSmall, Theme.TextMuted, TextAlign.Right);
        // Bound after creation because the item lives on the button's own node and does not exist
        // yet when Theme.Button is called.
        RequestHold.Bind(b, item.OpenCardHistory);
        // watching the game again: its record on its own table
        item.watch = Theme.Button(go, "Btn Watch", "WATCH", new Vector2(332, 0), new Vector2(100, 40), Theme.Primary, Theme.FontSmall, item.Watch).GameObject;
        return go;
    }

    /// <summary>One move row.</summary>
    internal static GameObject MoveRow(GameObject parent)
    {
        var size = new Vector2(780, 48);
        var go = Theme.Box("MoveRow", parent, Vector2.Zero, size, Theme.Row, 8).GameObject;
        // Covers the whole row in the alternate colour. It is created before the texts because
        // children are drawn in order, and a later box would hide them.
        Theme.Box("Even", go, Vector2.Zero, size, Theme.RowAlt, 8);
        go.AddComponent<CardHistoryItem>();
        MoveCols(go, Theme.TextLight);
        // the cards in their suits' colours, one cell each, lined up from row to row
        SuitInk.Add(go, "HandCard", handLeft: true, Theme.FontSmall - 5);
        SuitInk.Add(go, "PlayedCard", handLeft: false, Theme.FontSmall - 3);
        return go;
    }

    /// <summary>The columns of a move row and of the heads above them: name, centre and width.</summary>
    private static readonly (string Name, float X, float W)[] s_moveCols =
    {
        ("No", -372, 28), ("Round", -324, 60), ("Player", -230, 120), ("HandCard", -12, 300), ("PlayedCard", 212, 140), ("Command", 318, 64), ("Point", 370, 40),
    };

    /// <summary>
    /// Writes one label per column, named after it. With texts it makes the heads; without any it
    /// makes the empty cells of a row. If there are fewer texts than columns the remaining cells
    /// stay blank, and surplus texts are ignored.
    /// </summary>
    private static void MoveCols(GameObject row, Color colour, params string[] texts)
    {
        for (var i = 0; i < s_moveCols.Length; i++)
        {
            var c = s_moveCols[i];
            var heading = texts.Length > 0;
            // a whole hand of thirteen cards, and the heads over the narrow columns, need the
            // smaller face to stay inside their columns
            var size = heading || c.Name == "HandCard" ? Theme.FontSmall - 2 : Theme.FontSmall;
            // Only in rows does the played card stand out in gold; the heads keep the single
            // colour they were given.
            var tint = !heading && c.Name == "PlayedCard" ? Theme.Accent : colour;
            Theme.Text(row, c.Name, texts.Length > i ? texts[i] : "", new Vector2(c.X, 0), new Vector2(c.W, 40), size, tint);
        }
    }

    /// <summary>
    /// List and row both come from LobbyParts, so a change to their layout there reaches this page
    /// too.
    /// </summary>
    private static TransactionDialog BuildTransactions(GameObject content)
    {
        var (dlg, page) = LobbyParts.ProfilePage<TransactionDialog>(content, "Panel_Transactions");
        dlg.transGrid = LobbyParts.TransactionsList(page).Content;
        dlg.transRowTemplate = LobbyParts.TransactionRow;
        Close(page);
        return dlg;
    }

    private static WithdrawDialog BuildWithdraw(GameObject content)
    {
        var (dlg, page) = LobbyParts.ProfilePage<WithdrawDialog>(content, "Panel_Withdraw");
        var balance = LobbyParts.WithdrawHead(page);
        // The component sits on the very label it writes to, so the balance shown here is kept up
        // to date without the dialog.
        balance.GameObject.AddComponent<UpdatedMoney>().coin = balance;
        var amounts = new[] { 10000, 20000, 50000, 100000 };
        for (var i = 0; i < amounts.Length; i++)
        {
            // A copy for each pass: the handler below keeps it. A handler reading amounts[i] would
            // see the shared i after the loop, which is 4 and out of range.
            var a = amounts[i];
            // The centres are -270, -90, 90 and 270, which leaves 20 between buttons 160 wide. The
            // node name keeps the plain number, "Btn Withdraw 10000", while the face shows
            // "10,000".
            var btn = Theme.Button(page, "Btn Withdraw " + a, a.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(-270 + i * 180, 60), new Vector2(160, 90), Theme.Primary, Theme.FontHeading);
            RequestHold.Bind(btn, () => dlg.askWithdraw(a));
            HoldSpinner.Add(btn);
            // what would be left: the player sees the cost of each amount before pressing it
            var after = Theme.Text(page, "Text After " + a, "", new Vector2(-270 + i * 180, 122), new Vector2(176, 26), Theme.FontSmall - 1, BalanceAfter.CoveredColor);
            // Each label has its own BalanceAfter with its own amount, and starts empty until that
            // component fills it in.
            var watch = after.GameObject.AddComponent<BalanceAfter>();
            watch.label = after;
            watch.amount = a;
        }
        Close(page);
        return dlg;
    }

    // ---- wallet ------------------------------------------------------------------------------

    private static GameObject Purse(GameObject parent, Vector2 position, float width) => LobbyParts.Purse(parent, position, width);

    /// <summary>
    /// The middle of the panel has three alternatives in one place: the transfer text with the
    /// account, the notice that no account is named, and the top-up button. All are built at once
    /// and the dialog gets references to them, so that it can show the one that applies.
    /// </summary>
    private static DepositDialog BuildDeposit(GameObject canvas)
    {
        var size = new Vector2(720, 480);
        var (dlg, frame) = Modal<DepositDialog>(canvas, "Panel_Deposit", "Deposit", size);
        var purse = Purse(frame, new Vector2(0, -108), 620);
        var coins = Theme.Text(purse, "Text Balance", "0", new Vector2(20, 16), new Vector2(480, 50), Theme.FontTitle, Theme.Accent, bold: true);
        coins.GameObject.AddComponent<CoinText>().m_txtGameMoney = coins;
        // a bank transfer: how, to which account (sent with the hints), and when it is credited
        var transfer = Theme.Node("Transfer", frame, new Vector2(0, 20), new Vector2(620, 120));
        Theme.Text(transfer, "Text How", "Transfer money to our bank account and write your user name in the description.", new Vector2(0, -40), new Vector2(620, 60), Theme.FontBody, Theme.TextLight).Wrap = true;
        Theme.Text(transfer, "Text Credit", "Your balance is credited once the transfer arrives.", new Vector2(0, 38), new Vector2(620, 22), Theme.FontSmall, Theme.TextMuted);
        // A child of the frame and not of Transfer, yet placed in its gap: the text above ends at
        // 10, this line spans 15 to 41, and the credit note begins at 47. Moving Transfer
        // therefore means moving this line too.
        var account = Theme.Text(frame, "Text Account", "", new Vector2(0, 28), new Vector2(620, 26), Theme.FontBody, Theme.Accent, bold: true);
        var accountHint = account.GameObject.AddComponent<UpdateHint>();
        accountHint.page = "1";
        accountHint.part = "2";
        // Page and part are the same as for the VIP hint below; the field is what makes this one
        // show the account.
        accountHint.field = UpdateHint.Field.Account;
        // no account named: said so, instead of a gap where the account would be
        var closed = Theme.Text(frame, "Text Closed", DepositDialog.CLOSED, new Vector2(0, 10), new Vector2(620, 40), Theme.FontBody, Theme.TextLight);
        // a practice house: its chips at once
        var topUp = Theme.Button(frame, "Btn TopUp", DepositDialog.TOP_UP, new Vector2(0, 20), new Vector2(460, 64), Theme.Accent, Theme.FontButton);
        RequestHold.Bind(topUp, dlg.onClickTopUp);
        HoldSpinner.Add(topUp);
        dlg.accountHint = accountHint;
        dlg.transferInfo = transfer;
        dlg.closedInfo = closed.GameObject;
        dlg.btnTopUp = topUp;
        // The panel starts in the transfer state; the other two overlap it and must stay hidden
        // until the dialog chooses them.
        closed.GameObject.SetActive(false);
        topUp.GameObject.SetActive(false);
        // room for the service's hint on two lines
        var hint = Theme.Box("Hint", frame, new Vector2(0, 120), new Vector2(620, 100), Color.FromHex("#4A3A12"), 12).GameObject;
        Theme.Text(hint, "Text Vip", "VIP players get a personal manager for deposits.", new Vector2(0, -28), new Vector2(600, 30), Theme.FontBody, Theme.Accent, bold: true);
        var hintText = Theme.Text(hint, "Text VipHint", "", new Vector2(0, 16), new Vector2(600, 52), Theme.FontSmall, Theme.TextLight);
        hintText.Wrap = true;
        // OK only closes the panel; the transfer itself is made at the bank, so there is nothing
        // to send.
        Theme.Button(frame, "Btn OK", "OK", new Vector2(0, 200), new Vector2(200, 50), Theme.Accent, onClick: dlg.Close);
        var upd = hintText.GameObject.AddComponent<UpdateHint>();
        upd.page = "1";
        upd.part = "2";
        Close(dlg.GameObject);
        return dlg;
    }

    /// <summary>
    /// The shop sells one item. The price label starts empty, so the amount is kept out of the
    /// layout code and the dialog reaches it through priceHint.
    /// </summary>
    private static BuyDialog BuildBuy(GameObject canvas)
    {
        var size = new Vector2(620, 380);
        var (dlg, frame) = Modal<BuyDialog>(canvas, "Panel_Buy", "Shop", size);
        var card = Theme.Box("Ticket", frame, new Vector2(0, 30), new Vector2(420, 220), Theme.Row, Theme.Corner).GameObject;
        Theme.Box("Band", card, new Vector2(0, -75), new Vector2(420, 70), Theme.Danger, Theme.Corner);
        Theme.Text(card, "Text Ticket", "Tournament ticket", new Vector2(0, -75), new Vector2(400, 50), Theme.FontHeading, Theme.TextLight, bold: true);
        Theme.Text(card, "Text About", "Entry to all five waves of the tournament", new Vector2(0, -14), new Vector2(400, 30), Theme.FontSmall, Theme.TextMuted);
        // the price the service charges, sent with the hints
        var price = Theme.Text(card, "Text Price", "", new Vector2(0, 18), new Vector2(400, 30), Theme.FontBody, Theme.Accent, bold: true);
        var priceHint = price.GameObject.AddComponent<UpdateHint>();
        priceHint.page = "1";
        priceHint.part = "3";
        priceHint.field = UpdateHint.Field.TicketPrice;
        priceHint.format = UpdateHint.PRICE;
        dlg.priceHint = priceHint;
        // "ticket" is the item key handed to the dialog, not a text to display; changing the
        // button's wording must not change it.
        RequestHold.Bind(Theme.Button(card, "Btn Buy", "Buy", new Vector2(0, 70), new Vector2(200, 54), Theme.Accent), () => dlg.askBuy("ticket"));
        Close(dlg.GameObject);
        return dlg;
    }

    // ---- tournament standings ---------------------------------------------------------------

    private static TournResult BuildStandings(GameObject canvas)
    {
        var size = new Vector2(980, 600);
        var (dlg, frame) = Modal<TournResult>(canvas, "Panel_TournResult", "Standings", size);
        // The heads span -222 to -178 and the list -170 to 280, inside a frame that reaches to 300
        // and below the title band, which ends at -236.
        var head = Theme.Box("Head", frame, new Vector2(0, -200), new Vector2(920, 44), Theme.PanelHeader, 8).GameObject;
        // "#" heads the place column: "No" would be translated as the answer "no"
        StandingCols(head, Theme.Accent, "#", "Name", "Points", "W1", "W2", "W3", "W4", "W5");
        var list = Theme.List(frame, "Scroll Standings", new Vector2(0, 55), new Vector2(920, 450), 4f);
        EmptyHint(list, "No standings yet");
        dlg.grid = list.Content;
        // Unlike the game rows, a standing row has no item component of its own, so its cells can
        // be told apart only by child name and order.
        dlg.tournRowTemplate = StandingRow;
        Close(dlg.GameObject);
        return dlg;
    }

    /// <summary>
    /// Names, centres and widths are parallel arrays matched by index, and the names become the
    /// child names of the cells. A new column needs an entry in all three, plus a heading in
    /// BuildStandings; a shorter centre or width array would fail with an index out of range.
    /// </summary>
    private static readonly string[] s_standingCols = { "No", "Name", "Points", "Wave (1)", "Wave (2)", "Wave (3)", "Wave (4)", "Wave (5)" };
    private static readonly float[] s_standingX = { -410, -260, -80, 40, 140, 240, 340, 420 };
    private static readonly float[] s_standingW = { 60, 220, 110, 90, 90, 90, 90, 70 };

    /// <summary>
    /// Called with headings for the head and with none for a row, where every cell starts blank.
    /// </summary>
    private static void StandingCols(GameObject row, Color colour, params string[] texts)
    {
        for (var i = 0; i < s_standingCols.Length; i++)
            Theme.Text(row, s_standingCols[i], texts.Length > i ? texts[i] : "", new Vector2(s_standingX[i], 0), new Vector2(s_standingW[i], 36), Theme.FontSmall, colour);
    }

    /// <summary>One standing row.</summary>
    internal static GameObject StandingRow(GameObject parent)
    {
        var go = Theme.Box("StandingRow", parent, Vector2.Zero, new Vector2(900, 46), Theme.Row, 8).GameObject;
        StandingCols(go, Theme.TextLight);
        return go;
    }

    // ---- rules --------------------------------------------------------------------------------

    /// <summary>
    /// The rules: the book of the three games, whose 13 poker and Muushig pages are the panel's
    /// pages for the game chosen in the lobby; its tabs lead to the others.
    /// </summary>
    private static RulesDialog BuildRules(GameObject canvas)
    {
        // The book and the RulesDialog share one node, one animation and the same page objects, so
        // a page switched by one is switched for the other. Both entries must exist in book.pages
        // when this runs.
        var book = RulesBook.Build(canvas);
        var dlg = book.GameObject.AddComponent<RulesDialog>();
        dlg.tweenAnim = book.tweenAnim;
        dlg.rule_big2 = book.pages[RulesBook.BIG2];
        dlg.rule_mus = book.pages[RulesBook.MUUSHIG];
        return dlg;
    }

    /// <summary>A muted line in the middle of a list, shown while the list has no rows.</summary>
    private static void EmptyHint(ScrollList list, string text) => LobbyParts.EmptyHint(list, text);

    // ---- popup and message box ---------------------------------------------------------------

    internal static PopupDialog BuildPopup(GameObject canvas)
    {
        var size = new Vector2(640, 320);
        var root = Theme.Node("Panel_Popup", canvas, Vector2.Zero, Theme.Screen);
        // The shade is created before the frame so that it lies beneath it: it catches clicks
        // meant for the lobby, while the buttons stay within reach.
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, size);
        // Title and message are left empty because one popup serves many questions; the dialog
        // keeps both labels to fill in for each.
        var title = Theme.Header(frame, "", size.X, size.Y);
        var message = Theme.Text(frame, "Text Message", "", new Vector2(0, -10), new Vector2(560, 110), Theme.FontBody, Theme.TextLight);
        message.Wrap = true;
        var yes = Theme.Button(frame, "Btn Yes", "Yes", new Vector2(-130, 100), new Vector2(200, Theme.ButtonHeight), Theme.Primary);
        var no = Theme.Button(frame, "Btn No", "No", new Vector2(130, 100), new Vector2(200, Theme.ButtonHeight), Theme.Danger);
        var dlg = root.AddComponent<PopupDialog>();
        // The animation scales the root, shade included. As the shade is twice the screen, it
        // still measures 1536 by 864 at the starting scale of 0.6 and covers the 1280 by 720 view.
        dlg.tweenAnim = Theme.PopTween(root);
        dlg.title = title;
        dlg.message = message;
        // The buttons have no handlers at this point; they are handed over so that the dialog can
        // attach the answer to each question.
        dlg.btnYes = yes;
        dlg.btnNo = no;
        Close(root);
        return dlg;
    }
}
