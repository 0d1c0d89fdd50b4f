namespace Tavren.LocalService.Tables;

/// <summary>What a <see cref="SeatedTable"/> needs of the game server that holds it: what every table stands on, and the lobby.</summary>
public interface ITableHost
{
    TableServices<TableEvent> Services { get; }

    /// <summary>The lobby no longer seats the user in the room.</summary>
    void ReleaseSeat(string roomId, long userId);

    /// <summary>Tells the lobby whether a game runs at the room's table.</summary>
    void SetPlaying(string roomId, bool playing);

    /// <summary>The table closed itself (nobody left): forget it and close its room.</summary>
    void CloseTable(SeatedTable table);

    /// <summary>How the game answers a join it cannot take ("Error" with the reason; a game may add a code).</summary>
    TableEvent JoinRefusal(string message);
}
