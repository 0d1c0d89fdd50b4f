/*
 * Opens the Big2 table in a real window with the server address pointing at a closed local port,
 * so the cover stays up. Real pointer clicks, sent through the X display, must still reach Sort
 * and Exit beneath it. ClickAt turns canvas points into screen points and steps the host, since
 * input and scene changes advance only while the test draws frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;
using TavrenWeb.Net;
using Raylib = Raylib_cs.Raylib;

namespace Tavren.App.Tests;

/// <summary>The Big2 table in the real window, with a game server that never answers.</summary>
[Collection(RenderCollection.Name)]
public class TableCoverInputTests(RenderFixture render)
{
    [Fact]
    public void While_the_cover_waits_for_an_unreachable_server_real_clicks_reach_Sort_and_Exit_and_Exit_returns_to_Login()
    {
        _ = new HeadlessHost(); // a clean world
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
        // Set before the scene loads, because the table already has its socket after the first few
        // frames.
        GatewayClient.SOCK_URL = "http://127.0.0.1:" + ClosedPort();
        SceneManager.Register(Big2TableScene.NAME, Big2TableScene.Build);
        SceneManager.Register(GameSocketClient.LOGIN_SCENE, () => new GameObject("LoginRoot"));
        SceneManager.LoadSceneNow(Big2TableScene.NAME);
        for (int i = 0; i < 5; i++) host.Step();
        var table = Big2Client.Instance!;
        Assert.NotNull(table.socket);
        Assert.True(table.cover!.ActiveInHierarchy);

        using var x = new XTestInput(render.Display);
        ClickAt(host, x, table.GameObject.Find("Sort")!.WorldCenter);
        Assert.Equal(1, table.sortType);
        Assert.True(table.cover.ActiveInHierarchy); // still nobody answered

        ClickAt(host, x, table.GameObject.Find("TopBar/Exit")!.WorldCenter);
        // The scene change needs further frames, so the loop steps until Login is active or 3
        // seconds have passed.
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (SceneManager.ActiveSceneName != GameSocketClient.LOGIN_SCENE && DateTime.UtcNow < until) host.Step();
        Assert.Equal(GameSocketClient.LOGIN_SCENE, SceneManager.ActiveSceneName);
    }

    /// <summary>Moves the pointer onto a canvas point of the window and clicks there.</summary>
    private static void ClickAt(DesktopHost host, XTestInput x, Vector2 canvas)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 window = Raylib.GetWindowPosition();
        // Canvas points are scaled, then shifted by the letterbox bars and the window's position:
        // canvas x 100 at scale 1.5, offset 20 and window x 50 gives 220.
        x.MoveTo((int)(window.X + box.OffsetX + canvas.X * box.Scale), (int)(window.Y + box.OffsetY + canvas.Y * box.Scale));
        // Frames before the click let the window notice the pointer's new place; those after it
        // let the click be handled.
        for (int i = 0; i < 6; i++) host.Step();
        x.Click();
        Thread.Sleep(60);
        for (int i = 0; i < 6; i++) host.Step();
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; once the listener stops, connections to it are
        // refused.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
