/*
 * Runs the web client's account dialogs headless and checks the text, colours and visibility a
 * player would see. Apart from the hint and money label tests, which build bare labels, each test
 * loads the login scene, opens a dialog and reads its widgets. The list dialogs get their server
 * replies by a direct call to their result handler, so no network is involved; the hint test alone
 * runs with a gateway, whose answers it scripts. Signed-in user and game mode are static state in
 * WebGlobal, so a test sets them before the step that reads them, and each test holds its own
 * harness until it ends.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Model;
using TavrenWeb.Net;
using TavrenWeb.View;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>History, moves, transactions, standings, hints, rules and the money labels of the real scene.</summary>
public class AccountScreensTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time, so a renamed child or a missing Label
    /// ends the test with a NullReferenceException instead of a text mismatch.
    /// </summary>
    private static string Text(GameObject row, string child) => row.Find(child)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The sign of the amount follows the status: 500 reads "+500" for a win and "-500" for a loss.
    /// A reward that is already negative keeps a single minus, zero gets no sign, and a recharge is
    /// shown unsigned. The back column is an index into the row's sprites, where -1 means the mode
    /// has none, as with "poker", which also leaves the game name empty.
    /// </summary>
    [Theory]
    [InlineData(1, 500, "big2", "WIN", "#F6D247", "+500", 0, "13 покер")]
    [InlineData(0, 500, "big2", "LOSE", "#A6CDE9", "-500", 1, "13 покер")]
    [InlineData(9, 1000, "mus", "RECHARGE", "#FFFFFF", "1000", 3, "Муушиг")]
    [InlineData(2, -300, "mus", "LOSE", "#A6CDE9", "-300", 3, "Муушиг")]
    [InlineData(1, 0, "mus", "WIN", "#F6D247", "0", 2, "Муушиг")]
    [InlineData(1, 700, "poker", "WIN", "#F6D247", "+700", -1, "")]
    public void A_game_row_shows_result_game_colour_amount_and_background(int status, int reward, string mode, string word, string colour, string amount, int back, string game)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        scene.Profile!.Open();
        var dlg = scene.History!;
        dlg.Open();
        var res = new ResHistory
        {
            status = "success",
            history = new[] { new History { game_id = "G1", round = 2, status = status, reward = reward, mode = mode, date = "2026-03-04T05:06:07Z" } },
        };
        dlg.onHistoryResult(WebHarness.Event(ServerEvent.ON_HISTORY_RESULT, res));
        // Assert.Single both returns the row and fails if one history entry produced no row or
        // several.
        var row = Assert.Single(dlg.histGrid!.Children);
        var item = row.GetComponent<HistoryItem>()!;
        Assert.Equal(word, item.result!.Text);
        Assert.Equal(Color.FromHex(colour), item.result.Color);
        Assert.Equal(amount, item.reward!.Text);
        Assert.Equal(game, item.game!.Text);
        // A mode with no background of its own is expected to fall back to the theme's row colour.
        var expectedBack = back < 0 ? Theme_Row() : item.sprites[back];
        Assert.Equal(expectedBack, item.back!.Color);
        // The expected text is computed through the machine's own time zone, so the test holds
        // wherever it runs. Parsing a text ending in Z already yields local time, and ToLocalTime
        // then leaves it unchanged.
        var local = DateTime.Parse("2026-03-04T05:06:07Z", System.Globalization.CultureInfo.InvariantCulture).ToLocalTime();
        Assert.Equal(local.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), item.date!.Text);
    }

    private static Color Theme_Row() => Tavren.Scenes.Theme.Row;

    [Fact]
    public void The_move_list_replaces_the_game_list_and_an_empty_one_brings_it_back()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        scene.Profile!.Open();
        var dlg = scene.History!;
        dlg.Open();
        var games = new ResHistory { status = "success", history = new[] { new History { game_id = "G1" }, new History { game_id = "G2" } } };
        dlg.onHistoryResult(WebHarness.Event(ServerEvent.ON_HISTORY_RESULT, games));
        // The card numbers and the texts expected below fit rank = number / 4, counted from 3 up
        // to 2, and suit = number % 4 in the order ♦ ♣ ♥ ♠. So 13 gives rank 3 and suit 1, ♣6, and
        // 51 gives rank 12 and suit 3, ♠2.
        var moves = new ResCardHistory
        {
            status = "success",
            history = new[]
            {
                new CardHistory { round = 1, username = "bat", leftcards = new[] { 0, 13, 51 }, putcards = new[] { 0, 13 }, userpoints = 5 },
                new CardHistory { round = 1, username = "sara", leftcards = new[] { 48 }, putcards = Array.Empty<int>(), userpoints = -2 },
            },
        };
        dlg.onCardHistoryResult(WebHarness.Event(ServerEvent.ON_CARD_HISTORY_RESULT, moves));
        Assert.False(dlg.histScroll!.ActiveSelf);
        Assert.True(dlg.cardScroll!.ActiveSelf);
        var rows = dlg.cardGrid!.Children;
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "1", "1", "bat", "♦3♣6♠2", "♦3♣6", "Play", "5" },
            new[] { "No", "Round", "Player", "HandCard", "PlayedCard", "Command", "Point" }.Select(c => Text(rows[0], c)));
        // An empty putcards turns the command into "Pass" and leaves the played cards blank. "No"
        // is the row's position, 2 here, although both moves belong to round 1.
        Assert.Equal(new[] { "2", "", "Pass", "-2", "♦2" }, new[] { "No", "PlayedCard", "Command", "Point", "HandCard" }.Select(c => Text(rows[1], c)));
        Assert.False(rows[0].Find("Even")!.ActiveSelf);
        Assert.True(rows[1].Find("Even")!.ActiveSelf);

        // A second reply must replace the rows, not add to them: one move leaves one row where
        // there were two. This move also sets no leftcards.
        var other = new ResCardHistory { status = "success", history = new[] { new CardHistory { username = "tuya", putcards = new[] { 3 } } } };
        dlg.onCardHistoryResult(WebHarness.Event(ServerEvent.ON_CARD_HISTORY_RESULT, other));
        Assert.Equal("tuya", Text(Assert.Single(dlg.cardGrid.Children), "Player"));

        // A successful reply with no moves is what sends the dialog back to the game list.
        dlg.onCardHistoryResult(WebHarness.Event(ServerEvent.ON_CARD_HISTORY_RESULT, new ResCardHistory { status = "success", history = Array.Empty<CardHistory>() }));
        Assert.True(dlg.histScroll.ActiveSelf);
        Assert.False(dlg.cardScroll.ActiveSelf);
        // the game list is asked for again, so the old rows are gone and one reply shows them once
        Assert.Empty(dlg.histGrid!.Children);
        // No gateway is running to answer the repeated request, so the test delivers the reply
        // itself; two rows, not four, show that the old ones were cleared first.
        dlg.onHistoryResult(WebHarness.Event(ServerEvent.ON_HISTORY_RESULT, games));
        Assert.Equal(2, dlg.histGrid.Children.Count);
    }

    [Fact]
    public void Transaction_rows_show_type_status_and_alternate_their_background()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        scene.Profile!.Open();
        var dlg = scene.Transactions!;
        dlg.Open();
        // The three entries cover each status the test knows: 0 is Pending, 1 is Rejected and 2 is
        // Confirmed. Type 0 reads Income and type 1 Outcome.
        var res = new ResTransaction
        {
            status = "success",
            transaction = new[]
            {
                new Transaction { type = 0, status = 0, name = "Khan Bank", amount = 5000, create_date = "2026-01-01" },
                new Transaction { type = 1, status = 1, name = "Golomt", amount = 700 },
                new Transaction { type = 1, status = 2, name = "TDB", amount = 1 },
            },
        };
        dlg.onTransactionResult(WebHarness.Event(ServerEvent.ON_TRANSACTION_RESULT, res));
        var rows = dlg.transGrid!.Children;
        Assert.Equal(new[] { "2026-01-01", "Khan Bank", "5000", "Income", "Pending" }, new[] { "Date", "Bank", "Amount", "Type", "Status" }.Select(c => Text(rows[0], c)));
        Assert.Equal(new[] { "Outcome", "Rejected" }, new[] { "Type", "Status" }.Select(c => Text(rows[1], c)));
        Assert.Equal("Confirmed", Text(rows[2], "Status"));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.Find("Even")!.ActiveSelf));
        // A reply whose status is "fail" is expected to add no rows, even though it carries the
        // three transactions again.
        dlg.onTransactionResult(WebHarness.Event(ServerEvent.ON_TRANSACTION_RESULT, new ResTransaction { status = "fail", transaction = res.transaction }));
        Assert.Equal(3, rows.Count);
    }

    [Fact]
    public void Standings_are_rebuilt_from_each_reply()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        var dlg = scene.Standings!;
        dlg.Open();
        var first = new ResTournResult
        {
            result = new[]
            {
                new TournResultData { username = "bat", points = 40, waves = new() { 0, 10, 20, 5, 5, 0 } },
                new TournResultData { username = "sara", points = 12, waves = new() { 0, 12 } },
            },
        };
        dlg.onTournResult(WebHarness.Event(ServerEvent.ON_TOURN_RESULT, first));
        // The same reply is delivered twice on purpose: appending would give four rows, rebuilding
        // gives two.
        dlg.onTournResult(WebHarness.Event(ServerEvent.ON_TOURN_RESULT, first));
        var rows = dlg.grid!.Children;
        Assert.Equal(2, rows.Count);
        // The wave columns start at index 1 of waves, so "Wave (1)" shows 10 and the leading 0 has
        // no column here. A wave that exists with zero points shows "0".
        Assert.Equal(new[] { "1", "bat", "40", "10", "20", "5", "5", "0" },
            new[] { "No", "Name", "Points", "Wave (1)", "Wave (2)", "Wave (3)", "Wave (4)", "Wave (5)" }.Select(c => Text(rows[0], c)));
        // Only waves[0] and waves[1] exist for this player, so "Wave (2)" must come out blank
        // rather than as "0" or an index error.
        Assert.Equal(new[] { "2", "12", "" }, new[] { "No", "Wave (1)", "Wave (2)" }.Select(c => Text(rows[1], c)));
    }

    [Fact]
    public void A_hint_label_asks_every_30_seconds_and_shows_only_its_own_trimmed_reply()
    {
        using var h = new WebHarness();
        // The scripted content is wrapped in newlines and spaces so that the trimming is visible
        // in the label. Any other path is answered with a hint for part 3.
        h.Gateway!.Reply = p => (200, p == "hint/1/2"
            ? "{\"status\":\"success\",\"message\":\"\",\"page\":\"1\",\"part\":\"2\",\"content\":\"\\n\\n  Double points tonight \\n\"}"
            : "{\"status\":\"success\",\"message\":\"\",\"page\":\"1\",\"part\":\"3\",\"content\":\"other\"}");
        h.StartClient();
        var label = new GameObject("Hint").AddComponent<Label>();
        var hint = label.GameObject.AddComponent<UpdateHint>();
        // Page and part form the event name the reply arrives under, so they are set before the
        // harness lets the component run.
        hint.page = "1";
        hint.part = "2";
        Assert.Equal("onHintResult/1/2", hint.evt_str);
        Assert.True(h.Until(() => label.Text == "Double points tonight"));
        Assert.Single(h.Gateway.Seen, r => r.Path == "hint/1/2");
        // This reply comes under the label's own event name but carries part 3, so it is the page
        // and part inside the payload that must make the label ignore it.
        hint.onHintResult(WebHarness.Event("onHintResult/1/2", new ResGetHint { page = "1", part = "3", content = "other" }));
        Assert.Equal("Double points tonight", label.Text);
        // The engine clock is moved forward instead of waiting, and the request count must then go
        // from one to two.
        h.Host.Advance(30f);
        Assert.True(h.Until(() => h.Gateway.Seen.Count(r => r.Path == "hint/1/2") == 2));
    }

    [Theory]
    [InlineData("big2", true, false)]
    [InlineData("mus", false, true)]
    public void The_rules_show_the_chosen_game(string mode, bool big2, bool mus)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        // The mode is set before Open, because the dialog is expected to have chosen its page by
        // the time Open returns.
        WebGlobal.current_mode = mode;
        scene.Rules!.Open();
        Assert.Equal(big2, scene.Rules.rule_big2!.ActiveSelf);
        Assert.Equal(mus, scene.Rules.rule_mus!.ActiveSelf);
    }

    [Theory]
    [InlineData("free,vip", true)]
    [InlineData("free", false)]
    public void The_deposit_hint_is_for_vip_players(string permissions, bool shown)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        // The permission text is split into a list, so "free,vip" becomes two entries and the hint
        // depends on "vip" being among them.
        WebGlobal.user = new User { permissions = permissions.Split(',').ToList() };
        scene.Deposit!.Open();
        Assert.Equal(shown, scene.Deposit.GameObject.Find("Frame/Hint")!.ActiveSelf);
    }

    [Fact]
    public void Money_labels_show_the_balance_at_once_and_the_locked_amount_only_when_there_is_one()
    {
        using var h = new WebHarness(withGateway: false);
        WebGlobal.user = new User { balance = 1500 };
        var coin = new GameObject("Coin").AddComponent<Label>();
        coin.GameObject.AddComponent<CoinText>();
        var money = new GameObject("Money").AddComponent<Label>();
        var upd = money.GameObject.AddComponent<UpdatedMoney>();
        h.Host.Step();
        Assert.Equal("1500", coin.Text);
        Assert.Equal("1500", money.Text);
        // a new session reply shows in the next frame, not up to 3 s later
        WebGlobal.user = new User { balance = 20, lock_balance = 5 };
        h.Host.Step();
        h.Host.Step();
        // The locked amount follows the balance only in the money label; the coin label shows the
        // balance alone. With no locked amount, as in the first check, both show the same text.
        Assert.Equal("20 - 5", money.Text);
        Assert.Equal("20", coin.Text);
        // Keeps the handle of the running update so it can be compared after the object is
        // switched off and on. Deactivating must finish the old run and activating must start a
        // new one, or the label would stop updating or be updated twice. The new run writes at
        // once: "7" is expected without a frame step in between.
        var first = upd.co;
        money.GameObject.SetActive(false);
        WebGlobal.user = new User { balance = 7 };
        money.GameObject.SetActive(true);
        Assert.NotSame(first, upd.co);
        Assert.True(first!.IsDone);
        Assert.Equal("7", money.Text);
    }

    [Fact]
    public void The_profile_shows_the_user_and_empty_texts_before_any_session()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        var p = scene.Profile!;
        p.Open();
        Assert.Equal("", p.txtUserName2!.Text);
        Assert.Equal("0", p.txtPlayed!.Text);
        WebGlobal.user = new User { username = "bat", name = "Bat Erdene", bank = "5000123", phone = "99112233445", email = "b@x.mn", nPlayed = 12, nWon = 5, create_date = "2026-01-01", last_login = "2026-02-02" };
        // The dialog is already open, so the new user has to be drawn by an explicit call.
        p.ShowProfile();
        Assert.Equal(new[] { "bat", "2026-01-01", "2026-02-02", "12", "5" }, new[] { p.txtUserName2, p.txtJoinDate!, p.txtLastDate!, p.txtPlayed, p.txtWon! }.Select(l => l.Text));
        // The full name is expected twice, as the user's name and as the bank account holder,
        // while the login name "bat" goes to txtUserName2.
        Assert.Equal(new[] { "Bat Erdene", "99112233445", "b@x.mn", "Bat Erdene", "5000123" }, new[] { p.txtUserName!, p.txtPhone!, p.txtEmail!, p.txtBankName!, p.txtBankNumber! }.Select(f => f.Text));
    }

    [Fact]
    public void The_profile_reopened_from_the_lobby_shows_the_details_not_a_page_left_without_its_handlers()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        scene.Lobby!.Open();
        var profileButton = scene.Lobby.GameObject.Find("TopBar/Btn Profile")!.GetComponent<Button>()!;
        profileButton.OnClick.Invoke();
        var historyTab = scene.Profile!.GameObject.Find("Frame/Tabs/Tab History")!.GetComponent<Toggle>()!;
        // Switching the toggle on is what opens the history page, as a click on the tab would.
        historyTab.IsOn = true;
        Assert.True(scene.History!.GameObject.ActiveSelf);
        scene.Profile.Close();
        h.Host.Advance(1f);

        profileButton.OnClick.Invoke();
        h.Host.Step();
        // Reopening must land on the details page, although history was showing when the dialog
        // was closed.
        Assert.False(scene.History.GameObject.ActiveSelf);
        Assert.True(scene.Profile.GameObject.Find("Frame/Content/Page Profile")!.ActiveSelf);
        // Choosing the tab again must register the page's server handlers anew; a page that is
        // merely visible without them would never receive a reply.
        historyTab.IsOn = true;
        Assert.NotNull(GatewayEventManager.ServerHandlerOf(ServerEvent.ON_CARD_HISTORY_RESULT));
    }
}
