/*
 * Hands reply bodies straight to GatewayClient.HandleReply or JsonRecords.FromJson, without a
 * gateway, and checks which events are published and how JSON members become record fields. Route
 * is the shared path for the publishing tests: it registers a listener for each known event, feeds
 * in one body and returns the names that were heard. The last two tests step the host to follow
 * logout over its delay and the feature switch over changes to the approved list. Handlers hear
 * events only after further frames, so the host is advanced before the results are read.
 */
using Tavren.Engine;
using TavrenWeb;
using TavrenWeb.Event;
using TavrenWeb.Net;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>Routing of reply bodies by path, the record mapper, logout and the feature switch.</summary>
public class GatewayRoutingTests
{
    /// <summary>
    /// Includes page and part so that the same body also suits a hint reply.
    /// </summary>
    private const string Ok = "{\"status\":\"success\",\"message\":\"\",\"page\":\"1\",\"part\":\"2\"}";

    /// <summary>
    /// Route hears only the names listed here. An event missing from the list would go unnoticed,
    /// and a case that expects nothing could then pass wrongly, so new events belong here too.
    /// </summary>
    private static readonly string[] s_events =
    {
        ServerEvent.ON_LOGIN_SUCCESS, ServerEvent.ON_SESSION_SUCCESS, ServerEvent.ON_REGISTER_RESULT, ServerEvent.ON_BIG2ROOMS_RESULT,
        ServerEvent.ON_MUSROOMS_RESULT, ServerEvent.ON_HISTORY_RESULT, ServerEvent.ON_CARD_HISTORY_RESULT, ServerEvent.ON_TRANSACTION_RESULT,
        ServerEvent.ON_CHANNEL_RESULT, ServerEvent.ON_TOURN_RESULT, "onHintResult/1/2", ServerEvent.ON_ROOM_RESULT,
    };

    /// <summary>Routes one body and returns the names of the events that reached a handler.</summary>
    private static List<string> Route(string path, string body)
    {
        using var h = new WebHarness(withGateway: false);
        var got = new List<string>();
        foreach (var name in s_events) GatewayEventManager.addServerEventHandler(name, e => got.Add(e.EVENT));
        var client = GatewayClient.Instance;
        h.Host.Step();
        client.HandleReply(path, body);
        // Publishing only queues the event; these frames let it reach the listeners, and they also
        // give an unwanted event time to show up.
        h.Host.Advance(2f);
        return got;
    }

    /// <summary>
    /// A null expectation means that no listed event may appear. Paths with parameters are matched
    /// by their leading part, and case counts: "History" is not "history".
    /// </summary>
    [Theory]
    [InlineData("login", "onLoginSuccess")]
    [InlineData("session", "onSessionSuccess")]
    [InlineData("register", "onRegisterResult")]
    [InlineData("history", "onHistoryResult")]
    [InlineData("transaction", "onTransactionResult")]
    [InlineData("tournament_result", "onTournResult")]
    [InlineData("lobby/bronze/0", "onChannelResult")]
    [InlineData("lobby/tournament/2", "onChannelResult")]
    [InlineData("cardhistory/G/3", "onCardHistoryResult")]
    [InlineData("hint/1/2", "onHintResult/1/2")]
    [InlineData("deposit", null)]
    [InlineData("withdraw", null)]
    [InlineData("buyItem", null)]
    [InlineData("myroom/1", null)]
    [InlineData("room/abc", null)]
    [InlineData("History", null)]
    public void A_reply_is_published_by_its_path(string path, string? expected)
    {
        var got = Route(path, Ok);
        if (expected == null) Assert.Empty(got);
        else Assert.Equal(new[] { expected }, got);
    }

    /// <summary>
    /// Presence is what counts: a null mode passes and a missing one does not. A failed status is
    /// still published, while an array in place of a map, 1.5 or "many" discards the whole reply.
    /// </summary>
    [Theory]
    [InlineData("big2rooms", "onBig2RoomsResult", "{\"status\":\"success\",\"message\":\"\",\"mode\":\"big2\",\"playings\":{},\"waitings\":{}}")]
    [InlineData("musrooms", "onMusRoomsResult", "{\"status\":\"fail\",\"message\":\"\",\"mode\":null,\"playings\":{\"free\":3},\"waitings\":{}}")]
    [InlineData("big2rooms", null, "{\"status\":\"success\",\"message\":\"\",\"playings\":{},\"waitings\":{}}")]
    [InlineData("big2rooms", null, "{\"status\":\"success\",\"message\":\"\",\"mode\":\"big2\",\"playings\":[],\"waitings\":{}}")]
    [InlineData("big2rooms", null, "{\"status\":\"success\",\"message\":\"\",\"mode\":\"big2\",\"playings\":{\"free\":1.5},\"waitings\":{}}")]
    [InlineData("musrooms", null, "{\"status\":\"success\",\"message\":\"\",\"mode\":\"mus\",\"playings\":{\"free\":\"many\"},\"waitings\":{}}")]
    public void Room_lists_need_all_five_members_and_integer_counts(string path, string? expected, string body)
    {
        var got = Route(path, body);
        if (expected == null) Assert.Empty(got);
        else Assert.Equal(new[] { expected }, got);
    }

    [Fact]
    public void The_mapper_fills_fields_by_name_keeps_defaults_and_tolerates_numbers_as_text()
    {
        // The text covers several rules at once: "1500" becomes 1500, a null wave stays 0, the
        // number 7 becomes "7", and of two settings with the same key the first one wins.
        var res = JsonRecords.FromJson<ResSessionLogin>("""
            {"status":"success","message":"hi","extra":{"x":1},
             "user":{"username":"bat","balance":"1500","nWon":3,"permissions":["free","bronze"],"wave":null,"password":"secret"},
             "settings":[{"key":"version","value":"1.0.0"},{"key":"version","value":"2.0.0"},{"key":"link-google","value":7}]}
            """)!;
        Assert.Equal("hi", res.message);
        Assert.Equal("bat", res.user!.username);
        Assert.Equal(1500, res.user.balance);
        Assert.Equal(3, res.user.nWon);
        Assert.Equal(0, res.user.wave);
        // The JSON has no such member, so the record's own initial value survives the mapping.
        Assert.Equal("big2", res.user.current_mode);
        Assert.Null(res.user.email);
        Assert.Equal(new[] { "free", "bronze" }, res.user.permissions);
        Assert.Equal("1.0.0", res.getVal("version"));
        Assert.Equal("7", res.getVal("link-google"));
        Assert.Equal("", res.getVal("approved_google"));
        // A record without any settings answers with an empty string too, so callers need no null
        // check on the list.
        Assert.Equal("", new ResSessionLogin().getVal("version"));
    }

    [Fact]
    public void The_mapper_decodes_nested_arrays_of_records()
    {
        var res = JsonRecords.FromJson<ResCardHistory>("""
            {"status":"success","history":[{"game_id":"G","round":"2","username":"a","putcards":[0,13],"leftcards":[],"userpoints":-3}]}
            """)!;
        var move = Assert.Single(res.history!);
        Assert.Equal(2, move.round);
        Assert.Equal(new[] { 0, 13 }, move.putcards);
        Assert.Equal(-3, move.userpoints);
        // Text that cannot be parsed and a top-level array both give null instead of an exception,
        // so callers have to check for it.
        Assert.Null(JsonRecords.FromJson<Response>("not json"));
        Assert.Null(JsonRecords.FromJson<Response>("[1,2]"));
    }

    /// <summary>One member of an odd JSON kind: what says the same thing converts, the rest keeps its default; the reply survives.</summary>
    [Theory]
    [InlineData("\"active\":1", "active", true, false)]
    [InlineData("\"active\":0", "active", false, false)]
    [InlineData("\"is_online\":\"true\"", "is_online", true, false)]
    [InlineData("\"balance\":1500.75", "balance", 1500, false)]
    [InlineData("\"balance\":\"2500\"", "balance", 2500, false)]
    [InlineData("\"balance\":\"12.0\"", "balance", 12, false)]
    [InlineData("\"balance\":true", "balance", 1, false)]
    [InlineData("\"balance\":1e12", "balance", 0, true)]
    [InlineData("\"balance\":{\"amount\":5}", "balance", 0, true)]
    [InlineData("\"balance\":\"lots\"", "balance", 0, true)]
    [InlineData("\"username\":42", "username", "42", false)]
    [InlineData("\"username\":{\"first\":\"bat\"}", "username", null, true)]
    [InlineData("\"username\":[\"bat\"]", "username", null, true)]
    [InlineData("\"active\":\"maybe\"", "active", false, true)]
    public void The_mapper_converts_what_converts_defaults_the_rest_and_logs_it(string member, string field, object? expected, bool logged)
    {
        using var world = new Tavren.Testing.TestWorld();
        // The tested member comes after a valid username, so a username case repeats that key and
        // the later one decides: 42 gives "42", an object gives null. Fractions are cut, 1500.75
        // to 1500, and 1e12 is beyond the int range, so it leaves 0 and a warning.
        var res = JsonRecords.FromJson<ResSessionLogin>(
            "{\"status\":\"success\",\"message\":\"m\",\"user\":{\"username\":\"bat\",\"nWon\":3," + member + "},\"settings\":[{\"key\":\"version\",\"value\":\"1\"}]}");
        Assert.NotNull(res);
        Assert.Equal("success", res!.status);
        Assert.Equal(3, res.user!.nWon);
        Assert.Equal("1", res.getVal("version"));
        if (field != "username") Assert.Equal("bat", res.user.username);
        // The lookup is by exact name and finds public fields only; turning one of these into a
        // property would make it return null.
        var actual = typeof(TavrenWeb.Model.User).GetField(field)!.GetValue(res.user);
        Assert.Equal(expected, actual);
        // The warning has to name the member by its path, such as user.balance, and a value that
        // converts must not cause one.
        var warned = world.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "user." + field);
        Assert.Equal(logged, warned);
    }

    [Fact]
    public void An_odd_list_or_list_element_is_defaulted_and_the_other_rows_kept()
    {
        using var world = new Tavren.Testing.TestWorld();
        var hist = JsonRecords.FromJson<ResHistory>("{\"status\":\"success\",\"history\":{\"not\":\"an array\"}}")!;
        Assert.Equal("success", hist.status);
        Assert.Null(hist.history);
        var moves = JsonRecords.FromJson<ResCardHistory>(
            "{\"status\":\"success\",\"history\":[\"junk\",{\"game_id\":\"G\",\"putcards\":[0,\"x\",13],\"userpoints\":2.5}]}")!;
        Assert.Equal(2, moves.history!.Length);
        // An unusable row stays in the array as null, so the length is still 2 and code that reads
        // the rows must expect null entries.
        Assert.Null(moves.history[0]);
        // The unreadable element becomes 0 and keeps its place, so 13 remains at index 2 instead
        // of moving up.
        Assert.Equal(new[] { 0, 0, 13 }, moves.history[1].putcards);
        Assert.Equal(2, moves.history[1].userpoints);
        var session = JsonRecords.FromJson<ResSessionLogin>("{\"status\":\"success\",\"user\":\"bat\",\"settings\":[{\"key\":\"version\",\"value\":\"1\"}]}")!;
        Assert.Null(session.user);
        Assert.Equal("1", session.getVal("version"));
        Assert.True(world.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "ResHistory.history"));
        Assert.True(world.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "ResCardHistory.history[1].putcards[1]"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Logout_clears_the_stored_sign_in_and_reloads_Login_after_its_delay(float delay)
    {
        using var h = new WebHarness(withGateway: false);
        var loads = 0;
        SceneManager.Register("Login", () => { loads++; new GameObject("LoginRoot"); });
        PlayerPrefs.SetString("access_token", "a");
        PlayerPrefs.SetString("jwt_token", "j");
        PlayerPrefs.SetString("roomId", "r");
        var client = GatewayClient.Instance;
        h.Host.Step();
        client.DoLogout(delay);
        // With a delay of 1 the checks below run at 0.95 seconds. With 0 no frame passes, which
        // shows that the call itself clears nothing yet.
        if (delay > 0) h.Host.Advance(delay - 0.05f);
        Assert.Equal("a", PlayerPrefs.GetString("access_token"));
        Assert.Equal(0, loads);
        // Covers the remaining 0.05 seconds plus one frame at 60 per second, in which the logout
        // has to take effect.
        h.Host.Advance(0.05f + 1 / 60f);
        // Reading with the default "x" tells an emptied key from a removed one: all three keys
        // must still exist and hold an empty string.
        Assert.Equal("", PlayerPrefs.GetString("access_token", "x"));
        Assert.Equal("", PlayerPrefs.GetString("jwt_token", "x"));
        Assert.Equal("", PlayerPrefs.GetString("roomId", "x"));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_feature_switch_follows_the_approved_list_every_frame()
    {
        using var h = new WebHarness(withGateway: false);
        var screen = new GameObject("Screen");
        var shown = new GameObject("Shop", screen);
        var button = new GameObject("Buy", screen).AddComponent<Tavren.Engine.UI.Button>();
        var sw = screen.AddComponent<CheckHidden>();
        // Listed objects are hidden altogether, while listed controls stay in place and only stop
        // being interactable.
        sw.objects.Add(shown);
        sw.controls.Add(button);
        WebGlobal.approved_google = "0.0";
        h.Host.Step();
        h.Host.Step();
        Assert.False(shown.ActiveSelf);
        Assert.False(button.Interactable);
        // More frames with an unchanged list must not bring the object back.
        h.Host.Advance(1f);
        Assert.False(shown.ActiveSelf);
        // The list is separated by commas, and it is enough that one entry equals the running
        // version; a single step then turns both back on.
        WebGlobal.approved_google = "0.9," + Application.Version;
        h.Host.Step();
        Assert.True(shown.ActiveSelf);
        Assert.True(button.Interactable);
    }
}
