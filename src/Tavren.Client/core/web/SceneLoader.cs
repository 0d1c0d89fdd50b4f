namespace TavrenWeb;

/// <summary>Scene names of the web stack.</summary>
public static class SceneLoader
{
    public const string LOGIN = "Login";
    public const string GAMEBIG2 = "Game";
    public const string GAMEMUS = "GameMus";
    /// <summary>The web stack has no Poker13 scene.</summary>
    public const string GAMEPOKER = "";
}
