/*
 * Runs the client's TCP login scene in-process against a running service and checks each step from
 * both ends, in what the scene shows and in what the service's store holds. OpenOlderLogin has to
 * come first: it points the client at the service's TCP gateway and loads the login scene that the
 * typed paths refer to. SignIn then fills in the form and returns once the lobby carries the
 * user's name. The gateway address, the connection flag and the Poker13 session id sit in static
 * client state, so the steps of a test build on each other and cannot be reordered freely. Replies
 * arrive while the host is being stepped, which is why results are polled with Until before they
 * are asserted.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.LocalService;
using Tavren.Net;
using Tavren.Scenes;
using TcpView = Tavren.View;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// The older stack's road over real TCP against the reference service: registration and sign-in
/// through the forms, the lobby's name and money, deposit, withdrawal, history, transactions, the
/// Poker13 selection, and an account made on the web gateway signing in here.
/// </summary>
public sealed class TcpStackEndToEndTests
{
    /// <summary>
    /// Both prefixes end in a slash because control names are appended directly: Start + "Btn
    /// Login" gives Canvas/Panel_Login/Panel_Start/Btn Login.
    /// </summary>
    private const string Start = "Canvas/Panel_Login/Panel_Start/";
    private const string Form = "Canvas/Panel_Register/Frame/";

    private static async Task<ClientWorld> OpenOlderLogin()
    {
        var world = await ClientWorld.StartAsync();
        var gateway = world.Service.Endpoints.Find(ServiceEndpoints.TcpGateway)!;
        // The address goes into the shared Global instance before the scene is loaded, so nothing
        // in the login scene can run with a previous world's host or port.
        Global.Instance.GatewayIPAddress = gateway.Host;
        Global.Instance.GatewayPort = gateway.Port;
        ClientScenes.Register(ClientStack.Tcp);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        world.Host.Step();
        world.Host.Step();
        return world;
    }

    /// <summary>What a label shows for an English text once the translation routine has seen it.</summary>
    private static string Shown(string english) => global::Localization.Translate(english) ?? english;

    /// <summary>
    /// Falls back to an empty text when there is no message box or label yet, so it can be polled
    /// from the start and joined into failure messages.
    /// </summary>
    private static string Toast() => TcpView.MessageBox.Instance?.m_MessageTextLabel?.Text ?? "";

    /// <summary>
    /// Expects the login form to be showing. Waiting for the nickname as well as the active panel
    /// ensures the lobby has been filled for this user, and a failure reports the last toast, which
    /// normally carries the gateway's reason.
    /// </summary>
    private static void SignIn(ClientWorld world, string user, string password)
    {
        world.Type(Start + "Input UserName", user);
        world.Type(Start + "Input Password", password);
        world.Click(Start + "Btn Login");
        var lobby = TcpLobbyScene.Current!.Lobby!;
        Assert.True(world.Until(() => lobby.GameObject.ActiveSelf && lobby.NickName == user), "the lobby did not show " + user + "; toast: " + Toast());
        world.Host.Advance(0.5f);
    }

    /// <summary>
    /// One account goes through the whole sequence, and later checks count on what earlier steps
    /// left behind: the balance after the withdrawal, and the exact number of rows in the lists.
    /// </summary>
    [Fact]
    public async Task A_member_registers_signs_in_and_uses_the_wallet_and_the_lists()
    {
        await using var world = await OpenOlderLogin();
        var store = world.Service.Services.GetRequiredService<Store>();
        // Amounts are checked relative to the configured starting balance, so changing that option
        // does not break the test as long as it covers the 10000 withdrawal.
        var start = world.Service.Services.GetRequiredService<ServiceOptions>().StartingBalance;
        var user = "tcp" + Guid.NewGuid().ToString("N")[..8];
        var password = "pass-" + user;

        world.Click(Start + "Btn Register");
        world.Host.Advance(0.4f);
        world.Type(Form + "Input UserName", user);
        world.Type(Form + "Input Name", "Player " + user);
        world.Type(Form + "Input Email", user + "@example.com");
        world.Type(Form + "Input Phone", "99112233");
        world.Type(Form + "Input Bank", "5000123456");
        world.Type(Form + "Input Password", password);
        world.Type(Form + "Input PasswordRepeat", password);
        world.Click(Form + "Btn Register");
        Assert.True(world.Until(() => Toast() == Localization.Text(TcpView.RegisterDialog.REGISTER_OK)), "registration: " + Toast());
        var account = store.FindUserByName(user)!;
        Assert.Equal(("Player " + user, "5000123456"), (account.Name, account.Bank));
        // Registration uses a connection of its own; waiting for it to close lets the sign-in
        // below start from a disconnected client.
        Assert.True(world.Until(() => !Global.Instance.isConnected));
        world.Host.Advance(0.5f);
        Assert.Equal(user, world.Node(Start + "Input UserName").GetComponent<InputField>()!.Text);

        SignIn(world, user, password);
        var r = TcpLobbyScene.Current!;
        Assert.Equal(start, r.Lobby!.GameMoney);
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Lobby.m_txtGameMoney!.Text);

        // a deposit is asked for and waits, pending
        world.Click("Canvas/Panel_Lobby/TopBar/Btn Deposit");
        world.Host.Advance(0.4f);
        world.Click("Canvas/Panel_Charge/Frame/Btn Deposit 20000");
        Assert.True(world.Until(() => Toast() == Localization.Text(TcpView.ChargeDialog.DEPOSIT_OK)), "deposit: " + Toast());
        r.Charge!.Close();
        world.Host.Advance(0.4f);

        // a withdrawal takes the money at once; one larger than the balance is refused
        world.Click("Canvas/Panel_Lobby/TopBar/Btn Profile");
        world.Host.Advance(0.4f);
        Assert.Equal(user, r.Profile!.txtUserName2!.Text);
        Assert.Equal("5000123456", r.Profile.txtBankNumber!.Text);
        world.Node("Canvas/Panel_Profile/Frame/Tabs/Tab Withdraw").GetComponent<Toggle>()!.IsOn = true;
        world.Host.Advance(0.4f);
        world.Click("Canvas/Panel_Profile/Frame/Content/Panel_Withdraw/Btn Withdraw 10000");
        // the question first: only its Yes withdraws
        world.Host.Advance(0.4f);
        // Read from the store rather than the label, to show that opening the question has not
        // moved any money on the service.
        Assert.Equal(start, store.FindUserByName(user)!.Balance);
        world.Click("Canvas/Panel_Popup/Frame/Btn Yes");
        Assert.True(world.Until(() => Toast() == Localization.Text(TcpView.ProfileDialog.WITHDRAW_OK)), "withdraw: " + Toast());
        // The lobby's figure and the store's are checked separately: the first shows that the
        // client was told of the new balance, the second that it was really booked.
        Assert.True(world.Until(() => r.Lobby.GameMoney == start - 10000));
        Assert.Equal(start - 10000, store.FindUserByName(user)!.Balance);
        TcpView.LoginDialog.Show("");
        // Sent through the gateway client directly, with no button or question. The balance is now
        // start - 10000, so asking for start is 10000 too much and must be refused.
        GatewayClient.Instance.DoReqDischargeMoney(start);
        Assert.True(world.Until(() => Toast() == Localization.Text(TcpView.ProfileDialog.WITHDRAW_INSUFFICIENT)), "big withdraw: " + Toast());

        // history and transactions, newest first, one entry per row
        store.SettleGame("tcp-e2e", 1, "big2", [new GameShare(account.Id, -300, 0)]);
        world.Node("Canvas/Panel_Profile/Frame/Tabs/Tab History").GetComponent<Toggle>()!.IsOn = true;
        Assert.True(world.Until(() => r.History!.histGrid!.Children.Count == 1));
        Assert.Equal("-300", r.History!.histGrid!.Children[0].Find("Reward")!.GetComponent<Label>()!.Text);
        world.Node("Canvas/Panel_Profile/Frame/Tabs/Tab Transactions").GetComponent<Toggle>()!.IsOn = true;
        // Three rows: the withdrawal, the deposit before it, and a confirmed income that was there
        // before either. The refused withdrawal and the settled game add none, so a fourth row
        // would mean one of them was booked as a transaction.
        Assert.True(world.Until(() => r.Transactions!.transGrid!.Children.Count == 3));
        string Cell(int row, string name) => r.Transactions!.transGrid!.Children[row].Find(name)!.GetComponent<Label>()!.Text;
        Assert.Equal((Shown("Outcome"), Shown("Pending"), "10000"), (Cell(0, "Type"), Cell(0, "Status"), Cell(0, "Amount")));
        Assert.Equal((Shown("Income"), Shown("Pending"), "20000"), (Cell(1, "Type"), Cell(1, "Status"), Cell(1, "Amount")));
        Assert.Equal((Shown("Income"), Shown("Confirmed")), (Cell(2, "Type"), Cell(2, "Status")));

        // Poker13: the service's Poker13 server and a ticket for this player
        r.Profile.Close();
        r.Lobby.OnSelectGame(1);
        var poker13 = world.Service.Endpoints.Find(ServiceEndpoints.Poker13);
        Assert.NotNull(poker13);
        Assert.True(world.Until(() => PokerClient.currentGameSessionId.Length > 0));
        // the lobby opens the channel list, which fills with one entry per channel
        Assert.True(world.Until(() => r.Rooms!.IsOpened() && r.Rooms.channelGrid!.Children.Count == 4), "the channel list did not fill");
        Assert.False(r.Home!.GameObject.ActiveSelf);
        Assert.Equal((poker13.Host, (ushort)poker13.Port), (PokerClient.ServerIP, PokerClient.ServerPort));
        // Redeeming the client's session id on the service side shows that it is a ticket the
        // service issued, and the returned id ties it to this account.
        Assert.True(world.Service.Services.GetRequiredService<GameSessionTickets>().TryRedeem(PokerClient.currentGameSessionId, out var ticketUser));
        Assert.Equal(account.Id, ticketUser);
    }

    /// <summary>
    /// The account is created over HTTP only, so a successful sign-in here shows that both gateways
    /// work on the same accounts and accept the same password.
    /// </summary>
    [Fact]
    public async Task An_account_made_on_the_web_gateway_signs_in_over_tcp_with_the_same_password()
    {
        await using var world = await OpenOlderLogin();
        var user = "web" + Guid.NewGuid().ToString("N")[..8];
        using (var http = new HttpClient { BaseAddress = new Uri(world.Service.ApiUrl) })
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["username"] = user, ["name"] = "Web " + user, ["email"] = user + "@example.com", ["phone"] = "99112233445",
                ["bank"] = "5000999", ["password"] = "web-pass", ["access_token"] = "none", ["version"] = "1.0.0", ["platform"] = "LinuxPlayer",
            });
            using var reply = await http.PostAsync("register", form);
            // The reply's body is checked, not just its arrival, since PostAsync does not throw
            // for an error status.
            Assert.Contains("success", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        world.Type(Start + "Input UserName", user);
        world.Type(Start + "Input Password", "wrong");
        world.Click(Start + "Btn Login");
        Assert.True(world.Until(() => Toast() == Localization.Text(TcpView.LoginDialog.LOGIN_WRONG)), "wrong password: " + Toast());
        world.Click(Start + "Btn Login");
        // The refused attempt's connection has to be gone before SignIn types the right password
        // and connects again.
        Assert.True(world.Until(() => !Global.Instance.isConnected));

        SignIn(world, user, "web-pass");
        // These values were only ever given in the web form, so finding them in the client's state
        // shows that the TCP sign-in delivered the stored name and bank number.
        Assert.Equal(("Web " + user, "5000999"), (Global.Instance.BankName, Global.Instance.BankNum));
    }
}
