namespace Tavren.LocalService;

/// <summary>Game keys used by the registry and the room lists.</summary>
public static class Games
{
    public const string Big2 = "big2";
    public const string Mus = "mus";

    /// <summary>Poker13, as the TCP gateway's game selection and the history name it.</summary>
    public const string Poker13 = "hoola";
}
