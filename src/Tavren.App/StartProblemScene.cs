using System.Numerics;
using Tavren.Engine;
using Tavren.Scenes;

namespace Tavren.App;

/// <summary>
/// The window's answer when the App cannot start its service (another copy holds the data folder
/// and does not answer, a folder it may not write): what is wrong and how to fix it, and a button
/// that ends the App with its exit code. A player who started it from a desktop icon sees why.
/// </summary>
internal static class StartProblemScene
{
    public const string Name = "StartProblem";
    public const string TITLE = "Tavren cannot start";

    /// <summary>Shows <paramref name="message"/> in the window in place of the stack's first scene; OK quits with <paramref name="code"/>.</summary>
    public static void Show(string message, int code)
    {
        SceneManager.Register(Name, () => Build(message, code));
        SceneManager.LoadScene(Name);
    }

    private static void Build(string message, int code)
    {
        var canvas = Theme.Node("Canvas", null, Theme.RootPosition, Theme.Screen);
        Theme.Box("Background", canvas, Vector2.Zero, Theme.Screen, Theme.Background, 0);
        var size = new Vector2(900, 420);
        var panel = Theme.Panel("Panel_Problem", canvas, Vector2.Zero, size);
        Theme.Header(panel, TITLE, size.X, size.Y);
        var text = Theme.Text(panel, "Text Problem", message, new Vector2(0, -10), new Vector2(820, 220), Theme.FontBody, Theme.TextLight);
        text.Wrap = true;
        Theme.Button(panel, "Btn OK", "OK", new Vector2(0, 150), new Vector2(200, 54), Theme.Accent, onClick: () => Application.Quit(code));
    }
}
