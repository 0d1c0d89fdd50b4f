/*
 * Presses the buttons of the real scene against a loopback gateway, and for the room list a
 * loopback Poker13 server, and checks how long each button stays held. Prepare opens the right
 * screen and returns the button with a counter that reads what the server has recorded, so the
 * tests expect running totals of 1 and then 2. A test first lets the replies flow until the screen
 * is ready, then turns on HoldReplies, presses twice, and lets the reply through with Answer.
 */
using Molvane.Net.Message;
using Tavren.Client.Tests.Poker13;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Gateway;
using Tavren.Scenes;
using Tavren.View;
using Poker = Tavren.Net.Message.Poker13;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// The older lobby's controls that send a TCP request, on the real scene against loopback
/// servers: a second press while the request is out sends nothing; once the reply (or the
/// connection's end) has reached the screen, a press sends again.
/// </summary>
public class TcpRequestHoldTests : IDisposable
{
    private readonly TcpHarness m_h = new();
    private readonly FakePokerServer m_poker = new();

    public void Dispose()
    {
        // The Poker13 client closes before its server stops, and the harness goes last because it
        // tears down the world both clients run in. The clients are static instances, so a
        // connection left open would reach the next test.
        PokerClient.Instance.Disconnect();
        m_poker.Dispose();
        m_h.Dispose();
    }

    /// <summary>
    /// Throws with the path both when the node is missing and when it has no Button, so a moved
    /// control fails here and not as a press that did nothing.
    /// </summary>
    private static Button ButtonAt(GameObject root, string path) =>
        root.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button at " + path);

    /// <summary>Refusals and replies that keep each screen where it is, so that it can be pressed again.</summary>
    private static NetMessage[] Reply(NetMessage request) => request switch
    {
        ReqClientLogin => [new ResClientLogin { result = 0 }, new ResUpdateUserMoney { gamemoney = "500000", safemoney = "0", isactiveuser = 1 }],
        ReqMemberRegister => [new ResMemberRegister { result = 1 }],
        ReqSelectGame { gameid: "hoola" } => [new ResSelectGame { serverip = "127.0.0.1", serverport = 1, sessionid = "t" }],
        ReqChargeMoney => [new ResChargeMoney { result = 1 }],
        ReqDischargeMoney => [new ResDischargeMoney { result = 0 }],
        _ => [],
    };

    /// <summary>
    /// Needs a gateway Answer that accepts the login and sends the money, such as Reply, and needs
    /// HoldReplies off; otherwise the wait below runs out.
    /// </summary>
    private TcpLobbySceneRefs SignedIn()
    {
        var r = m_h.Load();
        r.Login!.txtUserName!.Text = "bataa";
        r.Login.txtPassword!.Text = "pw";
        r.Login.onClickLogin();
        // The balance comes in the second reply, so waiting for 500000 as well as for the open
        // lobby means both replies have been handled.
        Assert.True(m_h.Until(() => r.Lobby!.IsOpened() && r.Lobby.GameMoney == 500000), "not signed in");
        m_h.World.Idle(0.6);
        return r;
    }

    /// <summary>Opens the control's screen; returns the control and how many of its requests went out so far.</summary>
    private (Button Button, Func<int> Sent) Prepare(TcpLobbySceneRefs? scene, string control)
    {
        // Login and register load their own scene and ignore the argument. The other controls
        // reuse the given scene, so a second call for the same control returns to its button
        // without another sign-in.
        switch (control)
        {
            case "login":
            {
                var r = m_h.Load();
                r.Login!.txtUserName!.Text = "bataa";
                r.Login.txtPassword!.Text = "pw";
                // The counter is a closure read at each call, so it goes on counting requests made
                // long after Prepare returned.
                return (ButtonAt(r.Login.GameObject, "Panel_Start/Btn Login"), () => m_h.Gateway.Got<ReqClientLogin>().Length);
            }
            case "register":
            {
                var r = m_h.Load();
                r.Login!.Close();
                var reg = r.Register!;
                reg.Open();
                reg.txtUserName!.Text = "bataa";
                reg.txtName!.Text = "Bat";
                reg.txtEmail!.Text = "b@x.mn";
                reg.txtPhone!.Text = "99112233";
                reg.txtBank!.Text = "5000";
                // The passwords must match and the fields must be filled, because the dialog
                // checks them before it connects.
                reg.txtPassword!.Text = "secret1";
                reg.txtPasswordRepeat!.Text = "secret1";
                return (ButtonAt(reg.GameObject, "Frame/Btn Register"), () => m_h.Gateway.Got<ReqMemberRegister>().Length);
            }
            case "deposit":
            {
                var r = scene ?? SignedIn();
                r.Charge!.Open();
                return (ButtonAt(r.Charge.GameObject, "Frame/Btn Deposit 20000"), () => m_h.Gateway.Got<ReqChargeMoney>().Length);
            }
            case "withdraw":
            {
                // The button returned is the popup's Yes, not the amount. Sending again therefore
                // needs a new call, so that the question is asked anew.
                var r = scene ?? SignedIn();
                r.Profile!.Open();
                r.Profile.GameObject.Find("Frame/Tabs/Tab Withdraw")!.GetComponent<Toggle>()!.IsOn = true;
                // the amount asks first; its Yes sends
                ButtonAt(r.Withdraw!.GameObject, "Btn Withdraw 10000").Click();
                return (r.Popup!.btnYes!, () => m_h.Gateway.Got<ReqDischargeMoney>().Length);
            }
            case "poker13":
            case "holdem":
            {
                var r = scene ?? SignedIn();
                // An answered Poker13 selection leaves the rooms panel open; Back returns to the
                // home panel, where the game cards are.
                if (r.Rooms!.IsOpened()) ButtonAt(r.Rooms.GameObject, "Btn Back").Click();
                // The Poker13 card is sent to the gateway under the id "hoola". Counting by id
                // keeps selections of other games out of the total.
                var gameid = control == "poker13" ? "hoola" : "holdem";
                return (ButtonAt(r.Home!.GameObject, control == "poker13" ? "Btn Poker13" : "Btn Holdem"),
                    () => m_h.Gateway.Got<ReqSelectGame>().Count(m => m.gameid == gameid));
            }
            case "channel":
            {
                var r = scene ?? SignedIn();
                // No game selection is made here, so the server address a gateway reply would
                // bring is set by hand, and the single room is dispatched as a local event.
                PokerClient.ServerIP = "127.0.0.1";
                PokerClient.ServerPort = (ushort)m_poker.Port;
                r.Home!.Close();
                r.Rooms!.Open();
                var evt = new ServerEvent(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA);
                evt.DataArr["ChannelData"] = new ChannelData { uuid = "11", type = "gold", title = "gold", bid = 1000, gameTimer = 20 };
                GatewayEventManager.dispatchEvent(evt);
                Assert.True(m_h.Until(() => ChannelListDialog.Instance!.Entries.Count == 1));
                // Pressing a room signs in to the Poker13 server, so that login is the request to
                // count, not one at the gateway.
                return (ChannelListDialog.Instance!.Entries[0].GameObject.GetComponent<Button>()!, () => m_poker.Got<Poker.ReqClientLogin>().Length);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(control));
        }
    }

    /// <summary>Answers what is out: the gateway's kept replies, or the Poker13 server's refusal of the room.</summary>
    private void Answer(string control)
    {
        // HoldReplies governs only the gateway, so the Poker13 refusal is sent by hand. The other
        // branch also switches holding off.
        if (control == "channel") m_poker.Send(new Poker.ResRoomEnter { code = 2 });
        else m_h.Gateway.SendHeldReplies();
    }

    /// <summary>
    /// Hold'em has no row because Reply gives it no answer; the test after this one covers it.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("register")]
    [InlineData("deposit")]
    [InlineData("withdraw")]
    [InlineData("poker13")]
    [InlineData("channel")]
    public void A_second_press_before_the_reply_sends_nothing_and_a_press_after_it_sends_again(string control)
    {
        // a refused sign-in keeps its form on screen
        m_h.Gateway.Answer = control == "login" ? m => m is ReqClientLogin ? [new ResClientLogin { result = 1 }] : [] : Reply;
        // Login and register have to start signed out, so they get no scene and Prepare loads one.
        TcpLobbySceneRefs? scene = control is "login" or "register" ? null : SignedIn();
        var (button, sent) = Prepare(scene, control);
        // Turned on only now: with replies kept from the start, SignedIn would not complete.
        m_h.Gateway.HoldReplies = true;

        // a double click: the second press comes while the first is still out
        button.Click();
        // Checked before any frame runs, so the hold has to be in place when the click returns.
        Assert.False(button.CanClick);
        Assert.True(m_h.Until(() => sent() == 1), "the first press sent nothing");
        button.Click();
        // Gives a wrongly sent second request time to arrive; checking the count at once could
        // miss it.
        m_h.World.Idle(0.8);
        Assert.Equal(1, sent());
        Assert.False(button.CanClick, "the control was freed before its reply");
        Assert.True(RequestHold.IsHeld(button));

        Answer(control);
        // The reply has moved these two away from their button, so it is fetched again. The new
        // counter is dropped because the old one reads the same total.
        if (control is "poker13" or "withdraw") (button, _) = Prepare(scene, control);
        Assert.True(m_h.Until(() => button.CanClick, 5), "the control stayed held after its reply");
        if (control == "login")
        {
            // refused but still connected: the next press ends the connection, the one after signs in again
            button.Click();
            // This press sends no login, so the total stays at 1 and the last press brings it to
            // 2.
            Assert.True(m_h.Until(() => !Global.Instance.isConnected && button.CanClick, 5));
        }
        // Still set for the channel case, whose answer did not pass through SendHeldReplies.
        m_h.Gateway.HoldReplies = false;
        button.Click();
        Assert.True(m_h.Until(() => sent() == 2), "the press after the reply sent nothing");
    }

    [Fact]
    public void A_game_without_a_reply_holds_its_card_a_double_click_long()
    {
        m_h.Gateway.Answer = Reply;
        var scene = SignedIn();
        var (button, sent) = Prepare(scene, "holdem");
        button.Click();
        button.Click();
        Assert.True(m_h.Until(() => sent() == 1));
        // Reply returns an empty array for "holdem", so the release cannot come from a reply and
        // must happen within the 5 seconds by itself.
        Assert.True(m_h.Until(() => button.CanClick, 5), "a request nothing answers held its card");
        button.Click();
        Assert.True(m_h.Until(() => sent() == 2));
    }

    [Fact]
    public void A_lost_connection_frees_the_control()
    {
        m_h.Gateway.Answer = Reply;
        var scene = SignedIn();
        var (button, sent) = Prepare(scene, "deposit");
        m_h.Gateway.HoldReplies = true;
        button.Click();
        Assert.True(m_h.Until(() => sent() == 1));
        // The deposit is still held after this pause, with its request recorded and its reply kept
        // back.
        m_h.World.Idle(0.6);
        Assert.False(button.CanClick);
        // the gateway goes away before it answers
        m_h.Gateway.Dispose();
        Assert.True(m_h.Until(() => button.CanClick, 5), "a lost connection left the control held");
        // The request that was out must be dropped along with the hold, not left waiting for a
        // reply on a closed connection.
        Assert.Equal(0, GatewayClient.Instance.WaitingRequests);
    }
}
