using Tavren.Engine;

namespace Tavren.Scenes;

/// <summary>Registers every scene of the client with the scene manager.</summary>
public static class ClientScenes
{
    /// <summary>Registers the scenes; call once at start-up (after the host is created).</summary>
    public static void Register()
    {
        SceneManager.Register(TavrenWeb.SceneLoader.LOGIN, LoginScene.Build);
        SceneManager.Register(TavrenWeb.SceneLoader.GAMEBIG2, GameScene.Build);
        SceneManager.Register(TavrenWeb.SceneLoader.GAMEMUS, MuushigTableScene.Build);
    }
}
