/*
 * Presses the buttons of the loaded scene and judges them by the requests the gateway recorded in
 * Seen. Prepare brings one control to the point where its next press sends, and returns that
 * button with the request path. The tests then click, let time pass or wait with Until, and count
 * the recorded paths. Replies come from the gateway's Reply function, chosen by path, except for
 * hint results, which are handed straight to their handler. The signed-in user, the in-flight
 * count and the stored token are static state, so the order in which a test sets them and opens
 * screens matters.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// Controls that send requests against the real scene and a loopback gateway: one request per
/// press until the reply, replies of superseded requests dropped, the session asked again after
/// every money operation.
/// </summary>
public class RequestFlowTests
{
    /// <summary>
    /// The smallest successful reply, without any payload. It serves paths whose content a test
    /// does not look at.
    /// </summary>
    private const string Ok = "{\"status\":\"success\",\"message\":\"\"}";

    /// <summary>
    /// Throws with the path when the object or its Button is missing, so a renamed scene object is
    /// reported by name and not as a null reference.
    /// </summary>
    private static Button ButtonAt(GameObject root, string path) =>
        root.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button at " + path);

    /// <summary>Opens the screen of a control that sends a request and returns the control and the path it posts to.</summary>
    private static (Button Button, string Path) Prepare(WebLobbySceneRefs scene, string control)
    {
        // For withdraw, buy and room the result is the Yes button of the one shared popup, with
        // its question already open. Once answered, the question has to be opened again by another
        // call before that button can send. Register and login return the form's own button.
        switch (control)
        {
            case "withdraw":
                scene.Profile!.Open();
                scene.Profile.GameObject.Find("Frame/Tabs/Tab Withdraw")!.GetComponent<Toggle>()!.IsOn = true;
                // the amount asks first; its Yes sends
                ButtonAt(scene.Withdraw!.GameObject, "Btn Withdraw 10000").Click();
                return (scene.Popup!.btnYes!, "withdraw");
            case "buy":
                scene.Buy!.Open();
                // The price comes from this hint, not from the gateway, whose plain reply has
                // none. 5000 is the amount the ticket question then names.
                scene.Buy.priceHint!.onHintResult(WebHarness.Event("hint", new TavrenWeb.Net.ResGetHint { page = "1", part = "3", ticketPrice = 5000 }));
                ButtonAt(scene.Buy.GameObject, "Frame/Ticket/Btn Buy").Click();
                return (scene.Popup!.btnYes!, "buyItem");
            case "register":
                scene.Login!.Close();
                var reg = scene.Register!;
                reg.Open();
                reg.txtUserName!.Text = "bat";
                reg.txtName!.Text = "Bat";
                reg.txtEmail!.Text = "b@x.mn";
                reg.txtPhone!.Text = "99112233445";
                reg.txtBank!.Text = "5000";
                // Both password fields get the same text and the other fields are filled, so that
                // the press gets as far as sending.
                reg.txtPassword!.Text = "secret1";
                reg.txtPasswordRepeat!.Text = "secret1";
                return (ButtonAt(reg.GameObject, "Frame/Btn Register"), "register");
            case "login":
                scene.Login!.txtUserName!.Text = "bat";
                scene.Login.txtPassword!.Text = "secret1";
                return (ButtonAt(scene.Login.GameObject, "Panel_Start/Btn Login"), "login");
            case "room":
                // The user must hold the permission before the list opens, because the rows shown
                // depend on it.
                WebGlobalUser(new[] { "free" });
                scene.Lobby!.Open();
                scene.Rooms!.Open();
                ButtonAt(scene.Rooms.GameObject, "Scroll Rooms/Content/BidItem_free").Click();
                return (scene.Popup!.btnYes!, "lobby/free/0");
            default:
                throw new ArgumentOutOfRangeException(nameof(control));
        }
    }

    /// <summary>
    /// Replaces the whole user, so a balance or wave set earlier is lost.
    /// </summary>
    private static void WebGlobalUser(string[] permissions) =>
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = "bat", permissions = permissions.ToList() };

    /// <summary>
    /// The last two values are the amount and what is left of a balance of 50,000: 50,000 - 10,000
    /// = 40,000 for a withdrawal and 50,000 - 5,000 = 45,000 for a ticket.
    /// </summary>
    [Theory]
    [InlineData("withdraw", "withdraw", MoneyQuestionText.Withdraw, "10,000", "40,000")]
    [InlineData("buy", "buyItem", MoneyQuestionText.Ticket, "5,000", "45,000")]
    public void Money_leaves_the_balance_only_after_a_question_naming_the_amount_and_the_balance_after_it(string control, string path, string question, string amount, string after)
    {
        using var h = new WebHarness();
        h.Gateway!.Reply = _ => (200, Ok);
        var scene = h.LoadLogin();
        h.StartClient();
        // Set before Prepare, since the question works out the remaining balance when it opens.
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = "bat", balance = 50000 };
        var popup = scene.Popup!;

        // the first press only asks; No sends nothing
        var (yes, _) = Prepare(scene, control);
        h.Idle(0.5);
        Assert.True(popup.GameObject.ActiveSelf);
        var format = question == MoneyQuestionText.Withdraw ? TavrenWeb.View.MoneyQuestion.ASK_WITHDRAW : TavrenWeb.View.MoneyQuestion.ASK_TICKET;
        // The expected text is built from the same localization key in the current language, so
        // the test checks the numbers and the choice of question without fixing a language.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(format), amount, after), popup.message!.Text);
        Assert.True(popup.btnNo!.Click());
        // Time passes before Seen is read; a request sent by mistake would otherwise not have
        // reached the gateway yet.
        h.Idle(0.5);
        Assert.DoesNotContain(h.Gateway.Seen, r => r.Path == path);

        // asked again, Yes sends it once
        (yes, _) = Prepare(scene, control);
        Assert.True(yes.Click());
        Assert.True(h.Until(() => h.Gateway.Seen.Count(r => r.Path == path) == 1));
    }

    [Theory]
    [InlineData(20000, "", "topup")]           // a practice house: its chips at once
    [InlineData(0, "Khan Bank 5012345678", "account")]
    [InlineData(0, "", "closed")]              // no account named: said so, never a gap
    public void The_deposit_screen_offers_practice_chips_or_names_the_account_or_says_deposits_are_not_open(int chips, string account, string shown)
    {
        using var h = new WebHarness();
        h.Gateway!.Reply = _ => (200, Ok);
        var scene = h.LoadLogin();
        h.StartClient();
        var deposit = scene.Deposit!;
        deposit.Open();
        h.Idle(0.5);
        // Chips above zero select the top-up button. With 0 chips a named account selects the
        // transfer panel, and an empty one the closed notice.
        deposit.accountHint!.onHintResult(WebHarness.Event("hint", new TavrenWeb.Net.ResGetHint { page = "1", part = "2", account = account, practiceChips = chips }));
        h.Host.Step();

        // Comparing with the expected key checks all three panels in each case: one must be active
        // and the other two hidden.
        Assert.Equal(shown == "topup", deposit.btnTopUp!.GameObject.ActiveInHierarchy);
        Assert.Equal(shown == "account", deposit.transferInfo!.ActiveInHierarchy);
        Assert.Equal(shown == "closed", deposit.closedInfo!.ActiveInHierarchy);
        Assert.Equal(shown == "account" ? account : "", deposit.accountHint.GetComponent<Label>()!.Text);
        // Only the practice case goes on to press. 20000 chips read "20,000" on the button but
        // travel as the plain "20000" in the amount field.
        if (shown != "topup") return;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(TavrenWeb.View.DepositDialog.TOP_UP), "20,000"),
            deposit.btnTopUp.GetComponentInChildren<Label>()!.Text);
        Assert.True(deposit.btnTopUp.Click());
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "deposit" && r.Fields.Any(f => f.Key == "amount" && f.Value == "20000"))));
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory rows carry these names and
    /// the test body turns them into localization keys.
    /// </summary>
    private static class MoneyQuestionText
    {
        public const string Withdraw = "withdraw";
        public const string Ticket = "ticket";
    }

    [Theory]
    [InlineData("withdraw")]
    [InlineData("buy")]
    [InlineData("register")]
    [InlineData("login")]
    [InlineData("room")]
    public void A_second_press_before_the_reply_sends_nothing_and_the_control_is_free_again_after_it(string control)
    {
        using var h = new WebHarness();
        // refusals keep each form on screen for the second round
        h.Gateway!.Reply = p => (200, p is "register" or "login" ? "{\"status\":\"fail\",\"message\":\"\"}" : Ok);
        var scene = h.LoadLogin();
        h.StartClient();
        var (button, path) = Prepare(scene, control);
        // a double click: both presses reach the control before any reply can
        button.Click();
        // No time has passed since the press, so the hold must be set within the click itself and
        // not when the request leaves.
        Assert.False(button.CanClick);
        button.Click();
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        // A second request that had slipped through gets time to show up before the count.
        h.Idle(0.2);
        Assert.Single(h.Gateway.Seen, r => r.Path == path);

        // answered, and a double click's time gone by: the control takes a press again
        if (control is "room" or "withdraw" or "buy") Prepare(scene, control);
        Assert.True(h.Until(() => button.CanClick, 5), "the control stayed held after its reply");
        Assert.True(button.Interactable);
        button.Click();
        // The total over both rounds is 2, one request for each round, although the button was
        // pressed three times.
        Assert.True(h.Until(() => h.Gateway.Seen.Count(r => r.Path == path) == 2));
    }

    [Fact]
    public void A_press_that_sends_nothing_holds_nothing_and_a_lost_request_frees_the_control()
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        var (login, _) = Prepare(scene, "login");
        // With an empty password the form stops before sending. CanClick must then still be true
        // straight after the press, since no reply would come to release a hold.
        scene.Login!.txtPassword!.Text = "";
        login.Click();
        Assert.True(login.CanClick);

        // An error status with a body that is not JSON stands for a lost request: there is no
        // reply record to handle, yet the hold must end.
        h.Gateway!.Reply = _ => (502, "bad gateway");
        scene.Login.txtPassword.Text = "secret1";
        login.Click();
        Assert.False(login.CanClick);
        Assert.True(h.Until(() => login.CanClick, 5), "a failed request left the control held");
        // Counted over the whole test, so it also proves that the press with the empty password
        // sent nothing.
        Assert.Single(h.Gateway.Seen, r => r.Path == "login");
    }

    /// <summary>
    /// A list asked for, closed before its reply, and asked for again: the first reply, queued
    /// while the list was closed, is dropped, so every row shows once.
    /// </summary>
    [Theory]
    [InlineData("Tab History", "Tab Transactions")]
    [InlineData("Tab Transactions", "Tab History")]
    public void A_list_reply_for_an_earlier_request_is_dropped(string tab, string other)
    {
        using var h = new WebHarness();
        // Each list has two entries. If the reply to the first request were added as well, the
        // grid would end with 4 rows instead of 2.
        h.Gateway!.Reply = p => p switch
        {
            "history" => (200, "{\"status\":\"success\",\"message\":\"\",\"history\":[{\"game_id\":\"G1\",\"status\":1,\"reward\":5,\"mode\":\"big2\"},{\"game_id\":\"G2\",\"status\":0,\"reward\":5,\"mode\":\"big2\"}]}"),
            "transaction" => (200, "{\"status\":\"success\",\"message\":\"\",\"transaction\":[{\"type\":0,\"amount\":5},{\"type\":1,\"amount\":7}]}"),
            _ => (200, Ok),
        };
        var scene = h.LoadLogin();
        h.StartClient();
        scene.Profile!.Open();
        Toggle Tab(string name) => scene.Profile.GameObject.Find("Frame/Tabs/" + name)!.GetComponent<Toggle>()!;
        var grid = tab == "Tab History" ? scene.History!.histGrid! : scene.Transactions!.transGrid!;

        // The tabs are switched with no step between them, so the first list is closed again
        // before its reply can be handled.
        Tab(tab).IsOn = true;
        Tab(other).IsOn = true;
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        h.Host.Advance(0.5f);
        Tab(tab).IsOn = true;
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        h.Host.Advance(1f);
        // Destroyed rows are left out, so rows cleared when the list is filled again do not spoil
        // the count.
        Assert.Equal(2, grid.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void A_money_operation_brings_the_balance_and_the_ticket_up_to_date()
    {
        using var h = new WebHarness();
        // These two locals play the account kept by the service: withdraw and buyItem change them,
        // and each session reply is built from their present values. Interlocked and Volatile make
        // a change by one reply visible to the next, whichever thread runs it.
        var balance = 50000;
        var ticket = false;
        h.Gateway!.Reply = p =>
        {
            switch (p)
            {
                case "withdraw":
                    Interlocked.Add(ref balance, -10000);
                    return (200, "{\"status\":\"success\",\"message\":\"pending\"}");
                case "buyItem":
                    Volatile.Write(ref ticket, true);
                    return (200, "{\"status\":\"success\",\"message\":\"bought\"}");
                case "session":
                    // Read once, so that the permission and the wave in one reply agree:
                    // "tournament" with wave 1 after the purchase, neither before it.
                    var bought = Volatile.Read(ref ticket);
                    return (200, "{\"status\":\"success\",\"message\":\"\",\"user\":{\"username\":\"bat\",\"balance\":" + Volatile.Read(ref balance)
                        + ",\"permissions\":[\"free\"" + (bought ? ",\"tournament\"" : "") + "],\"wave\":" + (bought ? 1 : 0) + "},\"settings\":[]}");
                default:
                    return (200, Ok);
            }
        };
        // Stored before the scene loads. The lobby then shows 50000, a number that only the
        // session reply carries.
        PlayerPrefs.SetString("access_token", "tok");
        var scene = h.LoadLogin();
        var lobby = scene.Lobby!;
        Assert.True(h.Until(() => lobby.m_txtGameMoney!.Text == "50000"));

        var (withdraw, _) = Prepare(scene, "withdraw");
        withdraw.Click();
        // The withdraw reply has no balance in it, so 40000 can appear only if the session was
        // asked again and returned 50000 - 10000.
        Assert.True(h.Until(() => lobby.m_txtGameMoney!.Text == "40000"), "the balance stayed stale after the withdrawal");
        scene.Profile!.Close();

        ButtonAt(lobby.GameObject, "TopBar/Btn Tournament").Click();
        var ticketButton = scene.Tournament!.buyTicket!;
        // Without the permission and with wave 0 the ticket can still be bought; this is the state
        // the purchase must change.
        Assert.True(ticketButton.Interactable);
        h.Idle(0.5);
        var (buy, _) = Prepare(scene, "buy");
        Assert.True(buy.Click());
        Assert.True(h.Until(() => !ticketButton.Interactable), "the ticket button stayed stale after the purchase");
        Assert.Equal("ТА ТАСАЛБАР АВЛАА", ticketButton.GameObject.Children[0].GetComponentInChildren<Label>(true)!.Text);
        // The new session reports wave 1, which shows the first row, at index 0.
        Assert.True(scene.Tournament.roomGrid!.Children[0].ActiveSelf);
    }
}
