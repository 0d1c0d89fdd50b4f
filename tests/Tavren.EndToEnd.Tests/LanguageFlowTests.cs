using Tavren.Engine;
using TavrenWeb.View;

namespace Tavren.EndToEnd.Tests;

/// <summary>The service's texts reach the player in the interface's language, from the gateway and from a table.</summary>
public sealed class LanguageFlowTests
{
    [Theory]
    [InlineData("en", "Your account is ready.", "Wrong user name or password.", "Your game session is not valid. Please sign in again.")]
    [InlineData("mn", "Таны бүртгэл үүслээ.", "Хэрэглэгчийн нэр эсвэл нууц үг буруу байна.", "Таны тоглоомын холболт хүчингүй байна. Дахин нэвтэрнэ үү.")]
    public async Task Gateway_replies_and_table_refusals_come_in_the_interface_language(string language, string registered, string refused, string badSession)
    {
        await using var world = await ClientWorld.StartAsync();
        Localization.SetLanguage(language);
        world.OpenLogin();
        var seen = new HashSet<string>();
        bool Saw(string text)
        {
            if (MessageBox.Instance is { m_MessageTextLabel: { } label } box && box.GameObject.ActiveSelf) seen.Add(label.Text);
            return seen.Contains(text);
        }

        var user = "lang" + Guid.NewGuid().ToString("N")[..8];
        world.RegisterThroughForm(user, "pass-" + user);
        Assert.True(world.Until(() => Saw(registered)) || seen.Contains(registered), string.Join(" | ", seen));

        // the game session the table is joined with is no longer valid: the table refuses it in the same language
        PlayerPrefs.SetString("jwt_token", "not-a-token");
        world.EnterBig2Room("bronze");
        Assert.True(world.Until(() => Saw(badSession)), string.Join(" | ", seen));

        // signed out, a wrong password is refused in the same language
        PlayerPrefs.SetString("access_token", "");
        SceneManager.LoadScene(TavrenWeb.SceneLoader.LOGIN);
        Assert.True(world.Until(() => GameObject.FindInScene("Canvas/Panel_Login/Panel_Start")?.ActiveInHierarchy == true));
        world.Host.Advance(0.5f);
        world.Type("Canvas/Panel_Login/Panel_Start/Input UserName", user);
        world.Type("Canvas/Panel_Login/Panel_Start/Input Password", "wrong-password");
        world.Click("Canvas/Panel_Login/Panel_Start/Btn Login");
        Assert.True(world.Until(() => Saw(refused)), string.Join(" | ", seen));
        Assert.DoesNotContain(seen, t => t.StartsWith("fail:", StringComparison.Ordinal) || t.StartsWith("success:", StringComparison.Ordinal));
    }
}
