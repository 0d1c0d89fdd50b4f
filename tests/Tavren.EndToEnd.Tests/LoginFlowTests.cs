using Microsoft.Extensions.DependencyInjection;
using Tavren.Engine;
using Tavren.LocalService;
using TavrenWeb.Net;
using TavrenWeb.View;
using WebGlobal = TavrenWeb.Global;

namespace Tavren.EndToEnd.Tests;

/// <summary>The web stack's road from a new account to a Big2 table, over real HTTP.</summary>
public sealed class LoginFlowTests
{
    [Fact]
    public async Task A_new_player_registers_is_signed_in_and_reaches_a_bronze_table()
    {
        await using var world = await ClientWorld.StartAsync();
        var scene = world.OpenLogin();
        Assert.Equal(world.Service.BaseUrl, GatewayClient.SOCK_URL);

        var user = "e2e" + Guid.NewGuid().ToString("N")[..8];
        world.RegisterThroughForm(user, "pass-" + user);

        // the automatic sign-in stored both tokens and the lobby took the session
        Assert.NotEqual("", PlayerPrefs.GetString("access_token"));
        Assert.NotEqual("", PlayerPrefs.GetString("jwt_token"));
        Assert.True(scene.Lobby!.GameObject.ActiveSelf);
        Assert.Equal(user, scene.Lobby.m_txtNickName!.Text);
        Assert.Equal("100000", scene.Lobby.m_txtGameMoney!.Text);
        Assert.True(WebGlobal.approved);

        world.EnterBig2Room("bronze");
        var roomId = PlayerPrefs.GetString("roomId");
        Assert.NotEqual("", roomId);
        Assert.Equal("big2", WebGlobal.current_mode);
        Assert.Equal("", RoomManager.roomtype);
        var registry = world.Service.Services.GetRequiredService<RoomRegistry>();
        var store = world.Service.Services.GetRequiredService<Store>();
        var id = store.FindUserByName(user)!.Id;
        Assert.True(registry.IsSeated(roomId, id));
    }

    [Fact]
    public async Task A_stored_sign_in_goes_straight_to_the_lobby_and_a_stale_one_signs_out()
    {
        await using var world = await ClientWorld.StartAsync();
        world.OpenLogin();
        var user = "e2e" + Guid.NewGuid().ToString("N")[..8];
        world.RegisterThroughForm(user, "pass-" + user);

        // a restart with the stored token skips the form
        SceneManager.LoadScene(TavrenWeb.SceneLoader.LOGIN);
        WebGlobal.user = new TavrenWeb.Model.User();
        Assert.True(world.Until(() => WebGlobal.user.username == user));
        Assert.False(LoginScene_Start().ActiveSelf);

        // a token the service no longer knows: the session is refused and the player signed out
        PlayerPrefs.SetString("access_token", "not-a-token");
        SceneManager.LoadScene(TavrenWeb.SceneLoader.LOGIN);
        Assert.True(world.Until(() => PlayerPrefs.GetString("access_token") == ""));
        Assert.True(world.Until(() => LoginScene_Start().ActiveSelf));

        static GameObject LoginScene_Start() => GameObject.FindInScene("Canvas/Panel_Login/Panel_Start")!;
    }
}
