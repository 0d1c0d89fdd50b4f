/*
 * Guards test isolation: values kept in static members must not leak from one TestWorld into the
 * next. The single test overwrites them inside one world, disposes it, opens a second and compares
 * each with its expected first value. A new static setting needs a line in both halves, or a leak
 * of it goes unseen.
 */
using Tavren.Scenes;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Core;

/// <summary>Every process-wide value the client keeps goes back to its first-use value in a fresh test world.</summary>
public class StaticStateTests
{
    [Fact]
    public void A_fresh_world_resets_session_settings_addresses_and_live_slots()
    {
        // Declared outside the using block so that the old instance can still be compared after
        // its world is gone.
        Global before;
        using (new TestWorld())
        {
            TavrenWeb.Global.user = new TavrenWeb.Model.User { username = "left-over" };
            TavrenWeb.Global.approved_google = "9.9";
            Global.CURRENT_GAME = "hoola";
            Global.DefaultGatewayIPAddress = "10.0.0.9";
            before = Global.Instance;
            RoomManager.roomtype = "gold";
            Validation.IsValidate = false;
            WebLobbyScene.OpenOnStart = "lobby";
            WebSettings.DomainUrl = "http://127.0.0.1:1/api/domain";
            WebSettings.RequestTimeout = TimeSpan.FromSeconds(1);
            GatewayClient.BASE_URL = "http://127.0.0.1:1/api/";
            GatewayClient.SOCK_URL = "http://127.0.0.1:1";
            Big2Client.roomId = "room-9";
            MusClient.roomId = "room-8";
            TcpLobbyScene.OpenOnStart = "lobby";
            // A factory that throws would break any later test that opened a socket, so a leftover
            // could not pass for a working one.
            GameSocketClient.SocketFactory = (_, _) => throw new InvalidOperationException("left over");
            Localization.dict["Play"] = "Тоглох";
        }

        using var fresh = new TestWorld();
        // Accepts null as well as empty text, since either means that no user is signed in.
        Assert.Equal("", TavrenWeb.Global.user.username ?? "");
        Assert.Equal("0.0", TavrenWeb.Global.approved_google);
        Assert.Equal("", Global.CURRENT_GAME);
        Assert.Equal("127.0.0.1", Global.DefaultGatewayIPAddress);
        Assert.Equal("", RoomManager.roomtype);
        Assert.True(Validation.IsValidate);
        Assert.Null(WebLobbyScene.OpenOnStart);
        Assert.Equal("http://127.0.0.1:5080/api/domain", WebSettings.DomainUrl);
        Assert.Equal(TimeSpan.FromSeconds(30), WebSettings.RequestTimeout);
        Assert.Equal(WebSettings.DefaultBaseUrl, GatewayClient.BASE_URL);
        Assert.Equal("", GatewayClient.SOCK_URL);
        Assert.Equal("", Big2Client.roomId);
        Assert.Equal("", MusClient.roomId);
        Assert.Null(TcpLobbyScene.OpenOnStart);
        // Delegates compare by target and method, so this holds only when the factory is
        // LiveSocket again and not the throwing lambda.
        Assert.Equal(GameSocketClient.LiveSocket, GameSocketClient.SocketFactory);
        Assert.Empty(Localization.dict);
        Assert.NotSame(before, Global.Instance);
    }
}
