using Tavren.Engine;
using TavrenWeb;
using TavrenWeb.Event;
using TavrenWeb.Net;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>Routing of reply bodies by path, the record mapper, logout and the feature switch.</summary>
public class GatewayRoutingTests
{
    private const string Ok = "{\"status\":\"success\",\"message\":\"\",\"page\":\"1\",\"part\":\"2\"}";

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
        h.Host.Advance(2f);
        return got;
    }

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
        Assert.Equal("big2", res.user.current_mode);
        Assert.Null(res.user.email);
        Assert.Equal(new[] { "free", "bronze" }, res.user.permissions);
        Assert.Equal("1.0.0", res.getVal("version"));
        Assert.Equal("7", res.getVal("link-google"));
        Assert.Equal("", res.getVal("approved_google"));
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
        Assert.Null(JsonRecords.FromJson<ResHistory>("{\"status\":\"success\",\"history\":{\"not\":\"an array\"}}"));
        Assert.Null(JsonRecords.FromJson<Response>("not json"));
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
        if (delay > 0) h.Host.Advance(delay - 0.05f);
        Assert.Equal("a", PlayerPrefs.GetString("access_token"));
        Assert.Equal(0, loads);
        h.Host.Advance(0.05f + 1 / 60f);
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
        sw.objects.Add(shown);
        sw.controls.Add(button);
        WebGlobal.approved_google = "0.0";
        h.Host.Step();
        h.Host.Step();
        Assert.False(shown.ActiveSelf);
        Assert.False(button.Interactable);
        h.Host.Advance(1f);
        Assert.False(shown.ActiveSelf);
        WebGlobal.approved_google = "0.9," + Application.Version;
        h.Host.Step();
        Assert.True(shown.ActiveSelf);
        Assert.True(button.Interactable);
    }
}
