/*
 * Drives GatewayClient frame by frame through a WebHarness, whose loopback gateway records each
 * request in Seen, answers through Reply and holds back the paths listed in Hang. A test sets the
 * gateway and WebSettings up first, starts the client, calls its operations, and then waits with
 * Until or Settle before it looks at recorded requests, captured events or stored preferences.
 * Requests depend on discovery, which supplies the base address, so several tests delay or break
 * that step. Time limits are shortened in WebSettings to keep the waits brief.
 */
using Tavren.Engine;
using TavrenWeb;
using TavrenWeb.Event;
using TavrenWeb.Net;
using TavrenWeb.View;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The request pipeline over real HTTP on loopback: discovery, common fields, routing, failures.</summary>
public class GatewayPipelineTests
{
    /// <summary>
    /// The smallest successful reply, for tests that look at the request or at the handling of the
    /// status code and not at the content.
    /// </summary>
    private const string Ok = "{\"status\":\"success\",\"message\":\"\"}";

    /// <summary>Waits until every request routine has finished and the hub has delivered what it got.</summary>
    private static void Settle(WebHarness h)
    {
        Assert.True(h.Until(() => GatewayClient.InFlight == 0), "request still in flight");
        // Events may still be queued when the last request ends; without these extra frames a
        // check for a published event could run too early.
        h.Host.Advance(1f);
    }

    [Fact]
    public void Discovery_sets_the_base_url_the_socket_address_and_the_apple_list()
    {
        using var h = new WebHarness();
        h.StartClient();
        Assert.Equal(h.Gateway!.ApiBase, GatewayClient.BASE_URL);
        Assert.Equal(h.Gateway.SockUrl, GatewayClient.SOCK_URL);
        Assert.Equal("1.0.0", WebGlobal.approved_apple);
        // Discovery is posted without the token, version and platform fields that the other
        // gateway requests carry.
        var domain = h.Gateway.Last("domain");
        Assert.Empty(domain.Fields);
    }

    private static string BoxText() => MessageBox.Instance?.m_MessageTextLabel?.Text ?? "";

    [Fact]
    public void Discovery_that_fails_says_so_and_is_retried_and_a_request_meanwhile_times_out_saying_so()
    {
        using var h = new WebHarness(withGateway: false);
        WebSettings.DiscoveryRetryDelay = TimeSpan.FromSeconds(0.1);
        // The cap on the pause has to stay above the one-second request time-out set below;
        // otherwise an attempt could always fall within the request's wait.
        WebSettings.DiscoveryRetryMaxDelay = TimeSpan.FromSeconds(3);
        WebSettings.RequestTimeout = TimeSpan.FromSeconds(1);
        h.LoadLogin();
        var events = h.Capture(ServerEvent.ON_SESSION_SUCCESS);
        Assert.True(h.Until(() => BoxText() == Localization.Text("cannot reach the server, retrying…"), 5), "no word of the failed discovery");
        // the client's own message is shown in the player's language
        Assert.NotEqual("cannot reach the server, retrying…", BoxText());
        Assert.Equal("", GatewayClient.BASE_URL);
        // tried again with growing pauses: from the fifth failure on they outlast the request's wait
        Assert.True(h.Until(() => GatewayClient.DiscoveryFailures >= 5, 10), "discovery was not tried again");

        // a request while the address is unknown waits for it, then gives up and says so
        GatewayClient.Instance.DoReqSessionLogin();
        Assert.Equal(1, GatewayClient.InFlight);
        Assert.True(h.Until(() => BoxText() == Localization.Text("The server did not answer in time. Please try again."), 5), "the time-out was not told");
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        // A request that gives up waiting tells the player through the message box but publishes
        // no session event.
        Assert.Empty(events);

        // the server comes up: the next attempt finds it
        using var gw = new LoopbackGateway();
        // The address is read again for a later attempt, so changing the setting is enough for the
        // running retry loop to find the new gateway.
        WebSettings.DomainUrl = gw.DomainUrl;
        Assert.True(h.Until(() => GatewayClient.BASE_URL == gw.ApiBase, 10), "discovery was not tried again");
        Assert.Equal(gw.SockUrl, GatewayClient.SOCK_URL);
        GatewayClient.Instance.DoReqSessionLogin();
        Assert.True(h.Until(() => gw.Seen.Any(r => r.Path == "session")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Discovery_waits_for_the_address_of_a_service_still_starting_and_asks_nowhere_when_it_fails(bool starts)
    {
        using var h = new WebHarness();
        var address = h.Gateway!.DomainUrl;
        var ready = new TaskCompletionSource();
        // Discovery holds back until this task completes, so the dead address set below must not
        // be contacted in the meantime.
        WebSettings.Ready = ready.Task;
        // the address the App knew before the service was up
        WebSettings.DomainUrl = "http://127.0.0.1:1/api/domain";
        h.LoadLogin();
        h.Idle(0.3);
        Assert.Empty(h.Gateway.Seen);
        // Waiting for the service is not an attempt, so it does not count as a failure.
        Assert.Equal(0, GatewayClient.DiscoveryFailures);

        if (starts)
        {
            WebSettings.DomainUrl = address;
            ready.SetResult();
            Assert.True(h.Until(() => GatewayClient.Discovered), "discovery did not ask once the service was up");
            Assert.Equal(h.Gateway.ApiBase, GatewayClient.BASE_URL);
        }
        else
        {
            // A faulted task ends the wait without any request: the domain count stays 0, no
            // failure is counted, and the message about retrying is not shown.
            ready.SetException(new IOException("the data folder is in use"));
            h.Idle(0.3);
            Assert.False(GatewayClient.Discovered);
        }

        Assert.Equal(starts ? 1 : 0, h.Gateway.Seen.Count(r => r.Path == "domain"));
        Assert.Equal(0, GatewayClient.DiscoveryFailures);
        Assert.NotEqual(Localization.Text("cannot reach the server, retrying…"), BoxText());
    }

    [Fact]
    public void A_request_started_before_discovery_answers_waits_for_it_and_goes_to_the_discovered_address()
    {
        using var h = new WebHarness();
        // A held path is still recorded in Seen but gets no answer, so discovery can only end by
        // its 0.3 second time-out.
        h.Gateway!.Hang.Add("domain");
        WebSettings.DiscoveryTimeout = TimeSpan.FromSeconds(0.3);
        WebSettings.DiscoveryRetryDelay = TimeSpan.FromSeconds(0.1);
        var events = h.Capture(ServerEvent.ON_SESSION_SUCCESS);
        var client = GatewayClient.Instance;
        h.Host.Step();
        client.DoReqSessionLogin();
        // Two recorded attempts prove that the first one timed out and that the pending session
        // request lived through it.
        Assert.True(h.Until(() => h.Gateway.Seen.Count(r => r.Path == "domain") >= 2), "discovery was not tried again after its time-out");
        Assert.DoesNotContain(h.Gateway.Seen, r => r.Path == "session");
        h.Gateway.Hang.Remove("domain");
        Assert.True(h.Until(() => events.Count == 1), "the waiting request was not sent once discovery answered");
        Assert.Single(h.Gateway.Seen, r => r.Path == "session");
    }

    /// <summary>
    /// A token that was never stored is posted as "none", while a stored empty string is posted as
    /// it is; the two cases must not be merged.
    /// </summary>
    [Theory]
    [InlineData(null, "none")]
    [InlineData("", "")]
    [InlineData("tok-1", "tok-1")]
    public void A_request_without_a_form_posts_exactly_the_three_common_fields(string? stored, string expected)
    {
        using var h = new WebHarness();
        if (stored != null) PlayerPrefs.SetString("access_token", stored);
        var client = h.StartClient();
        client.DoReqSessionLogin();
        Settle(h);
        var seen = h.Gateway!.Last("session");
        // The names are compared as a sequence, so a changed order or an additional field fails
        // the test as well.
        Assert.Equal(new[] { "access_token", "version", "platform" }, seen.Fields.Select(f => f.Key));
        Assert.Equal(expected, seen["access_token"]);
        Assert.Equal(Application.Version, seen["version"]);
        Assert.Equal(Application.Platform, seen["platform"]);
    }

    [Fact]
    public void After_logout_the_token_field_is_empty_not_none()
    {
        using var h = new WebHarness();
        SceneManager.Register("Login", () => new GameObject("LoginRoot"));
        PlayerPrefs.SetString("access_token", "tok");
        var client = h.StartClient();
        // Logout stores an empty token instead of removing the key, so the next request posts ""
        // and does not fall back to "none".
        client.DoLogout(0);
        // Even with a delay of 0 the logout runs in later frames, so the host is stepped before
        // the next request reads the token.
        h.Host.Step();
        h.Host.Step();
        client.DoReqSessionLogin();
        Settle(h);
        Assert.Equal("", h.Gateway!.Last("session")["access_token"]);
    }

    [Fact]
    public void Operation_fields_come_first_in_their_order_then_the_common_fields()
    {
        using var h = new WebHarness();
        var client = h.StartClient();
        // The password holds characters that separate fields in a form; it comes back whole only
        // if the client encodes it.
        client.DoReqRegister("bat", "Bat Erdene", "bat@example.com", "99112233445", "5000123", "pw&=?");
        client.DoReqWithdraw(50000);
        client.DoBuyItem("ticket");
        Settle(h);
        var reg = h.Gateway!.Last("register");
        // The posted order is not the argument order: email is the third argument but the first
        // field.
        Assert.Equal(new[] { "email", "username", "name", "phone", "bank", "password", "access_token", "version", "platform" }, reg.Fields.Select(f => f.Key));
        Assert.Equal("pw&=?", reg["password"]);
        Assert.Equal("Bat Erdene", reg["name"]);
        Assert.Equal("50000", h.Gateway.Last("withdraw")["amount"]);
        Assert.Equal("ticket", h.Gateway.Last("buyItem")["product"]);
    }

    [Fact]
    public void Operations_post_to_their_paths()
    {
        using var h = new WebHarness();
        var client = h.StartClient();
        client.DoReqCardHistory("G", 3);
        client.DoReqRoomId("tournament", 2);
        client.DoGetHint("1", "2");
        client.DoEnterRoom("r-42");
        client.DeTournResult();
        client.DoReqBig2Rooms();
        client.DoReqMusRooms();
        client.DoReqDeposit(5);
        client.DoReqHistory();
        client.DoReqTransaction();
        client.DoReqClientlogin("u", "p");
        Settle(h);
        // The requests overlap and may arrive in any order, so the paths are sorted before
        // comparing, and the discovery call is left out.
        var paths = h.Gateway!.Seen.Select(r => r.Path).Where(p => p != "domain").OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(new[] { "big2rooms", "cardhistory/G/3", "deposit", "hint/1/2", "history", "lobby/tournament/2", "login", "musrooms", "room/r-42", "tournament_result", "transaction" }, paths);
    }

    [Fact]
    public void Every_routed_reply_reaches_its_screen_under_res_failures_included()
    {
        using var h = new WebHarness();
        // One success body serves both the channel and the hint reply, since each record takes the
        // members it knows by name; login alone gets a failure.
        h.Gateway!.Reply = p => (200, p == "login"
            ? "{\"status\":\"fail\",\"message\":\"\",\"token\":\"\",\"access_token\":\"\"}"
            : "{\"status\":\"success\",\"message\":\"\",\"roomid\":\"R1\",\"page\":\"1\",\"part\":\"2\",\"content\":\"x\"}");
        var login = h.Capture(ServerEvent.ON_LOGIN_SUCCESS);
        var channel = h.Capture(ServerEvent.ON_CHANNEL_RESULT);
        // Hint events carry page and part in their name, so the handler is registered for hint 1/2
        // and not for hints in general.
        var hint = h.Capture("onHintResult/1/2");
        var client = h.StartClient();
        client.DoReqClientlogin("u", "p");
        client.DoReqRoomId("bronze", 0);
        client.DoGetHint("1", "2");
        Settle(h);
        // A refused login is still published; the receiving screen has to look at status and must
        // not take the event as success.
        Assert.Equal("fail", Assert.IsType<ResClientLogin>(Assert.Single(login).DataArr["res"]).status);
        Assert.Equal("R1", Assert.IsType<ResChannel>(Assert.Single(channel).DataArr["res"]).roomid);
        Assert.Equal("x", Assert.IsType<ResGetHint>(Assert.Single(hint).DataArr["res"]).content);
    }

    /// <summary>
    /// Three ways to fail: an error status with a readable body, a body that is not JSON, and valid
    /// JSON whose top level is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(500, Ok)]
    [InlineData(200, "<html>not json</html>")]
    [InlineData(200, "[1,2]")]
    public void Error_statuses_and_unreadable_replies_publish_nothing(int status, string body)
    {
        using var h = new WebHarness();
        h.Gateway!.Reply = _ => (status, body);
        var events = h.Capture(ServerEvent.ON_HISTORY_RESULT);
        var client = h.StartClient();
        client.DoReqHistory();
        Settle(h);
        // The request did reach the gateway, so the empty event list is due to the reply and not
        // to a request that was never sent.
        Assert.Single(h.Gateway.Seen, r => r.Path == "history");
        Assert.Empty(events);
    }

    [Fact]
    public void A_lost_room_choice_releases_the_pending_room_type()
    {
        using var h = new WebHarness();
        h.Gateway!.Reply = p => p.StartsWith("lobby", StringComparison.Ordinal) ? (502, "bad gateway") : (200, Ok);
        var client = h.StartClient();
        // Set by hand as a screen's pending choice would be; the failed lobby reply has to empty
        // it, although no event is published.
        RoomManager.roomtype = "bronze";
        client.DoReqRoomId("bronze", 0);
        Settle(h);
        Assert.Equal("", RoomManager.roomtype);
    }

    [Fact]
    public void A_transfer_that_hangs_ends_at_the_time_out_as_a_network_error()
    {
        using var h = new WebHarness();
        WebSettings.RequestTimeout = TimeSpan.FromMilliseconds(400);
        h.Gateway!.Hang.Add("lobby/gold/0");
        var events = h.Capture(ServerEvent.ON_CHANNEL_RESULT);
        var client = h.StartClient();
        RoomManager.roomtype = "gold";
        client.DoReqRoomId("gold", 0);
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "lobby/gold/0")));
        // A request the gateway is holding still counts as in flight; only the 400 millisecond
        // time-out brings the count back to 0.
        Assert.Equal(1, GatewayClient.InFlight);
        Assert.True(h.Until(() => GatewayClient.InFlight == 0, 5), "the transfer was not ended by the time-out");
        h.Host.Advance(0.5f);
        Assert.Empty(events);
        Assert.Equal("", RoomManager.roomtype);
    }

    [Fact]
    public void A_room_list_reply_is_read_into_count_maps()
    {
        using var h = new WebHarness();
        // Counts may arrive as numbers or as text: 2 and "1" both end up as integers, and a zero
        // count keeps its entry.
        h.Gateway!.Reply = _ => (200, "{\"status\":\"success\",\"message\":\"\",\"mode\":\"big2\",\"playings\":{\"bronze\":2,\"endless\":0},\"waitings\":{\"bronze\":\"1\"}}");
        var events = h.Capture(ServerEvent.ON_BIG2ROOMS_RESULT);
        var client = h.StartClient();
        client.DoReqBig2Rooms();
        Settle(h);
        var res = Assert.IsType<ResBig2Rooms>(Assert.Single(events).DataArr["res"]);
        Assert.Equal(new Dictionary<string, int> { ["bronze"] = 2, ["endless"] = 0 }, res.playings);
        Assert.Equal(new Dictionary<string, int> { ["bronze"] = 1 }, res.waitings);
        Assert.Equal("big2", res.mode);
    }

    [Fact]
    public void The_room_entry_stores_the_room_and_publishes_nothing()
    {
        using var h = new WebHarness();
        var loaded = new List<string>();
        SceneManager.Register("Game", () => new GameObject("GameRoot"));
        // The event is static, so the handler has to come off again in the finally block. Naming
        // loaded.Add a second time works there because delegates with the same target and method
        // are equal.
        SceneManager.SceneLoaded += loaded.Add;
        try
        {
            // Only r-1 is admitted; its hands member mixes an array with a bare number, which must
            // not stop the entry.
            h.Gateway!.Reply = p => (200, p == "room/r-1"
                ? "{\"status\":\"success\",\"message\":\"\",\"room\":{\"_id\":\"r-1\",\"bid\":\"1000\",\"hands\":[[1,2],13]}}"
                : "{\"status\":\"fail\",\"message\":\"full\"}");
            var client = h.StartClient();
            WebGlobal.current_mode = "big2";
            client.DoEnterRoom("r-1");
            Settle(h);
            Assert.Equal("r-1", PlayerPrefs.GetString("roomId"));
            Assert.Equal(new[] { "Game" }, loaded);

            client.DoEnterRoom("r-2");
            Settle(h);
            // The default "unset" would come back if the key were missing, so this shows that the
            // refused entry wrote an empty string over "r-1".
            Assert.Equal("", PlayerPrefs.GetString("roomId", "unset"));
        }
        finally
        {
            SceneManager.SceneLoaded -= loaded.Add;
        }
    }

    [Theory]
    [InlineData("success", "dev-token")]
    [InlineData("fail", null)]
    public void The_development_sign_in_keeps_its_token_only_on_success(string status, string? stored)
    {
        using var h = new WebHarness();
        var oldDev = WebSettings.DevServerUrl;
        // The development sign-in uses its own server address, so it is pointed at the loopback
        // gateway here and restored at the end.
        WebSettings.DevServerUrl = h.Gateway!.ApiBase;
        try
        {
            h.Gateway.Reply = p => (200, $"{{\"status\":\"{status}\",\"message\":\"\",\"token\":\"dev-token\"}}");
            API_Handler.Instance.M_LoginApi("dev", "pw");
            Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "login")));
            // Storing happens some time after the request is seen, so success waits for the key;
            // the absence of a key can only be checked after a fixed pause.
            if (stored != null) Assert.True(h.Until(() => PlayerPrefs.HasKey("token")));
            else h.Idle(0.3); // the reply is in; nothing may be stored for it
            var login = h.Gateway.Last("login");
            // This sign-in sends just the credentials, without the common fields of the gateway
            // requests.
            Assert.Equal(new[] { "username", "password" }, login.Fields.Select(f => f.Key));
            Assert.Equal(stored, PlayerPrefs.HasKey("token") ? PlayerPrefs.GetString("token") : null);
        }
        finally
        {
            WebSettings.DevServerUrl = oldDev;
        }
    }
}
