/*
 * Loads the sign-in scene with a stored token and a remembered user while the gateway is gone or
 * answers 502, and checks what the lobby shows meanwhile. SignedInEarlier plants that state and
 * has to run before LoadLogin, which brings the lobby up from it.
 */
using Tavren.Engine;
using TavrenWeb.Model;
using TavrenWeb.Net;
using TavrenWeb.View;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The lobby the player comes back to from a table, when the service cannot be reached.</summary>
public class LobbyReturnTests
{
    private static string BoxText() => MessageBox.Instance?.m_MessageTextLabel?.Text ?? "";

    private static string CannotReach() => Localization.Text(GatewayClient.MSG_CANNOT_REACH);

    /// <summary>The state a table leaves behind: a stored sign-in and the record of the latest session.</summary>
    private static void SignedInEarlier(int balance)
    {
        PlayerPrefs.SetString("access_token", "kept");
        WebGlobal.user = new User { username = "bat", balance = balance };
    }

    [Fact]
    public void With_the_service_gone_the_lobby_shows_the_last_balance_and_says_the_server_cannot_be_reached()
    {
        using var h = new WebHarness();
        WebSettings.DiscoveryRetryDelay = TimeSpan.FromSeconds(0.2);
        SignedInEarlier(1500);
        h.StartClient();
        // Gone before the scene loads, so the 1500 and the name below can come from WebGlobal.user
        // alone.
        h.Gateway!.Dispose();

        // leaving the table loads the sign-in scene, which brings up the lobby
        var scene = h.LoadLogin();
        var lobby = scene.Lobby!;
        Assert.True(h.Until(() => lobby.GameObject.ActiveSelf), "the lobby did not come up");
        Assert.True(h.Until(() => BoxText() == CannotReach()), "the player was not told: " + BoxText());
        Assert.Equal("1500", lobby.m_txtGameMoney!.Text);
        Assert.Equal("bat", lobby.m_txtNickName!.Text);
        // Remembered values are shown without counting as a session.
        Assert.False(lobby.SignedIn);
    }

    [Fact]
    public void A_session_that_fails_is_asked_for_again_and_its_balance_shown_when_it_comes()
    {
        using var h = new WebHarness();
        WebSettings.DiscoveryRetryDelay = TimeSpan.FromSeconds(0.2);
        // Switched by the test while the gateway answers, so both sides use Volatile. At 0 the
        // session gets a 502 and other paths succeed, which leaves the session as the one failing
        // request.
        var up = 0;
        h.Gateway!.Reply = p => p == "session"
            ? Volatile.Read(ref up) == 1
                ? (200, "{\"status\":\"success\",\"message\":\"\",\"user\":{\"username\":\"bat\",\"balance\":2300}}")
                : (502, "bad gateway")
            : (200, "{\"status\":\"success\",\"message\":\"\"}");
        SignedInEarlier(1500);

        var scene = h.LoadLogin();
        h.StartClient();
        var lobby = scene.Lobby!;
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "session") && BoxText() == CannotReach()), "the player was not told: " + BoxText());
        Assert.Equal("1500", lobby.m_txtGameMoney!.Text);

        // Counted before the session can succeed, so a higher count afterwards proves a further
        // request.
        var asked = h.Gateway.Seen.Count(r => r.Path == "session");
        Volatile.Write(ref up, 1);
        Assert.True(h.Until(() => lobby.SignedIn), "the session was not asked for again");
        Assert.True(h.Gateway.Seen.Count(r => r.Path == "session") > asked);
        Assert.Equal("2300", lobby.m_txtGameMoney.Text);
    }
}
