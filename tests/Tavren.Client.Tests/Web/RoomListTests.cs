/*
 * Checks what the lobby, the room list, the tournament list and the room confirmation do with user
 * data and server replies. Tests put a user into the static WebGlobal with SignIn, or hand a reply
 * record straight to the scene's handler, and then read rows, labels, the popup and the stored
 * token. Where a request should follow, they look for its path in the gateway's Seen; tests of
 * display alone run without a gateway. Advance moves the host's time, so delayed effects can be
 * checked just before and just after they are due. RoomManager.roomtype holds the chosen room
 * until it is entered or refused.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Model;
using TavrenWeb.Net;
using TavrenWeb.View;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The lobby's session reply, the room list and the tournament list of the real scene.</summary>
public class RoomListTests
{
    /// <summary>
    /// Cuts the prefix off the names of active rows, so "BidItem_free" gives "free". The order is
    /// that of the children in the grid.
    /// </summary>
    private static string[] VisibleRows(RoomManager rooms) =>
        rooms.roomGrid!.Children.Where(c => c.ActiveSelf).Select(c => c.Name["BidItem_".Length..]).ToArray();

    /// <summary>
    /// Empty entries are removed, so "" gives a user with no permissions and not one with an empty
    /// permission.
    /// </summary>
    private static void SignIn(string permissions, int wave = 0)
    {
        WebGlobal.user = new User
        {
            username = "bat",
            balance = 1500,
            wave = wave,
            permissions = permissions.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
        };
    }

    /// <summary>
    /// The plain rooms form a ladder: "free,bronze,gold" stops at bronze because silver is missing,
    /// and without free neither bronze nor silver shows. Custom and tournament do not depend on the
    /// ladder. The mode "mus" hides endless, and a version that is not approved leaves only free.
    /// </summary>
    [Theory]
    [InlineData("free,bronze,silver,endless", "big2", true, "free,bronze,silver,endless")]
    [InlineData("free,bronze,silver,endless", "mus", true, "free,bronze,silver")]
    [InlineData("free,bronze,gold", "big2", true, "free,bronze")]
    [InlineData("bronze,silver,custom,tournament", "big2", true, "custom,tournament")]
    [InlineData("free,bronze,silver,custom", "big2", false, "free")]
    [InlineData("vip,indranil,platinum,gold,silver,bronze,free", "big2", true, "free,bronze,silver,gold,platinum,indranil,vip")]
    [InlineData("", "big2", true, "")]
    public void Room_rows_follow_permissions_approval_and_mode(string permissions, string mode, bool approved, string expected)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        SignIn(permissions);
        // Approval is a comma-separated list of versions. The approved case appends the running
        // version to it; the other replaces the list with one entry.
        WebGlobal.approved_google = approved ? WebGlobal.approved_google + "," + Application.Version : "0.0";
        WebGlobal.current_mode = mode;
        scene.Rooms!.Open();
        // Sorted by the order of RoomTypes, because the test is about which rows show and not
        // where they stand. The expected lists must therefore be written in that order.
        var shown = VisibleRows(scene.Rooms).OrderBy(t => RoomManager.RoomTypes.Select(k => k.Key).ToList().IndexOf(t));
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), shown);
    }

    [Fact]
    public void The_room_list_reply_fills_the_counts_title_and_description_and_hides_home()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        SignIn("free,bronze");
        scene.Lobby!.Open();
        scene.Home!.Open();
        // The reply counts players in gold, which this user may not enter. The row must stay
        // hidden in spite of its 9 players.
        var res = new ResMusRooms
        {
            status = "success", message = "", mode = "mus",
            playings = new() { ["free"] = 4, ["gold"] = 9 },
            waitings = new() { ["free"] = 1 },
        };
        scene.Lobby.onMusRoomsResult(WebHarness.Event(ServerEvent.ON_MUSROOMS_RESULT, res));
        var rooms = scene.Rooms!;
        // The mode comes from the reply; it also selects the title and which of the two
        // descriptions shows.
        Assert.Equal("mus", WebGlobal.current_mode);
        Assert.False(scene.Home.GameObject.ActiveSelf);
        Assert.True(rooms.GameObject.ActiveSelf);
        Assert.Equal("Playing: 4", rooms.roomGrid!.Find("BidItem_free/Text Playing")!.GetComponent<Label>()!.Text);
        Assert.Equal("Waiting: 1", rooms.roomGrid.Find("BidItem_free/Text Waiting")!.GetComponent<Label>()!.Text);
        Assert.False(rooms.roomGrid.Find("BidItem_gold")!.ActiveSelf);
        Assert.Equal("Muushig", rooms.title!.Text);
        Assert.True(rooms.descMus!.ActiveSelf);
        Assert.False(rooms.descBig2!.ActiveSelf);

        // A refused reply must leave the mode of the last successful one in place.
        var refused = new ResBig2Rooms { status = "fail", playings = new(), waitings = new() };
        scene.Lobby.onBig2RoomsResult(WebHarness.Event(ServerEvent.ON_BIG2ROOMS_RESULT, refused));
        Assert.Equal("mus", WebGlobal.current_mode);
    }

    /// <summary>
    /// With the permission, wave 2 shows the row at index 1, that is wave - 1, and wave 0 shows
    /// none; -1 stands for no row. Either the permission or a wave above 0 counts as a ticket
    /// already bought, so buying is open only when both are absent.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1, "YOU BOUGHT A TICKET", false)]
    [InlineData(false, 0, -1, "BUY A TICKET", true)]
    [InlineData(false, 3, -1, "YOU BOUGHT A TICKET", false)]
    [InlineData(true, 0, -1, "YOU BOUGHT A TICKET", false)]
    public void Tournament_rows_and_ticket_button_follow_the_wave(bool permitted, int wave, int visibleRow, string label, bool canBuy)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        SignIn(permitted ? "free,tournament" : "free", wave);
        var t = scene.Tournament!;
        t.Open();
        // The index is taken before the filter, so it is the position among all children and not
        // among the visible ones.
        var rows = t.roomGrid!.Children.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i).ToArray();
        Assert.Equal(visibleRow < 0 ? Array.Empty<int>() : new[] { visibleRow }, rows);
        var ticket = t.buyTicket!;
        Assert.Equal(label, ticket.GameObject.Children[0].GetComponent<Label>()!.Text);
        Assert.Equal(canBuy, ticket.GameObject.Children[1].ActiveSelf);
        Assert.Equal(canBuy, ticket.Interactable);
    }

    [Fact]
    public void The_room_confirmation_follows_the_interface_language()
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        var rooms = scene.Rooms!;
        var popup = scene.Popup!;

        // The language is changed while the scene is already loaded, so the question must take its
        // texts when it opens.
        Localization.SetLanguage(Localization.ENGLISH);
        rooms.OpenRoomType("bronze");
        h.Host.Advance(0.5f);
        Assert.True(popup.IsOpened());
        Assert.Equal("Enter the room", popup.title!.Text);
        Assert.Equal("Are you sure you want to enter the Bronze room (1,000)?", popup.message!.Text);
        // This range is the Cyrillic block. It catches a part left untranslated, such as the
        // room's name put into an English sentence.
        Assert.DoesNotContain(popup.title.Text + popup.message.Text, c => c >= '\u0400' && c <= '\u04FF');
        popup.btnNo!.Click();
        h.Host.Advance(0.5f);

        Localization.SetLanguage(Localization.MONGOLIAN);
        rooms.OpenRoomType("bronze");
        h.Host.Advance(0.5f);
        Assert.Equal("Өрөөнд орох", popup.title.Text);
        Assert.Equal("Та Хүрэл (1,000) өрөөнд орохдоо итгэлтэй байна уу?", popup.message.Text);
        popup.btnNo.Click();
        h.Host.Advance(0.5f);
        // Both questions were answered No, so no chosen room may remain.
        Assert.Equal("", RoomManager.roomtype);
    }

    [Fact]
    public void A_room_choice_asks_first_and_ignores_taps_while_its_request_is_in_flight()
    {
        using var h = new WebHarness();
        // A request to this path gets no reply, which keeps it in flight for the rest of the test.
        h.Gateway!.Hang.Add("lobby/bronze/0");
        var scene = h.LoadLogin();
        h.StartClient();
        var rooms = scene.Rooms!;
        var popup = scene.Popup!;

        rooms.OpenRoomType("bronze");
        h.Host.Advance(0.5f);
        Assert.True(popup.IsOpened());
        Assert.Equal("Өрөөнд орох", popup.title!.Text);
        Assert.Equal("Та Хүрэл (1,000) өрөөнд орохдоо итгэлтэй байна уу?", popup.message!.Text);
        popup.btnNo!.Click();
        h.Host.Advance(0.5f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal("", RoomManager.roomtype);

        rooms.OpenRoomType("bronze");
        h.Host.Advance(0.5f);
        popup.btnYes!.Click();
        // The choice is stored by the Yes press itself, before any time passes.
        Assert.Equal("bronze", RoomManager.roomtype);
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "lobby/bronze/0")));
        h.Host.Advance(0.5f);
        // With bronze still pending, another choice must neither open the question nor overwrite
        // the stored room type, which the pending reply still belongs to.
        rooms.OpenRoomType("gold");
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal("bronze", RoomManager.roomtype);
    }

    [Theory]
    [InlineData("success", "room/R7", false)]
    [InlineData("fail", null, false)]
    [InlineData("error", null, true)]
    public void The_room_choice_reply_enters_the_room_or_signs_out(string status, string? entered, bool signedOut)
    {
        using var h = new WebHarness();
        var loads = 0;
        // The event is static, so the handler is taken off again in the finally block; otherwise
        // it would go on counting in later tests.
        SceneManager.SceneLoaded += Count;
        try
        {
            var scene = h.LoadLogin();
            // Set back after the scene is loaded, so that only loads caused by the reply are
            // counted.
            loads = 0;
            h.StartClient();
            PlayerPrefs.SetString("access_token", "tok");
            RoomManager.roomtype = "silver";
            // All three cases carry the room id R7. Only the status may decide whether the room is
            // entered.
            scene.Rooms!.onChannelResult(WebHarness.Event(ServerEvent.ON_CHANNEL_RESULT, new ResChannel { status = status, roomid = "R7" }));
            Assert.Equal("", RoomManager.roomtype);
            Assert.True(h.Until(() => GatewayClient.InFlight == 0));
            // Time for a delayed sign-out to happen, so the cases that expect none are not passed
            // too early.
            h.Host.Advance(1.2f);
            // FirstOrDefault gives null when no room was requested, which matches the null in the
            // theory rows.
            Assert.Equal(entered, h.Gateway!.Seen.Select(r => r.Path).FirstOrDefault(p => p.StartsWith("room/", StringComparison.Ordinal)));
            Assert.Equal(signedOut ? "" : "tok", PlayerPrefs.GetString("access_token"));
            Assert.Equal(signedOut ? 1 : 0, loads);
        }
        finally
        {
            SceneManager.SceneLoaded -= Count;
        }

        void Count(string name) => loads++;
    }

    [Fact]
    public void The_session_reply_signs_the_user_in_and_re_enters_a_room_still_held()
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        var res = JsonRecords.FromJson<ResSessionLogin>("""
            {"status":"success","message":"","user":{"username":"bat","balance":1500,"current_room_id":"R9","permissions":["free"]},
             "settings":[{"key":"approved_google","value":"1.0.0,9.9"},{"key":"approved_windows","value":"2.0"}]}
            """)!;
        scene.Lobby!.OnServerLoginSession(WebHarness.Event(ServerEvent.ON_SESSION_SUCCESS, res));
        Assert.Equal("bat", WebGlobal.user.username);
        Assert.Equal("bat", scene.Lobby.m_txtNickName!.Text);
        Assert.Equal("1500", scene.Lobby.m_txtGameMoney!.Text);
        Assert.Equal("1.0.0,9.9", WebGlobal.approved_google);
        // The settings have no entry for this key, and the value must then be empty and not null.
        Assert.Equal("", WebGlobal.approved_apple);
        Assert.Equal("2.0", WebGlobal.approved_windows);
        // The user's current_room_id leads straight to a request for that room, without a question
        // or a press.
        Assert.True(h.Until(() => h.Gateway!.Seen.Any(r => r.Path == "room/R9")));
    }

    /// <summary>
    /// A list without the running version opens the store link. Null is replaced below by the
    /// running version itself, and then the store stays closed.
    /// </summary>
    [Theory]
    [InlineData("0.1,0.2", true)]
    [InlineData(null, false)]
    public void A_refused_session_opens_the_store_for_an_old_version_and_signs_out_a_second_later(string? versions, bool opensStore)
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        var opened = new List<string>();
        var oldOpener = Application.UrlOpener;
        // Records the addresses instead of opening them. The opener is static, so the old one is
        // put back even when an assertion fails.
        Application.UrlOpener = opened.Add;
        try
        {
            PlayerPrefs.SetString("access_token", "stale");
            var settings = new List<Setting> { new() { key = "link-google", value = "https://store.example/tavren" } };
            settings.Add(new Setting { key = "version", value = versions ?? Application.Version });
            var res = new ResSessionLogin { status = "fail", message = "expired", settings = settings.ToArray() };
            scene.Lobby!.OnServerLoginSession(WebHarness.Event(ServerEvent.ON_SESSION_SUCCESS, res));
            // Checked before time moves on: the store opens at once, while the sign-out waits.
            Assert.Equal(opensStore ? new[] { "https://store.example/tavren" } : Array.Empty<string>(), opened);
            // At 0.9 the token must still be there; after 0.2 more, at 1.1, it must be gone. The
            // two checks enclose the delay of one second, whether or not the store was opened.
            h.Host.Advance(0.9f);
            Assert.Equal("stale", PlayerPrefs.GetString("access_token"));
            h.Host.Advance(0.2f);
            Assert.Equal("", PlayerPrefs.GetString("access_token"));
        }
        finally
        {
            Application.UrlOpener = oldOpener;
        }
    }
}
