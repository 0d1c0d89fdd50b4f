/*
 * Checks the older scene's screens in two ways: with real traffic to a loopback gateway whose
 * Answer each test chooses, and by calling a screen's handler directly with a hand-made
 * ServerEvent. Tests that need a player start from SignedIn, the others from TcpHarness.Load. The
 * scene moves on only while the host runs frames, so a press or an event is followed by Step,
 * Advance, Idle or Until before most results are read. Expected toasts go through
 * TcpHarness.Shown, because the toast appears in the interface's language.
 */
using System.Numerics;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Gateway;
using Tavren.Scenes;
using Tavren.View;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>The older sign-in, registration, lobby and account screens of the real scene, against a loopback gateway.</summary>
public class TcpScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own world and gateway
    /// port.
    /// </summary>
    private readonly TcpHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    private static ServerEvent Event(string name, params (string Key, object? Value)[] data) => TcpHarness.Event(name, data);

    /// <summary>
    /// The name and the money travel in separate messages, the money as text. The wallet test
    /// compares the profile screen with these exact values, so a change here must be made there
    /// too.
    /// </summary>
    private static NetMessage[] Profile(string name, long money) =>
    [
        new ResUpdateUserData { name = name, playCnt = 4, winCnt = 1, phone = "9911", email = name + "@example.com", bankname = "Bat", banknum = "5000", joindate = "2024-01-02", lastdate = "2024-03-04" },
        new ResUpdateUserMoney { gamemoney = money.ToString(System.Globalization.CultureInfo.InvariantCulture), safemoney = "0", isactiveuser = 1 },
    ];

    /// <summary>
    /// Replaces the gateway's Answer with one that replies only to logins; other requests are
    /// recorded and left unanswered. A test that needs more replies must set its own Answer after
    /// this call.
    /// </summary>
    private TcpLobbySceneRefs SignedIn(string name = "bataa", long money = 12345)
    {
        m_h.Gateway.Answer = m => m is ReqClientLogin ? [new ResClientLogin { result = 0 }, .. Profile(name, money)] : [];
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = name;
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();
        // Name and balance come from different replies, so both are awaited before a test goes on.
        Assert.True(m_h.Until(() => r.Lobby!.IsOpened() && r.Lobby.NickName == name && r.Lobby.GameMoney == money), "the lobby did not show the player");
        return r;
    }

    /// <summary>
    /// Each row leaves one field empty and names the text for that field.
    /// </summary>
    [Theory]
    [InlineData("", "pw", LoginDialog.USERNAME_EMPTY)]
    [InlineData("bataa", "", LoginDialog.PASSWORD_EMPTY)]
    public void An_empty_field_is_named_and_nothing_connects(string user, string password, string message)
    {
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = user;
        r.Login.txtPassword!.Text = password;
        r.Login.onClickLogin();
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(message), TcpHarness.Toast());
        // A closed connection shows that the fields are checked before anything is opened.
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    [Fact]
    public void Signing_in_sends_the_name_and_the_password_digest_then_the_lobby_shows_name_and_money()
    {
        var r = SignedIn("bataa", 12345);
        var login = Assert.Single(m_h.Gateway.Got<ReqClientLogin>());
        // The password goes out as the digest from Global.MD5Encrypt, not as typed.
        Assert.Equal(("bataa", Global.MD5Encrypt("pw")), (login.loginid, login.loginpwd));
        // The sign-in panel takes some time to close, so a second is run before it is expected to
        // be inactive.
        m_h.Host.Advance(1f);
        Assert.False(r.Login!.GameObject.ActiveSelf);
        Assert.True(r.Home!.IsOpened());
        // The lobby label shows plain digits, unlike the withdrawal question, which groups them as
        // "10,000".
        Assert.Equal("12345", r.Lobby!.m_txtGameMoney!.Text);
    }

    [Fact]
    public void Pressing_sign_in_while_connected_disconnects_and_the_next_press_signs_in_afresh()
    {
        // Result 1 refuses the login but leaves the connection up, which is the state the second
        // press needs.
        m_h.Gateway.Answer = m => m is ReqClientLogin ? [new ResClientLogin { result = 1 }] : [];
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "wrong";
        r.Login.onClickLogin();
        Assert.True(m_h.Until(() => TcpHarness.Toast() == TcpHarness.Shown(LoginDialog.LOGIN_WRONG)));
        Assert.True(Global.Instance.isConnected);
        Assert.True(r.LoginStart!.IsOpened());

        // Connected already, so this press only disconnects. The press after it sends the second
        // login, which is why the gateway ends with two logins for three presses.
        r.Login.onClickLogin();
        Assert.True(m_h.Until(() => TcpHarness.Toast() == TcpHarness.Shown(LoginDialog.DISCONNECTED)));
        Assert.False(Global.Instance.isConnected);
        r.Login.onClickLogin();
        Assert.True(m_h.Until(() => m_h.Gateway.Got<ReqClientLogin>().Length == 2));
    }

    [Fact]
    public void Return_in_the_password_field_signs_in_and_after_a_refusal_signs_in_again_in_one_press()
    {
        // The Answer lambda captures this variable and reads it at each request, so changing it
        // later turns the same gateway from refusing to accepting.
        var refuse = true;
        m_h.Gateway.Answer = m => m is ReqClientLogin ? [new ResClientLogin { result = (byte)(refuse ? 1 : 0) }, .. refuse ? [] : Profile("bataa", 700)] : [];
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = "bataa";
        var password = r.Login.txtPassword!;
        password.Text = "wrong";
        void Return()
        {
            // The key goes to the focused control, so the field takes focus first; the step
            // afterwards lets the scene handle the key.
            Assert.True(password.Focus());
            Input.InjectKeyDown(Key.Enter);
            m_h.Host.Step();
        }

        Return();
        Assert.True(m_h.Until(() => TcpHarness.Toast() == TcpHarness.Shown(LoginDialog.LOGIN_WRONG)), "the first Return did not sign in");
        var button = r.LoginStart!.GameObject.Find("Btn Login")!.GetComponent<Button>()!;
        // Waits for the first sign-in's hold to end, since a press during a hold sends nothing.
        Assert.True(m_h.Until(() => !Tavren.Core.RequestHold.IsHeld(button)));

        refuse = false;
        password.Text = "right";
        Return();
        // A toast can be replaced by the next one, so each poll records what is shown. Looking
        // only at the last toast could miss a short DISCONNECTED.
        var toasts = new HashSet<string>();
        Assert.True(m_h.Until(() =>
        {
            toasts.Add(TcpHarness.Toast());
            return r.Lobby!.IsOpened() && r.Lobby.GameMoney == 700;
        }), "the second Return did not sign in");
        // The order matters: the refused password first, then the accepted one, with no extra
        // login between them.
        Assert.Equal([Global.MD5Encrypt("wrong"), Global.MD5Encrypt("right")], m_h.Gateway.Got<ReqClientLogin>().Select(l => l.loginpwd));
        // Here the old connection is replaced without telling the player, whereas the button in
        // the test above stops at DISCONNECTED.
        Assert.DoesNotContain(TcpHarness.Shown(LoginDialog.DISCONNECTED), toasts);
        Assert.Contains(TcpHarness.Shown(LoginDialog.LOGIN_OK), toasts);
    }

    /// <summary>
    /// Code 5 expects an empty text, that is, no toast at all, while the panels are still restored.
    /// </summary>
    [Theory]
    [InlineData(1, LoginDialog.LOGIN_WRONG)]
    [InlineData(2, LoginDialog.LOGIN_ELSEWHERE)]
    [InlineData(3, LoginDialog.LOGIN_FAILED)]
    [InlineData(4, LoginDialog.LOGIN_LIMITED)]
    [InlineData(5, "")]
    public void Other_login_replies_show_their_message_and_leave_the_panels(byte ret, string message)
    {
        var r = m_h.Load();
        // The handler is called directly, with no connection made. The code is boxed as a byte,
        // and a boxed byte cannot be unboxed as an int, so the parameter type is part of the case.
        r.Login!.OnGatewayServerLoginId(Event(ServerEvent.ON_GATEWAYSERVER_LOGINID, ("ret", ret)));
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(message), TcpHarness.Toast());
        Assert.True(r.LoginStart!.IsOpened());
        Assert.False(r.Loading!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_connection_says_so()
    {
        var r = m_h.Load();
        // Stopped after loading, so the client still has a valid address but nothing listens
        // there, and the connection attempt fails.
        m_h.Gateway.Dispose();
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();
        Assert.True(m_h.Until(() => TcpHarness.Toast() == TcpHarness.Shown(LoginDialog.CONNECT_FAILED)));
    }

    /// <summary>
    /// Fills the whole form with valid values. A test that wants a gap blanks that field
    /// afterwards, because this call overwrites it.
    /// </summary>
    private static void Fill(RegisterDialog d, string password, string repeat)
    {
        d.txtUserName!.Text = "newbie";
        d.txtName!.Text = "Bat Dorj";
        d.txtEmail!.Text = "newbie@example.com";
        d.txtPhone!.Text = "99112233";
        d.txtBank!.Text = "5000123";
        d.txtPassword!.Text = password;
        d.txtPasswordRepeat!.Text = repeat;
    }

    [Fact]
    public void Registration_checks_its_fields_then_registers_on_a_fresh_connection_and_returns_to_the_sign_in()
    {
        m_h.Gateway.Answer = m => m is ReqMemberRegister ? [new ResMemberRegister { result = 0 }] : [];
        var r = m_h.Load();
        // Typed only so that the end of the test can show it gone: the return to the sign-in must
        // empty the password field.
        r.Login!.txtPassword!.Text = "typed before";
        r.Canvas!.Find("Panel_Login/Panel_Start/Btn Register")!.GetComponent<Button>()!.Click();
        var reg = r.Register!;
        m_h.Host.Advance(0.5f);
        Assert.True(reg.IsOpened());
        Assert.False(r.Login.GameObject.ActiveSelf);

        // Two faults at once, an empty name and an empty repeat. The missing field is reported
        // first; once the name is filled, the empty repeat is reported as an unconfirmed password,
        // not as a missing field.
        Fill(reg, "secret", "");
        reg.txtName!.Text = "";
        reg.onClickRegister();
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(RegisterDialog.FILL_ALL), TcpHarness.Toast());
        reg.txtName.Text = "Bat Dorj";
        reg.onClickRegister();
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(RegisterDialog.CONFIRM_PASSWORD), TcpHarness.Toast());
        // Neither failed check may have opened a connection.
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());

        Fill(reg, "secret", "secret");
        reg.onClickRegister();
        Assert.True(m_h.Until(() => TcpHarness.Toast() == TcpHarness.Shown(RegisterDialog.REGISTER_OK)));
        var sent = Assert.Single(m_h.Gateway.Got<ReqMemberRegister>());
        // The typed name is sent as bankname and the bank field as banknumber, so a swap between
        // the two would show here.
        Assert.Equal(("newbie", "Bat Dorj", "newbie@example.com", "99112233", "5000123", Global.MD5Encrypt("secret")),
            (sent.username, sent.bankname, sent.email, sent.phone, sent.banknumber, sent.password));
        // The connection opened for registering must not also send a login.
        Assert.Empty(m_h.Gateway.Got<ReqClientLogin>());
        m_h.Host.Advance(1f);
        // the dialog closed the connection itself: the sign-in panel does not call that a lost server
        Assert.Equal(TcpHarness.Shown(RegisterDialog.REGISTER_OK), TcpHarness.Toast());
        Assert.False(reg.GameObject.ActiveSelf);
        Assert.True(r.Login.IsOpened());
        // The new user name is carried over to the sign-in form, while the password has to be
        // typed again.
        Assert.Equal(("newbie", ""), (r.Login.txtUserName!.Text, r.Login.txtPassword.Text));
        Assert.True(m_h.Until(() => GatewayClient.Instance.ConnectStatus() == NetState.Closed));
    }

    /// <summary>
    /// Codes 1 and 2 have texts of their own; 9 gets the general failure text.
    /// </summary>
    [Theory]
    [InlineData(1, RegisterDialog.REGISTER_TAKEN)]
    [InlineData(2, RegisterDialog.REGISTER_REFUSED)]
    [InlineData(9, RegisterDialog.REGISTER_FAILED)]
    public void A_refused_registration_shows_why_and_stays_open(byte ret, string message)
    {
        var r = m_h.Load();
        r.Register!.Open();
        // Lets the dialog finish opening before the refusal arrives, so that staying open is a
        // real result.
        m_h.Host.Advance(0.5f);
        r.Register.onGatewayServerRegister(Event(ServerEvent.ON_GATEWAYSERVER_REGISTER, ("ret", ret)));
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(message), TcpHarness.Toast());
        Assert.True(r.Register.IsOpened());
    }

    [Theory]
    [InlineData(2, "holdem", LobbyManager.HOLDEM_NOT_HERE)]
    [InlineData(3, "muushig", LobbyManager.MUUSHIG_NOT_HERE)]
    public void Hold_em_and_muushig_send_their_selection_say_they_are_not_played_here_and_the_lobby_stays_home(int sel, string gameid, string why)
    {
        var r = SignedIn();
        r.Lobby!.OnSelectGame(sel);
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(why), TcpHarness.Toast());
        // Selection 7 belongs to no game here and must send nothing; the single request found
        // below is the one from the first call.
        r.Lobby.OnSelectGame(7);
        Assert.True(m_h.Until(() => m_h.Gateway.Got<ReqSelectGame>().Length == 1));
        Assert.Equal(gameid, m_h.Gateway.Got<ReqSelectGame>()[0].gameid);
        // The wait above ends as soon as one request is in, so this pause gives a wrong second one
        // time to arrive.
        m_h.World.Idle(0.3);
        Assert.Single(m_h.Gateway.Got<ReqSelectGame>());
        Assert.True(r.Home!.IsOpened());
    }

    [Fact]
    public void The_lobby_opens_the_rooms_panel_on_a_poker13_selection()
    {
        var r = SignedIn();
        // An empty dialog takes the place of the lobby's rooms panel, so the test sees only
        // whether the lobby opens it. It is closed first, since otherwise the wait below could
        // pass before any reply.
        var rooms = new GameObject("Rooms", r.Canvas).AddComponent<Dialog>();
        LobbyParts.Close(rooms.GameObject);
        r.Lobby!.pnlRooms = rooms;
        // Set after SignedIn, which installs its own Answer.
        m_h.Gateway.Answer = m => m is ReqSelectGame { gameid: "hoola" } ? [new ResSelectGame { serverip = "127.0.0.1", serverport = 5555, sessionid = "t" }] : [];
        r.Lobby.OnSelectGame(1);
        Assert.True(m_h.Until(() => rooms.IsOpened()));
        // The reply's session and port must be stored in PokerClient's static members, where the
        // later connection to the game server takes them from.
        Assert.Equal(("t", (ushort)5555), (PokerClient.currentGameSessionId, PokerClient.ServerPort));
        // The home panel needs time to close before it becomes inactive.
        m_h.Host.Advance(1f);
        Assert.False(r.Home!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Here 0 is success, the opposite of the deposit reply below, where 1 is. The code is boxed as
    /// an int, while the deposit code is a byte.
    /// </summary>
    [Theory]
    [InlineData(0, ProfileDialog.WITHDRAW_OK)]
    [InlineData(1, ProfileDialog.WITHDRAW_REFUSED)]
    [InlineData(2, ProfileDialog.WITHDRAW_INSUFFICIENT)]
    [InlineData(7, ProfileDialog.WITHDRAW_OTHER)]
    public void A_withdrawal_reply_shows_its_message(int ret, string message)
    {
        var r = m_h.Load();
        r.Profile!.onGatewayServerDisCharge(Event(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, ("ret", ret)));
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(message), TcpHarness.Toast());
    }

    /// <summary>
    /// Both 0 and 2 fail, so success is tied to the value 1 and not to any nonzero code.
    /// </summary>
    [Theory]
    [InlineData(1, ChargeDialog.DEPOSIT_OK)]
    [InlineData(0, ChargeDialog.DEPOSIT_FAILED)]
    [InlineData(2, ChargeDialog.DEPOSIT_FAILED)]
    public void A_deposit_succeeds_with_1_and_fails_otherwise(byte ret, string message)
    {
        var r = m_h.Load();
        r.Charge!.onGatewayServerCharge(Event(ServerEvent.ON_GATEWAYSERVER_CHARGE, ("ret", ret)));
        m_h.Host.Step();
        Assert.Equal(TcpHarness.Shown(message), TcpHarness.Toast());
    }

    [Fact]
    public void The_wallet_buttons_send_their_amounts_and_the_profile_shows_the_legacy_state()
    {
        // SignedIn answers only logins, so the deposit below gets no reply and the balance stays
        // at 50000 throughout.
        var r = SignedIn("bataa", 50000);
        r.Canvas!.Find("Panel_Lobby/TopBar/Btn Deposit")!.GetComponent<Button>()!.Click();
        Assert.Equal("50000", r.Charge!.txtMoney!.Text);
        r.Canvas.Find("Panel_Charge/Frame/Btn Deposit 20000")!.GetComponent<Button>()!.Click();
        r.Charge.Close();
        r.Canvas.Find("Panel_Lobby/TopBar/Btn Profile")!.GetComponent<Button>()!.Click();
        var p = r.Profile!;
        Assert.Equal(("bataa", "bataa", "2024-01-02", "2024-03-04", "9911", "bataa@example.com", "Bat", "5000", "4", "1"),
            (p.txtUserName2!.Text, p.txtUserName!.Text, p.txtJoinDate!.Text, p.txtLastDate!.Text, p.txtPhone!.Text, p.txtEmail!.Text,
             p.txtBankName!.Text, p.txtBankNumber!.Text, p.txtPlayed!.Text, p.txtWon!.Text));
        r.Canvas.Find("Panel_Profile/Frame/Tabs/Tab Withdraw")!.GetComponent<Toggle>()!.IsOn = true;
        // This only opens the question. The wait that follows is for the deposit sent earlier, so
        // that the check for no withdrawal comes after time has passed.
        r.Canvas.Find("Panel_Profile/Frame/Content/Panel_Withdraw/Btn Withdraw 10000")!.GetComponent<Button>()!.Click();
        // the withdrawal asks first, naming the amount and the balance after it; only its Yes sends
        Assert.True(m_h.Until(() => m_h.Gateway.Got<ReqChargeMoney>().Length == 1));
        Assert.True(r.Popup!.GameObject.ActiveSelf);
        // The balance after it is 50000 - 10000 = 40000, shown as "40,000"; the unanswered deposit
        // of 20000 is not counted in.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(TavrenWeb.View.MoneyQuestion.ASK_WITHDRAW), "10,000", "40,000"), r.Popup.message!.Text);
        Assert.Empty(m_h.Gateway.Got<ReqDischargeMoney>());
        Assert.True(r.Popup.btnYes!.Click());
        Assert.True(m_h.Until(() => m_h.Gateway.Got<ReqDischargeMoney>().Length == 1 && m_h.Gateway.Got<ReqChargeMoney>().Length == 1));
        // The deposit button supplies only an amount, so account, name and tel go out as empty
        // strings.
        Assert.Equal((20000, "", "", ""), (m_h.Gateway.Got<ReqChargeMoney>()[0].money, m_h.Gateway.Got<ReqChargeMoney>()[0].account, m_h.Gateway.Got<ReqChargeMoney>()[0].name, m_h.Gateway.Got<ReqChargeMoney>()[0].tel));
        Assert.Equal(10000, m_h.Gateway.Got<ReqDischargeMoney>()[0].money);
    }

    [Fact]
    public void History_entries_carry_the_sign_of_the_result_and_reopening_empties_the_list()
    {
        var r = m_h.Load();
        r.Profile!.Open();
        var h = r.History!;
        h.Open();
        // The reward arrives unsigned and the status decides the sign: status 1 turns 500 into
        // "-500" with no win mark, status 0 into "+500" with it. Rows stay in order of arrival.
        h.onGatewayHistoryData(Event(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, ("status", 1), ("reward", 500), ("date", "d1")));
        h.onGatewayHistoryData(Event(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, ("status", 0), ("reward", 500), ("date", "2027-01-05 03:22:43")));
        var rows = h.histGrid!.Children;
        Assert.Equal(2, rows.Count);
        // The seconds are cut from a full date, while "d1", which is not a date, is shown
        // unchanged in the row before.
        Assert.Equal(("-500", "d1", false), (Text(rows[0], "Reward"), Text(rows[0], "Date"), rows[0].Find("Win")!.ActiveSelf));
        // the older stack's dates take the web stack's one form
        Assert.Equal(("+500", "2027-01-05 03:22", true), (Text(rows[1], "Reward"), Text(rows[1], "Date"), rows[1].Find("Win")!.ActiveSelf));
        // the game message after a row names the row's game; a row without one names none
        h.onGatewayHistoryGame(Event(ServerEvent.ON_GATEWAYSERVER_HISTORYGAME, ("game_id", "g1"), ("round", 1), ("mode", "hoola")));
        Assert.Equal(("", Localization.Text("Poker13")), (Text(rows[0], "Game"), Text(rows[1], "Game")));
        // Guards the comparison above: if the game's name came out empty, both rows would look the
        // same.
        Assert.NotEqual("", Text(rows[1], "Game"));
        Assert.Equal(Vector3.One, rows[0].Scale);
        // Opening again must clear the old rows, or a new request would add its entries below
        // them.
        h.Open();
        Assert.Empty(h.histGrid.Children);
    }

    [Fact]
    public void A_record_whose_parts_never_end_is_given_up_once_past_its_bound()
    {
        var r = m_h.Load();
        r.Profile!.Open();
        var h = r.History!;
        h.Open();
        // Names the record being waited for; the parts sent below carry the same game and round.
        h.Watch("g1", 1, 0);
        var piece = new string('x', Tavren.Net.Message.Gateway.ResGameRecord.PartChars);
        int sent = 0;
        // Sends parts until a toast appears or one part more than fits has gone. If ten parts
        // filled the bound exactly, sent would run from 0 to 10 and the eleventh part would cross
        // it.
        for (; sent <= HistoryDialog.MaxRecordChars / piece.Length && TcpHarness.Toast().Length == 0; sent++)
        {
            h.onGatewayGameRecord(Event(ServerEvent.ON_GATEWAYSERVER_GAMERECORD,
                ("game_id", "g1"), ("round", 1), ("part", sent), ("parts", int.MaxValue), ("json", piece)));
        }
        // Needed beside the count below, because the loop also ends at that same count when no
        // toast appears. The count in turn catches a record given up too early.
        Assert.Equal(TcpHarness.Shown(HistoryDialog.MSG_NO_REPLAY), TcpHarness.Toast());
        Assert.Equal(HistoryDialog.MaxRecordChars / piece.Length + 1, sent);
    }

    [Fact]
    public void Twelve_transactions_make_eleven_entries_with_every_second_marked()
    {
        var r = m_h.Load();
        r.Profile!.Open();
        var t = r.Transactions!;
        t.Open();
        // The remainders run through types 0 to 2 and statuses 0 to 3. Entry 2, for example, has
        // type 2, status 2, amount 102 and date "d2", which the third row must show as Outcome and
        // Confirmed.
        for (var i = 0; i < 12; i++)
            t.onGatewayTransactionData(Event(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA, ("type", i % 3), ("status", i % 4), ("bank", "Khan"), ("amount", 100 + i), ("date", "d" + i)));
        var rows = t.transGrid!.Children;
        // The list holds eleven entries, so one of the twelve gets no row; the first four rows
        // still match the first four entries.
        Assert.Equal(11, rows.Count);
        // Rows are counted from zero here, so indexes 1, 3, 5, 7 and 9 are marked: the second,
        // fourth and so on as a player counts them.
        for (var i = 0; i < rows.Count; i++) Assert.Equal(i % 2 == 1, rows[i].Find("Even")!.ActiveSelf);
        Assert.Equal(("d2", "Khan", "102", "Outcome", "Confirmed"), (Text(rows[2], "Date"), Text(rows[2], "Bank"), Text(rows[2], "Amount"), Text(rows[2], "Type"), Text(rows[2], "Status")));
        Assert.Equal(("Income", "Pending"), (Text(rows[0], "Type"), Text(rows[0], "Status")));
        Assert.Equal("Rejected", Text(rows[1], "Status"));
        // Statuses 2 and 3 share one text, so the fourth row reads the same as the third.
        Assert.Equal("Confirmed", Text(rows[3], "Status"));
        t.Open();
        Assert.Empty(t.transGrid.Children);
    }

    [Fact]
    public void A_tab_switched_on_requests_its_list_and_one_switched_off_sends_nothing()
    {
        var r = SignedIn();
        r.Profile!.Open();
        // Starts on the profile tab, so that turning the history tab on is a real change.
        r.ProfileTab!.IsOn = true;
        var history = r.Canvas!.Find("Panel_Profile/Frame/Tabs/Tab History")!.GetComponent<Toggle>()!;
        history.IsOn = true;
        m_h.Host.Advance(0.5f);
        Assert.True(r.History!.IsOpened());
        // A toggle also reports being switched off; passing false must leave both lists
        // unrequested.
        r.Profile.onClickHistory(false);
        r.Profile.onClickTransaction(false);
        Assert.True(m_h.Until(() => m_h.Gateway.Got<ReqHistoryData>().Length == 1));
        // Leaves time for a stray request to arrive before the counts are final.
        m_h.World.Idle(0.3);
        Assert.Single(m_h.Gateway.Got<ReqHistoryData>());
        Assert.Empty(m_h.Gateway.Got<ReqTransactionData>());
    }

    [Fact]
    public void Losing_the_gateway_while_the_profile_is_open_returns_to_the_sign_in()
    {
        var r = SignedIn();
        r.Profile!.Open();
        GatewayClient.Instance.Disconnect();
        // Losing the connection loads the scene again, so Current becomes another object. The old
        // references in r are out of date from here on, and the sign-in is read from the new
        // scene.
        Assert.True(m_h.Until(() => TcpLobbyScene.Current != r));
        Assert.True(TcpLobbyScene.Current!.LoginStart!.IsOpened());
    }

    [Fact]
    public void The_money_label_follows_the_legacy_balance_every_three_seconds()
    {
        var label = new GameObject("Money").AddComponent<Label>();
        // The component sits on the same object as the label it keeps up to date.
        label.GameObject.AddComponent<UpdatedMoney>();
        Global.Instance.GameMoney = 1200;
        // The first frame shows the balance at once; only later changes wait for the interval.
        m_h.Host.Step();
        Assert.Equal("1200", label.Text);
        Global.Instance.GameMoney = 1234567;
        // After 2.9 seconds the old text must remain; 0.2 more makes 3.1 and passes the
        // three-second mark.
        m_h.Host.Advance(2.9f);
        Assert.Equal("1200", label.Text);
        m_h.Host.Advance(0.2f);
        Assert.Equal("1234567", label.Text);
    }

    [Fact]
    public void Every_text_the_older_scene_shows_is_in_the_translation_table()
    {
        var r = m_h.Load();
        // Collects the texts with no translation. Message box texts are left out, as are labels
        // without a letter, such as amounts, and the fixed "TAVREN" and "X". A label already in
        // Mongolian counts as translated, since the table is looked up by the English text.
        var missing = r.Canvas!.GetComponentsInChildren<Label>(true)
            .Where(l => l.GetComponentInParent<MessageBox>() == null)
            // the language switch names each language in that language, untranslated
            .Where(l => l.GetComponentInParent<LanguageSwitch>() == null)
            .Select(l => l.Text)
            .Where(t => t.Any(char.IsLetter) && t is not ("TAVREN" or "X") && !t.All(c => "♠♥♦♣ ".Contains(c)))
            .Where(t => global::Localization.Translate(t) == null && !IsTranslated(t))
            .Distinct()
            .ToList();
        // Comparing the list itself, not its length, makes a failure print the missing texts.
        Assert.Empty(missing);
    }

    [Fact]
    public void The_web_sign_ins_switch_opens_the_older_sign_in_and_its_own_switch_leads_back()
    {
        ClientScenes.Register(ClientStack.Web);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        m_h.Host.Step();
        // Click returns whether the press was taken, so a switch that is present but disabled
        // fails here.
        Assert.True(WebLobbyScene.Current!.Canvas!.Find("Panel_Login/" + StackSwitch.NODE)!.GetComponent<Button>()!.Click());
        m_h.Host.Steps(2);
        Assert.Equal(ClientStack.Tcp, ClientScenes.Current);
        // Read only after the switch has loaded the other scene; a reference taken earlier would
        // belong to the one left behind.
        var older = TcpLobbyScene.Current!;
        Assert.NotNull(older.Canvas!.Find("Panel_Login")!.GetComponent<LoginDialog>());

        Assert.True(older.Canvas.Find("Panel_Login/" + StackSwitch.NODE)!.GetComponent<Button>()!.Click());
        m_h.Host.Steps(2);
        Assert.Equal(ClientStack.Web, ClientScenes.Current);
        // Both stacks have a class named LoginDialog, so the full name is needed to show that this
        // is the web one.
        Assert.NotNull(WebLobbyScene.Current!.Canvas!.Find("Panel_Login")!.GetComponent<TavrenWeb.View.LoginDialog>());
    }

    /// <summary>
    /// One Cyrillic letter is enough, so mixed text such as a Mongolian word beside "Poker13"
    /// passes. Ө and Ү are listed separately because they lie outside the range from А to я.
    /// </summary>
    private static bool IsTranslated(string text) => text.Any(c => c is >= 'А' and <= 'я' or 'Ө' or 'ө' or 'Ү' or 'ү');

    /// <summary>
    /// Fails with an exception when the row lacks the named child or its label, so a changed row
    /// layout does not pass as an empty text.
    /// </summary>
    private static string Text(GameObject row, string child) => row.Find(child)!.GetComponent<Label>()!.Text;
}
