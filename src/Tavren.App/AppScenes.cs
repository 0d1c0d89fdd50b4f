using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;

namespace Tavren.App;

/// <summary>The scenes the executable can open by name: the desktop's own, and those of one client stack.</summary>
internal static class AppScenes
{
    /// <summary>The desktop's scenes and the stack's (the stacks' scenes are listed in <see cref="ClientScenes"/>).</summary>
    public static void Register(ClientStack stack)
    {
        RegisterAll();
        ClientScenes.Register(stack);
    }

    public static void RegisterAll()
    {
        DemoScene.Register();
        GlyphScene.Register();
        CardSheetScene.Register();
    }

    public static IEnumerable<string> Known(IEnumerable<string> candidates) => candidates.Where(SceneManager.IsRegistered);
}
