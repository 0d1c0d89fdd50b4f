using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Poker13;

/// <summary>What a <see cref="Poker13Table"/> needs of the server that seats players at it: the player's whereabouts and the channel's counts.</summary>
internal interface IPoker13Lobby
{
    Poker13Options Options { get; }

    Poker13Store GameStore { get; }

    /// <summary>The player at <paramref name="link"/> sits at <paramref name="table"/> now, in <paramref name="seat"/>.</summary>
    void Seated(ITableLink link, Poker13Table table, int seat);

    /// <summary>The player at <paramref name="link"/> no longer sits at <paramref name="table"/>.</summary>
    void Unseated(ITableLink link, Poker13Table table);

    /// <summary>The player changes tables: seat it at another table of the channel, off this table.</summary>
    void Relocate(ITableLink link, Poker13Table from, bool ready);

    /// <summary>A dropped player's seat was given up: the player may log in again.</summary>
    void Forget(long userId);

    /// <summary>Players seated in the channel changed by <paramref name="delta"/>.</summary>
    void HumansChanged(long channelId, int delta);
}
