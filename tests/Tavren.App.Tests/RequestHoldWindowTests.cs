using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb.Net;
using TavrenWeb.View;
using Raylib = Raylib_cs.Raylib;
using TcpMessageBox = Tavren.View.MessageBox;
using TcpView = Tavren.View;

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
            Fill("dbl" + Environment.ProcessId, "99112233445", reg.txtUserName!, reg.txtName!, reg.txtEmail!, reg.txtPhone!, reg.txtBank!, reg.txtPassword!, reg.txtPasswordRepeat!);
            PumpUntil(host, () => false, 0.8); // the opening animation

            var button = reg.GameObject.Find("Frame/Btn Register")!.GetComponent<Button>()!;
            using var x = PointerOn(host, button);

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

    [Fact]
    public void A_double_click_on_the_older_Register_creates_the_account_once()
    {
        using var world = new TestWorld();
        var config = AppConfiguration.Build(["--stack", "tcp", "--Service:DataDir=" + Path.Combine(world.Folder, "service")]);
        EmbeddedService service = AppStartup.Prepare(AppOptions.Parse(["--stack", "tcp"]), config) ?? throw new InvalidOperationException("no embedded service");
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
            AppScenes.Register(ClientStack.Tcp);
            SceneManager.LoadSceneNow(ClientScenes.LOGIN);
            PumpUntil(host, () => false, 0.3);

            var scene = TcpLobbyScene.Current!;
            scene.Login!.Close();
            var reg = scene.Register!;
            reg.Open();
            Fill("tcpdbl" + Environment.ProcessId, "99112233", reg.txtUserName!, reg.txtName!, reg.txtEmail!, reg.txtPhone!, reg.txtBank!, reg.txtPassword!, reg.txtPasswordRepeat!);
            PumpUntil(host, () => false, 0.8); // the opening animation

            var button = reg.GameObject.Find("Frame/Btn Register")!.GetComponent<Button>()!;
            using var x = PointerOn(host, button);

            var toasts = new List<string>();
            bool Note()
            {
                string text = TcpMessageBox.Instance is { } mb && mb.GameObject.ActiveSelf ? mb.m_MessageTextLabel?.Text ?? "" : "";
                if (text.Length > 0 && (toasts.Count == 0 || toasts[^1] != text)) toasts.Add(text);
                return false;
            }
            // a double click whose second press comes as soon as the first registration has
            // answered (a fast gateway), within a double click's time; the real press holds the button
            x.Click();
            PumpUntil(host, () => Note() || toasts.Contains(Localization.Text(TcpView.RegisterDialog.REGISTER_OK)), 0.45);
            bool heldAtSecondPress = RequestHold.IsHeld(button) && !button.CanClick;
            x.Click();
            PumpUntil(host, Note, 2.0);
            // the pointer leaves the display's middle: the next windows on this display draw their cards unhovered
            x.MoveTo(0, 0);
            Assert.True(heldAtSecondPress, "the register button took the second press of the double click");
            Assert.Contains(Localization.Text(TcpView.RegisterDialog.REGISTER_OK), toasts);
            Assert.DoesNotContain(TcpView.RegisterDialog.REGISTER_TAKEN, toasts);
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A new member's registration form: user name, name, e-mail, phone, bank account, password twice.</summary>
    private static void Fill(string name, string phone, params InputField[] fields)
    {
        string[] values = [name, "Double Click", name + "@example.com", phone, "5000123", "secret12", "secret12"];
        for (int i = 0; i < values.Length; i++) fields[i].Text = values[i];
    }

    /// <summary>The real pointer over <paramref name="button"/>, a few frames drawn since.</summary>
    private XTestInput PointerOn(DesktopHost host, Button button)
    {
        var x = new XTestInput(render.Display);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 at = Raylib.GetWindowPosition() + new Vector2(box.OffsetX, box.OffsetY) + button.GameObject.WorldCenter * box.Scale;
        x.MoveTo((int)at.X, (int)at.Y);
        PumpUntil(host, () => false, 0.15);
        return x;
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
