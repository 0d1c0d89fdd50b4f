using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb.Net;
using TavrenWeb.View;
using Raylib = Raylib_cs.Raylib;

namespace Tavren.App.Tests;

/// <summary>A double click with the real pointer on a control that sends a request, in the window, against the embedded service.</summary>
[Collection(RenderCollection.Name)]
public class RequestHoldWindowTests(RenderFixture render)
{
    [Fact]
    public void A_double_click_on_Register_creates_the_account_once_and_signs_in()
    {
        using var world = new TestWorld();
        var config = AppConfiguration.Build(["--Service:DataDir=" + Path.Combine(world.Folder, "service")]);
        EmbeddedService service = AppStartup.Prepare(AppOptions.Parse([]), config) ?? throw new InvalidOperationException("no embedded service");
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
            AppScenes.Register(ClientStack.Web);
            SceneManager.LoadSceneNow(ClientScenes.LOGIN);
            Assert.True(PumpUntil(host, () => GatewayClient.Discovered, 10), "discovery did not answer");

            var scene = WebLobbyScene.Current!;
            scene.Login!.Close();
            var reg = scene.Register!;
            reg.Open();
            string name = "dbl" + Environment.ProcessId;
            reg.txtUserName!.Text = name;
            reg.txtName!.Text = "Double Click";
            reg.txtEmail!.Text = name + "@example.com";
            reg.txtPhone!.Text = "99112233445";
            reg.txtBank!.Text = "5000123";
            reg.txtPassword!.Text = "secret12";
            reg.txtPasswordRepeat!.Text = "secret12";
            PumpUntil(host, () => false, 0.8); // the opening animation

            var button = reg.GameObject.Find("Frame/Btn Register")!.GetComponent<Button>()!;
            using var x = new XTestInput(render.Display);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Vector2 at = Raylib.GetWindowPosition() + new Vector2(box.OffsetX, box.OffsetY) + button.GameObject.WorldCenter * box.Scale;
            x.MoveTo((int)at.X, (int)at.Y);
            PumpUntil(host, () => false, 0.15);

            // a double click: the second press a tenth of a second after the first, frames running between
            x.Click();
            PumpUntil(host, () => false, 0.1);
            x.Click();
            var toasts = new List<string>();
            Assert.True(PumpUntil(host, () =>
            {
                string text = MessageBox.Instance?.m_MessageTextLabel?.Text ?? "";
                if (text.Length > 0 && (toasts.Count == 0 || toasts[^1] != text)) toasts.Add(text);
                return PlayerPrefs.GetString("access_token", "") != "";
            }, 10), "the new account was not signed in; toasts: " + string.Join(" | ", toasts));
            PumpUntil(host, () => false, 1.0);
            // the pointer leaves the display's middle: the next windows on this display draw their cards unhovered
            x.MoveTo(0, 0);
            Assert.DoesNotContain(toasts, t => t.Contains("taken", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static bool PumpUntil(DesktopHost host, Func<bool> condition, double seconds)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }
}
