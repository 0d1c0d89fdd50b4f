/*
 * Defines the JSON shape of a room and its seats, with RoomRecord holding SeatingRecord entries in
 * UsersSeated. Each key is pinned by JsonPropertyName, in mixed styles such as _id, last_ip and
 * gameTimer, so renaming a C# property leaves the JSON unchanged while editing the attribute text
 * changes what clients read. Strings and lists start empty, so a new record writes "" and []
 * instead of null.
 */
using System.Text.Json.Serialization;

namespace Tavren.LocalService;

/// <summary>One seat of a room as the clients read it; an empty user name is an empty seat.</summary>
public sealed class SeatingRecord
{
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("logo")] public string Logo { get; set; } = "";
    [JsonPropertyName("socketId")] public string SocketId { get; set; } = "";
    [JsonPropertyName("last_ip")] public string LastIp { get; set; } = "";
    [JsonPropertyName("last_platform")] public string LastPlatform { get; set; } = "";
}

/// <summary>A room as the clients read it (room entry reply, and the game servers' seat updates).</summary>
public sealed class RoomRecord
{
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("kind")] public int Kind { get; set; }
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("bid")] public int Bid { get; set; }
    [JsonPropertyName("host")] public int Host { get; set; }
    [JsonPropertyName("gameTimer")] public int GameTimer { get; set; }
    [JsonPropertyName("gameState")] public int GameState { get; set; }
    /// <summary>
    /// Entries may be null as well as records with an empty Username, so code that walks the seats
    /// has to handle both.
    /// </summary>
    [JsonPropertyName("usersSeated")] public List<SeatingRecord?> UsersSeated { get; set; } = [];
    /// <summary>
    /// With object as the element type, System.Text.Json writes each entry by its runtime type.
    /// </summary>
    [JsonPropertyName("hands")] public List<object?> Hands { get; set; } = [];
    [JsonPropertyName("prevHand")] public List<int> PrevHand { get; set; } = [];
    [JsonPropertyName("plyrsGo")] public int PlyrsGo { get; set; }
    /// <summary>
    /// Starts at -1, so a new record does not point at player 0.
    /// </summary>
    [JsonPropertyName("prevPlayer")] public int PrevPlayer { get; set; } = -1;
    [JsonPropertyName("control")] public int Control { get; set; }
    [JsonPropertyName("passCounter")] public int PassCounter { get; set; }
    [JsonPropertyName("round")] public int Round { get; set; }
    [JsonPropertyName("points")] public List<int> Points { get; set; } = [];
    [JsonPropertyName("roomCounter")] public int RoomCounter { get; set; }
    [JsonPropertyName("pot")] public int Pot { get; set; }
    [JsonPropertyName("wave")] public int Wave { get; set; }
}
