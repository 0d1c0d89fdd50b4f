using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Engine.UI;
using Tavren.Module.Poker13;
using Tavren.Scenes;
using Tavren.Net;
using Tavren.View;

namespace Tavren.App.Tests;

/// <summary>
/// The Poker13 table in the real window, in each language: every caption of its buttons, the
/// reserved leave and change-room ones included, fits inside its button in the bundled font.
/// </summary>
[Collection(RenderCollection.Name)]
public class Poker13TextFitTests(RenderFixture render)
{
    /// <summary>Room a caption keeps clear of its button's rounded ends, each side.</summary>
    private const float Margin = 6f;

    [Theory]
    [InlineData(Localization.MONGOLIAN)]
    [InlineData(Localization.ENGLISH)]
    public void Every_button_caption_of_the_table_fits_its_button(string language)
    {
        using var world = new TestWorld();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb });
        Localization.SetLanguage(language);
        SceneManager.Register(Poker13TableScene.NAME, () =>
        {
            Poker13DemoTable.Install(Poker13DemoTable.Stage.Play);
            Poker13TableScene.Build();
        });
        SceneManager.Register(PokerController.LOGIN_SCENE, () => new GameObject("LoginRoot"));
        try
        {
            SceneManager.LoadSceneNow(Poker13TableScene.NAME);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (PokerController.Instance is not { TurnCount: > 0 } && DateTime.UtcNow < until) host.Step();
            Assert.True(PokerController.Instance?.TurnCount > 0, "the demo game did not start");
            var table = PokerController.Instance!;
            // the reserved counterparts take the place of the leave and change-room buttons
            table.out_button!.SetActive(false);
            table.out_reserved!.SetActive(true);
            table.move_button!.SetActive(false);
            table.move_reserved!.SetActive(true);
            for (var i = 0; i < 3; i++) host.Step();

            var root = GameObject.FindInScene("GameRoot")!;
            var buttons = root.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.GetComponentInChildren<Label>() != null).ToList();
            Assert.True(buttons.Count >= 11, $"only {buttons.Count} buttons on the table");
            var tooWide = new List<string>();
            foreach (var button in buttons)
            {
                var label = button.GetComponentInChildren<Label>()!;
                var width = host.Fonts.Measure(label.Text, label.FontSize, label.Bold);
                var room = button.GameObject.Size.X - 2 * Margin;
                if (width > room) tooWide.Add($"{button.GameObject.PathName} \"{label.Text}\": {width:F0} > {room:F0}");
            }
            Assert.True(tooWide.Count == 0, string.Join("\n", tooWide));
        }
        finally
        {
            PokerClient.Instance.Disconnect();
        }
    }
}
