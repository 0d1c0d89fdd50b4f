using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// The web sign-in's control for the older stack: disabled and saying so while that stack has no
/// "Login"; once it has one, a click registers its scenes under the same names and opens its
/// sign-in, and switching back rebuilds the web sign-in.
/// </summary>
public class StackSwitchTests
{
    private static Button Switch(WebLobbySceneRefs scene) =>
        scene.Canvas!.Find("Panel_Login/" + StackSwitch.NODE)!.GetComponent<Button>()!;

    private static string Text(Button b) => b.GameObject.Find("Text")!.GetComponent<Label>()!.Text;

    /// <summary>What the screen shows for an English text: its translation when the table has one.</summary>
    private static string Shown(string english) => global::Localization.Translate(english) is { Length: > 0 } t ? t : english;

    [Fact]
    public void While_the_older_stack_is_not_built_the_control_says_so_and_does_nothing()
    {
        using var h = new WebHarness(withGateway: false);
        using var notBuilt = ClientScenes.Substitute(ClientStack.Tcp, ClientScenes.LOGIN, null);
        ClientScenes.Register(ClientStack.Web);
        var scene = h.LoadLogin();
        var button = Switch(scene);

        Assert.False(ClientScenes.IsBuilt(ClientStack.Tcp));
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.Equal(Shown(StackSwitch.TCP_NOT_BUILT), Text(button));
        Assert.False(button.Click());
        Assert.False(ClientScenes.SwitchTo(ClientStack.Tcp));
        h.Host.Steps(2);
        Assert.Equal(ClientStack.Web, ClientScenes.Current);
        Assert.Same(scene, WebLobbyScene.Current);
    }

    [Fact]
    public void A_built_older_stack_opens_from_the_control_under_the_same_scene_names_and_back()
    {
        using var h = new WebHarness(withGateway: false);
        var olderLogins = 0;
        var olderGames = 0;
        using var login = ClientScenes.Substitute(ClientStack.Tcp, ClientScenes.LOGIN, () => { olderLogins++; _ = new GameObject("OlderLogin"); });
        using var game = ClientScenes.Substitute(ClientStack.Tcp, ClientScenes.GAME, () => olderGames++);
        ClientScenes.Register(ClientStack.Web);
        var button = Switch(h.LoadLogin());
        Assert.Equal(Shown(StackSwitch.TO_TCP), Text(button));

        Assert.True(button.Click());
        h.Host.Steps(2);
        Assert.Equal(ClientStack.Tcp, ClientScenes.Current);
        Assert.Equal(1, olderLogins);
        Assert.Equal(ClientScenes.LOGIN, SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.FindInScene("OlderLogin"));
        SceneManager.LoadSceneNow(ClientScenes.GAME);
        Assert.Equal(1, olderGames);

        Assert.True(ClientScenes.SwitchTo(ClientStack.Web));
        h.Host.Steps(2);
        Assert.Equal(ClientStack.Web, ClientScenes.Current);
        Assert.Equal(1, olderLogins);
        Assert.NotNull(WebLobbyScene.Current!.Canvas!.Find("Panel_Login"));
        Assert.Null(GameObject.FindInScene("OlderLogin"));
    }
}
