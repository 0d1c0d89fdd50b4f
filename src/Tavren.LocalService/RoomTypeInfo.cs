namespace Tavren.LocalService;

/// <summary>One kind of room a player can ask for in the lobby.</summary>
public sealed record RoomTypeInfo
{
    public RoomTypeInfo()
    {
    }

    public RoomTypeInfo(string type, int bid, IReadOnlyList<string> games)
    {
        Type = type;
        Bid = bid;
        Games = games.ToList();
    }

    /// <summary>Room-type name as the lobby sends it ("bronze", "tournament", ...).</summary>
    public string Type { get; set; } = "";

    /// <summary>Stake of the room; a player must hold at least this much to sit down.</summary>
    public int Bid { get; set; }

    /// <summary>Games that offer this type ("big2", "mus").</summary>
    public List<string> Games { get; set; } = [];
}
