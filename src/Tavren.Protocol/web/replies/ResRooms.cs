namespace TavrenWeb.Net;

/// <summary>Players per room type of one game's rooms: at running games and at waiting tables ("big2rooms", "musrooms").</summary>
public class ResRooms : Response
{
    public Dictionary<string, int>? playings;
    public Dictionary<string, int>? waitings;

    /// <summary>The game the counts are of ("big2" or "mus").</summary>
    public string? mode;
}
