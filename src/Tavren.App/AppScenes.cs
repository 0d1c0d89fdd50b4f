using Tavren.Engine;
using Tavren.Engine.Desktop;

namespace Tavren.App;

/// <summary>The scenes the executable can open by name.</summary>
internal static class AppScenes
{
    public static void RegisterAll()
    {
        DemoScene.Register();
        GlyphScene.Register();
        CardSheetScene.Register();
    }

    public static IEnumerable<string> Known(IEnumerable<string> candidates) => candidates.Where(SceneManager.IsRegistered);
}
