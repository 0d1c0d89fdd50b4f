using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tables;

/// <summary>What a <see cref="SeatedTable"/> needs of the game server that holds it.</summary>
public interface ITableHost
{
    /// <summary>The Socket.IO namespace the table's events go out on ("/channel").</summary>
    string Namespace { get; }

    GameScheduler Scheduler { get; }

    GameStoreWriter Writer { get; }

    ILogger Log { get; }

    /// <summary>Where the stakes of a starting game are held; null holds nothing (bid-free test tables).</summary>
    StakeHolds? Holds { get; }

    /// <summary>The lobby no longer seats the user in the room.</summary>
    void ReleaseSeat(string roomId, long userId);

    /// <summary>Tells the lobby whether a game runs at the room's table.</summary>
    void SetPlaying(string roomId, bool playing);

    /// <summary>The table closed itself (nobody left): forget it and close its room.</summary>
    void CloseTable(SeatedTable table);

    /// <summary>Answers a join the table cannot take (it closed meanwhile) as the namespace answers every refused join.</summary>
    void RefuseJoin(SocketIoSocket socket, string message);
}
